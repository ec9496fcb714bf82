using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using WebSocketIO;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>
/// The ws:// transport against a raw TCP peer on loopback that answers the upgrade however a test needs: the
/// answers a real socket.io server never gives (the scenario tests cover the real one), a server that stops
/// reading, frames that arrive with the upgrade answer.
/// </summary>
public sealed class PlainWebSocketTests : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> _accepted = [];

    public PlainWebSocketTests() => _listener.Start();

    private string Url => "ws://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/socket.io/?EIO=4&transport=websocket";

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
        var client = new ClientWebSocketClient(Url) { ConnectTimeout = TimeSpan.FromMilliseconds(500) };
        var errors = new List<string>();
        client.OnError += errors.Add;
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
                s.Shutdown(SocketShutdown.Both);
            }
        });
        var sw = Stopwatch.StartNew();
        client.Connect();
        await server.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.False(client.IsOpen);
        Assert.Contains(errors, e => e.Contains(reason, StringComparison.Ordinal));
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(3), "the attempt took " + sw.Elapsed);
        client.Dispose();
    }

    [Fact]
    public async Task Frames_sent_with_the_upgrade_answer_are_delivered_first_and_in_order()
    {
        var client = new ClientWebSocketClient(Url);
        var got = new List<string>();
        var both = new ManualResetEventSlim();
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
            Assert.True(client.Send(big));
        }
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(2), "sending took " + sw.Elapsed);

        client.Abort();
        Assert.True(closed.Wait(TimeSpan.FromSeconds(2)));
        Assert.False(client.IsOpen);
        Assert.False(client.Send("after"));
    }

    private Socket AcceptAndReadRequest(out string key)
    {
        Socket s = _listener.AcceptSocket();
        lock (_accepted)
        {
            _accepted.Add(s);
        }
        var request = new StringBuilder();
        byte[] buffer = new byte[4096];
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
        string line = text.Split("\r\n").Single(l => l.StartsWith("Sec-WebSocket-Key: ", StringComparison.Ordinal));
        key = line["Sec-WebSocket-Key: ".Length..];
        return s;
    }

    private static string Answer(string key) =>
        "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + PlainWebSocket.ExpectedAccept(key) + "\r\n\r\n";

    /// <summary>A short unmasked text frame, as a server sends it.</summary>
    private static byte[] TextFrame(string text)
    {
        byte[] payload = Encoding.UTF8.GetBytes(text);
        return [0x81, (byte)payload.Length, .. payload];
    }

    public void Dispose()
    {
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
