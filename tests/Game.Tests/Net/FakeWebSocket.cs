/*
 * Plays the network side of a socket in memory, so that a test decides when a connection opens,
 * fails, delivers text or drops. Connect, Receive and Drop raise their events directly on the
 * calling thread, before they return. One open flag decides whether Send records a text and
 * whether Drop has anything to do. The recorded texts are guarded by a lock, so a sender and the
 * reading test may be on different threads.
 */
using WebSocketIO;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>A scripted WebSocket: the test plays the server by calling <see cref="Receive"/>.</summary>
internal sealed class FakeWebSocket : IWebSocketClient
{
    private readonly object _gate = new();
    private readonly List<string> _sent = [];
    private volatile bool _open;

    public event Action? OnOpen;
    public event Action<string>? OnMessage;
    public event Action<string>? OnError;
    public event Action? OnClose;

    /// <summary>When false, connect attempts fail.</summary>
    public volatile bool Accept = true;

    public int ConnectAttempts;
    public int Drops;

    public bool IsOpen => _open;
    public int MaxMessageBytes { get; set; }
    public bool Closed { get; private set; }

    public void Connect()
    {
        Interlocked.Increment(ref ConnectAttempts);
        if (!Accept)
        {
            OnError?.Invoke("refused");
            return;
        }
        // Set before the event, so that a handler which sends from OnOpen finds the socket open.
        _open = true;
        OnOpen?.Invoke();
    }

    public bool Send(string text)
    {
        if (!_open)
        {
            return false;
        }
        lock (_gate)
        {
            _sent.Add(text);
        }
        return true;
    }

    public string[] Sent
    {
        get
        {
            lock (_gate)
            {
                // A copy made under the lock, which the test can walk while more texts are being
                // sent.
                return [.. _sent];
            }
        }
    }

    public void ClearSent()
    {
        lock (_gate)
        {
            _sent.Clear();
        }
    }

    public void Receive(string text) => OnMessage?.Invoke(text);

    /// <summary>The server side drops the connection.</summary>
    public void Drop()
    {
        if (_open)
        {
            Interlocked.Increment(ref Drops);
            // Cleared before OnClose is raised: a handler that calls Close or Drop again finds
            // nothing open, so one connection counts as one drop.
            _open = false;
            OnClose?.Invoke();
        }
    }

    public void Close()
    {
        // Set even when the socket never opened. Abort and Dispose end the connection too but
        // leave this flag alone.
        Closed = true;
        Drop();
    }

    public void Abort() => Drop();

    public void Dispose() => Drop();

    /// <summary>Waits for the component's own threads to act (never for its clock, which the test moves).</summary>
    public static bool WaitFor(Func<bool> condition, double seconds = 5) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(seconds));
}
