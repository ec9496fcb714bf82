using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using ThrottleCircuit.Net;
using ThrottleCircuit.Online;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.TestSupport;

namespace ThrottleCircuit.Bench;

/// <summary>
/// Two games race one lap of a room on the reference server, both connected through a loopback relay that holds
/// every chunk 100 ms ± 20 ms (order kept). Figures: pose_err_p95, metres between where the receiver draws the
/// other bike and where its owner's bike truly was at the instant drawn (ours: the snapshot buffer's render time;
/// the baseline, poses applied as they arrive, shows them as current, so its instant is the race clock now);
/// start_skew_ms, the difference between the wall instants of the frames in which the two clients' countdowns end
/// (the frame each game's race manager leaves the countdown, timed right after that game's frame, so whole frames
/// and the time between the two games' frames; not what either clock estimate says); jumps, frames where the drawn bike moved more than 2 m, faster than
/// 60 m/s over the race time the frame showed, without a respawn. The countdown (3 s) is the warm-up. Real time, 60 frames a second; figures are noisy on a busy machine.
/// </summary>
public sealed class OnlineBench : IBenchmark
{
    public string Name => "online";

    private const float FrameTime = 1f / 60f;

    public void Run(BenchOutput output)
    {
        RunResult ours = Race(output, rawPoses: false);
        RunResult baseline = Race(output, rawPoses: true);
        output.WithBaseline("online.pose_err_p95", ours.PoseErrP95, baseline.PoseErrP95, "m", baseline.PoseErrP95 / Math.Max(1e-6, ours.PoseErrP95));
        output.Figure("online.start_skew_ms", ours.StartSkewMs, "ms");
        output.Figure("online.jumps", ours.Jumps, "frames");
    }

    private sealed record RunResult(double PoseErrP95, double StartSkewMs, int Jumps);

    private static RunResult Race(BenchOutput output, bool rawPoses)
    {
        using var server = new ReferenceServer(["--start-delay", "3000", "--scrypt-log2n", "14"], inMemory: true);
        server.Start();
        int port = server.Port;
        using var relay = new DelayRelay(port, 0.1, 0.02, 7);
        string relayPort = relay.Port.ToString(CultureInfo.InvariantCulture);
        using var a = new OnlineGame("ann@bench.example", relayPort, FrameTime, "tc-bench-online-");
        using var b = new OnlineGame("bob@bench.example", relayPort, FrameTime, "tc-bench-online-");
        OnlineGame[] both = [a, b];
        foreach (OnlineGame p in both)
        {
            p.SignIn(both, "benchpass", TimeSpan.FromSeconds(20));
        }
        a.On(() => RoomSession.instance!.CreateRoom("Bench", 0, 1, 2));
        Require(RunUntil(both, () => a.Scene == "Room", 20), "no room");
        int roomId = a.On(() => GameManager.getUserRoomId());
        b.On(() => RoomSession.instance!.JoinRoom(roomId));
        Require(RunUntil(both, () => b.Scene == "Room", 20), "no join");
        foreach (OnlineGame p in both)
        {
            p.On(() => RoomSession.instance!.SetReady(true));
        }
        Require(RunUntil(both, () => a.On(() => RoomSession.instance!.Members.Count == 2 && RoomSession.instance.Members.All(m => m.Ready)), 20), "not ready");
        a.On(() => RoomSession.instance!.StartRace());
        Require(RunUntil(both, () => both.All(p => p.Scene == "Play"), 20), "no start");
        foreach (OnlineGame p in both)
        {
            p.On(() =>
            {
                RoomRace r = EngineObject.FindObjectOfType<RoomRace>()!;
                r.autopilot = true;
                r.rawPoses = rawPoses;
            });
        }

        var clock = Stopwatch.StartNew();
        var ends = new double?[2];
        var truth = new List<(double T, Vector3 P)>();
        var errors = new List<double>();
        int jumps = 0;
        Vector3? lastDrawn = null;
        double lastAt = 0;
        bool done = false;
        RunUntil(both, () =>
        {
            // The owner's truth: ann's bike on ann's race clock.
            a.On(() =>
            {
                Zel_Scene_Manager m = EngineObject.FindObjectOfType<Zel_Scene_Manager>()!;
                if (m.playerController is { } c)
                {
                    truth.Add((RoomSession.instance!.Clock.Now, c.transform.position));
                }
                done = m.racerInfo[m.localSpawnPosition].finishedRace;
            });
            b.On(() =>
            {
                RoomRace race = EngineObject.FindObjectOfType<RoomRace>()!;
                if (!race.Remotes.TryGetValue(a.Id, out RoomRace.Remote? r) || r.Bike.IsDestroyed || !EngineObject.FindObjectOfType<Zel_Scene_Manager>()!.countUp)
                {
                    return;
                }
                Vector3 drawn = r.Bike.transform.position;
                double at = rawPoses ? RoomSession.instance!.Clock.Now : r.Buffer.RenderTime;
                // A jump: more than 2 m in a frame, and faster than any bike over the race time the frame moved on
                // (a frame the busy machine made long is not a jump).
                float moved = lastDrawn is { } was ? Vector3.Distance(was, drawn) : 0f;
                if (moved > 2f && moved > 60.0 * Math.Max(at - lastAt, 1.0 / 60) && !(r.Buffer.Respawned && !rawPoses))
                {
                    jumps++;
                }
                lastDrawn = drawn;
                lastAt = at;
                if (r.LastState is not null && TruthAt(truth, at) is { } real)
                {
                    errors.Add(Vector3.Distance(real, drawn));
                }
            });
            return done;
        }, 150, afterFrame: i =>
        {
            if (ends[i] is null && both[i].On(() => EngineObject.FindObjectOfType<Zel_Scene_Manager>()!.countUp))
            {
                ends[i] = clock.Elapsed.TotalSeconds;
            }
        });
        errors.Sort();
        double p95 = errors.Count == 0 ? double.NaN : errors[Math.Min(errors.Count - 1, (int)(0.95 * errors.Count))];
        double skew = ends[0] is { } e0 && ends[1] is { } e1 ? Math.Abs(e0 - e1) * 1000.0 : double.NaN;
        output.Note((rawPoses ? "baseline" : "ours") + ": " + errors.Count + " frames compared, finished " + done);
        return new RunResult(p95, skew, jumps);
    }

