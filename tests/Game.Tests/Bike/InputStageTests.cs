/*
 * Drives BikeControl's input handling without a host or physics, to pin down how keys, touch
 * buttons and tilt become steer, accel, brake and shift. Keys builds an InputState from held keys;
 * a test hands it to InputStage on a bare BikeControl and then reads the control's fields.
 * Steering carries over from call to call, so the expected values depend on the frame time and on
 * how many calls came before. The tilt and bar-shaping rules are also called directly as static
 * methods, the latter with each result fed into the next step.
 */
using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Game.Tests.Bike;

public class InputStageTests
{
    /// <summary>
    /// Feeds the same frame for 30 × 0.05 = 1.5 s, so a test gets the held axes at their end value
    /// instead of partway through their rise.
    /// </summary>
    private static InputState Keys(params KeyCode[] held)
    {
        var frame = new InputFrame();
        foreach (KeyCode k in held)
        {
            frame.Held.Add(k);
        }
        var input = new InputState();
        // Let the keyboard smoothing settle at full deflection.
        for (int i = 0; i < 30; i++)
        {
            input.BeginFrame(frame, 0.05f);
        }
        return input;
    }

    [Fact]
    public void SimpleModeReadsAxesJumpAndEitherShift()
    {
        var b = new BikeControl { activeControl = true };
        InputState input = Keys(KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.Space, KeyCode.RightShift);
        b.InputStage(input, 0.02f);
        Assert.Equal((1f, true, true), (b.accel, b.brake, b.shift));
        // From straight bars, one 0.02 s step at five locks a second gives 0.1. The second call
        // starts from that value and reaches 0.2.
        Assert.Equal(0.1f, b.steer, 4);
        b.InputStage(input, 0.02f);
        Assert.Equal(0.2f, b.steer, 4);

        b.InputStage(Keys(KeyCode.LeftShift), 0.02f);
        Assert.Equal((0f, false, true), (b.accel, b.brake, b.shift));
    }

    [Fact]
    public void SimpleModeWhileCrashedZeroesEverything()
    {
        // Starting with the bars at 0.7 shows that a crash clears them within a single 0.02 s call
        // instead of easing them back.
        var b = new BikeControl { activeControl = true, crash = true, steer = 0.7f };
        b.InputStage(Keys(KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.Space, KeyCode.LeftShift), 0.02f);
        Assert.Equal((0f, 0f, false, false), (b.steer, b.accel, b.brake, b.shift));
    }

    [Theory]
    [InlineData(1f, -1f, 1f)]    // forward wins
    [InlineData(0f, -1f, -1f)]
    [InlineData(0.4f, 0f, 0.4f)]
    public void TouchButtonsPreferTheForwardButton(float fwd, float back, float expected)
    {
        var b = new BikeControl { activeControl = true, controlMode = ControlMode.touch, accelFwd = fwd, accelBack = back, steerAmount = -1f };
        b.InputStage(new InputState(), 0.02f);
        Assert.Equal(expected, b.accel);
        // One call moves the bars from 0 only to -0.07, although steerAmount already asks for -1.
        Assert.Equal(-0.07f, b.steer, 5);
    }

