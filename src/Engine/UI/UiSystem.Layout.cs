/*
 * Walks the canvases depth first and writes a flat array of nodes in draw order, which hit
 * testing, focus and key handling then read by index. Layout resets the list and starts Visit on
 * each canvas's children; Visit resolves a rectangle, combines scale, alpha, group flags and
 * clipping in a Walk value, adds a node if there is something to draw, click or scroll, and
 * recurses. It also sets _scopeStart, the first index that focus may reach. Node indices hold only
 * until the next Layout.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Engine.UI;

// Layout of the canvases into this frame's nodes, and hit testing against them.
public sealed partial class UiSystem
{
    /// <summary>Lays out every active canvas for the runtime's current screen size and rebuilds Nodes.</summary>
    public void Layout()
    {
        // At least one pixel each way keeps the scale above zero for the divisions below, as when
        // a window reports size 0.
        int w = Math.Max(1, _rt.ScreenWidth);
        int h = Math.Max(1, _rt.ScreenHeight);
        // The tighter axis sets the scale and the other gains room. A 2560x1080 window gives
        // min(2, 1.5) = 1.5, so the canvas is about 1707x720 reference pixels.
        float scale = MathF.Min(w / Canvas.ReferenceWidth, h / Canvas.ReferenceHeight);
        Scale = scale;
        CanvasSize = new Vector2(w / scale, h / scale);
        _count = 0;
        _scopeStart = 0;
        var root = new Rect(0f, 0f, CanvasSize.X, CanvasSize.Y);
        for (int ci = 0; ci < _canvases.Count; ci++)
        {
            Canvas c = _canvases[ci];
            // A canvas nested in another is not a root here: Visit reaches it through the outer
            // canvas, and laying it out again would add its nodes twice.
            if (c.IsDestroyed || !c.isActiveAndEnabled || HasCanvasAbove(c.transform))
            {
                continue;
            }
            UiRect? r = c.GetComponent<UiRect>();
            if (r is not null)
            {
                r.rect = root;
                r.screenRect = new Rect(0f, 0f, w, h);
            }
            // Walk is a struct passed by value, so what Visit changes in it applies to that
            // object's subtree and never leaks to siblings.
            var ctx = new Walk { Offset = Vector2.Zero, Scale = 1f, Alpha = 1f, Interactable = true, Blocks = true, Canvas = ci };
            List<Transform> children = c.transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                Visit(children[i], root, ctx);
            }
        }
    }

    private static bool HasCanvasAbove(Transform t)
    {
        for (Transform? p = t.parent; p is not null; p = p.parent)
        {
            if (p.gameObject.GetComponent<Canvas>() is not null)
            {
                return true;
            }
        }
        return false;
    }

    private struct Walk
    {
        public Vector2 Offset;
        public float Scale;
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public Rect Clip;
        public bool HasClip;
        public Selectable? Owner;
        public int Canvas;
    }

    private void Visit(Transform t, Rect parentLocal, Walk ctx)
    {
        GameObject go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed)
        {
            return;
        }
        UiRect? r = go.GetComponent<UiRect>();
        // An object without a UiRect hands its parent's rectangle on unchanged, so plain grouping
        // objects do not disturb the layout.
        Rect local = r is null ? parentLocal : r.Resolve(parentLocal);

        // Scale about the pivot: canvas = offset + scale * local, composed down the hierarchy.
        Vector3 ls = t.localScale;
        // Only the y scale is read, and it applies to both axes.
        float k = ls.Y;
        Vector2 pivotLocal = r is null
            ? new Vector2(local.x + local.width * 0.5f, local.y + local.height * 0.5f)
            : new Vector2(local.x + r.pivot.X * local.width, local.y + r.pivot.Y * local.height);
        if (k != 1f)
        {
            // Moves the offset so that the pivot stays put. With offset 0, scale 1, pivot at 100
            // and k 0.5 the offset becomes 50, and 50 + 0.5 * 100 is 100 again. The offset must
            // change before ctx.Scale, because the formula needs the scale from above this object.
            ctx.Offset += ctx.Scale * pivotLocal * (1f - k);
            ctx.Scale *= k;
        }
        var canvasRect = new Rect(ctx.Offset.X + ctx.Scale * local.x, ctx.Offset.Y + ctx.Scale * local.y, ctx.Scale * local.width, ctx.Scale * local.height);
        float s = Scale;
        var screen = new Rect(canvasRect.x * s, canvasRect.y * s, canvasRect.width * s, canvasRect.height * s);

        Graphic? graphic = null;
        Selectable? sel = null;
        ScrollList? scroll = null;
        if (r is not null)
        {
            r.rect = canvasRect;
            r.screenRect = screen;
            CanvasGroup? g = r.CachedGroup;
            if (g is not null && !g.IsDestroyed)
            {
                // Group settings only tighten on the way down: alphas multiply and flags are
                // ANDed, so a child group cannot re-enable what an ancestor turned off.
                ctx.Alpha *= Mathf.Clamp01(g.alpha);
                ctx.Interactable &= g.interactable;
                ctx.Blocks &= g.blocksRaycasts;
            }
            graphic = r.CachedGraphic;
            if (graphic is not null && (graphic.IsDestroyed || !graphic.enabled))
            {
                graphic = null;
            }
            sel = r.CachedSelectable;
            if (sel is not null && (sel.IsDestroyed || !sel.enabled))
            {
                sel = null;
            }
            scroll = r.CachedScroll;
            if (scroll is not null && (scroll.IsDestroyed || !scroll.enabled))
            {
                scroll = null;
            }
            // Runs before the children are visited, so changes it makes to them count in this same
            // pass.
            r.CachedLayout?.Arrange(t);
        }
        if (sel is not null)
        {
            sel.GroupInteractable = ctx.Interactable;
            // Descendants inherit the nearest selectable above them, so a click on a button's
            // label or icon reaches the button.
            ctx.Owner = sel;
        }

        // Each of the three comes from the UiRect, so r is not null inside this block.
        if (graphic is not null || sel is not null || scroll is not null)
        {
            if (_count == _nodes.Length)
            {
                Array.Resize(ref _nodes, _nodes.Length * 2);
            }
            float rot = 0f;
            Quaternion q = t.localRotation;
            if (q.Z != 0f)
            {
                // The transform's z angle is counter-clockwise with y up; on a y-down screen that reads clockwise negative.
                rot = Mathf.DeltaAngle(0f, -t.localEulerAngles.Z);
            }
            // Kept apart from the node's Blocks, which a selectable also sets without a
            // raycast-target graphic. The backdrop test below must count graphics only.
            bool blocks = ctx.Blocks && graphic is not null && graphic.raycastTarget;
            _nodes[_count++] = new UiNode
            {
                Rect = r!,
                Graphic = graphic,
                Owner = ctx.Owner,
                Screen = screen,
                Scale = s * ctx.Scale,
                Alpha = ctx.Alpha,
                Rotation = rot,
                PivotScreen = (ctx.Offset + ctx.Scale * pivotLocal) * s,
                Clip = ctx.Clip,
                HasClip = ctx.HasClip,
                Blocks = blocks || (ctx.Blocks && sel is not null),
                Interactable = ctx.Owner is not null && ctx.Interactable && ctx.Owner.interactable,
                Scroll = scroll,
                CanvasIndex = ctx.Canvas,
            };
            // Half a pixel of slack absorbs rounding in the scaled edges. Labels and clipped
            // graphics never count as a backdrop.
            if (blocks && graphic is not Label && screen.x <= 0.5f && screen.y <= 0.5f &&
                screen.xMax >= _rt.ScreenWidth - 0.5f && screen.yMax >= _rt.ScreenHeight - 0.5f && !ctx.HasClip)
            {
                // _count has already moved past the backdrop, so the scope begins with the next
                // node drawn. A later backdrop overwrites this, leaving the topmost one in force.
                _scopeStart = _count;
            }
        }

        if (scroll is not null)
        {
            scroll.Prepare(local);
            // Set after the list's own node was stored, so the list clips its descendants but not
            // itself. Nested lists clip to the overlap.
            ctx.Clip = ctx.HasClip ? Intersect(ctx.Clip, screen) : screen;
            ctx.HasClip = true;
        }

        List<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i], local, ctx);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x);
        float y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax);
        float y1 = MathF.Min(a.yMax, b.yMax);
        // Rectangles that do not meet give size 0 instead of a negative one: spans 0 to 100 and
        // 150 to 200 yield x 150 and width max(0, -50) = 0.
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    // ---- hit testing ----------------------------------------------------------------------------------

    /// <summary>Index of the topmost node that stops the pointer at p (window pixels), or -1.</summary>
    public int HitTest(Vector2 p)
    {
        // Later nodes are drawn on top, so the search runs backwards. It covers the whole list,
        // not just the modal scope.
        for (int i = _count - 1; i >= 0; i--)
        {
            ref UiNode n = ref _nodes[i];
            if (!n.Blocks || !n.Screen.Contains(p) || (n.HasClip && !n.Clip.Contains(p)))
            {
                continue;
            }
            return i;
        }
        return -1;
    }

    /// <summary>The interactable selectable a click at p (window pixels) would reach, or null.</summary>
    public Selectable? SelectableAt(Vector2 p)
    {
        int i = HitTest(p);
        // Only the topmost blocking node is asked. If it has no owner or is not interactable the
        // result is null, and nothing beneath it is tried.
        return i >= 0 && _nodes[i].Interactable ? _nodes[i].Owner : null;
    }
}
