using System.Diagnostics;
using ThrottleCircuit.Online;
using ThrottleCircuit.Platform;
using Debug = ThrottleCircuit.Engine.Diagnostics.Debug;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;

namespace WebSocketIO;

/// <summary>
/// The game's one Socket.IO session (Engine.IO 4, WebSocket transport) with the multiplayer server.
///
/// Threads: a socket thread connects and reconnects (with a randomised back-off while the server is away);
/// a heartbeat timer watches for the server's pings and drops a connection that has gone silent for the
/// handshake's pingInterval + pingTimeout (the server drives the heartbeat; the client only answers).
/// Every wait and deadline reads the platform services' network clock, so tests drive them on a fake clock.
/// The WebSocket delivers messages on its own threads; received events and acknowledgements cross to the main
/// thread through two queues, each under its own lock, and are dispatched once per frame in Update.
/// "open", "close" and "error" are raised on the thread where they happen; everything else on the main thread.
/// </summary>
public sealed partial class WebSocketComponent : MonoBehaviour
{
    /// <summary>Messages longer than this are not taken from any server unless settings.json says otherwise.</summary>
    public const int DefaultMaxPayload = 1_000_000;

    /// <summary>Received events (and acknowledgements) that may wait for one frame; more are dropped and logged.</summary>
    public const int MaxQueued = 100_000;

    private static readonly SessionSlot<WebSocketComponent> Slot = new();

    /// <summary>The live component of the running game (one left over from a finished run does not count).</summary>
    public static WebSocketComponent? instance => Slot.Live;

    /// <summary>
    /// The connection a session component (<paramref name="who"/>) takes at its start; null when the game has none,
    /// and then the error log says what is off without it.
    /// </summary>
    internal static WebSocketComponent? For(string who, string withoutIt)
    {
        if (instance is { } ws)
        {
            return ws;
        }
        Debug.LogError(who + " started without a WebSocketComponent; " + withoutIt + ".");
        return null;
    }

    // ---- settings -----------------------------------------------------------------------------------

    public bool autoConnect = true;

    /// <summary>Milliseconds the socket thread sleeps between checks of a live connection.</summary>
    public int reconnectDelay = 5;

    /// <summary>Seconds after which an unanswered acknowledgement callback is dropped.</summary>
    public float ackExpirationTime = 1800f;

    /// <summary>Seconds; replaced by the server's values from each handshake.</summary>
    public float pingInterval = 25f;

    public float pingTimeout = 60f;

    /// <summary>Seconds before the first retry after a failed attempt; doubles per failure up to the maximum.</summary>
    public float reconnectBackoffMin = 1f;

    public float reconnectBackoffMax = 5f;

    // ---- state --------------------------------------------------------------------------------------

    private readonly Encoder encoder = new();
    private readonly Decoder decoder = new();
    private readonly Parser parser = new();
    private readonly object _handlersLock = new();
    private readonly Dictionary<string, Action<SocketIOEvent>[]> handlers = new(StringComparer.Ordinal);
    private readonly object eventQueueLock = new();
    private Queue<SocketIOEvent> eventQueue = new();
    private Queue<SocketIOEvent> _eventsOut = new();
    private readonly object ackQueueLock = new();
    private Queue<Packet> ackQueue = new();
    private Queue<Packet> _acksOut = new();
    private readonly List<Ack> ackList = [];
    private readonly List<string> _pendingUntilJoined = [];
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly GameRandom _jitter = new(Environment.TickCount);

    private IWebSocketClient? ws;
    private LogThrottle? _throttle;
    private GameRuntime? _runtime;
    private string _url = "";
    private string? _sid;
    private int packetId;
    private volatile bool connected;
    private volatile bool wsConnected;
    private volatile bool _joined;
    private volatile bool _handshaken;
    private long _lastServerPing;
    private long _deadAfterTicks;
    private Thread? socketThread;
    private ITimer? _heartbeat;
    private TimeProvider _clock = TimeProvider.System;
    private int _receiveLimit = DefaultMaxPayload;
    private bool _duplicate;
    private volatile bool _floodLogged;

    public string url => _url;

    /// <summary>The Engine.IO session id of the latest handshake; null before the first one.</summary>
    public string? sid
    {
        get => Volatile.Read(ref _sid);
        set => Volatile.Write(ref _sid, value);
    }

