namespace ORV.Scene;

/// <summary>A search record: a cell with its cost from the start and its estimate.</summary>
public sealed class AStarNode
{
    public AStarNode(GridNode node) => this.node = node;

    public float g;
    public float f;
    public GridNode node;
    public AStarNode? parent;
}
