/*
 * Makes a given number of inputs and runs each through the packet decoder and the JSON reader,
 * passing decoded events on to the event parser. Run counts the accepted and the properly refused
 * inputs, and throws on any other exception, on JSON that does not survive being written and read
 * again, and on an input that is too slow. Make chooses between noise, a structured packet and an
 * edited seed, with RandomValue supplying nested JSON. Every random choice draws from one
 * generator built from the seed, so adding or moving a draw changes the inputs that follow it.
 */
using System.Text;
using ThrottleCircuit.Engine.Core;
using WebSocketIO;
using Decoder = WebSocketIO.Decoder;

namespace ThrottleCircuit.Showcase;

/// <summary>
/// Random and mutated inputs for the packet decoder, the event parser and the JSON reader. The only failures allowed
/// are the documented ones; anything else (or a single input taking too long) is a defect and is thrown.
/// Shared by the test run and the benchmark, which differ only in the count.
/// </summary>
internal static class WireFuzz
{
    /// <summary>
    /// Starting texts for the edit modes: packets with various prefixes and one bare JSON array. A
    /// few edits leave them nearly valid, which gets further into the readers than noise does.
    /// </summary>
    private static readonly string[] Seeds =
    [
        "0{\"sid\":\"abc\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":20000,\"maxPayload\":1000000}",
        "40", "40{\"sid\":\"x\"}", "41", "2", "3", "1", "6",
        "42[\"ServerEvent\",{\"header\":{\"protocol\":\"Tarvo\"},\"payload\":{\"resultCode\":\"200\",\"eventId\":3},\"data\":{\"id\":12,\"username\":\"ann\"}}]",
        "42[\"DataSync\",{\"data\":{\"event\":305,\"player\":{\"playerId\":7,\"id\":7,\"username\":\"x\"}}}]",
        "437[\"x\",{\"n\":-1.5e-3}]", "42/chat,12[\"x\"]", "42 1[\"x\"]",
        "[\"a\\u00e9\\n\",true,false,null,{\"k\":[1,2,{\"z\":\"\"}]}]",
    ];

    /// <summary>
    /// Digits, punctuation and the letters of true, false and null, plus control characters and a
    /// non-ASCII letter. A character listed twice, such as u, is drawn more often.
    /// </summary>
    private const string Alphabet = "0123456789[]{}\",:.-+eE/\\ntfalsrue u\u00e9\u0000\u001f \t\r\n";

    /// <summary>
    /// Packets + DecodeFailures equals Inputs, and so does JsonOk + JsonFailures. Events +
    /// EventFailures can be lower, since only event packets with JSON reach the parser.
    /// </summary>
    public readonly record struct Result(int Inputs, int Packets, int DecodeFailures, int Events, int EventFailures, int JsonOk, int JsonFailures, double SlowestMs);

    public static Result Run(int count, int seed)
    {
        var rng = new GameRandom(seed);
        var decoder = new Decoder(logJsonFailures: false);
        var parser = new Parser();
        var sb = new StringBuilder();
        int packets = 0, decodeFailures = 0, events = 0, eventFailures = 0, jsonOk = 0, jsonFailures = 0;
        double slowest = 0;
        // Frequency is in ticks per second, so raw timestamp differences compare with it directly.
        long slowLimit = System.Diagnostics.Stopwatch.Frequency; // one second for one input is a hang
        for (int k = 0; k < count; k++)
        {
            string input = Make(rng, sb);
            // Taken after Make, so the time covers the reading but not the making of the input.
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                Packet p = decoder.Decode(input);
                packets++;
                if (p.enginePacketType == EnginePacketType.MESSAGE && p.socketPacketType == SocketPacketType.EVENT && p.json is not null)
                {
                    // A try of its own, so that a refusal by the parser is counted here and not
                    // judged by the decoder's message filter below. Other exception types still
                    // reach the outer catch and end the run.
                    try
                    {
                        parser.Parse(p.json);
                        events++;
                    }
                    catch (SocketIOException)
                    {
                        eventFailures++;
                    }
                }
            }
            catch (SocketIOException e) when (e.Message == "Packet decoding failed: " + input)
            {
                // Only the exact message with the whole input counts as a refusal; a
                // SocketIOException with other text falls to the next catch and ends the run.
                decodeFailures++;
            }
            catch (Exception e)
            {
                throw new InvalidOperationException("Decoder failed outside its contract on input " + Quote(input), e);
            }

            try
            {
                // The reader gets the whole text, packet prefix included, whether or not the
                // decoder accepted it.
                JSONObject v = JSONObject.Parse(input);
                // Whatever reads must write and read back to the same text.
                string once = v.ToString();
                // Compares the first written text with the second, not with the input, whose
                // spacing or number style may differ from what the writer produces.
                if (JSONObject.Parse(once).ToString() != once)
                {
                    // Leaves the try unwrapped, because the filter on the last catch lets this
                    // exception type through.
                    throw new InvalidOperationException("JSON round trip changed " + Quote(input));
                }
                jsonOk++;
            }
            catch (FormatException)
            {
                jsonFailures++;
            }
            catch (Exception e) when (e is not InvalidOperationException)
            {
                throw new InvalidOperationException("JSON reader failed outside its contract on input " + Quote(input), e);
            }

            long dt = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            if (dt > slowLimit)
            {
                throw new InvalidOperationException("One input took more than a second: " + Quote(input));
            }
            // Ticks to milliseconds: at 10,000,000 ticks a second, 25,000 ticks give 2.5.
            slowest = Math.Max(slowest, dt * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
        }
        return new Result(count, packets, decodeFailures, events, eventFailures, jsonOk, jsonFailures, slowest);
    }

