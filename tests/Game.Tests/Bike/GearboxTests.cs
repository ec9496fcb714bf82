using ThrottleCircuit.Bike;

namespace ThrottleCircuit.Game.Tests.Bike;

public class GearboxTests
{
    private static BikeControl Manual(int gear, bool neutral) =>
        new() { bikeSetting = { automaticGear = false }, currentGear = gear, NeutralGear = neutral };

    public enum Shift { Up, Down }

    // Manual box: gear 0 with neutral is neutral, gear 0 without is reverse.
    [Theory]
    [InlineData(0, true, Shift.Down, 0, false)]  // neutral -> reverse
    [InlineData(0, true, Shift.Up, 1, false)]    // neutral -> first
    [InlineData(0, false, Shift.Up, 0, true)]    // reverse -> neutral
    [InlineData(0, false, Shift.Down, 0, false)] // already reverse
    [InlineData(1, false, Shift.Down, 0, true)]  // first -> neutral
    [InlineData(1, true, Shift.Down, 1, true)]   // stale neutral in first: nothing
    [InlineData(3, false, Shift.Down, 2, false)]
    [InlineData(5, false, Shift.Up, 5, false)]   // top gear
    public void ManualShifts(int gear, bool neutral, Shift shift, int expectedGear, bool expectedNeutral)
    {
        BikeControl b = Manual(gear, neutral);
        if (shift == Shift.Up)
        {
            b.ShiftUp(10f);
        }
        else
        {
            b.ShiftDown(10f);
        }
        Assert.Equal((expectedGear, expectedNeutral), (b.currentGear, b.NeutralGear));
    }

    [Fact]
    public void ShiftsSetLockoutAndSoundTimerOnlyWhenTheyHappen()
    {
        BikeControl b = Manual(5, false);
        b.ShiftUp(10f);
        Assert.Equal((0f, 0f), (b.shiftDelay, b.shiftTime));

        b.ShiftDown(10f);
        Assert.Equal((4, 10.1f, 2f), (b.currentGear, b.shiftDelay, b.shiftTime));
        b.ShiftDown(10.05f);
        Assert.Equal(4, b.currentGear);
        b.ShiftUp(10.1f);
        Assert.Equal((5, 11.1f, 1f), (b.currentGear, b.shiftDelay, b.shiftTime));
        b.ShiftDown(11f);
        Assert.Equal(5, b.currentGear);
    }

    [Fact]
    public void AutomaticBikeLeavesReverseOnFirstThrottleAndWaitsASecondForTheNextShift()
    {
        var b = new BikeControl { NeutralGear = false, accel = 1f, speed = 0f };
        b.AutomaticGear(0.02f);
        Assert.Equal(1, b.currentGear);

        // Revving hard at speed, but inside the lock-out.
        b.speed = 30f;
        b.motorRPM = 4500f;
        b.AutomaticGear(1.0f);
        Assert.Equal(1, b.currentGear);
        b.AutomaticGear(1.02f);
        Assert.Equal(2, b.currentGear);
    }

    [Theory]
    // gear, accel, speed, rpm, brake -> gear after
    [InlineData(1, -1f, 0.5f, 0f, false, 0)]    // stopped, back control: reverse
    [InlineData(1, -1f, 20f, 0f, false, 1)]     // braking while moving: stays, no down-shift this step
    [InlineData(0, 1f, 4.9f, 0f, false, 1)]
    [InlineData(0, 1f, 5f, 0f, false, 0)]       // rolling backward too fast to engage first
    [InlineData(2, 1f, 50f, 4001f, false, 3)]
    [InlineData(2, 1f, 50f, 4001f, true, 2)]    // hand brake holds the gear
    [InlineData(2, 1f, 9f, 4001f, false, 2)]    // too slow to shift up
    [InlineData(3, 0f, 50f, 1499f, false, 2)]
    [InlineData(1, 0f, 50f, 100f, false, 1)]    // never auto-shifts from first into reverse on revs
    public void AutomaticSelection(int gear, float accel, float speed, float rpm, bool brake, int expected)
    {
        var b = new BikeControl { NeutralGear = false, currentGear = gear, accel = accel, speed = speed, motorRPM = rpm, brake = brake };
        b.AutomaticGear(100f);
        Assert.Equal(expected, b.currentGear);
    }

