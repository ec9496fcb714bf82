using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using WebSocketIO;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>
/// The client component against the official socket.io server (server/), started per scenario on 127.0.0.1.
/// The server pings every 0.4 s and gives up after 0.3 s more, so a silent server is due after 0.7 s.
/// </summary>
public class ServerScenarioTests
{
    private const double PingInterval = 0.4;
    private const double PingTimeout = 0.3;

    public static TheoryData<string> Scenarios => new()
    {
        "handshake joins the namespace",
        "events both ways arrive in order within one frame",
        "acknowledgements count from one and fire once",
        "server pings are answered and the client never pings",
        "twenty server restarts in a row",
        "a frozen server is detected and left behind",
        "a TCP kill without close frame",
        "garbage, undecodable and oversized frames",
        "Close sends 41 then 1",
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Against_the_official_server(string scenario)
    {
        using var server = new NodeServer("--ping-interval", "400", "--ping-timeout", "300", "--max-payload", "20000");
        server.Start();
        using OnlineRig rig = OnlineRig.Create(server.Port.ToString(CultureInfo.InvariantCulture));
        var wire = new Session(rig, server);
        Assert.True(wire.WaitReady(), "never connected: " + string.Join("\n", server.Lines));
        switch (scenario)
        {
            case "handshake joins the namespace": Handshake(wire); break;
            case "events both ways arrive in order within one frame": EventsBothWays(wire); break;
            case "acknowledgements count from one and fire once": Acknowledgements(wire); break;
            case "server pings are answered and the client never pings": Heartbeat(wire); break;
            case "twenty server restarts in a row": Restarts(wire); break;
            case "a frozen server is detected and left behind": Frozen(wire); break;
            case "a TCP kill without close frame": TcpKill(wire); break;
            case "garbage, undecodable and oversized frames": Garbage(wire); break;
            case "Close sends 41 then 1": Close(wire); break;
            default: throw new ArgumentOutOfRangeException(nameof(scenario));
        }
    }

    private static void Handshake(Session s)
    {
        string sid = s.Rig.Socket.sid!;
        Assert.False(string.IsNullOrEmpty(sid));
        // "40" reaches the server as an Engine.IO message "0"; the server answered it, or we would not be ready.
        Assert.True(FakeWebSocket.WaitFor(() => s.Server.Received(sid).Contains("message 0"), 2));
        Assert.Equal(1, s.Count("connect"));
        Assert.Equal(0, s.Count("disconnect"));
        // The log says where it connected, never the session in the address's query.
        Assert.True(s.LogHas("Connected to the multiplayer server ws://127.0.0.1:" + s.Server.Port.ToString(CultureInfo.InvariantCulture) + "/socket.io/."));
    }

    private static void EventsBothWays(Session s)
    {
        var got = new List<string>();
        s.Rig.Socket.On("A", e => got.Add("A" + e.data!["n"]!.i));
        s.Rig.Socket.On("B", e => got.Add("B" + (e.data is null ? "-" : "+")));
        s.Rig.Socket.On("A", _ => throw new InvalidOperationException("a failing handler"));
        s.Hook("{\"action\":\"emit\",\"events\":[[\"A\",{\"n\":1}],[\"B\"],[\"A\",{\"n\":2}],[\"A\",{\"n\":3}]]}");
        // Let all four arrive before one frame runs.
        Thread.Sleep(300);
        Assert.Empty(got);
        s.Rig.Host.Step();
        Assert.Equal(["A1", "B-", "A2", "A3"], got);
        Assert.True(s.LogHas("Handler for 'A' failed"));

        // And from the client to the server, in order: the server counts what arrived.
        for (int k = 0; k < 50; k++)
        {
            s.Rig.Socket.Emit("Count");
        }
        JSONObject? total = null;
        s.Rig.Socket.Emit("CountTotal", a => total = a);
        Assert.True(s.Rig.StepUntil(() => total is not null));
        Assert.Equal("[{\"count\":50}]", total!.ToString());
    }

    private static void Acknowledgements(Session s)
    {
        int before = s.Rig.Socket.LastPacketId;
        var answers = new List<string>();
        var data = JSONObject.obj;
        data.AddField("q", "one");
        s.Rig.Socket.Emit("Echo", data, a => answers.Add(a.ToString()));
        s.Rig.Socket.Emit("Echo", a => answers.Add(a.ToString()));
        Assert.True(s.Rig.StepUntil(() => answers.Count == 2));
        Assert.Equal(["[{\"q\":\"one\"}]", "[{}]"], answers);
        string sid = s.Rig.Socket.sid!;
        Assert.Contains("message 2" + (before + 1) + "[\"Echo\",{\"q\":\"one\"}]", s.Server.Received(sid));
        Assert.Contains("message 2" + (before + 2) + "[\"Echo\"]", s.Server.Received(sid));

        // A second ACK with an answered id is dropped.
        s.Hook("{\"action\":\"raw\",\"frames\":[\"43" + (before + 2) + "[\\\"again\\\"]\"]}");
        Thread.Sleep(200);
        s.Rig.Host.Step(3);
        Assert.Equal(2, answers.Count);

        // An acknowledgement nobody answers expires.
        s.Rig.Socket.Emit("Count", _ => answers.Add("never"));
        Assert.Equal(1, s.Rig.Socket.PendingAcks);
        s.Rig.Socket.ackExpirationTime = 0f;
        s.Rig.Host.Step();
        Assert.Equal(0, s.Rig.Socket.PendingAcks);
    }

    private static void Heartbeat(Session s)
    {
        string sid = s.Rig.Socket.sid!;
        s.Rig.StepUntil(() => false, 2.0);
        string[] got = s.Server.Received(sid);
        Assert.True(got.Count(l => l.StartsWith("pong", StringComparison.Ordinal)) >= 3, string.Join("|", got));
        Assert.DoesNotContain(got, l => l.StartsWith("ping", StringComparison.Ordinal));
        Assert.Equal(sid, s.Rig.Socket.sid);
        Assert.Equal(0, s.Count("disconnect"));
    }

    private static void Restarts(Session s)
    {
        int threadsBefore = Process.GetCurrentProcess().Threads.Count;
        int echoes = 0;
        for (int k = 0; k < 20; k++)
        {
            string old = s.Rig.Socket.sid!;
            s.Server.Restart();
            Assert.True(s.Rig.StepUntil(() => s.Rig.Socket.IsReady && s.Rig.Socket.sid != old, 10), "restart " + k + ": no reconnect");
            int want = echoes + 1;
            s.Rig.Socket.Emit("Echo", _ => echoes++);
            Assert.True(s.Rig.StepUntil(() => echoes == want, 5), "restart " + k + ": no answer");
        }
        Assert.Equal(20, echoes);
        Assert.Equal(2, s.Rig.Socket.LiveThreads);
        Assert.InRange(s.Count("connect"), 2, 21);
        Thread.Sleep(200);
        Assert.InRange(Process.GetCurrentProcess().Threads.Count, 0, threadsBefore + 12);
    }

    private static void Frozen(Session s)
    {
        string old = s.Rig.Socket.sid!;
        var closed = new ConcurrentQueue<double>();
        var clock = Stopwatch.StartNew();
        s.Rig.Socket.On("close", _ => closed.Enqueue(clock.Elapsed.TotalSeconds));
        s.Server.Freeze();
        double frozenAt = clock.Elapsed.TotalSeconds;
        Assert.True(s.Rig.StepUntil(() => !closed.IsEmpty, 4), "a frozen server was never noticed");
        closed.TryPeek(out double at);
        Assert.InRange(at - frozenAt, 0, PingInterval + PingTimeout + 0.5);
        Assert.True(s.LogHas("No heartbeat from the multiplayer server"));
        s.Server.Resume();
        Assert.True(s.Rig.StepUntil(() => s.Rig.Socket.IsReady && s.Rig.Socket.sid != old, 12), "no reconnect after resume");
        AssertAlive(s);
    }

    private static void TcpKill(Session s)
    {
        string old = s.Rig.Socket.sid!;
        s.Hook("{\"action\":\"kill\"}");
        Assert.True(s.Rig.StepUntil(() => s.Rig.Socket.IsReady && s.Rig.Socket.sid != old, 5), "no reconnect after the TCP kill");
        AssertAlive(s);
    }

    private static void Garbage(Session s)
    {
        string sid = s.Rig.Socket.sid!;
        int after = 0;
        s.Rig.Socket.On("After", _ => after++);
        s.Rig.Socket.On("Big", _ => throw new InvalidOperationException("an oversized message must never arrive"));
        s.Hook("{\"action\":\"raw\",\"frames\":[\"garbage\",\"4\",\"42[1]\",\"42[\\\"x\\\",5]\",\"42[\\\"x\\\",{\",\"7\",\"43999[]\",\"42/nsp\",\"0{}\",\"42[\\\"After\\\"]\"]}");
        s.Hook("{\"action\":\"binary\"}");
        s.Hook("{\"action\":\"oversized\",\"bytes\":30000}");
        s.Hook("{\"action\":\"raw\",\"frames\":[\"42[\\\"After\\\"]\"]}");
        Assert.True(s.Rig.StepUntil(() => after == 2, 5), string.Join("\n", s.Rig.LogLines.TakeLast(20)));
        Assert.True(s.LogHas("Packet decoding failed: garbage"));
        Assert.True(s.LogHas("Invalid parameter type. NUMBER received while expecting STRING"));
        Assert.True(s.LogHas("Dropped a server message larger than 20000 bytes"));
        Assert.True(s.Rig.Socket.IsReady);
        Assert.Equal(sid, s.Rig.Socket.sid);
        AssertAlive(s);
    }

    private static void Close(Session s)
    {
        string sid = s.Rig.Socket.sid!;
        s.Rig.Socket.Close();
        Assert.False(s.Rig.Socket.IsConnected);
        Assert.True(FakeWebSocket.WaitFor(() => s.Server.Lines.Any(l => l.StartsWith("close " + sid, StringComparison.Ordinal)), 3));
        string[] got = s.Server.Received(sid).Where(l => !l.StartsWith("pong", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["message 1", "close "], got[^2..]);
        Assert.True(FakeWebSocket.WaitFor(() => s.Rig.Socket.LiveThreads == 0, 2));
        Thread.Sleep(300);
        Assert.DoesNotContain(s.Server.Lines, l => l.StartsWith("recv", StringComparison.Ordinal) && !l.StartsWith("recv " + sid, StringComparison.Ordinal));
    }

    private static void AssertAlive(Session s)
    {
        bool answered = false;
        s.Rig.Socket.Emit("Echo", _ => answered = true);
        Assert.True(s.Rig.StepUntil(() => answered, 5), "the new connection does not carry events");
    }

    private sealed class Session
    {
        public readonly OnlineRig Rig;
        public readonly NodeServer Server;
        private readonly ConcurrentDictionary<string, int> _counts = new();

        public Session(OnlineRig rig, NodeServer server)
        {
            Rig = rig;
            Server = server;
            foreach (string name in new[] { "connect", "disconnect" })
            {
                rig.Socket.On(name, e => _counts.AddOrUpdate(e.name, 1, (_, n) => n + 1));
            }
        }

        public int Count(string name) => _counts.GetValueOrDefault(name);

        public bool WaitReady() => Rig.StepUntil(() => Rig.Socket.IsReady && Count("connect") > 0, 10);

        public void Hook(string json) => Rig.Socket.Emit("TestHook", JSONObject.Parse(json));

        public bool LogHas(string text) => Rig.LogLines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }
}