    /// <summary>A connection is wanted (not: the WebSocket is open).</summary>
    public bool IsConnected => connected;

    /// <summary>The socket is open and the default namespace joined, so emits reach the server.</summary>
    public bool IsReady => _joined && ws is { IsOpen: true };

    public IWebSocketClient? socket => ws;

    private long _retryAt;
    private int _handshakes;
    private int _handshakesSeen;

    /// <summary>Seconds until the socket thread tries to connect again (0 while connected or trying).</summary>
    public double SecondsUntilRetry => Math.Max(0, Seconds(Interlocked.Read(ref _retryAt) - _clock.GetTimestamp()));

    /// <summary>The acknowledgement id handed out last (ids start at 1 and are not reset on reconnection).</summary>
    public int LastPacketId => Volatile.Read(ref packetId);

    internal int PendingAcks
    {
        get
        {
            lock (ackQueueLock)
            {
                return ackList.Count;
            }
        }
    }

    /// <summary>The socket thread and heartbeat timer of this component that still run (tests check that none leak).</summary>
    internal int LiveThreads => (socketThread?.IsAlive == true ? 1 : 0) + (Volatile.Read(ref _heartbeat) is null ? 0 : 1);

    // ---- lifecycle ----------------------------------------------------------------------------------

    protected override void Awake()
    {
        if (!Slot.Claim(this))
        {
            _duplicate = true;
            return;
        }
        _runtime = GameRuntime.Current;
        PlatformServices services = PlatformServices.Current;
        _clock = services.NetworkClock;
        _throttle = new LogThrottle(_runtime.Log, _clock, LogRepeatWindow);
        decoder.Log = line => Write(LogLevel.Warning, "unreadable JSON", line);
        _receiveLimit = services.Settings.MultiplayerMaxMessageBytes;
        GameManager? gm = GameManager.instance;
        string host = gm?.getWebSocketUrl() ?? "127.0.0.1";
        string port = gm?.getWebSocketPort() ?? "2558";
        if (gm is null)
        {
            Debug.LogWarning("WebSocketComponent created without a GameManager; using " + host + ":" + port + ".");
        }
        _url = ServerAddress.SocketUrl(host, port, services.Settings.MultiplayerServerSecure);
        sid = null;
        packetId = 0;
        try
        {
            ws = services.SocketClients(_url);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException)
        {
            Debug.LogError("Multiplayer server address is not usable (" + e.Message + "); staying offline.");
            ws = null;
            return;
        }
        ws.OnOpen += OnOpen;
        ws.OnMessage += OnMessage;
        ws.OnError += OnError;
        ws.OnClose += OnClose;
        if (ws is ClientWebSocketClient real)
        {
            real.Log = line => Write(LogLevel.Warning, KindOf(line), line);
        }
        wsConnected = false;
        connected = false;
    }

    protected override void Start()
    {
        if (autoConnect && !_duplicate)
        {
            Connect();
        }
    }

    protected override void OnApplicationQuit()
    {
        if (!_duplicate && connected)
        {
            Close();
        }
    }

    protected override void OnDestroy()
    {
        if (_duplicate)
        {
            return;
        }
        // Stop the socket thread and heartbeat without waiting; the socket is cut.
        connected = false;
        _wake.Set();
        ws?.Abort();
        Slot.Release(this);
    }

    /// <summary>Starts the socket thread and heartbeat (once; a second call while they run does nothing).</summary>
    public void Connect()
    {
        if (ws is null || connected)
        {
            return;
        }
        connected = true;
        _wake.Reset();
        IWebSocketClient client = ws;
        socketThread = new Thread(() => RunSocketThread(client)) { IsBackground = true, Name = "Socket.IO connect" };
        socketThread.Start();
    }

    /// <summary>Leaves the namespace ("41"), ends the Engine.IO session ("1") and stops reconnecting.</summary>
    public void Close()
    {
        EmitClose();
        connected = false;
        _wake.Set();
    }

    private void EmitClose()
    {
        if (ws is null)
        {
            return;
        }
        var nsDisconnect = new Packet(EnginePacketType.MESSAGE, SocketPacketType.DISCONNECT, -1, "/", -1, new JSONObject());
        EmitPacketNow(nsDisconnect);
        EmitPacketNow(new Packet(EnginePacketType.CLOSE));
    }

