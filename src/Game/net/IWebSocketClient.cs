namespace WebSocketIO;

/// <summary>
/// The WebSocket the Socket.IO component rides on. Notifications arrive on the client's own threads.
/// <see cref="Connect"/> blocks until the socket is open or the attempt failed and may be called again after
/// a failure or a close. <see cref="Send"/> is safe for concurrent callers and never blocks on the network.
/// </summary>
public interface IWebSocketClient : IDisposable
{
    event Action? OnOpen;
    event Action<string>? OnMessage;
    event Action<string>? OnError;
    event Action? OnClose;

    bool IsOpen { get; }

    /// <summary>Messages longer than this many UTF-8 bytes are dropped (logged) instead of buffered.</summary>
    int MaxMessageBytes { get; set; }

    void Connect();

    /// <summary>Queues one text message; false when the socket is not open (the message is lost).</summary>
    bool Send(string text);

    /// <summary>Sends what is queued, then closes with a close frame (bounded wait).</summary>
    void Close();

    /// <summary>
    /// Delivers, on the calling thread, messages that have already arrived and not yet been delivered; never waits.
    /// The frame loop calls it before dispatching, so a message that came just before a frame is in that frame
    /// whenever the receiving thread has not got to it yet.
    /// </summary>
    void Poll()
    {
    }

    /// <summary>
    /// Waits on the calling thread, at most <paramref name="micros"/>, until <paramref name="arrived"/> says a
    /// delivered message is ready (true, as when the connection ended meanwhile); false when the time ran out. While a thread waits here it is the connection's
    /// reader, so the kernel wakes it straight from the socket and no other thread stands between. A transport that
    /// cannot wait so returns false at once.
    /// </summary>
    bool WaitForMessage(int micros, Func<bool> arrived) => false;

    /// <summary>Drops the connection at once, without a close handshake (a dead peer cannot answer one).</summary>
    void Abort();
}
