using Orv.Lua.Binding;

/// <summary>
/// The framework classes visible to scripts, as data. Each subsystem adds its classes in its own
/// part of this class; every script host binds the whole list when it opens its libraries.
/// </summary>
public static partial class ScriptApi
{
    // Made once, on whichever thread asks first (a start may compile script operations ahead on a worker).
    static readonly Lazy<LuaClassRegistry> _registry = new(Build);

    public static LuaClassRegistry Registry => _registry.Value;

    static LuaClassRegistry Build()
    {
        var r = new LuaClassRegistry();
        AddCore(r);
        AddUpdate(r);
        AddAssets(r);
        AddNet(r);
        AddWorld(r);
        AddUi(r);
        AddSdk(r);
        AddCharacter(r);
        AddToolkit(r);
        AddEffects(r);
        return r;
    }
}
