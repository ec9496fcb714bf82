/*
 * Checks the wheel suspension, drive, brake, steering and roll freeze by running a small world and
 * comparing the result with hand-worked physics. Each test builds its own PhysicsRig with a ground
 * and one or more bikes, lets them settle where the start would disturb the result, sets the wheel
 * inputs, steps on, and reads back the body, the transform or the wheel's ground hit. Inputs stay
 * set between ticks, so a torque or steer angle given once acts until it is changed. RollDegrees
 * and TiltDegrees measure how far a bike leans, and SideSlipAt runs one whole cornering trial for
 * the slip tests.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;

namespace ThrottleCircuit.Engine.Tests.PhysicsLayer;

public class WheelColliderTests
{
    /// <summary>
    /// Expected heights and drive forces are worked out from these two lengths in metres, so they
    /// must match the wheels PhysicsRig.MakeBike builds.
    /// </summary>
    private const float WheelRadius = 0.33f;
    private const float Travel = 0.2f;

    /// <summary>
    /// Takes the lean from the height of the right axis: a Y of 0.5 gives 30 degrees. The clamp
    /// matters because rounding can push Y just past 1, where Asin returns NaN. The result peaks at
    /// 90 and falls again as the body turns further over, which is why falls that may go past the
    /// side are judged by TiltDegrees.
    /// </summary>
    private static float RollDegrees(Transform t) => MathF.Asin(Math.Clamp(t.right.Y, -1f, 1f)) * 180f / MathF.PI;

    /// <summary>How far the body's up axis leans from the world's: 90 on its side, 180 upside down.</summary>
    private static float TiltDegrees(Transform t) => Vec3.Angle(t.up, Vector3.UnitY);

    [Theory]
    [InlineData(15000f, 0.5f)]
    [InlineData(30000f, 0.3f)]
    [InlineData(60000f, 0.8f)]
    [InlineData(100000f, 0.1f)]
    public void SuspensionSettlesAtItsTargetPositionWhateverTheSpringRate(float spring, float target)
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        // Four fifths of critical damping, 2 * sqrt(k * m), for the 100 kg each wheel carries. A
        // spring of 15000 gives about 1960, so every spring rate settles well within the six
        // seconds.
        float damper = 2f * MathF.Sqrt(spring * 100f) * 0.8f;
        Bike bike = PhysicsRig.MakeBike(new Vector3(3.3f, 1f, 7.7f), spring: spring, damper: damper, target: target);
        rig.Seconds(6f);

        // Wheels hang from the pivot, so at rest the pivot stands one radius plus the uncompressed travel up.
        float expected = WheelRadius + Travel * (1f - target);
        // A target of 0.5 puts the pivot at 0.33 + 0.1 = 0.43 m, a target of 0.1 at 0.51 m. The
        // spring rate has no part in the sum, so a stiff and a soft spring must both land within 2
        // mm.
        Assert.InRange(bike.Root.transform.position.Y, expected - 0.002f, expected + 0.002f);
        Assert.True(bike.Front.isGrounded && bike.Rear.isGrounded);
        Assert.Equal(100f, bike.Front.sprungMass, 0.01f);
        bike.Rear.GetGroundHit(out WheelHit hit);
        // At rest the wheel's contact force is just the weight it carries: 100 kg * 9.81 = 981 N.
        Assert.Equal(100f * 9.81f, hit.force, 1f);
    }

    [Fact]
    public void SprungMassFollowsTheCentreOfMassBetweenTheWheels()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        Bike bike = PhysicsRig.MakeBike(new Vector3(3.3f, 1f, 7.7f));
        // The first tick runs with the old centre of mass, so the next one has to pick up a change
        // made on a body already in the world.
        rig.Tick();
        // Centre of mass 0.35 m ahead of the pivot: three quarters of the way from the rear wheel to the front.
        bike.Body.centerOfMass = new Vector3(0f, 0.3f, 0.35f);
        rig.Tick();
        // Three quarters of the 200 kg rests on the nearer wheel, 150 kg, and the other quarter on
        // the rear. The shares still add up to the whole mass.
        Assert.Equal(150f, bike.Front.sprungMass, 0.01f);
        Assert.Equal(50f, bike.Rear.sprungMass, 0.01f);
    }

    [Theory]
    [InlineData(150f, 0.5f)]
    [InlineData(200f, 1.0f)]
    [InlineData(240f, 0.4f)]
    public void DrivenBikeReachesTheSpeedWhereDriveForceMeetsDrag(float torque, float drag)
    {
        using var rig = new PhysicsRig();
        // Wide enough for the longest run: at about 9 m/s for 25 s the fastest case covers some
        // 200 m from its start at z = -280.
        rig.Ground(size: 600f);
        Bike bike = PhysicsRig.MakeBike(new Vector3(3.3f, 0.5f, -280f));
        bike.Body.drag = drag;
        rig.Seconds(1f);
        bike.Rear.motorTorque = torque;
        // Drag time constant is 1/drag; ten of them leave the speed well inside the tolerance.
        rig.Seconds(10f / drag);

        // Speed stops rising when torque / radius equals mass * drag * speed. For 150 and 0.5 that
        // is 454.5 N / (200 * 0.5), about 4.5 m/s.
        float expected = torque / WheelRadius / (bike.Body.mass * drag);
        float speed = Vector3.Dot(bike.Body.velocity, bike.Root.transform.forward);
        Assert.InRange(speed, expected * 0.95f, expected * 1.05f);
        bike.Rear.GetGroundHit(out WheelHit hit);
        Assert.True(hit.forwardSlip < 0f, "a driven tyre spins faster than the ground: negative slip");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void ABikeTurnedThroughItsTransformFacesTheNewWay(float degrees)
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        Bike bike = PhysicsRig.MakeBike(new Vector3(3.3f, 0.5f, 7.7f));
        rig.Seconds(1f);
        Transform t = bike.Root.transform;
        // The new turn stands on the left, so it is applied after the current rotation and about
        // the world's up axis, not the bike's own.
        Quaternion want = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * t.rotation);
        t.rotation = want;
        // Stepping on shows that the body took the turn over: had it kept its old heading, the
        // transform would be swung back during this second.
        rig.Seconds(1f);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, want);
        Assert.True(Vector3.Dot(t.forward, forward) > 0.99f, "faces " + t.forward + ", wanted " + forward);
        Assert.True(bike.Body.velocity.Length() < 0.2f, "comes to rest, not thrown: " + bike.Body.velocity);
    }

    [Theory]
    [InlineData(PhysicsThreading.Pool)]
    [InlineData(PhysicsThreading.Single)]
    [InlineData(PhysicsThreading.Auto)]
    public void AFullGridOfBikesIsDrivenLikeOneBikeAlone(PhysicsThreading threading)
    {
        // Enough awake bodies that the step may spread over the worker pool, the wheels with it.
        using var rig = new PhysicsRig();
        rig.World.Threading = threading;
        rig.Ground(size: 600f);
        var bikes = new List<Bike>();
        for (int i = 0; i < StepThreadPolicy.MinPoolBodies + 24; i++)
        {
            // Rows of twelve, 30 m apart sideways and 12 m apart along the track, with i / 12 as
            // whole-number division: bike 13 stands at x = -150, z = -268. All get the same torque
            // and drag, so the gaps hold while they drive.
            Bike b = PhysicsRig.MakeBike(new Vector3(-180f + i % 12 * 30f, 0.5f, -280f + i / 12 * 12f));
            b.Body.drag = 0.5f;
            bikes.Add(b);
        }
        rig.Seconds(1f);
        foreach (Bike b in bikes)
        {
            b.Rear.motorTorque = 100f;
        }
        // Ten drag time constants of 1 / 0.5 = 2 s, enough to reach the final speed of about 3
        // m/s.
        rig.Seconds(20f);
        float expected = 100f / WheelRadius / (200f * 0.5f);
        foreach (Bike b in bikes)
        {
            float speed = Vector3.Dot(b.Body.velocity, b.Root.transform.forward);
            Assert.InRange(speed, expected * 0.95f, expected * 1.05f);
            // Speed alone would not show a bike that sank through the ground or was thrown up, so
            // its height is bounded too.
            Assert.InRange(b.Root.transform.position.Y, 0.2f, 0.8f);
        }
    }

    /// <summary>
    /// The backward spin is braked with the same positive torque as the forward one: a brake has to
    /// oppose whichever way the wheel turns.
    /// </summary>
    public static TheoryData<string, float, float, bool> BrakeCases => new()
    {
        // name, motor torque while spinning up, brake torque, on the ground
        { "airborne forward spin", 100f, 40f, false },
        { "airborne backward spin", -100f, 40f, false },
        { "airborne strong brake", 100f, 5000f, false },
        { "grounded gentle brake", 200f, 150f, true },
        { "grounded locking brake", 200f, 3000f, true },
    };

    [Theory]
    [MemberData(nameof(BrakeCases))]
    public void BrakeStopsTheWheelWithoutReversingIt(string name, float motor, float brake, bool grounded)
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        // The airborne bike starts 50 m up with gravity off, so no tyre force can help or hinder
        // the brake.
        Bike bike = PhysicsRig.MakeBike(new Vector3(3.3f, grounded ? 0.5f : 50f, -100f));
        bike.Body.useGravity = grounded;
        rig.Seconds(0.5f);
        bike.Rear.motorTorque = motor;
        rig.Seconds(2f);
        float startRpm = bike.Rear.rpm;
        Assert.True(MathF.Abs(startRpm) > 20f, name + ": the wheel should be spinning before the brake");

        bike.Rear.motorTorque = 0f;
        bike.Rear.brakeTorque = brake;
        bike.Front.brakeTorque = grounded ? brake : 0f;
        // Taken before braking and then held fixed, so rpm * sign is positive for either
        // direction, zero once stopped, and negative only after a reversal. A spin of -300 gives
        // 300; turning to +5 would give -5.
        float sign = MathF.Sign(startRpm);
        // Kept from before the brake, so pitching under braking does not change the axis along
        // which progress is measured.
        Vector3 forward = bike.Root.transform.forward;
        // Starts below any position, so the first tick's progress becomes the furthest point.
        float furthest = float.MinValue;
        for (int i = 0; i < 500; i++)
        {
            rig.Tick();
            Assert.True(bike.Rear.rpm * sign >= 0f, $"{name}: rpm {bike.Rear.rpm} reversed at tick {i}");
            if (grounded)
            {
                // Slip is checked on the first braked tick only, while the bike surely still
                // moves; once it stands there is no slip left to have a sign.
                if (i == 0)
                {
                    Assert.True(bike.Rear.GetGroundHit(out WheelHit braking) && braking.forwardSlip > 0f,
                        name + ": a braked tyre turns slower than the ground: positive slip");
                }
                // The body sways a little as it pitches back after stopping; rolling back would take it much further.
                float progress = Vector3.Dot(bike.Root.transform.position, forward);
                furthest = MathF.Max(furthest, progress);
                Assert.True(progress > furthest - 0.02f, $"{name}: the bike rolled back {furthest - progress} m by tick {i}");
            }
        }
        Assert.Equal(0f, bike.Rear.rpm, 0.5f);
        if (grounded)
        {
            Assert.True(bike.Body.velocity.Length() < 0.05f, name + ": still moving at " + bike.Body.velocity);
        }
    }

    /// <summary>
    /// Drives up to speed in a straight line, then steers for 1.5 s and returns the front tyre's
    /// sideways slip. Four seconds are two drag time constants, about 86 % of the final 4.5 m/s. A
    /// new world for each call keeps one angle's run from affecting the next.
    /// </summary>
    private static float SideSlipAt(float steer)
    {
        using var rig = new PhysicsRig();
        rig.Ground(size: 600f);
        Bike bike = PhysicsRig.MakeBike(new Vector3(3.3f, 0.5f, -200f));
        bike.Body.drag = 0.5f;
        bike.Rear.motorTorque = 150f;
        rig.Seconds(4f);
        bike.Front.steerAngle = steer;
        rig.Seconds(1.5f);
        Assert.True(bike.Front.GetGroundHit(out WheelHit hit));
        return hit.sidewaysSlip;
    }

    [Theory]
    [InlineData(-12f)]
    [InlineData(-4f)]
    [InlineData(0f)]
    [InlineData(4f)]
    [InlineData(12f)]
    public void SidewaysSlipIsZeroStraightAndTakesTheSignOfTheSteer(float steer)
    {
        float slip = SideSlipAt(steer);
        if (steer == 0f)
        {
            // Straight running gets a narrow band, since a rounding residue of either sign would
            // make MathF.Sign return 1 or -1.
            Assert.InRange(slip, -1e-3f, 1e-3f);
        }
        else
        {
            Assert.Equal(MathF.Sign(steer), MathF.Sign(slip));
        }
    }

    [Fact]
    public void SidewaysSlipGrowsWithTheSteerAngle()
    {
        float[] slips = [SideSlipAt(3f), SideSlipAt(8f), SideSlipAt(16f)];
        Assert.True(slips[0] < slips[1] && slips[1] < slips[2], string.Join(", ", slips));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RollFreezeHoldsAShovedBikeUprightThroughAFullCircle(bool freeze)
    {
        using var rig = new PhysicsRig();
        rig.Ground(size: 600f);
        Bike bike = PhysicsRig.MakeBike(new Vector3(3.3f, 0.5f, 7.7f), freezeRoll: freeze);
        rig.Seconds(0.5f);
        bike.Rear.motorTorque = 120f;
        bike.Body.drag = 0.5f;
        bike.Front.steerAngle = 15f;

        float yawed = 0f, maxRoll = 0f, maxTilt = 0f;
        float lastYaw = bike.Root.transform.eulerAngles.Y;
        // Stops after a full turn either way; the tick limit ends the run if the bike never gets
        // round, and the yaw check below then fails.
        for (int i = 0; i < 3000 && MathF.Abs(yawed) < 360f; i++)
        {
            if (i is >= 25 and < 35)
            {
                // A shove high up and to the side, as from another bike.
                Transform t = bike.Root.transform;
                // 600 N sideways at 0.6 m above the pivot, for ten ticks. The height is what turns
                // the push into a rolling moment.
                bike.Body.AddForceAtPosition(t.right * 600f, t.TransformPoint(new Vector3(0f, 0.6f, 0f)));
            }
            rig.Tick();
            float yaw = bike.Root.transform.eulerAngles.Y;
            // Yaw wraps at 360, so the steps are summed as shortest differences: from 359 to 1
            // counts as +2, not -358.
            yawed += Mathf.DeltaAngle(lastYaw, yaw);
            lastYaw = yaw;
            maxRoll = MathF.Max(maxRoll, MathF.Abs(RollDegrees(bike.Root.transform)));
            maxTilt = MathF.Max(maxTilt, TiltDegrees(bike.Root.transform));
            // Without the freeze, 45 degrees already proves the fall, and a bike lying down would
            // never finish the circle.
            if (!freeze && maxTilt > 45f)
            {
                break;
            }
        }
        if (freeze)
        {
            Assert.True(yawed >= 360f, "yawed only " + yawed + "°");
            Assert.True(maxRoll < 0.5f, "rolled " + maxRoll + "°");
        }
        else
        {
            Assert.True(maxTilt > 45f, "without the freeze the bike should fall over, leaned only " + maxTilt + "°");
        }
    }

    [Fact]
    public void ReleasingTheConstraintsLetsTheBikeFall()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        Bike bike = PhysicsRig.MakeBike(new Vector3(3.3f, 0.5f, 7.7f));
        rig.Seconds(0.5f);
        bike.Body.constraints = RigidbodyConstraints.None;
        // A single kick about the bike's long axis; with the roll axis released, nothing brings
        // the bike upright again.
        bike.Body.AddTorque(bike.Root.transform.forward * 200f, ForceMode.Impulse);
        rig.Seconds(3f);
        Assert.True(TiltDegrees(bike.Root.transform) > 45f);
    }

    [Fact]
    public void BikeRightedByHandAfterAFallStaysUprightUnderTheFreeze()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        Bike bike = PhysicsRig.MakeBike(new Vector3(3.3f, 0.5f, 7.7f), freezeRoll: false);
        bike.Body.AddTorque(new Vector3(0f, 0f, 20f), ForceMode.Impulse);
        rig.Seconds(2f);
        Assert.True(MathF.Abs(RollDegrees(bike.Root.transform)) > 45f, "should lie on its side, rolled " + RollDegrees(bike.Root.transform) + "°");

        // The freeze comes back on before the bike is stood up, as when the rider remounts.
        bike.Body.constraints = RigidbodyConstraints.FreezeRotationZ;
        rig.Tick();
        float yaw = bike.Root.transform.eulerAngles.Y;
        // Lifted half a metre so that the wheels have room below the pivot once the bike stands.
        // Only the yaw is kept, and both velocities are cleared so that motion left from the fall
        // does not carry into the upright pose.
        bike.Body.position = bike.Root.transform.position + new Vector3(0f, 0.5f, 0f);
        bike.Body.rotation = Quat.Euler(0f, yaw, 0f);
        bike.Body.velocity = Vector3.Zero;
        bike.Body.angularVelocity = Vector3.Zero;
        rig.Seconds(2f);
        Assert.True(MathF.Abs(RollDegrees(bike.Root.transform)) < 1f, "rolled to " + RollDegrees(bike.Root.transform) + "°");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WheelsRollOverWhatTheirLayerIgnores(bool ignored)
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        // A slab 0.3 m thick on layer 12 under the bike, whose wheels sit on layer 11.
        var slab = new GameObject("slab") { layer = 12 };
        slab.transform.position = new Vector3(3.3f, 0.15f, 7.7f);
        slab.AddComponent<BoxCollider>().size = new Vector3(4f, 0.3f, 6f);
        Bike bike = PhysicsRig.MakeBike(new Vector3(3.3f, 0.9f, 7.7f));
        bike.Front.gameObject.layer = 11;
        bike.Rear.gameObject.layer = 11;
        if (ignored)
        {
            Physics.IgnoreLayerCollision(11, 12);
        }
        rig.Seconds(0.5f);
        Assert.True(bike.Front.GetGroundHit(out WheelHit hit));
        // The slab's top is at 0.3 m, above the ground, so a wheel that sees it must report it
        // first. Naming the ground proves that the wheel looked through the slab.
        Assert.Equal(ignored ? "ground" : "slab", hit.collider!.name);
    }

    [Fact]
    public void NonFiniteWheelInputIsIgnoredWithOneWarning()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        Bike bike = PhysicsRig.MakeBike(new Vector3(3.3f, 0.5f, 7.7f));
        // A valid value goes in first, so that keeping the last good torque can be told from
        // falling back to zero.
        bike.Rear.motorTorque = 50f;
        bike.Rear.motorTorque = float.NaN;
        bike.Rear.brakeTorque = float.PositiveInfinity;
        bike.Rear.steerAngle = float.NaN;
        JointSpring spring = bike.Rear.suspensionSpring;
        bike.Rear.suspensionSpring = new JointSpring(float.PositiveInfinity, 100f, 0.5f);
        // One bad field refuses the whole curve: the finite stiffness must not get through either.
        bike.Rear.forwardFriction = new WheelFrictionCurve { extremumSlip = float.NaN, stiffness = 1f };
        rig.Seconds(1f);
        Assert.Equal(spring, bike.Rear.suspensionSpring);
        Assert.Equal(WheelFrictionCurve.DefaultForward, bike.Rear.forwardFriction);
        Assert.Equal(50f, bike.Rear.motorTorque);
        Assert.Equal(0f, bike.Rear.brakeTorque);
        // Five bad assignments on the same wheel share one warning, so input that is bad every
        // tick cannot flood the log.
        Assert.Single(rig.Host.Runtime.Log.Lines, l => l.Contains("WheelCollider 'rear' ignored", StringComparison.Ordinal));
        Assert.True(bike.Root.transform.position.IsFinite());
    }
}
