/*
 * Checks which trigger and collision callbacks fire, how often and on which objects. ContactLog is
 * a component that turns its callbacks into strings such as "CollisionEnter:ground". A test
 * attaches it to an object, runs a PhysicsRig for some simulated time and compares the strings it
 * gathered. Where the whole list is compared, a repeated, missing or misplaced call fails the
 * test. The moment the log is attached matters too, since some tests add it in the middle of a
 * contact.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;

namespace ThrottleCircuit.Engine.Tests.PhysicsLayer;

/// <summary>Records trigger and collision callbacks as "kind:other".</summary>
internal sealed class ContactLog : MonoBehaviour
{
    /// <summary>
    /// Kept in the order the calls arrive, so a test can check that an enter comes before its exit.
    /// </summary>
    public readonly List<string> Events = [];
    public Vector3 LastNormal;
    public float LastSeparation;

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter:" + other.name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("TriggerExit:" + other.name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("CollisionEnter:" + collision.collider!.name);
        // Only the first contact point is kept, and a later enter overwrites it, so the two fields
        // describe the latest contact to begin.
        LastNormal = collision.GetContact(0).normal;
        LastSeparation = collision.GetContact(0).separation;
    }

    protected internal override void OnCollisionExit(Collision collision) => Events.Add("CollisionExit:" + collision.collider!.name);

    /// <summary>
    /// Matches the whole string, so the name of the other collider has to be right as well as the
    /// kind of call.
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);
}

/// <summary>Trigger and collision calls: when they fire, how often, and which listener hears them.</summary>
public class ContactEventTests
{
    [Theory]
    [InlineData(3f, 1f, false)]
    [InlineData(20f, 1f, false)]
    [InlineData(8f, 0.5f, true)]
    public void BallCrossingATriggerGetsOneEnterAndOneExitAndIsNotSlowed(float speed, float thickness, bool triggerOnKinematicBody)
    {
        using var rig = new PhysicsRig();
        var gate = new GameObject("gate");
        var box = gate.AddComponent<BoxCollider>();
        box.size = new Vector3(3f, 3f, thickness);
        box.isTrigger = true;
        if (triggerOnKinematicBody)
        {
            // Gives the gate a body of its own that forces do not move, so the trigger is tested
            // on a body as well as on plain scenery.
            gate.AddComponent<Rigidbody>().isKinematic = true;
        }
        ContactLog gateLog = gate.AddComponent<ContactLog>();
        GameObject ball = PhysicsRig.Ball(new Vector3(0.2f, 0.1f, -6f), 0.25f);
        Rigidbody rb = ball.GetComponent<Rigidbody>()!;
        // With gravity off the ball flies straight along z. At x = 0.2 and y = 0.1 it passes well
        // inside the gate, which reaches 1.5 m to each side.
        rb.useGravity = false;
        rb.velocity = new Vector3(0f, 0f, speed);
        ContactLog ballLog = ball.AddComponent<ContactLog>();

        // Runs until the ball is clear of the far side. The 2000 steps are only a limit, so that a
        // ball that got stuck fails the test and does not hang it.
        Assert.True(rig.Host.StepUntil(() => ball.transform.position.Z > 6f, 2000));

        Assert.Equal(["TriggerEnter:gate", "TriggerExit:gate"], ballLog.Events);
        Assert.Equal(["TriggerEnter:ball", "TriggerExit:ball"], gateLog.Events);
        // A trigger reports the crossing but must not push: the speed along z is unchanged and no
        // sideways speed appears.
        Assert.Equal(speed, rb.velocity.Z, 1e-3f);
        Assert.Equal(0f, rb.velocity.X, 1e-4f);
    }

    [Theory]
    [InlineData("rest")]
    [InlineData("roll across many triangles")]
    [InlineData("drop twice")]
    public void CollisionEnterFiresOncePerContactStart(string scenario)
    {
        using var rig = new PhysicsRig();
        // 200 m divided into 100 cells gives cells of 2 m, so the rolling ball crosses many
        // triangle edges of one and the same collider.
        GameObject ground = rig.Ground(size: 200f, cells: 100);
        ContactLog groundLog = ground.AddComponent<ContactLog>();
        GameObject ball = PhysicsRig.Ball(new Vector3(0.31f, 0.8f, 0.47f));
        ContactLog ballLog = ball.AddComponent<ContactLog>();
        Rigidbody rb = ball.GetComponent<Rigidbody>()!;
        rig.Seconds(1f);
        // Every scenario begins with one landing, from a centre height of 0.8 down to 0.5.
        int starts = 1;
        if (scenario == "roll across many triangles")
        {
            rb.velocity = new Vector3(3f, 0f, 2f);
            // At 3 m/s for 4 s the ball could cover 12 m along x. Passing 8 m leaves room for
            // losses and still crosses several cells.
            rig.Seconds(4f);
            Assert.True(ball.transform.position.X > 8f, "the ball should roll over many 2 m cells");
        }
        else if (scenario == "drop twice")
        {
            // Setting the position lifts the ball off the ground at once. That ends the first
            // contact, and the fall from 3 m starts a second.
            rb.position = new Vector3(0.31f, 3f, 0.47f);
            rb.velocity = Vector3.Zero;
            rig.Seconds(2f);
            starts = 2;
        }
        else
        {
            rig.Seconds(2f);
        }
        Assert.Equal(starts, ballLog.Count("CollisionEnter:ground"));
        // The ball is still on the ground at the end, so the last contact has no exit: none after
        // one landing, one after two.
        Assert.Equal(starts - 1, ballLog.Count("CollisionExit:ground"));
        // The ground has a collider but was given no Rigidbody here, and its listener must still
        // hear the same number of starts.
        Assert.Equal(starts, groundLog.Count("CollisionEnter:ball"));
        // The normal points away from the other collider: up out of the ground for the ball.
        Assert.True(ballLog.LastNormal.Y > 0.9f, "ball's contact normal " + ballLog.LastNormal);
        Assert.True(groundLog.LastNormal.Y < -0.9f, "ground's contact normal " + groundLog.LastNormal);
        // Touching or slightly overlapping as it lands: separation is never a gap of any size.
        Assert.InRange(ballLog.LastSeparation, -0.05f, 0.005f);
    }

    // Contacts are only gathered for colliders someone listens to: a listener added while a ball already rests
    // on the ground hears the contact begin, and then nothing more until it ends.
    [Fact]
    public void AListenerAddedDuringAContactHearsItBegin()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        GameObject ball = PhysicsRig.Ball(new Vector3(0.31f, 0.8f, 0.47f));
        rig.Seconds(1f);
        ContactLog log = ball.AddComponent<ContactLog>();
        rig.Seconds(1f);
        Assert.Equal(["CollisionEnter:ground"], log.Events);
        // Lifting the ball to 4 m ends the contact, and 0.3 s is too short for it to fall the 3.5
        // m back and add a second enter.
        ball.GetComponent<Rigidbody>()!.position = new Vector3(0.31f, 4f, 0.47f);
        rig.Seconds(0.3f);
        Assert.Equal(["CollisionEnter:ground", "CollisionExit:ground"], log.Events);
    }

    [Fact]
    public void CallbacksReachTheBodyObjectOfAChildCollider()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var root = new GameObject("root");
        root.transform.position = new Vector3(1.3f, 1f, 2.1f);
        Rigidbody rb = root.AddComponent<Rigidbody>();
        // The root has no collider of its own, so whatever this log records must have come through
        // the child's box.
        ContactLog rootLog = root.AddComponent<ContactLog>();
        var child = new GameObject("wheelbox");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0f, -0.3f, 0f);
        child.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.2f, 0.5f);
        ContactLog childLog = child.AddComponent<ContactLog>();
        rig.Seconds(1.5f);
        // One landing gives one call on the collider's object and one on the body's object, with
        // no doubles on either.
        Assert.Equal(["CollisionEnter:ground"], childLog.Events);
        Assert.Equal(["CollisionEnter:ground"], rootLog.Events);
        // The child has no Rigidbody, so its collider must report the one on its parent.
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.attachedRigidbody);
    }

    // A gate trigger crossed by a ball: the calls reach a listener on either side, on the body's own object
    // when the trigger is a child collider, and one that arrives while the two already overlap.
    [Theory]
    [InlineData("gate")]
    [InlineData("body of a child trigger")]
    [InlineData("gate, added inside")]
    public void TriggerCallsReachTheirListenerWhereverItSits(string listener)
    {
        using var rig = new PhysicsRig();
        var gate = new GameObject("gate");
        gate.transform.position = new Vector3(0f, 5f, 0f);
        BoxCollider box = gate.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 4f, 1f);
        box.isTrigger = true;
        var body = new GameObject("body");
        // At 4 m/s from z = -6 the 0.4 m sensor meets the gate's near face at -0.5 after about 1.3
        // s and leaves the far face after about 1.7 s.
        body.transform.position = new Vector3(0f, 5f, -6f);
        Rigidbody rb = body.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var sensor = new GameObject("sensor");
        sensor.transform.SetParent(body.transform, false);
        sensor.AddComponent<SphereCollider>().radius = 0.4f;
        rb.velocity = new Vector3(0f, 0f, 4f);
        // This listener sits on the body's object while the collider is on its child, so it hears
        // the trigger only if calls are passed up to the body.
        ContactLog? log = listener == "body of a child trigger" ? body.AddComponent<ContactLog>() : null;
        if (listener == "gate")
        {
            log = gate.AddComponent<ContactLog>();
        }
        else if (listener == "gate, added inside")
        {
            // After 1.5 s the body has travelled 6 m and is at the middle of the gate, so the log
            // is added while the two overlap and must still get an enter.
            rig.Seconds(1.5f);
            Assert.InRange(body.transform.position.Z, -0.4f, 0.4f);
            log = gate.AddComponent<ContactLog>();
        }
        // Brings the total to 3 s in each case, which puts the body at about z = 6, well past the
        // gate, so the exit has happened too.
        rig.Seconds(listener == "gate, added inside" ? 1.5f : 3f);
        // The name reported is that of the collider's own object: a listener on the gate hears
        // "sensor", not "body".
        string other = listener == "body of a child trigger" ? "gate" : "sensor";
        Assert.Equal(["TriggerEnter:" + other, "TriggerExit:" + other], log!.Events);
    }

    [Fact]
    public void DestroyedColliderStopsBlockingAndReportsNoMore()
    {
        using var rig = new PhysicsRig();
        GameObject ground = rig.Ground();
        GameObject ball = PhysicsRig.Ball(new Vector3(1.3f, 1f, 1.7f));
        ContactLog log = ball.AddComponent<ContactLog>();
        rig.Seconds(1f);
        EngineObject.Destroy(ground);
        rig.Seconds(1f);
        Assert.True(ball.transform.position.Y < 0f);
        // Cast at (3.3, 3.3), well to the side of the ball, so a hit could only come from the
        // destroyed ground.
        Assert.False(Physics.Raycast(new Vector3(3.3f, 5f, 3.3f), -Vector3.UnitY));
        // Destroying the ground ends the contact without a CollisionExit, so the landing remains
        // the only event.
        Assert.Equal(["CollisionEnter:ground"], log.Events);
    }
}
