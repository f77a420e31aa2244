using System.Collections;
using System.Numerics;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Ui;

namespace Core.Common;

/// <summary>A grid cell's component: the grid hands it its data.</summary>
public interface IAsynPhalanxItem<T>
{
    T? data { get; set; }
}

/// <summary>A cell holding any value.</summary>
public class AsynPhalanxItem : Component, IAsynPhalanxItem<object>
{
    public object? data { get; set; }
}

/// <summary>The settings a grid of cells shares with the scripts' grid: its size, fill order, cell template and spacing, and the pacing of a staged build.</summary>
public abstract class PhalanxSettings : Component
{
    public int maxRows = 4;
    public int maxColumns = 4;
    public bool isRowFirst = true;

    /// <summary>The cell template; hidden when the component is created.</summary>
    public SceneObject? template;

    /// <summary>Distance between cells: x to the right, y downwards.</summary>
    public Vector2 spacing = new(100, 100);

    /// <summary>Cells always built before the first pause.</summary>
    public int firstCount;

    /// <summary>Cells per step of a staged build; 0 builds everything at once.</summary>
    public int asynCount;

    /// <summary>Seconds between the steps.</summary>
    public float asynTime = 0.2f;

    protected int _curBuildingIndex;
    protected readonly List<SceneObject> _items = new();

    /// <summary>A copy of the cells, in building order.</summary>
    public SceneObject[] items => _items.ToArray();
}

/// <summary>
/// A grid of cells copied from <see cref="PhalanxSettings.template"/>, built at once or a few cells
/// per step with pauses between steps. Cells are kept between builds and reused; a new build stops
/// a staged one.
/// </summary>
public class AsynPhalanx : PhalanxSettings
{
    Vector3 _homePosition;
    bool _isAligned;

    protected override void Awake()
    {
        if (template != null) template.SetActive(false);
    }

    /// <summary>Fills the grid with <paramref name="datas"/> (at most <paramref name="maxRows"/> × <paramref name="maxColumns"/> of them).</summary>
    public void Build<TItem, TData>(int maxRows, int maxColumns, IReadOnlyList<TData> datas)
        where TItem : Component, IAsynPhalanxItem<TData>, new()
    {
        int build = ++_curBuildingIndex;
        // A template assigned after creation (by code) is hidden here.
        if (template != null && template.activeSelf) template.SetActive(false);
        this.maxRows = maxRows;
        this.maxColumns = maxColumns;
        int n = Math.Min(maxRows * maxColumns, datas.Count);
        if (_items.Count >= n)
        {
            for (int i = _items.Count - 1; i >= n; i--)
            {
                SceneObject.Destroy(_items[i]);
                _items.RemoveAt(i);
            }
            for (int i = 0; i < n; i++) Item<TItem, TData>(_items[i]).data = datas[i];
            return;
        }
        if (template == null) return;
        int c = _items.Count;
        for (int i = 0; i < c; i++) Item<TItem, TData>(_items[i]).data = datas[i];
        var order = Order(c, n);
        if (asynCount <= 0)
        {
            foreach (var (x, y, index) in order) BuildCell<TItem, TData>(x, y, datas[index]);
            return;
        }
        StartTask(Staged<TItem, TData>(build, order, datas));
    }

    /// <summary>The cells from number <paramref name="from"/> to <paramref name="n"/> − 1 as (column, row, index), in building order.</summary>
    List<(int x, int y, int index)> Order(int from, int n)
    {
        var cells = new List<(int, int, int)>(n - from);
        int major = isRowFirst ? maxColumns : maxRows;
        for (int i = from; i < n; i++)
        {
            int a = i / major, b = i % major;
            cells.Add(isRowFirst ? (b, a, i) : (a, b, i));
        }
        return cells;
    }

    IEnumerator Staged<TItem, TData>(int build, List<(int x, int y, int index)> order, IReadOnlyList<TData> datas)
        where TItem : Component, IAsynPhalanxItem<TData>, new()
    {
        int count = 0;
        for (int k = 0; k < order.Count; k++)
        {
            if (build != _curBuildingIndex) yield break;
            var (x, y, index) = order[k];
            BuildCell<TItem, TData>(x, y, datas[index]);
            if (k == order.Count - 1) yield break;
            if (++count >= asynCount && index + 1 >= firstCount)
            {
                count = 0;
                yield return Wait.Seconds(asynTime);
            }
        }
    }

    void BuildCell<TItem, TData>(int x, int y, TData data) where TItem : Component, IAsynPhalanxItem<TData>, new()
    {
        var go = UITools.AddChild(sceneObject, template!);
        go.name = go.name + "_" + y + "_" + x;
        var t = template!.transform.localPosition;
        go.transform.localPosition = new Vector3(t.X + x * spacing.X, t.Y - y * spacing.Y, 0);
        var item = Item<TItem, TData>(go);
        go.SetActive(true);
        item.data = data;
        _items.Add(go);
    }

    static TItem Item<TItem, TData>(SceneObject go) where TItem : Component, IAsynPhalanxItem<TData>, new() =>
        go.GetComponent<TItem>() ?? go.AddComponent<TItem>();

    // Alignment: every alignment starts from where the grid sat before the first one.

    Vector3 Home()
    {
        if (!_isAligned)
        {
            _homePosition = transform.localPosition;
            _isAligned = true;
        }
        return _homePosition;
    }

    public void AlignHomePosition() => transform.localPosition = Home();

    public void AlignMiddle()
    {
        var h = Home();
        transform.localPosition = h with { X = h.X - spacing.X * (Columns - 1) / 2f };
    }

    public void AlignRight()
    {
        var h = Home();
        transform.localPosition = h with { X = h.X - spacing.X * (Columns - 1) };
    }

    public void AlignCenter()
    {
        var h = Home();
        transform.localPosition = h with { Y = h.Y - spacing.Y * (Rows - 1) / 2f };
    }

    public void AlignBottom()
    {
        var h = Home();
        transform.localPosition = h with { Y = h.Y - spacing.Y * (Rows - 1) };
    }

    int Columns => Math.Min(maxColumns, _items.Count);
    int Rows => Math.Min(maxRows, _items.Count);
}
