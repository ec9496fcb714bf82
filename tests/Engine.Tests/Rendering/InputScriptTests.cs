/*
 * Covers timed input scripts from text to their effect on a running game. The parsing tests feed
 * single lines to InputScript and check the events or the error text. The playback tests hand a
 * parsed script to an InputScriptPlayer hooked into the host's BeforeFrame, so its events are
 * applied before each frame's Update reads the input. Frame times are fixed, which lets each test
 * say in which frame an event must show up. InputProbe records what a behaviour sees, frame by
 * frame.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Engine.Tests.Rendering;

public class InputScriptTests
{
    /// <summary>
    /// Commands and key names match in any case, a digit means the key in the number row, and text
    /// after # is ignored. Actions that involve no key report KeyCode.None.
    /// </summary>
    [Theory]
    [InlineData("0.5 keydown W", InputScriptAction.KeyDown, KeyCode.W)]
    [InlineData("1 KEYUP leftshift", InputScriptAction.KeyUp, KeyCode.LeftShift)]
    [InlineData("2 press 7", InputScriptAction.KeyPress, KeyCode.Alpha7)]
    [InlineData("2 press Escape   # pause", InputScriptAction.KeyPress, KeyCode.Escape)]
    [InlineData("3 mousedown", InputScriptAction.MouseDown, KeyCode.None)]
    [InlineData("3 click Button_BuyBike", InputScriptAction.Click, KeyCode.None)]
    [InlineData("4 quit", InputScriptAction.Quit, KeyCode.None)]
    public void ParsesEachCommand(string line, InputScriptAction action, KeyCode key)
    {
        InputScript s = InputScript.Parse("# demo\n\n" + line + "\n");
        InputScriptEvent e = Assert.Single(s.Events);
        Assert.Equal(action, e.Action);
        Assert.Equal(key, e.Key);
        Assert.Equal(3, e.Line);
    }

    /// <summary>
    /// Digits such as 97 are refused as key names although .NET's enum parsing accepts numbers. NaN
    /// needs its own case because a plain "less than zero" test is false for it.
    /// </summary>
    [Theory]
    [InlineData("keydown W", "line 1: the time")]
    [InlineData("-1 keydown W", "line 1: the time")]
    [InlineData("0.5 keydown Hyperspace", "unknown key 'Hyperspace'")]
    [InlineData("0.5 keydown 97", "unknown key '97'")]
    [InlineData("0.5 jump", "unknown command 'jump'")]
    [InlineData("0.5 mouse 10", "mouse needs x and y")]
    [InlineData("0.5 mousedown 5", "mouse button must be 0, 1 or 2")]
    [InlineData("0.5 click", "click needs an object name")]
    [InlineData("0.5 pad 1 2", "pad needs six numbers")]
    [InlineData("0.5 padpress LeftTrigger", "padpress needs a gamepad button")]
    [InlineData("0.5 padpress 3", "padpress needs a gamepad button")]
    [InlineData("NaN keydown W", "line 1: the time")]
    public void RejectsMalformedLinesNamingTheLine(string line, string message)
    {
        Assert.False(InputScript.TryParse(line, out _, out List<string> errors));
        // Assert.Single also demands that one bad line yields exactly one error.
        Assert.Contains(message, Assert.Single(errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// Without quotes the name ends at the first space and the rest is the text, so a name with
    /// spaces has to be quoted. With no text given, the text is empty.
    /// </summary>
    [Theory]
    [InlineData("1 type LoginEmail a@b.c", "LoginEmail", "a@b.c")]
    [InlineData("1 type \"Login Email\" a@b.c d", "Login Email", "a@b.c d")]
    [InlineData("1 type Field", "Field", "")]
    public void TypeReachesFieldsWhoseNamesHoldSpaces(string line, string name, string text)
    {
        InputScriptEvent e = Assert.Single(InputScript.Parse(line).Events);
        // Name and text travel in one string, split by a newline.
        Assert.Equal(name + "\n" + text, e.Text);
    }

    /// <summary>
    /// A number at the end is taken as the timeout and everything before it as the name. Quotes
    /// protect a name that itself ends in a number, such as "Results 2".
    /// </summary>
    [Theory]
    [InlineData("1 wait Race Complete Window 90", "Race Complete Window", 90f)]
    [InlineData("1 wait \"Results 2\" 5", "Results 2", 5f)]
    [InlineData("1 wait Results", "Results", InputScript.DefaultWaitSeconds)]
    public void WaitNamesAnObjectAndATimeout(string line, string name, float timeout)
    {
        InputScriptEvent e = Assert.Single(InputScript.Parse(line).Events);
        Assert.Equal((InputScriptAction.Wait, name, timeout), (e.Action, e.Text, e.Values![0]));
    }

    [Theory]
    [InlineData(0.35, true)]       // shown after 0.35 s: the later lines run 0.35 s late
    [InlineData(-1, false)]        // never shown: the run fails after the timeout
    public void AWaitHoldsTheClockUntilItsObjectIsShownOrFailsTheRun(double showAfter, bool shown)
    {
        using GameHost host = GameHost.ForTests(frameTime: 0.05f);
        var target = new GameObject("Finish Banner");
        target.SetActive(false);
        var player = new InputScriptPlayer(InputScript.Parse("""
            0.1 wait Finish Banner 1
            0.2 keydown W
            """));
        // The hook must be set before the first Step, since the player's clock advances only
        // through Apply.
        host.BeforeFrame = h => player.Apply(h.Frame, h.Runtime, h.FrameTime);
        double t = 0;
        double pressedAt = -1;
        // The 3 s limit ends the loop even if the player neither fails nor presses the key.
        while (t < 3 && !player.Failed && pressedAt < 0)
        {
            // The shown flag is needed because the -1 of the failing case would otherwise satisfy
            // t >= showAfter at once.
            if (shown && t >= showAfter)
            {
                target.SetActive(true);
            }
            host.Step();
            t += 0.05;
            if (host.Runtime.Input.GetKey(KeyCode.W))
            {
                // t has already been advanced, so this is the end of the frame in which the key
                // went down.
                pressedAt = t;
            }
        }
        if (shown)
        {
            Assert.False(player.Failed);
            // With showAfter 0.35 the accepted range is 0.44 to 0.66 s, which leaves about two
            // frames of 0.05 s on either side.
            Assert.InRange(pressedAt, 0.2 + showAfter - 0.11, 0.2 + showAfter + 0.11);
        }
        else
        {
            Assert.True(player.Failed);
            Assert.Equal("Input script line 1: 'Finish Banner' was not shown within 1 s.", player.FailureMessage);
            // The wait begins at 0.1 s and allows 1 s, so failure is due near 1.1 s; the range
            // leaves room for whole frames.
            Assert.InRange(t, 1.05, 1.3);
            Assert.False(player.Finished);
        }
    }

    [Fact]
    public void PadpressHoldsOneButtonForOneFrameAndConnectsThePad()
    {
        using GameHost host = GameHost.ForTests(frameTime: 0.1f);
        var player = new InputScriptPlayer(InputScript.Parse("0.1 padpress dpaddown\n0.1 padpress A"));
        host.BeforeFrame = h => player.Apply(h.Frame, h.Runtime, h.FrameTime);
        var seen = new List<ushort>();
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            seen.Add(host.Frame.Gamepad.buttons);
        }
        // Button values count from 1, so value minus 1 gives the bit. Both presses are due at 0.1
        // s and must share one mask in the second frame, then clear in the third.
        ushort both = (ushort)((1 << ((int)PadInput.DpadDown - 1)) | (1 << ((int)PadInput.A - 1)));
        Assert.Equal([0, both, 0, 0], seen);
        Assert.True(host.Frame.Gamepad.connected);
        Assert.True(player.Finished);
    }

    [Fact]
    public void MissingFileIsAReasonNotACrash()
    {
        // The fresh Guid makes sure that no such file exists.
        Assert.False(InputScript.TryLoad(Path.Combine(Path.GetTempPath(), "no-such-script-" + Guid.NewGuid().ToString("N")), out _, out List<string> errors));
        Assert.Contains("cannot read", Assert.Single(errors), StringComparison.Ordinal);
    }

    [Fact]
    public void ReplayAppliesEventsAtTheFrameTheirTimeIsReachedInTimeOrder()
    {
        using GameHost host = GameHost.ForTests(frameTime: 0.1f);
        // The keyup stands before the keydown on purpose: playback has to go by time and not by
        // the order of the lines.
        InputScript script = InputScript.Parse("""
            0.25 keyup W
            0 keydown W
            0.3 press Space
            0.3 mouse 640 360
            0.4 mousedown 0
            0.5 mouseup 0
            0.5 chars hi
            0.6 click Nothing
            """);
        var player = new InputScriptPlayer(script);
        host.BeforeFrame = h => player.Apply(h.Frame, h.Runtime, h.FrameTime);
        var seen = new List<string>();
        var probe = new GameObject("probe").AddComponent<InputProbe>();
        probe.Seen = seen;
        // Eight frames start at 0 to 0.7 s, enough to reach the last event at 0.6.
        host.Step(8);
        // Frames start at 0, 0.1, 0.2, 0.3 ...: W is held for frames 0..2, released at 0.3.
        Assert.Equal(
        [
            "0:W down", "1:W", "2:W", "3:W up", "3:Space down", "4:Space up", "4:mouse down (640, 360)", "5:mouse up", "5:typed hi",
        ], seen);
        Assert.True(player.Finished);
        // A click without a target is logged, and the script still counts as finished.
        Assert.True(host.Runtime.Log.Contains("no clickable widget named 'Nothing'"));
    }

    private sealed class InputProbe : MonoBehaviour
    {
        public List<string> Seen = [];
        private int _frame;

        protected internal override void Update()
        {
            // The counter goes up once per Update, so the prefix is the index of the frame,
            // starting at 0.
            string f = _frame++ + ":";
            // GetKey is also true in the frame of the press, so the else keeps that frame from
            // being recorded twice. The later checks are separate ifs because several events can
            // share a frame, and their order here fixes the order of the entries.
            if (Input.GetKeyDown(KeyCode.W))
            {
                Seen.Add(f + "W down");
            }
            else if (Input.GetKey(KeyCode.W))
            {
                Seen.Add(f + "W");
            }
            if (Input.GetKeyUp(KeyCode.W))
            {
                Seen.Add(f + "W up");
            }
            if (Input.GetKeyDown(KeyCode.Space))
            {
                Seen.Add(f + "Space down");
            }
            if (Input.GetKeyUp(KeyCode.Space))
            {
                Seen.Add(f + "Space up");
            }
            if (Input.GetMouseButtonDown(0))
            {
                Vector3 m = Input.mousePosition;
                // Screen y counts from the bottom; 720 - y turns it into a distance from the top
                // for a screen 720 pixels high.
                Seen.Add(f + "mouse down (" + m.X + ", " + (720f - m.Y) + ")");
            }
            if (Input.GetMouseButtonUp(0))
            {
                Seen.Add(f + "mouse up");
            }
            if (GameRuntime.Current.Input.TypedChars.Count > 0)
            {
                Seen.Add(f + "typed " + string.Concat(GameRuntime.Current.Input.TypedChars));
            }
        }
    }
}
