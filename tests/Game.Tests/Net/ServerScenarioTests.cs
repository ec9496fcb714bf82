using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using ThrottleCircuit.TestSupport;
using WebSocketIO;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>
/// The client component against the official socket.io server (server/), a fresh one per test on 127.0.0.1.
/// The server pings every 0.4 s and gives up after 0.3 s more, so a silent server is due after 0.7 s.
/// Alone: a restarted server takes its port back, and a server another test starts meanwhile could take it first.
/// </summary>
[Collection(ServerRestarts.Name)]
public sealed class ServerScenarioTests : IDisposable
{
    private const double PingInterval = 0.4;
    private const double PingTimeout = 0.3;

    private readonly NodeServer _server = new("--ping-interval", "400", "--ping-timeout", "300", "--max-payload", "20000");
    private readonly OnlineRig _rig;
    private readonly ConcurrentDictionary<string, int> _counts = new();

    /// <summary>Each test gets its own server and a client connected to it.</summary>
    public ServerScenarioTests()
    {
        try
        {
            _server.Start();
            _rig = OnlineRig.Create(_server.Port.ToString(CultureInfo.InvariantCulture));
            foreach (string name in new[] { "connect", "disconnect" })
            {
                Socket.On(name, e => _counts.AddOrUpdate(e.name, 1, (_, n) => n + 1));
            }
            _rig.Host.StepUntil(() => Socket.IsReady && Count("connect") > 0, () => "never connected: " + string.Join("\n", _server.Lines), TimeSpan.FromSeconds(10));
        }
        catch
        {
            // xunit does not dispose a test whose constructor failed: the server must not outlive it.
            Dispose();
            throw;
        }
    }

    private WebSocketComponent Socket => _rig.Socket;

    [Fact]
    public void Handshake_joins_the_namespace()
    {
        string sid = Socket.sid!;
        Assert.False(string.IsNullOrEmpty(sid));
        // "40" reaches the server as an Engine.IO message "0"; the server answered it, or we would not be ready.
        Assert.True(FakeWebSocket.WaitFor(() => _server.Received(sid).Contains("message 0"), 2));
        Assert.Equal(1, Count("connect"));
        Assert.Equal(0, Count("disconnect"));
        // The log says where it connected, never the session in the address's query.
        Assert.True(LogHas("Connected to the multiplayer server ws://127.0.0.1:" + _server.Port.ToString(CultureInfo.InvariantCulture) + "/socket.io/."));
    }

    [Fact]
    public void Events_both_ways_arrive_in_order_within_one_frame()
    {
        var got = new List<string>();
        Socket.On("A", e => got.Add("A" + e.data!["n"]!.i));
        Socket.On("B", e => got.Add("B" + (e.data is null ? "-" : "+")));
        Socket.On("A", _ => throw new InvalidOperationException("a failing handler"));
        Hook("{\"action\":\"emit\",\"events\":[[\"A\",{\"n\":1}],[\"B\"],[\"A\",{\"n\":2}],[\"A\",{\"n\":3}]]}");
        // Let all four arrive before one frame runs.
        Thread.Sleep(300);
        Assert.Empty(got);
        _rig.Host.Step();
        Assert.Equal(["A1", "B-", "A2", "A3"], got);
        Assert.True(LogHas("Handler for 'A' failed"));

        // And from the client to the server, in order: the server counts what arrived.
        for (int k = 0; k < 50; k++)
        {
            Socket.Emit("Count");
        }
        JSONObject? total = null;
        Socket.Emit("CountTotal", a => total = a);
        _rig.Host.StepUntil(() => total is not null, "the server never answered the count");
        Assert.Equal("[{\"count\":50}]", total!.ToString());
    }

