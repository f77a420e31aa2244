using BenchmarkDotNet.Attributes;
using ORV.Scene;

namespace Orv.Bench.World;

/// <summary>
/// The engine's search against the textbook one on generated rooms-and-corridors maps, 1,000
/// seeded start and goal pairs per map. Paths per second = 1000 / time of one operation; records
/// per second from the totals printed at set-up.
/// </summary>
[MemoryDiagnoser]
public class PathSearchBench
{
    const int PAIRS = 1000;

    [Params(512, 1024)]
    public int size;

    Grid _grid = null!;
    AStar _engine = null!;
    TextbookAStar _textbook = null!;
    (int start, int end)[] _pairs = null!;

    [GlobalSetup]
    public void Setup()
    {
        var text = BenchMaps.RoomsText(size, seed: 17);
        var file = BenchMaps.WalkFile(text, out var open, out int w, out int h);
        int walls = open.Count(o => !o);

        var rng = new Random(5);
        var cells = Enumerable.Range(0, w * h).Where(i => open[i]).ToArray();
        _pairs = Enumerable.Range(0, PAIRS).Select(_ => (cells[rng.Next(cells.Length)], cells[rng.Next(cells.Length)])).ToArray();

        // What a loaded map keeps: the grid, the engine, and the search buffers after every pair ran.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        _grid = new Grid(file);
        _engine = new AStar(_grid);
        long loaded = GC.GetTotalMemory(forceFullCollection: true) - before;
        Engine();
        long kept = GC.GetTotalMemory(forceFullCollection: true) - before;

        _textbook = new TextbookAStar(_grid);

        long takenEngine = 0, takenTextbook = 0;
        int foundEngine = 0, foundTextbook = 0;
        foreach (var (s, e) in _pairs)
        {
            if (_engine.Search(s, e)) foundEngine++;
            takenEngine += _engine.lastTaken;
            if (_textbook.Search(s, e) >= 0) foundTextbook++;
            takenTextbook += _textbook.lastTaken;
        }
        Console.WriteLine($"// map {size}: {100.0 * walls / (w * h):F1}% walls; grid + engine {(double)loaded / (w * h):F2} bytes per cell when loaded, {(double)kept / (w * h):F2} after searching");
        Console.WriteLine($"// engine: {foundEngine} found, {takenEngine} records taken; textbook: {foundTextbook} found, {takenTextbook} records taken");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PAIRS)]
    public int Engine()
    {
        int found = 0;
        foreach (var (s, e) in _pairs)
            if (_engine.Search(s, e)) found++;
        return found;
    }

    [Benchmark(OperationsPerInvoke = PAIRS)]
    public int Textbook()
    {
        int found = 0;
        foreach (var (s, e) in _pairs)
            if (_textbook.Search(s, e) >= 0) found++;
        return found;
    }

    /// <summary>The whole call scripts make: ends, straight-line test, search, straightening.</summary>
    [Benchmark(OperationsPerInvoke = PAIRS)]
    public int FindPath()
    {
        int found = 0;
        int width = _grid.gridWidth;
        foreach (var (s, e) in _pairs)
        {
            var path = _engine.FindPath(_grid.OffsetX + 0.5f * (s % width), _grid.OffsetY + 0.5f * (s / width),
                _grid.OffsetX + 0.5f * (e % width), _grid.OffsetY + 0.5f * (e / width));
            if (path != null) found++;
        }
        return found;
    }
}
