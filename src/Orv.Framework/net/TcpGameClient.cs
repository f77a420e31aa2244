using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Core;
using ORV.Events;
using Orv.Platform.Loop;
using Orv.Platform.Net;
using FrameTimer = ORV.Utils.Timer;

namespace ORV.Net;

/// <summary>
/// The single connection to the game server. A background thread reads frames into a locked queue;
/// once a frame, on the main thread, the queue is delivered to per-command listeners and to the
/// two script callbacks, and a watchdog declares the connection dead when nothing arrives for
/// too long after a send. Every handled failure ends in one "event_connection_fail".
/// </summary>
public sealed class TcpGameClient : EventDispatcher, IFrameSink, IDisposable
{
    public const int CONNECT_TIMEOUT = 5000;
    public const int HEARTBEAT_DELAY = 10000;
    public const int HEAD_SIZE = TcpFrame.HEAD_SIZE;
    public const int HEARTBEAT_CMD = Orv.Protocol.GameCommands.HEARTBEAT;

    public delegate void DataInCallBack(int cmd, string context);
    public delegate void NetStatuCallBack(string statu, string err);

    // Settings: the defaults are the protocol's; tests shorten them.

    /// <summary>Longest wait for a connect, milliseconds.</summary>
    public int connectTimeout = CONNECT_TIMEOUT;
    /// <summary>Period of the heartbeat, milliseconds.</summary>
    public int heartbeatDelay = HEARTBEAT_DELAY;
    /// <summary>Pause of the receive thread between reads, milliseconds.</summary>
    public int receiveInterval = 24;
    /// <summary>Silence after a send that declares the connection dead, milliseconds.</summary>
    public int receiveTimeout = 10000;
    /// <summary>Time after a failure during which further failures are only logged, milliseconds.</summary>
    public int failureWindow = 5000;
    /// <summary>Longest blocking write, milliseconds, so a peer that stops reading cannot hang the sender.</summary>
    public int sendTimeout = 5000;
    /// <summary>Automatic connect attempts after a failure before it is reported; the protocol makes none.</summary>
    public int reconnectRetries;
    /// <summary>Milliseconds of a monotonic clock; tests step their own.</summary>
    public Func<long> clock = () => Environment.TickCount64;

    static TcpGameClient? _ins;
    static readonly byte[] defaultPack = TcpFrame.EmptyMap.ToArray();
    static readonly int defaultPackLen = defaultPack.Length;
    static readonly byte[] headPackCopy = TcpFrame.Build(HEARTBEAT_CMD, 0, TcpFrame.EmptyMap.ToArray());

    /// <summary>Which connection the running receive thread belongs to; stale threads drop what they read.</summary>
    [ThreadStatic] static int t_generation;

    Socket? _socket;
    string _ip = "";
    int _port;
    string _newIp = "";
    Thread? _receiveThread;
    volatile bool _isConnectSuccess;
    int _stamp = 1;
    int _generation = 1;
    readonly Queue<Event> _eventQueues = new();
    readonly Stack<NetDataEvent> _freeData = new();
    readonly ManualResetEventSlim _timeoutObject = new(false);
    // The receive and heartbeat threads wait on these as timers between polls: no spinning first.
    readonly ManualResetEventSlim _closeSignal = new(false, spinCount: 0);
    readonly ManualResetEventSlim _heartbeatStop = new(false, spinCount: 0);
    readonly object _lockSocket = new();
    /// <summary>Guards the socket and the connection flag against the connect completion.</summary>
    readonly object _lockState = new();
    /// <summary>A failure seen on a background thread, handled by the next frame's step.</summary>
    (string msg, int generation, string? cause)? _backgroundFailure;
    volatile string? _connectCause;
    TcpBuffer _dataInBuffer;
    int _maxFrameBytes = TcpBuffer.DEFAULT_MAX_FRAME;
    int _reconnectedNum;
    long _reconnectingSince = -1;
    long _swStart = -1;
    volatile int _netDelay;
    volatile bool _heartbeatRunning = true;
    readonly FrameTimer _HandleMsgTimer;
    bool _disposed;

