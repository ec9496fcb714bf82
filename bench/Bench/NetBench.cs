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
/// socket.io-client on Node against the same server in the same run, the two measured in turns, never at once.
/// While an answer is due, frames are stepped back to back, so a round trip includes one frame's dispatch, as in
/// the game, without the wait for the next display refresh; but only for <see cref="FrameSpin"/>: past that the
/// loop sleeps on the socket (<see cref="WebSocketComponent.WaitForTraffic"/>) until the answer is in, so on a
/// busy machine it does not hold a core against the server the way the official client, asleep in its event
/// loop, never does.
/// </summary>
public sealed class NetBench : IBenchmark
{
    // 20 rounds of 1,000: the p99 rests on the 200 slowest round trips of each client, not on a handful.
    private const int RttRounds = 20;
    private const int RttPerRound = 1000;
    private const int EventCount = 20000;
    private const int EventRounds = 3;

    /// <summary>
    /// How long frames run back to back before the loop sleeps: about the slowest answers of a quiet machine, so a
    /// sleeping processor's wake-up (50-100 us on this kind of VM) is paid only where the server is slow anyway.
    /// </summary>
    private static readonly TimeSpan FrameSpin = TimeSpan.FromMilliseconds(1);

    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(1);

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

        var official = new OfficialClient(serverDir, port);

        // Round trips: sequential emits with acknowledgement. Each client is warmed until its round trip is stable,
        // then the two take turns in rounds, the one going first alternating, so that neither gains from the
        // order and a busy moment of the machine falls on both alike. Only one client talks to the server at a time.
        Measure.WarmUp(() => Echo(host, ws));
        official.WarmUp(Measure.MinWarmSeconds);
        var rtts = new List<double>(RttRounds * RttPerRound);
        var baseRtts = new List<double>(RttRounds * RttPerRound);
        for (int round = 0; round < RttRounds; round++)
        {
            if (round % 2 == 1)
            {
                baseRtts.AddRange(official.RoundTrips(RttPerRound));
            }
            for (int i = 0; i < RttPerRound; i++)
            {
                rtts.Add(Echo(host, ws));
            }
            if (round % 2 == 0)
            {
                baseRtts.AddRange(official.RoundTrips(RttPerRound));
            }
        }
        rtts.Sort();
        baseRtts.Sort();

        // Throughput: a burst of events, then a counting acknowledgement; each client in turn, best of three.
        double ours = 0;
        double theirs = 0;
        for (int round = 0; round < EventRounds; round++)
        {
            if (round % 2 == 1)
            {
                theirs = Math.Max(theirs, official.Events(EventCount, output));
            }
            ours = Math.Max(ours, Events(host, ws, output));
            if (round % 2 == 0)
            {
                theirs = Math.Max(theirs, official.Events(EventCount, output));
            }
        }

        official.Dispose();

        // Steady-state frame with nothing queued allocates nothing.
        double frameAlloc = Measure.WarmUp(host.Step).BytesPerCall(2000);

        double p50 = Percentile(rtts, 0.5);
        double p99 = Percentile(rtts, 0.99);
        double b50 = Percentile(baseRtts, 0.5);
        double b99 = Percentile(baseRtts, 0.99);
        output.WithBaseline("net.rtt_p50", p50, b50, "us", b50 / p50);
        output.WithBaseline("net.rtt_p99", p99, b99, "us", b99 / p99);
        output.WithBaseline("net.events_per_s", ours, theirs, "events/s", ours / theirs);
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

    internal static double Echo(GameHost host, WebSocketComponent ws)
    {
        bool done = false;
        long t0 = Stopwatch.GetTimestamp();
        ws.Emit("Echo", _ => done = true);
        while (!done)
        {
            if (Stopwatch.GetElapsedTime(t0) > FrameSpin)
            {
                ws.WaitForTraffic(AnswerWait);
            }
            host.Step();
        }
        return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
    }

    private static double Percentile(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    private static double Events(GameHost host, WebSocketComponent ws, BenchOutput output)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < EventCount; i++)
        {
            ws.Emit("Count");
        }
        JSONObject? total = null;
        ws.Emit("CountTotal", a => total = a);
        var waited = Stopwatch.StartNew();
        while (total is null && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            ws.WaitForTraffic(AnswerWait);
            host.Step();
        }
        double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        int counted = total is null ? -1 : total[0].GetIntField("count", -1);
        if (counted != EventCount)
        {
            output.Note("server counted " + counted + " of " + EventCount + " events");
        }
        return EventCount / seconds;
    }

    /// <summary>The official socket.io-client in one Node process for the whole run, driven a command at a time.</summary>
    internal sealed class OfficialClient : IDisposable
    {
        private readonly Process _node;

        public OfficialClient(string serverDir, int port)
        {
            var psi = new ProcessStartInfo("node")
            {
                WorkingDirectory = serverDir,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = false,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("bench/baseline.js");
            psi.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
            _node = Process.Start(psi)!;
            Read();
        }

        public void WarmUp(double seconds) => Ask("warm " + ((int)(seconds * 1000)).ToString(CultureInfo.InvariantCulture));

        public double[] RoundTrips(int count)
        {
            JSONObject samples = Ask("rtt " + count.ToString(CultureInfo.InvariantCulture)).GetField("samples") ?? JSONObject.arr;
            double[] rtts = new double[samples.Count];
            for (int i = 0; i < rtts.Length; i++)
            {
                rtts[i] = samples[i].n;
            }
            return rtts;
        }

        public double Events(int count, BenchOutput output)
        {
            JSONObject j = Ask("events " + count.ToString(CultureInfo.InvariantCulture));
            int counted = j.GetIntField("count", -1);
            if (counted != count)
            {
                output.Note("baseline: server counted " + counted + " of " + count + " events");
            }
            return j.GetField("eventsPerS")?.n ?? 0;
        }

        private JSONObject Ask(string command)
        {
            _node.StandardInput.WriteLine(command);
            _node.StandardInput.Flush();
            return Read();
        }

        private JSONObject Read()
        {
            string? line = _node.StandardOutput.ReadLine();
            if (line is null)
            {
                _node.WaitForExit();
                throw new InvalidOperationException("the official client stopped (exit code " + _node.ExitCode + ")");
            }
            return JSONObject.Parse(line.Trim());
        }

        public void Dispose()
        {
            try
            {
                _node.StandardInput.WriteLine("quit");
                _node.StandardInput.Close();
                if (!_node.WaitForExit(5000))
                {
                    _node.Kill();
                }
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                // Already gone.
            }
            _node.Dispose();
        }
    }
}
