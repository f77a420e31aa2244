using Orv.Platform.Objects;

namespace Orv.Platform.Ui;

/// <summary>How a grid or table orders its children before placing them.</summary>
public enum ChildSorting { None, Alphabetic }

/// <summary>What grids and tables share: which children take part, in what order, and when to lay them out.</summary>
public abstract class UILayout : Component
{
    public ChildSorting sorting { get; set; } = ChildSorting.None;

    /// <summary>Inactive children take no place.</summary>
    public bool hideInactive { get; set; } = true;

    /// <summary>Set to lay the children out again at the next late update.</summary>
    public bool repositionNow { get; set; }

    /// <summary>Called after every layout.</summary>
    public Action? onReposition { get; set; }

    /// <summary>The children that take part, in layout order.</summary>
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        for (int i = 0; i < transform.childCount; i++)
        {
            var c = transform.GetChild(i);
            if (!hideInactive || c.sceneObject.activeSelf) list.Add(c);
        }
        if (sorting == ChildSorting.Alphabetic) list.Sort((a, b) => string.CompareOrdinal(a.sceneObject.name, b.sceneObject.name));
        return list;
    }

    /// <summary>Lays the children out now.</summary>
    public void Reposition()
    {
        repositionNow = false;
        Place(GetChildList());
        onReposition?.Invoke();
    }

    protected abstract void Place(List<Transform> children);

    protected override void Start() => Reposition();

    protected override void LateUpdate()
    {
        if (repositionNow) Reposition();
    }
}
