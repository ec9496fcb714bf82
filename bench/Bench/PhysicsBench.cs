using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Bench;

/// <summary>
/// Cost of one 50 Hz physics tick with N two-wheel bikes driving circles on one 20,000-triangle track mesh.
/// physics.bikesN (N = 1 .. 64) are all on one thread, each size in its own world and warm-up, so the series
/// is one mode; physics.bikes64.single repeats the 64-bike figure under that name, and physics.bikes64.pool is
/// the same world forced onto Jitter's worker pool (PhysicsWorld.StepThreads threads), with the cores it kept
/// busy beside it. physics.alloc64 is the bytes one single-threaded tick allocates on every thread.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    private const int TrackCells = 100; // 100 × 100 quads = 20,000 triangles
    private const float TrackSize = 800f;

    public void Run(BenchOutput output)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-bench-physics-" + Environment.ProcessId);
        try
        {
            foreach (int n in new[] { 0, 1, 8, 16, 32, 64 })
            {
                (double us, _, double bytes) = World(dir, n, PhysicsThreading.Single, measureAlloc: n == 64);
                if (n == 0)
                {
                    // Jitter's fixed cost per world (its pair table is swept every step, bodies or not).
                    output.Note($"track alone: {us:F1} us/tick");
                    continue;
                }
                output.Figure("physics.bikes" + n, us, "us/tick");
                if (n == 64)
                {
                    output.Figure("physics.bikes64.single", us, "us/tick");
                    output.Figure("physics.alloc64", bytes, "bytes/tick");
                }
            }
            (double pool, double cores, _) = World(dir, 64, PhysicsThreading.Pool, measureAlloc: false);
            output.Note("physics.bikes64.pool: " + PhysicsWorld.StepThreads + " threads");
            output.Figure("physics.bikes64.pool", pool, "us/tick");
            output.Figure("physics.bikes64.pool.cores", cores, "cores");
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

    private static (double Us, double Cores, double Bytes) World(string dir, int n, PhysicsThreading threading, bool measureAlloc)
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
        (double us, double cores) = run.MicrosAndCores(1000);
        double bytes = measureAlloc ? run.BytesPerCall(500) : 0;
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
