/*
 * Plays the server side of a WebSocket by hand, byte by byte, to check how ClientWebSocketClient
 * connects, reads, sends and closes. A test starts a task that accepts the connection and reads
 * the upgrade request, while the client connects on the test's own thread; Open packs this up for
 * tests that need a working connection. From then on the test writes raw frames to the peer socket
 * and compares what the client's events collected. Those events can fire on another thread, so the
 * shared lists are read and written under a lock while messages are still arriving.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using WebSocketIO;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>
/// The ws:// transport against a raw TCP peer on loopback that answers the upgrade and frames however a test
/// needs: what a real socket.io server never sends (the scenario tests cover the real one), a server that stops
/// reading, frames that arrive with the upgrade answer or split anywhere, the frame loop reading beside the
/// receive thread.
/// </summary>
public sealed class PlainWebSocketTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Url reads back, so the listener has to be
    /// started before Url is used.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Holds each accepted socket until Dispose, so a peer that falls silent keeps its connection
    /// open for the whole test. Locked because the accepting runs on worker tasks.
    /// </summary>
    private readonly List<Socket> _accepted = [];

    public PlainWebSocketTests() => _listener.Start();

    private string Url => "ws://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/socket.io/?EIO=4&transport=websocket";

    /// <summary>
    /// Each row pairs the raw answer with a piece of the error it must cause. The text {accept} is
    /// swapped for the right key, so that row fails on its missing header alone. The padded row
    /// never ends its headers and passes 16384 bytes, and the empty row means no answer at all.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n", "did not accept the WebSocket upgrade: HTTP/1.1 404 Not Found" },
        { "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: AAAAAAAAAAAAAAAAAAAAAAAAAAA=\r\n\r\n", "does not answer our key" },
        { "HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n", "lacks 'Upgrade: websocket'" },
        { "HTTP/1.1 101 Switching Protocols\r\nX-Padding: " + new string('x', 20_000), "longer than 16384 bytes" },
        { "HTTP/1.1 101 Swit", "closed the connection during the upgrade" },
        { "", "did not answer in time" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task A_bad_or_missing_upgrade_answer_fails_the_attempt_with_its_reason(string answer, string reason)
    {
        // Short only where the deadline is the point: a loaded machine may take a while to connect at all.
        var client = new ClientWebSocketClient(Url) { ConnectTimeout = TimeSpan.FromSeconds(answer.Length == 0 ? 1.5 : 5) };
        var errors = new List<string>();
        client.OnError += errors.Add;
        // Accepting needs its own task, because Connect holds the calling thread until the upgrade
        // has succeeded or failed.
        Task server = Task.Run(() =>
        {
            Socket s = AcceptAndReadRequest(out string key);
            if (answer.Length == 0)
            {
                return; // silent: the client's deadline ends it
            }
            s.Send(Encoding.ASCII.GetBytes(answer.Replace("{accept}", PlainWebSocket.ExpectedAccept(key), StringComparison.Ordinal)));
            if (answer.EndsWith("Swit", StringComparison.Ordinal))
            {
                // Closing is what ends this attempt: half a status line on an open connection
                // would only run into the deadline and give another reason.
                s.Shutdown(SocketShutdown.Both);
            }
        });
        var sw = Stopwatch.StartNew();
        client.Connect();
        await server.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.False(client.IsOpen);
        Assert.Contains(errors, e => e.Contains(reason, StringComparison.Ordinal));
        // Looser than the longest deadline of 5 s, so it catches an attempt that hangs without
        // failing on a slow machine.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(8), "the attempt took " + sw.Elapsed);
        client.Dispose();
    }

    [Fact]
    public async Task Frames_sent_with_the_upgrade_answer_are_delivered_first_and_in_order()
    {
        var client = new ClientWebSocketClient(Url);
        var got = new List<string>();
        var both = new ManualResetEventSlim();
        // The event is set on the second message, so the test waits for both deliveries instead of
        // sleeping for a guessed time.
        client.OnMessage += m =>
        {
            lock (got)
            {
                got.Add(m);
                if (got.Count == 2)
                {
                    both.Set();
                }
            }
        };
        Task server = Task.Run(() =>
        {
            Socket s = AcceptAndReadRequest(out string key);
            // One write: the answer and two frames, as a server may well put them in one segment.
            s.Send([.. Encoding.ASCII.GetBytes(Answer(key)), .. TextFrame("0{\"sid\":\"x\"}"), .. TextFrame("40")]);
        });
        client.Connect();
        await server.WaitAsync(TimeSpan.FromSeconds(5));
        // The connection must count as open although frame bytes came in the same read as the
        // headers; bytes read past the blank line have to be kept for the frame reader, or the
        // first message would be lost.
        Assert.True(client.IsOpen);
        Assert.True(both.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(["0{\"sid\":\"x\"}", "40"], got);
        client.Dispose();
    }

    [Fact]
    public async Task Sending_never_blocks_on_a_server_that_stops_reading_and_abort_still_ends_the_connection()
    {
        var client = new ClientWebSocketClient(Url);
        var closed = new ManualResetEventSlim();
        client.OnClose += closed.Set;
        Task server = Task.Run(() =>
        {
            Socket s = AcceptAndReadRequest(out string key);
            s.Send(Encoding.ASCII.GetBytes(Answer(key)));
            // ...and never reads again.
        });
        client.Connect();
        await server.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(client.IsOpen);

        // About 20 MB: far more than the loopback socket buffers of both ends hold.
        string big = new('x', 64 * 1024);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 300; i++)
        {
            // True here means accepted for sending, not sent: the peer reads nothing, so most of
            // these 300 texts cannot have left the client.
            Assert.True(client.Send(big));
        }
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(2), "sending took " + sw.Elapsed);

        // Abort must work with all that output still waiting. A close that first tried to flush
        // would hang here, so the 2 s limit on OnClose is the real check.
        client.Abort();
        Assert.True(closed.Wait(TimeSpan.FromSeconds(2)));
        Assert.False(client.IsOpen);
        Assert.False(client.Send("after"));
    }

    /// <summary>
    /// Each row is a name, the raw frame bytes and a piece of the expected error. The first byte
    /// holds the final bit, the reserved bits and the opcode: 0xC1 is a final text frame (0x81)
    /// with reserved bit 0x40 added. The second holds the mask bit and the length, so 0x81 there
    /// means masked with one byte. The ping row uses the 16-bit length form to announce 200 bytes,
    /// where control frames may carry at most 125.
    /// </summary>
    public static TheoryData<string, byte[], string> Faults => new()
    {
        { "reserved bits", [0xC1, 0x01, (byte)'x'], "reserved bits" },
        { "masked", [0x81, 0x81, 1, 2, 3, 4, (byte)'x'], "masked frame" },
        { "unknown opcode", [0x83, 0x00], "unknown kind 3" },
        { "continuation first", [0x80, 0x01, (byte)'x'], "never began" },
        { "text inside text", [0x01, 0x01, (byte)'a', 0x81, 0x01, (byte)'b'], "inside another" },
        { "long ping", [0x89, 126, 0, 200, .. new byte[200]], "oversized control frame" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_server_breaking_the_framing_rules_ends_the_connection_with_the_reason(string what, byte[] frames, string reason)
    {
        (ClientWebSocketClient client, Socket peer, List<string> got, List<string> errors, ManualResetEventSlim closed) = await Open();
        // One write carries a good frame, the faulty one and another good one. The last is already
        // at hand when the fault is found, and it still must not be delivered.
        peer.Send([.. TextFrame("before"), .. frames, .. TextFrame("after")]);
        Assert.True(closed.Wait(TimeSpan.FromSeconds(5)), what);
        Assert.Contains(errors, e => e.Contains(reason, StringComparison.Ordinal));
        Assert.DoesNotContain("after", got);
        Assert.False(client.IsOpen);
    }

    [Fact]
    public async Task Fragments_long_lengths_pings_and_bad_messages_are_read_as_the_protocol_says()
    {
        var log = new List<string>();
        (ClientWebSocketClient client, Socket peer, List<string> got, _, ManualResetEventSlim closed) = await Open(c =>
        {
            // Set through Open's callback, which runs before Connect, so the limit and the log
            // apply from the first frame.
            c.MaxMessageBytes = 100_000;
            c.Log = l =>
            {
                lock (log)
                {
                    log.Add(l);
                }
            };
        });
        string big = new('b', 60_000);      // 16-bit length
        string huge = new('h', 100_001);    // 64-bit length, one byte over the limit: dropped unread
        byte[] stream =
        [
            0x01, 3, (byte)'f', (byte)'r', (byte)'a',        // text, not final
            0x89, 4, (byte)'p', (byte)'i', (byte)'n', (byte)'g', // a ping between the fragments
            0x80, 3, (byte)'g', (byte)'!', (byte)'!',        // final continuation
            .. TextFrame(big),
            .. TextFrame(huge),
            0x81, 2, 0xC3, 0x28,                               // not UTF-8
            0x82, 2, 1, 2,                                     // binary: nothing for Engine.IO
            .. TextFrame("last"),
        ];
        // In small pieces, so headers and payloads arrive split at every kind of place.
        for (int at = 0; at < stream.Length; at += 7)
        {
            // Seven bytes at a time, with the last piece cut to what is left. The sizes do not
            // line up with the frames, so a header can begin in one piece and end in the next.
            peer.Send(stream.AsSpan(at, Math.Min(7, stream.Length - at)));
        }
        // Eight frames give three messages: the joined fragments, the 60,000-character text and
        // "last". The ping, the oversized text, the bad UTF-8 and the binary frame deliver
        // nothing, and none of them may end the connection.
        Assert.True(SpinWait.SpinUntil(() => Count(got) == 3, TimeSpan.FromSeconds(10)), "got " + Count(got));
        lock (got)
        {
            Assert.Equal(["frag!!", big, "last"], got);
        }
        lock (log)
        {
            Assert.Contains("Dropped a server message larger than 100000 bytes.", log);
            Assert.Contains("Dropped a server message that is not UTF-8 text.", log);
        }
        (byte op, byte[] payload) = ReadClientFrame(peer);
        // The first frame the client ever sent is the pong (opcode 0xA), which must return the
        // ping's payload unchanged. It has been waiting in the peer's socket since the ping was
        // read.
        Assert.Equal(0xA, op);
        Assert.Equal("ping"u8.ToArray(), payload);

        // What the client sends is masked, with a fresh mask per frame, and long texts take the long lengths.
        string[] texts = ["hello", big, huge];
        var masks = new List<byte[]>();
        foreach (string t in texts)
        {
            // Each text is read back before the next is sent, so a frame can be matched to its
            // text. The 100,001 characters go out although MaxMessageBytes is 100,000: the limit
            // applies to received messages only.
            client.Send(t);
            (byte sentOp, byte[] sent) = ReadClientFrame(peer, out byte[] mask);
            Assert.Equal((0x1, t), (sentOp, Encoding.UTF8.GetString(sent)));
            masks.Add(mask);
        }
        // Compared as hex text because arrays compare by reference, which would make even equal
        // masks look distinct.
        Assert.Equal(3, masks.Select(Convert.ToHexString).Distinct().Count());

        // The server's close is answered with its status, and the connection ends without an error.
        peer.Send([0x88, 2, 0x03, 0xE8]);
        (byte op3, byte[] p3) = ReadClientFrame(peer);
        // The bytes 0x03 0xE8 are status 1000, a normal closure; the client must send the same
        // status back before it ends the connection.
        Assert.Equal(0x8, op3);
        Assert.Equal([0x03, 0xE8], p3);
        Assert.True(closed.Wait(TimeSpan.FromSeconds(5)));
        Assert.False(client.IsOpen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Messages_reach_the_game_once_and_in_order_while_the_frame_loop_and_the_receive_thread_both_read(bool loopSleepsOnTheSocket)
    {
        (ClientWebSocketClient client, Socket peer, List<string> got, _, _) = await Open();
        const int N = 3000;
        var frameLoop = Task.Run(() =>
        {
            // Runs until all N messages have been counted. A lost message would keep it going, and
            // the 20 s limit on the await below turns that into a failure.
            for (int turn = 0; Count(got) < N; turn++)
            {
                // Taken before the wait, so a message that the receive thread delivers in between
                // already satisfies the condition and the loop does not sleep past it.
                int seen = Count(got);
                // A sleeping loop also polls now and then, so the receive thread both stands aside and comes back.
                if (loopSleepsOnTheSocket && turn % 64 < 48)
                {
                    // Of every 64 turns, 48 sleep here for at most 50 ms (the timeout is in
                    // microseconds) and the other 16 poll.
                    client.WaitForMessage(50_000, () => Count(got) > seen);
                }
                else
                {
                    client.Poll();
                }
            }
        });
        for (int i = 0; i < N; i++)
        {
            peer.Send(TextFrame("m" + i));
            if (i % 500 == 0)
            {
                // Happens at message 0, 500, 1000 and so on, six times in all, to give the receive
                // thread the chance to take over and hand back.
                Thread.Sleep(15); // longer than the receive thread stays aside
            }
        }
        await frameLoop.WaitAsync(TimeSpan.FromSeconds(20));
        lock (got)
        {
            // Comparing the whole sequence catches a lost, doubled or swapped message alike, which
            // a count would not.
            Assert.Equal(Enumerable.Range(0, N).Select(i => "m" + i), got);
        }

        // With no loop reading any more, the receive thread delivers on its own.
        peer.Send(TextFrame("last"));
        Assert.True(FakeWebSocket.WaitFor(() => Count(got) == N + 1, 3));
        client.Dispose();
    }

    [Fact]
    public async Task A_loop_asleep_on_the_socket_is_woken_by_the_next_message_and_by_the_end_of_the_connection()
    {
        (ClientWebSocketClient client, Socket peer, List<string> got, _, ManualResetEventSlim closed) = await Open();
        // Records the thread that ran the last delivery, to be compared with the thread that was
        // waiting.
        int deliveredOn = 0;
        client.OnMessage += _ => deliveredOn = Environment.CurrentManagedThreadId;
        await Task.Run(() =>
        {
            var sw = Stopwatch.StartNew();
            Assert.False(client.WaitForMessage(200_000, () => Count(got) > 0));
            // With nothing to read the call must sleep out its full 200,000 µs and return false.
            // The check allows 10 ms less for timer rounding.
            Assert.True(sw.Elapsed >= TimeSpan.FromMilliseconds(190), "woke after " + sw.Elapsed);

            _ = Task.Delay(100).ContinueWith(_ => peer.Send(TextFrame("wake")), TaskScheduler.Default);
            sw.Restart();
            Assert.True(client.WaitForMessage(5_000_000, () => Count(got) > 0));
            // The message is sent after about 100 ms and the timeout is 5 s, so a return within 4
            // s shows that the message woke the sleeper and not the timeout.
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(4), "woke after " + sw.Elapsed);
            // The waiting thread reads and delivers the message itself, with no handover from the
            // receive thread.
            Assert.Equal(Environment.CurrentManagedThreadId, deliveredOn);

            _ = Task.Delay(100).ContinueWith(_ => peer.Shutdown(SocketShutdown.Both), TaskScheduler.Default);
            sw.Restart();
            // The condition can never hold, so true can only come from the connection ending.
            Assert.True(client.WaitForMessage(5_000_000, () => false));
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(4), "woke after " + sw.Elapsed);
        });
        Assert.True(closed.Wait(TimeSpan.FromSeconds(2)));
        Assert.False(client.IsOpen);
        // On a closed connection the call returns false even though its condition is met, so a
        // caller cannot take it for a new message.
        Assert.False(client.WaitForMessage(1000, () => true));
        Assert.Equal(["wake"], got);
    }

    [Fact]
    public async Task A_host_name_is_resolved_and_a_refused_port_fails_at_once_with_its_reason()
    {
        // "localhost" may name ::1 first, where nothing listens: the next address is tried within the deadline.
        (ClientWebSocketClient byName, _, _, _, _) = await Open(url: Url.Replace("127.0.0.1", "localhost", StringComparison.Ordinal));
        byName.Dispose();

        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        int port = ((IPEndPoint)free.LocalEndpoint).Port;
        // Starting and stopping a listener yields a port number on which nothing listens, so that
        // connecting to it is refused.
        free.Stop();
        var client = new ClientWebSocketClient("ws://127.0.0.1:" + port + "/socket.io/?EIO=4&transport=websocket") { ConnectTimeout = TimeSpan.FromSeconds(5) };
        var errors = new List<string>();
        client.OnError += errors.Add;
        var sw = Stopwatch.StartNew();
        client.Connect();
        Assert.False(client.IsOpen);
        Assert.Contains(errors, e => e.Contains("refused", StringComparison.OrdinalIgnoreCase));
        // Well under the 5 s ConnectTimeout, which shows that the refusal itself ended the attempt
        // and not the deadline.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(3), "the refusal took " + sw.Elapsed);
    }

    /// <summary>
    /// Reads the count under the same lock that the message handler takes, since List is not safe
    /// to read while another thread adds to it.
    /// </summary>
    private static int Count(List<string> got)
    {
        lock (got)
        {
            return got.Count;
        }
    }

    /// <summary>A client connected to the raw peer, with what it delivers and reports collected.</summary>
    private async Task<(ClientWebSocketClient Client, Socket Peer, List<string> Got, List<string> Errors, ManualResetEventSlim Closed)> Open(Action<ClientWebSocketClient>? configure = null, string? url = null)
    {
        var client = new ClientWebSocketClient(url ?? Url);
        // Handlers and settings are in place before Connect, because messages can arrive as soon
        // as the upgrade is answered.
        configure?.Invoke(client);
        var got = new List<string>();
        var errors = new List<string>();
        var closed = new ManualResetEventSlim();
        client.OnMessage += m =>
        {
            lock (got)
            {
                got.Add(m);
            }
        };
        client.OnError += e =>
        {
            lock (errors)
            {
                errors.Add(e);
            }
        };
        client.OnClose += closed.Set;
        Task<Socket> server = Task.Run(() =>
        {
            Socket s = AcceptAndReadRequest(out string key);
            // Sends small writes at once instead of letting TCP gather them, which the tests that
            // split frames into pieces depend on.
            s.NoDelay = true;
            s.Send(Encoding.ASCII.GetBytes(Answer(key)));
            return s;
        });
        client.Connect();
        // Connect has returned by now, so the task should be done or nearly so; awaiting it also
        // brings any failed check on the request into the test.
        Socket peer = await server.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(client.IsOpen);
        return (client, peer, got, errors, closed);
    }

    private static (byte Op, byte[] Payload) ReadClientFrame(Socket s) => ReadClientFrame(s, out _);

    /// <summary>Reads one frame the client sent; every client frame must be masked.</summary>
    private static (byte Op, byte[] Payload) ReadClientFrame(Socket s, out byte[] mask)
    {
        byte[] head = ReadExactly(s, 2);
        Assert.True((head[0] & 0x80) != 0, "not a final frame");
        Assert.True((head[1] & 0x80) != 0, "the client sent an unmasked frame");
        // The low seven bits are the length itself up to 125. The value 126 says that a 16-bit
        // length follows and 127 a 64-bit one, both big-endian: "hello" gives 5, 60,000 characters
        // use the first form and 100,001 the second.
        long length = head[1] & 0x7F;
        if (length == 126)
        {
            length = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(ReadExactly(s, 2));
        }
        else if (length == 127)
        {
            length = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(ReadExactly(s, 8));
        }
        mask = ReadExactly(s, 4);
        byte[] payload = ReadExactly(s, (int)length);
        for (int i = 0; i < payload.Length; i++)
        {
            // Masking is an XOR with the four mask bytes in rotation, so applying it again
            // restores the text. The index i & 3 runs 0, 1, 2, 3, 0 and so on.
            payload[i] ^= mask[i & 3];
        }
        return ((byte)(head[0] & 0x0F), payload);
    }

    private static byte[] ReadExactly(Socket s, int count)
    {
        byte[] b = new byte[count];
        // Makes a missing frame fail after 5 s instead of blocking the test run for good.
        s.ReceiveTimeout = 5000;
        // Receive may return fewer bytes than asked for, so the loop goes on from the point
        // reached until the count is full. Zero bytes mean that the client closed, which fails the
        // test.
        for (int at = 0; at < count;)
        {
            int n = s.Receive(b, at, count - at, SocketFlags.None);
            Assert.True(n > 0, "the client closed the connection");
            at += n;
        }
        return b;
    }

    /// <summary>
    /// Blocks until a client connects, then reads its request up to the blank line. It checks the
    /// request line and returns the key, from which the caller builds a valid answer.
    /// </summary>
    private Socket AcceptAndReadRequest(out string key)
    {
        Socket s = _listener.AcceptSocket();
        lock (_accepted)
        {
            _accepted.Add(s);
        }
        var request = new StringBuilder();
        byte[] buffer = new byte[4096];
        // The request may arrive in several pieces, so the whole text so far is searched each
        // time: the blank line itself could be split between two reads.
        while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int n = s.Receive(buffer);
            if (n == 0)
            {
                break;
            }
            request.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        string text = request.ToString();
        Assert.StartsWith("GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\n", text, StringComparison.Ordinal);
        // Single also fails the test when the key header is missing or appears twice.
        string line = text.Split("\r\n").Single(l => l.StartsWith("Sec-WebSocket-Key: ", StringComparison.Ordinal));
        key = line["Sec-WebSocket-Key: ".Length..];
        return s;
    }

    private static string Answer(string key) =>
        "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + PlainWebSocket.ExpectedAccept(key) + "\r\n\r\n";

    /// <summary>An unmasked text frame, as a server sends it.</summary>
    private static byte[] TextFrame(string text)
    {
        byte[] payload = Encoding.UTF8.GetBytes(text);
        // Picks the shortest length form that fits. For example, 60,000 is 0xEA60 and gives 126,
        // 0xEA, 0x60, while 100,001 is 0x186A1 and gives 127, four zero bytes, then 0x00, 0x01,
        // 0x86, 0xA1. The upper four bytes can stay zero because an array length fits in 32 bits.
        byte[] head = payload.Length < 126 ? [0x81, (byte)payload.Length] :
            payload.Length <= ushort.MaxValue ? [0x81, 126, (byte)(payload.Length >> 8), (byte)payload.Length] :
            [0x81, 127, 0, 0, 0, 0, (byte)(payload.Length >> 24), (byte)(payload.Length >> 16), (byte)(payload.Length >> 8), (byte)payload.Length];
        return [.. head, .. payload];
    }

    public void Dispose()
    {
        // Stopping the listener first also ends an accept that is still waiting, so no further
        // socket can join the list while it is being closed.
        _listener.Stop();
        lock (_accepted)
        {
            foreach (Socket s in _accepted)
            {
                s.Dispose();
            }
        }
    }
}
