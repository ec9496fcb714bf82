using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Bench;

/// <summary>
/// Launch to first frame, as a player feels it: wall time from starting the game's process to its log line
/// "First frame shown", for the splash (the usual start) and for the garage (--scene Garage), each beside a
/// bare .NET + raylib window that draws one frame (this program started with --bare-window) as the baseline.
/// Five launches of each, taken in turns so a busy moment of the machine falls on all alike; the medians are
/// printed. When the published game (artifacts/ThrottleCircuit, precompiled, what players run) is there, it is
/// launched in the same turns and printed as the ".published" figures. Needs a display.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    private const int Launches = 5;

    public string Name => "startup";

    public bool NeedsWindow => true;

    public void Run(BenchOutput output)
    {
        string? game = GameDll();
        if (game is null)
        {
            output.Note("startup: the game's build (src/Desktop/bin/Release) was not found; skipped");
            return;
        }
        string data = Path.Combine(Path.GetTempPath(), "tc-bench-startup-" + Environment.ProcessId);
        string? published = Published(game);
        var bare = new List<double>();
        var splash = new List<double>();
        var garage = new List<double>();
        var pubSplash = new List<double>();
        var pubGarage = new List<double>();
        try
        {
            // One launch of each first, untimed: it brings the files into the page cache.
            Launch("dotnet", [typeof(StartupBench).Assembly.Location, "--bare-window"]);
            Launch("dotnet", [game, "--data-dir", data, "--frames", "1"]);
            if (published is not null)
            {
                Launch(published, ["--data-dir", data, "--frames", "1"]);
            }
            for (int i = 0; i < Launches; i++)
            {
                bare.Add(Launch("dotnet", [typeof(StartupBench).Assembly.Location, "--bare-window"]));
                splash.Add(Launch("dotnet", [game, "--data-dir", data, "--frames", "1"]));
                garage.Add(Launch("dotnet", [game, "--data-dir", data, "--frames", "1", "--scene", "Garage"]));
                if (published is not null)
                {
                    pubSplash.Add(Launch(published, ["--data-dir", data, "--frames", "1"]));
                    pubGarage.Add(Launch(published, ["--data-dir", data, "--frames", "1", "--scene", "Garage"]));
                }
            }
        }
        finally
        {
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
        double b = Median(bare);
        double s = Median(splash);
        double g = Median(garage);
        if (double.IsNaN(b) || double.IsNaN(s) || double.IsNaN(g))
        {
            output.Note("startup: a launch showed no first frame (no display?); skipped (bare " + b + ", splash " + s + ", garage " + g + " ms)");
            return;
        }
        // Lower is better: the ratio is ours over the bare window's, at most 2 is the aim.
        output.WithBaseline("startup.splash_ms", s, b, "ms", s / b);
        output.WithBaseline("startup.garage_ms", g, b, "ms", g / b);
        if (published is null)
        {
            output.Note("startup: no published game in artifacts/ThrottleCircuit (dotnet publish -c Release src/Desktop); the .published figures are skipped");
            return;
        }
        double ps = Median(pubSplash);
        double pg = Median(pubGarage);
        if (double.IsNaN(ps) || double.IsNaN(pg))
        {
            output.Note("startup: a launch of the published game showed no first frame; the .published figures are skipped");
            return;
        }
        output.Note("startup: .published is " + published + " (as old as its last publish)");
        output.WithBaseline("startup.splash_ms.published", ps, b, "ms", ps / b);
        output.WithBaseline("startup.garage_ms.published", pg, b, "ms", pg / b);
    }

    // The published game beside the build: <repo>/artifacts/ThrottleCircuit/ThrottleCircuit, or null.
    private static string? Published(string gameDll)
    {
        string repo = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(gameDll)!, "..", "..", "..", "..", ".."));
        string exe = Path.Combine(repo, "artifacts", "ThrottleCircuit", "ThrottleCircuit");
        return File.Exists(exe) ? exe : null;
    }

    /// <summary>
    /// Milliseconds from starting the process to its "First frame shown" line (NaN if none). A launch whose window
    /// could not open (a display shared by many, too busy to answer) is tried again, up to three times.
    /// </summary>
    private static double Launch(string file, string[] args)
    {
        double ms = double.NaN;
        for (int attempt = 0; attempt < 3 && double.IsNaN(ms); attempt++)
        {
            ms = LaunchOnce(file, args);
        }
        return ms;
    }

    private static double LaunchOnce(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        long t0 = Stopwatch.GetTimestamp();
        using Process p = Process.Start(psi)!;
        double ms = double.NaN;
        var stdout = new List<string>();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } d)
            {
                lock (stdout)
                {
                    stdout.Add(d);
                }
            }
        };
        p.BeginOutputReadLine();
        var tail = new Queue<string>();
        while (p.StandardError.ReadLine() is { } line)
        {
            tail.Enqueue(line);
            if (tail.Count > 5)
            {
                tail.Dequeue();
            }
            if (double.IsNaN(ms) && line.Contains("First frame shown", StringComparison.Ordinal))
            {
                ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        }
        p.WaitForExit();
        if (double.IsNaN(ms))
        {
            Console.Error.WriteLine("# startup: " + string.Join(' ', args) + " showed no first frame (exit " + p.ExitCode + "); its last lines: " + string.Join(" | ", tail) + " / " + string.Join(" | ", stdout.TakeLast(3)));
        }
        return ms;
    }

    private static double Median(List<double> v)
    {
        if (v.Count == 0 || v.Any(double.IsNaN))
        {
            return double.NaN;
        }
        v.Sort();
        return v[v.Count / 2];
    }

    private static string? GameDll()
    {
        for (string? d = AppContext.BaseDirectory; d is not null; d = Path.GetDirectoryName(d))
        {
            string dll = Path.Combine(d, "src", "Desktop", "bin", "Release", "net10.0", "ThrottleCircuit.dll");
            if (File.Exists(dll))
            {
                return dll;
            }
        }
        return null;
    }

    /// <summary>Where a headless start of the garage spends its time (a comment line, for profiling).</summary>
    internal static int Phases()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-bench-phases-" + Environment.ProcessId);
        long t = Stopwatch.GetTimestamp();
        double Lap()
        {
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = Stopwatch.GetTimestamp();
            return ms;
        }
        SceneRegistry scenes = GameSetup.CreateScenes();
        double create = Lap();
        using var host = new GameHost(new RuntimeOptions { DataDir = dir, LogToStderr = false, LogToFile = false, Seed = 1, Scenes = scenes }, 1f / 60f);
        double runtime = Lap();
        host.LoadScene("Garage");
        double build = Lap();
        host.Step();
        double first = Lap();
        host.Step();
        double second = Lap();
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# startup phases (headless garage): scenes {create:F0} ms, runtime {runtime:F0} ms, build {build:F0} ms, first frame {first:F0} ms, second {second:F1} ms"));
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        return 0;
    }

    /// <summary>The baseline: a bare raylib window that draws one frame, says so, and closes.</summary>
    internal static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "bare");
        if (!Raylib.IsWindowReady())
        {
            return 1;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        Console.Error.WriteLine("First frame shown " + Environment.TickCount64.ToString(CultureInfo.InvariantCulture));
        Raylib.CloseWindow();
        return 0;
    }
}
