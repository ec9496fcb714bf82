using System.Diagnostics;
using ThrottleCircuit.Data;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Bench;

/// <summary>
/// Time trials, headless, with the AI on the player's bike: what saving a lap's ghost costs (encode and
/// atomic write to the data folder, median of many saves of a real recorded lap), how many bytes one minute
/// of ghost takes, and the bytes allocated per frame (every thread) of a whole trial frame while a lap is
/// recorded and a ghost replayed. One thread for the game loop.
/// </summary>
public sealed class TrialBench : IBenchmark
{
    public string Name => "trial";

    private const string Circuit = "Harbourside";
    private const float FrameTime = 1f / 60f;

    public void Run(BenchOutput output)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-bench-trial-" + Environment.ProcessId);
        using var host = new GameHost(new RuntimeOptions { DataDir = dir, LogToStderr = false, LogToFile = false, Seed = 7, Scenes = GameSetup.CreateScenes() }, FrameTime);
        host.Runtime.MakeCurrent();
        GameLaunch.For(host.Runtime).Autopilot = true;
        string? scene = GameLaunch.PrepareTimeTrial(Circuit, out string? problem) ?? throw new InvalidOperationException(problem);
        GamePrefs.RaceLaps(GamePrefs.RaceNumber.Get()).Set(50);
        host.LoadScene(scene);
        TimeTrial trial = EngineObject.FindObjectOfType<TimeTrial>()!;
        // Lap 1 gives the ghost; lap 2 replays it while recording, and its middle stretch is measured.
        host.StepUntil(() => trial.Laps.Count >= 1, 60 * 300);
        host.StepUntil(() => trial.CurrentLapTime > 5f, 60 * 60);
        double bytes = Measure.WarmUp(host.Step).BytesPerCall(60 * 10);
        output.Figure("trial.alloc", bytes, "bytes/frame");

        GhostLap lap = trial.Ghost!;
        string path = Path.Combine(dir, "bench.ghost");
        var times = new List<double>();
        for (int i = 0; i < 220; i++)
        {
            long start = Stopwatch.GetTimestamp();
            TimeTrial.SaveGhost(lap, path);
            if (i >= 20)
            {
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
        times.Sort();
        output.Note("trial: saving a " + lap.LapTime.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " s lap (" +
            GhostFile.EncodedSize(lap) + " bytes), median of " + times.Count + " saves; each save syncs the file to disk");
        output.Figure("trial.ghost_write_ms", times[times.Count / 2], "ms");
        double perMinute = (GhostFile.EncodedSize(lap) - lap.Count * GhostFile.SampleBytes) + 60.0 * GhostLap.SampleRate * GhostFile.SampleBytes;
        output.Figure("trial.ghost_bytes_per_min", perMinute, "bytes");
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
