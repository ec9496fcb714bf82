/*
 * Rides the catalogue bikes through RideRig's simulated physics and checks the outcome against
 * broad limits rather than exact figures. A test sets the inputs with Move before each 0.02 s
 * step, then reads speed, heading or tilt from the bike. Measure makes one continuous run of
 * acceleration, top speed and braking, so compared bikes each need a fresh rig, with Tune applied
 * before the run. The second class places another bike above the rig's own and watches what its
 * wheels touch.
 */
using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using Xunit.Abstractions;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;

namespace ThrottleCircuit.Game.Tests.Bike;

/// <summary>Every catalogue bike ridden headless on a flat road: top speed, braking, a full-lock turn, upgrades.</summary>
public class RideTests(ITestOutputHelper output)
{
    /// <summary>
    /// Built from the catalogue's count, so a style added there is ridden by these tests without a
    /// change here.
    /// </summary>
    public static TheoryData<int> Bikes => [.. Enumerable.Range(0, BikeTemplates.Styles.Count)];

    /// <summary>
    /// ZeroTo100 and StopSeconds are NaN when DriveUntil runs out of its 30 s. StopDistance is the
    /// straight line between the two end points, not the path ridden.
    /// </summary>
    private sealed record Figures(float TopSpeed, float ZeroTo100, float StopDistance, float StopSeconds);

