using ORV.Net;
using Orv.Lua;

/// <summary>
/// The scripts' handle on the game connection: installs the connection's two callbacks and
/// forwards every data frame to SocketClientLua.DataIn(cmd, json) and every status change to
/// SocketClientLua.NetStatuHandler(status, ""). The newest instance owns the callbacks.
/// </summary>
public sealed partial class TcpGameClientForLua
{
    public const string DATA_IN = "SocketClientLua.DataIn";
    public const string NET_STATUS = "SocketClientLua.NetStatuHandler";

    /// <summary>The machine whose scripts receive the events: the live host's, unless a test points elsewhere.</summary>
    public static Func<LuaState?> machine = LuaClient.GetMainState;

    static LuaNamedFunction? _dataIn, _netStatus;

    public readonly TcpGameClient tcp;

    public TcpGameClientForLua()
    {
        tcp = TcpGameClient.GetIns();
        tcp.dataInCallBack = DataIn;
        tcp.netStatuCallBack = NetStatus;
    }

    public static TcpGameClientForLua New() => new();

    /// <summary>Connects to a game server; a script reaches only the hosts its sockets may reach.</summary>
    public void Connect(string ip, int port)
    {
        ScriptCall.CheckHost(ip);
        tcp.Connect(ip, port);
    }

    /// <summary>Changes to another game server.</summary>
    public void CrossServer(string ip, int port) => Connect(ip, port);

    public void Close() => tcp.Close();

    /// <summary>Sends the bytes of a script string as the body of one frame; nil sends "{}".</summary>
    public void SendMessage(int cmd, byte[]? data) => tcp.SendBytes(cmd, data ?? "{}"u8.ToArray());

    public int netDelay => tcp.netDelay;

    public bool dotCutNet
    {
        get => tcp.dotCutNet;
        set => tcp.dotCutNet = value;
    }

    // Every frame of every message comes through here: the named function object is kept per
    // machine, so a call costs the name's raw look-up and the call itself.
    static void DataIn(int cmd, string json)
    {
        var m = machine();
        if (m == null) return;
        if (_dataIn?.State != m) _dataIn = m.Named(DATA_IN);
        _dataIn.Call(cmd, json);
    }

    static void NetStatus(string status, string err)
    {
        var m = machine();
        if (m == null) return;
        if (_netStatus?.State != m) _netStatus = m.Named(NET_STATUS);
        _netStatus.Call(status, err);
    }
}
