using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Orv.Lua;

/// <summary>Which way a crossing goes.</summary>
public enum CrossingDirection
{
    /// <summary>A script calls a bound member (Lua → C#).</summary>
    ToFramework,
    /// <summary>The framework calls a script function (C# → Lua).</summary>
    ToScript,
}

/// <summary>What the profiler knows of one crossing: calls and time, in total and per frame.</summary>
public sealed class CrossingStats
{
    internal CrossingStats(int id, string name, CrossingDirection direction)
    {
        this.id = id;
        this.name = name;
        this.direction = direction;
    }

    public int id { get; }
    public string name { get; }
    public CrossingDirection direction { get; }
    public long calls { get; internal set; }

    /// <summary>Time from entering to leaving, nested crossings included, in stopwatch ticks.</summary>
    public long totalTicks { get; internal set; }

    /// <summary>Time spent here and not in a nested crossing.</summary>
    public long selfTicks { get; internal set; }

    public long maxFrameCalls { get; internal set; }
    public long maxFrameTicks { get; internal set; }
    public int frames { get; internal set; }

    internal long frameCalls, frameTicks, windowCalls, windowTicks;
}

/// <summary>
/// Counts and times every crossing between scripts and the framework while <see cref="enabled"/>
/// is set: per crossing in total, per frame and over the last second, and per stack of nested
/// crossings for a flame graph. The crossing points test <see cref="enabled"/> once and call in only
/// when it is set, so a run without profiling pays one predictable branch per crossing. Main thread only.
/// </summary>
public static class ScriptProfiler
{
    /// <summary>Whether crossings are measured. Switch it between frames, not inside a crossing.</summary>
    public static bool enabled;

    /// <summary>The clock (stopwatch ticks); tests step their own.</summary>
    public static Func<long> clock = Stopwatch.GetTimestamp;

    public static long ticksPerSecond = Stopwatch.Frequency;

    /// <summary>How far back the "last second" reaches, in the time <see cref="EndFrame"/> is given.</summary>
    public static double window = 1.0;

    readonly record struct FrameEntry(int id, long calls, long ticks);

    sealed class Node(int parent, int crossing)
    {
        public readonly int parent = parent, crossing = crossing;
        public long selfTicks, calls;
    }

    static readonly List<CrossingStats> _crossings = new();
    static readonly Dictionary<(string, CrossingDirection), int> _ids = new();
    static readonly List<Node> _nodes = new();
    static readonly Dictionary<long, int> _nodeIds = new();
    static readonly List<int> _touched = new();
    static readonly Queue<(double time, FrameEntry[] entries)> _window = new();
    static int[] _stackNode = new int[64];
    static long[] _stackStart = new long[64], _stackChild = new long[64];
    static int _depth;
    static int _frameCount;
    static double _firstFrame = double.NaN, _lastFrame;

    /// <summary>The id of a crossing by its name and direction; the same name keeps its id for the whole process.</summary>
    public static int Register(string name, CrossingDirection direction)
    {
        if (_ids.TryGetValue((name, direction), out int id)) return id;
        id = _crossings.Count;
        _crossings.Add(new CrossingStats(id, name, direction));
        _ids[(name, direction)] = id;
        return id;
    }

    public static IReadOnlyList<CrossingStats> Crossings => _crossings;

    /// <summary>Frames ended since the last <see cref="Reset"/>.</summary>
    public static int FrameCount => _frameCount;

    /// <summary>Called when a crossing begins; every call is matched by one <see cref="Exit"/>.</summary>
    public static void Enter(int id)
    {
        int parent = _depth == 0 ? -1 : _stackNode[_depth - 1];
        long key = ((long)parent << 32) | (uint)id;
        if (!_nodeIds.TryGetValue(key, out int node))
        {
            node = _nodes.Count;
            _nodes.Add(new Node(parent, id));
            _nodeIds[key] = node;
        }
        if (_depth == _stackNode.Length)
        {
            Array.Resize(ref _stackNode, _depth * 2);
            Array.Resize(ref _stackStart, _depth * 2);
            Array.Resize(ref _stackChild, _depth * 2);
        }
        _stackNode[_depth] = node;
        _stackChild[_depth] = 0;
        _stackStart[_depth++] = clock();
    }

    public static void Exit()
    {
        if (_depth == 0) return;
        long now = clock();
        int d = --_depth;
        long elapsed = now - _stackStart[d];
        long self = elapsed - _stackChild[d];
        if (d > 0) _stackChild[d - 1] += elapsed;
        var node = _nodes[_stackNode[d]];
        node.selfTicks += self;
        node.calls++;
        var c = _crossings[node.crossing];
        if (c.frameCalls == 0) _touched.Add(c.id);
        c.calls++;
        c.selfTicks += self;
        c.frameCalls++;
        // A crossing nested in itself counts its time once, at the outermost level.
        if (!Nested(node.parent, node.crossing))
        {
            c.totalTicks += elapsed;
            c.frameTicks += elapsed;
        }
    }

    static bool Nested(int node, int crossing)
    {
        for (int n = node; n >= 0; n = _nodes[n].parent)
            if (_nodes[n].crossing == crossing) return true;
        return false;
    }

