using ORV.Net;

/// <summary>
/// The scripts' handle on the game connection: installs the connection's two callbacks and
/// forwards every data frame to SocketClientLua.DataIn(cmd, json) and every status change to
/// SocketClientLua.NetStatuHandler(status, ""). The newest instance owns the callbacks.
/// </summary>
public sealed partial class TcpGameClientForLua
{
    public const string DATA_IN = "SocketClientLua.DataIn";
    public const string NET_STATUS = "SocketClientLua.NetStatuHandler";

    /// <summary>Calls a named script function with two arguments on the main thread; the script host installs it.</summary>
    public static Action<string, object?, object?> callScript = (name, a, b) => { };

    public readonly TcpGameClient tcp;

    public TcpGameClientForLua()
    {
        tcp = TcpGameClient.GetIns();
        tcp.dataInCallBack = DataIn;
        tcp.netStatuCallBack = NetStatus;
    }

    public static TcpGameClientForLua New() => new();

    public void Connect(string ip, int port) => tcp.Connect(ip, port);

    /// <summary>Changes to another game server.</summary>
    public void CrossServer(string ip, int port) => tcp.Connect(ip, port);

    public void Close() => tcp.Close();

    /// <summary>Sends the bytes of a script string as the body of one frame; nil sends "{}".</summary>
    public void SendMessage(int cmd, byte[]? data) => tcp.SendBytes(cmd, data ?? "{}"u8.ToArray());

    public int netDelay => tcp.netDelay;

    public bool dotCutNet
    {
        get => tcp.dotCutNet;
        set => tcp.dotCutNet = value;
    }

    static void DataIn(int cmd, string json) => callScript(DATA_IN, cmd, json);

    static void NetStatus(string status, string err) => callScript(NET_STATUS, status, err);
}
