/*
 * Pins the text format of the protocol in both directions, with tables of texts and the packets
 * they stand for. The decoder turns a text into a Packet, the encoder turns a Packet into a text,
 * and the parser takes a packet's JSON array and makes a named event of it. Throughout, -1 means
 * that an id, an attachment count or a socket type is absent, and "/" is the default namespace.
 * Each stage reports bad input as a SocketIOException with an exact message.
 */
using System.Globalization;
using WebSocketIO;

namespace ThrottleCircuit.Game.Tests.Net;

public class WireFormatTests
{
    /// <summary>
    /// The three are used without any setup between cases, and xUnit makes a new instance of the
    /// class for each case, so no case can depend on an earlier one.
    /// </summary>
    private readonly Decoder _decoder = new();
    private readonly Encoder _encoder = new();
    private readonly Parser _parser = new();

    // text, engine type, socket type, namespace, id, compact JSON (null = no JSON value)
    public static TheoryData<string, int, int, string, int, string?> Decodings => new()
    {
        { "0{\"sid\":\"abc\",\"pingInterval\":25000}", 0, -1, "/", -1, "{\"sid\":\"abc\",\"pingInterval\":25000}" },
        { "40", 4, 0, "/", -1, null },
        { "41", 4, 1, "/", -1, null },
        { "2", 2, -1, "/", -1, null },
        { "3", 3, -1, "/", -1, null },
        { "1", 1, -1, "/", -1, null },
        { "42[\"ServerEvent\",{\"a\":1}]", 4, 2, "/", -1, "[\"ServerEvent\",{\"a\":1}]" },
        { "437[\"x\"]", 4, 3, "/", 7, "[\"x\"]" },
        { "421[\"x\"]", 4, 2, "/", 1, "[\"x\"]" },
        { "42x", 4, 2, "/", -1, null },
        { "425", 4, 2, "/", 5, null },
        { "42/chat,[\"x\"]", 4, 2, "/chat", -1, "[\"x\"]" },
        { "42/chat,12[\"x\"]", 4, 2, "/chat", 12, "[\"x\"]" },
        // A blank is not a digit: no id, and the JSON text starts at the blank (here it is still a valid array).
        { "42 [\"x\"]", 4, 2, "/", -1, "[\"x\"]" },
        { "42 1[\"x\"]", 4, 2, "/", -1, null },
        { "42[not json", 4, 2, "/", -1, null },
        { "6", 6, -1, "/", -1, null },
        { "9", 9, -1, "/", -1, null },
    };

    /// <summary>
    /// The text is read from left to right: "42/chat,12["x"]" gives engine type 4, socket type 2,
    /// the namespace up to the comma, the digits 12 as id, and the rest as JSON. A rest that is not
    /// valid JSON, as in "42x", gives null and is not a failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(Decodings))]
    public void Decodes_by_the_offsets_of_the_format(string text, int engine, int socket, string nsp, int id, string? json)
    {
        Packet p = _decoder.Decode(text);
        Assert.Equal(engine, (int)p.enginePacketType);
        Assert.Equal(socket, (int)p.socketPacketType);
        Assert.Equal(nsp, p.nsp);
        Assert.Equal(id, p.id);
        Assert.Equal(-1, p.attachments);
        // Compares the JSON as compact text, and null with null when the packet carries none.
        Assert.Equal(json, p.json?.ToString());
    }

