using System.Numerics;

namespace ORV.Scene;

/// <summary>
/// A* search over a walk grid's eight neighbours, followed by straightening of the cell path
/// into waypoints. One engine per grid; its close set, open list and records are reused by
/// every search. Main thread only.
/// </summary>
public sealed class AStar
{
    public const int COST_MAXVALUE = 50000;

    /// <summary>(Δrow, Δcol, step cost) of the eight neighbours, in the order they are opened.</summary>
    public static readonly int[] NEARBY =
    {
        -1, -1, 14,
        0, -1, 10,
        1, -1, 14,
        1, 0, 10,
        1, 1, 14,
        0, 1, 10,
        -1, 1, 14,
        -1, 0, 10,
    };

    const byte CLOSED = 1, OPENED = 99;
    const int WALL_PENALTY = 10;

    Grid? _grid;
    int _gridWidth, _gridHeight;
    byte[] _closeSet;
    readonly OpenList _openList = new();

    // Records of the current search, by record number; one struct keeps a record on one cache line.
    struct Record
    {
        public int cell, parent, g;
    }

    Record[] _records = new Record[1024];
    int _recCount;
    readonly List<int> _cellPath = new();

    public AStar(Grid? grid)
    {
        _grid = grid;
        _gridWidth = grid?.gridWidth ?? 0;
        _gridHeight = grid?.gridHeight ?? 0;
        // Only stored cells can be opened, so the close set matches the grid's stored cells.
        _closeSet = new byte[grid?._cells.Length ?? 0];
    }

    /// <summary>Records taken off the open list by the last search that ran.</summary>
    internal int lastTaken { get; private set; }

    /// <summary>
    /// Grid-plane waypoints from the first one after the start to the destination, or null when
    /// there is no path (either end unwalkable after amendment, both in one cell, unreachable, or
    /// the record cap reached).
    /// </summary>
    public List<Vector2>? FindPath(float startX, float startY, float endX, float endY)
    {
        _openList.Clear();
        var grid = _grid;
        if (grid == null || grid.gridWidth != _gridWidth || grid.gridHeight != _gridHeight || grid._cells.Length != _closeSet.Length) return null;
        var start = grid.getAbleNodeBy(startX, startY, out _);
        var end = grid.getAbleNodeBy(endX, endY, out bool amended);
        if (start == null || end == null || start.Equals(end)) return null;

        var destination = amended ? end.point : new Vector2(endX, endY);
        if (!grid.isBalkPath(startX, startY, endX, endY)) return new List<Vector2> { destination };

        if (!Search(grid.Index(start.row, start.col), grid.Index(end.row, end.col))) return null;

        var points = Straighten(grid, _cellPath);
        points.RemoveAt(0);
        points.Add(destination);
        return points;
    }

    /// <summary>The search itself; on success <see cref="_cellPath"/> holds the cells end first, start last.</summary>
    internal bool Search(int startCell, int endCell)
    {
        var grid = _grid!;
        var cells = grid._cells;
        var closeSet = _closeSet;
        int width = _gridWidth, height = _gridHeight;
        int endRow = endCell % width, endCol = endCell / width;

        Array.Clear(_closeSet);
        _openList.Clear();
        _cellPath.Clear();
        _recCount = 0;
        _openList.Insert(NewRecord(startCell, -1, 0), 0);

        int taken = 0;
        while (_openList.Count > 0 && taken < COST_MAXVALUE)
        {
            int cur = _openList.PopFirst();
            taken++;
            int cell = _records[cur].cell;
            closeSet[cell] = CLOSED;
            if (cell == endCell)
            {
                lastTaken = taken;
                for (int r = cur; r >= 0; r = _records[r].parent) _cellPath.Add(_records[r].cell);
                return true;
            }

            int row = cell % width, col = cell / width, g = _records[cur].g;
            for (int k = 0; k < 24; k += 3)
            {
                int nr = row + NEARBY[k], nc = col + NEARBY[k + 1];
                if ((uint)nr >= (uint)width || (uint)nc >= (uint)height) continue;
                int ni = nc * width + nr;
                byte flags = (uint)ni < (uint)cells.Length ? cells[ni] : (byte)0;
                if ((flags & Grid.FREE) != Grid.FREE || closeSet[ni] != 0) continue;
                int ng = g + NEARBY[k + 2] + ((flags & Grid.NEAR_BLOCK) != 0 ? WALL_PENALTY : 0);
                int f = ng + Math.Abs(nr - endRow) + Math.Abs(nc - endCol);
                _openList.Insert(NewRecord(ni, cur, ng), f);
                closeSet[ni] = OPENED;
            }
        }
        lastTaken = taken;
        return false;
    }

    int NewRecord(int cell, int parent, int g)
    {
        if (_recCount == _records.Length) Array.Resize(ref _records, _recCount * 2);
        _records[_recCount] = new Record { cell = cell, parent = parent, g = g };
        return _recCount++;
    }

    /// <summary>
    /// Waypoints of a cell path (end first, start last): from the start, keep going while the
    /// line from the reference cell is free; at the first blocked cell emit the last visible one
    /// and continue from the blocked cell. The first point is the start cell's centre.
    /// </summary>
    static List<Vector2> Straighten(Grid grid, List<int> path)
    {
        int width = grid.gridWidth;
        var points = new List<Vector2>();
        int i = path.Count - 1;
        int reference = path[i];
        points.Add(Centre(reference));
        while (i > 0)
        {
            var a = Centre(reference);
            var b = Centre(path[i]);
            if (!grid.isBalkPath(a.X, a.Y, b.X, b.Y)) { i--; continue; }
            points.Add(Centre(path[i + 1]));
            reference = path[i];
        }
        return points;

        Vector2 Centre(int cell) => new(grid.CentreX(cell % width), grid.CentreY(cell / width));
    }

    public void Destroy()
    {
        _closeSet = Array.Empty<byte>();
        _openList.Clear();
        _grid = null;
        _gridWidth = _gridHeight = 0;
    }
}
