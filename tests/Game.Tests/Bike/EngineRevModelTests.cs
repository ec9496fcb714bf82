using ThrottleCircuit.Bike;

namespace ThrottleCircuit.Game.Tests.Bike;

public class EngineRevModelTests
{
    private const float Dt = 0.02f;

    private static EngineRevModel Settle(float wheelRpm, int gear, float ratio, float throttle, bool neutral = false, bool crashed = false, float seconds = 1.5f, float? groundRpm = null)
    {
        var m = new EngineRevModel(700f);
        var x = new EngineInputs(groundRpm ?? wheelRpm, wheelRpm, gear, ratio, neutral, throttle, crashed, false);
        for (float t = 0; t < seconds; t += Dt)
        {
            m.Step(x, Dt);
        }
        return m;
    }

    // Revolutions in each gear at a steady wheel speed: the wheel times the ratio once the gear can pull,
    // the slipping clutch's launch speed (or idle, throttle closed) below that.
    [Theory]
    [InlineData(0f, 1, 9f, 0f, 700f)]        // standing, closed: idle
    [InlineData(0f, 1, 9f, 1f, 1900f)]       // standing, full throttle: the clutch slips at the launch speed
    [InlineData(100f, 1, 9f, 0.5f, 1300f)]   // rolling slowly, half throttle: still the clutch, halfway to the launch speed
    [InlineData(300f, 1, 9f, 1f, 2700f)]     // first gear pulls
    [InlineData(500f, 2, 6f, 1f, 3000f)]
    [InlineData(800f, 3, 4.5f, 1f, 3600f)]
    [InlineData(1000f, 4, 3f, 0f, 3000f)]    // coasting in gear: the wheel still turns the engine
    [InlineData(1500f, 5, 2.5f, 1f, 3750f)]
    [InlineData(2000f, 5, 2.5f, 1f, 5000f)]
    [InlineData(-300f, 0, -10f, 1f, 3000f)]  // reverse: its own pitch from the reverse speed
    [InlineData(900f, 0, -10f, 0f, 700f, true)] // neutral, closed: idle whatever the wheel does
    public void RevolutionsFollowWheelAndGear(float wheelRpm, int gear, float ratio, float throttle, float expected, bool neutral = false)
    {
        EngineRevModel m = Settle(wheelRpm, gear, ratio, throttle, neutral);
        Assert.False(m.OnLimiter);
        Assert.InRange(m.Rpm, expected - 60f, expected + 60f);
    }

    // Wheelspin flares the revolutions by part of the slip, never onto the limiter by itself.
    [Theory]
    [InlineData(0f, 1600f, 1, 9f, 1900f)]     // a standing start with the wheel spinning: the clutch's launch speed
    [InlineData(300f, 2400f, 1, 9f, 3510f)]   // lots of spin: 30 % over the road's 2700
    [InlineData(600f, 700f, 2, 6f, 3810f)]    // 100 rpm of spin in second: 35 of it, 210 over
    [InlineData(1000f, 600f, 3, 4.5f, 4500f)] // a wheel braking slower than the road does not drag the revs down
    public void WheelspinFlaresTheRevolutionsWithinALimit(float groundRpm, float wheelRpm, int gear, float ratio, float expected)
    {
        EngineRevModel m = Settle(wheelRpm, gear, ratio, 1f, groundRpm: groundRpm);
        Assert.False(m.OnLimiter);
        Assert.InRange(m.Rpm, expected - 60f, expected + 60f);
    }

    [Theory]
    [InlineData(9f)]
    [InlineData(6f)]
    [InlineData(2.5f)]
    public void TheLimiterCutsInOnlyAtTheRedlineAndNeverPastIt(float ratio)
    {
        for (float wheel = 0f; wheel <= 8000f / ratio; wheel += 25f)
        {
            EngineRevModel m = Settle(wheel, 1, ratio, 1f, seconds: 0.6f);
            bool pressing = EngineRevModel.GearRpm(wheel, wheel, ratio) >= EngineRevModel.Redline;
            Assert.Equal(pressing, m.OnLimiter);
            Assert.True(m.Rpm <= EngineRevModel.Redline, $"{m.Rpm} rpm past the redline at wheel {wheel}");
            if (pressing)
            {
                Assert.InRange(m.Rpm, EngineRevModel.Redline - EngineRevModel.LimiterDrop, EngineRevModel.Redline);
            }
        }
    }

