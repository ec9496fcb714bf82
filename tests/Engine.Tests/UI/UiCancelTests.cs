/*
 * Checks what the cancel and arrow keys do on a screen with a pop-up, using one small Screen built
 * the same way for each test. Every button appends a word to the Pressed list, so the list shows
 * both which control reacted and in what order. Tests open or close the window, step a frame so
 * the UI takes up the change, then send input and read the list or the focus.
 */
using static ThrottleCircuit.Engine.Tests.UI.UiDriver;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Engine.Tests.UI;

/// <summary>Escape and the gamepad's B close the top pop-up or go back; the arrows focus a screen's first control.</summary>
public class UiCancelTests
{
    private sealed class Screen
    {
        /// <summary>
        /// Builds two buttons on the canvas and two in the window, one of each pair marked as the
        /// cancel target. The window is hidden at the end, so a test has to activate it to have it
        /// open.
        /// </summary>
        public Screen(bool arrowKeysFocus = true)
        {
            Canvas = Ui.Canvas("UI");
            Canvas.GetComponent<Canvas>()!.arrowKeysFocus = arrowKeysFocus;
            First = Ui.Button(Canvas, "First", "First", Place.TopLeft(20f, 20f, 200f, 50f), () => Pressed.Add("first"));
            Ui.Button(Canvas, "Back", "Back", Place.TopLeft(20f, 90f, 200f, 50f), () => Pressed.Add("back")).AsCancel();
            UiWindow w = Ui.Window(Canvas, "Pop-up", "Pop-up", 400f, 300f);
            Window = w.Root;
            WindowFirst = Ui.Button(w.Panel, "Window First", "OK", Place.TopCenter(0f, 90f, 200f, 50f), () => Pressed.Add("ok"));
            Ui.Button(w.Panel, "Window Close", "Close", Place.TopCenter(0f, 160f, 200f, 50f), () =>
            {
                Pressed.Add("close");
                // The handler does the closing itself. If the window stayed open, the next cancel
                // would reach Close again and never get to Back.
                Window.SetActive(false);
            }).AsCancel();
            Window.SetActive(false);
        }

        public GameObject Canvas { get; }
        public GameObject Window { get; }
        public Button First { get; }
        public Button WindowFirst { get; }
        public List<string> Pressed { get; } = [];
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EscapeOrBClosesTheOpenWindowThenGoesBack(bool gamepad)
    {
        using GameHost host = GameHost.ForTests();
        var s = new Screen();
        s.Window.SetActive(true);
        host.Step();
        // Sends the same request by either device, so both runs share the expectations below.
        void Cancel()
        {
            if (gamepad)
            {
                // Pad takes a zero-based bit position, and PadInput values lie one above it, hence
                // the subtraction.
                Pad(host, (int)PadInput.B - 1);
            }
            else
            {
                host.Press(KeyCode.Escape);
            }
        }
        Cancel();
        Assert.Equal(["close"], s.Pressed);
        Assert.False(s.Window.activeSelf);
        // The same input now finds no open window and falls through to the canvas's own cancel
        // button.
        Cancel();
        Assert.Equal(["close", "back"], s.Pressed);
    }

    [Fact]
    public void WhileAScreenCapturesKeysEscapeIsItsOwn()
    {
        using GameHost host = GameHost.ForTests();
        var s = new Screen();
        host.Step();
        // While this is set, Escape neither presses Back nor shows up as CancelPressed, so a
        // screen reading raw keys can use it alone.
        host.Runtime.Ui.CapturingKeys = true;
        host.Press(KeyCode.Escape);
        Assert.Empty(s.Pressed);
        Assert.False(host.Runtime.Ui.CancelPressed);
        host.Runtime.Ui.CapturingKeys = false;
        // The key is held and one frame is stepped, so CancelPressed is read in the frame in which
        // the key goes down.
        host.Frame.Held.Add(KeyCode.Escape);
        host.Step();
        Assert.True(host.Runtime.Ui.CancelPressed);
        Assert.Equal(["back"], s.Pressed);
    }

    // Arrow pressed with nothing focused → what is focused: the screen's first control, the open window's
    // first control, or nothing on a canvas whose arrows ride a bike (unless a window is open on it).
    [Theory]
    [InlineData(true, false, "First")]
    [InlineData(true, true, "Window First")]
    [InlineData(false, false, null)]
    [InlineData(false, true, "Window First")]
    public void AnArrowFocusesTheFirstControl(bool arrowKeysFocus, bool windowOpen, string? focused)
    {
        using GameHost host = GameHost.ForTests();
        var s = new Screen(arrowKeysFocus);
        s.Window.SetActive(windowOpen);
        host.Step();
        Assert.Null(host.Runtime.Ui.Focused);
        host.Press(KeyCode.DownArrow);
        // With nothing focused the name is null, which matches the null expectation of the third
        // case.
        Assert.Equal(focused, host.Runtime.Ui.Focused?.name);
        if (focused is not null)
        {
            Assert.True(host.Runtime.Ui.FocusVisible);
            // Pressing Return proves that the focus is real: the focused button's own action must
            // run, and no other.
            host.Press(KeyCode.Return);
            Assert.Equal([focused == "First" ? "first" : "ok"], s.Pressed);
        }
    }
}
