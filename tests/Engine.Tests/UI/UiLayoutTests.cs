/*
 * Checks where widgets end up on screen and in which order they are drawn. Each test builds a
 * canvas through the Ui helpers, calls Layout directly instead of stepping a frame, and reads the
 * resulting rectangles or the Nodes list. Nothing is recomputed when a property changes, so window
 * size, scale, rotation and active state have to be set before Layout, and Layout called again
 * after a change.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Engine.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// Expected values follow one scale, the smaller of width / 1280 and height / 720. At 1920 ×
    /// 1080 it is 1.5, so 200 × 50 becomes 300 × 75 at x = (1920 - 300) / 2 = 810. At 640 × 720 it
    /// is min(0.5, 1) = 0.5, so the margin of 20 becomes 10.
    /// </summary>
    public static TheoryData<int, int, string, Rect> Cases => new()
    {
        // 16:9 windows scale uniformly.
        { 1280, 720, "center", new Rect(540f, 335f, 200f, 50f) },
        { 1920, 1080, "center", new Rect(810f, 502.5f, 300f, 75f) },
        { 640, 360, "topRight", new Rect(640f - 5f - 50f, 5f, 50f, 20f) },
        // A wide window keeps the height's scale and gives the extra width to the edges.
        { 2560, 720, "topRight", new Rect(2560f - 10f - 100f, 10f, 100f, 40f) },
        { 2560, 720, "center", new Rect(1180f, 335f, 200f, 50f) },
        // A tall window scales by its width; bottom-anchored widgets follow the bottom edge.
        { 640, 720, "bottomLeft", new Rect(10f, 720f - 10f - 30f, 60f, 30f) },
        { 1280, 720, "fill", new Rect(16f, 16f, 1248f, 688f) },
        { 1920, 1080, "child", new Rect(810f + 12f, 502.5f + 12f, 60f, 30f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RectsScaleWithTheWindowAndFollowTheirAnchors(int width, int height, string which, Rect expected)
    {
        using GameHost host = GameHost.ForTests();
        // Set before the canvas is laid out, since these sizes determine both the scale and the
        // edges the anchors follow.
        host.Runtime.ScreenWidth = width;
        host.Runtime.ScreenHeight = height;
        GameObject canvas = Ui.Canvas("UI");
        var placed = new Dictionary<string, UiRect>
        {
            ["center"] = Ui.Group(canvas, "center", Place.Center(0f, 0f, 200f, 50f)).GetComponent<UiRect>()!,
            ["topRight"] = Ui.Group(canvas, "topRight", Place.TopRight(10f, 10f, 100f, 40f)).GetComponent<UiRect>()!,
            ["bottomLeft"] = Ui.Group(canvas, "bottomLeft", Place.BottomLeft(20f, 20f, 120f, 60f)).GetComponent<UiRect>()!,
            ["fill"] = Ui.Group(canvas, "fill", Place.Fill(16f)).GetComponent<UiRect>()!,
        };
        // Added separately because its parent must exist first. Its offset counts from the
        // parent's corner and is scaled as well: 8 × 1.5 = 12 in the 1920 × 1080 case.
        placed["child"] = Ui.Group(placed["center"].gameObject, "child", Place.TopLeft(8f, 8f, 40f, 20f)).GetComponent<UiRect>()!;
        host.Runtime.Ui.Layout();
        Rect got = placed[which].screenRect;
        Assert.Equal(expected.x, got.x, 3);
        Assert.Equal(expected.y, got.y, 3);
        Assert.Equal(expected.width, got.width, 3);
        Assert.Equal(expected.height, got.height, 3);
    }

    [Fact]
    public void TransformScaleGrowsAWidgetAndItsChildrenAboutThePivot()
    {
        using GameHost host = GameHost.ForTests();
        GameObject canvas = Ui.Canvas("UI");
        GameObject popup = Ui.Group(canvas, "Popup", Place.Center(0f, 0f, 200f, 100f));
        GameObject inner = Ui.Group(popup, "Inner", Place.TopLeft(0f, 0f, 100f, 50f));
        // Unscaled, the popup spans 540 to 740 by 310 to 410, around (640, 360). Doubling about
        // that centre moves its corner to (440, 260), and the child in that corner doubles with
        // it.
        popup.transform.localScale = new Vector3(2f, 2f, 1f);
        host.Runtime.Ui.Layout();
        Assert.Equal(new Rect(440f, 260f, 400f, 200f), popup.GetComponent<UiRect>()!.rect);
        Assert.Equal(new Rect(440f, 260f, 200f, 100f), inner.GetComponent<UiRect>()!.rect);
    }

    [Fact]
    public void MovingThePivotKeepsTheWidgetInPlaceAndTurnsItAboutTheNewPivot()
    {
        using GameHost host = GameHost.ForTests();
        GameObject canvas = Ui.Canvas("UI");
        Image spinner = Ui.Spinner(canvas, "Spinner", Place.TopRight(28f, 28f, 36f, 36f));
        spinner.transform.localRotation = Quat.Euler(0f, 0f, -90f);
        host.Runtime.Ui.Layout();
        // The rectangle stays that of the unrotated box, with its left edge at 1280 - 28 - 36 =
        // 1216; the turn is reported only through the node.
        Assert.Equal(new Rect(1280f - 28f - 36f, 28f, 36f, 36f), spinner.GetComponent<UiRect>()!.rect);
        UiNode node = host.Runtime.Ui.Nodes[0];
        // The pivot is the middle of the box, 18 in from each side, and not the corner it is
        // anchored to, so the spinner turns in place.
        Assert.Equal(new Vector2(1280f - 28f - 18f, 46f), node.PivotScreen);
        // The sign flips between the transform and the node: -90 degrees about z is drawn as +90.
        Assert.Equal(90f, node.Rotation, 3);
    }

    [Fact]
    public void CanvasesDrawBySortingOrderAndHiddenOnesDrawNothing()
    {
        using GameHost host = GameHost.ForTests();
        // Created first but given the highest order, so a list in creation order would fail the
        // test.
        GameObject top = Ui.Canvas("Top", sortingOrder: 10);
        Ui.Image(top, "TopImage", Place.Fill(), Color.red);
        GameObject bottom = Ui.Canvas("Bottom");
        Ui.Image(bottom, "BottomImage", Place.Fill(), Color.blue);
        GameObject hidden = Ui.Canvas("Hidden", sortingOrder: 5);
        Ui.Image(hidden, "HiddenImage", Place.Fill(), Color.green);
        hidden.SetActive(false);
        host.Runtime.Ui.Layout();
        var names = new List<string>();
        foreach (UiNode n in host.Runtime.Ui.Nodes)
        {
            names.Add(n.Rect.name);
        }
        Assert.Equal(["BottomImage", "TopImage"], names);
        // Its order of 5 falls between the other two, so after a new Layout it must appear at
        // index 1 and not at the end.
        hidden.SetActive(true);
        host.Runtime.Ui.Layout();
        Assert.Equal(3, host.Runtime.Ui.Nodes.Length);
        Assert.Equal("HiddenImage", host.Runtime.Ui.Nodes[1].Rect.name);
    }
}
