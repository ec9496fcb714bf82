using System.Net.Security;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace WebSocketIO;

/// <summary>
/// <see cref="IWebSocketClient"/> on System.Net.WebSockets. Each connection gets a fresh ClientWebSocket, a receive
/// loop and a sender loop that writes queued texts one at a time (ClientWebSocket allows one send in flight).
/// </summary>
public sealed class ClientWebSocketClient : IWebSocketClient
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
            return c is not null && !c.Ended && c.Socket.State == WebSocketState.Open;
        }
    }

    public void Connect()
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
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException or IOException)
        {
            socket.Dispose();
            OnError?.Invoke(e.Message);
            return;
        }
        var c = new Connection(this, socket);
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

    private sealed class Connection(ClientWebSocketClient owner, ClientWebSocket socket)
    {
        public readonly ClientWebSocket Socket = socket;
        private readonly CancellationTokenSource _cts = new();
        private readonly object _sendGate = new();
        private readonly Queue<string> _outbox = new();
        private byte[] _sendBuffer = new byte[4096];
        private bool _sending;
        private bool _sendClosed;
        private int _ended;

        public bool Ended => Volatile.Read(ref _ended) != 0;

        public void Start() => _ = Task.Run(ReceiveLoop);

        // One send in flight at a time (ClientWebSocket's rule). The caller that finds the socket idle writes its
        // text itself, so a lone message costs no thread hop; texts that arrive meanwhile queue up, and whoever
        // holds the socket drains them in order before letting go. A send that cannot finish at once continues
        // asynchronously and keeps the socket until the queue is empty.
        public bool Enqueue(string text)
        {
            lock (_sendGate)
            {
                if (_sendClosed)
                {
                    return false;
                }
                if (_sending)
                {
                    _outbox.Enqueue(text);
                    return true;
                }
                _sending = true;
            }
            Drain(text);
            return true;
        }

        private void Drain(string? next)
        {
            try
            {
                while (next is not null)
                {
                    ValueTask vt = SendOne(next);
                    if (!vt.IsCompleted)
                    {
                        _ = DrainAsync(vt);
                        return;
                    }
                    vt.GetAwaiter().GetResult();
                    next = TakeNext();
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException or InvalidOperationException)
            {
                StopSending();
            }
        }

        private async Task DrainAsync(ValueTask pending)
        {
            try
            {
                await pending.ConfigureAwait(false);
                string? next = TakeNext();
                while (next is not null)
                {
                    await SendOne(next).ConfigureAwait(false);
                    next = TakeNext();
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException or InvalidOperationException)
            {
                // The receive loop reports the end of the connection.
                StopSending();
            }
        }

        private ValueTask SendOne(string text)
        {
            int need = Encoding.UTF8.GetMaxByteCount(text.Length);
            if (need > _sendBuffer.Length)
            {
                _sendBuffer = new byte[Math.Max(need, _sendBuffer.Length * 2)];
            }
            int n = Encoding.UTF8.GetBytes(text, _sendBuffer);
            return Socket.SendAsync(_sendBuffer.AsMemory(0, n), WebSocketMessageType.Text, true, _cts.Token);
        }

        private string? TakeNext()
        {
            lock (_sendGate)
            {
                if (_outbox.TryDequeue(out string? t))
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

        /// <summary>Refuses new texts and waits (bounded) until the queued ones are written.</summary>
        private void FlushSends(TimeSpan limit)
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
                        break;
                    }
                    Monitor.Wait(_sendGate, left);
                }
            }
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
                    ValueWebSocketReceiveResult r = await Socket.ReceiveAsync(chunk.AsMemory(), _cts.Token).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close)
                    {
                        break;
                    }
                    if (!dropping)
                    {
                        int limit = owner.MaxMessageBytes;
                        if (length + r.Count > limit)
                        {
                            owner.Log?.Invoke("Dropped a server message larger than " + limit + " bytes.");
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
                        string text;
                        try
                        {
                            text = StrictUtf8.GetString(message, 0, length);
                        }
                        catch (DecoderFallbackException)
                        {
                            owner.Log?.Invoke("Dropped a server message that is not UTF-8 text.");
                            text = "";
                        }
                        if (text.Length > 0)
                        {
                            try
                            {
                                owner.OnMessage?.Invoke(text);
                            }
                            catch (Exception e)
                            {
                                owner.Log?.Invoke("A received message could not be handled: " + e.Message);
                            }
                        }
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

        private void Finish(string? error)
        {
            if (Interlocked.Exchange(ref _ended, 1) != 0)
            {
                return;
            }
            StopSending();
            _cts.Cancel();
            Socket.Abort();
            Socket.Dispose();
            owner.Ended(this, error);
        }

        public void CloseGracefully()
        {
            if (Ended)
            {
                return;
            }
            // Let what is queued ("41", "1") go out, then say goodbye; a peer that does not answer is cut off.
            FlushSends(TimeSpan.FromSeconds(1));
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token).GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException or InvalidOperationException)
            {
                // Closing a broken connection: nothing more to do than cut it.
            }
            Finish(null);
        }

        public void Abort() => Finish(null);
    }
}
