using System.Net.Security;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace WebSocketIO;

/// <summary>
/// <see cref="IWebSocketClient"/> for Engine.IO's WebSocket transport. Each connection gets a fresh socket, a receive
/// loop and a sender that writes queued texts one at a time. ws:// runs on our own socket and framing
/// (<see cref="DirectConnection"/>): its receive thread is the one the kernel wakes, and the frame loop may read
/// what has already arrived itself (<see cref="Poll"/>). wss:// runs on the runtime's ClientWebSocket, which
/// brings TLS and its certificate checks.
/// </summary>
public sealed partial class ClientWebSocketClient : IWebSocketClient
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly Uri _uri;
    private readonly object _gate = new();
    private Connection? _current;

    /// <summary>A client for a ws:// (plain) or wss:// (TLS) URL on any host the player configured.</summary>
    public ClientWebSocketClient(string url)
    {
        _uri = new Uri(url);
        if (_uri.Scheme is not ("ws" or "wss"))
        {
            throw new ArgumentException("A server URL starts with ws:// or wss://: " + url, nameof(url));
        }
    }

    /// <summary>
    /// One more root certificate to trust for wss:// servers, besides the system's (a private server with its own
    /// certificate authority). The server's certificate is checked in full either way: its chain, dates and name.
    /// </summary>
    public X509Certificate2? TrustedRoot { get; set; }

    public event Action? OnOpen;
    public event Action<string>? OnMessage;
    public event Action<string>? OnError;
    public event Action? OnClose;

    public int MaxMessageBytes { get; set; } = 1_000_000;

    /// <summary>How long one connect attempt (TCP and the HTTP upgrade) may take; a frozen server never answers.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Called with a line to log (from any thread); the component routes it to the game log.</summary>
    public Action<string>? Log { get; set; }

    public bool IsOpen
    {
        get
        {
            Connection? c = Volatile.Read(ref _current);
            return c is not null && c.IsOpen;
        }
    }

    public void Connect()
    {
        Connection c;
        try
        {
            c = _uri.Scheme == "ws" ? new DirectConnection(this, PlainWebSocket.Connect(_uri, ConnectTimeout)) : new RuntimeConnection(this, ConnectTls());
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException or IOException)
        {
            OnError?.Invoke(e.Message);
            return;
        }
        Connection? old;
        lock (_gate)
        {
            old = _current;
            _current = c;
        }
        old?.Abort();
        OnOpen?.Invoke();
        c.Start();
    }

    private ClientWebSocket ConnectTls()
    {
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.Zero; // Engine.IO runs its own heartbeat
        if (TrustedRoot is { } root)
        {
            socket.Options.RemoteCertificateValidationCallback = (_, cert, _, errors) => TrustedBy(root, cert, errors);
        }
        using var cts = new CancellationTokenSource(ConnectTimeout);
        try
        {
            socket.ConnectAsync(_uri, cts.Token).GetAwaiter().GetResult();
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    // The system's verdict, except that a chain ending in the extra root counts as trusted; a wrong name, a
    // certificate out of date or one that chains elsewhere still fails.
    private static bool TrustedBy(X509Certificate2 root, X509Certificate? presented, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }
        if (presented is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0)
        {
            return false;
        }
        using var cert = X509CertificateLoader.LoadCertificate(presented.GetRawCertData());
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(root);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(cert);
    }

    public bool Send(string text)
    {
        Connection? c = Volatile.Read(ref _current);
        return c is not null && !c.Ended && c.Enqueue(text);
    }

    /// <summary>Delivers, on the calling thread, what has already arrived; never waits (ws:// only).</summary>
    public void Poll() => Volatile.Read(ref _current)?.Poll();

    /// <summary>Waits on the calling thread for a message (ws:// only; wss:// returns false at once).</summary>
    public bool WaitForMessage(int micros, Func<bool> arrived) => Volatile.Read(ref _current)?.WaitForMessage(micros, arrived) ?? false;

    public void Close() => Volatile.Read(ref _current)?.CloseGracefully();

    public void Abort() => Volatile.Read(ref _current)?.Abort();

    public void Dispose() => Abort();

    private void Ended(Connection c, string? error)
    {
        if (error is not null)
        {
            OnError?.Invoke(error);
        }
        OnClose?.Invoke();
        lock (_gate)
        {
            if (_current == c)
            {
                _current = null;
            }
        }
    }

    /// <summary>A text to send, or a control frame the direct connection answers with (pong, close).</summary>
    private readonly record struct Outgoing(string? Text, byte Opcode = 0, byte[]? Payload = null);

    /// <summary>One connection's sending, message delivery and ending; the two transports differ in framing and reading.</summary>
    private abstract class Connection(ClientWebSocketClient owner)
    {
        protected readonly ClientWebSocketClient Owner = owner;
        private readonly object _sendGate = new();
        private readonly Queue<Outgoing> _outbox = new();
        private bool _sending;
        private bool _sendClosed;
        private int _ended;

        public bool Ended => Volatile.Read(ref _ended) != 0;

        public abstract bool IsOpen { get; }

        public abstract void Start();

        public virtual void Poll()
        {
        }

        public virtual bool WaitForMessage(int micros, Func<bool> arrived) => false;

        public bool Enqueue(string text) => Enqueue(new Outgoing(text));

        // One send in flight at a time. The caller that finds the socket idle writes its text itself, so a lone
        // message costs no thread hop; texts that arrive meanwhile queue up, and whoever holds the socket drains
        // them in order before letting go. A send that cannot finish at once continues asynchronously and keeps
        // the socket until the queue is empty.
        protected bool Enqueue(Outgoing item)
        {
            lock (_sendGate)
            {
                if (_sendClosed)
                {
                    return false;
                }
                if (_sending)
                {
                    _outbox.Enqueue(item);
                    return true;
                }
                _sending = true;
            }
            Drain(item);
            return true;
        }

        private void Drain(Outgoing? next)
        {
            try
            {
                while (next is { } item)
                {
                    ValueTask vt = SendOne(item);
                    if (!vt.IsCompleted)
                    {
                        _ = DrainAsync(vt);
                        return;
                    }
                    vt.GetAwaiter().GetResult();
                    next = TakeNext();
                }
            }
            catch (Exception e) when (IsConnectionFault(e))
            {
                StopSending();
            }
        }

        private async Task DrainAsync(ValueTask pending)
        {
            try
            {
                await pending.ConfigureAwait(false);
                Outgoing? next = TakeNext();
                while (next is { } item)
                {
                    await SendOne(item).ConfigureAwait(false);
                    next = TakeNext();
                }
            }
            catch (Exception e) when (IsConnectionFault(e))
            {
                // The receive loop reports the end of the connection.
                StopSending();
            }
        }

        protected static bool IsConnectionFault(Exception e) =>
            e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException or InvalidOperationException or System.Net.Sockets.SocketException or TimeoutException;

        protected abstract ValueTask SendOne(Outgoing item);

        private Outgoing? TakeNext()
        {
            lock (_sendGate)
            {
                if (_outbox.TryDequeue(out Outgoing t))
                {
                    return t;
                }
                _sending = false;
                Monitor.PulseAll(_sendGate);
                return null;
            }
        }

        private void StopSending()
        {
            lock (_sendGate)
            {
                _sendClosed = true;
                _outbox.Clear();
                _sending = false;
                Monitor.PulseAll(_sendGate);
            }
        }

        /// <summary>Refuses new texts and waits (bounded) until the queued ones are written; false if time ran out.</summary>
        protected bool FlushSends(TimeSpan limit)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            lock (_sendGate)
            {
                _sendClosed = true;
                while (_sending || _outbox.Count > 0)
                {
                    TimeSpan left = limit - sw.Elapsed;
                    if (left <= TimeSpan.Zero)
                    {
                        return false;
                    }
                    Monitor.Wait(_sendGate, left);
                }
                return true;
            }
        }

        /// <summary>A complete text message: checked as UTF-8, then handed to the component.</summary>
        protected void Deliver(byte[] message, int length)
        {
            string text;
            try
            {
                text = StrictUtf8.GetString(message, 0, length);
            }
            catch (DecoderFallbackException)
            {
                Owner.Log?.Invoke("Dropped a server message that is not UTF-8 text.");
                return;
            }
            if (text.Length == 0)
            {
                return;
            }
            try
            {
                Owner.OnMessage?.Invoke(text);
            }
            catch (Exception e)
            {
                Owner.Log?.Invoke("A received message could not be handled: " + e.Message);
            }
        }

        protected void Finish(string? error)
        {
            if (Interlocked.Exchange(ref _ended, 1) != 0)
            {
                return;
            }
            StopSending();
            Release();
            Owner.Ended(this, error);
        }

        /// <summary>Cuts the socket (once); a receive loop waiting on it wakes and ends.</summary>
        protected abstract void Release();

        public void CloseGracefully()
        {
            if (Ended)
            {
                return;
            }
            // Let what is queued ("41", "1") go out, then say goodbye; a peer that does not answer is cut off.
            bool flushed = FlushSends(TimeSpan.FromSeconds(1));
            try
            {
                if (flushed)
                {
                    SayGoodbye();
                }
            }
            catch (Exception e) when (IsConnectionFault(e))
            {
                // Closing a broken connection: nothing more to do than cut it.
            }
            Finish(null);
        }

        /// <summary>Sends the close frame, waiting at most a second.</summary>
        protected abstract void SayGoodbye();

        public void Abort() => Finish(null);
    }

    /// <summary>wss://: the runtime's ClientWebSocket, its receive loop on the pool between awaits.</summary>
    private sealed class RuntimeConnection(ClientWebSocketClient owner, ClientWebSocket socket) : Connection(owner)
    {
        private readonly CancellationTokenSource _cts = new();
        private byte[] _sendBuffer = new byte[4096];

        public override bool IsOpen => !Ended && socket.State == WebSocketState.Open;

        public override void Start() => _ = Task.Run(ReceiveLoop);

        protected override ValueTask SendOne(Outgoing item)
        {
            string text = item.Text!;
            int need = Encoding.UTF8.GetMaxByteCount(text.Length);
            if (need > _sendBuffer.Length)
            {
                _sendBuffer = new byte[Math.Max(need, _sendBuffer.Length * 2)];
            }
            int n = Encoding.UTF8.GetBytes(text, _sendBuffer);
            return socket.SendAsync(_sendBuffer.AsMemory(0, n), WebSocketMessageType.Text, true, _cts.Token);
        }

        private async Task ReceiveLoop()
        {
            byte[] chunk = new byte[16 * 1024];
            byte[] message = new byte[16 * 1024];
            int length = 0;
            bool dropping = false;
            string? error = null;
            try
            {
                while (true)
                {
                    ValueWebSocketReceiveResult r = await socket.ReceiveAsync(chunk.AsMemory(), _cts.Token).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close)
                    {
                        break;
                    }
                    if (!dropping)
                    {
                        int limit = Owner.MaxMessageBytes;
                        if (length + r.Count > limit)
                        {
                            Owner.Log?.Invoke("Dropped a server message larger than " + limit + " bytes.");
                            dropping = true;
                            length = 0;
                        }
                        else
                        {
                            if (length + r.Count > message.Length)
                            {
                                Array.Resize(ref message, Math.Max(message.Length * 2, length + r.Count));
                            }
                            Buffer.BlockCopy(chunk, 0, message, length, r.Count);
                            length += r.Count;
                        }
                    }
                    if (!r.EndOfMessage)
                    {
                        continue;
                    }
                    if (!dropping && r.MessageType == WebSocketMessageType.Text)
                    {
                        Deliver(message, length);
                    }
                    dropping = false;
                    length = 0;
                    if (message.Length > 256 * 1024)
                    {
                        message = new byte[16 * 1024];
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
            {
                if (e is not OperationCanceledException && !Ended)
                {
                    error = e.Message;
                }
            }
            Finish(error);
        }

        protected override void Release()
        {
            _cts.Cancel();
            socket.Abort();
            socket.Dispose();
        }

        protected override void SayGoodbye()
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token).GetAwaiter().GetResult();
        }
    }
}
