/*
 * Keeps the table of event handlers, writes outgoing Socket.IO text packets, and passes received
 * events and acknowledgements to their callbacks. Outgoing text goes through SendWhenJoined, which
 * holds it until the CONNECT reply makes HandleMessage call FlushPending. Incoming packets wait in
 * queues that Update drains into EmitEvent and InvokeAck, while "open", "close" and "error" reach
 * EmitEvent directly from where they happen. _handlersLock guards the table, ackQueueLock the ids
 * and waiting callbacks, and _pendingUntilJoined the held texts along with changes to _joined.
 */
using System.Globalization;
using System.Text;
using ThrottleCircuit.Engine.Diagnostics;

namespace WebSocketIO;

// Handlers, emitting and raising events: what game code talks to.
public sealed partial class WebSocketComponent
{
    // ---- handlers -----------------------------------------------------------------------------------

    public void On(string ev, Action<SocketIOEvent> callback)
    {
        ArgumentNullException.ThrowIfNull(ev);
        ArgumentNullException.ThrowIfNull(callback);
        lock (_handlersLock)
        {
            // A new array replaces the old one, which is never changed in place, so EmitEvent can
            // walk the array it fetched without holding the lock. A callback added twice runs
            // twice.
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
            // Delegates compare by target and method, so passing the same method of the same
            // object again finds the entry. Only the first match is removed.
            int at = Array.IndexOf(list, callback);
            if (at < 0)
            {
                return;
            }
            // Dropping the key with its last callback keeps empty arrays out of the table.
            if (list.Length == 1)
            {
                handlers.Remove(ev);
                return;
            }
            var shorter = new Action<SocketIOEvent>[list.Length - 1];
            // With [a, b, c] and at = 1, the first copy moves a, the second moves 3 - 1 - 1 = 1
            // item, c, to index 1, giving [a, c].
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

    /// <summary>
    /// AddAck runs before the packet is sent, so the callback is already listed when the reply
    /// comes.
    /// </summary>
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
            // Id and timestamp are taken under one lock, so ackList stays in order of age; Update
            // depends on that when it checks only the first entry for expiry.
            int id = ++packetId;
            ackList.Add(new Ack(id, _clock.GetTimestamp(), action));
            return id;
        }
    }

    /// <summary>
    /// One builder per thread, so emitting needs no lock around it.
    /// </summary>
    [ThreadStatic]
    private static StringBuilder? _emitScratch;

    /// <summary>"42" [id] ["name"(,data)]; the name is written as a JSON string, whatever it contains.</summary>
    private void EmitMessage(int id, string ev, JSONObject? data)
    {
        ArgumentNullException.ThrowIfNull(ev);
        StringBuilder sb = _emitScratch ?? new StringBuilder(256);
        // The field is emptied while the builder is in use, so a nested emit on this thread would
        // get its own builder instead of clearing this one.
        _emitScratch = null;
        string text;
        try
        {
            sb.Clear();
            sb.Append("42");
            // An id of -1 means no reply is wanted. Event "move" without data becomes 42["move"],
            // or 427["move"] with id 7.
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
            Write(LogLevel.Warning, "encoding failed", "Packet encoding failed for event '" + ev + "': " + e.Message);
            return;
        }
        finally
        {
            // A builder grown beyond 65,536 characters is let go, so one huge packet does not hold
            // its memory for the life of the thread.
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

    /// <summary>
    /// Skips the wait for the join: EmitClose needs its packets sent at once, even on a connection
    /// that never joined.
    /// </summary>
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
        // _joined turns true only after the held texts have been sent, so a text taking this
        // lock-free path cannot overtake them.
        if (_joined)
        {
            client.Send(text);
            return;
        }
        lock (_pendingUntilJoined)
        {
            // Checked again under the lock because FlushPending may have run since the first
            // check; a text added after it would miss the flush.
            if (!_joined && client.IsOpen)
            {
                // Once 10,000 texts are held, the newest is dropped and the earlier ones stay.
                if (_pendingUntilJoined.Count < 10_000)
                {
                    _pendingUntilJoined.Add(text);
                }
                return;
            }
        }
        // Reached when the join completed in between, or when the socket is not open; in the
        // second case the text is normally lost.
        if (_joined)
        {
            client.Send(text);
        }
    }

    private void FlushPending(IWebSocketClient client)
    {
        lock (_pendingUntilJoined)
        {
            // Sends in the order of emitting and sets _joined last, all under the lock, so later
            // emits follow the backlog.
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
        // Only the lookup is locked. Handlers may call On or Off, and the change counts from the
        // next event because this call keeps its array.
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
                Write(LogLevel.Warning, "handler " + ev.name, "Handler for '" + ev.name + "' failed: " + e.GetType().Name + ": " + e.Message);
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
                    // Removed before the callback runs, so a second reply with the same id finds
                    // nothing, as does one whose entry Update has expired.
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
            // json is not null here, since HandleMessage returns before queueing a packet without
            // it.
            found.Value.Callback(packet.json!);
        }
        catch (Exception e)
        {
            Write(LogLevel.Warning, "ack callback", "Acknowledgement callback " + packet.id + " failed: " + e.GetType().Name + ": " + e.Message);
        }
    }
}