    [Fact]
    public void Acknowledgements_count_from_one_and_fire_once()
    {
        int before = Socket.LastPacketId;
        var answers = new List<string>();
        var data = JSONObject.obj;
        data.AddField("q", "one");
        Socket.Emit("Echo", data, a => answers.Add(a.ToString()));
        Socket.Emit("Echo", a => answers.Add(a.ToString()));
        _rig.Host.StepUntil(() => answers.Count == 2, "the two echoes were never acknowledged");
        Assert.Equal(["[{\"q\":\"one\"}]", "[{}]"], answers);
        string sid = Socket.sid!;
        Assert.Contains("message 2" + (before + 1) + "[\"Echo\",{\"q\":\"one\"}]", _server.Received(sid));
        Assert.Contains("message 2" + (before + 2) + "[\"Echo\"]", _server.Received(sid));

        // A second ACK with an answered id is dropped.
        Hook("{\"action\":\"raw\",\"frames\":[\"43" + (before + 2) + "[\\\"again\\\"]\"]}");
        Thread.Sleep(200);
        _rig.Host.Step(3);
        Assert.Equal(2, answers.Count);

        // An acknowledgement nobody answers expires.
        Socket.Emit("Count", _ => answers.Add("never"));
        Assert.Equal(1, Socket.PendingAcks);
        // The connection is shared by every scenario here: the lifetime goes back once the point is made.
        float lifetime = Socket.ackExpirationTime;
        Socket.ackExpirationTime = 0f;
        _rig.Host.Step();
        Socket.ackExpirationTime = lifetime;
        Assert.Equal(0, Socket.PendingAcks);
    }

    [Fact]
    public void Server_pings_are_answered_and_the_client_never_pings()
    {
        string sid = Socket.sid!;
        _rig.Host.StepFor(TimeSpan.FromSeconds(2));
        string[] got = _server.Received(sid);
        Assert.True(got.Count(l => l.StartsWith("pong", StringComparison.Ordinal)) >= 3, string.Join("|", got));
        Assert.DoesNotContain(got, l => l.StartsWith("ping", StringComparison.Ordinal));
        Assert.Equal(sid, Socket.sid);
        Assert.Equal(0, Count("disconnect"));
    }

    [Fact]
    public void Twenty_server_restarts_in_a_row()
    {
        int threadsBefore = Process.GetCurrentProcess().Threads.Count;
        int echoes = 0;
        for (int k = 0; k < 20; k++)
        {
            string old = Socket.sid!;
            _server.Restart();
            _rig.Host.StepUntil(() => Socket.IsReady && Socket.sid != old, () => "restart " + k + ": no reconnect", TimeSpan.FromSeconds(10));
            int want = echoes + 1;
            Socket.Emit("Echo", _ => echoes++);
            _rig.Host.StepUntil(() => echoes == want, () => "restart " + k + ": no answer");
        }
        Assert.Equal(20, echoes);
        Assert.Equal(2, Socket.LiveThreads);
        Assert.InRange(Count("connect"), 2, 21);
        // The old connections' threads end on their own; none is left behind for good.
        Assert.True(Waits.TryUntil(() => Process.GetCurrentProcess().Threads.Count <= threadsBefore + 12, TimeSpan.FromSeconds(2)),
            Process.GetCurrentProcess().Threads.Count + " threads, " + threadsBefore + " before");
    }

    [Fact]
    public void A_frozen_server_is_detected_and_left_behind()
    {
        string old = Socket.sid!;
        var closed = new ConcurrentQueue<double>();
        var clock = Stopwatch.StartNew();
        Socket.On("close", _ => closed.Enqueue(clock.Elapsed.TotalSeconds));
        _server.Freeze();
        double frozenAt = clock.Elapsed.TotalSeconds;
        _rig.Host.StepUntil(() => !closed.IsEmpty, "a frozen server was never noticed", TimeSpan.FromSeconds(4));
        closed.TryPeek(out double at);
        Assert.InRange(at - frozenAt, 0, PingInterval + PingTimeout + 0.5);
        Assert.True(LogHas("No heartbeat from the multiplayer server"));
        _server.Resume();
        _rig.Host.StepUntil(() => Socket.IsReady && Socket.sid != old, "no reconnect after resume", TimeSpan.FromSeconds(12));
        AssertAlive();
    }

    [Fact]
    public void A_TCP_kill_without_close_frame()
    {
        string old = Socket.sid!;
        Hook("{\"action\":\"kill\"}");
        _rig.Host.StepUntil(() => Socket.IsReady && Socket.sid != old, "no reconnect after the TCP kill", TimeSpan.FromSeconds(5));
        AssertAlive();
    }

