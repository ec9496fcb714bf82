using System.Numerics;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Engine.UI;

/// <summary>
/// Where a widget sits inside its parent, in reference pixels of the 1280x720 canvas.
/// Coordinates run from the top left, y down (the same way the screen and GUI count).
/// Anchors are fractions of the parent rectangle (0..1); with anchorMin == anchorMax the widget keeps its
/// size and follows that point of the parent, with them apart it stretches between the two points.
/// The pivot (0..1 of the widget's own size) is the point placed at the anchor plus anchoredPosition;
/// rotation and scale of the object's transform turn and grow the widget about its pivot.
/// </summary>
public sealed class UiRect : Component
{
    private int _componentCount = -1;
    private Graphic? _graphic;
    private Selectable? _selectable;
    private Canvas? _canvas;
    private CanvasGroup? _group;
    private ScrollList? _scroll;
    private VerticalLayout? _layout;

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, reference pixels.</summary>
    public Vector2 anchoredPosition;

    /// <summary>Size, reference pixels; with stretched anchors, what is added to the anchors' span (negative insets).</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Both anchors at one point (reads anchorMin).</summary>
    public Vector2 anchor
    {
        get => anchorMin;
        set
        {
            anchorMin = value;
            anchorMax = value;
        }
    }

    /// <summary>The size the widget gets in its current parent, reference pixels (valid after a layout pass).</summary>
    public Vector2 size => new(rect.width, rect.height);

    /// <summary>Laid-out rectangle in reference pixels of its canvas (valid after a layout pass).</summary>
    public Rect rect { get; internal set; }

    /// <summary>Laid-out rectangle in window pixels, rotation and scale ignored (valid after a layout pass).</summary>
    public Rect screenRect { get; internal set; }

    /// <summary>Applies a placement (anchors, pivot, position and size) in one go.</summary>
    public void Set(in Place p)
    {
        anchorMin = p.AnchorMin;
        anchorMax = p.AnchorMax;
        pivot = p.Pivot;
        anchoredPosition = p.Position;
        sizeDelta = p.Size;
    }

    /// <summary>Moves the pivot without moving the widget (spinners and popups turn and grow about their centre).</summary>
    public void SetPivotKeepingPlace(Vector2 newPivot)
    {
        // With stretched anchors the size is only known after layout; point anchors carry it in sizeDelta.
        Vector2 size = anchorMin == anchorMax ? sizeDelta : new Vector2(rect.width, rect.height);
        anchoredPosition += (newPivot - pivot) * size;
        pivot = newPivot;
    }

    /// <summary>Computes this widget's rectangle inside a parent rectangle (reference pixels).</summary>
    public Rect Resolve(Rect parent)
    {
        float spanX = (anchorMax.X - anchorMin.X) * parent.width;
        float spanY = (anchorMax.Y - anchorMin.Y) * parent.height;
        float w = spanX + sizeDelta.X;
        float h = spanY + sizeDelta.Y;
        float px = parent.x + anchorMin.X * parent.width + pivot.X * spanX + anchoredPosition.X;
        float py = parent.y + anchorMin.Y * parent.height + pivot.Y * spanY + anchoredPosition.Y;
        return new Rect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }

    internal Graphic? CachedGraphic
    {
        get
        {
            Refresh();
            return _graphic;
        }
    }

    internal Selectable? CachedSelectable
    {
        get
        {
            Refresh();
            return _selectable;
        }
    }

    internal Canvas? CachedCanvas
    {
        get
        {
            Refresh();
            return _canvas;
        }
    }

    internal CanvasGroup? CachedGroup
    {
        get
        {
            Refresh();
            return _group;
        }
    }

    internal ScrollList? CachedScroll
    {
        get
        {
            Refresh();
            return _scroll;
        }
    }

    internal VerticalLayout? CachedLayout
    {
        get
        {
            Refresh();
            return _layout;
        }
    }

    // Component lists only grow or shrink when components are added or destroyed, so the count is a
    // cheap change detector that keeps the per-frame walk free of GetComponent searches.
    private void Refresh()
    {
        List<Component> list = gameObject.Components;
        if (list.Count == _componentCount)
        {
            return;
        }
        _componentCount = list.Count;
        _graphic = null;
        _selectable = null;
        _canvas = null;
        _group = null;
        _scroll = null;
        _layout = null;
        foreach (Component c in list)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            switch (c)
            {
                case Graphic g:
                    _graphic ??= g;
                    break;
                case Selectable s:
                    _selectable ??= s;
                    break;
                case Canvas cv:
                    _canvas ??= cv;
                    break;
                case CanvasGroup cg:
                    _group ??= cg;
                    break;
                case ScrollList sl:
                    _scroll ??= sl;
                    break;
                case VerticalLayout vl:
                    _layout ??= vl;
                    break;
            }
        }
    }
}

/// <summary>
/// A placement for a widget: anchors, pivot, anchored position and size, in reference pixels.
/// The factory methods read like the layout they make: Place.TopLeft(24, 24, 300, 48) is 24 px in from the
/// top left corner, Place.Fill(16) fills the parent less a 16 px margin.
/// </summary>
public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>Anchored to one point of the parent (ax, ay in 0..1) with the pivot at the same fraction of the widget.</summary>
    public static Place At(float ax, float ay, float x, float y, float w, float h) =>
        new(new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h));

    public static Place Center(float x, float y, float w, float h) => At(0.5f, 0.5f, x, y, w, h);
    public static Place TopLeft(float x, float y, float w, float h) => At(0f, 0f, x, y, w, h);
    public static Place TopCenter(float x, float y, float w, float h) => At(0.5f, 0f, x, y, w, h);
    public static Place TopRight(float x, float y, float w, float h) => At(1f, 0f, -x, y, w, h);
    public static Place MiddleLeft(float x, float y, float w, float h) => At(0f, 0.5f, x, y, w, h);
    public static Place MiddleRight(float x, float y, float w, float h) => At(1f, 0.5f, -x, y, w, h);
    public static Place BottomLeft(float x, float y, float w, float h) => At(0f, 1f, x, -y, w, h);
    public static Place BottomCenter(float x, float y, float w, float h) => At(0.5f, 1f, x, -y, w, h);
    public static Place BottomRight(float x, float y, float w, float h) => At(1f, 1f, -x, -y, w, h);

    /// <summary>Fills the parent, inset by the same margin on every side.</summary>
    public static Place Fill(float margin = 0f) => Insets(margin, margin, margin, margin);

    /// <summary>Fills the parent inset by left, top, right and bottom margins.</summary>
    public static Place Insets(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f),
            new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f), new Vector2(-(left + right), -(top + bottom)));

    /// <summary>A full-width strip at the top of the parent, height h, y from the top.</summary>
    public static Place TopStrip(float y, float h, float marginX = 0f) =>
        new(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(-2f * marginX, h));

    /// <summary>A full-width strip at the bottom of the parent, height h, y up from the bottom.</summary>
    public static Place BottomStrip(float y, float h, float marginX = 0f) =>
        new(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -y), new Vector2(-2f * marginX, h));
}
