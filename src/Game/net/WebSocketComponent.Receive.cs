using ThrottleCircuit.Engine.Diagnostics;

namespace WebSocketIO;

// What the WebSocket delivers, on its own threads: the handshake, heartbeats and packets.
public sealed partial class WebSocketComponent
{
    // ---- WebSocket notifications (WebSocket threads) ------------------------------------------------

    private void OnOpen()
    {
        Interlocked.Exchange(ref _lastServerPing, _clock.GetTimestamp());
        EmitEvent("open");
    }

    private void OnError(string message)
    {
        Write(LogLevel.Info, "connection error", "Multiplayer connection error (" + WhereTo() + "): " + message);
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
            Write(LogLevel.Warning, "decoding failed", Decoder.Clip(e.Message));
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
            Interlocked.Exchange(ref _deadAfterTicks, Ticks(interval + timeout));
            // The server's maxPayload is what it takes from us; what we take from it is our own limit. A server
            // that takes less is trusted to send less too, but one advertising more never makes us buffer more.
            if (hs.GetField("maxPayload") is { IsNumber: true } mp && mp.n >= 1 && ws is not null)
            {
                ws.MaxMessageBytes = (int)Math.Min(mp.n, _receiveLimit);
            }
        }
        Interlocked.Exchange(ref _lastServerPing, _clock.GetTimestamp());
        _handshaken = true;
        Interlocked.Increment(ref _handshakes);
        Write(LogLevel.Info, "Connected to the multiplayer server " + WhereTo() + ".");
        // Join the default namespace; events wait until the server confirms it.
        ws?.Send("40");
        EmitEvent("open");
    }

    private void HandlePing()
    {
        Interlocked.Exchange(ref _lastServerPing, _clock.GetTimestamp());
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
                Write(LogLevel.Warning, "namespace refused", "The multiplayer server refused the namespace: " + Decoder.Clip(packet.json?.ToString() ?? ""));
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
                Write(LogLevel.Warning, "bad event", "Dropped an event from the server: " + e.Message);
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

    /// <summary>The server's address and port as a URL without its query (which carries the session).</summary>
    private string WhereTo()
    {
        int query = _url.IndexOf('?', StringComparison.Ordinal);
        return query > 0 ? _url[..query] : _url;
    }
}
