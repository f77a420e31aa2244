using System.Buffers.Binary;
using System.Numerics;
using Orv.Platform.Physics;

namespace ORV.Scene;

/// <summary>
/// A map's walk grid: square cells 0.5 units on a side, each walkable, blocked or absent, in the
/// grid's own plane (grid x = world z, grid y = world x). Answers point and line questions
/// without a search. Cells are kept as one byte of flags each; <see cref="GridNode"/> handles
/// are made on request.
/// </summary>
public sealed class Grid
{
    public const float SIDE_LENGTH = 0.5f;
    public const float SEARCH_UNIT = 0.25f;

    /// <summary>Largest width × height a walk file may claim; larger headers are refused.</summary>
    public static long maxCells = 16_777_216;

    internal const byte PRESENT = 1, WALK = 2, NEAR_BLOCK = 4;
    internal const byte FREE = PRESENT | WALK;

    public int angleEnable = 60;
    public float conss = 0.017453292f;
    public Vector3 opt = new(0, 100, 0);
    public Vector3 st = new(0, -1, 0);

    // Per cell at [col * width + row]: PRESENT, WALK and NEAR_BLOCK (some neighbour at distance 1
    // is absent or blocked), kept up to date when a cell's walkable flag changes. Only the cells
    // the file covers are stored, so a short file with a large header costs no more than its bytes.
    internal byte[] _cells = Array.Empty<byte>();
    int _gridWidth, _gridHeight;
    float _offsetX, _offsetY;

    public Grid(byte[]? data) => InitTerrain(data);

    /// <summary>Whether the last load accepted its file.</summary>
    public bool loaded { get; private set; }

    public int gridWidth => _gridWidth;
    public int gridHeight => _gridHeight;
    /// <summary>
    /// The z (not x) of the grid's first cell corner, in world units: rows run along z. Scripts read
    /// it by this name, which the walk file's format gave it, so the name stays.
    /// </summary>
    public float OffsetX => _offsetX;

    /// <summary>The x of the grid's first cell corner, in world units: columns run along x. See <see cref="OffsetX"/>.</summary>
    public float OffsetY => _offsetY;

