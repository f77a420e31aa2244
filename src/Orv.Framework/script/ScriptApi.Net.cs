/*
 * Registers the event manager, the connection classes and the web helper for scripts; the
 * connection classes come from TcpGameClientForLua, which keeps their member lists beside its own
 * code.
 */
using Core.Manager;
using Orv.Lua.Binding;

public static partial class ScriptApi
{
    static void AddNet(LuaClassRegistry r)
    {
        r.Add<EventManager>("Core.Manager.EventManager").Constructible()
            .Methods("Init", "HasListener", "HasEventListener", "AddListener", "RemoveListener", "Trigger", "Dispatch", "Update")
            .ReadOnly("instance")
            .ReadWrite("weakReferenceGCDelay", "LimitQueueProcesing", "QueueProcessTime");
        TcpGameClientForLua.AddScriptClasses(r);
        r.Add(typeof(GameWeb), "GameWeb").Methods("Post", "Get").ReadWrite("timeout");
    }
}
