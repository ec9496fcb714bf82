/*
 * Checks how a Rigidbody responds to forces, drag, kinematic moves, direct transform changes and
 * non-finite values, and that a longer mixed scene repeats bit for bit. Each test sets up a
 * PhysicsRig, changes a body, ticks, and then reads the body or its transform, because most
 * effects appear only once a tick has run. Gravity is switched off wherever it would hide the
 * effect being measured. RunScene reduces the final positions of a deterministic run to one hash,
 * which is compared between two runs and with PinnedHash.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Engine.Tests.PhysicsLayer;

public class RigidbodyTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance, string what)
    {
        // A NaN in either vector makes the distance NaN and the comparison false, so broken values
        // fail here rather than slip through.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, -0.5f, 0f)]
    [InlineData(0.3f, 0.1f, -0.8f)]
    public void MovingTheCentreOfMassLeavesTheCollidersInPlace(float x, float y, float z)
    {
        using var rig = new PhysicsRig();
        var go = new GameObject("body");
        go.transform.SetPositionAndRotation(new Vector3(1f, 5f, 2f), Quat.Euler(20f, 30f, 0f));
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(1f, 0.5f, 2f);
        box.center = new Vector3(0f, 0.2f, 0.3f);
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rig.Tick();
        Bounds before = box.bounds;
        Vector3 pivot = go.transform.position;

        var offset = new Vector3(x, y, z);
        rb.centerOfMass = offset;
        rig.Tick();
        AssertNear(before.center, box.bounds.center, 1e-4f, "collider centre");
        AssertNear(before.size, box.bounds.size, 1e-4f, "collider size");
        AssertNear(pivot, go.transform.position, 1e-4f, "pivot");
        // The offset is in the body's own frame, so it has to go through the turned transform to
        // reach world space.
        AssertNear(go.transform.TransformPoint(offset), rb.worldCenterOfMass, 1e-4f, "world centre of mass");

        // A free body spins about its centre of mass: that point stays put while the pivot swings round it.
        Vector3 com = rb.worldCenterOfMass;
        rb.angularVelocity = new Vector3(0f, 3f, 0f);
        // Half a second at 3 rad/s is up to 1.5 rad, enough for the pivot to swing clearly
        // whenever the offset lies off the spin axis.
        rig.Tick(25);
        AssertNear(com, rb.worldCenterOfMass, 2e-3f, "spinning centre of mass");
        AssertNear(go.transform.TransformPoint(offset), rb.worldCenterOfMass, 1e-4f, "centre of mass in the body frame");
    }

    [Fact]
    public void ForceActsWithinTheTickItIsAddedIn()
    {
        using var rig = new PhysicsRig();
        GameObject ball = PhysicsRig.Ball(new Vector3(0f, 10f, 0f), mass: 2f);
        Rigidbody rb = ball.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rig.Tick();
        rb.AddForce(new Vector3(10f, 0f, 0f));
        rig.Tick();
        // 10 N on 2 kg for one 0.02 s tick.
        Assert.Equal(0.1f, rb.velocity.X, 1e-4f);
        rb.AddForce(new Vector3(0f, 0f, 3f), ForceMode.Impulse);
        rb.AddForce(new Vector3(0f, 1f, 0f), ForceMode.VelocityChange);
        rig.Tick();
        // The impulse is divided by the mass, 3 / 2 = 1.5 along z, while the velocity change gives
        // y = 1 whatever the mass. X stays at 0.1 because the earlier force lasted for its own
        // tick only.
        AssertNear(new Vector3(0.1f, 1f, 1.5f), rb.velocity, 1e-4f, "after impulse and velocity change");
        rig.Tick();
        AssertNear(new Vector3(0.1f, 1f, 1.5f), rb.velocity, 1e-4f, "instant changes apply once");
    }

    [Fact]
    public void DragSlowsABodyAtItsRatePerSecond()
    {
        using var rig = new PhysicsRig();
        GameObject ball = PhysicsRig.Ball(new Vector3(0f, 10f, 0f));
        Rigidbody rb = ball.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.drag = 1f;
        rb.velocity = new Vector3(10f, 0f, 0f);
        rig.Seconds(1f);
        // v' = -drag·v: after one second about e^-1 of the speed remains.
        Assert.InRange(rb.velocity.X, 10f * MathF.Exp(-1f) * 0.98f, 10f * MathF.Exp(-1f) * 1.02f);
    }

    [Fact]
    public void KinematicMovePositionPushesADynamicBodyAside()
    {
        using var rig = new PhysicsRig();
        var pusher = new GameObject("pusher");
        pusher.transform.position = new Vector3(-3f, 5f, 0f);
        pusher.AddComponent<BoxCollider>();
        Rigidbody k = pusher.AddComponent<Rigidbody>();
        k.isKinematic = true;
        GameObject ball = PhysicsRig.Ball(new Vector3(0f, 5f, 0f));
        ball.GetComponent<Rigidbody>()!.useGravity = false;
        for (int i = 1; i <= 100; i++)
        {
            // A new target before each tick moves the pusher 0.05 m at a time, or 2.5 m/s, and
            // step 100 ends at x = 2. One jump to the end would not test a steady push.
            k.MovePosition(new Vector3(-3f + i * 0.05f, 5f, 0f));
            rig.Tick();
        }
        AssertNear(new Vector3(2f, 5f, 0f), pusher.transform.position, 1e-4f, "kinematic pose");
        Assert.True(ball.transform.position.X > 2.5f, "the ball should have been pushed ahead, at " + ball.transform.position);
    }

    [Fact]
    public void MovingTheTransformByHandTeleportsTheBody()
    {
        using var rig = new PhysicsRig();
        GameObject ball = PhysicsRig.Ball(new Vector3(0f, 10f, 0f));
        rig.Tick(5);
        ball.transform.position = new Vector3(50f, 20f, 3f);
        rig.Tick();
        // The 0.1 m of slack is for falling during the tick after the move; the old height near 10
        // must be gone.
        Assert.InRange(ball.transform.position.Y, 19.9f, 20f);
        Assert.Equal(50f, ball.transform.position.X, 1e-4f);
    }

    [Fact]
    public void KinematicChildBodyRidesWithItsParentAndKeepsItsOwnCollider()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        // Child first in creation order, so the world must still write the parent before the child.
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(1.3f, 3f, 2.2f);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0f, 1.5f, 0f);
        child.AddComponent<SphereCollider>().radius = 0.2f;
        // The child's Rigidbody is added before the parent's, and this is the order the test is
        // about.
        Rigidbody kid = child.AddComponent<Rigidbody>();
        kid.isKinematic = true;
        parent.AddComponent<SphereCollider>().radius = 0.5f;
        Rigidbody rb = parent.AddComponent<Rigidbody>();
        rb.velocity = new Vector3(1f, 0f, 0f);
        rig.Seconds(1.5f);

        // The parent has landed and rests with its centre one radius, 0.5 m, above the ground,
        // give or take a little contact depth.
        Assert.InRange(parent.transform.position.Y, 0.48f, 0.51f);
        // Worked out through the parent's transform, so it holds however far the parent has
        // rolled.
        AssertNear(parent.transform.TransformPoint(new Vector3(0f, 1.5f, 0f)), kid.worldCenterOfMass, 1e-3f, "child body");
        // The sphere must belong to the nearest body, its own, and not be taken over by the
        // parent's.
        Assert.Same(kid, child.GetComponent<SphereCollider>()!.attachedRigidbody);
        Assert.True(Physics.Raycast(child.transform.position + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out RaycastHit hit));
        Assert.Equal("child", hit.collider!.name);
    }

    /// <summary>
    /// Each entry feeds NaN or an infinity through a different setter or method, so a new entry
    /// point on Rigidbody that takes numbers belongs here too.
    /// </summary>
    public static TheoryData<string, Action<Rigidbody>> BadInputs => new()
    {
        { "force", rb => rb.AddForce(new Vector3(float.NaN, 0f, 0f)) },
        { "torque", rb => rb.AddTorque(new Vector3(0f, float.PositiveInfinity, 0f)) },
        { "force position", rb => rb.AddForceAtPosition(Vector3.UnitX, new Vector3(float.NaN)) },
        { "velocity", rb => rb.velocity = new Vector3(0f, 0f, float.NegativeInfinity) },
        { "angular velocity", rb => rb.angularVelocity = new Vector3(float.NaN) },
        { "position", rb => rb.position = new Vector3(float.PositiveInfinity, 0f, 0f) },
        { "rotation", rb => rb.rotation = new Quaternion(float.NaN, 0f, 0f, 1f) },
        { "move position", rb => rb.MovePosition(new Vector3(0f, float.NaN, 0f)) },
        { "mass", rb => rb.mass = float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void NonFiniteInputIsRejectedWithOneWarningAndTheBodyCarriesOn(string name, Action<Rigidbody> poison)
    {
        using var rig = new PhysicsRig();
        GameObject ball = PhysicsRig.Ball(new Vector3(0f, 10f, 0f), name: "victim");
        Rigidbody rb = ball.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.velocity = new Vector3(1f, 0f, 0f);
        rig.Tick();
        // Repeats the bad call because the log must still hold a single line for this body after
        // three rejections.
        for (int i = 0; i < 3; i++)
        {
            poison(rb);
            rig.Tick();
        }
        Assert.Single(rig.Host.Runtime.Log.Lines, l => l.Contains("Rigidbody 'victim' rejected", StringComparison.Ordinal));
        AssertNear(new Vector3(1f, 0f, 0f), rb.velocity, 1e-4f, name + ": velocity");
        // One tick before the loop and three inside it make four, and 4 × 0.02 s at 1 m/s is 0.08
        // m. The bad values must neither stop the body nor move it.
        AssertNear(new Vector3(0.08f, 10f, 0f), ball.transform.position, 1e-3f, name + ": position");
        Assert.Equal(1f, rb.mass);
    }

    /// <summary>
    /// Plays a fixed script in a fresh deterministic rig and returns a hash of where everything
    /// ended. Object creation order, starting values and the step count all feed the result, so
    /// editing any of them can change PinnedHash.
    /// </summary>
    private static ulong RunScene()
    {
        using var rig = new PhysicsRig(deterministic: true);
        rig.Ground();
        Bike bike = PhysicsRig.MakeBike(new Vector3(3.3f, 0.6f, 7.7f));
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 6; i++)
        {
            balls.Add(PhysicsRig.Ball(new Vector3(1.3f + i * 0.7f, 2f + i * 0.9f, 12.1f + (i % 2) * 0.3f), 0.3f, 1f + i).GetComponent<Rigidbody>()!);
        }
        var crate = new GameObject("crate");
        crate.transform.SetPositionAndRotation(new Vector3(2.9f, 4f, 11.6f), Quat.Euler(10f, 20f, 30f));
        crate.AddComponent<BoxCollider>().size = new Vector3(1f, 0.6f, 0.8f);
        crate.AddComponent<Rigidbody>().mass = 5f;
        for (int step = 0; step < 2000; step++)
        {
            // The motor drives for 1200 ticks, 24 s, and then the rear brake holds for the last
            // 800, while the front wheel keeps steering between -10 and 10 degrees.
            bike.Rear.motorTorque = step < 1200 ? 120f : 0f;
            bike.Rear.brakeTorque = step >= 1200 ? 200f : 0f;
            bike.Front.steerAngle = 10f * MathF.Sin(step * 0.01f);
            if (step % 200 == 0)
            {
                // Evaluated left to right, step / 200 counts the kicks from 0 to 9 and the
                // remainder picks a ball, so the first four balls are kicked twice.
                balls[step / 200 % balls.Count].AddForce(new Vector3(30f, 200f, 10f), ForceMode.Impulse);
            }
            rig.Tick();
        }
        ulong hash = 14695981039346656037UL;
        void Mix(Vector3 v)
        {
            foreach (float f in new[] { v.X, v.Y, v.Z })
            {
                // Hashes the raw bits, so even a difference in the last place of one coordinate
                // counts, with no tolerance. The multiplication is meant to wrap, and because each
                // step builds on the one before, the order of the Mix calls is part of the result.
                hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            }
        }
        Mix(bike.Root.transform.position);
        foreach (Rigidbody b in balls)
        {
            Mix(b.transform.position);
        }
        Mix(crate.transform.position);
        return hash;
    }

    [Fact]
    public void SameInputsGiveTheSamePinnedHashAfterTwoThousandSteps()
    {
        ulong first = RunScene();
        ulong second = RunScene();
        // Two runs in one process are compared first, which tells a run that does not repeat
        // itself from one that repeats but no longer matches the pinned value.
        Assert.Equal(first, second);
        Assert.Equal(PinnedHash, first);
    }

    // Re-pin only for a deliberate change to the simulation, never to make this test pass. Last re-pinned when
    // wheel rays began to meet boxes and balls by exact tests rather than the general search.
    private const ulong PinnedHash = 648129445392720571UL;
}
