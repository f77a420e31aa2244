namespace ORV.Scene;

/// <summary>A group of grid cells that scripts open (walkable) and close (blocked) together.</summary>
public sealed class ObstacleInfo
{
    public int id;
    public int num;
    /// <summary>The cells, shared with the grid; none where the file named a cell outside it.</summary>
    public GridNode?[] obstacles;
    public bool isOpen = true;

    public ObstacleInfo(int id, GridNode?[] obstacles)
    {
        this.id = id;
        this.obstacles = obstacles;
        num = obstacles.Length;
    }

    public void Open() => Set(true);

    public void Close() => Set(false);

    void Set(bool open)
    {
        isOpen = open;
        for (int i = obstacles.Length - 1; i >= 0; i--)
        {
            var node = obstacles[i];
            if (node != null) node.walkable = open;
        }
    }

    public void Clear()
    {
        obstacles = Array.Empty<GridNode?>();
        num = 0;
    }

    public override string ToString() => $"[ObstacleInfo:id={id},num={num},isOpen={isOpen}]";
}
