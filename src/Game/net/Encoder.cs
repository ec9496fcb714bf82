/*
 * Turns a packet into Socket.IO text. Encode borrows the thread's builder, lets AppendTo write the
 * fields in wire order, then returns the builder to its slot. Failures surface as
 * SocketIOException, except a null packet, which is rejected before the try.
 */
using System.Globalization;
using System.Text;

namespace WebSocketIO;

/// <summary>Packet to text. Stateless apart from a per-thread scratch buffer.</summary>
public sealed class Encoder
{
    [ThreadStatic]
    private static StringBuilder? _scratch;

    public string Encode(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        StringBuilder sb = _scratch ?? new StringBuilder(256);
        // Empties the slot while the builder is in use, so a nested call on this thread cannot
        // clear it.
        _scratch = null;
        try
        {
            sb.Clear();
            AppendTo(sb, packet);
            return sb.ToString();
        }
        catch (Exception e) when (e is not SocketIOException)
        {
            throw new SocketIOException("Packet encoding failed: " + packet, e);
        }
        finally
        {
            // Drops a builder grown past 65,536 chars, so one huge packet does not hold that
            // memory.
            if (sb.Capacity <= 64 * 1024)
            {
                _scratch = sb;
            }
        }
    }

    internal static void AppendTo(StringBuilder sb, Packet packet)
    {
        sb.Append((int)packet.enginePacketType);
        if (packet.enginePacketType != EnginePacketType.MESSAGE)
        {
            return;
        }
        sb.Append((int)packet.socketPacketType);
        if (packet.socketPacketType is SocketPacketType.BINARY_EVENT or SocketPacketType.BINARY_ACK)
        {
            sb.Append(packet.attachments);
            sb.Append('-');
        }
        // Namespace "/chat" with id 5 gives "/chat,5".
        if (!string.IsNullOrEmpty(packet.nsp) && packet.nsp != "/")
        {
            sb.Append(packet.nsp);
            sb.Append(',');
        }
        // Id 0 is written; a negative id means none.
        if (packet.id >= 0)
        {
            sb.Append(packet.id.ToString(CultureInfo.InvariantCulture));
        }
        if (packet.json is not null && !packet.json.IsNull)
        {
            packet.json.WriteTo(sb);
        }
    }
}
