/*
 * Supplies the network part of the script registry; ScriptApi.AddNet calls it. The method sits in
 * the partial class TcpGameClientForLua, next to the members it lists.
 */
using Core.Manager;
using Core.Net;
using Orv.Lua.Binding;

public sealed partial class TcpGameClientForLua
{
    /// <summary>Makes the script-facing network classes visible to scripts.</summary>
    public static void AddScriptClasses(LuaClassRegistry registry)
    {
        // Constructing one from a script has an effect: it points the shared connection's
        // callbacks at the handlers here. The tcp field and the machine hook stay out of the list,
        // so scripts cannot reach them.
        registry.Add<TcpGameClientForLua>("TcpGameClientForLua").Constructible()
            .Methods("Connect", "CrossServer", "Close", "SendMessage")
            .ReadOnly("netDelay")
            .ReadWrite("dotCutNet");
        registry.Add<SocketManager>("Core.Manager.SocketManager").Constructible()
            .Methods("Init", "Connect", "Reconnect", "Close", "Despose", "SendMessage")
            .ReadOnly("instance", "client", "SOCKET_CONNECT", "SOCKET_DATA", "SOCKET_CLOSE", "SOCKET_ERROR", "MAX_READ")
            .ReadWrite("isLogin");
        // Listed as matching Write and Read pairs; a new value type needs both names.
        registry.Add<ByteBuffer>("Core.Net.ByteBuffer").Constructible()
            .Methods("WriteByte", "WriteShort", "WriteInt", "WriteLong", "WriteFloat", "WriteDouble", "WriteString", "WriteBytes", "WriteBuffer",
                "ReadByte", "ReadShort", "ReadInt", "ReadLong", "ReadFloat", "ReadDouble", "ReadString", "ReadBytes", "ReadBuffer",
                "ToBytes", "Flush", "Close");
    }
}
