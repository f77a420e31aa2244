namespace Core.Common;

/// <summary>Forwards its object's life to scripts: "Start", "OnEnable", "OnDisable", "OnDestroy" and "OnRecycle".</summary>
public class LuaPanel : LuaBehaviour
{
    /// <summary>Whether the object may go back into the instance pool when the UI utilities recycle it.</summary>
    public bool canPool;

    protected override void Start() => CallDelegate("Start");
    protected override void OnEnable() => CallDelegate("OnEnable");
    protected override void OnDisable() => CallDelegate("OnDisable");

    /// <summary>Called by the UI utilities before the object is recycled.</summary>
    public void OnRecycle() => CallDelegate("OnRecycle");

    protected override void OnDestroy()
    {
        CallDelegate("OnDestroy");
        base.OnDestroy();
    }
}
