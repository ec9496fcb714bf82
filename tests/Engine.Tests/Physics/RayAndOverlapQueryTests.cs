/*
 * Checks that ray and overlap queries give the right collider, point and distance for static,
 * moving, disabled and layer-filtered colliders. Most tests build a scene through PhysicsRig or
 * RayScene, change or tick it, then query through the static Physics class and compare with
 * distances worked out from the props' sizes. Two tests use a second path as the reference
 * instead: the exact shape tests are held against a general search, and a ray batch against single
 * rays. RayCases and ChangesBetweenRays feed the theories, and the latter passes names that are
 * looked up again in Changes.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;

namespace ThrottleCircuit.Engine.Tests.PhysicsLayer;

/// <summary>Ray casts, batches of rays and overlap spheres against static and moving colliders.</summary>
public class RayAndOverlapQueryTests
{
    /// <summary>
    /// The shared layout has the box over x -1 to 1, the sphere over 4 to 6 and the trigger over 9
    /// to 11, with the tops of all three at y = 2. Expected distances in RayCases follow from these
    /// numbers, so moving a prop means reworking them. No tick is run here, so queries must find
    /// colliders that have not yet been stepped by the rig.
    /// </summary>
    private static PhysicsRig RayScene()
    {
        var rig = new PhysicsRig();
        rig.Ground();
        // Layer 8 is what the masks ~(1 << 8) in this class leave out.
        var box = new GameObject("box") { layer = 8 };
        box.transform.position = new Vector3(0f, 1f, 0f);
        box.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        var sphere = new GameObject("sphere");
        sphere.transform.position = new Vector3(5f, 1f, 0f);
        sphere.AddComponent<SphereCollider>().radius = 1f;
        var trigger = new GameObject("trigger");
        trigger.transform.position = new Vector3(10f, 1f, 0f);
        var t = trigger.AddComponent<BoxCollider>();
        t.size = new Vector3(2f, 2f, 2f);
        t.isTrigger = true;
        return rig;
    }

    /// <summary>
    /// A null collider means the ray must miss, and the distance beside it is then not read.
    /// Vertical rays start at y = 10, so a top at 2 gives 8 and the ground gives 10. The slanted
    /// ray drops 10 m over 100 m of x, so its length is the root of 100² + 10², about 100.4988. The
    /// diagonal case works because x + z is 60 along the diagonal of the cell from 20 to 40, and 33
    /// + 27 = 60.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, QueryTriggerInteraction, string?, float> RayCases => new()
    {
        // name, origin, direction, max distance, mask, triggers, expected collider, expected distance
        { "box from above", new(0.3f, 10f, 0.2f), -Vector3.UnitY, 100f, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, "box", 8f },
        { "mask skips the box layer", new(0.3f, 10f, 0.2f), -Vector3.UnitY, 100f, ~(1 << 8), QueryTriggerInteraction.UseGlobal, "ground", 10f },
        { "sideways into the box", new(-10f, 1.5f, 0.2f), Vector3.UnitX, 100f, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, "box", 9f },
        { "sphere top", new(5f, 10f, 0f), -Vector3.UnitY, 100f, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, "sphere", 8f },
        { "trigger when asked", new(10f, 10f, 0.1f), -Vector3.UnitY, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide, "trigger", 8f },
        { "trigger ignored", new(10f, 10f, 0.1f), -Vector3.UnitY, 100f, Physics.AllLayers, QueryTriggerInteraction.Ignore, "ground", 10f },
        { "too short", new(0.3f, 10f, 0.2f), -Vector3.UnitY, 7.5f, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, null, 0f },
        { "under the ground, back face", new(3.3f, -1f, 3.3f), Vector3.UnitY, 0.5f, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, null, 0f },
        { "unnormalised direction", new(0.3f, 10f, 0.2f), new(0f, -5f, 0f), 100f, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, "box", 8f },
        // Straight down a shared mesh edge and through a shared vertex: one of the triangles there must answer.
        { "along a mesh edge", new(20f, 5f, 7.7f), -Vector3.UnitY, 100f, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, "ground", 5f },
        { "through a mesh vertex", new(20f, 5f, 20f), -Vector3.UnitY, 100f, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, "ground", 5f },
        { "down a cell diagonal", new(33f, 5f, 27f), -Vector3.UnitY, 100f, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, "ground", 5f },
        // Long rays cross many cells of the static index before they meet anything, or start outside it.
        { "slanted across the ground", new(-150f, 10f, 100f), new(1f, -0.1f, 0f), 500f, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, "ground", 100.4988f },
        { "far along the ground into the box", new(-150f, 1.5f, 0.2f), Vector3.UnitX, 500f, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, "box", 149f },
        { "from outside the world", new(-600f, 1.5f, -0.2f), Vector3.UnitX, float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, "box", 599f },
        { "from outside, going away", new(-600f, 1.5f, -0.2f), -Vector3.UnitX, float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, null, 0f },
    };

    public static TheoryData<string, string> ChangesBetweenRays
    {
        get
        {
            var data = new TheoryData<string, string>();
            // Hands over the name and expected collider but not the delegate, so each case has
            // plain strings as arguments and the test fetches the action by its name.
            foreach ((string name, (_, string expected)) in Changes)
            {
                data.Add(name, expected);
            }
            return data;
        }
    }

    /// <summary>
    /// The added box and the teleported ball leave no tick between the change and the ray, so the
    /// query itself must notice them. The other entries tick inside their own action. The falling
    /// ball stays at x = 40 below the ray's origin, so the ray meets it at whatever height it has
    /// reached. The indexer syntax means a repeated name would silently replace the earlier entry.
    /// </summary>
    private static readonly Dictionary<string, (Action<PhysicsRig> Change, string Expected)> Changes = new()
    {
        // What a ray straight down at x = 40 finds after the change, without a physics tick in between.
        ["static box added"] = (_ => Block("late box", new Vector3(40f, 1f, 0f)), "late box"),
        ["static box moved in"] = (r => { GameObject b = Block("mover", new Vector3(-40f, 1f, 0f)); r.Tick(); b.transform.position = new Vector3(40f, 1f, 0f); r.Tick(); }, "mover"),
        ["static box destroyed"] = (r => { GameObject b = Block("doomed", new Vector3(40f, 1f, 0f)); r.Tick(); EngineObject.Destroy(b); r.Tick(); }, "ground"),
        ["ball teleported under the ray"] = (r => { Rigidbody b = PhysicsRig.Ball(new Vector3(-40f, 1f, 0f), name: "jumper").GetComponent<Rigidbody>()!; r.Tick(); b.position = new Vector3(40f, 1f, 0f); }, "jumper"),
        ["ball that fell under the ray"] = (r => { PhysicsRig.Ball(new Vector3(40f, 6f, 0f), name: "faller"); r.Tick(40); }, "faller"),
        ["kinematic body with its collider off"] = (r => Parked(r, enabled: false), "ground"),
        ["kinematic body whose collider comes back"] = (r => Parked(r, enabled: true), "parked"),
    };

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 5f)]
    [InlineData(-30f, -5f)]
    [InlineData(1000f, 0f)]
    public void RaysMeetMovingBodiesNearAndFar(float dx, float dz)
    {
        using var rig = new PhysicsRig();
        // Moving balls scattered about, one of them straight ahead of the ray at the given offset.
        for (int i = 0; i < 20; i++)
        {
            // The other balls sit at z = 60, 69 or 78, while the ray runs close to z = -5, 0 or 5,
            // so none can block it. Gravity is off to keep them at the ray's height.
            PhysicsRig.Ball(new Vector3(-200f + i * 17f, 30f, 60f + i % 3 * 9f), name: "other " + i).GetComponent<Rigidbody>()!.useGravity = false;
        }
        Vector3 target = new(dx, 30f, dz);
        Rigidbody ball = PhysicsRig.Ball(target, name: "target").GetComponent<Rigidbody>()!;
        ball.useGravity = false;
        ball.velocity = new Vector3(0f, 0f, 2f);
        rig.Tick(10);
        // Read after the ticks, because the ball has drifted about 0.4 m along z by then. Aiming
        // at its starting place would shift the hit off the centre line and change the distance.
        Vector3 at = ball.position;
        Vector3 origin = at - new Vector3(600f, 0f, 0f);
        Assert.True(Physics.Raycast(origin, Vector3.UnitX, out RaycastHit hit, float.PositiveInfinity));
        Assert.Equal("target", hit.collider!.name);
        // The origin is 600 m from the centre and the radius is 0.5, so the surface is met at
        // 599.5.
        Assert.Equal(599.5f, hit.distance, 1e-2f);
    }

    /// <summary>
    /// A 2 m cube with no Rigidbody, which makes it a static collider unless the caller adds a
    /// body, as Parked does.
    /// </summary>
    private static GameObject Block(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        return go;
    }

    // A kinematic body whose only collider is switched off rests out of the simulation; moved by its
    // transform while resting and switched back on, it must be where its transform says.
    private static void Parked(PhysicsRig rig, bool enabled)
    {
        GameObject go = Block("parked", new Vector3(-40f, 1f, 0f));
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        BoxCollider c = go.GetComponent<BoxCollider>()!;
        rig.Tick();
        c.enabled = false;
        // Ticks with the collider off give the body time to leave the simulation before its
        // transform is moved.
        rig.Tick(3);
        go.transform.position = new Vector3(40f, 1f, 0f);
        rig.Tick(2);
        // The body must follow its transform even while it has no active collider, otherwise
        // switching the collider back on would bring it in at x = -40.
        Assert.Equal(new Vector3(40f, 1f, 0f), rb.position);
        // With false the collider stays off and the ray must pass through to the ground; with true
        // it must be found at the new place.
        c.enabled = enabled;
        rig.Tick();
    }

    [Theory]
    [MemberData(nameof(ChangesBetweenRays))]
    public void RaysSeeTheWorldAsItIsNow(string name, string expected)
    {
        using PhysicsRig rig = RayScene();
        Action<PhysicsRig> change = Changes[name].Change;
        // This ray shows that only the ground answers at x = 40, so the later hit is due to the
        // change. It also queries the world once beforehand, so an answer kept from that first
        // query would show up as a failure.
        Assert.True(Physics.Raycast(new Vector3(40f, 10f, 0f), -Vector3.UnitY, out RaycastHit before, 100f), name);
        Assert.Equal("ground", before.collider!.name);
        change(rig);
        Assert.True(Physics.Raycast(new Vector3(40f, 10f, 0f), -Vector3.UnitY, out RaycastHit after, 100f), name);
        Assert.Equal(expected, after.collider!.name);
    }

    [Theory]
    [MemberData(nameof(RayCases))]
    public void RaycastReportsTheFirstColliderItsPointAndDistance(string name, Vector3 origin, Vector3 direction, float max, int mask,
        QueryTriggerInteraction triggers, string? expected, float distance)
    {
        using PhysicsRig rig = RayScene();
        bool hit = Physics.Raycast(origin, direction, out RaycastHit info, max, mask, triggers);
        // Compares hit and miss in one step, so an unexpected hit fails as well as a missing one.
        Assert.True(hit == (expected is not null), name);
        if (expected is null)
        {
            return;
        }
        Assert.Equal(expected, info.collider!.name);
        Assert.Equal(distance, info.distance, 1e-3f);
        // The direction is normalised because distance is in metres, not multiples of the vector
        // given: the case with (0, -5, 0) still expects 8, not 1.6.
        Vector3 point = origin + Vector3.Normalize(direction) * distance;
        Assert.True(Vector3.Distance(point, info.point) < 1e-3f, name + ": point " + info.point);
        // The sign is enough here, so the direction need not be normalised.
        Assert.True(Vector3.Dot(info.normal, direction) < 0f, name + ": normal faces the ray");
        Assert.Same(info.collider.transform, info.transform);
    }

    [Theory]
    [InlineData(0f, 1f, 0.5f, QueryTriggerInteraction.UseGlobal, "box")]
    [InlineData(2.5f, 1.5f, 0.6f, QueryTriggerInteraction.UseGlobal, "")]
    [InlineData(2.5f, 1.2f, 1.6f, QueryTriggerInteraction.UseGlobal, "box,ground,sphere")]
    [InlineData(10f, 1.5f, 0.3f, QueryTriggerInteraction.Ignore, "")]
    [InlineData(10f, 1.5f, 0.3f, QueryTriggerInteraction.Collide, "trigger")]
    [InlineData(3.3f, 0.2f, 0.3f, QueryTriggerInteraction.UseGlobal, "ground")]
    public void OverlapSphereFindsTheCollidersItTouches(float x, float y, float radius, QueryTriggerInteraction triggers, string expected)
    {
        using PhysicsRig rig = RayScene();
        var found = new Collider[8];
        int n = Physics.OverlapSphereNonAlloc(new Vector3(x, y, 0.1f), radius, found, Physics.AllLayers, triggers);
        // Takes the first n entries, since the rest of the buffer was not filled, and sorts the
        // names so the order in which the query reports them does not matter.
        string names = string.Join(",", found.Take(n).Select(c => c.name).Order(StringComparer.Ordinal));
        Assert.Equal(expected, names);
        // The allocating form must agree on the count.
        Assert.Equal(n, Physics.OverlapSphere(new Vector3(x, y, 0.1f), radius, Physics.AllLayers, triggers).Length);
    }

    [Theory]
    [InlineData(0, 0.6f, 0f, true)]
    [InlineData(0, 0f, 0.6f, false)]
    [InlineData(2, 0f, 0.6f, true)]
    [InlineData(2, 0.6f, 0f, false)]
    [InlineData(1, 0f, 0f, true)]
    public void CapsuleLiesAlongItsDirection(int direction, float x, float z, bool hits)
    {
        using var rig = new PhysicsRig();
        var go = new GameObject("capsule");
        go.transform.position = new Vector3(0f, 5f, 0f);
        CapsuleCollider cap = go.AddComponent<CapsuleCollider>();
        cap.radius = 0.25f;
        cap.height = 2f;
        cap.direction = direction;
        bool hit = Physics.Raycast(new Vector3(x, 10f, z), -Vector3.UnitY, out RaycastHit info, 20f);
        Assert.Equal(hits, hit);
        if (hit)
        {
            // Upright, the ray meets the top cap one half-height up; lying down, the side a radius up.
            float top = direction == 1 ? 1f : 0.25f;
            Assert.Equal(5f + top, info.point.Y, 2e-3f);
        }
    }

    // Boxes and balls placed in their body meet rays by exact tests; the general support-point search is the
    // reference they must agree with, for rays that hit, miss, graze and start inside.
    [Theory]
    [InlineData("box")]
    [InlineData("ball")]
    public void ExactRayTestsOfBoxesAndBallsAgreeWithTheGeneralSearch(string kind)
    {
        Jitter2.Collision.Shapes.RigidBodyShape inner = kind == "box"
            ? new Jitter2.Collision.Shapes.BoxShape(new Jitter2.LinearMath.JVector(0.6f, 0.8f, 1.8f))
            : new Jitter2.Collision.Shapes.SphereShape(0.7f);
        Quaternion turn = Quaternion.Normalize(Quat.Euler(17f, 40f, -8f));
        var placed = new ColliderShape(null!, inner, new Jitter2.LinearMath.JVector(0.3f, 0.6f, -0.2f), turn.ToJMatrix(), Vector3.Zero, Quaternion.Identity);
        // Takes its placement from the ColliderShape itself, so both shapes describe the same
        // solid and differences come from the ray tests alone.
        var reference = new Jitter2.Collision.Shapes.TransformedShape(inner, placed.Translation, placed.Transformation);
        var random = new GameRandom(11);
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            var from = new Jitter2.LinearMath.JVector(random.Value * 8f - 4f, random.Value * 8f - 4f, random.Value * 8f - 4f);
            if (i % 10 == 0)
            {
                // Every tenth ray starts at the shape's own placement, which covers starts from
                // inside.
                from = placed.Translation;
            }
            // Aims within about a metre of the placement on each axis, so many rays hit and some
            // pass by.
            var at = new Jitter2.LinearMath.JVector(random.Value * 2f - 1f, random.Value * 2f - 1f, random.Value * 2f - 1f) + placed.Translation;
            Jitter2.LinearMath.JVector dir = Jitter2.LinearMath.JVector.Normalize(at - from);
            // A result with a zero normal counts as no hit, and the reference below is read by the
            // same rule, so the two can be compared for rays that start inside.
            bool exact = placed.LocalRayCast(from, dir, out Jitter2.LinearMath.JVector n, out float lambda) && n.LengthSquared() > 0f;
            // The search can report a far-off phantom hit for a ray that misses; casts never reach that far.
            bool general = reference.LocalRayCast(from, dir, out Jitter2.LinearMath.JVector rn, out float rl) && rn.LengthSquared() > 0f && rl < 100f;
            if (exact && general)
            {
                Assert.Equal(rl, lambda, 2e-3f);
                // The exact normal is used as returned and only the reference is normalised, so an
                // exact normal noticeably shorter than one unit fails too.
                Assert.True(Jitter2.LinearMath.JVector.Dot(n, Jitter2.LinearMath.JVector.Normalize(rn)) > 0.99f, "normal " + i);
                hits++;
            }
            else
            {
                // Only a ray grazing an edge may be judged differently.
                Assert.True(exact == general || Grazes(reference, from, dir), "ray " + i + ": exact " + exact + ", general " + general);
            }
        }
        // Without a floor the test could pass with nearly all rays missing and no distance or
        // normal ever compared.
        Assert.InRange(hits, 100, 400);
    }

    private static bool Grazes(Jitter2.Collision.Shapes.RigidBodyShape shape, Jitter2.LinearMath.JVector from, Jitter2.LinearMath.JVector dir)
    {
        // Nudged a centimetre either way, a grazing ray goes both hit and miss.
        var side = Jitter2.LinearMath.JVector.Normalize(Jitter2.LinearMath.JVector.Cross(dir, Jitter2.LinearMath.JVector.UnitY + new Jitter2.LinearMath.JVector(0.1f, 0f, 0.2f)));
        bool a = shape.LocalRayCast(from + side * 0.01f, dir, out _, out _);
        bool b = shape.LocalRayCast(from - side * 0.01f, dir, out _, out _);
        return a != b;
    }

    // A box on a layer that meets nothing rides a moving, turned body outside the broadphase: rays still meet
    // it where the body has carried it, and once its layer meets others again it pushes like any collider.
    [Fact]
    public void ABoxOnALayerThatMeetsNothingIsStillSeenByRays()
    {
        using var rig = new PhysicsRig();
        for (int layer = 0; layer < 32; layer++)
        {
            // The loop includes layer 11 itself, so the box has no layer left to collide with.
            Physics.IgnoreLayerCollision(11, layer);
        }
        GameObject ball = PhysicsRig.Ball(new Vector3(0f, 20f, 0f), name: "carrier");
        Rigidbody rb = ball.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.velocity = new Vector3(3f, 0f, 0f);
        rb.angularVelocity = new Vector3(0f, 1f, 0f);
        var target = new GameObject("target") { layer = 11 };
        target.transform.SetParent(ball.transform, false);
        // The box sits on the ball's vertical spin axis, so the spin turns it without swinging it
        // sideways, and its flat top stays level.
        target.transform.localPosition = new Vector3(0f, 2f, 0f);
        target.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        ContactLog log = target.AddComponent<ContactLog>();
        rig.Seconds(1f);
        Vector3 top = target.transform.position;
        Assert.True(Physics.Raycast(top + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out RaycastHit hit, 20f));
        Assert.Equal("target", hit.collider!.name);
        // The ray starts 10 m above the box's centre and the box is 0.5 m high from there, which
        // leaves 9.5.
        Assert.Equal(9.5f, hit.distance, 1e-3f);
        // The ball's own sphere is still there for rays from below.
        Assert.True(Physics.Raycast(ball.transform.position - new Vector3(0f, 5f, 0f), Vector3.UnitY, out RaycastHit under, 20f));
        Assert.Equal("carrier", under.collider!.name);
        // Turns collisions back on for layer 0 alone, which the wall below is expected to be on
        // because Block sets no layer.
        Physics.IgnoreLayerCollision(11, 0, false);
        // The wall's near face is 1 m ahead of the box's centre, well within reach at 3 m/s in one
        // second. Its underside is 1 m below that centre while the ball's top is 1.5 m below, so
        // the ball passes under and the box has to make the contact.
        Block("wall", top + new Vector3(2f, 0f, 0f));
        rig.Seconds(1f);
        Assert.Contains("CollisionEnter:wall", log.Events);
    }

    [Fact]
    public void ABatchOfRaysFindsWhatSingleRaysFind()
    {
        using PhysicsRig rig = RayScene();
        for (int i = 0; i < 60; i++)
        {
            // The integer division i / 12 comes first and gives rows 0 to 4, so the balls stand in
            // five layers 1.5 m apart, from y = 1 to y = 7.
            PhysicsRig.Ball(new Vector3(-30f + i % 12 * 5f, 1f + i / 12 * 1.5f, 8f + i % 5), name: "ball " + i).GetComponent<Rigidbody>()!.useGravity = false;
        }
        rig.Tick(3);
        // Fans of rays from a few points, long and short, some into nothing: enough to be shared out.
        var rays = new List<RayQuery>();
        for (int i = 0; i < 240; i++)
        {
            float a = i * 0.37f;
            Vector3 origin = new(-20f + i % 4 * 12f, 1.2f + i % 3, -6f + i % 5);
            // Three rays in four tilt downwards and so are not unit length, every seventh is only
            // 2 m long, and every ninth skips the box's layer. This mixes hits, misses and filters
            // within one batch.
            rays.Add(new RayQuery(origin, new Vector3(MathF.Sin(a), -0.05f * (i % 4), MathF.Cos(a)), i % 7 == 0 ? 2f : 60f, i % 9 == 0 ? ~(1 << 8) : Physics.DefaultRaycastLayers));
        }
        RayQuery[] batch = [.. rays];
        var hits = new RaycastHit[batch.Length];
        Physics.RaycastBatch(batch, hits, batch.Length);
        int met = 0;
        for (int i = 0; i < batch.Length; i++)
        {
            RayQuery q = batch[i];
            bool single = Physics.Raycast(q.origin, q.direction, out RaycastHit one, q.maxDistance, q.layerMask);
            // A single ray that misses demands a null collider in the same slot, so results must
            // also keep the order of the queries.
            Assert.Equal(single ? one.collider : null, hits[i].collider);
            // Compared on misses too, so both paths must leave the same distance when nothing is
            // met.
            Assert.Equal(one.distance, hits[i].distance, 1e-5f);
            met += single ? 1 : 0;
        }
        // Requires at least 60 hits and at least 10 misses among the 240 rays, so both outcomes
        // are really compared.
        Assert.InRange(met, 60, 230);
    }
}
