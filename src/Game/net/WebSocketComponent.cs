using System.Diagnostics;
using System.Globalization;
using System.Text;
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
/// a heartbeat thread watches for the server's pings and drops a connection that has gone silent for the
/// handshake's pingInterval + pingTimeout (the server drives the heartbeat; the client only answers).
/// The WebSocket delivers messages on its own threads; received events and acknowledgements cross to the main
/// thread through two queues, each under its own lock, and are dispatched once per frame in Update.
/// "open", "close" and "error" are raised on the thread where they happen; everything else on the main thread.
/// </summary>
public sealed class WebSocketComponent : MonoBehaviour
{
    public const int DefaultMaxPayload = 1_000_000;

    /// <summary>Received events (and acknowledgements) that may wait for one frame; more are dropped and logged.</summary>
    public const int MaxQueued = 100_000;

    private static readonly RuntimeSlot<WebSocketComponent> Slot = new();

    /// <summary>The live component of the running game (one left over from a finished run does not count).</summary>
    public static WebSocketComponent? instance
    {
        get => Slot.Value is { } i && !i.IsDestroyed && i._runtime == GameRuntime.CurrentOrNull ? i : null;
        private set => Slot.Value = value;
    }

    /// <summary>Tests put a scripted socket here; the game uses the real one.</summary>
    internal static Func<string, IWebSocketClient> ClientFactory { get; set; } = static url => new ClientWebSocketClient(url);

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
    private Logger? _log;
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
    private Thread? pingThread;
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
    public double SecondsUntilRetry => Math.Max(0, Seconds(Interlocked.Read(ref _retryAt) - Stopwatch.GetTimestamp()));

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

    /// <summary>Worker threads of this component that are still running (tests check that none leak).</summary>
    internal int LiveThreads => (socketThread?.IsAlive == true ? 1 : 0) + (pingThread?.IsAlive == true ? 1 : 0);

    // ---- lifecycle ----------------------------------------------------------------------------------