    /// <summary>
    /// Loads the walk file. A file too short for its header, or a header with a side of zero or
    /// below, or more than <see cref="maxCells"/> cells, is refused: the grid stays empty and false is returned.
    /// Cells the bit field does not reach stay absent (blocked).
    /// </summary>
    public bool InitTerrain(byte[]? data)
    {
        Destroy();
        if (data == null || data.Length < 16)
        {
            Logger.LogError("Walk grid refused: the file has {0} bytes, fewer than its 16-byte header", data?.Length ?? 0);
            return false;
        }
        int width = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(0));
        int height = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4));
        long cells = (long)width * height;
        if (width <= 0 || height <= 0 || cells > maxCells)
        {
            Logger.LogError("Walk grid refused: header claims {0} x {1} cells (limit {2})", width, height, maxCells);
            return false;
        }
        _gridWidth = width;
        _gridHeight = height;
        _offsetX = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(8)) / 100f;
        _offsetY = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(12)) / 100f;
        int covered = (int)Math.Min(cells, (long)(data.Length - 16) * 8);
        _cells = new byte[covered];
        for (int k = 0; k < covered; k++)
        {
            int bit = (data[16 + (k >> 3)] >> (k & 7)) & 1;
            _cells[k] = (byte)(PRESENT | (bit != 0 ? WALK : 0));
        }
        if (covered < cells)
            Logger.LogWarning("Walk grid: the file covers {0} of {1} cells; the rest are blocked", covered, cells);

        for (int k = 0; k < covered; k++) RefreshNear(k % width, k / width);
        loaded = true;
        return true;
    }

    // Cells ------------------------------------------------------------------------

    internal int Index(int row, int col) => col * _gridWidth + row;

    internal bool InRange(long row, long col) => row >= 0 && col >= 0 && row < _gridWidth && col < _gridHeight;

    /// <summary>The flags of a stored cell; cells past the end of the file are absent (0).</summary>
    byte Flags(int index) => (uint)index < (uint)_cells.Length ? _cells[index] : (byte)0;

    bool IsAble(long row, long col) => InRange(row, col) && (Flags((int)col * _gridWidth + (int)row) & FREE) == FREE;

    public GridNode? getNodeBy(int row, int col) =>
        InRange(row, col) && (Flags(Index(row, col)) & PRESENT) != 0 ? new GridNode(this, row, col) : null;

    /// <summary>The index along one axis for a grid-plane distance from the offset: the nearest cell, truncated towards zero.</summary>
    internal static int CellIndex(float d)
    {
        float v = 2f * d + 0.5f;
        return float.IsNaN(v) ? int.MinValue : (int)v;
    }

    public GridNode? getNode(float x, float y) => getNodeBy(CellIndex(x - _offsetX), CellIndex(y - _offsetY));

    /// <summary>The flat index of the cell at a grid point, or -1 when there is none there.</summary>
    internal int CellAt(float x, float y)
    {
        int row = CellIndex(x - _offsetX), col = CellIndex(y - _offsetY);
        return InRange(row, col) && Index(row, col) < _cells.Length ? Index(row, col) : -1;
    }

    public GridNode? getAbleNode(int row, int col) => IsAble(row, col) ? new GridNode(this, row, col) : null;

    /// <summary>The nearest walkable cell along the eight rays from (row, col), or none.</summary>
    public GridNode? AmendNode(int row, int col)
    {
        long r = row, c = col;
        Span<(long lo, long hi)> reach = stackalloc (long, long)[Rays.Length];
        RayReach(r, c, reach);
        long limit = (long)_gridWidth + _gridHeight;
        // Only the steps at which some ray meets a stored cell are tried, in order; the others could find nothing.
        for (long i = NextReached(reach, 1); i < limit; i = NextReached(reach, i + 1))
        {
            if (IsAble(r, c - i)) return Node(r, c - i);
            if (IsAble(r, c + i)) return Node(r, c + i);
            if (IsAble(r - i, c)) return Node(r - i, c);
            if (IsAble(r + i, c)) return Node(r + i, c);
            if (IsAble(r - i, c - i)) return Node(r - i, c - i);
            if (IsAble(r - i, c + i)) return Node(r - i, c + i);
            if (IsAble(r + i, c - i)) return Node(r + i, c - i);
            if (IsAble(r + i, c + i)) return Node(r + i, c + i);
        }
        return null;

        GridNode Node(long nr, long nc) => new(this, (int)nr, (int)nc);
    }

    /// <summary>For each of the eight rays from (r, c), the steps at which it lies on the stored part of the grid (empty when lo &gt; hi).</summary>
    void RayReach(long r, long c, Span<(long lo, long hi)> reach)
    {
        // Rows past the last the file covers are absent, so a short file ends the rays early too.
        long rows = StoredRows(), across = StoredAcross();
        for (int k = 0; k < Rays.Length; k++)
        {
            var (loR, hiR) = Steps(r, Rays[k].dr, across);
            var (loC, hiC) = Steps(c, Rays[k].dc, rows);
            reach[k] = (Math.Max(Math.Max(loR, loC), 1), Math.Min(hiR, hiC));
        }

        // The steps i for which x + d·i lies in [0, n).
        static (long lo, long hi) Steps(long x, int d, long n) => d switch
        {
            0 => x >= 0 && x < n ? (0, long.MaxValue) : (1, 0),
            1 => (-x, n - 1 - x),
            _ => (x - (n - 1), x),
        };
    }

    /// <summary>The first step from <paramref name="from"/> on at which some ray is on the grid; long.MaxValue when none is.</summary>
    static long NextReached(ReadOnlySpan<(long lo, long hi)> reach, long from)
    {
        long next = long.MaxValue;
        foreach (var (lo, hi) in reach)
        {
            if (lo > hi || hi < from) continue;
            next = Math.Min(next, Math.Max(lo, from));
        }
        return next;
    }

    static readonly (int dr, int dc)[] Rays = { (0, -1), (0, 1), (-1, 0), (1, 0), (-1, -1), (-1, 1), (1, -1), (1, 1) };

    public GridNode? getAbleNodeBy(float x, float y, out bool hasAmend)
    {
        int row = CellIndex(x - _offsetX), col = CellIndex(y - _offsetY);
        hasAmend = false;
        if (IsAble(row, col)) return new GridNode(this, row, col);
        hasAmend = true;
        return AmendNode(row, col);
    }

    /// <summary>True when any of the eight cells at distance r (axes and diagonals) is absent or blocked.</summary>
    public bool balkRound(int row, int col, int r)
    {
        if (r == 1 && InRange(row, col) && Index(row, col) < _cells.Length) return (_cells[Index(row, col)] & NEAR_BLOCK) != 0;
        long a = row, b = col;
        return !IsAble(a, b - r) || !IsAble(a, b + r) || !IsAble(a - r, b) || !IsAble(a + r, b)
            || !IsAble(a - r, b - r) || !IsAble(a - r, b + r) || !IsAble(a + r, b - r) || !IsAble(a + r, b + r);
    }

    void RefreshNear(int row, int col)
    {
        int i = Index(row, col);
        if (i >= _cells.Length) return;
        bool near = !IsAble(row, col - 1) || !IsAble(row, col + 1) || !IsAble(row - 1, col) || !IsAble(row + 1, col)
            || !IsAble(row - 1, col - 1) || !IsAble(row - 1, col + 1) || !IsAble(row + 1, col - 1) || !IsAble(row + 1, col + 1);
        _cells[i] = (byte)(near ? _cells[i] | NEAR_BLOCK : _cells[i] & ~NEAR_BLOCK);
    }

    internal bool IsCellWalkable(int row, int col) => IsAble(row, col);

    /// <summary>Switches a present cell; absent cells and cells outside the grid are left alone.</summary>
    internal void SetCellWalkable(int row, int col, bool value)
    {
        if (!InRange(row, col)) return;
        int i = Index(row, col);
        if ((Flags(i) & PRESENT) == 0 || ((_cells[i] & WALK) != 0) == value) return;
        _cells[i] = (byte)(value ? _cells[i] | WALK : _cells[i] & ~WALK);
        for (int dc = -1; dc <= 1; dc++)
            for (int dr = -1; dr <= 1; dr++)
                if ((dr != 0 || dc != 0) && InRange(row + dr, col + dc)) RefreshNear(row + dr, col + dc);
    }

    internal float CentreX(int row) => _offsetX + SIDE_LENGTH * row;
    internal float CentreY(int col) => _offsetY + SIDE_LENGTH * col;

    // Lines and points ---------------------------------------------------------------

    /// <summary>
    /// True when the straight line is blocked: it is sampled every 0.25 units from one step past
    /// the start, and every sampled cell and its eight neighbours must be walkable.
    /// </summary>
    public bool isBalkPath(float sx, float sy, float tx, float ty)
    {
        float dx = tx - sx, dy = ty - sy;
        float n = MathF.Sqrt(dx * dx + dy * dy) * 4f;
        if (!(n > 0)) return false;
        // Every sample must fall on a cell, so a line longer than the grid's diagonal (plus a step
        // at each end) has one outside it. Refusing it here keeps the walk bounded by the grid:
        // far from zero a float step may not move the point, nor a float count go down.
        if (n / 4.0 > Reach() + 1.0) return true;
        float stepX = dx / n, stepY = dy / n;
        float px = sx, py = sy;
        var cells = _cells;
        for (long left = (long)Math.Ceiling(n); left > 0; left--)
        {
            float nx = px + stepX, ny = py + stepY;
            // A step too small to move the point leaves every later sample on this same, clear cell.
            if (nx == px && ny == py && left < (long)Math.Ceiling(n)) return false;
            px = nx;
            py = ny;
            int i = CellAt(px, py);
            if (i < 0 || (cells[i] & (FREE | NEAR_BLOCK)) != FREE) return true;
        }
        return false;
    }

    /// <summary>The diagonal of the area whose points fall on a cell: each side reaches 0.75 below the offset and 0.25 past the last centre.</summary>
    double Reach()
    {
        double w = SIDE_LENGTH * StoredAcross() + 0.5, h = SIDE_LENGTH * StoredRows() + 0.5;
        return Math.Sqrt(w * w + h * h);
    }

    /// <summary>Rows along grid y that hold at least one stored cell; a short file leaves the rest absent.</summary>
    /// <summary>Cells along grid x that a stored row can hold: the width, or fewer when the file covers only part of the first row.</summary>
    long StoredAcross() => Math.Min(_gridWidth, _cells.Length);

    long StoredRows() => _gridWidth == 0 ? 0 : Math.Min(_gridHeight, ((long)_cells.Length + _gridWidth - 1) / _gridWidth);

    public bool isBalkPath(GridNode sNode, GridNode tNode) => isBalkPath(sNode.x, sNode.y, tNode.x, tNode.y);

    public bool IsWalkable(float x, float y)
    {
        int i = CellAt(x, y);
        return i >= 0 && (_cells[i] & FREE) == FREE;
    }

    /// <summary>Whether the cell at a grid point is walkable with walkable neighbours all round.</summary>
    internal bool IsClear(float x, float y, out int index)
    {
        index = CellAt(x, y);
        return index >= 0 && (_cells[index] & (FREE | NEAR_BLOCK)) == FREE;
    }

    // Headings ---------------------------------------------------------------------------

    /// <summary>
    /// From world position <paramref name="pt"/>, the next position along the nearest free heading
    /// within ±<see cref="angleEnable"/> degrees of <paramref name="angle"/> (the heading itself
    /// excluded), or pt when none is free.
    /// </summary>
    public Vector3 GetOffsetEnable(Vector3 pt, float angle, float speed)
    {
        if (angleEnable < 5) return pt;
        for (int d = 5; d <= angleEnable; d += 5)
            for (int side = 0; side < 2; side++)
            {
                float theta = side == 0 ? angle - d : angle + d;
                float rad = theta * conss;
                float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
                if (!IsClear(pt.Z + cos, pt.X + sin, out int i)) continue;
                int row = i % _gridWidth, col = i / _gridWidth;
                float h = MapTerrain.SampleTerrainPosition(new Vector3(CentreY(col), pt.Y, CentreX(row))).Y;
                return new Vector3(pt.X + sin * speed, h, pt.Z + cos * speed);
            }
        return pt;
    }

    /// <summary>The same search at grid point (x, y), answering the free heading (or <paramref name="angle"/>).</summary>
    public float GetCanMoveAngel(float x, float y, float angle, float speed)
    {
        if (angleEnable < 5) return angle;
        for (int d = 5; d <= angleEnable; d += 5)
            for (int side = 0; side < 2; side++)
            {
                float theta = side == 0 ? angle - d : angle + d;
                float rad = theta * conss;
                if (IsClear(x + MathF.Cos(rad), y + MathF.Sin(rad), out _)) return theta;
            }
        return angle;
    }

    /// <summary>Whether ground exists under world point (x, z = y): a 200-unit ray down from height 100.</summary>
    public bool CheckInTerrain(float x, float y)
    {
        opt.X = x;
        opt.Z = y;
        return PhysicsWorld.Raycast(opt, st, 200f, AssetConst.PHY_LAYER);
    }

    public void Destroy()
    {
        _cells = Array.Empty<byte>();
        _gridWidth = _gridHeight = 0;
        loaded = false;
    }
}