    // A full-throttle run through the box, heard as a player hears it: the revolutions in the 0.1 s just after
    // each up-shift against the 0.1 s just before it. The bike goes on gaining speed across the shift, so
    // revolutions that only followed the ratio would read above the ratio step; the clutch's dip takes every
    // shift clearly below it.
    [Fact]
    public void AFullThrottleRunSawsUpThroughTheGearsWithAClearDropAtEachShift()
    {
        float[] ratios = [9f, 6f, 4.5f, 3f, 2.5f];
        var m = new EngineRevModel(700f);
        int gear = 1;
        float wheel = 0f;
        var rpm = new List<float>();
        var shifts = new List<int>();
        int sinceShift = 100;
        for (int i = 0; i < 1500 && (gear < 5 || sinceShift < 20); i++)
        {
            wheel += 35f * Dt * (6f - gear); // a bike pulls harder in the low gears
            m.Step(new EngineInputs(wheel, wheel, gear, ratios[gear - 1], false, 1f, false, false), Dt);
            rpm.Add(m.Rpm);
            sinceShift++;
            if (sinceShift > 20 && rpm.Count > 1)
            {
                Assert.True(m.Rpm >= rpm[^2] - 1f, $"revs fell from {rpm[^2]} to {m.Rpm} in gear {gear} under full throttle");
            }
            if (m.Rpm > 4800f && gear < 5)
            {
                gear++;
                shifts.Add(i + 1);
                sinceShift = 0;
            }
        }
        Assert.Equal(4, shifts.Count);
        var drops = new List<float>();
        for (int k = 0; k < shifts.Count; k++)
        {
            int s = shifts[k];
            float before = rpm.GetRange(s - 7, 5).Average();
            float after = rpm.GetRange(s + 2, 5).Average();
            float step = ratios[k + 1] / ratios[k];
            drops.Add(after / before);
            Assert.True(after / before < step - 0.02f, $"shift {k + 1}->{k + 2}: {before:F0} -> {after:F0} rpm, {after / before:F3} against a ratio step of {step:F3}");
            Assert.True(after / before > step - 0.2f, $"shift {k + 1}->{k + 2}: {after / before:F3}, the engine all but stalls");
        }
        Assert.True(drops.Average() <= 0.72f, $"mean drop {drops.Average():F3}");
    }

