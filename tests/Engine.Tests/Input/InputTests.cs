/*
 * Drives the Input class with made-up device states. A test edits host.Frame (held keys, mouse,
 * gamepad) and then calls host.Step, and only after that step does Input show the change. Held
 * keys stay in the frame until the test removes them, so pressed and released edges come from
 * comparing one step with the next.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Engine.Tests.InputTests;

public class InputTests
{
    [Fact]
    public void KeyEdgesAndHeldFollowTheSnapshots()
    {
        using GameHost host = GameHost.ForTests();
        host.Frame.Held.Add(KeyCode.R);
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.R));
        Assert.True(Input.GetKey(KeyCode.R));
        host.Step();
        // R is still held, but the down edge belongs only to the step in which the key first
        // appeared.
        Assert.False(Input.GetKeyDown(KeyCode.R));
        Assert.True(Input.GetKey(KeyCode.R));
        host.Frame.Held.Remove(KeyCode.R);
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.R));
        Assert.False(Input.GetKey(KeyCode.R));
    }

    [Theory]
    [InlineData(1, 0.05f)]   // keyboard axes ease in at 3 units per second
    [InlineData(10, 0.5f)]
    [InlineData(30, 1f)]     // and stop at 1
    public void HorizontalAxisIsSmoothedFromTheKeyboard(int frames, float expected)
    {
        using GameHost host = GameHost.ForTests();
        host.Frame.Held.Add(KeyCode.D);
        host.Step(frames);
        // The values fit a step of 1/60 s: 3 / 60 = 0.05 after one frame and 0.5 after ten. Thirty
        // frames would give 1.5, which is held at 1.
        Assert.Equal(expected, Input.GetAxis("Horizontal"), 2);
        // The raw axis skips the easing, so it reads 1 from the first frame.
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void GamepadStickWinsOverARestingKeyboard()
    {
        using GameHost host = GameHost.ForTests();
        host.Frame.Gamepad = new GamepadState { connected = true, leftStick = new Vector2(-0.6f, 0f), rightTrigger = 0.8f };
        host.Step();
        // The stick feeds the horizontal axis and the right trigger the vertical one. Both values
        // arrive at full size after a single step, with none of the easing that keys get.
        Assert.Equal(-0.6f, Input.GetAxis("Horizontal"), 3);
        Assert.Equal(0.8f, Input.GetAxis("Vertical"), 3);
    }

    [Fact]
    public void MouseActsAsOneTouchCountedFromTheBottomLeft()
    {
        using GameHost host = GameHost.ForTests();
        host.Frame.MousePosition = new Vector2(100, 20);
        host.Frame.Held.Add(KeyCode.Mouse0);
        host.Step();
        Assert.Equal(1, Input.touchCount);
        Touch t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Began, t.phase);
        // The frame counts mouse y from the top and touches count from the bottom, so 20 becomes
        // 720 - 20 = 700 on the test host's 720-high screen.
        Assert.Equal(new Vector2(100, 700), t.position);
        host.Frame.Held.Remove(KeyCode.Mouse0);
        host.Step();
        // A released touch stays listed for one more step as Ended, so touchCount drops to 0 only
        // on the step after that.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        host.Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Theory]
    [InlineData(KeyCode.None, 0f, 0f)]
    [InlineData(KeyCode.L, 0.7071f, 0f)]
    [InlineData(KeyCode.I, 0f, 0.7071f)]
    public void TiltKeysStandInForTheAccelerometerAndStayFinite(KeyCode key, float x, float y)
    {
        using GameHost host = GameHost.ForTests();
        if (key != KeyCode.None)
        {
            host.Frame.Held.Add(key);
        }
        host.Step();
        Vector3 a = Input.acceleration;
        // 0.7071 is sin 45°, the sideways share of a unit vector tilted halfway over. With no key
        // held, x and y must be 0.
        Assert.Equal(x, a.X, 3);
        Assert.Equal(y, a.Y, 3);
        Assert.True(a.Z < 0f && float.IsFinite(a.Z));
    }

    [Fact]
    public void GameKeysAreQuietWhileTypingIntoAField()
    {
        using GameHost host = GameHost.ForTests();
        GameObject canvas = Ui.Canvas("c");
        InputField field = Ui.InputField(canvas, "Name", Place.Center(0, 0, 300, 50));
        host.Step();
        // Focus is set before R enters the frame, so the press itself happens while the field is
        // taking the keys.
        host.Runtime.Ui.SetFocus(field);
        host.Frame.Held.Add(KeyCode.R);
        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.R));
        Assert.False(Input.GetKey(KeyCode.R));
        host.Runtime.Ui.SetFocus(null);
        host.Step();
        // R was never taken out of the frame, so it reads as held again on the first step after
        // the field loses focus.
        Assert.True(Input.GetKey(KeyCode.R));
    }
}
