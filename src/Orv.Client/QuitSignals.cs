using System.Runtime.InteropServices;

namespace Orv.Client;

/// <summary>Ctrl+C and SIGTERM ask for the normal quit; a second one while quitting ends the process at once.</summary>
public static class QuitSignals
{
    public static IDisposable Handle(Func<bool> quitting, Action quit)
    {
        void OnSignal(PosixSignalContext ctx)
        {
            if (quitting()) return;
            ctx.Cancel = true;
            quit();
        }
        var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        return new Both(interrupt, terminate);
    }

    sealed class Both(IDisposable a, IDisposable b) : IDisposable
    {
        public void Dispose()
        {
            a.Dispose();
            b.Dispose();
        }
    }
}
