/*
 * Runs A* from one cell index to another by repeatedly taking the cheapest entry from a priority
 * queue and relaxing its eight neighbours. The score, parent and closed arrays are allocated once
 * per grid and reused by each Search, so one instance serves one search at a time. Search returns
 * the path length and leaves the number of cells it closed in lastTaken.
 */
using ORV.Scene;

namespace Orv.Bench.World;

/// <summary>
/// A textbook A* over the same grid, costs, wall penalty, estimate and record cap, on .NET's
/// PriorityQueue with lazy deletion: the yardstick for the engine's sorted open list.
/// </summary>
public sealed class TextbookAStar
{
    static readonly int[] Nearby = AStar.NEARBY;

    readonly Grid _grid;
    readonly int _width, _height;
    readonly int[] _g, _parent;
    readonly byte[] _closed;
    readonly PriorityQueue<int, int> _open = new();

    public TextbookAStar(Grid grid)
    {
        _grid = grid;
        _width = grid.gridWidth;
        _height = grid.gridHeight;
        _g = new int[_width * _height];
        _parent = new int[_width * _height];
        _closed = new byte[_width * _height];
    }

    public int lastTaken { get; private set; }

    /// <summary>Length in cells of the path found, or -1.</summary>
    public int Search(int startCell, int endCell)
    {
        // Parents need no clearing: a cell's parent is written together with its score, so the
        // walk back meets only entries from this search.
        Array.Fill(_g, int.MaxValue);
        Array.Clear(_closed);
        _open.Clear();
        int endRow = endCell % _width, endCol = endCell / _width;
        _g[startCell] = 0;
        _parent[startCell] = -1;
        _open.Enqueue(startCell, 0);
        var cells = _grid._cells;
        int taken = 0;
        while (taken < AStar.COST_MAXVALUE && _open.TryDequeue(out int cell, out _))
        {
            // An improved cell is queued again rather than updated, so its older, dearer entries
            // surface later and are dropped here without counting towards the cap.
            if (_closed[cell] != 0) continue;
            _closed[cell] = 1;
            taken++;
            if (cell == endCell)
            {
                lastTaken = taken;
                int n = 0;
                // Both ends are counted, so a search whose start is its goal returns 1.
                for (int c = cell; c >= 0; c = _parent[c]) n++;
                return n;
            }
            int row = cell % _width, col = cell / _width, g = _g[cell];
            for (int k = 0; k < 24; k += 3)
            {
                int nr = row + Nearby[k], nc = col + Nearby[k + 1];
                // The unsigned casts turn a negative coordinate into a huge one, so one comparison
                // covers both edges.
                if ((uint)nr >= (uint)_width || (uint)nc >= (uint)_height) continue;
                int ni = nc * _width + nr;
                byte flags = (uint)ni < (uint)cells.Length ? cells[ni] : (byte)0;
                if ((flags & Grid.FREE) != Grid.FREE || _closed[ni] != 0) continue;
                int ng = g + Nearby[k + 2] + ((flags & Grid.NEAR_BLOCK) != 0 ? 10 : 0);
                if (ng >= _g[ni]) continue;
                _g[ni] = ng;
                _parent[ni] = cell;
                _open.Enqueue(ni, ng + Math.Abs(nr - endRow) + Math.Abs(nc - endCol));
            }
        }
        lastTaken = taken;
        return -1;
    }
}
