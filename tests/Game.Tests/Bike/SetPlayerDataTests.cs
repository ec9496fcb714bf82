/*
 * Checks how BikeControl.SetPlayerData turns per-bike tables and upgrade levels into one bike's
 * settings and paint. Tables and Levels build two-entry inputs, and the index passed to
 * SetPlayerData picks the entry. One test uses the last valid index and compares scaled, plain and
 * colour values; the other uses an index past the end and expects the template values to stay.
 */
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Game.Tests.Bike;

public class SetPlayerDataTests
{
    /// <summary>
    /// The two entries differ in each value asserted below, so reading the wrong index fails the
    /// test.
    /// </summary>
    private static PlayerPrefsData Tables() => new()
    {
        Radius = [0.3f, 0.33f], Weight = [50f, 60f], Distance = [0.2f, 0.25f], maxWheelie = [40f, 44f], speedWheelie = [30f, 33f],
        slipBrake = [3f, 3.5f], bikePower = [50f, 120f], springs = [30000f, 35000f], dampers = [4000f, 4100f], shiftPower = [60f, 70f],
        brakePower = [7000f, 8000f], maxSteerAngle = [30f, 31f], maxTurn = [1.5f, 1.6f], shiftUpRPM = [4000f, 4100f],
        shiftDownRPM = [1500f, 1600f], idleRPM = [700f, 750f], stiffness = [3f, 2f], LimitForwardSpeed = [150f, 220f],
        automaticGear = [true, true], gears = [5f, 5f],
        redValues = [1f, 0.2f], greenValues = [1f, 0.4f], blueValues = [1f, 0.6f],
        redRimValues = [1f, 0.9f], greenRimValues = [1f, 0.8f], blueRimValues = [1f, 0.7f],
    };

    /// <summary>
    /// Entry 0 is all zeros, entry 1 has distinct effects to trace in the expected results.
    /// </summary>
    private static PlayableBikes Levels() => new()
    {
        unlockMaxSpeedLevel = [0, 3], accelerationLevel = [0, 9], brakeTorqueLevel = [0, 5], tireTractionLevel = [0, 9],
        steerSensitivityLevel = [0, 9], springSensitivityLevel = [0, 4],
    };

    [Fact]
    public void AppliesScaledTuningAndPaintsBodyAndRims()
    {
        using var rig = new RideRig(1);
        BikeControl c = rig.Control;
        c.SetPlayerData(Tables(), Levels(), 1);
        BikeSetting s = c.bikeSetting;
        // Base times level effect for entry 1: 220 at level 3 gives 286 (x1.3), 120 at level 9
        // gives 130.8 (x1.09), steering adds 31 + 9 = 40, and springs soften from 35000 to 28000
        // at level 4.
        Assert.Equal(286f, s.LimitForwardSpeed, 3);
        Assert.Equal(130.8f, s.bikePower, 3);
        Assert.Equal(8400f, s.brakePower, 2);
        Assert.Equal(2.18f, s.stiffness, 4);
        Assert.Equal(40f, s.maxSteerAngle);
        Assert.Equal(28000f, s.springs, 2);
        Assert.Equal((0.33f, 60f, 0.25f), (c.bikeWheels.setting.Radius, c.bikeWheels.setting.Weight, c.bikeWheels.setting.Distance));
        Assert.Equal((44f, 33f, 3.5f, 4100f, 70f, 1.6f, 4100f, 1600f, 750f),
            (s.maxWheelie, s.speedWheelie, s.slipBrake, s.dampers, s.shiftPower, s.maxTurn, s.shiftUpRPM, s.shiftDownRPM, s.idleRPM));

        Assert.Equal("Body", s.bikeBodyObjectRef!.name);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, c.bikeAlpha), s.bikeBodyObjectRef.material!.color);
        Assert.Equal("WheelBack", s.bikeRimObjectRef!.name);
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, c.bikeAlpha), GameObject.Find("WheelFront")!.GetComponent<MeshRenderer>()!.material!.color);
        // The front wheel keeps its template lock; the rear friction follows the tuned stiffness every step.
        Assert.Equal(BikeTemplates.Viper.MaxSteerAngle, c.wheels[0].maxSteer);
        // The rear friction is compared only after some physics steps have run.
        rig.Drive(0f, 0.5f, 0.5f);
        Assert.Equal(c.RearStiffness(), c.wheels[1].collider!.forwardFriction.stiffness, 4);
    }

    [Fact]
    public void ATableTooShortForTheBikeLeavesTheTemplateAndLogsOnce()
    {
        using var rig = new RideRig(1);
        BikeControl c = rig.Control;
        float before = c.bikeSetting.LimitForwardSpeed;
        // Index 2 is one past the two-entry tables.
        c.SetPlayerData(Tables(), Levels(), 2);
        Assert.Equal(before, c.bikeSetting.LimitForwardSpeed);
        Assert.Single(rig.Host.Runtime.Log.Lines, l => l.Contains("no entry for bike 2", StringComparison.Ordinal));
    }
}
