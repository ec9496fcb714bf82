/*
 * Checks how the bike is drawn: wheelie, lean, fork, roll correction, crash pose and front axle.
 * Most tests set fields on the rig's BikeControl and call FrameStep directly with a fixed 0.02 s,
 * so the visual rules run without a ride to reach the state. PhysicsStep or a full host step is
 * used where the result comes from the wheels or the crash handling.
 */
using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;

namespace ThrottleCircuit.Game.Tests.Bike;

public class DrawingTests
{
    [Fact]
    public void BoostLiftsAWheelieUpToTheLimitAndItSettlesBackWithoutBoost()
    {
        using var rig = new RideRig(2);
        BikeControl c = rig.Control;
        c.speed = 100f;
        c.shifting = true;
        float limit = c.bikeSetting.maxWheelie;
        for (int i = 0; i < 200; i++)
        {
            c.FrameStep(0.02f, rig.Host.Runtime.Input);
        }
        // Clamped before the change, so one frame's worth may sit above the limit.
        Assert.InRange(c.Wheelie, limit, limit + c.bikeSetting.speedWheelie * 0.02f / 2f + 1e-3f);
        Vector3 pitch = Quat.ToEuler(c.bikeSetting.MainBody!.localRotation);
        // Euler angles here wrap into 0 to 360, so a nose raised by 20 degrees reads as 340; above
        // 300 means raised by less than 60.
        Assert.True(pitch.X > 300f, $"nose not up: {pitch}");

        c.shifting = false;
        for (int i = 0; i < 100; i++)
        {
            c.FrameStep(0.02f, rig.Host.Runtime.Input);
        }
        // Exact zero is expected, so the angle must stop at the ground position and not merely
        // decay toward it in these 2 s.
        Assert.Equal(0f, c.Wheelie);
    }

    [Fact]
    public void SteeringLeansTheBodyOnlyWithSpeedAndTurnsTheFork()
    {
        using var rig = new RideRig(2);
        BikeControl c = rig.Control;
        c.steer = 1f;
        c.speed = 0f;
        for (int i = 0; i < 100; i++)
        {
            c.FrameStep(0.02f, rig.Host.Runtime.Input);
        }
        // The drawn steering has the opposite sign to the input and eases in, which is why 100
        // frames are run before comparing.
        Assert.Equal(-c.bikeSetting.maxSteerAngle, c.steer2, 1);
        Assert.Equal(0f, c.MotorRotation, 3);

        c.speed = 100f;
        for (int i = 0; i < 100; i++)
        {
            c.FrameStep(0.02f, rig.Host.Runtime.Input);
        }
        // The lean follows the eased steering scaled by maxTurn; the same steering at speed 0 gave
        // no lean above.
        Assert.Equal(c.steer2 * c.bikeSetting.maxTurn, c.MotorRotation, 1);

        c.wheels[0].collider!.steerAngle = 12f;
        c.FrameStep(0.02f, rig.Host.Runtime.Input);
        // Removing SteerRotation leaves only the turn added to the fork's rest pose, which must
        // equal the collider's 12 degrees.
        Assert.Equal(12f, Quat.ToEuler(Quaternion.Inverse(c.SteerRotation) * c.bikeSetting.bikeSteer!.localRotation).Y, 2);
    }

    /// <summary>
    /// The target flips to 180 somewhere between 80 and 100 degrees of roll and returns to 0
    /// between 269 and 271.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(80f, 0f)]
    [InlineData(100f, 180f)]
    [InlineData(180f, 180f)]
    [InlineData(269f, 180f)]
    [InlineData(271f, 0f)]
    public void RollIsHeldUprightOrUpsideDown(float roll, float flip)
    {
        using var rig = new RideRig(2);
        BikeControl c = rig.Control;
        rig.Bike.transform.rotation = Quat.Euler(0f, 0f, roll);
        c.FrameStep(0.02f, rig.Host.Runtime.Input);
        Assert.Equal(flip, c.flipRotate);
    }

    [Fact]
    public void AfterACrashTheBodyIsDrawnStraightAndTheWheelsUseTheirOwnColliders()
    {
        using var rig = new RideRig(2);
        BikeControl c = rig.Control;
        // Start from a raised wheelie so that the crash frame has something to clear.
        c.Wheelie = 20f;
        c.crash = true;
        c.FrameStep(0.02f, rig.Host.Runtime.Input);
        Assert.Equal(Quaternion.Identity, c.bikeSetting.MainBody!.localRotation);
        Assert.Equal(0f, c.Wheelie);
        // The swap from wheel colliders to the wheels' own colliders, and the freed rigidbody, are
        // checked after a whole host step, not after FrameStep alone.
        rig.Host.Step();
        Assert.False(c.wheels[0].collider!.enabled);
        Assert.True(c.wheels[0].wheel!.GetComponent<Collider>()!.enabled);
        Assert.Equal(RigidbodyConstraints.None, c.myRigidbody!.constraints);
        Assert.Equal(Vector3.Zero, c.myRigidbody.centerOfMass);
    }

    [Fact]
    public void AWheelieKeepsTheFrontWheelDrawnFullyExtended()
    {
        using var rig = new RideRig(2);
        BikeControl c = rig.Control;
        WheelComponent front = c.wheels[0];
        c.Wheelie = 10f;
        c.PhysicsStep(0.02f, 10f, rig.Host.Runtime.Input);
        // Full extension puts the axle one suspension Distance below its start height, even though
        // the bike stands on the ground.
        Assert.Equal(front.startPos.Y - c.bikeWheels.setting.Distance, front.axle!.localPosition.Y, 4);
        Assert.True(c.grounded, "the rear wheel processed last is on the ground");
    }
}
