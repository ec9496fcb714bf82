/*
 * Checks how colliders are built onto bodies and kept in line with their objects. Most tests make
 * a PhysicsRig, place objects, let simulated time pass with Tick or Seconds, and then judge by
 * where things come to rest or what a ray hits. The scenery test loads a scene through GameHost
 * instead and looks inside the physics world. Refused geometry is also checked through the log
 * lines it leaves.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Engine.Tests.PhysicsLayer;

/// <summary>Colliders as built on their bodies: shapes that follow their objects, layers, refused geometry, switching off.</summary>
public class ColliderBuildTests
{
    [Fact]
    public void ChildColliderMovesWhenItsObjectMovesWithinTheBody()
    {
        using var rig = new PhysicsRig();
        var root = new GameObject("root");
        root.transform.position = new Vector3(0f, 5f, 0f);
        Rigidbody rb = root.AddComponent<Rigidbody>();
        // Without gravity the root stays at y = 5, so the ray heights and the exact comparison at
        // the end hold.
        rb.useGravity = false;
        var arm = new GameObject("arm");
        arm.transform.SetParent(root.transform, false);
        arm.transform.localPosition = new Vector3(1f, 0f, 0f);
        arm.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        // The tick lets the world take in the new objects before a ray is cast. The same is done
        // after the arm is moved.
        rig.Tick();
        Assert.True(Physics.Raycast(new Vector3(1f, 10f, 0f), -Vector3.UnitY, out RaycastHit before));
        Assert.Equal("arm", before.collider!.name);

        arm.transform.localPosition = new Vector3(-1f, 0f, 0f);
        arm.transform.localRotation = Quat.Euler(0f, 0f, 45f);
        rig.Tick();
        // The 20 m ray runs from y = 10 to y = -10 at the arm's old place, so it would meet any
        // shape left behind there.
        Assert.False(Physics.Raycast(new Vector3(1f, 10f, 0f), -Vector3.UnitY, 20f));
        Assert.True(Physics.Raycast(new Vector3(-1f, 10f, 0f), -Vector3.UnitY, out RaycastHit after));
        // Turned 45° about z, the cube's top is now an edge, half a diagonal above the centre.
        Assert.Equal(5f + 0.25f * MathF.Sqrt(2f), after.point.Y, 2e-3f);
        // Compared exactly: moving a child's collider must not shift the body it belongs to.
        Assert.Equal(new Vector3(0f, 5f, 0f), root.transform.position);
    }

    [Fact]
    public void SceneryIsBuiltWithItsSceneAndNeverPairedWithItselfWhileABodyStillRestsOnIt()
    {
        // Forty slabs of scenery, each overlapping the next, and a crate set down on them.
        SceneRegistry scenes = TestScenes.With(("Yard", _ =>
        {
            // Slabs 2 m wide at 0.5 m spacing overlap their next three neighbours. That makes 39 +
            // 38 + 37 = 114 overlapping pairs, far over the limit of 10 below if scenery were
            // paired with scenery.
            for (int i = 0; i < 40; i++)
            {
                var slab = new GameObject("slab " + i);
                slab.transform.position = new Vector3(i * 0.5f, 0f, 0f);
                slab.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 2f);
            }
            var crate = new GameObject("crate");
            // The slabs' tops are at y = 0.5 and the crate is a unit cube, so at y = 1 it starts
            // out just touching them and should stay there.
            crate.transform.position = new Vector3(10f, 1f, 0f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
        }));
        using GameHost host = GameHost.ForTests(scenes);
        Assert.True(host.LoadScene("Yard"));
        var world = (PhysicsWorld)host.Runtime.Simulation!;
        // Made with the scene, before the first step, so that the first frame does not pay for it.
        Assert.Equal(41, world.ColliderCount);
        Assert.True(world.Jitter.DynamicTree.HashSetInfo.Count < 10, "pairs after the load: " + world.Jitter.DynamicTree.HashSetInfo.Count);
        host.Step(120);
        // Only the crate's few slabs are paired, and it still stands on them.
        Assert.True(world.Jitter.DynamicTree.HashSetInfo.Count < 10, "pairs after two seconds: " + world.Jitter.DynamicTree.HashSetInfo.Count);
        Assert.InRange(GameObject.Find("crate")!.transform.position.Y, 0.97f, 1.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IgnoredLayerPairsPassThroughEachOther(bool ignore)
    {
        using var rig = new PhysicsRig();
        GameObject ground = rig.Ground();
        ground.layer = 10;
        GameObject ball = PhysicsRig.Ball(new Vector3(1.3f, 1f, 1.7f));
        ball.layer = 9;
        if (ignore)
        {
            // Set before the first step, so the ball never touches the ground under the old rule.
            Physics.IgnoreLayerCollision(9, 10);
        }
        rig.Seconds(1f);
        // Asked with the layers the other way round from the call that set them, because the rule
        // has to hold in both orders.
        Assert.Equal(ignore, Physics.GetIgnoreLayerCollision(10, 9));
        if (ignore)
        {
            Assert.True(ball.transform.position.Y < -1f);
        }
        else
        {
            // The ball's radius is 0.5 and the ground lies at y = 0, so a resting ball has its
            // centre at about 0.5.
            Assert.InRange(ball.transform.position.Y, 0.48f, 0.51f);
        }
    }

    // Ignored collider pairs, as a rider's parts use them: the pair passes through, a pair let go collides
    // again, and a destroyed collider's pairs go with it without the survivor forgetting its other pairs.
    [Theory]
    [InlineData("ignored", true)]
    [InlineData("ignored, then let go", false)]
    [InlineData("ignored beside a pair whose collider was destroyed", true)]
    public void IgnoredColliderPairsPassThroughEachOther(string how, bool fallsThrough)
    {
        using var rig = new PhysicsRig();
        Collider ground = rig.Ground().GetComponent<Collider>()!;
        Collider ball = PhysicsRig.Ball(new Vector3(1.3f, 1f, 1.7f)).GetComponent<Collider>()!;
        Physics.IgnoreCollision(ball, ground);
        if (how == "ignored, then let go")
        {
            Physics.IgnoreCollision(ball, ground, false);
        }
        else if (how == "ignored beside a pair whose collider was destroyed")
        {
            GameObject other = PhysicsRig.Ball(new Vector3(-3.3f, 1f, 1.7f), name: "other");
            // The ground now belongs to two ignored pairs. Destroying the other ball must drop
            // only its own pair and leave the one with the first ball, so that ball still falls
            // through.
            Physics.IgnoreCollision(other.GetComponent<Collider>()!, ground);
            rig.Tick();
            EngineObject.Destroy(other);
        }
        rig.Seconds(1f);
        if (fallsThrough)
        {
            Assert.True(ball.transform.position.Y < -1f, how);
        }
        else
        {
            Assert.InRange(ball.transform.position.Y, 0.48f, 0.51f);
        }
    }

    /// <summary>
    /// Each row breaks one rule that a usable mesh keeps. The sound triangle behind several of them
    /// is (0, 2, 1) over the origin, x = 1 and z = 1. "Zero area" puts its three corners on one
    /// line, and "index outside" asks for vertex 7 of 3.
    /// </summary>
    public static TheoryData<string, Vector3[], int[]> BadMeshes => new()
    {
        { "no triangles", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [] },
        { "zero area", [Vector3.Zero, Vector3.UnitX, 2f * Vector3.UnitX], [0, 1, 2] },
        { "repeated vertex", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 2, 2] },
        { "index outside", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 2, 7] },
        { "not a multiple of three", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 2, 1, 0] },
        { "non-finite vertex", [Vector3.Zero, new(float.NaN, 0f, 0f), Vector3.UnitZ], [0, 2, 1] },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void DegenerateMeshIsRefusedWhenTheColliderIsBuilt(string name, Vector3[] vertices, int[] triangles)
    {
        using var rig = new PhysicsRig();
        var go = new GameObject("track");
        MeshCollider mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = new Mesh(name) { vertices = vertices, triangles = triangles };
        // A refused mesh is not kept on the collider: the property reads null straight after the
        // assignment, before any step has run.
        Assert.Null(mc.sharedMesh);
        Assert.Single(rig.Host.Runtime.Log.Lines, l => l.Contains("MeshCollider 'track' refused mesh '" + name + "'", StringComparison.Ordinal));
        rig.Tick();
        // The point (0.2, 0.2) lies inside the triangle with corners at the origin, x = 1 and z =
        // 1, so a ray there would hit if that shape had been built after all.
        Assert.False(Physics.Raycast(new Vector3(0.2f, 5f, 0.2f), -Vector3.UnitY));
        // Validate applies the same refusal without a collider and hands back the reason as text.
        Assert.False(MeshCollider.Validate(new Mesh(name) { vertices = vertices, triangles = triangles }, out string? why));
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void NonFiniteColliderGeometryIsRefusedAndTheWorldCarriesOn()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        GameObject ball = PhysicsRig.Ball(new Vector3(1.3f, 1f, 1.7f));
        SphereCollider sphere = ball.GetComponent<SphereCollider>()!;
        var crate = new GameObject("crate");
        crate.transform.position = new Vector3(5.3f, 1f, 1.7f);
        BoxCollider box = crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        // Bad values are written to two properties of the box, yet a single log line is expected
        // for it below, so the warning comes once per collider and not once per write.
        box.size = new Vector3(float.NaN, 1f, 1f);
        box.center = new Vector3(0f, float.PositiveInfinity, 0f);
        sphere.radius = float.NaN;
        rig.Seconds(1f);
        // A refused value leaves the earlier one in place, here the defaults: size 1, centre 0 and
        // radius 0.5.
        Assert.Equal(Vector3.One, box.size);
        Assert.Equal(Vector3.Zero, box.center);
        Assert.Equal(0.5f, sphere.radius);
        Assert.Single(rig.Host.Runtime.Log.Lines, l => l.Contains("BoxCollider 'crate' ignored a non-finite", StringComparison.Ordinal));
        Assert.Single(rig.Host.Runtime.Log.Lines, l => l.Contains("SphereCollider 'ball' ignored a non-finite", StringComparison.Ordinal));
        // Both shapes reach 0.5 below their centres, so landing at about 0.5 shows that they still
        // collide with their old sizes.
        Assert.InRange(crate.transform.position.Y, 0.48f, 0.51f);
        Assert.InRange(ball.transform.position.Y, 0.48f, 0.51f);
    }

    // A ground turned 20° about x and raised 3 m: the contact test is skipped for shapes well clear of a
    // triangle's plane, and that plane must follow the mesh's pose, or the shapes would drop straight through.
    [Theory]
    [InlineData("ball")]
    [InlineData("box")]
    [InlineData("capsule")]
    public void ShapesComeToRestOnATurnedRaisedMesh(string shape)
    {
        using var rig = new PhysicsRig();
        Quaternion tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathF.PI / 180f);
        var ground = new GameObject("ground");
        ground.transform.SetPositionAndRotation(new Vector3(0f, 3f, 0f), tilt);
        ground.AddComponent<MeshCollider>().sharedMesh = PhysicsRig.Grid(60f, 30);
        var go = new GameObject(shape);
        go.transform.position = new Vector3(0.3f, 6f, 0.4f);
        // The least distance from the shape's centre to the ground when it lies on it: 0.5 for the
        // ball and for the box on a face.
        float reach = 0.5f;
        switch (shape)
        {
            case "ball":
                go.AddComponent<SphereCollider>().radius = 0.5f;
                break;
            case "box":
                go.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
                break;
            default:
                CapsuleCollider c = go.AddComponent<CapsuleCollider>();
                c.radius = 0.3f;
                c.height = 1.6f;
                // A capsule lying on its side has its centre one radius up, 0.3. Standing on end
                // it would be 0.8, which the upper limit of 0.3 + 0.75 = 1.05 still admits.
                reach = 0.3f;
                break;
        }
        go.AddComponent<Rigidbody>().mass = 2f;
        ContactLog log = go.AddComponent<ContactLog>();
        rig.Seconds(1.5f);
        Vector3 up = Vector3.Transform(Vector3.UnitY, tilt);
        // Measures height along the slope's normal from a point on its plane, so a shape that
        // slides or rolls down the slope keeps the same height.
        float height = Vector3.Dot(go.GetComponent<Rigidbody>()!.worldCenterOfMass - new Vector3(0f, 3f, 0f), up);
        Assert.Contains("CollisionEnter:ground", log.Events);
        // The contact event shows that the shape met the ground, and the range shows that it did
        // not sink through or bounce away.
        Assert.InRange(height, reach - 0.06f, reach + 0.75f);
    }

    // A ball whose collider is switched off falls through the ground it lay on, and lands again once it is
    // switched back on, with its mass unchanged; a ray meets it only while it is on.
    [Fact]
    public void ABallSwitchedOffFallsThroughAndLandsWhenSwitchedOnAgain()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var lower = new GameObject("lower");
        lower.AddComponent<BoxCollider>().size = new Vector3(50f, 1f, 50f);
        // The lower floor is 1 m thick around y = -6, so its top is at -5.5 and a ball of radius
        // 0.5 comes to rest at -5.
        lower.transform.position = new Vector3(0f, -6f, 0f);
        GameObject ball = PhysicsRig.Ball(new Vector3(2.3f, 1f, 1.7f), mass: 3f);
        Rigidbody rb = ball.GetComponent<Rigidbody>()!;
        SphereCollider sphere = ball.GetComponent<SphereCollider>()!;
        rig.Seconds(1f);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);
        sphere.enabled = false;
        rig.Seconds(0.5f);
        Assert.True(ball.transform.position.Y < -0.5f, "the ball should drop through the ground");
        // The ray starts 3 m above the ball and would meet its top after 2.5 m, within the 3.2 m
        // allowed. It may still hit the ground on the way, so only a hit on the ball's own
        // collider counts as a failure.
        Assert.False(Physics.Raycast(ball.transform.position + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out RaycastHit miss, 3.2f) && miss.collider == sphere);
        sphere.enabled = true;
        rig.Seconds(2f);
        Assert.InRange(ball.transform.position.Y, -5.05f, -4.95f);
        Assert.Equal(3f, rb.mass);
        // The ray now starts at about y = -2, already below the upper ground, so nothing stands
        // between it and the ball.
        Assert.True(Physics.Raycast(ball.transform.position + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out RaycastHit hit, 10f));
        Assert.Same(sphere, hit.collider);
    }
}