    // ---- per frame (main thread) --------------------------------------------------------------------

    // The socket thread fills one queue while the frame empties the other: a swap under the lock hands the frame
    // everything that has arrived, and the socket thread never waits for the handlers.
    private static Queue<T> TakeArrived<T>(object gate, ref Queue<T> filling, ref Queue<T> spare)
    {
        lock (gate)
        {
            Queue<T> arrived = filling;
            filling = spare;
            spare = arrived;
            return arrived;
        }
    }

    protected override void Update()
    {
        if (_duplicate)
        {
            return;
        }
        // What has already arrived is delivered in this frame even when the receive thread has not run yet.
        ws?.Poll();
        Queue<SocketIOEvent> events = TakeArrived(eventQueueLock, ref eventQueue, ref _eventsOut);
        while (events.TryDequeue(out SocketIOEvent? ev))
        {
            EmitEvent(ev);
        }
        _floodLogged = false;
        _throttle?.Flush();

        Queue<Packet> acks = TakeArrived(ackQueueLock, ref ackQueue, ref _acksOut);
        while (acks.TryDequeue(out Packet? p))
        {
            InvokeAck(p);
        }

        bool ready = IsReady;
        int handshakes = Volatile.Read(ref _handshakes);
        if (ready && wsConnected && handshakes != _handshakesSeen)
        {
            // Dropped and back between two frames: the handlers still hear of both, so a session can sign in again.
            EmitEvent("disconnect");
            EmitEvent("connect");
        }
        else if (ready != wsConnected)
        {
            wsConnected = ready;
            EmitEvent(ready ? "connect" : "disconnect");
        }
        if (ready)
        {
            _handshakesSeen = handshakes;
        }

        lock (ackQueueLock)
        {
            if (ackList.Count > 0 && Seconds(_clock.GetTimestamp() - ackList[0].Created) >= ackExpirationTime)
            {
                ackList.RemoveAt(0);
            }
        }
    }

    /// <summary>
    /// Sleeps on the calling thread until the server's next event or acknowledgement is ready for a frame to
    /// dispatch or the connection has ended (true), or <paramref name="timeout"/> has passed (false). A loop with nothing to do between frames
    /// waits here in place of stepping frames back to back: the socket wakes it directly, and it holds no processor
    /// while the server works. wss:// cannot wait so and returns false at once.
    /// </summary>
    public bool WaitForTraffic(TimeSpan timeout)
    {
        if (HasArrived())
        {
            return true;
        }
        IWebSocketClient? client = ws;
        return client is not null && client.WaitForMessage(Micros(timeout), _hasArrived ??= HasArrived);
    }

    // Made once: a loop waits here every round trip, and a method group would be a new delegate each time.
    private Func<bool>? _hasArrived;

    private static int Micros(TimeSpan t) => (int)Math.Clamp(t.TotalMicroseconds, 0, int.MaxValue);

    /// <summary>An event or acknowledgement has arrived for the next frame to dispatch.</summary>
    internal bool HasArrived()
    {
        lock (eventQueueLock)
        {
            if (eventQueue.Count > 0)
            {
                return true;
            }
        }
        lock (ackQueueLock)
        {
            return ackQueue.Count > 0;
        }
    }

    private void Write(LogLevel level, string line) => Write(level, line, line);

    /// <summary>A line from the game's network traffic, written through this connection's throttle.</summary>
    internal void Log(LogLevel level, string kind, string line) => Write(level, kind, line);

    /// <summary>Logs through the throttle: lines of one <paramref name="kind"/> are counted, not repeated.</summary>
    private void Write(LogLevel level, string kind, string line)
    {
        if (_throttle is not null)
        {
            _throttle.Write(level, kind, line);
        }
        else
        {
            Debug.Log(line);
        }
    }

    /// <summary>The kind of a line that names its detail after a colon ("Dropped ...: detail").</summary>
    private static string KindOf(string line)
    {
        int colon = line.IndexOf(':', StringComparison.Ordinal);
        return colon > 0 ? line[..colon] : line;
    }

    /// <summary>How long a kind of network log line is counted before its count is written.</summary>
    public static readonly TimeSpan LogRepeatWindow = TimeSpan.FromSeconds(60);

    private readonly record struct Ack(int PacketId, long Created, Action<JSONObject> Callback);
}