    /// <summary>
    /// Mode 0 is noise of 0 to 39 characters, so empty input occurs too; mode 1 is structured;
    /// modes 2 and 3 edit a seed. The builder is shared between calls, hence the Clear.
    /// </summary>
    private static string Make(GameRandom rng, StringBuilder sb)
    {
        sb.Clear();
        int mode = rng.Next(0, 4);
        if (mode == 0)
        {
            int len = rng.Next(0, 40);
            for (int k = 0; k < len; k++)
            {
                sb.Append(Alphabet[rng.Next(0, Alphabet.Length)]);
            }
            return sb.ToString();
        }
        if (mode == 1)
        {
            // Structured: a random JSON value behind a random packet prefix.
            sb.Append(rng.Next(0, 10)).Append(rng.Next(0, 10));
            // One time in three a number follows the two prefix digits, as the 7 does in the seed
            // that starts with 437.
            if (rng.Next(0, 3) == 0)
            {
                sb.Append(rng.Next(0, 100000));
            }
            RandomValue(rng, sb, 0);
            return sb.ToString();
        }
        sb.Append(Seeds[rng.Next(0, Seeds.Length)]);
        // The upper bound is exclusive: mode 2 makes 1 or 2 edits, mode 3 makes 1 to 7.
        int edits = rng.Next(1, mode == 2 ? 3 : 8);
        for (int e = 0; e < edits; e++)
        {
            // Earlier edits may have emptied the text, and then there is no range to draw a
            // position from.
            int at = sb.Length == 0 ? 0 : rng.Next(0, sb.Length);
            // On empty text the guards send cases 0, 2 and 3 to the default, where the slice
            // length is 0 and nothing happens; only case 1 can make it grow again.
            switch (rng.Next(0, 5))
            {
                case 0 when sb.Length > 0:
                    sb.Remove(at, 1);
                    break;
                case 1:
                    sb.Insert(at, Alphabet[rng.Next(0, Alphabet.Length)]);
                    break;
                case 2 when sb.Length > 0:
                    sb[at] = Alphabet[rng.Next(0, Alphabet.Length)];
                    break;
                case 3 when sb.Length > 0:
                    // Cuts off everything from the position on; position 0 leaves an empty text.
                    sb.Length = at;
                    break;
                default:
                    // Duplicate a slice: builds deep or long repeats.
                    int len = Math.Min(sb.Length - at, rng.Next(1, 30));
                    if (len > 0)
                    {
                        // The copy goes in front of the slice itself: "abcd" at 1 with length 2
                        // becomes "abcbcd".
                        sb.Insert(at, sb.ToString(at, len));
                    }
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Appends one JSON value. Arrays and objects are possible at depths 0 to 6; below that only
    /// the four scalar kinds are drawn, which bounds the recursion.
    /// </summary>
    private static void RandomValue(GameRandom rng, StringBuilder sb, int depth)
    {
        int kind = depth > 6 ? rng.Next(0, 4) : rng.Next(0, 6);
        switch (kind)
        {
            case 0:
                // The invariant culture keeps the decimal point a point, as JSON requires, on any
                // machine.
                sb.Append(rng.NextFloat(-1e9f, 1e9f).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
                break;
            case 1:
                // One character from U+0020 to U+2FFF, repeated 0 to 4 times; WriteString adds the
                // quotes and escapes.
                JSONObject.WriteString(sb, new string((char)rng.Next(32, 0x3000), rng.Next(0, 5)));
                break;
            case 2:
                sb.Append(rng.Next(0, 2) == 0 ? "true" : "null");
                break;
            case 3:
                sb.Append(rng.Next(-100, 100));
                break;
            case 4:
                sb.Append('[');
                for (int k = rng.Next(0, 4); k > 0; k--)
                {
                    RandomValue(rng, sb, depth + 1);
                    // k counts down to 1, so the last element gets no comma.
                    if (k > 1)
                    {
                        sb.Append(',');
                    }
                }
                sb.Append(']');
                break;
            default:
                sb.Append('{');
                for (int k = rng.Next(0, 4); k > 0; k--)
                {
                    // Up to three members share three possible keys, so duplicate keys occur.
                    JSONObject.WriteString(sb, "k" + rng.Next(0, 3));
                    sb.Append(':');
                    RandomValue(rng, sb, depth + 1);
                    if (k > 1)
                    {
                        sb.Append(',');
                    }
                }
                sb.Append('}');
                break;
        }
    }

    private static string Quote(string s) => "\"" + Decoder.Clip(s).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
}
