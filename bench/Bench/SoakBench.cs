using System.Diagnostics;
using Raylib_cs;
using ThrottleCircuit.Desktop;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Bench;

/// <summary>
/// Memory over a long session. Headless first: a 64-racer race restarted 20 times in one runtime after 5 warm
/// restarts, soak.rss_mb_per_restart64 the resident memory's growth per restart, with the two parts of it
/// beside: the live managed heap (soak.managed_mb_per_restart64) and the native rest, resident memory less what
/// the collector holds (soak.native_mb_per_restart64). Then in the real window, 15 cycles of garage → race
/// (8 racers, a few seconds of racing) → garage: soak.rss_mb_per_cycle and soak.gpu_meshes_per_cycle are the
/// growth per cycle of resident memory and of meshes held on the GPU, both fitted over the cycles after the
/// first 3 (which fill caches and the JIT). Each reading follows a full, compacting collection that hands the
/// collector's free segments back, so what it shows is memory kept, not garbage not yet collected nor free
/// heap the collector keeps for reuse (which moved a reading by up to 5 MB either way). Needs a display.
/// </summary>
public sealed class SoakBench : IBenchmark
{
    private const float FrameTime = 1f / 60f;
    private const int Cycles = 15;
    private const int Skipped = 3;
    private const int Restarts = 20;

    // The first restarts still grow caches and the JIT's code, which is not a leak.
    private const int WarmRestarts = 5;

    public string Name => "soak";

    public bool NeedsWindow => true;

    public void Run(BenchOutput output)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-bench-soak-" + Environment.ProcessId);
        try
        {
            Headless(dir + "-headless", output);
            Windowed(dir, output);
        }
        finally
        {
            foreach (string d in new[] { dir, dir + "-headless" })
            {
                try
                {
                    if (Directory.Exists(d))
                    {
                        Directory.Delete(d, true);
                    }
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static void Headless(string dir, BenchOutput output)
    {
        using var host = NewHost(dir);
        var rss = new List<double>();
        var managed = new List<double>();
        var native = new List<double>();
        for (int i = 0; i < Restarts + WarmRestarts; i++)
        {
            Race(host, 64, 2f);
            if (i >= WarmRestarts)
            {
                double resident = ResidentMb();
                rss.Add(resident);
                managed.Add(GC.GetTotalMemory(false) / Mb);
                native.Add(resident - GC.GetGCMemoryInfo().TotalCommittedBytes / Mb);
            }
        }
        output.Note($"soak: resident {rss[0]:F1} → {rss[^1]:F1} MB over {Restarts} restarts (lowest {rss.Min():F1}, highest {rss.Max():F1})");
        output.Figure("soak.rss_mb_per_restart64", Slope(rss), "MB/restart");
        output.Figure("soak.managed_mb_per_restart64", Slope(managed), "MB/restart");
        output.Figure("soak.native_mb_per_restart64", Slope(native), "MB/restart");
    }

    private static void Windowed(string dir, BenchOutput output)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        if (!BenchWindow.Open(output, "Throttle Circuit soak", "soak: no window could be opened; the windowed figures are skipped"))
        {
            return;
        }
        using var host = NewHost(dir);
        var renderer = new SceneRenderer(host.Runtime.Paths.assetsPath) { UiHook = Desktop.Ui.UiRenderer.Draw, UiPrepare = Desktop.Ui.UiRenderer.Prepare };
        host.Runtime.Renderer = renderer;
        var rss = new List<double>();
        var managed = new List<double>();
        var meshes = new List<double>();
        for (int i = 0; i < Cycles; i++)
        {
            host.LoadScene("Garage");
            host.Step(60);
            Race(host, 8, 3f);
            host.LoadScene("Garage");
            host.Step(60);
            if (i >= Skipped)
            {
                rss.Add(ResidentMb());
                managed.Add(GC.GetTotalMemory(false) / Mb);
                meshes.Add(GpuResources.MeshCount);
            }
        }
        output.Note("soak: " + GpuResources.MeshCount + " meshes and " + GpuResources.TextureCount + " textures on the GPU after " + Cycles + " cycles");
        output.Note($"soak: resident {rss[0]:F1} → {rss[^1]:F1} MB over the fitted cycles; live managed heap {managed[0]:F1} → {managed[^1]:F1} MB");
        output.Figure("soak.rss_mb_per_cycle", Slope(rss), "MB/cycle");
        output.Figure("soak.gpu_meshes_per_cycle", Slope(meshes), "meshes/cycle");
        host.Runtime.Renderer = null;
        Desktop.Ui.UiRenderer.Unload();
        renderer.Dispose();
        Raylib.CloseWindow();
    }

    private static GameHost NewHost(string dir)
    {
        var host = new GameHost(new RuntimeOptions { DataDir = dir, LogToStderr = false, LogToFile = false, Seed = 5, Scenes = GameSetup.CreateScenes() }, FrameTime);
        host.Runtime.MakeCurrent();
        return host;
    }

    private static void Race(GameHost host, int racers, float seconds)
    {
        Zel_Scene_Manager m = RaceBench.LoadRace(host, racers);
        host.StepUntil(() => m.countUp, 3000);
        m.AiControlUpdate();
        host.RunSeconds(seconds);
    }

    private const double Mb = 1024.0 * 1024.0;

    private static double ResidentMb()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        using Process me = Process.GetCurrentProcess();
        return me.WorkingSet64 / Mb;
    }

    /// <summary>Least-squares slope of the values against their index.</summary>
    internal static double Slope(IReadOnlyList<double> y)
    {
        int n = y.Count;
        if (n < 2)
        {
            return 0;
        }
        double mx = (n - 1) / 2.0;
        double my = y.Average();
        double num = 0;
        double den = 0;
        for (int i = 0; i < n; i++)
        {
            num += (i - mx) * (y[i] - my);
            den += (i - mx) * (i - mx);
        }
        return num / den;
    }
}
