using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Bench;

/// <summary>
/// Cost of one 50 Hz physics tick with N two-wheel bikes driving circles on one 20,000-triangle track mesh.
/// Every world runs in a fresh process of its own (this program started with --physics-world), so no size
/// inherits another's compiled code, heap or caches, and the order of the sizes cannot matter.
/// physics.bikesN (N = 1 .. 64) are all on one thread, so the series is one mode; physics.bikes64.single
/// repeats the 64-bike figure under that name, and physics.bikes64.pool is the same world forced onto Jitter's
/// worker pool (PhysicsWorld.StepThreads threads). Each time has the cores it kept busy beside it (.cores).
/// Each size is measured twice (sizes up, then down) and keeps its quicker pass. physics.bikes.linear_dev is how
/// far the single-threaded series strays from its least-squares straight line (largest departure, as a share of
/// the 64-bike time), and physics.alloc64 the bytes one single-threaded tick allocates
/// on every thread.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    private const int TrackCells = 100; // 100 × 100 quads = 20,000 triangles
    private const float TrackSize = 800f;

    /// <summary>The measured ticks come in batches; the median batch is the figure, so a moment the machine was
    /// busy elsewhere moves one batch, not the result.</summary>
    private const int Batches = 15;

    private const int TicksPerBatch = 100;

    private static readonly int[] Sizes = [1, 8, 16, 32, 64];

    public void Run(BenchOutput output)
    {
        (double track, _, _) = InFreshProcess(0, PhysicsThreading.Single);
        // Jitter's fixed cost per world (its pair table is swept every step, bodies or not).
        output.Note($"track alone: {track:F1} us/tick");
        // Two passes, up the sizes and back down, each size keeping its quicker pass: a size is never favoured by
        // where in the run it fell, and a busy moment of the machine costs one pass, not the figure.
        var best = new Dictionary<int, (double Us, double Cores, double Bytes)>();
        foreach (int n in Sizes.Concat(Sizes.Reverse()))
        {
            (double Us, double Cores, double Bytes) r = InFreshProcess(n, PhysicsThreading.Single);
            if (!best.TryGetValue(n, out var had) || r.Us < had.Us)
            {
                best[n] = r;
            }
        }
        var single = new List<(int N, double Us)>();
        foreach (int n in Sizes)
        {
            (double us, double cores, double bytes) = best[n];
            single.Add((n, us));
            output.Figure("physics.bikes" + n, us, "us/tick");
            output.Figure("physics.bikes" + n + ".cores", cores, "cores");
            if (n == 64)
            {
                output.Figure("physics.bikes64.single", us, "us/tick");
                output.Figure("physics.alloc64", bytes, "bytes/tick");
            }
        }
        (double slope, double intercept, double dev) = Line(single);
        output.Note($"single thread: {intercept:F1} us + {slope:F2} us per bike (least squares over 1 .. 64)");
        output.Figure("physics.bikes.linear_dev", dev * 100, "%");
        (double pool, double poolCores, _) = InFreshProcess(64, PhysicsThreading.Pool);
        output.Note("physics.bikes64.pool: " + PhysicsWorld.StepThreads + " threads");
        output.Figure("physics.bikes64.pool", pool, "us/tick");
        output.Figure("physics.bikes64.pool.cores", poolCores, "cores");
    }

    /// <summary>A least-squares line through (N, time) and its largest |measured - fitted|, as a share of the largest time.</summary>
    internal static (double Slope, double Intercept, double Deviation) Line(IReadOnlyList<(int N, double Us)> points)
    {
        double n = points.Count, sx = 0, sy = 0, sxx = 0, sxy = 0;
        foreach ((int x, double y) in points)
        {
            sx += x;
            sy += y;
            sxx += (double)x * x;
            sxy += x * y;
        }
        double slope = (n * sxy - sx * sy) / (n * sxx - sx * sx);
        double intercept = (sy - slope * sx) / n;
        return (slope, intercept, points.Max(p => Math.Abs(p.Us - (intercept + slope * p.N))) / points.Max(p => p.Us));
    }

    private static (double Us, double Cores, double Bytes) InFreshProcess(int n, PhysicsThreading threading)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { typeof(PhysicsBench).Assembly.Location, "--physics-world", n.ToString(CultureInfo.InvariantCulture), threading.ToString() })
        {
            psi.ArgumentList.Add(a);
        }
        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string line = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        foreach (string note in err.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            Console.Error.WriteLine(note);
        }
        string[] parts = line.Split(' ');
        if (p.ExitCode != 0 || parts.Length != 3)
        {
            throw new InvalidOperationException("the physics world with " + n + " bikes failed (exit code " + p.ExitCode + "): " + line);
        }
        return (Parse(parts[0]), Parse(parts[1]), Parse(parts[2]));
    }

    private static double Parse(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The child's side: one world of n bikes; prints "us cores bytes" on one line.</summary>
    public static int OneWorld(string count, string mode)
    {
        int n = int.Parse(count, CultureInfo.InvariantCulture);
        PhysicsThreading threading = Enum.Parse<PhysicsThreading>(mode);
        string dir = Path.Combine(Path.GetTempPath(), "tc-bench-physics-" + Environment.ProcessId);
        try
        {
            (double us, double cores, double bytes) = World(dir, n, threading);
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{us:R} {cores:R} {bytes:R}"));
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static (double Us, double Cores, double Bytes) World(string dir, int n, PhysicsThreading threading)
    {
        using var host = new GameHost(new RuntimeOptions { DataDir = dir, LogToStderr = false, LogToFile = false, Seed = 1 }, 0.02f);
        var world = (PhysicsWorld)host.Runtime.Simulation!;
        world.Threading = threading;
        BuildTrack();
        for (int i = 0; i < n; i++)
        {
            BuildBike(i);
        }
        void Tick()
        {
            world.Step(0.02f);
            world.DispatchCallbacks();
        }
        // The bikes land, settle and get up to speed during the warm-up.
        Measure.Warmed run = Measure.WarmUp(Tick);
        var batches = new (double Us, double Cores)[Batches];
        for (int b = 0; b < Batches; b++)
        {
            // getrusage, not /proc's 10 ms ticks: a batch lasts only tens of milliseconds.
            double cpu0 = ProcessCpu.Milliseconds();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < TicksPerBatch; i++)
            {
                Tick();
            }
            double wallMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            batches[b] = (wallMs * 1000 / TicksPerBatch, (ProcessCpu.Milliseconds() - cpu0) / wallMs);
        }
        Array.Sort(batches, (x, y) => x.Us.CompareTo(y.Us));
        (double us, double cores) = batches[Batches / 2];
        double bytes = threading == PhysicsThreading.Single ? run.BytesPerCall(500) : 0;
        if (n == 64 && threading == PhysicsThreading.Single)
        {
            int grounded = 0;
            foreach (WheelCollider w in EngineObject.FindObjectsOfType<WheelCollider>())
            {
                grounded += w.isGrounded ? 1 : 0;
            }
            Console.Error.WriteLine($"# 64 bikes: {grounded} of 128 wheels on the ground after the run");
        }
        return (us, cores, bytes);
    }

    /// <summary>A gently rolling square of terrain, front faces up.</summary>
    private static void BuildTrack()
    {
        int verts = (TrackCells + 1) * (TrackCells + 1);
        var v = new Vector3[verts];
        float step = TrackSize / TrackCells;
        for (int i = 0; i <= TrackCells; i++)
        {
            for (int j = 0; j <= TrackCells; j++)
            {
                float x = -TrackSize / 2f + i * step;
                float z = -TrackSize / 2f + j * step;
                float y = 0.4f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.043f);
                v[i * (TrackCells + 1) + j] = new Vector3(x, y, z);
            }
        }
        var t = new int[TrackCells * TrackCells * 6];
        int k = 0;
        for (int i = 0; i < TrackCells; i++)
        {
            for (int j = 0; j < TrackCells; j++)
            {
                int a = i * (TrackCells + 1) + j, b = a + TrackCells + 1, c = a + 1, d = b + 1;
                t[k++] = a;
                t[k++] = c;
                t[k++] = b;
                t[k++] = b;
                t[k++] = c;
                t[k++] = d;
            }
        }
        var go = new GameObject("track");
        go.AddComponent<MeshCollider>().sharedMesh = new Mesh("track") { vertices = v, triangles = t };
    }

    /// <summary>A bike like the game's: a body box, two suspension wheels, roll frozen, driving a circle.</summary>
    private static void BuildBike(int index)
    {
        int row = index / 8, col = index % 8;
        var go = new GameObject("bike" + index);
        go.transform.position = new Vector3(-280f + col * 70f, 1.2f, -280f + row * 70f);
        // The frame's collider sits on a child object, as on the game's bikes (whose body part leans for drawing).
        var frame = new GameObject("frame");
        frame.transform.SetParent(go.transform, false);
        var box = frame.AddComponent<BoxCollider>();
        box.size = new Vector3(0.4f, 0.5f, 1.4f);
        box.center = new Vector3(0f, 0.35f, 0f);
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.mass = 200f;
        rb.drag = 0.2f;
        rb.constraints = RigidbodyConstraints.FreezeRotationZ;
        for (int w = 0; w < 2; w++)
        {
            var wheel = new GameObject(w == 0 ? "front" : "rear");
            wheel.transform.SetParent(go.transform, false);
            wheel.transform.localPosition = new Vector3(0f, 0f, w == 0 ? 0.7f : -0.7f);
            WheelCollider wc = wheel.AddComponent<WheelCollider>();
            wc.radius = 0.33f;
            wc.mass = 15f;
            wc.suspensionDistance = 0.2f;
            wc.suspensionSpring = new JointSpring(30000f, 3000f, 0.5f);
            if (w == 0)
            {
                wc.steerAngle = 4f + index % 5;
            }
            else
            {
                wc.motorTorque = 120f;
            }
        }
    }
}
