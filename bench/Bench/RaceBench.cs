using System.Diagnostics;
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine;
using ThrottleCircuit.Race;

namespace ThrottleCircuit.Bench;

/// <summary>
/// Whole races, headless, on the 64-slot circuit: simulated seconds per wall-clock second with 8, 16, 32 and
/// 64 racers at a fixed 60 Hz frame time (every racer AI-driven, the player's bike handed to its AI), and
/// the bytes allocated per frame (on every thread) of the 64-racer race once it is under way. The game loop
/// is one thread; a big grid's physics steps spread over Jitter's worker pool.
/// </summary>
public sealed class RaceBench : IBenchmark
{
    public string Name => "race";

    private const string Circuit = "Neonport";
    private const float FrameTime = 1f / 60f;

    public void Run(BenchOutput output)
    {
        output.Note("race: the game loop runs on 1 thread; the physics step uses up to " + PhysicsWorld.StepThreads +
            " threads (Jitter's worker pool) once " + PhysicsWorld.MultiThreadBodies + " bodies are awake; " + Environment.ProcessorCount + " available");
        // TC_RACE_SIZES=64 (comma separated) narrows the run while profiling.
        int[] sizes = Environment.GetEnvironmentVariable("TC_RACE_SIZES") is { Length: > 0 } only
            ? only.Split(',').Select(int.Parse).ToArray()
            : [8, 16, 32, 64];
        foreach (int n in sizes)
        {
            (double rtf, double bytes) = Race(n, 40f, measureAlloc: n == 64);
            output.Figure("race.rtf" + n, rtf, "x");
            if (n == 64)
            {
                output.Figure("race.alloc64", bytes, "bytes/frame");
            }
        }
        if (Environment.GetEnvironmentVariable("TC_RACE_SIZES") is not { Length: > 0 })
        {
            Stuck(output);
        }
    }

    /// <summary>
    /// Racers put back on the course for standing still (stuck against something, or idle without progress)
    /// over full three-lap races of eight on every circuit, every racer AI-driven; simulated, not timed.
    /// </summary>
    private static void Stuck(BenchOutput output)
    {
        int stuck = 0;
        foreach (string circuit in BikeBench.Circuits)
        {
            string dir = Path.Combine(Path.GetTempPath(), "tc-bench-stuck-" + Environment.ProcessId + "-" + circuit);
            using (var host = new GameHost(new RuntimeOptions { DataDir = dir, LogToStderr = false, LogToFile = false, Seed = 1234, Scenes = GameSetup.CreateScenes() }, 0.02f))
            {
                host.Runtime.MakeCurrent();
                RaceData rd = GameData.For(host.Runtime).raceData;
                int race = Array.IndexOf(rd.raceNames, circuit);
                rd.numberOfRacers[race] = 8;
                rd.raceLaps[race] = 3;
                GamePrefs.RaceNumber.Set(race);
                GamePrefs.RaceLaps(race).Set(3);
                GamePrefs.GameMode.Set(GamePrefs.SinglePlayer);
                host.LoadScene(circuit);
                Zel_Scene_Manager m = EngineObject.FindObjectOfType<Zel_Scene_Manager>()!;
                host.StepUntil(() => m.countUp, 3000);
                m.AiControlUpdate();
                host.StepUntil(() => m.racerInfo.Take(8).All(r => r.finishedRace), (int)(3 * 400f / 0.02f));
                int here = m.racerInfo.Take(8).Sum(r => (r.aIHelper?.StuckRespawns ?? 0) + (r.aIHelper?.IdleRespawns ?? 0));
                output.Note("race: " + circuit + " " + here + " put back for standing still");
                stuck += here;
            }
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
        output.Figure("race.stuck", stuck, "racers");
    }

    private static (double Rtf, double Bytes) Race(int racers, float seconds, bool measureAlloc)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-bench-race-" + Environment.ProcessId + "-" + racers);
        using var host = new GameHost(new RuntimeOptions { DataDir = dir, LogToStderr = false, LogToFile = false, Seed = 7, Scenes = GameSetup.CreateScenes() }, FrameTime);
        host.Runtime.MakeCurrent();
        RaceData rd = GameData.For(host.Runtime).raceData;
        int race = Array.IndexOf(rd.raceNames, Circuit);
        rd.numberOfRacers[race] = racers;
        GamePrefs.RaceNumber.Set(race);
        GamePrefs.RaceLaps(race).Set(3);
        GamePrefs.GameMode.Set(GamePrefs.SinglePlayer);
        host.LoadScene(Circuit);
        Zel_Scene_Manager m = EngineObject.FindObjectOfType<Zel_Scene_Manager>()!;
        host.StepUntil(() => m.countUp, 3000);
        m.AiControlUpdate();
        // The grid pulls away first, so the measured stretch is racing, not the standing start.
        host.RunSeconds(5f);
        int frames = (int)(seconds / FrameTime);
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        double rtf = frames * FrameTime / sw.Elapsed.TotalSeconds;
        double bytes = measureAlloc ? Measure.BytesPerCallAllThreads(host.Step, 60, 300) : 0;
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        return (rtf, bytes);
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
                RaceData rd = GameData.For(host.Runtime).raceData;
                int race = Array.IndexOf(rd.raceNames, Circuit);
                rd.numberOfRacers[race] = racers;
                GamePrefs.RaceNumber.Set(race);
                GamePrefs.GameMode.Set(GamePrefs.SinglePlayer);
                host.LoadScene(Circuit);
                Zel_Scene_Manager m = EngineObject.FindObjectOfType<Zel_Scene_Manager>()!;
                host.StepUntil(() => m.countUp, 3000);
                m.AiControlUpdate();
                host.RunSeconds(8f);
            }
            host.Runtime.Renderer = renderer;
            host.Step(30);
            const int frames = 240;
            var sw = Stopwatch.StartNew();
            host.Step(frames);
            double fps = frames / sw.Elapsed.TotalSeconds;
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
