using System.Globalization;
using ThrottleCircuit.Engine.Diagnostics;

namespace WebSocketIO;

// The connection's upkeep: the socket thread connects and reconnects with back-off, a heartbeat timer drops a
// connection gone silent. Both wait on the connection's clock, so tests move time instead of sleeping.
public sealed partial class WebSocketComponent
{
    /// <summary>How often the heartbeat watchdog looks at the time since the server's last ping.</summary>
    private static readonly TimeSpan HeartbeatCheck = TimeSpan.FromMilliseconds(50);

    private void RunSocketThread(IWebSocketClient client)
    {
        ITimer heartbeat = _clock.CreateTimer(static s => ((HeartbeatState)s!).Check(), new HeartbeatState(this, client), HeartbeatCheck, HeartbeatCheck);
        Volatile.Write(ref _heartbeat, heartbeat);
        int failures = 0;
        while (connected)
        {
            if (client.IsOpen)
            {
                // Not a clock of the protocol: how soon a closed socket is noticed (a close also wakes this wait).
                _wake.Wait(reconnectDelay);
                continue;
            }
            if (failures > 0)
            {
                double baseDelay = Math.Min(reconnectBackoffMin * Math.Pow(2, failures - 1), reconnectBackoffMax);
                WaitOnClock(TimeSpan.FromSeconds(baseDelay * (0.5 + _jitter.Value)));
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
                Write(LogLevel.Warning, "connect failed", "Connecting to " + _url + " failed: " + e.Message);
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
        heartbeat.Dispose();
        Interlocked.CompareExchange(ref _heartbeat, null, heartbeat);
        try
        {
            client.Close();
        }
        catch (Exception e)
        {
            Write(LogLevel.Warning, "Closing the connection failed: " + e.Message);
        }
    }

    /// <summary>Waits <paramref name="delay"/> on the connection's clock, or until the component stops.</summary>
    private void WaitOnClock(TimeSpan delay)
    {
        long due = _clock.GetTimestamp() + Ticks(delay.TotalSeconds);
        // Not disposed: a timer firing just as it is dropped must still find its event.
        var fired = new ManualResetEventSlim(false);
        using ITimer timer = _clock.CreateTimer(static s => ((ManualResetEventSlim)s!).Set(), fired, delay, Timeout.InfiniteTimeSpan);
        // Published once the timer runs, so whoever reads it and moves the clock finds the timer armed.
        Interlocked.Exchange(ref _retryAt, due);
        WaitHandle[] handles = [fired.WaitHandle, _wake.WaitHandle];
        while (connected && !fired.IsSet)
        {
            // A closing socket also wakes this wait; only the timer or a stop ends it.
            WaitHandle.WaitAny(handles);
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
        client.MaxMessageBytes = _receiveLimit;
        Interlocked.Exchange(ref _deadAfterTicks, Ticks(pingInterval + pingTimeout));
        Interlocked.Exchange(ref _lastServerPing, _clock.GetTimestamp());
    }

    private void CheckHeartbeat(IWebSocketClient client)
    {
        if (!connected || !client.IsOpen)
        {
            return;
        }
        long silent = _clock.GetTimestamp() - Interlocked.Read(ref _lastServerPing);
        if (silent > Interlocked.Read(ref _deadAfterTicks))
        {
            // Counted as heard, so the watchdog does not fire again while the abort is under way.
            Interlocked.Exchange(ref _lastServerPing, _clock.GetTimestamp());
            Write(LogLevel.Warning, "no heartbeat", "No heartbeat from the multiplayer server for " + Seconds(silent).ToString("0.0", CultureInfo.InvariantCulture) +
                                    " s; dropping the connection.");
            client.Abort();
        }
    }

    private long Ticks(double seconds) => (long)(seconds * _clock.TimestampFrequency);

    private double Seconds(long ticks) => ticks / (double)_clock.TimestampFrequency;

    private sealed class HeartbeatState(WebSocketComponent owner, IWebSocketClient client)
    {
        private int _busy;

        public void Check()
        {
            // Timer callbacks may overlap on a busy machine; one check at a time is enough.
            if (Interlocked.Exchange(ref _busy, 1) == 0)
            {
                try
                {
                    owner.CheckHeartbeat(client);
                }
                finally
                {
                    Volatile.Write(ref _busy, 0);
                }
            }
        }
    }
}
