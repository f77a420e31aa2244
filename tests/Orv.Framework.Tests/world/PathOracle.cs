/*
 * Reads a binary walk grid into cells and searches it for a path, giving the expected points to
 * compare an engine's result with. FindPath first snaps both ends to walkable cells with AbleBy,
 * then returns a single point if IsBalkPath finds the straight line clear. Otherwise it runs a
 * best-first search over an open list that Insert keeps sorted, follows parent indices back from
 * the end, and straightens the cells with the same line test. SetWalkable changes the shared grid,
 * so it affects later searches.
 */
using System.Buffers.Binary;
using System.Numerics;
using ORV.Scene;

namespace Orv.Framework.Tests.world;

/// <summary>
/// A plain, slow implementation of the walk grid rules, written from the rules and nothing else:
/// a cell array, a list of search records with the literal insertion rule, straightening.
/// The engine under test must give the same points.
/// </summary>
public sealed class PathOracle
{
    sealed class Cell
    {
        public int row, col;
        public float x, y;
        public bool walkable;
    }

    /// <summary>
    /// Triples of row offset, column offset and step cost: 10 for a straight step, 14 for a
    /// diagonal. Their order decides which neighbour is queued first, and so how equal costs are
    /// settled.
    /// </summary>
    static readonly int[] Nearby = { -1, -1, 14, 0, -1, 10, 1, -1, 14, 1, 0, 10, 1, 1, 14, 0, 1, 10, -1, 1, 14, -1, 0, 10 };

    readonly Cell?[,] _data;   // [col, row]
    readonly int _w, _h;
    readonly float _ox, _oy;

