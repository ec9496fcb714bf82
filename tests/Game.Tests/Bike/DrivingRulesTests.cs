/*
 * Checks the driving rules on a bare BikeControl, with no scene or physics. BrakeAndSlip returns a
 * wheel's brake torque, or null for none, and also updates shared state: slip, wantedRPM and the
 * drawn wheel rotation. RearStiffness and DriveTorque then read that state, so the order of calls
 * within a test matters. Boost and SteerAngle are checked the same way, from fields set
 * beforehand.
 */
using System.Numerics;
using ThrottleCircuit.Bike;

namespace ThrottleCircuit.Game.Tests.Bike;

public class DrivingRulesTests
{
    [Fact]
    public void RestThrottleBrakesBothWheelsWith3000AndGivesNoDrive()
    {
        var b = new BikeControl { accel = 0f, currentGear = 1, NeutralGear = false, speed = 30f, wantedRPM = 400f };
        float front = 10f, rear = 20f;
        Assert.Equal(3000f, b.BrakeAndSlip(rear: false, ref front));
        Assert.Equal(3000f, b.BrakeAndSlip(rear: true, ref rear));
        // The wheel turns at 100, below the wanted 400, so the zero comes from the closed throttle
        // and not from the wheel being too fast.
        Assert.Equal(0f, b.DriveTorque(wheelRpm: 100f, previousMotorTorque: 500f, torqueValue: 1000f, out float? brake));
        Assert.Null(brake);
        // The rear wheel's rotation is the one remembered, 20 and not the front's 10.
        Assert.Equal(20f, b.w_rotate);
    }

    [Fact]
    public void BackControlInForwardGearBrakesBothWheelsAndFreezesTheDrawnWheels()
    {
        var b = new BikeControl { accel = -1f, currentGear = 2, NeutralGear = false, speed = 80f, wantedRPM = 3000f, w_rotate = 45f };
        float front = 100f, rear = 200f;
        Assert.Equal(8000f, b.BrakeAndSlip(false, ref front));
        Assert.Equal(8000f, b.BrakeAndSlip(true, ref rear));
        // Both rotations are overwritten with the remembered 45, so the wheels look locked, and
        // wantedRPM drops to 0.
        Assert.Equal((45f, 45f, 0f), (front, rear, b.wantedRPM));
        // With wantedRPM 0 any turning driven wheel gets no motor torque.
        Assert.Equal(0f, b.DriveTorque(1f, 900f, 1000f, out _));
    }

    [Fact]
    public void HandBrakeWithThrottleSlidesOnlyTheRearTowardSlipBrake()
    {
        var b = new BikeControl { brake = true, accel = 1f, speed = 60f, slip = 1f };
        float front = 0f, rear = 0f;
        Assert.Null(b.BrakeAndSlip(false, ref front));
        // The front call must leave slip alone; only the rear call moves it.
        Assert.Equal(1f, b.slip);
        for (int i = 0; i < 2000; i++)
        {
            Assert.Equal(8000f, b.BrakeAndSlip(true, ref rear));
        }
        Assert.Equal(3f, b.slip, 2);
        // Stiffness is the inverse of slip, so a slip of 3 leaves a third of the rear grip.
        Assert.Equal(1f / 3f, b.RearStiffness(), 2);

        // Half throttle: half the rate.
        var full = new BikeControl { brake = true, accel = 1f, slip = 1f };
        var half = new BikeControl { brake = true, accel = 0.5f, slip = 1f };
        full.BrakeAndSlip(true, ref rear);
        half.BrakeAndSlip(true, ref rear);
        // Both start at slip 1, so the growth above 1 is compared, not the slip itself.
        Assert.Equal((full.slip - 1f) / 2f, half.slip - 1f, 4);
    }

    [Fact]
    public void SlipStartsAtZeroSoTheRearGripIsFirstManyTimesTheStiffnessButFinite()
    {
        var b = new BikeControl { accel = 1f };
        float r = 0f;
        Assert.True(float.IsFinite(b.RearStiffness()));
        b.BrakeAndSlip(true, ref r);
        // One update lifts slip from 0 to about 0.02, and 1 / 0.02 = 50. Further updates bring
        // slip to 1 and stiffness down to 1.
        Assert.Equal(50f, b.RearStiffness(), 1);
        for (int i = 0; i < 500; i++)
        {
            b.BrakeAndSlip(true, ref r);
        }
        Assert.Equal(1f, b.RearStiffness(), 2);
    }

    /// <summary>
    /// The speed limit is strict: exactly 50 gives no boost.
    /// </summary>
    public static TheoryData<int, float, bool, bool> BoostCases => new()
    {
        // gear, speed, shift held -> boosting
        { 2, 51f, true, true },
        { 1, 120f, true, false },
        { 3, 50f, true, false },
        { 3, 120f, false, false },
    };

    [Theory]
    [MemberData(nameof(BoostCases))]
    public void BoostNeedsGearTwoAndSpeedAbove50(int gear, float speed, bool shift, bool boosting)
    {
        var b = new BikeControl { currentGear = gear, speed = speed, shift = shift, powerShift = 60f, shifmotor = true };
        b.Boost(0.02f);
        Assert.Equal(boosting, b.shifting);
        Assert.Equal(boosting ? 150f : 120f, b.curTorque);
        // One 0.02 s update drains 10 * 0.02 = 0.2 while boosting and restores 5 * 0.02 = 0.1
        // otherwise.
        Assert.Equal(boosting ? 59.8f : 60.1f, b.powerShift, 3);
    }