    protected override void Awake()
    {
        if (instance is { } other && other != this && !other._duplicate)
        {
            _duplicate = true;
            Destroy(gameObject);
            return;
        }
        _runtime = GameRuntime.Current;
        instance = this;
        DontDestroyOnLoad(gameObject);
        _log = _runtime.Log;
        GameManager? gm = GameManager.instance;
        string host = gm?.getWebSocketUrl() ?? "127.0.0.1";
        string port = gm?.getWebSocketPort() ?? "2558";
        if (gm is null)
        {
            Debug.LogWarning("WebSocketComponent created without a GameManager; using " + host + ":" + port + ".");
        }
        _url = ServerAddress.SocketUrl(host, port, PlatformServices.Current.Settings.MultiplayerServerSecure);
        sid = null;
        packetId = 0;
        try
        {
            ws = ClientFactory(_url);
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
            real.Log = line => Write(LogLevel.Warning, line);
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
        // Stop both threads at once without waiting; the socket is cut.
        connected = false;
        _wake.Set();
        ws?.Abort();
        if (Slot.Value == this)
        {
            Slot.Value = null;
        }
    }

    /// <summary>Starts the socket and heartbeat threads (once; a second call while they run does nothing).</summary>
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
        pingThread = new Thread(() => RunPingThread(client)) { IsBackground = true, Name = "Socket.IO heartbeat" };
        socketThread.Start();
        pingThread.Start();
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

    // ---- handlers -----------------------------------------------------------------------------------

    public void On(string ev, Action<SocketIOEvent> callback)
    {
        ArgumentNullException.ThrowIfNull(ev);
        ArgumentNullException.ThrowIfNull(callback);
        lock (_handlersLock)
        {
            handlers[ev] = handlers.TryGetValue(ev, out Action<SocketIOEvent>[]? list) ? [.. list, callback] : [callback];
        }
    }

    public void Off(string ev, Action<SocketIOEvent> callback)
    {
        lock (_handlersLock)
        {
            if (ev is null || callback is null || !handlers.TryGetValue(ev, out Action<SocketIOEvent>[]? list))
            {
                return;
            }
            int at = Array.IndexOf(list, callback);
            if (at < 0)
            {
                return;
            }
            if (list.Length == 1)
            {
                handlers.Remove(ev);
                return;
            }
            var shorter = new Action<SocketIOEvent>[list.Length - 1];
            Array.Copy(list, 0, shorter, 0, at);
            Array.Copy(list, at + 1, shorter, at, list.Length - at - 1);
            handlers[ev] = shorter;
        }
    }

    internal int HandlerCount(string ev)
    {
        lock (_handlersLock)
        {
            return handlers.TryGetValue(ev, out Action<SocketIOEvent>[]? list) ? list.Length : 0;
        }
    }

    // ---- emitting -----------------------------------------------------------------------------------

    public void Emit(string ev) => EmitMessage(-1, ev, null);

    public void Emit(string ev, JSONObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        EmitMessage(-1, ev, data);
    }

    public void Emit(string ev, Action<JSONObject> action) => EmitMessage(AddAck(action), ev, null);

    public void Emit(string ev, JSONObject data, Action<JSONObject> action)
    {
        ArgumentNullException.ThrowIfNull(data);
        EmitMessage(AddAck(action), ev, data);
    }

    private int AddAck(Action<JSONObject> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (ackQueueLock)
        {
            int id = ++packetId;
            ackList.Add(new Ack(id, Stopwatch.GetTimestamp(), action));
            return id;
        }
    }

    [ThreadStatic]
    private static StringBuilder? _emitScratch;

    /// <summary>"42" [id] ["name"(,data)]; the name is written as a JSON string, whatever it contains.</summary>
    private void EmitMessage(int id, string ev, JSONObject? data)
    {
        ArgumentNullException.ThrowIfNull(ev);
        StringBuilder sb = _emitScratch ?? new StringBuilder(256);
        _emitScratch = null;
        string text;
        try
        {
            sb.Clear();
            sb.Append("42");
            if (id >= 0)
            {
                sb.Append(id.ToString(CultureInfo.InvariantCulture));
            }
            sb.Append('[');
            JSONObject.WriteString(sb, ev);
            if (data is not null)
            {
                sb.Append(',');
                data.WriteTo(sb);
            }
            sb.Append(']');
            text = sb.ToString();
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ArgumentException)
        {
            // An unwritable argument loses this one packet, as the protocol allows.
            Write(LogLevel.Warning, "Packet encoding failed for event '" + ev + "': " + e.Message);
            return;
        }
        finally
        {
            if (sb.Capacity <= 64 * 1024)
            {
                _emitScratch = sb;
            }
        }
        SendWhenJoined(text);
    }

    /// <summary>Encodes and sends; a packet that cannot be encoded is dropped.</summary>
    internal void EmitPacket(Packet packet)
    {
        string text;
        try
        {
            text = encoder.Encode(packet);
        }
        catch (SocketIOException)
        {
            return;
        }
        SendWhenJoined(text);
    }

    private void EmitPacketNow(Packet packet)
    {
        try
        {
            ws?.Send(encoder.Encode(packet));
        }
        catch (SocketIOException)
        {
            // Dropped, as any packet that cannot be encoded.
        }
    }

    // Events wait for the server to confirm the namespace join: the official server closes a connection that
    // sends an event before it. While the socket is down, a packet is lost.
    private void SendWhenJoined(string text)
    {
        IWebSocketClient? client = ws;
        if (client is null)
        {
            return;
        }
        if (_joined)
        {
            client.Send(text);
            return;
        }
        lock (_pendingUntilJoined)
        {
            if (!_joined && client.IsOpen)
            {
                if (_pendingUntilJoined.Count < 10_000)
                {
                    _pendingUntilJoined.Add(text);
                }
                return;
            }
        }
        if (_joined)
        {
            client.Send(text);
        }
    }

    private void FlushPending(IWebSocketClient client)
    {
        lock (_pendingUntilJoined)
        {
            foreach (string t in _pendingUntilJoined)
            {
                client.Send(t);
            }
            _pendingUntilJoined.Clear();
            _joined = true;
        }
    }

    // ---- raising events -----------------------------------------------------------------------------

    private void EmitEvent(string name) => EmitEvent(new SocketIOEvent(name));

    private void EmitEvent(SocketIOEvent ev)
    {
        Action<SocketIOEvent>[]? list;
        lock (_handlersLock)
        {
            handlers.TryGetValue(ev.name, out list);
        }
        if (list is null)
        {
            return;
        }
        foreach (Action<SocketIOEvent> h in list)
        {
            try
            {
                h(ev);
            }
            catch (Exception e)
            {
                // One failing handler never stops the others, nor the connection.
                Write(LogLevel.Warning, "Handler for '" + ev.name + "' failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    private void InvokeAck(Packet packet)
    {
        Ack? found = null;
        lock (ackQueueLock)
        {
            for (int k = 0; k < ackList.Count; k++)
            {
                if (ackList[k].PacketId == packet.id)
                {
                    found = ackList[k];
                    ackList.RemoveAt(k);
                    break;
                }
            }
        }
        if (found is null)
        {
            return;
        }
        try
        {
            found.Value.Callback(packet.json!);
        }
        catch (Exception e)
        {
            Write(LogLevel.Warning, "Acknowledgement callback " + packet.id + " failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    // ---- per frame (main thread) --------------------------------------------------------------------

    protected override void Update()
    {
        if (_duplicate)
        {
            return;
        }
        Queue<SocketIOEvent> events;
        lock (eventQueueLock)
        {
            events = eventQueue;
            eventQueue = _eventsOut;
            _eventsOut = events;
        }
        while (events.TryDequeue(out SocketIOEvent? ev))
        {
            EmitEvent(ev);
        }
        _floodLogged = false;

        Queue<Packet> acks;
        lock (ackQueueLock)
        {
            acks = ackQueue;
            ackQueue = _acksOut;
            _acksOut = acks;
        }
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
            if (ackList.Count > 0 && Seconds(Stopwatch.GetTimestamp() - ackList[0].Created) >= ackExpirationTime)
            {
                ackList.RemoveAt(0);
            }
        }
    }

    private static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;

    // ---- worker threads -----------------------------------------------------------------------------

    private void RunSocketThread(IWebSocketClient client)
    {
        int failures = 0;
        while (connected)
        {
            if (client.IsOpen)
            {
                _wake.Wait(reconnectDelay);
                continue;
            }
            if (failures > 0)
            {
                double baseDelay = Math.Min(reconnectBackoffMin * Math.Pow(2, failures - 1), reconnectBackoffMax);
                double delay = baseDelay * (0.5 + _jitter.Value);
                Interlocked.Exchange(ref _retryAt, Stopwatch.GetTimestamp() + (long)(delay * Stopwatch.Frequency));
                _wake.Wait(TimeSpan.FromSeconds(delay));
                if (!connected)
                {
                    break;
                }
            }
            BeginConnection(client);
            try
            {
                client.Connect();
            }
            catch (Exception e)
            {
                Write(LogLevel.Warning, "Connecting to " + _url + " failed: " + e.Message);
            }
            if (!client.IsOpen)
            {
                failures++;
                continue;
            }
            // Wait for this connection to end, then judge it: only a finished handshake resets the back-off.
            while (connected && client.IsOpen)
            {
                _wake.Wait(reconnectDelay);
            }
            failures = _handshaken ? 0 : failures + 1;
        }
        try
        {
            client.Close();
        }
        catch (Exception e)
        {
            Write(LogLevel.Warning, "Closing the connection failed: " + e.Message);
        }
    }

    private void BeginConnection(IWebSocketClient client)
    {
        lock (_pendingUntilJoined)
        {
            _joined = false;
            _pendingUntilJoined.Clear();
        }
        _handshaken = false;
        client.MaxMessageBytes = DefaultMaxPayload;
        Interlocked.Exchange(ref _deadAfterTicks, (long)((pingInterval + pingTimeout) * Stopwatch.Frequency));
        Interlocked.Exchange(ref _lastServerPing, Stopwatch.GetTimestamp());
    }

    private void RunPingThread(IWebSocketClient client)
    {
        while (connected)
        {
            if (!client.IsOpen)
            {
                _wake.Wait(100);
                continue;
            }
            long silent = Stopwatch.GetTimestamp() - Interlocked.Read(ref _lastServerPing);
            if (silent > Interlocked.Read(ref _deadAfterTicks))
            {
                Write(LogLevel.Warning, "No heartbeat from the multiplayer server for " + Seconds(silent).ToString("0.0", CultureInfo.InvariantCulture) +
                                        " s; dropping the connection.");
                client.Abort();
                continue;
            }
            _wake.Wait(50);
        }
    }

    // ---- WebSocket notifications (WebSocket threads) ------------------------------------------------

    private void OnOpen()
    {
        Interlocked.Exchange(ref _lastServerPing, Stopwatch.GetTimestamp());
        EmitEvent("open");
    }

    private void OnError(string message)
    {
        Write(LogLevel.Info, "Multiplayer connection error: " + message);
        EmitEvent("error");
    }

    private void OnClose()
    {
        lock (_pendingUntilJoined)
        {
            _joined = false;
            _pendingUntilJoined.Clear();
        }
        EmitEvent("close");
        _wake.Set();
        _wake.Reset();
    }

    private void OnMessage(string data)
    {
        Packet packet;
        try
        {
            packet = decoder.Decode(data);
        }
        catch (SocketIOException e)
        {
            Write(LogLevel.Warning, Decoder.Clip(e.Message));
            return;
        }
        switch (packet.enginePacketType)
        {
            case EnginePacketType.OPEN:
                HandleOpen(packet);
                break;
            case EnginePacketType.CLOSE:
                EmitEvent("close");
                break;
            case EnginePacketType.PING:
                HandlePing();
                break;
            case EnginePacketType.PONG:
                HandlePong();
                break;
            case EnginePacketType.MESSAGE:
                HandleMessage(packet);
                break;
        }
    }

    private void HandleOpen(Packet packet)
    {
        if (_handshaken)
        {
            // One handshake per connection; a repeated OPEN would make us join twice, which the server punishes.
            Write(LogLevel.Warning, "Ignored a repeated handshake from the server.");
            return;
        }
        JSONObject? hs = packet.json;
        if (hs is { IsObject: true })
        {
            if (hs.GetField("sid") is { IsString: true } s)
            {
                sid = s.str;
            }
            // Whatever the server claims, the deadline stays between a millisecond and an hour.
            float interval = hs.GetField("pingInterval") is { IsNumber: true } pi && pi.n > 0 ? Math.Clamp(pi.n / 1000f, 0.001f, 3600f) : pingInterval;
            float timeout = hs.GetField("pingTimeout") is { IsNumber: true } pt && pt.n > 0 ? Math.Clamp(pt.n / 1000f, 0.001f, 3600f) : pingTimeout;
            Interlocked.Exchange(ref _deadAfterTicks, (long)((interval + timeout) * Stopwatch.Frequency));
            if (hs.GetField("maxPayload") is { IsNumber: true } mp && mp.n >= 1 && ws is not null)
            {
                ws.MaxMessageBytes = (int)Math.Min(mp.n, int.MaxValue);
            }
        }
        Interlocked.Exchange(ref _lastServerPing, Stopwatch.GetTimestamp());
        _handshaken = true;
        Interlocked.Increment(ref _handshakes);
        int query = _url.IndexOf('?', StringComparison.Ordinal);
        Write(LogLevel.Info, "Connected to the multiplayer server " + (query > 0 ? _url[..query] : _url) + ".");
        // Join the default namespace; events wait until the server confirms it.
        ws?.Send("40");
        EmitEvent("open");
    }

    private void HandlePing()
    {
        Interlocked.Exchange(ref _lastServerPing, Stopwatch.GetTimestamp());
        ws?.Send("3");
    }

    // The client sends no pings under Engine.IO 4, so a PONG answers nothing of ours and is ignored.
    private static void HandlePong()
    {
    }

    private void HandleMessage(Packet packet)
    {
        if (packet.nsp != "/")
        {
            // The game lives in the default namespace only; nothing addressed elsewhere is ours.
            return;
        }
        switch (packet.socketPacketType)
        {
            case SocketPacketType.CONNECT:
                if (ws is not null)
                {
                    FlushPending(ws);
                }
                return;
            case SocketPacketType.DISCONNECT:
                Write(LogLevel.Warning, "The multiplayer server closed our session; reconnecting.");
                ws?.Abort();
                return;
            case SocketPacketType.ERROR:
                Write(LogLevel.Warning, "The multiplayer server refused the namespace: " + Decoder.Clip(packet.json?.ToString() ?? ""));
                return;
        }
        if (packet.json is null)
        {
            return;
        }
        if (packet.socketPacketType == SocketPacketType.ACK)
        {
            lock (ackQueueLock)
            {
                foreach (Ack a in ackList)
                {
                    if (a.PacketId == packet.id)
                    {
                        if (ackQueue.Count < MaxQueued)
                        {
                            ackQueue.Enqueue(packet);
                        }
                        return;
                    }
                }
            }
            return;
        }
        if (packet.socketPacketType == SocketPacketType.EVENT)
        {
            SocketIOEvent ev;
            try
            {
                ev = parser.Parse(packet.json);
            }
            catch (SocketIOException e)
            {
                Write(LogLevel.Warning, "Dropped an event from the server: " + e.Message);
                return;
            }
            lock (eventQueueLock)
            {
                if (eventQueue.Count >= MaxQueued)
                {
                    // A server flooding us faster than frames run would otherwise grow memory without end.
                    if (!_floodLogged)
                    {
                        _floodLogged = true;
                        Write(LogLevel.Warning, "More than " + MaxQueued + " server events waiting for one frame; dropping the rest.");
                    }
                    return;
                }
                eventQueue.Enqueue(ev);
            }
        }
    }

    private void Write(LogLevel level, string line)
    {
        if (_log is not null)
        {
            _log.Write(level, line);
        }
        else
        {
            Debug.Log(line);
        }
    }

    private readonly record struct Ack(int PacketId, long Created, Action<JSONObject> Callback);
}
