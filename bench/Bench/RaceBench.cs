using System.Diagnostics;
using ThrottleCircuit.Data;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Bench;

/// <summary>
/// Whole races, headless, on the 64-slot circuit: simulated seconds per wall-clock second with 8, 16, 32 and
/// 64 racers at a fixed 60 Hz frame time (every racer AI-driven, the player's bike handed to its AI). Each
/// size is its own race, warmed until its frame time is stable (at least two seconds) before 40 simulated
/// seconds are timed. The game loop is one thread; the physics step decides by measurement whether Jitter's
/// worker pool pays (PhysicsThreading.Auto, as in the game). race.cpu64 is the cores the process kept busy
/// during the 64-racer stretch, race.rtf64.single the same race with the pool forbidden, and race.alloc64
/// the bytes allocated per frame on every thread.
/// </summary>
public sealed class RaceBench : IBenchmark
{
    public string Name => "race";

    private const string Circuit = "Neonport";
    private const float FrameTime = 1f / 60f;

    public void Run(BenchOutput output)
    {
        output.Note("race: the game loop runs on 1 thread; the physics step may use up to " + PhysicsWorld.StepThreads +
            " threads (Jitter's worker pool) from " + StepThreadPolicy.MinPoolBodies + " awake bodies, only while measured to pay; " + Environment.ProcessorCount + " available");
        // TC_RACE_SIZES=64 (comma separated) narrows the run while profiling; TC_RACE_SIZES=stuck runs only
        // the standing-still races.
        string? only = Environment.GetEnvironmentVariable("TC_RACE_SIZES");
        bool stuckOnly = only == "stuck";
        int[] sizes = stuckOnly ? [] : only is { Length: > 0 } ? only.Split(',').Select(int.Parse).ToArray() : [8, 16, 32, 64];
        foreach (int n in sizes)
        {
            RaceFigures f = Race(n, 40f, PhysicsThreading.Auto, measureAlloc: n == 64);
            output.Figure("race.rtf" + n, f.Rtf, "x");
            if (n == 64)
            {
                output.Figure("race.cpu64", f.Cores, "cores");
                output.Figure("race.alloc64", f.Bytes, "bytes/frame");
                output.Note("race.rtf64: " + f.Policy);
                RaceFigures single = Race(n, 40f, PhysicsThreading.Single, measureAlloc: false);
                output.Figure("race.rtf64.single", single.Rtf, "x");
                output.Figure("race.cpu64.single", single.Cores, "cores");
            }
        }
        if (stuckOnly || only is not { Length: > 0 })
        {
            Stuck(output);
        }
    }

    /// <summary>
    /// Racers put back on the course for standing still (stuck against something, or idle without progress)
    /// over full three-lap races of eight on every circuit, every racer AI-driven; simulated, not timed. Every
    /// put-back of any cause is listed with where the bike stood, its speed and what its rays touched.
    /// TC_STUCK_SEEDS (comma separated) races each circuit once per seed instead of once with 1234, and
    /// TC_STUCK_CIRCUITS narrows the circuits: a sweep for chasing a put-back that comes and goes.
    /// </summary>
    private static void Stuck(BenchOutput output)
    {
        int[] seeds = Environment.GetEnvironmentVariable("TC_STUCK_SEEDS") is { Length: > 0 } s
            ? s.Split(',').Select(int.Parse).ToArray()
            : [1234];
        string[] circuits = Environment.GetEnvironmentVariable("TC_STUCK_CIRCUITS") is { Length: > 0 } c
            ? c.Split(',')
            : BikeBench.Circuits;
        // TC_STUCK_FIELD=64x1 races 64 racers over one lap instead (a note, not the figure's races).
        (int racers, int laps) = Environment.GetEnvironmentVariable("TC_STUCK_FIELD") is { Length: > 0 } field && field.Split('x') is [var n, var l]
            ? (int.Parse(n), int.Parse(l))
            : (8, 3);
        int stuck = 0, flipped = 0, falls = 0;
        foreach (int seed in seeds)
        {
            foreach (string circuit in circuits)
            {
                (int here, int down, int fell) = StuckRace(circuit, seed, racers, laps, output);
                stuck += here;
                flipped += down;
                falls += fell;
            }
        }
        output.Note("race: " + seeds.Length * circuits.Length + " races; not counted: " + flipped + " put back lying on their side, " + falls + " back on the course after a fall");
        output.Figure("race.stuck", stuck, "racers");
    }

