/*
 * Builds bikes, riders and the garage room inside a test host and measures the resulting scene:
 * where the wheels, hands and head end up, how lamps glow, and which meshes and materials are
 * shared. Each test creates a host, makes its runtime current, builds a model, and then reads
 * world positions or materials back, often after turning a transform. Kinds and StyleOf supply the
 * bikes for the main theory, LowestPoint turns a model's meshes into a height above the ground,
 * and MeshChecks inspects the meshes themselves. The host is disposed at the end of each test.
 */
using System.Numerics;
using ThrottleCircuit.Art;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Game.Tests.Art;

public class ModelBuilderTests
{
    /// <summary>
    /// Pairs each enum value with both detail levels, so a newly added kind is tested without
    /// touching this method.
    /// </summary>
    public static TheoryData<BikeKind, BikeDetail> Kinds()
    {
        var d = new TheoryData<BikeKind, BikeDetail>();
        foreach (BikeKind k in Enum.GetValues<BikeKind>())
        {
            d.Add(k, BikeDetail.Full);
            d.Add(k, BikeDetail.Low);
        }
        return d;
    }

    /// <summary>
    /// Kinds without an arm of their own fall through to the sport look. A new kind therefore needs
    /// an arm here, or the theory will pass while only testing the sport bike again.
    /// </summary>
    private static BikeLook StyleOf(BikeKind k) => k switch
    {
        BikeKind.Naked => BikeLook.Naked(),
        BikeKind.Chopper => BikeLook.Chopper(),
        BikeKind.Dirt => BikeLook.Dirt(),
        BikeKind.Police => BikeLook.Police(),
        _ => BikeLook.Sport(),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryBikeStandsOnBothWheelsWithTheRiderHoldingOn(BikeKind kind, BikeDetail detail)
    {
        using GameHost host = GameHost.ForTests();
        // Build is passed no host, so the runtime has to be made current before any model is
        // built.
        host.Runtime.MakeCurrent();
        BikeModel bike = BikeModelBuilder.Build(StyleOf(kind), "Bike", detail);

        // Tyres touch the ground: the lowest point of each wheel mesh is at y = 0.
        Assert.Equal(0f, LowestPoint(bike.FrontWheel), 2);
        Assert.Equal(0f, LowestPoint(bike.RearWheel), 2);
        // Ties the published Wheelbase to the real distance between the wheels, so the number and
        // the geometry cannot drift apart.
        Assert.Equal(bike.Wheelbase, Vector3.Distance(bike.FrontWheel.position, bike.RearWheel.position), 2);
        Assert.True(bike.FrontWheel.position.Z > bike.RearWheel.position.Z, "the front wheel is not in front");

        // IK put the hands on the grips and the feet on the pegs.
        RiderModel r = bike.Rider;
        // The hands and feet are compared with their targets in world space with 2 cm to spare. A
        // target out of reach of the limb would leave a larger gap and fail here.
        Assert.True(Vector3.Distance(r.HandLeft.position, bike.LeftHandTarget.position) < 0.02f, "left hand off the grip");
        Assert.True(Vector3.Distance(r.HandRight.position, bike.RightHandTarget.position) < 0.02f, "right hand off the grip");
        Assert.True(Vector3.Distance(r.FootLeft.position, bike.LeftFootTarget.position) < 0.02f, "left foot off the peg");
        Assert.True(Vector3.Distance(r.FootRight.position, bike.RightFootTarget.position) < 0.02f, "right foot off the peg");
        Assert.True(bike.LeftHandTarget.position.X < 0 && bike.RightHandTarget.position.X > 0, "grips on the wrong sides");
        Assert.True(r.Head.position.Y > 1.2f && r.Head.position.Y < 2f, "the rider's head is not at riding height");

        foreach (MeshFilter f in bike.Root.GetComponentsInChildren<MeshFilter>(true))
        {
            MeshChecks.AssertWellFormed(f.mesh!);
        }
        // One range serves both detail levels: the lower bound catches missing parts and the upper
        // one a runaway segment count.
        Assert.InRange(bike.TriangleCount, 800, 7000);

        // Paint lives on the paint material only: a body panel baked in the paint's colour would stay the
        // old colour when the garage repaints the bike.
        foreach (MeshRenderer part in bike.Root.GetComponentsInChildren<MeshRenderer>(true))
        {
            // Two groups are exempt: parts drawn with the paint material, which follow a repaint,
            // and the rider, whose clothing may match the paint colour without being part of the
            // bike.
            if (part.sharedMaterial == bike.PaintMaterial || part.transform.IsChildOf(bike.Rider.Root.transform))
            {
                continue;
            }
            Assert.DoesNotContain(bike.Look.Paint, part.GetComponent<MeshFilter>()!.mesh!.colors);
        }
        if (detail == BikeDetail.Low)
        {
            // The comparison bike is built with the default detail. Low detail must save more than
            // a quarter of the triangles, so 4000 at full would allow at most 2999.
            int full = BikeModelBuilder.Build(StyleOf(kind), "Full").TriangleCount;
            Assert.True(bike.TriangleCount < full * 0.75f, $"low detail has {bike.TriangleCount} triangles against {full}");
        }
        // The right-hand side is true only when both lamps exist. A police bike must have the
        // pair, and another kind must not.
        Assert.Equal(kind == BikeKind.Police, bike.PoliceLightRed is not null && bike.PoliceLightBlue is not null);
    }

    [Fact]
    public void SteeringTurnsTheFrontWheelAboutTheRakedAxisAndLeavesTheRestAlone()
    {
        using GameHost host = GameHost.ForTests();
        host.Runtime.MakeCurrent();
        BikeModel bike = BikeModelBuilder.Build(BikeLook.Sport());
        // The pivot's rest rotation holds the rake, so it is saved and multiplied by the steering
        // turn. Assigning the turn alone would stand the fork upright.
        Quaternion rest = bike.ForkPivot.localRotation;
        Vector3 axle = bike.FrontAxle.position;
        Vector3 rearBefore = bike.RearWheel.position;

        // The way the bike controller steers: rest rotation times a turn about the pivot's own y.
        bike.ForkPivot.localRotation = rest * Quat.Euler(0, 30, 0);

        // The axle lies across the steering axis, so a 30 degree turn leaves cos 30 = 0.866 of it
        // along x whatever the rake.
        Vector3 wheelAxis = bike.FrontWheel.TransformDirection(Vector3.UnitX);
        Assert.InRange(Vector3.Dot(wheelAxis, Vector3.UnitX), 0.8f, 0.9f);
        // The wheel's forward direction gains sin 30 times the cosine of the rake along x. The
        // limit of 0.4 therefore holds for rakes up to about 37 degrees.
        Assert.True(Vector3.Dot(bike.FrontWheel.TransformDirection(Vector3.UnitZ), Vector3.UnitX) > 0.4f, "steering right should point the wheel right");
        // Turning about a raked axis moves the axle a little, never far.
        Assert.True(Vector3.Distance(axle, bike.FrontAxle.position) < 0.15f);
        // The rear wheel must not hang below the fork pivot in the hierarchy, and exact equality
        // proves that it did not move at all.
        Assert.Equal(rearBefore, bike.RearWheel.position);
        // Hands follow the bars once the rider is posed again.
        bike.PoseRider();
        Assert.True(Vector3.Distance(bike.Rider.HandRight.position, bike.RightHandTarget.position) < 0.02f);
    }

    [Fact]
    public void AWheelieAndALeanPivotOnTheRearContactPatch()
    {
        using GameHost host = GameHost.ForTests();
        host.Runtime.MakeCurrent();
        BikeModel bike = BikeModelBuilder.Build(BikeLook.Naked());

        // The bike controller draws a wheelie as Euler(-wheelie, 0, lean) on MainBody.
        // Turning a round tyre about a point on its tread sinks it by r(1 - cos a): under 2 cm at 20 degrees.
        bike.MainBody.localRotation = Quat.Euler(-20f, 0, 0);
        Assert.InRange(LowestPoint(bike.RearWheel), -0.025f, 0.005f);
        // Pitching by 20 degrees about the rear contact patch raises the front by roughly sin 20,
        // or 0.34, of the wheelbase. A pivot midway between the wheels would give about half of
        // that and push the rear wheel into the ground.
        Assert.True(LowestPoint(bike.FrontWheel) > 0.3f, "the front wheel did not lift");

        // This assignment replaces the wheelie instead of adding to it, so the lean is measured by
        // itself.
        bike.MainBody.localRotation = Quat.Euler(0, 0, 30f);
        Assert.InRange(LowestPoint(bike.RearWheel), -0.06f, 0.005f);
        // A roll of 30 degrees moves a point at height h sideways by h * sin 30. A head 1.2 above
        // the ground thus goes to about x = -0.6.
        Assert.True(bike.Rider.Head.position.X < -0.5f, "a positive roll should lean the rider to the left");
        Assert.Equal(2, BikeModelBuilder.Build(BikeLook.Police(), "P").ExhaustTips.Length);
    }

    [Fact]
    public void BrakeAndPoliceLampsSwitchTheirGlow()
    {
        using GameHost host = GameHost.ForTests();
        host.Runtime.MakeCurrent();
        BikeModel police = BikeModelBuilder.Build(BikeLook.Police());
        police.SetBrakeLight(true);
        float lit = police.BrakeLightMaterial.emissionColor.r;
        police.SetBrakeLight(false);
        // The unlit lamp may keep a faint glow, so the test asks for a ratio and not for black.
        Assert.True(lit > police.BrakeLightMaterial.emissionColor.r * 2f);

        // Over one second the red and blue lamps each flash, never together.
        int red = 0, blue = 0;
        // About 100 samples are taken over the second, so the counts below read as percentages:
        // each lamp must be lit for between 15 and 40 percent of the time.
        for (float t = 0; t < 1f; t += 0.01f)
        {
            police.SetPoliceLights(true, t);
            bool r = police.PoliceRedMaterial!.emissionColor.r > 0f;
            bool b = police.PoliceBlueMaterial!.emissionColor.b > 0f;
            Assert.False(r && b);
            red += r ? 1 : 0;
            blue += b ? 1 : 0;
        }
        Assert.InRange(red, 15, 40);
        Assert.InRange(blue, 15, 40);
        // Switching off must win over the flash pattern, whatever time is passed in.
        police.SetPoliceLights(false, 0.05f);
        Assert.Equal(Color.black, police.PoliceRedMaterial!.emissionColor);
        // A bike without a light bar ignores the call.
        BikeModelBuilder.Build(BikeLook.Sport()).SetPoliceLights(true, 0f);
    }

    [Fact]
    public void EachBikeHasItsOwnPaintAndRimMaterials()
    {
        using GameHost host = GameHost.ForTests();
        host.Runtime.MakeCurrent();
        BikeModel a = BikeModelBuilder.Build(BikeLook.Sport(), "A");
        BikeModel b = BikeModelBuilder.Build(BikeLook.Sport(), "B");
        // Recolouring one bike must leave a second bike with the same look untouched, which fails
        // if the material is shared between them.
        a.PaintMaterial.color = Palette.Lime;
        Assert.NotEqual(Palette.Lime, b.PaintMaterial.color);
        // Same look: the meshes are shared (uploaded once), the materials are not.
        Assert.Same(a.Frame.GetComponent<MeshFilter>()!.mesh, b.Frame.GetComponent<MeshFilter>()!.mesh);
        Assert.Same(a.Rider.Torso.GetComponent<MeshFilter>()!.mesh, b.Rider.Torso.GetComponent<MeshFilter>()!.mesh);
        Assert.NotSame(a.Body.sharedMaterial, b.Body.sharedMaterial);
        // Meshes may be shared only between looks that give the same shape. A different seat
        // height has to produce its own frame mesh, otherwise this bike would show the frame built
        // for the first.
        BikeModel c = BikeModelBuilder.Build(BikeLook.Sport() with { SeatHeight = 0.9f }, "C");
        Assert.NotSame(a.Frame.GetComponent<MeshFilter>()!.mesh, c.Frame.GetComponent<MeshFilter>()!.mesh);

        // Swapping in a catalogue material reaches every painted part, not just the tank.
        BikeModel dirt = BikeModelBuilder.Build(BikeLook.Dirt(), "D");
        // The old material is remembered before the swap so that the parts using it can be counted
        // now and shown to be gone afterwards.
        Material old = dirt.PaintMaterial;
        int painted = dirt.Root.GetComponentsInChildren<MeshRenderer>(true).Count(r => r.sharedMaterial == old);
        Assert.True(painted >= 2, "the dirt bike should have its fender painted too");
        var catalogue = new Material("catalogue paint");
        dirt.UsePaintMaterial(catalogue);
        Assert.Equal(painted, dirt.Root.GetComponentsInChildren<MeshRenderer>(true).Count(r => r.sharedMaterial == catalogue));
        Assert.DoesNotContain(dirt.Root.GetComponentsInChildren<MeshRenderer>(true), r => r.sharedMaterial == old);
        Assert.Same(catalogue, dirt.Body.sharedMaterial);
        var rims = new Material("catalogue rims");
        dirt.UseRimMaterial(rims);
        // Exactly two renderers may change, one rim per wheel. A higher count would mean the rim
        // material had leaked onto other parts.
        Assert.Equal(2, dirt.Root.GetComponentsInChildren<MeshRenderer>(true).Count(r => r.sharedMaterial == rims));
        // The first bike must still use its own materials after the swaps on the dirt bike. The
        // rims are looked up by object name, so renaming them in the builder breaks these lines.
        Assert.Same(a.PaintMaterial, a.Body.sharedMaterial);
        Assert.Same(a.RimMaterial, a.FrontWheel.Find("FrontRim")!.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Same(a.RimMaterial, a.RearWheel.Find("RearRim")!.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void TwoBoneIKReachesWhatItCanAndPointsAtWhatItCannot()
    {
        using GameHost host = GameHost.ForTests();
        host.Runtime.MakeCurrent();
        RiderModel rider = RiderBuilder.Build(new RiderLook(), ArtMaterials.VertexColor);
        Transform upper = rider.UpperArmRight;
        Transform lower = rider.ForearmRight;
        Transform hand = rider.HandRight;
        // Upper arm plus forearm is the furthest the hand can get from the shoulder, with the
        // elbow straight.
        float reach = RiderBuilder.UpperArmLength + RiderBuilder.ForearmLength;
        Vector3 shoulder = upper.position;

        // This target is about 0.37 from the shoulder, since sqrt(0.01 + 0.04 + 0.09) = 0.374, so
        // the arm has to bend to meet it.
        Vector3 near = shoulder + new Vector3(0.1f, -0.2f, 0.3f);
        TwoBoneIK.Solve(upper, lower, hand, near, Vector3.UnitX);
        Assert.True(Vector3.Distance(hand.position, near) < 0.002f);
        // The elbow bends toward the hint.
        Assert.True(Vector3.Dot(lower.position - (shoulder + near) * 0.5f, Vector3.UnitX) > 0f);

        // Two units is beyond the arm. The hand should stop at full reach on the line toward the
        // target, which the length and direction checks below confirm separately.
        Vector3 far = shoulder + new Vector3(0, 0, 2f);
        TwoBoneIK.Solve(upper, lower, hand, far, Vector3.UnitX);
        Assert.Equal(reach, Vector3.Distance(shoulder, hand.position), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(hand.position - shoulder), Vector3.UnitZ) > 0.999f);

        // A target on the shoulder itself leaves the arm as it was rather than producing NaN.
        Vector3 before = hand.position;
        TwoBoneIK.Solve(upper, lower, hand, shoulder, Vector3.UnitX);
        Assert.Equal(before, hand.position);
    }

    [Fact]
    public void GarageTurntableCarriesABikeInsideTheRoom()
    {
        using GameHost host = GameHost.ForTests();
        host.Runtime.MakeCurrent();
        GarageRoom room = GarageRoomBuilder.Build();
        BikeModel bike = BikeModelBuilder.Build(BikeLook.Dirt());
        // Parenting the bike to the mount makes it inherit the turntable's height and rotation,
        // and the two checks that follow depend on both.
        bike.Root.transform.SetParent(room.BikeMount, false);

        Assert.Equal(GarageRoomBuilder.TurntableHeight, LowestPoint(bike.RearWheel), 2);
        room.Turntable.localRotation = Quat.Euler(0, 90, 0);
        Assert.True(Vector3.Dot(bike.Root.transform.forward, Vector3.UnitX) > 0.999f, "the bike does not turn with the table");

        Vector3 cam = room.CameraSpot.position;
        Assert.InRange(cam.X, -room.Width / 2, room.Width / 2);
        Assert.InRange(cam.Y, 0.5f, room.Height);
        Vector3 toBike = Vector3.Normalize(room.BikeMount.position - cam);
        // A dot product of 0.95 allows the camera to point about 18 degrees away from the mount.
        Assert.True(Vector3.Dot(room.CameraSpot.forward, toBike) > 0.95f, "the camera spot does not look at the bike");
        Assert.InRange(room.Lamps.Length, 1, 4);
        foreach (MeshFilter f in room.Root.GetComponentsInChildren<MeshFilter>(true))
        {
            MeshChecks.AssertWellFormed(f.mesh!);
        }
    }

    /// <summary>
    /// Transforms each vertex to world space instead of using bounds, because the box around a
    /// tilted wheel reaches lower than the tyre does. Child objects are included, so a wheel's tyre
    /// and rim both count. With no meshes below t the result stays float.MaxValue, which fails the
    /// callers' height ranges.
    /// </summary>
    private static float LowestPoint(Transform t)
    {
        float y = float.MaxValue;
        foreach (MeshFilter f in t.gameObject.GetComponentsInChildren<MeshFilter>(true))
        {
            foreach (Vector3 v in f.mesh!.vertices)
            {
                y = MathF.Min(y, f.transform.TransformPoint(v).Y);
            }
        }
        return y;
    }
}
