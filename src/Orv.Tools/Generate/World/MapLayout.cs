/*
 * Gives a walk-grid mask world positions and groups its blocked cells. The constructor indexes the
 * obstacle cells, Walkable and Blocked answer for single cells, and X and Z turn cell numbers into
 * world edges. FindPieces flood-fills blocked cells into pieces and must run before the pieces
 * list is read, as WorldBuilder does when it chooses what to build.
 */
using Orv.Tools.MapBuild;

namespace Orv.Tools.Generate.World;

/// <summary>What a walk-grid mask says about each cell, and its blocked cells grouped into pieces.</summary>
public sealed class MapLayout
{
    public const float Cell = ORV.Scene.Grid.SIDE_LENGTH;

    public MapLayout(MapMask mask, float originX, float originZ)
    {
        this.mask = mask;
        this.originX = originX;
        this.originZ = originZ;
        // A cell listed under two ids keeps the last one.
        foreach (var (id, cells) in mask.obstacles)
            foreach (var c in cells) obstacleOf[(c.row, c.col)] = id;
    }

    public MapMask mask { get; }
    public float originX { get; }
    public float originZ { get; }

    /// <summary>Cells along world x (the picture's width) and world z (its height).</summary>
    public int columns => mask.height;
    /// <summary>
    /// The mask's width counts rows and its height columns, so cell (row, col) lies at col * rows +
    /// row.
    /// </summary>
    public int rows => mask.width;
    public float sizeX => columns * Cell;
    public float sizeZ => rows * Cell;

    public readonly Dictionary<(int row, int col), int> obstacleOf = new();
    public readonly List<Piece> pieces = new();

    /// <summary>
    /// Outside the grid both Walkable and Blocked are false, so neither is the plain negation of
    /// the other.
    /// </summary>
    public bool Walkable(int row, int col) => row >= 0 && col >= 0 && row < rows && col < columns && mask.walkable[col * rows + row];
    public bool Blocked(int row, int col) => row >= 0 && col >= 0 && row < rows && col < columns && !mask.walkable[col * rows + row];

    /// <summary>World x of a column's west edge and z of a row's south edge.</summary>
    public float X(int col) => originX + col * Cell;
    /// <summary>
    /// The row is not checked, so Z(maxRow + 1) gives a piece's far edge.
    /// </summary>
    public float Z(int row) => originZ + row * Cell;

    /// <summary>A 4-connected group of blocked cells with its bounds.</summary>
    public sealed class Piece
    {
        public readonly List<(int row, int col)> cells = new();
        /// <summary>
        /// The extremes let the first cell set all four bounds; the spans mean nothing before that.
        /// </summary>
        public int minRow = int.MaxValue, maxRow = int.MinValue, minCol = int.MaxValue, maxCol = int.MinValue;
        public int rowSpan => maxRow - minRow + 1;
        public int colSpan => maxCol - minCol + 1;
        /// <summary>
        /// A solid rectangle gives 1; a 3 by 3 rock without two corners gives 7 / 9, about 0.78.
        /// </summary>
        public float fill => cells.Count / (float)(rowSpan * colSpan);
        public bool touchesEdge;
    }

    /// <summary>Groups the blocked cells that <paramref name="include"/> lets through.</summary>
    public void FindPieces(Func<int, int, bool> include)
    {
        pieces.Clear();
        var seen = new bool[rows * columns];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                // Pieces are listed by their first cell in row order, which later fixes the house
                // numbers.
                if (!Blocked(r, c) || !include(r, c) || seen[c * rows + r]) continue;
                var p = new Piece();
                var stack = new Stack<(int, int)>();
                stack.Push((r, c));
                seen[c * rows + r] = true;
                while (stack.Count > 0)
                {
                    var (rr, cc) = stack.Pop();
                    p.cells.Add((rr, cc));
                    p.minRow = Math.Min(p.minRow, rr); p.maxRow = Math.Max(p.maxRow, rr);
                    p.minCol = Math.Min(p.minCol, cc); p.maxCol = Math.Max(p.maxCol, cc);
                    if (rr == 0 || cc == 0 || rr == rows - 1 || cc == columns - 1) p.touchesEdge = true;
                    foreach (var (dr, dc) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                    {
                        int nr = rr + dr, nc = cc + dc;
                        // Cells are marked when pushed, not when popped, so one reached from two
                        // sides enters the stack once.
                        if (Blocked(nr, nc) && include(nr, nc) && !seen[nc * rows + nr]) { seen[nc * rows + nr] = true; stack.Push((nr, nc)); }
                    }
                }
                pieces.Add(p);
            }
    }
}
