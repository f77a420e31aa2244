using System.Numerics;

namespace ORV.Scene;

/// <summary>
/// One cell of a walk grid. The grid keeps its cells as flags; a node is a handle onto one of
/// them, so nodes made at different times for the same cell are equal and see the same flag.
/// </summary>
public sealed class GridNode : IEquatable<GridNode>
{
    public const float SIDE_LENGTH = Grid.SIDE_LENGTH;

    readonly Grid _grid;

    internal GridNode(Grid grid, int row, int col)
    {
        _grid = grid;
        this.row = row;
        this.col = col;
        x = grid.OffsetX + SIDE_LENGTH * row;
        y = grid.OffsetY + SIDE_LENGTH * col;
    }

    /// <summary>Index along grid x.</summary>
    public int row { get; }
    /// <summary>Index along grid y.</summary>
    public int col { get; }
    public float x { get; }
    public float y { get; }
    public Vector2 point => new(x, y);

    /// <summary>Whether the cell can be walked on; obstacles switch it.</summary>
    public bool walkable
    {
        get => _grid.IsCellWalkable(row, col);
        set => _grid.SetCellWalkable(row, col, value);
    }

    public bool Equals(GridNode? other) => other is not null && other._grid == _grid && other.row == row && other.col == col;
    public override bool Equals(object? obj) => Equals(obj as GridNode);
    public override int GetHashCode() => HashCode.Combine(_grid, row, col);
    public override string ToString() => $"GridNode[col={col},row={row},able={walkable}]";
}