    private static Vector3? TruthAt(List<(double T, Vector3 P)> truth, double t)
    {
        if (truth.Count < 2 || t < truth[0].T || t > truth[^1].T)
        {
            return null;
        }
        int hi = truth.FindIndex(s => s.T >= t);
        if (hi <= 0)
        {
            return truth[0].P;
        }
        (double t0, Vector3 p0) = truth[hi - 1];
        (double t1, Vector3 p1) = truth[hi];
        float u = t1 > t0 ? (float)((t - t0) / (t1 - t0)) : 0f;
        return Vector3.Lerp(p0, p1, u);
    }

    private static void Require(bool ok, string what)
    {
        if (!ok)
        {
            throw new InvalidOperationException("online benchmark: " + what);
        }
    }

    /// <summary>Steps both games at the wall clock's frame rate until the condition holds.</summary>
    private static bool RunUntil(OnlineGame[] players, Func<bool> condition, double seconds, Action<int>? afterFrame = null) =>
        Waits.TryRunUntil([.. players.Select(p => p.Host)], condition, TimeSpan.FromSeconds(seconds), afterFrame);

    /// <summary>A loopback TCP relay that holds every chunk, both ways, for delay ± jitter seconds, keeping order.</summary>
    private sealed class DelayRelay : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly int _target;
        private readonly double _delay, _jitter;
        private readonly GameRandom _random;
        private readonly CancellationTokenSource _stop = new();
        private readonly List<TcpClient> _open = [];

        public DelayRelay(int target, double delay, double jitter, int seed)
        {
            _target = target;
            _delay = delay;
            _jitter = jitter;
            _random = new GameRandom(seed);
            _listener.Start();
            _ = Task.Run(AcceptLoop);
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        private async Task AcceptLoop()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient inbound;
                try
                {
                    inbound = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception)
                {
                    return;
                }
                var outbound = new TcpClient();
                await outbound.ConnectAsync(IPAddress.Loopback, _target);
                inbound.NoDelay = true;
                outbound.NoDelay = true;
                lock (_open)
                {
                    _open.Add(inbound);
                    _open.Add(outbound);
                }
                _ = Pump(inbound.GetStream(), outbound.GetStream());
                _ = Pump(outbound.GetStream(), inbound.GetStream());
            }
        }

        private double NextDelay()
        {
            lock (_random)
            {
                return _delay + _random.NextFloat(-1f, 1f) * _jitter;
            }
        }

        private async Task Pump(NetworkStream from, NetworkStream to)
        {
            var queue = System.Threading.Channels.Channel.CreateUnbounded<(long Due, byte[] Data)>();
            var clock = Stopwatch.StartNew();
            _ = Task.Run(async () =>
            {
                try
                {
                    await foreach ((long due, byte[] data) in queue.Reader.ReadAllAsync(_stop.Token))
                    {
                        long wait = due - clock.ElapsedTicks;
                        if (wait > 0)
                        {
                            await Task.Delay(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
                        }
                        await to.WriteAsync(data);
                    }
                }
                catch (Exception)
                {
                    // The connection ended.
                }
            });
            var buffer = new byte[64 * 1024];
            long lastDue = 0;
            try
            {
                while (true)
                {
                    int n = await from.ReadAsync(buffer, _stop.Token);
                    if (n <= 0)
                    {
                        break;
                    }
                    long due = Math.Max(lastDue, clock.ElapsedTicks + (long)(NextDelay() * Stopwatch.Frequency));
                    lastDue = due;
                    queue.Writer.TryWrite((due, buffer[..n]));
                }
            }
            catch (Exception)
            {
                // The connection ended.
            }
            queue.Writer.TryComplete();
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            lock (_open)
            {
                foreach (TcpClient c in _open)
                {
                    c.Dispose();
                }
            }
        }
    }
}
