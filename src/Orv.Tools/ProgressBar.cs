namespace Orv.Tools;

/// <summary>
/// A one-line progress bar on standard error for long tool work; redrawn at most every 100 ms and
/// only on a terminal, so redirected output stays clean.
/// </summary>
public sealed class ProgressBar : IDisposable
{
    const int Width = 30;
    readonly string _label;
    readonly bool _draw;
    readonly System.Diagnostics.Stopwatch _since = System.Diagnostics.Stopwatch.StartNew();
    long _lastDrawMs = -1000;
    bool _drawn;

    public ProgressBar(string label, bool? draw = null)
    {
        _label = label;
        _draw = draw ?? !Console.IsErrorRedirected;
    }

    /// <summary>The line as it would be drawn for <paramref name="done"/> of <paramref name="total"/>.</summary>
    public string Line(long done, long total)
    {
        double part = total <= 0 ? 1 : Math.Clamp((double)done / total, 0, 1);
        int filled = (int)Math.Round(part * Width);
        return "\r" + _label + " [" + new string('#', filled) + new string('-', Width - filled) + "] " + ((int)(part * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(3) + "%";
    }

    public void Report(long done, long total)
    {
        if (!_draw) return;
        long now = _since.ElapsedMilliseconds;
        if (done < total && now - _lastDrawMs < 100) return;
        _lastDrawMs = now;
        _drawn = true;
        Console.Error.Write(Line(done, total));
    }

    public void Dispose()
    {
        if (_drawn) Console.Error.WriteLine();
    }
}
