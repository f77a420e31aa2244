using System.Diagnostics;
using System.Text;

namespace Orv.Platform.Render;

/// <summary>
/// Finds an installed font that covers a text, through fontconfig (fc-match). Used when the
/// content brings no font of its own; null where fontconfig is not installed.
/// </summary>
public static class SystemFonts
{
    static readonly Dictionary<string, TrueTypeFont?> _byFile = new();
    static readonly HashSet<string> _uncovered = new();
    static volatile bool _noFontconfig;

    /// <summary>How long fc-match may take before we give up on it.</summary>
    public static int lookupTimeoutMs { get; set; } = 5000;

    /// <summary>A sans-serif face with glyphs for every character of <paramref name="sample"/>, or null when no installed face covers it all.</summary>
    public static TrueTypeFont? Find(string sample)
    {
        // Labels change text often (progress lines): a face found before that covers it saves a lookup.
        lock (_byFile)
            foreach (var known in _byFile.Values)
                if (known != null && known.Covers(sample)) return known;
        if (_noFontconfig) return null;
        var charset = new StringBuilder();
        foreach (var rune in sample.EnumerateRunes().Select(r => r.Value).Where(v => v > ' ').Distinct().Order())
            charset.Append(charset.Length == 0 ? "" : " ").Append(rune.ToString("x"));
        var pattern = charset.Length == 0 ? "sans-serif" : "sans-serif:charset=" + charset;
        lock (_byFile) if (_uncovered.Contains(pattern)) return null;
        var found = Match(pattern);
        if (found == null) return null;
        lock (_byFile)
        {
            if (_byFile.TryGetValue(found, out var cached))
            {
                if (cached != null && cached.Covers(sample)) return cached;
                _uncovered.Add(pattern);
                return null;
            }
            var (file, index) = Split(found);
            TrueTypeFont? font;
            try { font = TrueTypeFont.FromFile(file, index); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { font = null; }
            _byFile[found] = font;
            // fc-match answers with its nearest face even when none has the characters.
            if (font != null && font.Covers(sample)) return font;
            _uncovered.Add(pattern);
            return null;
        }
    }

    static (string file, int index) Split(string found)
    {
        int bar = found.LastIndexOf('|');
        return bar < 0 ? (found, 0) : (found[..bar], int.TryParse(found[(bar + 1)..], out var i) ? i : 0);
    }

    static string? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}|%{index}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(lookupTimeoutMs) || !read.Wait(lookupTimeoutMs))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            var line = read.Result.Trim();
            return p.ExitCode == 0 && line.Length > 0 && File.Exists(Split(line).file) ? line : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            _noFontconfig = true;
            return null;
        }
    }
}