    /// <summary>Closes the frame's counts at <paramref name="time"/> (seconds, the caller's clock) and moves the last-second window on.</summary>
    public static void EndFrame(double time)
    {
        if (!enabled && _touched.Count == 0) return;
        if (double.IsNaN(_firstFrame)) _firstFrame = time;
        _lastFrame = time;
        _frameCount++;
        var entries = new FrameEntry[_touched.Count];
        for (int i = 0; i < entries.Length; i++)
        {
            var c = _crossings[_touched[i]];
            entries[i] = new FrameEntry(c.id, c.frameCalls, c.frameTicks);
            c.windowCalls += c.frameCalls;
            c.windowTicks += c.frameTicks;
            c.maxFrameCalls = Math.Max(c.maxFrameCalls, c.frameCalls);
            c.maxFrameTicks = Math.Max(c.maxFrameTicks, c.frameTicks);
            c.frames++;
            c.frameCalls = c.frameTicks = 0;
        }
        _touched.Clear();
        _window.Enqueue((time, entries));
        while (_window.Count > 0 && _window.Peek().time <= time - window)
            foreach (var e in _window.Dequeue().entries)
            {
                _crossings[e.id].windowCalls -= e.calls;
                _crossings[e.id].windowTicks -= e.ticks;
            }
    }

    /// <summary>The crossings of the last second with their calls and time there, the busiest first.</summary>
    public static List<(CrossingStats crossing, long calls, double seconds)> Top(int count) => _crossings
        .Where(c => c.windowCalls > 0)
        .OrderByDescending(c => c.windowTicks).ThenByDescending(c => c.windowCalls).ThenBy(c => c.name, StringComparer.Ordinal)
        .Take(count)
        .Select(c => (c, c.windowCalls, c.windowTicks / (double)ticksPerSecond))
        .ToList();

    /// <summary>Forgets every count (the registered names and their ids stay).</summary>
    public static void Reset()
    {
        foreach (var c in _crossings)
        {
            c.calls = c.totalTicks = c.selfTicks = c.maxFrameCalls = c.maxFrameTicks = 0;
            c.frameCalls = c.frameTicks = c.windowCalls = c.windowTicks = 0;
            c.frames = 0;
        }
        _nodes.Clear();
        _nodeIds.Clear();
        _touched.Clear();
        _window.Clear();
        _depth = 0;
        _frameCount = 0;
        _firstFrame = double.NaN;
        _lastFrame = 0;
    }

    // Reports ----------------------------------------------------------------------

    static string Ms(long ticks) => (ticks * 1000.0 / ticksPerSecond).ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>A table of every crossing that was made, the most time first.</summary>
    public static string TextReport()
    {
        var sb = new StringBuilder();
        double span = _frameCount > 1 ? _lastFrame - _firstFrame : 0;
        sb.Append("Script crossings: ").Append(_frameCount).Append(" frames, ")
          .Append(span.ToString("0.0", CultureInfo.InvariantCulture)).Append(" s\n");
        sb.Append("Lua->C# is a script calling a bound member; C#->Lua the framework calling a script function. Times in ms.\n\n");
        sb.Append(string.Format(CultureInfo.InvariantCulture, "{0,-8} {1,10} {2,12} {3,12} {4,10} {5,10} {6,12}  {7}\n",
            "way", "calls", "total", "self", "per frame", "max/frame", "max ms/frame", "crossing"));
        foreach (var c in _crossings.Where(c => c.calls > 0).OrderByDescending(c => c.totalTicks).ThenBy(c => c.name, StringComparer.Ordinal))
        {
            double perFrame = _frameCount > 0 ? c.calls / (double)_frameCount : c.calls;
            // Crossings after the last closed frame (the quit) count as a frame of their own.
            sb.Append(string.Format(CultureInfo.InvariantCulture, "{0,-8} {1,10} {2,12} {3,12} {4,10:0.00} {5,10} {6,12}  {7}\n",
                c.direction == CrossingDirection.ToFramework ? "Lua->C#" : "C#->Lua", c.calls, Ms(c.totalTicks), Ms(c.selfTicks),
                perFrame, Math.Max(c.maxFrameCalls, c.frameCalls), Ms(Math.Max(c.maxFrameTicks, c.frameTicks)), c.name));
        }
        return sb.ToString();
    }

    /// <summary>One line per stack of nested crossings, outermost first, with its own time in microseconds ("a;b 120").</summary>
    public static IEnumerable<string> FoldedStacks()
    {
        var names = new List<string>();
        foreach (var node in _nodes)
        {
            if (node.calls == 0) continue;
            names.Clear();
            for (var n = node; ; n = _nodes[n.parent])
            {
                names.Add(Folded(_crossings[n.crossing]));
                if (n.parent < 0) break;
            }
            names.Reverse();
            long micros = node.selfTicks * 1_000_000 / ticksPerSecond;
            yield return string.Join(';', names) + " " + micros.ToString(CultureInfo.InvariantCulture);
        }
    }

    // The folded format splits frames at ';' and the count at the last space.
    static string Folded(CrossingStats c) => (c.direction == CrossingDirection.ToScript ? "lua:" : "") + c.name.Replace(';', '_').Replace(' ', '_');

    /// <summary>Writes the text report and the folded stacks.</summary>
    public static void WriteReport(string textPath, string foldedPath)
    {
        foreach (var p in new[] { textPath, foldedPath })
            if (Path.GetDirectoryName(Path.GetFullPath(p)) is { } dir) Directory.CreateDirectory(dir);
        File.WriteAllText(textPath, TextReport());
        File.WriteAllLines(foldedPath, FoldedStacks());
    }
}