    [Fact]
    public void BoostReserveLastsFiveSecondsAndRechargesAtTenPerSecond()
    {
        var b = new BikeControl { currentGear = 3, speed = 100f, shift = true };
        const float dt = 0.02f;
        // The first update offers boost (reserve above 20); the routine runs the update twice per step, once per wheel.
        b.Boost(dt);
        Assert.True(b.shifmotor);
        int steps = 0;
        // Two updates drain 0.4 per step, so 5 s is 250 steps, or about 100 units of reserve. The
        // step cap keeps a reserve that never empties from hanging the test.
        while (b.powerShift > 0f && steps < 1000)
        {
            b.Boost(dt);
            b.Boost(dt);
            steps++;
        }
        Assert.InRange(steps * dt, 4.9f, 5.1f);
        b.Boost(dt);
        b.Boost(dt);
        Assert.False(b.shifmotor);
        Assert.Equal(120f, b.curTorque);

        // Released: +10 per second with two updates per step, offered again above 20.
        b.shift = false;
        float start = b.powerShift;
        for (int i = 0; i < 50; i++)
        {
            b.Boost(dt);
            b.Boost(dt);
        }
        // 50 steps of two updates add 50 * 2 * 0.1 = 10, still under the 20 needed to offer boost.
        // The 60 steps after that add 12 more and pass it.
        Assert.Equal(10f, b.powerShift - start, 2);
        Assert.False(b.shifmotor);
        for (int i = 0; i < 60; i++)
        {
            b.Boost(dt);
            b.Boost(dt);
        }
        Assert.True(b.shifmotor);
    }

    [Theory]
    [InlineData(0f, 30f, 1f)]
    [InlineData(30f, 30f, 1f)]
    [InlineData(60f, 30f, 0.5f)]
    [InlineData(120f, 30f, 0.25f)]
    [InlineData(5000f, 30f, 1f / 30f)]
    [InlineData(60f, 0f, 1f)]   // a zero lock angle must not divide by zero
    public void SteeringLockShrinksWithSpeed(float speed, float maxSteerAngle, float fraction)
    {
        var b = new BikeControl { steer = 1f, speed = speed, bikeSetting = { maxSteerAngle = maxSteerAngle } };
        // The lock is divided by speed / maxSteerAngle, held between 1 and maxSteerAngle. At 60
        // that is 30 / 2 = 15 degrees; at 5000 the ratio of about 167 is held at 30, leaving 1
        // degree.
        Assert.Equal(30f * fraction, b.SteerAngle(maxSteer: 30f), 3);
        Assert.Equal(0f, b.SteerAngle(maxSteer: 0f));
    }

    [Theory]
    // wheel rpm, wanted, brake, accel, neutral, gear, speed -> motor torque, top-speed brake
    [InlineData(100f, 500f, false, 1f, false, 1, 50f, 1450f, false)]
    [InlineData(600f, 500f, false, 1f, false, 1, 50f, 0f, false)]   // wheel faster than the throttle allows
    [InlineData(100f, 500f, true, 1f, false, 1, 50f, 0f, false)]
    [InlineData(100f, 500f, false, 1f, true, 1, 50f, 0f, false)]    // neutral
    [InlineData(100f, 500f, false, 1f, false, 1, 220f, 0f, true)]   // top speed forward
    [InlineData(-100f, 500f, false, 1f, false, 0, 59f, 1450f, false)]
    [InlineData(-100f, 500f, false, 1f, false, 0, 60f, 0f, true)]   // top speed backward
    public void DriveTorqueBuildsTowardTenTimesT(float rpm, float wanted, bool brake, float accel, bool neutral, int gear, float speed,
        float expected, bool topBrake)
    {
        var b = new BikeControl { wantedRPM = wanted, brake = brake, accel = accel, NeutralGear = neutral, currentGear = gear, speed = speed };
        // Each call closes a tenth of the gap to ten times torqueValue: 500 + (10000 - 500) * 0.1
        // = 1450.
        Assert.Equal(expected, b.DriveTorque(rpm, previousMotorTorque: 500f, torqueValue: 1000f, out float? brakeTorque));
        Assert.Equal(topBrake ? 2000f : null, brakeTorque);

        float m = 0f;
        // Feeding the result back in must settle at 10000. Cases that expect no drive skip the
        // loop, and m stays 0.
        for (int i = 0; i < 300 && !topBrake && expected > 0f; i++)
        {
            m = b.DriveTorque(rpm, m, 1000f, out _);
        }
        Assert.True(m == 0f || MathF.Abs(m - 10000f) < 1f);
    }

    [Fact]
    public void MoveStoresTheInputsUnchanged()
    {
        var b = new BikeControl();
        // Values outside -1 to 1 are used on purpose: Move must not clamp them.
        b.Move(2f, -1.5f, true, true);
        Assert.Equal((2f, -1.5f, true, true), (b.steer, b.accel, b.shift, b.brake));
    }
}
