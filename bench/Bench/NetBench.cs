using System.Diagnostics;
using System.Globalization;
using ThrottleCircuit.Online;
using ThrottleCircuit.Showcase;
using WebSocketIO;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.TestSupport;

namespace ThrottleCircuit.Bench;

/// <summary>
/// The Socket.IO client against the reference server (official socket.io), each figure beside the official
/// socket.io-client on Node against the same server in the same run. Frames are stepped back to back, so a
/// round trip includes one frame's dispatch, as in the game, without the wait for the next display refresh.
/// </summary>
public sealed class NetBench : IBenchmark
{
    private const int RttCount = 2000;
    private const int EventCount = 20000;
    private const int Rounds = 4;

    public string Name => "net";

    public void Run(BenchOutput output)
    {
        string serverDir = ReferenceServer.ServerDir();
        using var server = new ReferenceServer(["--test-hooks"], inMemory: true);
        server.Start();
        int port = server.Port;
        output.Note("reference server on 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture));

        var registry = new SceneRegistry();
        registry.Register("Bench", _ => { });
        using GameHost host = GameHost.ForTests(registry);
        host.LoadScene("Bench");
        host.Runtime.MakeCurrent();
        GameManager gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.webSocketPort = port.ToString(CultureInfo.InvariantCulture);
        WebSocketComponent ws = new GameObject("WebSocket").AddComponent<WebSocketComponent>();
        host.StepUntil(() => ws.IsReady, "the client did not connect to the reference server", TimeSpan.FromSeconds(10));

        // Round trips: sequential emits with acknowledgement. Ours and the official client take turns in rounds so
        // that a busy moment of the machine falls on both alike.
        for (int i = 0; i < 200; i++)
        {
            Echo(host, ws);
        }
        var rtts = new List<double>(RttCount);
        var baseRtts = new List<double>(RttCount);
        int perRound = RttCount / Rounds;
        for (int round = 0; round < Rounds; round++)
        {
            for (int i = 0; i < perRound; i++)
            {
                rtts.Add(Echo(host, ws));
            }
            baseRtts.AddRange(RunBaseline(serverDir, port, perRound, 0).samples);
        }
        rtts.Sort();
        baseRtts.Sort();

        // Throughput: a burst of events, then a counting acknowledgement.
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < EventCount; i++)
        {
            ws.Emit("Count");
        }
        JSONObject? total = null;
        ws.Emit("CountTotal", a => total = a);
        host.TryStepUntil(() => total is not null);
        double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        int counted = total is null ? -1 : total[0].GetIntField("count", -1);
        if (counted != EventCount)
        {
            output.Note("server counted " + counted + " of " + EventCount + " events");
        }
        double ours = EventCount / seconds;
        Baseline b = RunBaseline(serverDir, port, 0, EventCount);

        // Steady-state frame with nothing queued allocates nothing.
        double frameAlloc = Measure.WarmUp(host.Step).BytesPerCall(2000);

        if (b.count != EventCount)
        {
            output.Note("baseline: server counted " + b.count + " of " + EventCount + " events");
        }
        double p50 = Percentile(rtts, 0.5);
        double p99 = Percentile(rtts, 0.99);
        double b50 = Percentile(baseRtts, 0.5);
        double b99 = Percentile(baseRtts, 0.99);
        output.WithBaseline("net.rtt_p50", p50, b50, "us", b50 / p50);
        output.WithBaseline("net.rtt_p99", p99, b99, "us", b99 / p99);
        output.WithBaseline("net.events_per_s", ours, b.eventsPerS, "events/s", ours / b.eventsPerS);
        output.Figure("net.frame_alloc", frameAlloc, "B/frame");

        // Idle: the server goes away; the client keeps trying with its back-off. Frames are not stepped, so the
        // figure is the client's own threads (and the runtime under them).
        server.Stop();
        host.TryStepUntil(() => !ws.IsReady, TimeSpan.FromSeconds(5));
        Thread.Sleep(1000);
        using Process me = Process.GetCurrentProcess();
        me.Refresh();
        TimeSpan cpu0 = me.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(30));
        me.Refresh();
        double idle = (me.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds * 100.0;
        output.Figure("net.idle_cpu", idle, "%");
        ws.Close();

        // The decoder and JSON reader under a million random and mutated inputs.
        var fuzz = Stopwatch.StartNew();
        WireFuzz.Result r = WireFuzz.Run(1_000_000, 7);
        output.Figure("net.fuzz_per_s", r.Inputs / fuzz.Elapsed.TotalSeconds, "inputs/s");
        output.Note("fuzz: " + r);
    }

    private static double Echo(GameHost host, WebSocketComponent ws)
    {
        bool done = false;
        long t0 = Stopwatch.GetTimestamp();
        ws.Emit("Echo", _ => done = true);
        while (!done)
        {
            host.Step();
        }
        return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
    }

    private static double Percentile(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    private sealed record Baseline(double eventsPerS, int count, double[] samples);

    private static Baseline RunBaseline(string serverDir, int port, int rttCount, int eventCount)
    {
        var psi = new ProcessStartInfo("node") { WorkingDirectory = serverDir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "bench/baseline.js", port.ToString(CultureInfo.InvariantCulture), rttCount.ToString(CultureInfo.InvariantCulture), eventCount.ToString(CultureInfo.InvariantCulture) })
        {
            psi.ArgumentList.Add(a);
        }
        using Process p = Process.Start(psi)!;
        string line = p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("baseline failed: " + err);
        }
        JSONObject j = JSONObject.Parse(line.Trim());
        JSONObject samples = j.GetField("samples") ?? JSONObject.arr;
        double[] rtts = new double[samples.Count];
        for (int i = 0; i < rtts.Length; i++)
        {
            rtts[i] = samples[i].n;
        }
        return new Baseline(j.GetField("eventsPerS")?.n ?? 0, j.GetIntField("count", -1), rtts);
    }
}
