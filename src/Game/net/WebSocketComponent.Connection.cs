using System.Diagnostics;
using System.Globalization;
using ThrottleCircuit.Engine.Diagnostics;

namespace WebSocketIO;

// The worker threads: connecting with back-off, and the heartbeat watchdog.
public sealed partial class WebSocketComponent
{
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
}
