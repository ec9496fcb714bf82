/*
 * Checks how toggles, radio groups, sliders and scroll lists keep their values in range and when
 * they notify listeners. Each test builds the widget on a fresh host and canvas, collects
 * notifications in a list, and compares both the final state and the exact sequence of events.
 * Values are changed through properties, mouse input, the wheel or keys; input is set on the
 * host's frame and takes effect when the host steps. Some tests also check the visible parts, such
 * as the knob, the fill and the row rectangles.
 */
using System.Numerics;
using static ThrottleCircuit.Engine.Tests.UI.UiDriver;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Engine.Tests.UI;

public class UiWidgetTests
{
    /// <summary>
    /// Each row gives the starting state, whether the notifying property is used, the value written
    /// and the events expected. Writing true over true expects no event, just like a silent write.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, new[] { true })]
    [InlineData(false, false, true, new bool[0])]
    [InlineData(true, true, true, new bool[0])]
    [InlineData(true, true, false, new[] { false })]
    public void SettingIsOnNotifiesOnlyOnChangeAndWithoutNotifyStaysSilent(bool start, bool notify, bool value, bool[] expected)
    {
        using GameHost host = GameHost.ForTests();
        GameObject canvas = Ui.Canvas("UI");
        var events = new List<bool>();
        Toggle t = Ui.Toggle(canvas, "Audio", "Audio", Place.Center(0f, 0f, 300f, 44f), start, events.Add);
        if (notify)
        {
            t.isOn = value;
        }
        else
        {
            t.SetIsOnWithoutNotify(value);
        }
        Assert.Equal(value, t.isOn);
        Assert.Equal(expected, events);
        // The switch shows the state either way: accent track and knob at the right when on.
        Assert.Equal(value ? UiTheme.Accent : UiTheme.Track, t.targetGraphic!.color);
        Assert.Equal(value ? 1f : 0f, t.knob!.anchorMin.X);
    }

    [Fact]
    public void ClickingAToggleFlipsItAndARadioGroupKeepsOneOn()
    {
        using GameHost host = GameHost.ForTests();
        GameObject canvas = Ui.Canvas("UI");
        ToggleGroup group = canvas.AddComponent<ToggleGroup>();
        Toggle easy = Ui.Toggle(canvas, "Easy", "Easy", Place.Center(0f, -60f, 300f, 44f), true);
        Toggle hard = Ui.Toggle(canvas, "Hard", "Hard", Place.Center(0f, 0f, 300f, 44f));
        easy.group = group;
        hard.group = group;
        host.Step();
        Click(host, hard);
        Assert.True(hard.isOn);
        Assert.False(easy.isOn);
        // Clicking the option that is already on leaves it on; otherwise the group would end up
        // with nothing chosen.
        Click(host, hard);
        Assert.True(hard.isOn);
        Assert.True(UiSystem.Click(host.Runtime, "Easy"));
        Assert.True(easy.isOn);
        Assert.False(hard.isOn);

        // Restoring a saved choice silently switches the others off silently too.
        var heard = new List<string>();
        easy.onValueChanged.AddListener(v => heard.Add("easy " + v));
        hard.onValueChanged.AddListener(v => heard.Add("hard " + v));
        hard.SetIsOnWithoutNotify(true);
        Assert.False(easy.isOn);
        Assert.Empty(heard);
        // Listeners hear the old option go off before the new one comes on.
        easy.isOn = true;
        Assert.Equal(["hard False", "easy True"], heard);
    }

    /// <summary>
    /// Minimum, maximum, whole numbers, value written, value expected. 2.6 becomes 3 only with
    /// whole numbers, NaN reads back as 0, and -7 stops at the lower bound of -5.
    /// </summary>
    public static TheoryData<float, float, bool, float, float> SliderCases => new()
    {
        { 0f, 10f, true, 12f, 10f },
        { 0f, 10f, true, -3f, 0f },
        { 0f, 10f, true, 2.6f, 3f },
        { 0f, 10f, false, 2.6f, 2.6f },
        { 0f, 1f, false, float.NaN, 0f },
        { -5f, 5f, false, -7f, -5f },
    };

    [Theory]
    [MemberData(nameof(SliderCases))]
    public void SliderValuesAreClampedAndRounded(float min, float max, bool whole, float set, float expected)
    {
        using GameHost host = GameHost.ForTests();
        GameObject canvas = Ui.Canvas("UI");
        var events = new List<float>();
        // The start lies a quarter above the middle, such as 5.25 for 0 to 10, so it differs from
        // the expected value in each case and the first write is a real change.
        Slider s = Ui.Slider(canvas, "Volume", Place.Center(0f, 0f, 400f, 32f), min, max, (min + max) * 0.5f + 0.25f, events.Add, whole);
        s.value = set;
        Assert.Equal(expected, s.value, 4);
        // The repeat must be compared after clamping and rounding: 12 is stored as 10, and a
        // second 12 is no change. NaN would differ from any stored value if compared raw.
        s.value = set;
        Assert.True(events.Count <= 1, "a repeated write of the same value must not notify again");
    }

