/*
 * Turns one received text into a Packet in a single left-to-right pass. Decode wraps DecodeCore so
 * that failures surface as SocketIOException. DecodeCore reads the type digits, then an optional
 * namespace, an optional id and the JSON payload, with offset marking the last character consumed.
 * An unreadable payload is only reported, and the packet is still returned.
 */
using ThrottleCircuit.Engine.Diagnostics;

namespace WebSocketIO;

/// <summary>Text to packet, by the offsets of the wire format. Stateless.</summary>
public sealed class Decoder
{
    private readonly bool _logJsonFailures;

    public Decoder()
        : this(true)
    {
    }

    /// <param name="logJsonFailures">False only for fuzzing, where millions of unreadable payloads are the point.</param>
    public Decoder(bool logJsonFailures) => _logJsonFailures = logJsonFailures;

    /// <summary>Where a payload that is not JSON is reported (the connection's throttled log); else the game log.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Decodes one received text; throws <see cref="SocketIOException"/> ("Packet decoding failed: " + text).</summary>
    public Packet Decode(string data)
    {
        try
        {
            return DecodeCore(data);
        }
        catch (Exception e) when (e is not SocketIOException)
        {
            // Covers null, empty text (index out of range), a MESSAGE without its second digit,
            // and an id too large for int.
            throw new SocketIOException("Packet decoding failed: " + data, e);
        }
    }

    private Packet DecodeCore(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var packet = new Packet();
        int offset = 0;
        packet.enginePacketType = (EnginePacketType)Digit(data, 0);
        if (packet.enginePacketType == EnginePacketType.MESSAGE)
        {
            packet.socketPacketType = (SocketPacketType)Digit(data, 1);
            offset = 1;
        }
        // Past this point there are at least three characters, so offset + 1 is a valid index
        // whether offset is 0 or 1.
        if (data.Length <= 2)
        {
            return packet;
        }

        if (data[offset + 1] == '/')
        {
            int comma = data.IndexOf(',', offset + 1);
            if (comma < 0 || comma + 1 >= data.Length)
            {
                // A namespace must be followed by its comma and something after it.
                throw new FormatException("namespace without a following character");
            }
            // For "42/chat,17[1]" offset is 1 and comma 7, giving "/chat"; the id then spans 8 to
            // 9 and the JSON starts at 10.
            packet.nsp = data.Substring(offset + 1, comma - offset - 1);
            offset = comma;
        }

        if (offset + 1 < data.Length && IsDigit(data[offset + 1]))
        {
            int start = offset + 1;
            int end = start;
            while (end < data.Length && IsDigit(data[end]))
            {
                end++;
            }
            packet.id = int.Parse(data.AsSpan(start, end - start), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture);
            // Steps back to the last digit, since the next step reads from offset + 1.
            offset = end - 1;
        }

        // A single leftover character is skipped without a report.
        if (data.Length - offset - 1 >= 2)
        {
            try
            {
                packet.json = JSONObject.Parse(data, offset + 1);
            }
            catch (FormatException e) when (!_logJsonFailures)
            {
                // This filtered catch must come first, or the general one would take its
                // exceptions.
                _ = e;
            }
            catch (FormatException e)
            {
                string line = "Packet JSON could not be read (" + e.Message + "): " + Clip(data);
                if (Log is { } log)
                {
                    log(line);
                }
                else
                {
                    Debug.LogWarning(line);
                }
            }
        }
        return packet;
    }

    private static int Digit(string data, int at)
    {
        char c = data[at];
        return IsDigit(c) ? c - '0' : throw new FormatException("type character is not a digit");
    }

    private static bool IsDigit(char c) => c >= '0' && c <= '9';

    internal static string Clip(string s) => s.Length <= 200 ? s : string.Concat(s.AsSpan(0, 200), "... (", s.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), " characters)");
}