    public PathOracle(byte[] file)
    {
        _w = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(0));
        _h = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4));
        _ox = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8)) / 100f;
        _oy = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(12)) / 100f;
        _data = new Cell?[_h, _w];
        // Bits run from the lowest upwards and fill a row index first: with _w = 10, bit 3 of byte
        // 17 gives k = 11, so row 1, col 1. Padding bits past the last column are skipped, and
        // cells the data doesn't reach stay null.
        for (int b = 16; b < file.Length; b++)
            for (int bit = 0; bit < 8; bit++)
            {
                int k = 8 * (b - 16) + bit;
                int row = k % _w, col = k / _w;
                if (col >= _h) continue;
                _data[col, row] = new Cell { row = row, col = col, x = _ox + 0.5f * row, y = _oy + 0.5f * col, walkable = ((file[b] >> bit) & 1) == 1 };
            }
    }

    public void SetWalkable(int row, int col, bool value)
    {
        var c = Node(row, col);
        if (c != null) c.walkable = value;
    }

    Cell? Node(int row, int col) => row < 0 || col < 0 || row >= _w || col >= _h ? null : _data[col, row];

    Cell? Able(int row, int col) => Node(row, col) is { walkable: true } c ? c : null;

    /// <summary>
    /// Cells are half a unit apart, so this picks the nearest index: 0.3 gives 1.1, cut to 1. The
    /// cast cuts towards zero, so -0.6 gives -0.7 and lands on 0.
    /// </summary>
    static int R(float d) => (int)(2 * d + 0.5f);

    Cell? At(float x, float y) => Node(R(x - _ox), R(y - _oy));

    /// <summary>
    /// True if one of the eight cells exactly r away is missing or not walkable. The centre cell is
    /// not tested, so callers check it themselves.
    /// </summary>
    bool BalkRound(int row, int col, int r) =>
        Able(row, col - r) == null || Able(row, col + r) == null || Able(row - r, col) == null || Able(row + r, col) == null
        || Able(row - r, col - r) == null || Able(row - r, col + r) == null || Able(row + r, col - r) == null || Able(row + r, col + r) == null;

    Cell? Amend(int row, int col)
    {
        // Looks along the eight directions only, not the full ring, straight ones before
        // diagonals; this order decides which of several equally near cells wins.
        for (int i = 1; i < _w + _h; i++)
        {
            var c = Able(row, col - i) ?? Able(row, col + i) ?? Able(row - i, col) ?? Able(row + i, col)
                ?? Able(row - i, col - i) ?? Able(row - i, col + i) ?? Able(row + i, col - i) ?? Able(row + i, col + i);
            if (c != null) return c;
        }
        return null;
    }

    Cell? AbleBy(float x, float y, out bool amended)
    {
        var c = At(x, y);
        amended = false;
        if (c != null && c.walkable) return c;
        amended = true;
        return Amend(R(x - _ox), R(y - _oy));
    }

    public bool IsBalkPath(float sx, float sy, float tx, float ty)
    {
        // Counts samples 0.25 apart. The start is not sampled, and a fractional count is rounded
        // up by the loop: a distance of 0.6 gives n = 2.4 and samples at 0.25, 0.5 and 0.75, the
        // last beyond the target.
        float n = Vector2.Distance(new Vector2(sx, sy), new Vector2(tx, ty)) / 0.25f;
        if (n <= 0) return false;
        float stepX = (tx - sx) / n, stepY = (ty - sy) / n;
        float px = sx, py = sy;
        while (n > 0)
        {
            px += stepX; py += stepY;
            var c = At(px, py);
            if (c == null || !c.walkable || BalkRound(c.row, c.col, 1)) return true;
            n -= 1;
        }
        return false;
    }

    /// <summary>
    /// Records taken by the latest grid search; a call that returns before searching leaves the old
    /// number.
    /// </summary>
    public int lastTaken;

    public List<Vector2>? FindPath(float sx, float sy, float ex, float ey)
    {
        var s = AbleBy(sx, sy, out _);
        var e = AbleBy(ex, ey, out bool amended);
        if (s == null || e == null || s == e) return null;
        // A snapped end uses its cell's centre, while a walkable end keeps the exact point asked
        // for.
        var dest = amended ? new Vector2(e.x, e.y) : new Vector2(ex, ey);
        if (!IsBalkPath(sx, sy, ex, ey)) return new List<Vector2> { dest };

        var close = new byte[_h, _w];
        var open = new List<(float f, float g, Cell node, int parent)>();
        var records = new List<(Cell node, int parent)>();
        Insert(open, (0, 0, s, -1));
        int taken = 0;
        List<Cell>? cells = null;
        while (open.Count > 0 && taken < 50000)
        {
            var cur = open[0];
            open.RemoveAt(0);
            taken++;
            records.Add((cur.node, cur.parent));
            int me = records.Count - 1;
            close[cur.node.col, cur.node.row] = 1;
            if (cur.node == e)
            {
                cells = new List<Cell>();
                for (int r = me; r >= 0; r = records[r].parent) cells.Add(records[r].node);
                break;
            }
            for (int k = 0; k < 24; k += 3)
            {
                var nb = Node(cur.node.row + Nearby[k], cur.node.col + Nearby[k + 1]);
                if (nb == null || !nb.walkable || close[nb.col, nb.row] != 0) continue;
                // A cell beside an obstacle costs 10 more, which pushes paths away from edges.
                // From the start, a clear straight step to a cell 3 rows and 4 columns from the
                // end has g = 10 and f = 17.
                float g = cur.g + Nearby[k + 2] + (BalkRound(nb.row, nb.col, 1) ? 10 : 0);
                float f = g + Math.Abs(nb.row - e.row) + Math.Abs(nb.col - e.col);
                Insert(open, (f, g, nb, me));
                // 99 marks a queued cell, so it is never queued again, even when a cheaper way to
                // it turns up later.
                close[nb.col, nb.row] = 99;
            }
        }
        lastTaken = taken;
        if (cells == null) return null;

        // Straightening, p[0] = end ... p[m-1] = start.
        var output = new List<Vector2>();
        int i = cells.Count - 1;
        var reference = cells[i];
        output.Add(new Vector2(reference.x, reference.y));
        while (true)
        {
            if (i == 0) break;
            // Right after the reference is set, this compares it with itself and finds no block,
            // so i always moves on and cells[i + 1] exists when a block is met.
            if (!IsBalkPath(reference.x, reference.y, cells[i].x, cells[i].y)) { i--; continue; }
            output.Add(new Vector2(cells[i + 1].x, cells[i + 1].y));
            if (i == 0) break;
            // The next leg is tested from the blocked cell, not from the waypoint just added.
            reference = cells[i];
        }
        // The start cell's centre goes, since the walker already stands there, and the destination
        // stands in for the end cell.
        output.RemoveAt(0);
        output.Add(dest);
        return output;
    }

    /// <summary>
    /// Keeps the list ascending by f, with its own tie order: a tie with the head goes in front, a
    /// tie with the tail goes just before it. Inserting 25 into 10, 20, 30, 40 tries 30, then 20,
    /// and lands at index 2.
    /// </summary>
    static void Insert(List<(float f, float g, Cell node, int parent)> list, (float f, float g, Cell node, int parent) rec)
    {
        float f = rec.f;
        if (list.Count == 0) { list.Add(rec); return; }
        if (f <= list[0].f) { list.Insert(0, rec); return; }
        if (f > list[^1].f) { list.Add(rec); return; }
        if (f == list[^1].f) { list.Insert(list.Count - 1, rec); return; }
        int lo = 0, hi = list.Count;
        while (true)
        {
            int mid = lo + (hi - lo) / 2;
            if (f < list[mid].f)
            {
                if (hi - lo >= 2) { hi = mid; continue; }
                break;
            }
            if (f > list[mid].f)
            {
                lo = mid + 1;
                if (lo == hi) break;
                continue;
            }
            list.Insert(mid, rec);
            return;
        }
        list.Insert(f > list[lo].f ? lo + 1 : lo, rec);
    }
}