    // An up-shift at a steady road speed: the revolutions drop with the ratio at once, go on falling below the
    // new gear's road revolutions while the clutch is out and the throttle shut, and climb back to them,
    // without overshooting, once it bites. A down-shift blips straight up to its gear with no dip.
    [Theory]
    [InlineData(9f, 6f, 500f, 3000f)]
    [InlineData(6f, 4.5f, 800f, 3600f)]
    [InlineData(4.5f, 3f, 1000f, 3000f)]
    [InlineData(3f, 2.5f, 1600f, 4000f)]
    [InlineData(3f, 4.5f, 800f, 3600f)] // down
    public void AnUpShiftDipsBelowTheNewGearUntilTheClutchBites(float fromRatio, float toRatio, float wheelRpm, float newGearRpm)
    {
        int fromGear = fromRatio > toRatio ? 2 : 3;
        int toGear = fromRatio > toRatio ? 3 : 2;
        var m = new EngineRevModel(700f);
        for (int i = 0; i < 60; i++)
        {
            m.Step(new EngineInputs(wheelRpm, wheelRpm, fromGear, fromRatio, false, 1f, false, false), Dt);
        }
        Assert.Equal(wheelRpm * fromRatio, m.Rpm, 0);
        var after = new List<float>();
        for (float t = 0; t < 0.6f; t += Dt)
        {
            m.Step(new EngineInputs(wheelRpm, wheelRpm, toGear, toRatio, false, 1f, false, false), Dt);
            after.Add(m.Rpm);
        }
        float lowest = after.Min();
        int at = after.IndexOf(lowest);
        if (toRatio > fromRatio)
        {
            Assert.InRange(lowest, newGearRpm - 1f, newGearRpm + 1f);
            Assert.InRange(after[^1], newGearRpm - 1f, newGearRpm + 1f);
            return;
        }
        Assert.True(after[0] <= newGearRpm, $"first step after the shift at {after[0]:F0}, over the new gear's {newGearRpm}");
        // Deep enough to hear, short of a stall.
        Assert.InRange(lowest / newGearRpm, 0.8f, 0.94f);
        Assert.InRange(at * Dt, 0.05f, 0.15f);
        Assert.True(after.GetRange(3, 5).Average() <= 0.95f * newGearRpm, "the dip is over before it is heard");
        for (int i = at + 1; i < after.Count; i++)
        {
            Assert.True(after[i] >= after[i - 1] && after[i] <= newGearRpm + 1f, $"revs at {after[i]:F0} {i * Dt:F2} s after the shift");
        }
        Assert.True(after[^1] >= 0.99f * newGearRpm, $"the clutch has not caught up: {after[^1]:F0} of {newGearRpm}");
    }

    public enum Stop { Braked, Crashed }

    [Theory]
    [InlineData(Stop.Braked)]
    [InlineData(Stop.Crashed)]
    public void TheEngineIdlesSoonAfterTheBikeStopsOrTheRiderFalls(Stop how)
    {
        var m = new EngineRevModel(700f);
        for (int i = 0; i < 50; i++)
        {
            m.Step(new EngineInputs(530f, 530f, 2, 9f, false, 1f, false, false), Dt); // on the limiter in first
        }
        Assert.True(m.Rpm > 4500f);
        var after = how == Stop.Braked
            ? new EngineInputs(0f, 0f, 1, 9f, false, 0f, false, false)
            : new EngineInputs(900f, 900f, 2, 9f, false, 0f, true, false); // the rear wheel may still spin
        float seconds = 0f;
        while (m.Rpm > 720f && seconds < 5f)
        {
            m.Step(after, Dt);
            seconds += Dt;
        }
        Assert.True(seconds <= 1.3f, $"{how}: {seconds:F2} s to idle");
        Assert.Equal(0f, m.Load, 2);
    }

    [Fact]
    public void BrakingHardWithQuickDownShiftsNeverScreamsOnTheLimiter()
    {
        var m = new EngineRevModel(700f);
        for (int i = 0; i < 50; i++)
        {
            m.Step(new EngineInputs(1500f, 1500f, 5, 2.5f, false, 1f, false, false), Dt);
        }
        // 120 down to a standstill in 2.5 s, the box stepping down a gear every 0.1 s, the rear wheel locked.
        float[] ratios = [9f, 9f, 6f, 4.5f, 3f, 2.5f];
        float last = m.Rpm;
        for (int i = 0; i < 125; i++)
        {
            float ground = 1500f * (1f - (i / 125f));
            int gear = Math.Max(1, 5 - (i / 5));
            m.Step(new EngineInputs(ground, 0f, gear, ratios[gear], false, 0f, false, false, Braking: true), Dt);
            Assert.False(m.OnLimiter);
            Assert.True(m.Rpm <= last + 1f, $"revs rose from {last} to {m.Rpm} under braking");
            last = m.Rpm;
        }
        Assert.Equal(700f, m.Rpm, 0);
    }