    [Fact]
    public void AutomaticShiftDownNeverLeavesTheRatioTable()
    {
        // A manual-built template tuned automatic keeps its neutral: a down-shift request from gear 0 must not go to -1.
        var b = new BikeControl { NeutralGear = true, currentGear = 0 };
        b.ShiftDown(5f);
        Assert.Equal(0, b.currentGear);
    }

    [Theory]
    // gear, speed, accel in, Backward before -> accel out, Backward after
    [InlineData(0, 0.5f, -1f, false, 1f, true)]   // stopped in reverse: back control drives
    [InlineData(0, 40f, 1f, true, -1f, true)]     // reversing: forward control brakes
    [InlineData(0, 100f, -1f, true, -1f, true)]   // -10 ratio: the flip stops at speed 100
    [InlineData(0, 40f, -1f, false, -1f, false)]  // rolling forward into gear 0: not a reverse
    [InlineData(1, 0.5f, -1f, false, -1f, false)]
    public void ReverseHandling(int gear, float speed, float accel, bool backward, float expectedAccel, bool expectedBackward)
    {
        var b = new BikeControl { NeutralGear = false, currentGear = gear, speed = speed, accel = accel, Backward = backward };
        b.ReverseHandling();
        Assert.Equal((expectedAccel, expectedBackward), (b.accel, b.Backward));
    }

    [Fact]
    public void WantedRpmIsALowPassOfTheThrottle()
    {
        var b = new BikeControl { accel = 1f };
        b.UpdateWantedRpm();
        Assert.Equal(550f, b.wantedRPM, 3);
        b.UpdateWantedRpm();
        Assert.Equal(1045f, b.wantedRPM, 3);
    }

    [Theory]
    [InlineData(5499f, 21)]
    [InlineData(1999f, 7)]
    [InlineData(0f, 0)]
    [InlineData(-5f, 0)]
    [InlineData(99999f, 21)]
    [InlineData(float.NaN, 0)]
    public void EfficiencyBandLookup(float rpm, int band) => Assert.Equal(band, BikeControl.EfficiencyBand(rpm, 250f, 22));

    [Fact]
    public void LimiterDropsAComputed5600To5200()
    {
        // First gear (ratio 9): pick the wheel revolutions that make the low-pass land on 5600.
        var b = new BikeControl { NeutralGear = false, currentGear = 1, motorRPM = 5500f };
        float sum = (5600f - 0.95f * 5500f) / 0.05f / 9f;
        b.UpdateEngine(sum, 1);
        Assert.Equal(5200f, b.motorRPM);

        b.motorRPM = 5400f;
        b.UpdateEngine((5490f - 0.95f * 5400f) / 0.05f / 9f, 1);
        Assert.Equal(5490f, b.motorRPM, 1);
    }

    [Fact]
    public void TorqueValueUsesRatioAndBandAndIsNegativeInReverse()
    {
        var b = new BikeControl { NeutralGear = false, currentGear = 1, motorRPM = 1999f / 0.95f, curTorque = 120f };
        float t = b.UpdateEngine(0f, 1); // motorRPM decays to 1999: band 7, factor 1.0
        Assert.Equal(120f * 9f * 1.0f, t, 2);

        b.currentGear = 0;
        b.motorRPM = 0f;
        Assert.Equal(120f * -10f * 0.6f, b.UpdateEngine(0f, 1), 2);
    }

    [Fact]
    public void ThrottleInNeutralHeadsForTheLimiter()
    {
        var b = new BikeControl { bikeSetting = { automaticGear = false }, accel = 1f };
        float contribution = b.RevolutionContribution(wheelRpm: 0f);
        Assert.Equal(1400f, contribution);
        for (int i = 0; i < 200; i++)
        {
            b.UpdateEngine(contribution, 1);
            Assert.True(b.motorRPM <= 5500f);
        }
        Assert.True(b.motorRPM > 5000f);
    }

    [Theory]
    [InlineData(true, false, 1, 0.5f, 1400f)]   // neutral: 2 × idle × accel
    [InlineData(false, true, 1, 0.5f, 350f)]    // hand brake in first: accel × idle
    [InlineData(false, true, 2, 0.5f, 777f)]    // hand brake in second: the wheel
    [InlineData(false, false, 1, 0.5f, 777f)]
    public void RevolutionContribution(bool neutral, bool brake, int gear, float accel, float expected)
    {
        var b = new BikeControl { NeutralGear = neutral, brake = brake, currentGear = gear, accel = accel };
        if (neutral)
        {
            b.accel = 1f;
        }
        Assert.Equal(expected, b.RevolutionContribution(777f));
    }
}