    public DataInCallBack? dataInCallBack;
    public NetStatuCallBack? netStatuCallBack;
    public bool useThread = true;
    public volatile string? errMsg;

    /// <summary>Why the last handled failure happened and with which server ("refused (127.0.0.1:7100)"); null before any.</summary>
    public volatile string? lastFailure;
    public NetStatusEvent? _nse;
    /// <summary>True disables the receive watchdog.</summary>
    public volatile bool dotCutNet;

    public static TcpGameClient GetIns() => _ins ??= new TcpGameClient();

    /// <summary>The client when one exists; shutting down must not start one (and its heartbeat) only to close it.</summary>
    public static TcpGameClient? existing => _ins;

    TcpGameClient()
    {
        _dataInBuffer = new TcpBuffer(this);
        _HandleMsgTimer = new FrameTimer(0, 0) { timerHandler = HandleMsg };
        Threader.RunFunc(HeartbeatLoop, true);
        Logger.LogError("TcpGameClient");
    }

    public bool isConnected => _isConnectSuccess;
    public int netDelay => _netDelay;

    long _framesReceived, _framesSent;

    /// <summary>Frames read from the server since the client was made (heartbeat answers included); any thread.</summary>
    public long framesReceived => Interlocked.Read(ref _framesReceived);

    /// <summary>Frames written to the socket since the client was made (heartbeats included); any thread.</summary>
    public long framesSent => Interlocked.Read(ref _framesSent);

    /// <summary>Largest frame body accepted; a larger one ends the connection.</summary>
    public int maxFrameBytes
    {
        get => _maxFrameBytes;
        set => _dataInBuffer.maxFrameBytes = _maxFrameBytes = value;
    }

    bool _reconnecting
    {
        get
        {
            long since = Interlocked.Read(ref _reconnectingSince);
            return since >= 0 && clock() - since < failureWindow;
        }
    }

    // Connecting -----------------------------------------------------------------

    public void Init() => Clear();

    /// <summary>Clears the connection, then connects; blocks up to <see cref="connectTimeout"/>.</summary>
    public void Connect(string ip, int port)
    {
        Clear();
        _ip = ip;
        _port = port;
        Connecting();
    }

