using Core.Common;
using Orv.Lua;

/// <summary>The grid settings and template for scripts, which build the cells themselves.</summary>
public class LuaAsynPhalanx : PhalanxSettings
{
    protected override void Awake()
    {
        if (template == null) LuaLog.Error(name + "template为空");
        else template.SetActive(false);
    }

    protected override void OnDestroy() => template = null;
}
