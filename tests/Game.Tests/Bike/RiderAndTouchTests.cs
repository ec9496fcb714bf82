using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Game.Tests.Bike;

public class RiderAndTouchTests
{
    private static BikeAnimation Rider(RideRig rig) => rig.Bike.GetComponentInChildren<BikeAnimation>()!;

    [Theory]
    [InlineData(50f, false)]
    [InlineData(50.1f, true)]
    public void ProbeHitThrowsTheRiderOffOnlyAbove50(float speed, bool thrown)
    {
        using var rig = new RideRig(2);
        BikeAnimation rider = Rider(rig);
        var wall = new GameObject("Wall");
        rig.Control.speed = speed;
        rider.Impact(wall.transform.root);
        Assert.Equal(thrown, rig.Control.crash);
        Assert.Equal(thrown, rider.player!.parent is null);
        Assert.Equal(thrown, rider.crashSound!.isPlaying);
        Assert.Equal(thrown ? rider.RestTime : 0f, rider.timer);
    }

    private sealed class Touches : MonoBehaviour
    {
        public readonly List<string> Others = [];

        protected override void OnCollisionEnter(Collision collision) => Others.Add(collision.collider!.name);
    }

    // Thrown off and left lying (no rest timer running out): the parts, pinned together where they overlap,
    // touch the ground but never each other, or they would push against their pins every step.
    [Fact]
    public void AThrownRidersPartsTouchTheGroundButNotEachOther()
    {
        using var rig = new RideRig(2);
        BikeAnimation rider = Rider(rig);
        rider.RestTime = 1000f;
        Rigidbody[] parts = rider.player!.GetComponentsInChildren<Rigidbody>();
        Touches[] logs = [.. parts.Select(p => p.gameObject.AddComponent<Touches>())];
        rig.Control.speed = 60f;
        rider.Impact(new GameObject("Wall").transform);
        rig.Control.speed = 0f;
        rig.Host.Step(150);
        string[] own = [.. rider.player.GetComponentsInChildren<Collider>().Select(c => c.name)];
        Assert.Equal(4, parts.Length);
        Assert.Contains(logs, l => l.Others.Contains("Ground"));
        Assert.All(logs, l => Assert.DoesNotContain(l.Others, own.Contains));
    }

    // Ridden into a wall through the frame loop, where the riders' probes go out in one batch: the probe of
    // the batch throws the rider off, and a bike that stopped short of the wall keeps its rider.
    [Theory]
    [InlineData(30f, true)]
    [InlineData(400f, false)]
    public void RidingIntoAWallAtSpeedThrowsTheRiderOff(float wallAhead, bool thrown)
    {
        using var rig = new RideRig(2);
        BikeAnimation rider = Rider(rig);
        var wall = new GameObject("Wall");
        wall.transform.position = rig.Position + new Vector3(0f, 1f, wallAhead + 20f);
        wall.AddComponent<BoxCollider>().size = new Vector3(40f, 3f, 1f);
        BikeControl c = rig.Control;
        rig.DriveUntil(0f, 1f, () => c.crash || c.transform.position.Z > wall.transform.position.Z - 60f && wallAhead > 100f, 20f);
        Assert.Equal(thrown, c.crash);
        Assert.Equal(thrown, rider.player!.parent is null);
    }

    // The probe at the front tyre grazing the rider's own bike (reared up, or landing) once threw riders off in
    // a pile-up of their own making: one fall in nine of a full grid's lap.
    [Fact]
    public void ARiderNeverComesOffByHittingHisOwnBike()
    {
        using var rig = new RideRig(2);
        BikeAnimation rider = Rider(rig);
        rig.Control.speed = 120f;
        rider.Impact(rig.Bike.transform.root);
        Assert.False(rig.Control.crash);
        Assert.NotNull(rider.player!.parent);
    }