    /// <summary>The connect procedure with the stored address.</summary>
    public void Connecting()
    {
        // A second attempt must not leave the earlier socket and its reader running.
        if (_socket != null) Close();
        _newIp = "";
        var (host, family) = AddressFamilyCheck.Parse(AddressFamilyCheck.Check(_ip, _port.ToString()));
        if (!string.IsNullOrEmpty(host)) _newIp = _ip;
        Logger.LogWarning("LoginProxy.TryConnect :{0} {1}", _newIp, _port);
        Socket socket;
        try
        {
            socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp)
            {
                ReceiveBufferSize = TcpBuffer.MAX_RECEIVE,
                SendTimeout = sendTimeout,
                NoDelay = true,
            };
            lock (_lockState) _socket = socket;
            _timeoutObject.Reset();
            socket.BeginConnect(_newIp, _port, ar => OnConnected(socket, ar), null);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or NotSupportedException or ObjectDisposedException)
        {
            ClearReconnecting();
            ReConnect(e.Message, Reason(e));
            return;
        }
        StartStopwatch();
        bool signalled = _timeoutObject.Wait(connectTimeout);
        if (signalled && _isConnectSuccess && ReferenceEquals(_socket, socket))
        {
            if (useThread) StartReceiveThread(socket);
            var type = _reconnecting ? NetStatusEvent.EVENT_RECONNECTION_SUCCEED : NetStatusEvent.EVENT_CONNECTION_SUCCEED;
            EnqueueEvent(new NetStatusEvent().Init(type));
            _reconnectedNum = 0;
            ClearReconnecting();
            return;
        }
        ClearReconnecting();
        ReConnect(signalled ? errMsg : "connect timeout", signalled ? _connectCause : "timed out");
    }

    /// <summary>Connect completion, on a platform thread; a late completion of a forgotten socket changes nothing.</summary>
    void OnConnected(Socket socket, IAsyncResult ar)
    {
        string? error = null, cause = null;
        try { socket.EndConnect(ar); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { (error, cause) = (e.Message, Reason(e)); }
        lock (_lockState)
        {
            if (!ReferenceEquals(_socket, socket)) return;
            if (error != null) (errMsg, _connectCause) = (error, cause);
            _isConnectSuccess = error == null && socket.Connected;
        }
        _timeoutObject.Set();
    }

    void StartReceiveThread(Socket socket)
    {
        int generation = _generation;
        _closeSignal.Reset();
        _receiveThread = new Thread(() => ReceiveLoop(socket, generation)) { IsBackground = true, Name = "TcpGameClient receive" };
        _receiveThread.Start();
    }

    // Failures -------------------------------------------------------------------

    /// <summary><paramref name="msg"/> is the logged reason; <paramref name="cause"/> the few words of <see cref="lastFailure"/>.</summary>
    void ReConnect(string? msg, string? cause = null)
    {
        Logger.LogWarning("reConnect,ip={0},port={1},num={2},reconnecting={3},msg={4}", _newIp, _port, _reconnectedNum, _reconnecting, msg);
        if (!TryStartReconnecting()) return;
        _reconnectedNum += 1;
        Clear();
        if (_reconnectedNum <= reconnectRetries)
        {
            Connecting();
            return;
        }
        _reconnectedNum = 0;
        lastFailure = (cause ?? msg switch
        {
            "Receive delay" => "no answer",
            "send offlined" => "not connected",
            null or "" => "failed",
            _ => msg,
        }) + " (" + _newIp + ":" + _port + ")";
        // The status event carries no text, so the console says here why and with which server.
        Logger.LogWarning("connection failed: {0}", lastFailure);
        EnqueueEvent(new NetStatusEvent().Init(NetStatusEvent.EVENT_CONNECTION_FAIL));
    }

    /// <summary>A failure in a few words a player or an operator reads: refused, reset, timed out …</summary>
    public static string Reason(Exception e) => e switch
    {
        SocketException se => se.SocketErrorCode switch
        {
            SocketError.ConnectionRefused => "refused",
            SocketError.ConnectionReset or SocketError.ConnectionAborted => "reset",
            SocketError.TimedOut => "timed out",
            SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.HostNotFound => "unreachable",
            SocketError.Shutdown or SocketError.NotConnected => "closed",
            var code => code.ToString(),
        },
        IOException { InnerException: SocketException inner } => Reason(inner),
        _ => e.Message,
    };

    /// <summary>Opens the failure window unless one is open; the main and receive threads may fail at once.</summary>
    bool TryStartReconnecting()
    {
        long since = Interlocked.Read(ref _reconnectingSince);
        if (since >= 0 && clock() - since < failureWindow) return false;
        return Interlocked.CompareExchange(ref _reconnectingSince, clock(), since) == since;
    }

    void ClearReconnecting() => Interlocked.Exchange(ref _reconnectingSince, -1);

    // Closing --------------------------------------------------------------------

    public void Close()
    {
        Logger.LogWarning("TcpGameClient.Close:socket={0},connect={1}", _socket, _isConnectSuccess);
        Socket? socket;
        lock (_lockState)
        {
            _isConnectSuccess = false;
            // The receive thread ends on its own: it sees the new generation and the signal.
            Interlocked.Increment(ref _generation);
            socket = _socket;
            _socket = null;
        }
        _closeSignal.Set();
        _receiveThread = null;
        if (socket != null)
        {
            try
            {
                if (socket.Connected) socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException) { }
            socket.Close();
        }
        StopStopwatch();
        _timeoutObject.Set();
    }

    /// <summary>Closes, empties the queue and starts a fresh frame reader and stamp counter.</summary>
    public void Clear()
    {
        Close();
        lock (_eventQueues)
        {
            while (_eventQueues.Count > 0) Recycle(_eventQueues.Dequeue());
        }
        _dataInBuffer = new TcpBuffer(this) { maxFrameBytes = _maxFrameBytes };
        _stamp = 1;
    }

    // Receiving ------------------------------------------------------------------

    void ReceiveLoop(Socket socket, int generation)
    {
        t_generation = generation;
        while (_isConnectSuccess && generation == Volatile.Read(ref _generation))
        {
            if (!ReceiveStep(socket, generation)) return;
            if (_closeSignal.Wait(receiveInterval)) return;
        }
    }

    /// <summary>Reads what has arrived; false when the connection has ended.</summary>
    bool ReceiveStep(Socket socket, int generation)
    {
        if (!_isConnectSuccess) return false;
        try
        {
            _dataInBuffer.TryGetSocketData(socket);
            return true;
        }
        catch (Exception e)
        {
            // A closed connection's socket fails as it is torn down; that is not a new failure.
            if (generation != Volatile.Read(ref _generation)) return false;
            Logger.LogError("TcpGameClient receive failed: {0}", e.Message);
            if (useThread) ReportBackgroundFailure(e.Message, generation, Reason(e));
            else ReConnect(e.Message, Reason(e));
            return false;
        }
    }

    /// <summary>
    /// Hands a failure of the receive or heartbeat thread to the main thread, so the connection is
    /// torn down where a new one may be made and never under a newer connection.
    /// </summary>
    void ReportBackgroundFailure(string msg, int generation, string? cause = null)
    {
        lock (_lockState) _backgroundFailure ??= (msg, generation, cause);
    }

    void HandleBackgroundFailure()
    {
        (string msg, int generation, string? cause)? failure;
        lock (_lockState)
        {
            failure = _backgroundFailure;
            _backgroundFailure = null;
        }
        if (failure is { } f && f.generation == Volatile.Read(ref _generation)) ReConnect(f.msg, f.cause);
    }

    /// <summary>Frame sink of the reader: decodes the body and queues the data event.</summary>
    public void EnqueueEvent(int cmd, int stamp, byte[]? body)
    {
        long start = Interlocked.Exchange(ref _swStart, -1);
        if (start >= 0) _netDelay = (int)(clock() - start);
        Interlocked.Increment(ref _framesReceived);
        lock (_eventQueues)
        {
            if (useThread && t_generation != Volatile.Read(ref _generation)) return;
            var evt = _freeData.Count > 0 ? _freeData.Pop() : new NetDataEvent();
            try { evt.Init(cmd, stamp, body); }
            catch (TcpFrameException)
            {
                Recycle(evt);
                throw;
            }
            _eventQueues.Enqueue(evt);
        }
    }

    /// <summary>Queues a status event.</summary>
    public void EnqueueEvent(Event evt)
    {
        if (evt is NetStatusEvent s) _nse = s;
        lock (_eventQueues) _eventQueues.Enqueue(evt);
    }

    void Recycle(Event evt)
    {
        if (evt is not NetDataEvent d) return;
        d.Clear();
        if (_freeData.Count < ObjectPool.maxNum) _freeData.Push(d);
    }

    /// <summary>Events waiting for the next frame.</summary>
    public int queuedCount
    {
        get { lock (_eventQueues) return _eventQueues.Count; }
    }

    // Per-frame step -------------------------------------------------------------

    /// <summary>Once a frame on the main thread: delivers the queue, then runs the watchdog.</summary>
    public void HandleMsg(float delay)
    {
        HandleBackgroundFailure();
        if (!useThread && _isConnectSuccess && _socket is { } socket) ReceiveStep(socket, _generation);
        lock (_eventQueues)
        {
            while (_eventQueues.Count > 0) Deliver(_eventQueues.Dequeue());
        }
        long start = Interlocked.Read(ref _swStart);
        if (!dotCutNet && _isConnectSuccess && start >= 0 && clock() - start > receiveTimeout)
        {
            _isConnectSuccess = false;
            StopStopwatch();
            ReConnect("Receive delay");
        }
    }

    void Deliver(Event evt)
    {
        try
        {
            DispatchEvent(evt);
            if (evt is NetDataEvent d) dataInCallBack?.Invoke(d.cmd, d.body_str);
            else if (netStatuCallBack != null && evt.type != null)
            {
                Logger.LogError("----------->>>>netStatuCallBack:" + evt.type);
                netStatuCallBack(evt.type, "");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // One faulty receiver must not stop the delivery of the others.
            Logger.LogError("TcpGameClient delivery of {0} failed: {1}", evt.type, e);
        }
        Recycle(evt);
    }

    // Sending --------------------------------------------------------------------

    public void AddDataPacketListener(int cmd, OnEventHandler handler) => AddEventListener(TcpFrame.CmdText(cmd), handler);

    public void RemoveDataPacketListener(int cmd, OnEventHandler handler) => RemoveEventListener(TcpFrame.CmdText(cmd), handler);

    public int SendString(int cmd, string? json) => Send(cmd, Encoding.UTF8.GetBytes(json ?? "{}"));

    public int SendJson(int cmd, object? data) => SendString(cmd, data == null ? "{}" : JsonSerializer.Serialize(data));

    public int SendBytes(int cmd, byte[]? bytes) => Send(cmd, bytes);

    /// <summary>Sends one frame with the next stamp and returns the stamp; the body is scrambled in place.</summary>
    public int Send(int cmd, byte[]? bytes)
    {
        int stamp = Interlocked.Increment(ref _stamp);
        Sending(TransBytes(cmd, bytes, stamp), Runtime.Current?.isMainThread ?? true);
        return stamp;
    }

    static byte[] TransBytes(int cmd, byte[]? bs, int res)
    {
        bs ??= defaultPack.AsSpan(0, defaultPackLen).ToArray();
        return TcpFrame.Build(cmd, res, bs);
    }

    void Sending(byte[] sendBytes, bool onMainThread)
    {
        Socket? socket;
        int generation;
        lock (_lockState)
        {
            socket = _isConnectSuccess ? _socket : null;
            generation = _generation;
        }
        if (socket != null)
        {
            StartStopwatch();
            try
            {
                lock (_lockSocket) socket.Send(sendBytes);
                Interlocked.Increment(ref _framesSent);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (generation != Volatile.Read(ref _generation)) return;
                _isConnectSuccess = false;
                if (onMainThread) ReConnect(e.Message, Reason(e));
                else ReportBackgroundFailure(e.Message, generation, Reason(e));
            }
            return;
        }
        if (onMainThread) ReConnect("send offlined");
    }

    void HeartbeatLoop()
    {
        while (_heartbeatRunning)
        {
            if (_isConnectSuccess) Sending(headPackCopy, false);
            if (!PauseHeartbeat()) return;
        }
    }

    /// <summary>Waits one heartbeat period; false when the client is disposed or the worker threads are stopped.</summary>
    bool PauseHeartbeat()
    {
        long start = Environment.TickCount64;
        while (true)
        {
            // Read each slice, so a changed period applies to the pause under way.
            long left = start + heartbeatDelay - Environment.TickCount64;
            if (left <= 0) return true;
            if (_heartbeatStop.Wait((int)Math.Min(left, 100)) || !Threader.Sleep(0)) return false;
        }
    }

    void StartStopwatch() => Interlocked.CompareExchange(ref _swStart, clock(), -1);

    void StopStopwatch() => Interlocked.Exchange(ref _swStart, -1);

    /// <summary>Main thread: the game was held <paramref name="seconds"/> (a script debugger's pause), which the receive watchdog does not count.</summary>
    public void ExcludePause(double seconds)
    {
        long start = Interlocked.Read(ref _swStart);
        if (start >= 0) Interlocked.CompareExchange(ref _swStart, start + (long)(seconds * 1000), start);
    }

    // Lifetime -------------------------------------------------------------------

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Clear();
        _HandleMsgTimer.isValid = false;
        _heartbeatRunning = false;
        _heartbeatStop.Set();
        StopStopwatch();
        if (ReferenceEquals(_ins, this)) _ins = null;
    }

    /// <summary>Drops the singleton so the next <see cref="GetIns"/> makes a fresh one (tests, a new runtime).</summary>
    internal static void Reset() => _ins?.Dispose();
}
