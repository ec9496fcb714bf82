/*
 * Drives buttons, toggles and windows with simulated mouse input and with clicks by widget name,
 * then checks which handlers ran and which selection state resulted. Each test builds its own test
 * host and canvas, lets handlers write to local counters or lists, and steps the host before it
 * reads a widget's centre. The helpers imported from UiDriver perform whole clicks, while the
 * hover test sets the pointer and the held keys on the host's frame itself. UiSystem.Click reaches
 * a widget by name and reports whether it could be clicked, so some tests hold it to the same
 * rules as the mouse.
 */
using System.Numerics;
using static ThrottleCircuit.Engine.Tests.UI.UiDriver;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Engine.Tests.UI;

public class UiPointerTests
{
    /// <summary>
    /// Where the mouse button goes down and where it comes up, relative to the widget.
    /// </summary>
    public enum Gesture
    {
        DownAndUpInside,
        DownInsideUpOutside,
        DownOutsideUpInside,
    }

    [Theory]
    [InlineData(Gesture.DownAndUpInside, 1)]
    [InlineData(Gesture.DownInsideUpOutside, 0)]
    [InlineData(Gesture.DownOutsideUpInside, 0)]
    public void ClickFiresOnlyWhenPressAndReleaseAreBothOnTheButton(Gesture gesture, int expected)
    {
        using GameHost host = GameHost.ForTests();
        GameObject canvas = Ui.Canvas("UI");
        int clicks = 0;
        Button b = Ui.Button(canvas, "Play", "Play", Place.Center(0f, 0f, 200f, 60f), () => clicks++);
        host.Step();
        Vector2 inside = Center(b);
        // The button is 200 by 60 around the screen centre, so a point this close to the corner is
        // well clear of it.
        var outside = new Vector2(20f, 20f);
        switch (gesture)
        {
            case Gesture.DownAndUpInside:
                Click(host, inside);
                break;
            case Gesture.DownInsideUpOutside:
                // With two points the helper presses at the first and releases at the second, so
                // this drags off the button before letting go.
                Click(host, inside, outside);
                break;
            case Gesture.DownOutsideUpInside:
                Click(host, outside, inside);
                break;
        }
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void HoverAndPressStatesFollowThePointer()
    {
        using GameHost host = GameHost.ForTests();
        GameObject canvas = Ui.Canvas("UI");
        Button b = Ui.Button(canvas, "Play", "Play", Place.Center(0f, 0f, 200f, 60f));
        host.Step();
        host.Frame.MousePosition = Center(b);
        host.Step();
        Assert.Equal(SelectionState.Highlighted, b.currentState);
        // Held across a step without a release, because a completed click would already have left
        // the Pressed state.
        host.Frame.Held.Add(KeyCode.Mouse0);
        host.Step();
        Assert.Equal(SelectionState.Pressed, b.currentState);
        host.Frame.Held.Remove(KeyCode.Mouse0);
        // Release and departure fall into the same step, so the state has to go from Pressed
        // straight to Normal.
        host.Frame.MousePosition = Vector2.Zero;
        host.Step();
        Assert.Equal(SelectionState.Normal, b.currentState);
        // With the pointer back on it, a disabled button reports Disabled rather than Highlighted
        // and does not count as hovered.
        b.interactable = false;
        host.Frame.MousePosition = Center(b);
        host.Step();
        Assert.Equal(SelectionState.Disabled, b.currentState);
        Assert.False(b.isHovered);
    }

    [Fact]
    public void TopmostWidgetGetsTheClickAndPanelsAboveBlockThoseBelow()
    {
        using GameHost host = GameHost.ForTests();
        GameObject canvas = Ui.Canvas("UI");
        var hits = new List<string>();
        Ui.Button(canvas, "Under", "Under", Place.Center(0f, 0f, 200f, 60f), () => hits.Add("Under"));
        // Over is shifted by only 40, so its centre still lies on Under, whose half width is 100,
        // and inside Behind. Draw order alone decides which of the three gets the click.
        Button over = Ui.Button(canvas, "Over", "Over", Place.Center(40f, 0f, 200f, 60f), () => hits.Add("Over"));
        // A later canvas with a lower sorting order draws below the first one.
        GameObject back = Ui.Canvas("Back", sortingOrder: -1);
        Ui.Button(back, "Behind", "Behind", Place.Center(0f, 0f, 400f, 400f), () => hits.Add("Behind"));
        host.Step();
        Click(host, Center(over));
        Assert.Equal(["Over"], hits);

        // A panel drawn after the buttons eats the click; a label (no raycast target) does not.
        hits.Clear();
        Ui.Label(canvas, "Caption", "text", Place.Center(0f, 0f, 600f, 200f));
        Click(host, Center(over));
        Assert.Equal(["Over"], hits);
        Ui.Panel(canvas, "Cover", Place.Center(0f, 0f, 600f, 200f));
        Click(host, Center(over));
        Assert.Equal(["Over"], hits);
        // The lower canvas still gets clicks where nothing on the upper one covers it.
        Click(host, new Vector2(460f, 180f));
        Assert.Equal(["Over", "Behind"], hits);
    }

    [Fact]
    public void HiddenWindowsLockedGroupsAndWidgetsBehindAModalAreNotClickable()
    {
        using GameHost host = GameHost.ForTests();
        GameObject canvas = Ui.Canvas("UI");
        int menu = 0;
        int confirm = 0;
        Button menuButton = Ui.Button(canvas, "Shop", "Shop", Place.TopLeft(20f, 20f, 200f, 50f), () => menu++);
        UiWindow window = Ui.Window(canvas, "ConfirmWindow", "Buy?", 500f, 300f);
        Button accept = Ui.Button(window.Panel, "Accept", "Buy", Place.BottomCenter(0f, 24f, 200f, 52f), () => confirm++);
        window.Root.SetActive(false);
        host.Step();

        // Hidden: neither a script nor the mouse reaches the window's button; the menu works.
        Vector2 acceptAt = new(640f, 720f / 2f + 150f - 24f - 26f);
        Assert.False(UiSystem.Click(host.Runtime, "Accept"));
        Click(host, acceptAt);
        Assert.Equal(0, confirm);
        Assert.True(UiSystem.Click(host.Runtime, "Shop"));
        Assert.Equal(1, menu);

        // Shown: the window's backdrop keeps the menu out of reach for both.
        window.Root.SetActive(true);
        host.Step();
        Click(host, Center(menuButton));
        Assert.False(UiSystem.Click(host.Runtime, "Shop"));
        Assert.Equal(1, menu);
        // One mouse click and one click by name both reach the handler, which makes the count of 2
        // that must not grow once the group is locked.
        Click(host, Center(accept));
        Assert.True(UiSystem.Click(host.Runtime, "Accept"));
        Assert.Equal(2, confirm);

        // A CanvasGroup that is not interactable locks everything under it.
        window.Panel.AddComponent<CanvasGroup>().interactable = false;
        host.Step();
        Assert.False(UiSystem.Click(host.Runtime, "Accept"));
        Click(host, Center(accept));
        Assert.Equal(2, confirm);
        // An unknown name gives false, the same answer as for a hidden, covered or locked widget,
        // and no exception.
        Assert.False(UiSystem.Click(host.Runtime, "NoSuchButton"));
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOtherHandlersAndWidgetsStillRun()
    {
        using GameHost host = GameHost.ForTests();
        GameObject canvas = Ui.Canvas("UI");
        var ran = new List<string>();
        Button faulty = Ui.Button(canvas, "Faulty", "Faulty", Place.Center(0f, -100f, 200f, 60f));
        faulty.onClick.AddListener(() => ran.Add("first"));
        // The throwing listener sits between two others, so "third" can appear only if the event
        // carries on after the exception.
        faulty.onClick.AddListener(() => throw new InvalidOperationException("boom in handler"));
        faulty.onClick.AddListener(() => ran.Add("third"));
        Button healthy = Ui.Button(canvas, "Healthy", "Healthy", Place.Center(0f, 100f, 200f, 60f), () => ran.Add("healthy"));
        Toggle t = Ui.Toggle(canvas, "Sound", "Sound", Place.Center(0f, 200f, 300f, 44f), false, _ => throw new InvalidOperationException("toggle boom"));
        host.Step();

        Click(host, faulty);
        Click(host, healthy);
        Click(host, t);

        Assert.Equal(["first", "third", "healthy"], ran);
        // The toggle keeps its new value although its listener threw: a failing handler does not
        // roll the state back.
        Assert.True(t.isOn);
        Assert.True(host.Runtime.Log.Contains("boom in handler"));
        // The log names the widget, its type and the event, so a failing handler can be traced to
        // where it was attached.
        Assert.True(host.Runtime.Log.Contains("Faulty (Button).onClick"));
        Assert.True(host.Runtime.Log.Contains("Sound (Toggle).onValueChanged"));
    }

    [Fact]
    public void ListenersChangedDuringAClickApplyFromTheNextClick()
    {
        using GameHost host = GameHost.ForTests();
        GameObject canvas = Ui.Canvas("UI");
        var ran = new List<string>();
        Button b = Ui.Button(canvas, "Once", "Once", Place.Center(0f, 0f, 200f, 60f));
        // Declared before it is assigned so that the lambda can refer to itself when it
        // unsubscribes.
        Action? once = null;
        once = () =>
        {
            ran.Add("once");
            b.onClick.RemoveListener(once!);
            b.onClick.AddListener(() => ran.Add("later"));
        };
        b.onClick.AddListener(once);
        b.onClick.AddListener(() => ran.Add("always"));
        host.Step();
        Assert.True(UiSystem.Click(host.Runtime, "Once"));
        Assert.True(UiSystem.Click(host.Runtime, "Once"));
        // The first click runs the listeners as they stood when it began: once, always. The second
        // runs the changed list: always, later.
        Assert.Equal(["once", "always", "always", "later"], ran);
    }

    [Fact]
    public void HandlersThatCloseTheirWindowStopASecondClickFromLanding()
    {
        // The confirm-or-decline pattern: the accept handler hides the window, so a quick second click finds nothing.
        using GameHost host = GameHost.ForTests();
        GameObject canvas = Ui.Canvas("UI");
        UiWindow window = Ui.Window(canvas, "ConfirmWindow", "Buy?", 500f, 300f);
        int charged = 0;
        Button accept = Ui.Button(window.Panel, "Accept", "Buy", Place.BottomCenter(0f, 24f, 200f, 52f), () =>
        {
            charged++;
            window.Root.SetActive(false);
        });
        host.Step();
        // Taken while the window is still visible, because the second click has to land on the
        // same spot after the handler has hidden the button.
        Vector2 at = Center(accept);
        Click(host, at);
        Click(host, at);
        Assert.False(UiSystem.Click(host.Runtime, "Accept"));
        Assert.Equal(1, charged);
    }
}