    // Running into another bike at 30 m/s: a rider following one a wheel apart at its pace (or a little slower,
    // or gaining a little) stays on; one running into a much slower bike, a standing one or one lying on the road
    // comes off. In a full field the probe once threw riders off behind bikes they never touched.
    [Theory]
    [InlineData(30f, false, false)]
    [InlineData(27f, false, false)]
    [InlineData(20f, false, true)]
    [InlineData(0f, false, true)]
    [InlineData(30f, true, true)]
    public void ABikeAheadThrowsTheRiderOffOnlyWhenHeClosesOnItFast(float theirSpeed, bool theirRiderDown, bool thrown)
    {
        using var rig = new RideRig(2);
        BikeAnimation rider = Rider(rig);
        GameObject ahead = EngineObject.Instantiate(BikeTemplates.Player(2), rig.Position + new Vector3(0f, 0f, 2.2f), Quaternion.Identity);
        rig.Host.Step();
        BikeControl other = ahead.GetComponent<BikeControl>()!;
        rig.Control.myRigidbody!.velocity = new Vector3(0f, 0f, 30f);
        other.myRigidbody!.velocity = new Vector3(0f, 0f, theirSpeed);
        other.crash = theirRiderDown;
        rig.Control.speed = 30f * 2.7f;
        rider.Impact(ahead.transform.root);
        Assert.Equal(thrown, rig.Control.crash);
    }

    [Fact]
    public void HitsOnTheRaceManagersObjectsNeverCount()
    {
        using var rig = new RideRig(2);
        BikeAnimation rider = Rider(rig);
        var manager = new GameObject(BikeAnimation.RaceManagerName);
        var waypoint = new GameObject("Waypoint 3");
        waypoint.transform.SetParent(manager.transform, false);
        rig.Control.speed = 120f;
        rider.Impact(waypoint.transform.root);
        Assert.False(rig.Control.crash);
        Assert.NotNull(rider.player!.parent);
    }

    [Fact]
    public void SecondHitRestartsTheRestTimeWithoutASecondSoundThenTheRiderIsPutBack()
    {
        using var rig = new RideRig(2);
        BikeAnimation rider = Rider(rig);
        var wall = new GameObject("Wall");
        rig.Control.speed = 80f;
        rider.Impact(wall.transform);
        rider.crashSound!.Stop();
        rig.Host.Step(50); // a second of rest
        Assert.True(rider.timer < rider.RestTime - 0.9f);
        rig.Control.speed = 80f;
        rider.Impact(wall.transform);
        Assert.Equal(rider.RestTime, rider.timer);
        Assert.False(rider.crashSound.isPlaying);

        Assert.True(rig.Host.StepUntil(() => !rig.Control.crash, 5 * 50));
        Assert.Equal(rig.Control.bikeSetting.MainBody, rider.player!.parent);
        Assert.Equal(rider.myPosition, rider.player.localPosition);
        Assert.True(rider.animator!.enabled);
        Assert.All(rider.player.GetComponentsInChildren<Rigidbody>(), b => Assert.True(b.isKinematic));
        rig.Host.Step(100);
        Assert.True(rig.Tilt < 10f, $"not set upright: tilt {rig.Tilt}");
    }

    [Fact]
    public void RidingIntoAWallCrashesAndTheRagdollFalls()
    {
        using var rig = new RideRig(2);
        var wall = new GameObject("Wall");
        wall.transform.position = rig.Position + new Vector3(0f, 1.5f, 120f);
        wall.AddComponent<BoxCollider>().size = new Vector3(20f, 3f, 2f);
        BikeAnimation rider = Rider(rig);
        bool crashed = false;
        for (int i = 0; i < 20 * 50 && !crashed; i++)
        {
            rig.Control.Move(0f, 1f, false, false);
            rig.Host.Step();
            crashed = rig.Control.crash;
        }
        Assert.True(crashed, $"no crash; speed {rig.Control.speed}, z {rig.Position.Z - wall.transform.position.Z}");
        Assert.All(rider.player!.GetComponentsInChildren<Rigidbody>(), b => Assert.False(b.isKinematic));
        Vector3 head = rider.player.Find("Head")!.position;
        rig.Host.Step(100);
        Assert.True(rider.player.Find("Head")!.position.Y < head.Y, "the rider did not fall");
        Assert.True(rider.player.Find("Head")!.position.IsFinite());
    }