    [Fact]
    public void SliderFollowsTheDragStepsWithArrowsAndReClampsWhenBoundsShrink()
    {
        using GameHost host = GameHost.ForTests();
        GameObject canvas = Ui.Canvas("UI");
        var events = new List<float>();
        Slider s = Ui.Slider(canvas, "Red", Place.Center(0f, 0f, 400f, 32f), 0f, 100f, 0f, events.Add, wholeNumbers: true);
        host.Step();
        Rect r = s.GetComponent<UiRect>()!.screenRect;
        var y = r.y + r.height * 0.5f;
        // A quarter of the width on a range of 0 to 100 gives 25.
        host.Frame.MousePosition = new Vector2(r.x + r.width * 0.25f, y);
        host.Frame.Held.Add(KeyCode.Mouse0);
        host.Step();
        Assert.Equal(25f, s.value);
        // The button is still held while the pointer moves 200 past the right end: the drag keeps
        // hold of the slider and the value stops at 100.
        host.Frame.MousePosition = new Vector2(r.xMax + 200f, y);
        host.Step();
        Assert.Equal(100f, s.value);
        host.Frame.Held.Remove(KeyCode.Mouse0);
        host.Step();
        // The drag has also given the slider the focus, which the arrow key below depends on.
        Assert.Same(s, host.Runtime.Ui.Focused);
        host.Press(KeyCode.LeftArrow);
        Assert.Equal(99f, s.value);
        // Shrinking the range pulls 99 down to 50 and notifies like any other change. The value is
        // then at the new maximum, so the fill spans the whole width.
        s.maxValue = 50f;
        Assert.Equal(50f, s.value);
        Assert.Equal([25f, 100f, 99f, 50f], events);
        Assert.Equal(1f, s.fillRect!.anchorMax.X);
    }

    [Fact]
    public void ScrollListStacksRowsScrollsWithinBoundsAndClipsRowsOutOfView()
    {
        using GameHost host = GameHost.ForTests();
        GameObject canvas = Ui.Canvas("UI");
        ScrollList list = Ui.ScrollList(canvas, "Standings", Place.TopLeft(100f, 100f, 400f, 200f), spacing: 10f, rowHeight: 40f);
        var clicked = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            // A copy for each pass, since the lambdas would otherwise share the loop variable and
            // all report its final value.
            int row = i;
            Ui.Button(list.content!.gameObject, "Row" + i, "Rider " + i, Place.TopLeft(0f, 0f, 0f, 0f), () => clicked.Add(row));
        }
        host.Step();
        // Ten rows of 40 with 10 between: 490 tall in a 200 tall viewport.
        Assert.Equal(490f, list.contentHeight);
        // Three rows and three gaps come first, 3 * (40 + 10) = 150. The list also gives the row
        // its width and height, as it was created with a size of zero.
        Rect row3 = list.content!.transform.GetChild(3).GetComponent<UiRect>()!.rect;
        Assert.Equal(new Rect(100f, 100f + 150f, 400f, 40f), row3);

        // Row 6 starts below the viewport: the pointer there hits nothing.
        Click(host, new Vector2(300f, 100f + 6 * 50f + 20f));
        Assert.Empty(clicked);

        host.Frame.MousePosition = new Vector2(300f, 200f);
        // Negative amounts scroll towards the end. This one overshoots by far and must stop at 490
        // - 200 = 290.
        host.Frame.MouseScroll = new Vector2(0f, -100f);
        host.Step();
        Assert.Equal(list.maxOffset, list.scrollOffset);
        Assert.Equal(290f, list.maxOffset);
        host.Frame.MouseScroll = new Vector2(0f, 2f);
        host.Step();
        Assert.Equal(290f - 2f * list.scrollSensitivity, list.scrollOffset);
        host.Frame.MouseScroll = new Vector2(0f, 100f);
        host.Step();
        Assert.Equal(0f, list.scrollOffset);

        // Tabbing to a row below the fold scrolls it into view.
        for (int i = 0; i < 10; i++)
        {
            // The first Tab lands on Row0, so ten presses reach Row9. Its lower edge at 490 needs
            // the full offset of 290.
            host.Press(KeyCode.Tab);
        }
        Assert.Equal("Row9", host.Runtime.Ui.Focused?.name);
        Assert.Equal(290f, list.scrollOffset);
    }
}
