using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Bench;

/// <summary>
/// Cost of whole bikes: controller, physics routine, gearbox, engine sound mix and rider animation, plus the
/// physics world they drive in, per 50 Hz tick, on one 20,000-triangle track. Each tick is one headless frame
/// of 0.02 s, so it holds exactly one fixed step and one Update/LateUpdate pass.
/// </summary>
public sealed class BikeBench : IBenchmark
{
    public string Name => "bike";

    public void Run(BenchOutput output)
    {
        (double us1, _) = Run(1, measureAlloc: false);
        (double us64, double alloc64) = Run(64, measureAlloc: true);
        output.Figure("bike.tick1", us1, "us/tick");
        output.Figure("bike.tick64", us64, "us/tick");
        output.Figure("bike.alloc64", alloc64, "bytes/tick");
        Handling(output);
    }

    /// <summary>
    /// Handling figures (simulated, not timed): the worst sideways drift of any catalogue bike ridden flat out
    /// for 10 s with the bars let go down a straight that falls away sideways by 2.5 % (on a level one every
    /// bike holds its line exactly), and the share of laps a keyboard rider (the AI's line, keys only, 0.15 s
    /// late) finishes over three laps of every circuit on every bike.
    /// </summary>
    private static void Handling(BenchOutput output)
    {
        float drift = 0f;
        for (int bike = 0; bike < BikeTemplates.Styles.Count; bike++)
        {
            drift = MathF.Max(drift, TestRides.StraightDrift(bike, 0.025f, 10f));
        }
        output.Figure("bike.drift10s", drift, "m");
        int started = 0, finished = 0, falls = 0;
        foreach (string circuit in Circuits)
        {
            for (int bike = 0; bike < BikeTemplates.Styles.Count; bike++)
            {
                string dir = Path.Combine(Path.GetTempPath(), "tc-bench-keyboard-" + Environment.ProcessId + "-" + circuit + bike);
                using (var host = new GameHost(new RuntimeOptions { DataDir = dir, LogToStderr = false, LogToFile = false, Seed = 1234, Scenes = GameSetup.CreateScenes() }, 0.02f))
                {
                    TestRides.LapRide r = TestRides.KeyboardLaps(host, circuit, bike, 3);
                    started += r.LapsStarted;
                    finished += r.LapsFinished;
                    falls += r.Crashes + r.Rescues;
                }
                TryDelete(dir);
            }
        }
        output.Note("bike: the keyboard rider fell or had to rescue himself " + falls + " times in " + started + " laps");
        output.Figure("bike.keyboard_laps", started > 0 ? (double)finished / started : 0, "");
    }

    internal static readonly string[] Circuits = ["Harbourside", "Redrock", "Pinewood", "Neonport", "Duneline"];

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    private static (double Us, double Bytes) Run(int bikes, bool measureAlloc)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-bench-bike-" + Environment.ProcessId + "-" + bikes);
        using var host = new GameHost(new RuntimeOptions { DataDir = dir, LogToStderr = false, LogToFile = false, Seed = 1 }, 0.02f);
        Track();
        var controls = new BikeControl[bikes];
        for (int i = 0; i < bikes; i++)
        {
            // Eight lanes 10 m apart, rows 30 m apart; one model per lane, so no bike catches the one ahead.
            var at = new Vector3((i % 8 - 3.5f) * 10f, 0.6f, -1000f + i / 8 * 30f);
            GameObject bike = EngineObject.Instantiate(BikeTemplates.Opponent(i % 8), at, Quaternion.Identity);
            controls[i] = bike.GetComponent<BikeControl>()!;
        }
        int frame = 0;
        void Tick()
        {
            frame++;
            for (int i = 0; i < controls.Length; i++)
            {
                // Straight down their lanes with the throttle open and an occasional boost (a weave at racing
                // speed drifts bikes into each other's lanes, and a crash is not the steady state measured).
                float steer = MathF.Sin(frame * 0.1f) * 0.01f;
                controls[i].Move(steer, 1f, frame / 100 % 5 == 0, false);
            }
            host.Step();
        }
        // Up to speed first, so the steady state (dust made, gears engaged) is what is measured.
        for (int i = 0; i < 300; i++)
        {
            Tick();
        }
        Measure.Warmed run = Measure.WarmUp(Tick);
        double us = run.MicrosPerCall(bikes == 1 ? 1000 : 300);
        double bytes = measureAlloc ? run.BytesPerCall(200) : 0;
        int crashed = 0;
        foreach (BikeControl c in controls)
        {
            crashed += c.crash ? 1 : 0;
        }
        if (crashed > 0)
        {
            Console.Error.WriteLine("# bike: " + crashed + " of " + bikes + " riders were off their bikes at the end");
        }
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        return (us, bytes);
    }

    // A 2.4 km square grid of 100 × 100 cells, 20,000 triangles, gently rolling: room for the whole run.
    private static void Track()
    {
        const int n = 100;
        const float sizeX = 2400f, sizeZ = 2400f;
        var v = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
            {
                float px = -sizeX / 2f + sizeX * x / n, pz = -sizeZ / 2f + sizeZ * z / n;
                v[z * (n + 1) + x] = new Vector3(px, 0.1f * MathF.Sin(pz * 0.05f) * MathF.Cos(px * 0.05f), pz);
            }
        }
        var t = new int[n * n * 6];
        int k = 0;
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                // Front faces up: Cross(b - a, c - a) points along +y.
                t[k++] = a; t[k++] = c; t[k++] = b;
                t[k++] = b; t[k++] = c; t[k++] = d;
            }
        }
        var mesh = new Mesh("bench track") { vertices = v, triangles = t };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var go = new GameObject("Track") { tag = "street" };
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
    }
}