    [Fact]
    public void AnimationGetsSignedSpeedLeanAndAirborneState()
    {
        using var rig = new RideRig(1);
        BikeAnimation rider = Rider(rig);
        BikeControl c = rig.Control;
        c.currentGear = 0;
        c.Backward = true;
        c.speed = 20f;
        rider.FrameStep(0.02f);
        Assert.Equal(-20f, rider.animator!.GetFloat("speed"));
        c.currentGear = 2;
        c.speed = 80f;
        c.steer = 0.7f;
        rider.FrameStep(0.02f);
        Assert.Equal((80f, 0.7f, true), (rider.animator.GetFloat("speed"), rider.animator.GetFloat("right"), rider.animator.GetBool("grounded")));
        c.grounded = false;
        rider.FrameStep(0.1f);
        Assert.True(rider.animator.GetBool("grounded"), "a short hop keeps the grounded pose");
        rider.FrameStep(0.2f);
        rider.FrameStep(0.2f);
        Assert.False(rider.animator.GetBool("grounded"));
    }

    [Fact]
    public void TouchButtonsForwardWinsAndPoliceSwitchAlternates()
    {
        using var rig = new RideRig(3); // the police bike
        var ui = new GameObject("Touch").AddComponent<BikeUiControl>();
        ui.target = rig.Bike.transform;
        rig.Host.Step();
        BikeControl c = rig.Control;
        c.aiControl = false;
        c.activeControl = true;
        c.controlMode = ControlMode.touch;
        ui.BikeAccelForward(1f);
        ui.BikeAccelBack(-1f);
        ui.BikeSteer(0.5f);
        rig.Host.Step();
        Assert.Equal(1f, c.accelFwd);
        Assert.True(c.accel > 0f);

        PoliceLights lights = rig.Bike.GetComponent<PoliceLights>()!;
        ui.PoliceLightSwitch();
        Assert.True(lights.activeLight);
        rig.Host.Step(5);
        Assert.True(lights.siren!.isPlaying);
        ui.PoliceLightSwitch();
        Assert.False(lights.activeLight);
        Assert.Equal(0, ui.PLValue);
        rig.Host.Step();
        Assert.True(lights.siren.mute);
    }

    [Fact]
    public void PoliceSwitchOnABikeWithoutLightsChangesNothing()
    {
        using var rig = new RideRig(0);
        var ui = new GameObject("Touch").AddComponent<BikeUiControl>();
        ui.target = rig.Bike.transform;
        rig.Host.Step();
        ui.PoliceLightSwitch();
        Assert.Equal(0, ui.PLValue);
    }
}

public class BarebonesBikeTests
{
    [Fact]
    public void ABikeWithoutOptionalPartsStillDrivesAndSaysSoOnce()
    {
        BikeStyle bare = BikeTemplates.Viper with { HasSteeringObject = false, HasDust = false, HasSkidMarks = false };
        using var rig = new RideRig(0, () => EngineObject.Instantiate(new Template("bare", () => BikeTemplates.Build(bare, opponent: false)),
            new Vector3(0f, 0.1f, -4800f), Quaternion.Identity));
        string[] lines = rig.Host.Runtime.Log.Lines.Where(l => l.Contains("'Motorbike0'", StringComparison.Ordinal)).ToArray();
        Assert.Single(lines);
        Assert.Contains("steering object", lines[0], StringComparison.Ordinal);
        Assert.Contains("dust template", lines[0], StringComparison.Ordinal);
        Assert.Contains("skid marks", lines[0], StringComparison.Ordinal);

        BikeControl c = rig.Control;
        rig.DriveUntil(0f, 1f, () => c.speed > 60f, 20f);
        rig.Drive(0.6f, 0.5f, 3f);
        Assert.True(c.speed > 10f);
        Assert.NotEqual(0f, c.wheels[0].collider!.steerAngle);
        Assert.All(c.Particle, p => Assert.Null(p));
        Assert.True(rig.Tilt < 10f);
    }

