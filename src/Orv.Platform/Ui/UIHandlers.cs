using Orv.Platform.Loop;

namespace Orv.Platform.Ui;

/// <summary>Runs a widget's handler list: a copy, so handlers may change the list, and one failing handler does not stop the rest.</summary>
internal static class UIHandlers
{
    public static void CallAll(List<Action> handlers)
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { PlatformLog.LogException(e); }
        }
    }

    public static void CallAll<T>(List<Action<T>> handlers, T value)
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(value); }
            catch (Exception e) { PlatformLog.LogException(e); }
        }
    }
}