    private static (int Stuck, int Flipped, int Falls) StuckRace(string circuit, int seed, int racers, int laps, BenchOutput output)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-bench-stuck-" + Environment.ProcessId + "-" + circuit);
        var lines = new List<string>();
        int stuck, flipped, falls;
        using (var host = new GameHost(new RuntimeOptions { DataDir = dir, LogToStderr = false, LogToFile = false, Seed = seed, Scenes = GameSetup.CreateScenes() }, 0.02f))
        {
            host.Runtime.MakeCurrent();
            host.Runtime.Log.LineWritten += (_, line) =>
            {
                if (line.Contains("put back on the course", StringComparison.Ordinal) || line.StartsWith("CRASH", StringComparison.Ordinal))
                {
                    lines.Add(line);
                }
            };
            RaceData rd = GameData.For(host.Runtime).raceData;
            int race = Array.IndexOf(rd.raceNames, circuit);
            rd.numberOfRacers[race] = racers;
            rd.raceLaps[race] = laps;
            GamePrefs.RaceNumber.Set(race);
            GamePrefs.RaceLaps(race).Set(laps);
            GamePrefs.GameMode.Set(GamePrefs.SinglePlayer);
            host.LoadScene(circuit);
            Zel_Scene_Manager m = EngineObject.FindObjectOfType<Zel_Scene_Manager>()!;
            host.StepUntil(() => m.countUp, 3000);
            m.AiControlUpdate();
            host.StepUntil(() => m.racerInfo.Take(racers).All(r => r.finishedRace), (int)(laps * 400f / 0.02f));
            stuck = m.racerInfo.Take(racers).Sum(r => (r.aIHelper?.StuckRespawns ?? 0) + (r.aIHelper?.IdleRespawns ?? 0));
            flipped = m.racerInfo.Take(racers).Sum(r => r.aIHelper?.FlippedRespawns ?? 0);
            falls = m.racerInfo.Take(racers).Sum(r => r.racer?.GetComponent<Bike.BikeRecovery>()?.Recoveries ?? 0);
        }
        output.Note("race: " + circuit + " seed " + seed + ": " + stuck + " put back for standing still, " + falls + " back on after a fall");
        foreach (string line in lines)
        {
            output.Note("race:   " + circuit + " seed " + seed + ": " + line);
        }
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        return (stuck, flipped, falls);
    }

    private readonly record struct RaceFigures(double Rtf, double Cores, double Bytes, string Policy);

    /// <summary>Stores a single-player selection of the big circuit with this many racers (and laps, if given), as the garage would, and loads it.</summary>
    internal static Zel_Scene_Manager LoadRace(GameHost host, int racers, int laps = 0)
    {
        RaceData rd = GameData.For(host.Runtime).raceData;
        int race = Array.IndexOf(rd.raceNames, Circuit);
        rd.numberOfRacers[race] = racers;
        GamePrefs.RaceNumber.Set(race);
        if (laps > 0)
        {
            GamePrefs.RaceLaps(race).Set(laps);
        }
        GamePrefs.GameMode.Set(GamePrefs.SinglePlayer);
        host.LoadScene(Circuit);
        return EngineObject.FindObjectOfType<Zel_Scene_Manager>()!;
    }

    private static RaceFigures Race(int racers, float seconds, PhysicsThreading threading, bool measureAlloc)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-bench-race-" + Environment.ProcessId + "-" + racers);
        using var host = new GameHost(new RuntimeOptions { DataDir = dir, LogToStderr = false, LogToFile = false, Seed = 7, Scenes = GameSetup.CreateScenes() }, FrameTime);
        host.Runtime.MakeCurrent();
        host.Runtime.PhysicsThreading = threading;
        // Laps enough that no racer finishes during the warm-up and the timed stretch, however fast the machine.
        Zel_Scene_Manager m = LoadRace(host, racers, laps: 99);
        host.StepUntil(() => m.countUp, 3000);
        m.AiControlUpdate();
        // The grid pulls away during the warm-up, so the measured stretch is racing, not the standing start.
        host.RunSeconds(5f);
        Measure.Warmed run = Measure.WarmUp(host.Step);
        int frames = (int)(seconds / FrameTime);
        (double us, double cores) = run.MicrosAndCores(frames);
        double rtf = FrameTime * 1e6 / us;
        double bytes = measureAlloc ? run.BytesPerCall(300) : 0;
        StepThreadPolicy p = ((PhysicsWorld)host.Runtime.Simulation!).Policy;
        string policy = threading + ", " + p.Trials + " trials, pool " + (p.PoolChosen ? "kept" : "not kept") +
            $" (last: one thread {p.LastTrial.Single * 1e6 / Stopwatch.Frequency:F0} us/tick, pool {p.LastTrial.Pool * 1e6 / Stopwatch.Frequency:F0} us/tick)";
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        return new RaceFigures(rtf, cores, bytes, policy);
    }

    /// <summary>
    /// Frames per second of the real window mid-race with 16 and 64 racers on the big circuit (HUD included,
    /// vsync off), against an empty scene drawn by the same renderer in the same window as the baseline.
    /// The render benchmark calls this with its open window.
    /// </summary>
    internal static void RenderFigures(Desktop.SceneRenderer renderer, string dir, BenchOutput output)
    {
        // The graphics level a new player gets (the stored default), in a window without anti-aliasing as
        // that level asks; then "High" in the same window, anti-aliasing aside (HighFigures adds it).
        int level = Data.GamePrefs.Quality.Default;
        output.Note("render: fps16/fps64 at the default graphics level \"" + new QualitySettingsState().Levels[level].Name + "\"");
        double empty = WindowFps(renderer, dir, 0, level);
        double fps16 = WindowFps(renderer, dir, 16, level);
        double fps64 = WindowFps(renderer, dir, 64, level);
        output.WithBaseline("render.fps16", fps16, empty, "fps", empty > 0 ? fps16 / empty : 0);
        output.Figure("render.fps64", fps64, "fps");
        output.Figure("render.fps16.high_noaa", WindowFps(renderer, dir, 16, HighLevel), "fps");
        output.Figure("render.fps64.high_noaa", WindowFps(renderer, dir, 64, HighLevel), "fps");
    }

    private const int HighLevel = 2;

    /// <summary>
    /// render.hitch_max_ratio: the longest frame after the first visible one over the median frame of those,
    /// over 30 s (1,800 frames) of a 16-racer race drawn from its loading on (countdown, grid spawn and start
    /// included), at the default graphics level. The race covers the screen with its own loading screen ("Lining
    /// up the grid…") from the scene's load until the grid stands and has been drawn and stepped once; the first
    /// visible frame is the first one drawn without it. Frames behind it are loading, and counted apart.
    /// </summary>
    internal static void HitchFigure(Desktop.SceneRenderer renderer, string dir, BenchOutput output)
    {
        string data = dir + "-hitch";
        using (var host = new GameHost(new RuntimeOptions { DataDir = data, LogToStderr = false, LogToFile = false, Seed = 3, Scenes = GameSetup.CreateScenes() }, FrameTime))
        {
            host.Runtime.MakeCurrent();
            host.Runtime.Quality.Set(Data.GamePrefs.Quality.Default);
            host.Runtime.Renderer = renderer;
            Zel_Scene_Manager m = LoadRace(host, 16);
            const int frames = 1800;
            var times = new double[frames];
            var cpu = new double[frames];
            bool driving = false;
            int visible = -1;
            for (int i = 0; i < frames; i++)
            {
                if (!driving && m.countUp)
                {
                    m.AiControlUpdate();
                    driving = true;
                }
                long t0 = Stopwatch.GetTimestamp();
                double c0 = ProcessCpu.Milliseconds();
                host.Step();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                cpu[i] = ProcessCpu.Milliseconds() - c0;
                // The loading screen is lifted in a frame's update, so that frame is drawn without it.
                if (visible < 0 && m.managerReference.loadingImage is not { activeInHierarchy: true })
                {
                    visible = i;
                }
            }
            host.Runtime.Renderer = null;
            if (visible < 0 || visible > frames - 600)
            {
                output.Note("render.hitch: the race's loading screen was still up at frame " + (frames - 600) + "; skipped");
            }
            else
            {
                HitchFigures(output, times, cpu, visible);
            }
        }
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }

    private static void HitchFigures(BenchOutput output, double[] times, double[] cpu, int visible)
    {
        int worst = visible + 1;
        for (int i = visible + 2; i < times.Length; i++)
        {
            if (times[i] > times[worst])
            {
                worst = i;
            }
        }
        double[] after = times[(visible + 1)..];
        Array.Sort(after);
        double median = after[after.Length / 2];
        double loading = visible > 0 ? times[..visible].Max() : 0;
        output.Note($"render.hitch: first visible frame {visible} ({times[visible]:F1} ms; the longest behind the loading screen {loading:F1} ms), then median {median:F1} ms, longest {times[worst]:F1} ms at frame {worst}");
        output.Figure("render.hitch_max_ratio", times[worst] / median, "");
        // The same in CPU time of the whole process (the GL rasterizer's threads included): a frame the
        // machine's other work delayed costs no more CPU, so on a shared machine this one shows the game's own.
        double[] cpuAfter = cpu[(visible + 1)..];
        double cpuWorst = cpuAfter.Max();
        Array.Sort(cpuAfter);
        output.Figure("render.hitch_max_ratio.cpu", cpuWorst / Math.Max(1e-3, cpuAfter[cpuAfter.Length / 2]), "");
    }

    /// <summary>"High" as the game shows it: shadows, full particles and 4x anti-aliasing (the caller's window).</summary>
    internal static void HighFigures(Desktop.SceneRenderer renderer, string dir, BenchOutput output)
    {
        output.Figure("render.fps16.high", WindowFps(renderer, dir, 16, HighLevel), "fps");
        output.Figure("render.fps64.high", WindowFps(renderer, dir, 64, HighLevel), "fps");
    }

    private static double WindowFps(Desktop.SceneRenderer renderer, string dir, int racers, int level)
    {
        SceneRegistry scenes = GameSetup.CreateScenes();
        scenes.Register("Bench.Empty", _ => new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>());
        string data = dir + "-race" + racers;
        using (var host = new GameHost(new RuntimeOptions { DataDir = data, LogToStderr = false, LogToFile = false, Seed = 3, Scenes = scenes }, FrameTime))
        {
            host.Runtime.MakeCurrent();
            host.Runtime.Quality.Set(level);
            if (racers == 0)
            {
                host.LoadScene("Bench.Empty");
            }
            else
            {
                Zel_Scene_Manager m = LoadRace(host, racers);
                host.StepUntil(() => m.countUp, 3000);
                m.AiControlUpdate();
                host.RunSeconds(8f);
            }
            host.Runtime.Renderer = renderer;
            double fps = 1e6 / Measure.WarmUp(host.Step).MicrosPerCall(240);
            host.Runtime.Renderer = null;
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
            return fps;
        }
    }
}
