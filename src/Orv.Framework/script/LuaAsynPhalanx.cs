using System.Numerics;
using Orv.Lua;
using Orv.Platform.Objects;

/// <summary>The grid settings and template for scripts, which build the cells themselves.</summary>
public class LuaAsynPhalanx : Component
{
    public int maxRows = 4;
    public int maxColumns = 4;
    public bool isRowFirst = true;
    public SceneObject? template;
    public Vector2 spacing = new(100, 100);
    public int firstCount;
    public int asynCount;
    public float asynTime = 0.2f;
    protected int _curBuildingIndex;
    protected readonly List<SceneObject> _items = new();

    /// <summary>A copy of the cell list.</summary>
    public SceneObject[] items => _items.ToArray();

    protected override void Awake()
    {
        if (template == null) LuaLog.Error(name + "template为空");
        else template.SetActive(false);
    }

    protected override void OnDestroy() => template = null;
}