    [Fact]
    public void DustObjectsAreMadeOnceOnFirstContactAndTheStepAllocatesNothingAfter()
    {
        using var rig = new RideRig(0);
        rig.Drive(0f, 1f, 2f);
        GameObject? first = rig.Control.Particle[1];
        Assert.NotNull(first);
        Assert.Equal("WheelParticle", first!.name);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            rig.Control.Move(0.3f, 1f, i % 2 == 0, i % 3 == 0);
            rig.Control.PhysicsStep(0.02f, 100f, rig.Host.Runtime.Input);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, rig.Control.Particle[1]);
    }
}

/// <summary>The chassis never stands on one wheel while its rider is on.</summary>
public class PitchHoldTests
{
    private static float Pitch(BikeControl c) => MathF.Asin(Math.Clamp(c.transform.forward.Y, -1f, 1f)) * 180f / MathF.PI;

    // Reared up (or pitched onto its nose) with the pitch still growing, as a knock from behind in a pile-up left
    // bikes: held at the limit with the rider on, left alone with the rider off.
    [Theory]
    [InlineData(60f, false)]
    [InlineData(-50f, false)]
    [InlineData(60f, true)]
    public void AChassisPitchedPastTheLimitIsHeldThereWhileTheRiderIsOn(float pitch, bool crashed)
    {
        using var rig = new RideRig(2);
        rig.Drive(0f, 1f, 2f);
        BikeControl c = rig.Control;
        Rigidbody rb = c.myRigidbody!;
        if (crashed)
        {
            BikeAnimation rider = rig.Bike.GetComponentInChildren<BikeAnimation>()!;
            rider.RestTime = 1000f;
            rider.Impact(new GameObject("Wall").transform);
        }
        Quaternion reared = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch * MathF.PI / 180f);
        // Clear of the road, so only the hold (or nothing) turns it.
        rb.position += Vector3.UnitY * 4f;
        rb.rotation = reared;
        // The roll hold of the last frame queued a turn toward the old pose; queue this one instead.
        rb.MoveRotation(reared);
        c.transform.rotation = reared;
        // Still turning further the same way, a radian a second.
        rb.angularVelocity = c.transform.right * -MathF.Sign(pitch);
        rig.Host.Step(3);
        if (crashed)
        {
            Assert.True(MathF.Abs(Pitch(c)) > BikeControl.PitchLimit + 10f, "a riderless bike was held: " + Pitch(c));
            return;
        }
        Assert.InRange(Pitch(c), -BikeControl.PitchLimit - 2f, BikeControl.PitchLimit + 2f);
        // Not turning further away from level.
        Assert.True(Vector3.Dot(rb.angularVelocity, c.transform.right) * MathF.Sign(pitch) >= -0.05f);
    }

    [Fact]
    public void WithinTheLimitThePitchIsLeftAlone()
    {
        using var rig = new RideRig(2);
        rig.Drive(0f, 1f, 1f);
        BikeControl c = rig.Control;
        Rigidbody rb = c.myRigidbody!;
        Quaternion tilted = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -20f * MathF.PI / 180f);
        rb.rotation = tilted;
        c.transform.rotation = tilted;
        rb.angularVelocity = Vector3.Zero;
        c.FrameStep(0.02f, rig.Host.Runtime.Input);
        Assert.Equal(0f, c.deltaRotation2.X, 4);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
    }
}