    [Fact]
    public void Garbage_undecodable_and_oversized_frames()
    {
        string sid = Socket.sid!;
        int after = 0;
        Socket.On("After", _ => after++);
        Socket.On("Big", _ => throw new InvalidOperationException("an oversized message must never arrive"));
        Hook("{\"action\":\"raw\",\"frames\":[\"garbage\",\"4\",\"42[1]\",\"42[\\\"x\\\",5]\",\"42[\\\"x\\\",{\",\"7\",\"43999[]\",\"42/nsp\",\"0{}\",\"42[\\\"After\\\"]\"]}");
        Hook("{\"action\":\"binary\"}");
        Hook("{\"action\":\"oversized\",\"bytes\":30000}");
        Hook("{\"action\":\"raw\",\"frames\":[\"42[\\\"After\\\"]\"]}");
        _rig.Host.StepUntil(() => after == 2, () => "the events after the bad frames never arrived:\n" + string.Join("\n", _rig.LogLines.TakeLast(20)));
        Assert.True(LogHas("Packet decoding failed: garbage"));
        Assert.True(LogHas("Invalid parameter type. NUMBER received while expecting STRING"));
        Assert.True(LogHas("Dropped a server message larger than 20000 bytes"));
        Assert.True(Socket.IsReady);
        Assert.Equal(sid, Socket.sid);
        AssertAlive();
    }

    [Fact]
    public void Close_sends_41_then_1()
    {
        string sid = Socket.sid!;
        Socket.Close();
        Assert.False(Socket.IsConnected);
        Assert.True(FakeWebSocket.WaitFor(() => _server.Lines.Any(l => l.StartsWith("close " + sid, StringComparison.Ordinal)), 3));
        string[] got = _server.Received(sid).Where(l => !l.StartsWith("pong", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["message 1", "close "], got[^2..]);
        Assert.True(FakeWebSocket.WaitFor(() => Socket.LiveThreads == 0, 2));
        Thread.Sleep(300);
        Assert.DoesNotContain(_server.Lines, l => l.StartsWith("recv", StringComparison.Ordinal) && !l.StartsWith("recv " + sid, StringComparison.Ordinal));
    }

    [Fact]
    public void A_loop_asleep_on_the_connection_wakes_for_what_a_frame_must_dispatch_and_answers_pings_meanwhile()
    {
        // Nothing due: the wait lasts its time. Pings come every 0.4 s; one unanswered for 0.3 s would cost the
        // connection, so the sleeper must answer them without taking them for traffic.
        var sw = Stopwatch.StartNew();
        Assert.False(Socket.WaitForTraffic(TimeSpan.FromSeconds(1.5)));
        Assert.True(sw.Elapsed >= TimeSpan.FromSeconds(1.4), "woke after " + sw.Elapsed);
        Assert.True(Socket.IsReady);

        bool answered = false;
        Socket.Emit("Echo", _ => answered = true);
        Assert.True(Socket.WaitForTraffic(TimeSpan.FromSeconds(5)));
        Assert.False(answered); // the dispatch is the frame's
        _rig.Host.Step();
        Assert.True(answered);

        string? pushed = null;
        Socket.On("A", e => pushed = e.data!["n"]!.ToString());
        Hook("{\"action\":\"emit\",\"events\":[[\"A\",{\"n\":7}]]}");
        Assert.True(Socket.WaitForTraffic(TimeSpan.FromSeconds(5)));
        _rig.Host.Step();
        Assert.Equal("7", pushed);
        Assert.Equal(0, Count("disconnect"));

        // Once the loop stops sleeping there, the receive thread reads again: an answer is queued with no frame
        // and no wait to read it.
        answered = false;
        Socket.Emit("Echo", _ => answered = true);
        Assert.True(FakeWebSocket.WaitFor(Socket.HasArrived, 3));
        _rig.Host.Step();
        Assert.True(answered);
    }

    private void AssertAlive()
    {
        bool answered = false;
        Socket.Emit("Echo", _ => answered = true);
        _rig.Host.StepUntil(() => answered, "the new connection does not carry events");
    }

    private int Count(string name) => _counts.GetValueOrDefault(name);

    private void Hook(string json) => Socket.Emit("TestHook", JSONObject.Parse(json));

    private bool LogHas(string text) => _rig.LogLines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        _rig?.Dispose();
        _server.Dispose();
    }
}

/// <summary>Tests that stop a server and start it again on the same port run when no other test starts servers.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServerRestarts
{
    public const string Name = "Server restarts";
}