    /// <summary>
    /// The phases follow on from each other: full throttle to 100, 25 s more flat out for the peak,
    /// then back control until nearly stopped. The bike ends far down the road and at rest, so a
    /// second call on the same rig would not repeat the first.
    /// </summary>
    private static Figures Measure(RideRig rig)
    {
        BikeControl c = rig.Control;
        float t100 = rig.DriveUntil(0f, 1f, () => c.speed >= 100f, 30f);
        float top = 0f;
        // 25 s at 50 steps a second. The loop is written out because DriveUntil reports only a
        // time, while the peak needs a reading after every step.
        for (int i = 0; i < 25 * 50; i++)
        {
            c.Move(0f, 1f, false, false);
            rig.Host.Step();
            top = MathF.Max(top, c.speed);
        }
        Vector3 from = rig.Position;
        // Back control brakes a moving bike but puts a stopped automatic one into reverse, so the
        // run ends as soon as speed drops below 1.
        float stop = rig.DriveUntil(0f, -1f, () => c.speed < 1f, 30f);
        return new Figures(top, t100, Vector3.Distance(from, rig.Position), stop);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void ReachesItsTopSpeedStopsAndStaysUpright(int bike)
    {
        using var rig = new RideRig(bike);
        float limit = rig.Control.bikeSetting.LimitForwardSpeed;
        Figures f = Measure(rig);
        output.WriteLine($"{BikeTemplates.Styles[bike].Name}: top {f.TopSpeed:F0} of {limit}, 0-100 {f.ZeroTo100:F1} s, " +
                         $"stop from top {f.StopDistance:F0} m in {f.StopSeconds:F1} s");
        // The band runs from 80 to 105 % of the limit: for a limit of 200, from 160 to 210.
        Assert.True(f.TopSpeed >= 0.8f * limit, $"top speed {f.TopSpeed} below 80 % of {limit}");
        Assert.True(f.TopSpeed <= limit * 1.05f, $"top speed {f.TopSpeed} overshoots {limit}");
        Assert.False(float.IsNaN(f.StopSeconds), "did not stop within 30 s");
        Assert.True(rig.Tilt < 10f, $"tilted {rig.Tilt}");
        Assert.False(rig.Control.crash);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void HoldsItsLineFlatOutWithBoostAndATwitchOfTheBars(int bike)
    {
        using var rig = new RideRig(bike);
        BikeControl c = rig.Control;
        float maxYaw = 0f;
        for (int f = 0; f < 1000; f++)
        {
            // A rider's small corrections; boost in the middle, where the drive is strongest at speed.
            c.Move(MathF.Sin(f * 0.1f) * 0.02f, 1f, f >= 500 && f < 600, false);
            rig.Host.Step();
            // DeltaAngle measures the short way round, so a heading of 359 counts as 1 degree off.
            // The rig starts the bike at heading 0, which makes 0 the line to hold.
            maxYaw = MathF.Max(maxYaw, MathF.Abs(Mathf.DeltaAngle(0f, rig.Bike.transform.eulerAngles.Y)));
        }
        Assert.True(maxYaw < 5f, $"heading wandered {maxYaw} degrees at speed {c.speed}");
        Assert.True(rig.Tilt < 10f);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void CompletesAFullLockTurnWithoutFalling(int bike)
    {
        using var rig = new RideRig(bike);
        BikeControl c = rig.Control;
        rig.DriveUntil(0f, 0.6f, () => c.speed >= 40f, 20f);
        float heading = 0f;
        float last = rig.Bike.transform.eulerAngles.Y;
        float maxTilt = 0f;
        // Gives up after 30 s, so a bike that stops turning fails the heading check instead of
        // looping forever.
        for (int i = 0; i < 30 * 50 && heading < 360f; i++)
        {
            // Half throttle below 40 and none above it holds the speed near 40 through the turn.
            c.Move(1f, c.speed < 40f ? 0.5f : 0f, false, false);
            rig.Host.Step();
            float y = rig.Bike.transform.eulerAngles.Y;
            // Summing signed steps lets the total pass 360 although the angle itself wraps: going
            // from 359 to 1 adds 2, and swinging back subtracts.
            heading += Mathf.DeltaAngle(last, y);
            last = y;
            maxTilt = MathF.Max(maxTilt, rig.Tilt);
        }
        output.WriteLine($"{BikeTemplates.Styles[bike].Name}: turned {heading:F0} deg, max tilt {maxTilt:F1}, speed {c.speed:F0}");
        Assert.True(heading >= 360f, $"turned only {heading} degrees");
        Assert.True(maxTilt < 10f, $"tilted {maxTilt} degrees");
        Assert.False(c.crash);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void FullyUpgradedBikeIsFasterAndNoSlowerOffTheLine(int bike)
    {
        Figures before, after;
        using (var rig = new RideRig(bike))
        {
            // Level 0 goes through Tune as well, so the two runs differ only in the upgrade level.
            Tune(rig, level: 0);
            before = Measure(rig);
        }
        using (var rig = new RideRig(bike))
        {
            Tune(rig, level: 9);
            after = Measure(rig);
        }
        output.WriteLine($"{BikeTemplates.Styles[bike].Name}: level 0 top {before.TopSpeed:F0} 0-100 {before.ZeroTo100:F2} s stop {before.StopDistance:F0} m; " +
                         $"level 9 top {after.TopSpeed:F0} 0-100 {after.ZeroTo100:F2} s stop {after.StopDistance:F0} m");
        // A NaN time makes this comparison false, so a bike that never reached 100 fails here too.
        Assert.True(after.TopSpeed > before.TopSpeed, "not faster");
        // Shift points may land a step apart; more power and grip must not cost more than that.
        Assert.True(after.ZeroTo100 <= before.ZeroTo100 * 1.05f, "slower off the line");
        Assert.True(rig0Stiffness(bike, 9) > rig0Stiffness(bike, 0), "no grippier");
    }

    /// <summary>
    /// Needs no ride: Tune writes the upgraded stiffness into bikeSetting, where it can be read
    /// straight away.
    /// </summary>
    private static float rig0Stiffness(int bike, int level)
    {
        using var rig = new RideRig(bike);
        Tune(rig, level);
        return rig.Control.bikeSetting.stiffness;
    }

    // Tables that repeat the template's own tuning, so level 0 is the template and level 9 the fully upgraded bike.
    private static void Tune(RideRig rig, int level)
    {
        // Call this once per fresh rig. The tables are filled from the bike's current settings,
        // and SetPlayerData raises stiffness among them, so a second call would stack one upgrade
        // on another.
        BikeControl c = rig.Control;
        BikeSetting s = c.bikeSetting;
        WheelSetting w = c.bikeWheels.setting;
        // Each table has a single entry, so 0 is the only index that fits it.
        float[] One(float v) => [v];
        var prefs = new PlayerPrefsData
        {
            Radius = One(w.Radius), Weight = One(w.Weight), Distance = One(w.Distance), maxWheelie = One(s.maxWheelie),
            speedWheelie = One(s.speedWheelie), slipBrake = One(s.slipBrake), bikePower = One(s.bikePower), springs = One(s.springs),
            dampers = One(s.dampers), shiftPower = One(s.shiftPower), brakePower = One(s.brakePower), maxSteerAngle = One(s.maxSteerAngle),
            maxTurn = One(s.maxTurn), shiftUpRPM = One(s.shiftUpRPM), shiftDownRPM = One(s.shiftDownRPM), idleRPM = One(s.idleRPM),
            stiffness = One(s.stiffness), LimitForwardSpeed = One(s.LimitForwardSpeed), automaticGear = [s.automaticGear],
            redValues = One(1f), greenValues = One(1f), blueValues = One(1f), redRimValues = One(1f), greenRimValues = One(1f), blueRimValues = One(1f),
        };
        // Makes a new array on each call, so the six upgrade levels share no storage.
        int[] L() => [level];
        var levels = new PlayableBikes
        {
            unlockMaxSpeedLevel = L(), accelerationLevel = L(), brakeTorqueLevel = L(), tireTractionLevel = L(),
            steerSensitivityLevel = L(), springSensitivityLevel = L(),
        };
        c.SetPlayerData(prefs, levels, 0);
    }
}

/// <summary>Bikes meet bikes with their bodies only: a wheel never takes another bike for the road.</summary>
public class BikeOnBikeTests
{
    [Theory]
    // Height above the bike below and how far forward, metres: on its seat, and square over it.
    [InlineData(0.8f, 0.5f)]
    [InlineData(1.2f, 0f)]
    public void ABikeDroppedOnAnotherFallsOffItInsteadOfRidingOnIt(float up, float along)
    {
        using var rig = new RideRig(0);
        // Placed relative to where the lower bike stands after the rig's settling steps, and 0.1
        // to the side so that it is not balanced dead centre.
        GameObject other = EngineObject.Instantiate(BikeTemplates.Opponent(1), rig.Position + new Vector3(0.1f, up, along), Quaternion.Identity);
        BikeControl top = other.GetComponent<BikeControl>()!;
        Rigidbody below = rig.Control.myRigidbody!;
        bool rodeOn = false;
        // 100 steps are 2 s, with no throttle or steering on the upper bike.
        for (int i = 0; i < 100; i++)
        {
            top.Move(0f, 0f, false, false);
            rig.Host.Step();
            foreach (WheelComponent w in top.wheels)
            {
                // Compares rigid bodies, so touching any collider attached to the lower bike's
                // body counts. The result latches: one such contact in one step fails the test,
                // even if the bike slides off afterwards.
                rodeOn |= w.collider!.GetGroundHit(out WheelHit hit) && hit.collider?.attachedRigidbody == below;
            }
        }
        Assert.False(rodeOn, "a wheel stood on the other bike");
    }
}
