/*
 * Builds small physics scenes without a display and steps them by hand for the tests. A rig owns
 * one GameHost from construction to Dispose, and Tick and Seconds move time by stepping that host.
 * The prop builders create GameObjects directly and take no rig or world as an argument, so tests
 * construct the rig first and the props after it.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Engine.Tests.PhysicsLayer;

/// <summary>A headless runtime at one fixed step per frame, with builders for the usual test props.</summary>
internal sealed class PhysicsRig : IDisposable
{
    public PhysicsRig(bool deterministic = false)
    {
        Host = GameHost.ForTests(frameTime: 0.02f);
        // Set before any prop exists, so the whole run goes under one mode.
        World.Deterministic = deterministic;
    }

    public GameHost Host { get; }

    /// <summary>
    /// The cast throws if the runtime holds another kind of simulation.
    /// </summary>
    public PhysicsWorld World => (PhysicsWorld)Host.Runtime.Simulation!;

    public void Dispose() => Host.Dispose();

    /// <summary>Runs n frames of 0.02 s: exactly n physics ticks.</summary>
    public void Tick(int n = 1) => Host.Step(n);

    /// <summary>
    /// Rounding guards against 0.02 having no exact float: 1.5 s gives 75 ticks, where a bare cast
    /// could lose one. Spans under 0.01 s run no tick.
    /// </summary>
    public void Seconds(float s) => Tick((int)MathF.Round(s / 0.02f));

    /// <summary>A flat square of cells×cells quads at height y, front faces up.</summary>
    public static Mesh Grid(float size, int cells, float y = 0f)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        float step = size / cells;
        // Centres the square on the origin: size 400 with 20 cells gives 20 m quads from -200 to
        // 200, so cell edges fall on multiples of 20. Ray tests aim at those edges.
        float o = -size / 2f;
        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                float x0 = o + i * step, x1 = x0 + step, z0 = o + j * step, z1 = z0 + step;
                int b = v.Count;
                v.Add(new Vector3(x0, y, z0));
                v.Add(new Vector3(x1, y, z0));
                v.Add(new Vector3(x0, y, z1));
                v.Add(new Vector3(x1, y, z1));
                // This order makes the cross product of the first two edges point to +Y, which is
                // what turns the front faces up. Both triangles share the diagonal from b + 1 to b
                // + 2.
                t.AddRange([b, b + 2, b + 1, b + 1, b + 2, b + 3]);
            }
        }
        return new Mesh("grid") { vertices = [.. v], triangles = [.. t] };
    }

    public GameObject Ground(float size = 400f, int cells = 20)
    {
        var go = new GameObject("ground");
        go.AddComponent<MeshCollider>().sharedMesh = Grid(size, cells);
        return go;
    }

    public static GameObject Ball(Vector3 at, float radius = 0.5f, float mass = 1f, string name = "ball")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = radius;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return go;
    }

    /// <summary>
    /// A two-wheel bike: 200 kg body box raised clear of the ground, wheels 0.7 m ahead of and behind the
    /// pivot, roll frozen about the body's own z axis unless asked otherwise.
    /// </summary>
    public static Bike MakeBike(Vector3 at, bool freezeRoll = true, float spring = 30000f, float damper = 3000f, float target = 0.5f)
    {
        var go = new GameObject("bike");
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.4f, 0.4f, 1.2f);
        // The box spans 0.1 to 0.5 m above the pivot, so the wheels carry the bike.
        box.center = new Vector3(0f, 0.3f, 0f);
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.mass = 200f;
        rb.angularDrag = 0.05f;
        if (freezeRoll)
        {
            rb.constraints = RigidbodyConstraints.FreezeRotationZ;
        }
        WheelCollider Wheel(string name, float z)
        {
            var w = new GameObject(name);
            // Passing false keeps local values, so the position set next is relative to the bike
            // wherever it stands.
            w.transform.SetParent(go.transform, false);
            w.transform.localPosition = new Vector3(0f, 0f, z);
            WheelCollider wc = w.AddComponent<WheelCollider>();
            wc.radius = 0.33f;
            wc.mass = 15f;
            wc.suspensionDistance = 0.2f;
            wc.suspensionSpring = new JointSpring(spring, damper, target);
            wc.wheelDampingRate = 0f;
            return wc;
        }
        return new Bike(go, rb, Wheel("front", 0.7f), Wheel("rear", -0.7f));
    }
}

internal sealed record Bike(GameObject Root, Rigidbody Body, WheelCollider Front, WheelCollider Rear);