    /// <summary>
    /// These fail because the frame itself is broken: no or unknown type digits, a namespace
    /// without its comma or with nothing after it, or an id too large for an int (99,999,999,999
    /// against 2,147,483,647).
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("x")]
    [InlineData("4")]
    [InlineData("4x[]")]
    [InlineData("42/chat")]
    [InlineData("42/chat,")]
    [InlineData("4299999999999[\"x\"]")]
    public void Malformed_texts_fail_with_the_received_text(string text)
    {
        SocketIOException e = Assert.Throws<SocketIOException>(() => _decoder.Decode(text));
        Assert.Equal("Packet decoding failed: " + text, e.Message);
    }

    /// <summary>
    /// The defaults matter because the encoder leaves out a part that has its "absent" value. The
    /// one-argument constructor must leave the other fields at those same defaults.
    /// </summary>
    [Fact]
    public void Default_packets_have_the_documented_fields()
    {
        var p = new Packet();
        Assert.Equal((EnginePacketType.UNKNOWN, SocketPacketType.UNKNOWN, -1, "/", -1), (p.enginePacketType, p.socketPacketType, p.attachments, p.nsp, p.id));
        Assert.Null(p.json);
        var ping = new Packet(EnginePacketType.PING);
        Assert.Equal((EnginePacketType.PING, SocketPacketType.UNKNOWN, -1), (ping.enginePacketType, ping.socketPacketType, ping.id));
    }

    /// <summary>
    /// Parts are written only when they say something. Both "/" and an empty namespace are left
    /// out, but id 0 is written, since only -1 means no id. An attachment count ends in a dash, so
    /// "461-4[]" is message 4, binary acknowledgement 6, one attachment, id 4. A ping drops its
    /// JSON, and a disconnect drops its empty object.
    /// </summary>
    public static TheoryData<Packet, string> Encodings => new()
    {
        { new Packet(EnginePacketType.PING), "2" },
        { new Packet(EnginePacketType.PING, SocketPacketType.UNKNOWN, -1, "/", -1, JSONObject.Parse("{\"a\":1}")), "2" },
        { new Packet(EnginePacketType.PONG), "3" },
        { new Packet(EnginePacketType.CLOSE), "1" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.DISCONNECT, -1, "/", -1, new JSONObject()), "41" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.CONNECT, -1, "/", -1, null), "40" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, -1, "/", -1, JSONObject.Parse("[\"a\",{}]")), "42[\"a\",{}]" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, -1, "/", 12, JSONObject.Parse("[\"a\"]")), "4212[\"a\"]" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, -1, "", 0, JSONObject.Parse("[\"a\"]")), "420[\"a\"]" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, -1, "/chat", 3, JSONObject.Parse("[\"a\"]")), "42/chat,3[\"a\"]" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.BINARY_EVENT, 2, "/", -1, JSONObject.Parse("[\"a\"]")), "452-[\"a\"]" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.BINARY_ACK, 1, "/", 4, JSONObject.Parse("[]")), "461-4[]" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Encodes_packets(Packet packet, string expected) => Assert.Equal(expected, _encoder.Encode(packet));

    /// <summary>
    /// An error while writing the JSON must come out as a SocketIOException that describes the
    /// packet, not as the raw exception.
    /// </summary>
    [Fact]
    public void Encoding_failure_names_the_packet()
    {
        // A member value that is null in memory cannot be written; the failure describes the packet.
        var bad = new JSONObject(JSONObject.Type.ARRAY);
        // Adds straight to the list to get a C# null, which is different from a JSON null value
        // and which no parsed text would produce.
        bad.list!.Add(null!);
        var p = new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, -1, "/", 2, bad);
        SocketIOException e = Assert.Throws<SocketIOException>(() => _encoder.Encode(p));
        // Only the start is compared, up to "json=", because the value after it is the one that
        // could not be written.
        Assert.StartsWith("Packet encoding failed: [Packet: enginePacketType=MESSAGE, socketPacketType=EVENT, attachments=-1, nsp=/, id=2, json=", e.Message);
    }

    /// <summary>
    /// An event is a name and at most one object. Without the object, data stays null, so handlers
    /// must allow for that.
    /// </summary>
    [Theory]
    [InlineData("[\"ServerEvent\"]", "ServerEvent", null)]
    [InlineData("[\"DataSync\",{\"data\":{\"event\":303}}]", "DataSync", "{\"data\":{\"event\":303}}")]
    public void Parses_events(string array, string name, string? data)
    {
        SocketIOEvent ev = _parser.Parse(JSONObject.Parse(array));
        Assert.Equal(name, ev.name);
        Assert.Equal(data, ev.data?.ToString());
    }

    /// <summary>
    /// The array needs one or two elements, a string first and an object second. A plain 7 has no
    /// elements, so it is reported like the empty array, with a count of 0.
    /// </summary>
    [Theory]
    [InlineData("[]", "Invalid number of parameters received: 0")]
    [InlineData("[\"a\",{},{}]", "Invalid number of parameters received: 3")]
    [InlineData("[1]", "Invalid parameter type. NUMBER received while expecting STRING")]
    [InlineData("[null,{}]", "Invalid parameter type. NULL received while expecting STRING")]
    [InlineData("[[],{}]", "Invalid parameter type. ARRAY received while expecting STRING")]
    [InlineData("[\"a\",5]", "Invalid argument type. NUMBER received while expecting OBJECT")]
    [InlineData("[\"a\",[1]]", "Invalid argument type. ARRAY received while expecting OBJECT")]
    [InlineData("[\"a\",\"b\"]", "Invalid argument type. STRING received while expecting OBJECT")]
    [InlineData("[\"a\",true]", "Invalid argument type. BOOL received while expecting OBJECT")]
    [InlineData("7", "Invalid number of parameters received: 0")]
    public void Rejects_event_arrays_with_the_documented_messages(string array, string message)
    {
        SocketIOException e = Assert.Throws<SocketIOException>(() => _parser.Parse(JSONObject.Parse(array)));
        Assert.Equal(message, e.Message);
    }
}