    [Fact]
    public void AGearChangeCutsTheLoadForAMoment()
    {
        var m = new EngineRevModel(700f);
        for (int i = 0; i < 50; i++)
        {
            m.Step(new EngineInputs(400f, 400f, 1, 9f, false, 1f, false, false), Dt);
        }
        Assert.True(m.Load > 0.95f);
        m.Step(new EngineInputs(400f, 400f, 2, 6f, false, 1f, false, false), Dt);
        m.Step(new EngineInputs(400f, 400f, 2, 6f, false, 1f, false, false), Dt);
        Assert.True(m.Load < 0.75f, $"load {m.Load} through the shift");
        for (int i = 0; i < 20; i++)
        {
            m.Step(new EngineInputs(400f, 400f, 2, 6f, false, 1f, false, false), Dt);
        }
        Assert.True(m.Load > 0.95f);
    }

    [Fact]
    public void AnAutomaticBikeRespawnedSlowInTopGearStepsDownToFirst()
    {
        var b = new BikeControl { NeutralGear = false, currentGear = 5, accel = 1f, speed = 4f, motorRPM = 0f };
        var m = new EngineRevModel(700f);
        float now = 20f;
        var gears = new List<int>();
        for (int i = 0; i < 50 && b.currentGear > 1; i++, now += Dt)
        {
            b.AutomaticGear(now);
            gears.Add(b.currentGear);
            m.Step(new EngineInputs(35f, 35f, b.currentGear, b.bikeSetting.gears[b.currentGear], false, 1f, false, false), Dt);
        }
        Assert.Equal(1, b.currentGear);
        Assert.True(gears.Count <= 25, $"{gears.Count} steps to reach first");
        Assert.Equal(new[] { 4, 3, 2, 1 }, gears.Distinct());
        // First gear at a crawl: the clutch holds the launch speed instead of lugging.
        for (int i = 0; i < 50; i++)
        {
            m.Step(new EngineInputs(35f, 35f, 1, 9f, false, 1f, false, false), Dt);
        }
        Assert.InRange(m.Rpm, 1850f, 1950f);
    }

    [Theory]
    [InlineData(700f, 0f)]
    [InlineData(3000f, 0f)]
    [InlineData(3000f, 1f)]
    [InlineData(5400f, 1f)]
    public void TheMixPlaysIdleAtIdleAndTheHardLayerOnlyOnLoad(float rpm, float load)
    {
        (float idle, float low, float high, float runPitch, float idlePitch) = BikeAudio.Mix(rpm, load, 700f);
        if (rpm <= 700f)
        {
            Assert.True(idle > 0.4f && low + high < 0.01f);
            Assert.Equal(1f, idlePitch * BikeAudio.IdleLoopRpm / 700f, 2);
        }
        else
        {
            Assert.True(idle < 0.01f);
            Assert.Equal(rpm / BikeAudio.RunLoopRpm, runPitch, 3);
            Assert.True(load > 0.5f ? high > low : low > high);
        }
    }

    [Fact]
    public void OnLoadIsAtLeastSixDecibelsOverCoastingAtTheSameRevs()
    {
        (_, float lowOff, float highOff, _, _) = BikeAudio.Mix(3500f, 0f, 700f);
        (_, float lowOn, float highOn, _, _) = BikeAudio.Mix(3500f, 1f, 700f);
        double db = 20 * Math.Log10((lowOn + highOn) / (lowOff + highOff));
        Assert.True(db >= 5.9, $"{db:F1} dB");
    }

    [Theory]
    [InlineData(0f, 0f, 100f, 0f)]     // rolling straight: silent
    [InlineData(1f, 0f, 100f, 1f)]     // locked wheel at speed: full
    [InlineData(1f, 0f, 3f, 0f)]       // locked at a crawl: nothing to hear
    [InlineData(0f, 0.5f, 80f, 0.5f)]  // a slide: in between
    public void SkidFollowsTheSlip(float forward, float sideways, float speed, float expected)
    {
        Assert.Equal(expected, BikeAudio.SkidLevel(forward, sideways, speed), 1);
    }

    [Theory]
    [InlineData(50f, 0.25f)]
    [InlineData(100f, 0.625f)]
    [InlineData(150f, 1f)]
    [InlineData(220f, 1f)]
    public void CrashLoudnessGrowsWithImpactSpeed(float speed, float volume) =>
        Assert.Equal(volume, BikeAudio.CrashVolume(speed), 3);
}
