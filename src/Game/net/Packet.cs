using System.Globalization;

namespace WebSocketIO;

/// <summary>Engine.IO packet type: the first character of every packet.</summary>
public enum EnginePacketType
{
    UNKNOWN = -1,
    OPEN = 0,
    CLOSE = 1,
    PING = 2,
    PONG = 3,
    MESSAGE = 4,
    UPGRADE = 5,
    NOOP = 6,
}

/// <summary>Socket.IO packet type: the second character of a MESSAGE packet.</summary>
public enum SocketPacketType
{
    UNKNOWN = -1,
    CONNECT = 0,
    DISCONNECT = 1,
    EVENT = 2,
    ACK = 3,
    ERROR = 4,
    BINARY_EVENT = 5,
    BINARY_ACK = 6,
    CONTROL = 7,
}

/// <summary>One packet in memory. An id of -1 means the packet carries no acknowledgement id.</summary>
public sealed class Packet
{
    public Packet()
        : this(EnginePacketType.UNKNOWN)
    {
    }

    public Packet(EnginePacketType enginePacketType)
        : this(enginePacketType, SocketPacketType.UNKNOWN, -1, "/", -1, null)
    {
    }

    public Packet(EnginePacketType enginePacketType, SocketPacketType socketPacketType, int attachments, string nsp, int id, JSONObject? json)
    {
        this.enginePacketType = enginePacketType;
        this.socketPacketType = socketPacketType;
        this.attachments = attachments;
        this.nsp = nsp;
        this.id = id;
        this.json = json;
    }

    public EnginePacketType enginePacketType;
    public SocketPacketType socketPacketType;
    public int attachments;
    public string nsp;
    public int id;
    public JSONObject? json;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[Packet: enginePacketType={0}, socketPacketType={1}, attachments={2}, nsp={3}, id={4}, json={5}]",
            enginePacketType, socketPacketType, attachments, nsp, id, SafeJson());

    private string SafeJson()
    {
        try
        {
            return json?.ToString() ?? "";
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException)
        {
            return "<unwritable: " + e.GetType().Name + ">";
        }
    }
}

/// <summary>A received event: a name and, when the server sent one, its object argument.</summary>
public sealed class SocketIOEvent
{
    public SocketIOEvent(string name, JSONObject? data = null)
    {
        this.name = name;
        this.data = data;
    }

    public string name { get; set; }
    public JSONObject? data { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[SocketIOEvent: name={0}, data={1}]", name, data);
}

/// <summary>A malformed packet or event, with the exact message the wire format names.</summary>
public sealed class SocketIOException : Exception
{
    public SocketIOException()
    {
    }

    public SocketIOException(string message)
        : base(message)
    {
    }

    public SocketIOException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
