using System.Numerics;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Engine.UI;

/// <summary>
/// Stacks its object's active children from the top, full width, in hierarchy order (standings, lobby lists).
/// Each child keeps its own height unless childHeight is set; with fitContent the object's height becomes the
/// stack's, which is what a ScrollList's content wants.
/// </summary>
public sealed class VerticalLayout : Component
{
    public float spacing = 6f;
    public float paddingLeft;
    public float paddingTop;
    public float paddingRight;
    public float paddingBottom;

    /// <summary>Height given to every child, reference pixels; 0 keeps each child's own height.</summary>
    public float childHeight;

    public bool fitContent = true;

    /// <summary>Stack height from the last layout pass, padding included.</summary>
    public float contentHeight { get; private set; }

    internal void Arrange(Transform t)
    {
        float y = paddingTop;
        int placed = 0;
        List<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].gameObject;
            if (!child.activeSelf || child.IsDestroyed)
            {
                continue;
            }
            UiRect? r = child.GetComponent<UiRect>();
            if (r is null)
            {
                continue;
            }
            if (placed > 0)
            {
                y += spacing;
            }
            float h = childHeight > 0f ? childHeight : r.sizeDelta.Y;
            r.anchorMin = new Vector2(0f, 0f);
            r.anchorMax = new Vector2(1f, 0f);
            r.pivot = new Vector2(0.5f, 0f);
            r.anchoredPosition = new Vector2((paddingLeft - paddingRight) * 0.5f, y);
            r.sizeDelta = new Vector2(-(paddingLeft + paddingRight), h);
            y += h;
            placed++;
        }
        contentHeight = y + paddingBottom;
        if (fitContent)
        {
            UiRect? own = t.gameObject.GetComponent<UiRect>();
            if (own is not null && own.anchorMin.Y == own.anchorMax.Y)
            {
                own.sizeDelta = new Vector2(own.sizeDelta.X, contentHeight);
            }
        }
    }
}

/// <summary>
/// A clipped viewport over a taller content object that scrolls with the mouse wheel while hovered, and
/// follows keyboard and gamepad focus so the focused row is always in view.
/// </summary>
public sealed class ScrollList : Behaviour
{
    private float _offset;

    /// <summary>The scrolled child, anchored to the viewport's top; usually carries a VerticalLayout.</summary>
    public UiRect? content;

    /// <summary>Reference pixels per wheel notch.</summary>
    public float scrollSensitivity = 48f;

    /// <summary>How far the content is scrolled up, reference pixels (0: top), clamped to the content.</summary>
    public float scrollOffset
    {
        get => _offset;
        set => _offset = Mathf.Clamp(value, 0f, maxOffset);
    }

    public float viewportHeight { get; internal set; }
    public float contentHeight { get; internal set; }
    public float maxOffset => MathF.Max(0f, contentHeight - viewportHeight);

    protected internal override void Awake()
    {
        if (GetComponent<UiRect>() is null)
        {
            gameObject.AddComponent<UiRect>();
        }
    }

    internal void Prepare(Rect viewport)
    {
        viewportHeight = viewport.height;
        if (content is null)
        {
            return;
        }
        content.CachedLayout?.Arrange(content.transform);
        contentHeight = content.sizeDelta.Y + (content.anchorMax.Y - content.anchorMin.Y) * viewport.height;
        _offset = Mathf.Clamp(_offset, 0f, maxOffset);
        content.anchorMin = new Vector2(0f, 0f);
        content.anchorMax = new Vector2(1f, 0f);
        content.pivot = new Vector2(0.5f, 0f);
        content.anchoredPosition = new Vector2(0f, -_offset);
    }

    /// <summary>Scrolls the least distance that shows a child rectangle (canvas reference pixels).</summary>
    public void ScrollIntoView(Rect child, Rect viewport)
    {
        if (child.y < viewport.y)
        {
            scrollOffset = _offset - (viewport.y - child.y);
        }
        else if (child.yMax > viewport.yMax)
        {
            scrollOffset = _offset + (child.yMax - viewport.yMax);
        }
    }
}