    [Fact]
    public void TouchModeWhileCrashedKeepsTheInputs()
    {
        // With accelFwd at 1, reading the buttons would change accel, so an unchanged 0.3 proves
        // that they were not read. Simple mode differs: there a crash zeroes the inputs.
        var b = new BikeControl { activeControl = true, controlMode = ControlMode.touch, crash = true, accel = 0.3f, steer = 0.2f, accelFwd = 1f };
        b.InputStage(new InputState(), 0.02f);
        Assert.Equal((0.3f, 0.2f), (b.accel, b.steer));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1.3f)]            // lying flat
    [InlineData(0.3f, -0.65f, 0.6f, 0f)]      // inside the dead band: doubled as is
    [InlineData(0.8f, 0f, 1.6f, 1.3f)]
    public void TiltSteersAndThrottles(float x, float y, float steer, float accel)
    {
        // Throttle is twice y + 0.65: a flat device gives 2 × 0.65 = 1.3, and y = -0.65 gives
        // none. Two decimals leave room for the slight pull applied outside the dead band.
        BikeControl.TiltToInputs(new Vector3(x, y, -1f), 0.02f, out float s, out float a);
        Assert.Equal(steer, s, 2);
        Assert.Equal(accel, a, 2);
    }

    [Fact]
    public void TiltedBackBeyondHalfAGIsPulledTowardMinusOne()
    {
        const float y = -1.4f; // y + 0.65 = -0.75
        BikeControl.TiltToInputs(new Vector3(0f, y, 0f), 0.02f, out _, out float a);
        Assert.True(a < 2f * (y + 0.65f));
        // The pull's weight is 0.02 / 6, about 0.0033, so -0.75 becomes about -0.7508 and the
        // throttle about -1.5017, just below the plain -1.5.
        Assert.Equal(2f * Mathf.Lerp(-0.75f, -1f, 0.02f / 6f), a, 5);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity)]
    [InlineData(1e30f, -1e30f)]
    [InlineData(25f, -25f)]
    public void TiltBeyondRangeNeverGivesNaN(float x, float y)
    {
        var b = new BikeControl { activeControl = true, controlMode = ControlMode.touch, isAcceleration = true };
        var input = new InputState();
        input.BeginFrame(new InputFrame { Acceleration = new Vector3(x, y, float.NaN) }, 0.02f);
        b.InputStage(input, 0.02f);
        Assert.True(float.IsFinite(b.steer) && float.IsFinite(b.accel));
        // Doubling a tilt of 25 would give about 50, so this range needs a limit along the way as
        // well as finite numbers.
        Assert.InRange(b.steer, -20f, 20f);
        Assert.Equal(0f, b.SteerAngle(0f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutPlayerControlAiValuesStandElseInputsAreZeroed(bool ai)
    {
        // activeControl stays off, so the held down arrow must not reach accel in either case.
        var b = new BikeControl { aiControl = ai, steer = 0.5f, accel = 1f, brake = true, shift = true };
        b.InputStage(Keys(KeyCode.DownArrow), 0.02f);
        Assert.Equal(ai ? (0.5f, 1f, true, true) : (0f, 0f, false, false), (b.steer, b.accel, b.brake, b.shift));
    }

    // A key held from straight bars: the lock reached after 'seconds' at a speed, and the share of the bars a
    // held key reaches at all. At rest the bars follow at five locks a second, at speed more slowly and less far.
    [Theory]
    [InlineData(0f, 0.1f, 0.5f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(40f, 1f, 1f)]
    [InlineData(110f, 1f, 0.8f)]
    [InlineData(180f, 0.1f, 0.22f)]
    [InlineData(250f, 1f, 0.6f)]
    public void AHeldKeyTurnsTheBarsLessAndMoreSlowlyAtSpeed(float speed, float seconds, float expected)
    {
        float steer = 0f;
        // Rounding before the cast keeps a quotient just under 5 from losing a step. Five steps of
        // 0.1 give the 0.5 expected at rest; at 180 the 0.22 works out at 0.044 a step.
        for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++)
        {
            steer = BikeControl.ShapeSteer(steer, 1f, speed, 0.02f);
        }
        Assert.Equal(expected, steer, 3);
    }

    [Fact]
    public void LettingGoStraightensTheBarsFasterThanTheyTurnIn()
    {
        // Six tenths of the bars, a full key at speed, are gone in a tenth of a second.
        float steer = 0.59f;
        int frames = 0;
        // The frame cap ends the loop if the bars never come back to zero; the count below then
        // fails.
        while (steer > 0f && frames < 100)
        {
            steer = BikeControl.ShapeSteer(steer, 0f, 180f, 0.02f);
            frames++;
        }
        // The release takes 0.12 a step here: 0.59 is down to 0.11 after four steps and gone in
        // the fifth.
        Assert.Equal(5, frames);
        // Reversing through the middle comes back at the release rate, then turns in at the slower one.
        steer = BikeControl.ShapeSteer(0.3f, -1f, 180f, 0.02f);
        // One release step takes 0.3 to 0.18; the turn-in step of 0.044 would have left 0.256.
        Assert.Equal(0.18f, steer, 4);
    }
}
