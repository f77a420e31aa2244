using System.Buffers.Binary;
using System.Text;

namespace ORV.Scene;

/// <summary>A map's switchable obstacles by id, read from its obstacle file.</summary>
public sealed class MapObstacle
{
    readonly Dictionary<int, ObstacleInfo> _infos = new();

    public IReadOnlyDictionary<int, ObstacleInfo> infos => _infos;

    /// <summary>
    /// Reads the records (id, cell count, then row and col per cell) to the end of the data.
    /// A record that runs past the end refuses the whole file: the set stays empty. Loading does
    /// not switch any cell.
    /// </summary>
    public MapObstacle Init(Grid grid, byte[] data)
    {
        Clear();
        var read = new List<ObstacleInfo>();
        int at = 0;
        while (at < data.Length)
        {
            if (data.Length - at < 8)
            {
                Logger.LogError("Obstacle file refused: {0} stray bytes at offset {1}", data.Length - at, at);
                return this;
            }
            int id = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at));
            int n = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at + 4));
            at += 8;
            if (n < 0 || n > (data.Length - at) / 8)
            {
                Logger.LogError("Obstacle file refused: obstacle {0} claims {1} cells but {2} bytes remain", id, n, data.Length - at);
                return this;
            }
            var cells = new GridNode?[n];
            for (int i = 0; i < n; i++, at += 8)
                cells[i] = grid.getNodeBy(BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at)), BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at + 4)));
            read.Add(new ObstacleInfo(id, cells));
        }
        foreach (var info in read)
            if (!_infos.TryAdd(info.id, info)) Logger.LogError("Obstacle file: id {0} appears twice; the first is kept", info.id);
        return this;
    }

    /// <summary>Opens (true) or closes (false) an obstacle; unknown ids are ignored.</summary>
    public void ChangeObstacleState(int id, bool open)
    {
        if (!_infos.TryGetValue(id, out var info)) return;
        if (open) info.Open();
        else info.Close();
    }

    public void Clear()
    {
        foreach (var info in _infos.Values) info.Clear();
        _infos.Clear();
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var info in _infos.Values) sb.Append(info).Append(',');
        return sb.ToString();
    }
}
