using System.Numerics;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Engine.UI;

/// <summary>One laid-out widget of the current frame, in draw order. Renderers read these; nothing here allocates.</summary>
public struct UiNode
{
    public UiRect Rect;

    /// <summary>The enabled graphic on the node's object, if any.</summary>
    public Graphic? Graphic;

    /// <summary>The selectable on the node's object or its nearest ancestor (what a hit here activates).</summary>
    public Selectable? Owner;

    /// <summary>Rectangle in window pixels (rotation not applied).</summary>
    public Rect Screen;

    /// <summary>Window pixels per reference pixel for this node (canvas scale times transform scale).</summary>
    public float Scale;

    /// <summary>Alpha multiplied down from CanvasGroups.</summary>
    public float Alpha;

    /// <summary>Clockwise degrees on screen, about the pivot (from the transform's z rotation).</summary>
    public float Rotation;

    /// <summary>Pivot in window pixels.</summary>
    public Vector2 PivotScreen;

    /// <summary>Scissor rectangle in window pixels, when HasClip (inside a ScrollList).</summary>
    public Rect Clip;
    public bool HasClip;

    /// <summary>The pointer stops at this node (a raycast-target graphic not switched off by a CanvasGroup).</summary>
    public bool Blocks;

    /// <summary>Owner is interactable here (itself and every CanvasGroup above).</summary>
    public bool Interactable;

    /// <summary>Set when the node is a ScrollList viewport (renderers draw its scroll bar).</summary>
    public ScrollList? Scroll;

    /// <summary>Index of the canvas (in draw order) this node belongs to.</summary>
    public int CanvasIndex;
}

/// <summary>
/// The screen-space UI of one runtime. Once per frame, right after the input snapshot, ProcessEvents lays
/// every active canvas out and turns the frame's pointer, keyboard and gamepad input into widget events;
/// renderers call Layout again before drawing so changes made by Update show in the same frame.
///
/// Draw order is hierarchy order: canvases by sortingOrder, then each canvas depth first, parents before
/// children and earlier siblings before later ones; the pointer goes to the topmost node, the last one drawn.
/// A raycast-target graphic that covers the whole window (a modal backdrop) also confines Tab and gamepad
/// navigation to what is drawn above it, so focus never wanders behind an open window.
/// </summary>
public sealed class UiSystem
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatRate = 0.04f;
    private const float NavRepeatDelay = 0.4f;
    private const float NavRepeatRate = 0.15f;
    /// <summary>GamepadState.buttons bits the UI reads as the d-pad (backends set them beside A, B, X, Y...).</summary>
    public const int DpadUp = 10;
    public const int DpadDown = 11;
    public const int DpadLeft = 12;
    public const int DpadRight = 13;

    private readonly GameRuntime _rt;
    private readonly List<Canvas> _canvases = new(8);
    private UiNode[] _nodes = new UiNode[256];
    private int _count;
    private int _enableCounter;
    private int _scopeStart;
    private KeyCode _repeatKey;
    private float _repeatTimer;
    private Vector2 _navDir;
    private float _navTimer;
    private bool _handlersRan;

    internal UiSystem(GameRuntime rt)
    {
        _rt = rt;
    }

    /// <summary>Window pixels per reference pixel: min(width / 1280, height / 720).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The canvas size in reference pixels (1280x720 for a 16:9 window, wider or taller otherwise).</summary>
    public Vector2 CanvasSize { get; private set; } = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    public Selectable? Focused { get; private set; }
    public Selectable? Hovered { get; private set; }
    public Selectable? Pressed { get; private set; }

    /// <summary>Focus was moved by keyboard or gamepad, so renderers show a focus ring (mouse users get none).</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Seconds of unscaled time the UI has run; drives caret blinking and fades.</summary>
    public float Time { get; private set; }

    /// <summary>The clipboard Ctrl+V and Ctrl+C use. The desktop sets the window's.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Measures text for placing the caret where a field is clicked; set by the renderer.</summary>
    public ITextMeasurer? TextMeasurer { get; set; }

    /// <summary>
    /// Set by a screen that waits for a key to bind: while it does, Escape and the gamepad's B are its own
    /// (giving up), not a press of the cancel button.
    /// </summary>
    public bool CapturingKeys { get; set; }

    /// <summary>Escape or B pressed a cancel button this frame: the key is spent (it must not also pause a race).</summary>
    public bool CancelPressed { get; private set; }

    /// <summary>The on-screen keyboard the gamepad opened last (closed once its field has its text).</summary>
    public OnScreenKeyboard? Keyboard { get; private set; }

    /// <summary>Whether the focused field wants text typed this frame (hosts may suppress key shortcuts).</summary>
    public bool IsEditingText => Focused is InputField f && f.IsInteractable();

    /// <summary>This frame's nodes in draw order.</summary>
    public ReadOnlySpan<UiNode> Nodes => _nodes.AsSpan(0, _count);

    /// <summary>Active canvases in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    // ---- static helpers for input scripts and tests --------------------------------------------------

    /// <summary>
    /// Activates the active, interactable button or toggle with this object name, as a click would.
    /// False (and nothing happens) when there is none, or it is hidden behind an open modal window.
    /// </summary>
    public static bool Click(GameRuntime rt, string objectName)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return rt.Ui.Click(objectName);
    }

    /// <summary>Replaces the text of the active input field with this name and ends its edit, as typing and Tab would.</summary>
    public static bool Type(GameRuntime rt, string objectName, string text)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return rt.Ui.Type(objectName, text);
    }

    public bool Click(string objectName)
    {
        Layout();
        int i = FindReachable(objectName);
        if (i < 0 || _nodes[i].Owner is not (Button or Toggle))
        {
            return false;
        }
        Activate(_nodes[i].Owner!);
        return true;
    }

    public bool Type(string objectName, string text)
    {
        Layout();
        int i = FindReachable(objectName);
        if (i < 0 || _nodes[i].Owner is not InputField f)
        {
            return false;
        }
        f.text = text;
        f.caretPosition = f.text.Length;
        f.EndEdit(submit: false);
        return true;
    }

    private int FindReachable(string objectName)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            ref UiNode n = ref _nodes[i];
            if (n.Owner is { } s && n.Interactable && ReferenceEquals(s.gameObject, n.Rect.gameObject) && s.name == objectName)
            {
                return i >= _scopeStart ? i : -1;
            }
        }
        return -1;
    }

    /// <summary>Moves keyboard focus (null clears it), ending the edit of a field that loses it.</summary>
    public void SetFocus(Selectable? s, bool visible = true)
    {
        if (s is not null && (!s.IsInteractable() || !s.navigable && s is not InputField))
        {
            s = null;
        }
        if (ReferenceEquals(s, Focused))
        {
            FocusVisible = visible && s is not null;
            return;
        }
        Selectable? old = Focused;
        Focused = s;
        FocusVisible = visible && s is not null;
        if (old is not null)
        {
            old.isFocused = false;
            Run(old, static x => x.OnBlur());
            if (old is InputField f && !old.IsDestroyed)
            {
                f.EndEdit(submit: false);
            }
        }
        if (s is not null)
        {
            s.isFocused = true;
            Run(s, static x => x.OnFocus());
            if (s is InputField f)
            {
                f.CaretTime = Time;
            }
            ScrollToFocused();
        }
    }

    // ---- registration ---------------------------------------------------------------------------------

    internal void Register(Canvas c)
    {
        if (c.Registered)
        {
            return;
        }
        c.Registered = true;
        c.EnableOrder = ++_enableCounter;
        _canvases.Add(c);
        Resort();
    }

    internal void Unregister(Canvas c)
    {
        if (!c.Registered)
        {
            return;
        }
        c.Registered = false;
        _canvases.Remove(c);
    }

    internal void Resort()
    {
        // Insertion sort: a handful of canvases, already nearly sorted, and no comparer allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.EnableOrder < b.EnableOrder);

    // ---- layout ---------------------------------------------------------------------------------------

    /// <summary>Lays out every active canvas for the runtime's current screen size and rebuilds Nodes.</summary>
    public void Layout()
    {
        int w = Math.Max(1, _rt.ScreenWidth);
        int h = Math.Max(1, _rt.ScreenHeight);
        float scale = MathF.Min(w / Canvas.ReferenceWidth, h / Canvas.ReferenceHeight);
        Scale = scale;
        CanvasSize = new Vector2(w / scale, h / scale);
        _count = 0;
        _scopeStart = 0;
        var root = new Rect(0f, 0f, CanvasSize.X, CanvasSize.Y);
        for (int ci = 0; ci < _canvases.Count; ci++)
        {
            Canvas c = _canvases[ci];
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
        Rect local = r is null ? parentLocal : r.Resolve(parentLocal);

        // Scale about the pivot: canvas = offset + scale * local, composed down the hierarchy.
        Vector3 ls = t.localScale;
        float k = ls.Y;
        Vector2 pivotLocal = r is null
            ? new Vector2(local.x + local.width * 0.5f, local.y + local.height * 0.5f)
            : new Vector2(local.x + r.pivot.X * local.width, local.y + r.pivot.Y * local.height);
        if (k != 1f)
        {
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
            r.CachedLayout?.Arrange(t);
        }
        if (sel is not null)
        {
            sel.GroupInteractable = ctx.Interactable;
            ctx.Owner = sel;
        }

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
            if (blocks && graphic is not Label && screen.x <= 0.5f && screen.y <= 0.5f &&
                screen.xMax >= _rt.ScreenWidth - 0.5f && screen.yMax >= _rt.ScreenHeight - 0.5f && !ctx.HasClip)
            {
                _scopeStart = _count;
            }
        }

        if (scroll is not null)
        {
            scroll.Prepare(local);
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
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    // ---- hit testing ----------------------------------------------------------------------------------

    /// <summary>Index of the topmost node that stops the pointer at p (window pixels), or -1.</summary>
    public int HitTest(Vector2 p)
    {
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
        return i >= 0 && _nodes[i].Interactable ? _nodes[i].Owner : null;
    }

    // ---- events ---------------------------------------------------------------------------------------

    /// <summary>Runs once per frame after the input snapshot: layout, pointer, keyboard and gamepad events.</summary>
    public void ProcessEvents()
    {
        float dt = _rt.Time.UnscaledDeltaTime;
        Time += dt;
        CancelPressed = false;
        Layout();
        DropStale();
        InputState input = _rt.Input;

        Vector2 mouse = input.MousePosition;
        int hitIndex = HitTest(mouse);
        Selectable? hit = hitIndex >= 0 && _nodes[hitIndex].Interactable ? _nodes[hitIndex].Owner : null;
        SetHovered(hit);
        Vector2 canvasPoint = mouse / Scale;

        if (input.GetMouseButtonDown(0))
        {
            Pressed = hit;
            // Fields and sliders keep focus after a click; buttons do not, so a clicked HUD button never turns
            // the arrow keys the bike steers with into menu navigation. Focus first: the press then places the caret.
            SetFocus(hit is InputField or Slider ? hit : null, visible: false);
            if (hit is not null)
            {
                hit.isPressed = true;
                Run(hit, canvasPoint, static (x, p) => x.OnPointerDown(p));
            }
        }
        else if (Pressed is not null && input.GetMouseButton(0))
        {
            Run(Pressed, canvasPoint, static (x, p) => x.OnDrag(p));
        }
        if (input.GetMouseButtonUp(0) && Pressed is not null)
        {
            Selectable p = Pressed;
            p.isPressed = false;
            Pressed = null;
            if (ReferenceEquals(p, hit) && p.IsInteractable() && p is not Slider)
            {
                Activate(p);
            }
        }

        if (input.MouseScroll.Y != 0f)
        {
            ScrollAt(mouse, input.MouseScroll.Y);
        }

        // A click handler may have closed its window or opened another; keys must see the screen as it is now.
        if (_handlersRan)
        {
            _handlersRan = false;
            Layout();
            DropStale();
        }
        ProcessKeyboard(input, dt);
        ProcessGamepad(input, dt);

        for (int i = 0; i < _count; i++)
        {
            Selectable? s = _nodes[i].Owner;
            if (s is not null && ReferenceEquals(s.gameObject, _nodes[i].Rect.gameObject))
            {
                s.UpdateTint(dt, snap: false);
            }
        }
    }

    private void SetHovered(Selectable? s)
    {
        if (ReferenceEquals(s, Hovered))
        {
            return;
        }
        if (Hovered is not null)
        {
            Hovered.isHovered = false;
        }
        Hovered = s;
        if (s is not null)
        {
            s.isHovered = true;
        }
    }

    // A widget hidden, destroyed, locked or covered by a modal window since last frame loses hover, press and
    // focus without events.
    private void DropStale()
    {
        if (Focused is not null && !IsReachable(Focused))
        {
            Focused.isFocused = false;
            Focused = null;
            FocusVisible = false;
        }
        if (Pressed is not null && !IsReachable(Pressed))
        {
            Pressed.isPressed = false;
            Pressed = null;
        }
        if (Hovered is not null && !IsReachable(Hovered))
        {
            Hovered.isHovered = false;
            Hovered = null;
        }
    }

    private bool IsReachable(Selectable s)
    {
        if (s.IsDestroyed || !s.IsInteractable())
        {
            return false;
        }
        // Only above the modal scope: a window opening over the focused widget takes the focus away from it.
        for (int i = _scopeStart; i < _count; i++)
        {
            if (ReferenceEquals(_nodes[i].Owner, s) && _nodes[i].Interactable)
            {
                return true;
            }
        }
        return false;
    }

    private void ScrollAt(Vector2 mouse, float wheel)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            ref UiNode n = ref _nodes[i];
            if (n.Scroll is { } sl && n.Screen.Contains(mouse) && (!n.HasClip || n.Clip.Contains(mouse)))
            {
                sl.scrollOffset -= wheel * sl.scrollSensitivity;
                return;
            }
        }
    }

    private void ProcessKeyboard(InputState input, float dt)
    {
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        InputMap map = input.Map;
        bool enter = input.KeyDown(map.Submit);

        if (input.KeyDown(map.NextField))
        {
            FocusNext(shift ? -1 : 1);
            return;
        }

        if (Focused is InputField field && field.IsInteractable())
        {
            if (enter)
            {
                SetFocusSilently(null);
                field.EndEdit(submit: true);
                return;
            }
            if (input.KeyDown(map.Cancel))
            {
                SetFocus(null);
                return;
            }
            if (ctrl && input.GetKeyDown(KeyCode.V))
            {
                string? paste = Clipboard.GetText();
                if (!string.IsNullOrEmpty(paste))
                {
                    field.Insert(paste);
                }
                field.CaretTime = Time;
            }
            else if (ctrl && input.GetKeyDown(KeyCode.C))
            {
                string? copy = field.CopyText();
                if (!string.IsNullOrEmpty(copy))
                {
                    Clipboard.SetText(copy);
                }
            }
            else if (!ctrl)
            {
                TypeChars(field, input.TypedChars);
            }
            EditKeys(field, input, dt);
            if (input.KeyDown(map.NavigateUp))
            {
                Navigate(new Vector2(0f, -1f));
            }
            else if (input.KeyDown(map.NavigateDown))
            {
                Navigate(new Vector2(0f, 1f));
            }
            return;
        }

        if (input.KeyDown(map.Cancel))
        {
            if (!PressCancel())
            {
                SetFocus(null);
            }
            return;
        }
        Vector2 dir = input.KeyDown(map.NavigateUp) ? new Vector2(0f, -1f)
            : input.KeyDown(map.NavigateDown) ? new Vector2(0f, 1f)
            : input.KeyDown(map.NavigateLeft) ? new Vector2(-1f, 0f)
            : input.KeyDown(map.NavigateRight) ? new Vector2(1f, 0f)
            : Vector2.Zero;
        if (Focused is null)
        {
            // Nothing focused yet: the first arrow press focuses the screen's (or the open window's) first control.
            if (dir != Vector2.Zero && ArrowKeysMayFocus())
            {
                FocusFirst();
            }
            return;
        }
        if (enter)
        {
            FocusVisible = true;
            Activate(Focused);
            return;
        }
        if (dir != Vector2.Zero)
        {
            Move(dir);
        }
    }

    /// <summary>
    /// Escape or B: presses the cancel button drawn on top within the current modal scope (an open window's
    /// own, else the screen's back button). False when there is none, or a screen is capturing keys.
    /// </summary>
    private bool PressCancel()
    {
        if (CapturingKeys)
        {
            return true;
        }
        for (int i = _count - 1; i >= _scopeStart; i--)
        {
            ref UiNode n = ref _nodes[i];
            if (n.Owner is Button { cancel: true } b && ReferenceEquals(b.gameObject, n.Rect.gameObject) && n.Interactable)
            {
                FocusVisible = false;
                SetFocus(null);
                Activate(b);
                CancelPressed = true;
                return true;
            }
        }
        return false;
    }

    // Arrow keys focus the first control of a canvas that allows it, and of any open window.
    private bool ArrowKeysMayFocus()
    {
        for (int i = _count - 1; i >= _scopeStart; i--)
        {
            if (_nodes[i].Owner is not null && _nodes[i].Interactable)
            {
                int ci = _nodes[i].CanvasIndex;
                return ci < _canvases.Count && (_canvases[ci].arrowKeysFocus || _scopeStart > 0);
            }
        }
        return false;
    }

    private void TypeChars(InputField field, IReadOnlyList<char> typed)
    {
        if (typed.Count == 0)
        {
            return;
        }
        Span<char> buf = stackalloc char[64];
        int n = 0;
        for (int i = 0; i < typed.Count && n < buf.Length; i++)
        {
            // Backends may report editing keys as control characters too; those are handled by key code only.
            if (!char.IsControl(typed[i]))
            {
                buf[n++] = typed[i];
            }
        }
        field.Insert(buf[..n]);
        field.CaretTime = Time;
    }

    private void EditKeys(InputField field, InputState input, float dt)
    {
        KeyCode pressed = input.GetKeyDown(KeyCode.Backspace) ? KeyCode.Backspace
            : input.GetKeyDown(KeyCode.Delete) ? KeyCode.Delete
            : input.GetKeyDown(KeyCode.LeftArrow) ? KeyCode.LeftArrow
            : input.GetKeyDown(KeyCode.RightArrow) ? KeyCode.RightArrow
            : KeyCode.None;
        if (pressed != KeyCode.None)
        {
            _repeatKey = pressed;
            _repeatTimer = RepeatDelay;
            EditKey(field, pressed);
        }
        else if (_repeatKey != KeyCode.None && input.GetKey(_repeatKey))
        {
            _repeatTimer -= dt;
            while (_repeatTimer <= 0f)
            {
                _repeatTimer += RepeatRate;
                EditKey(field, _repeatKey);
            }
        }
        else
        {
            _repeatKey = KeyCode.None;
        }
        if (input.GetKeyDown(KeyCode.Home))
        {
            field.caretPosition = 0;
            field.CaretTime = Time;
        }
        if (input.GetKeyDown(KeyCode.End))
        {
            field.caretPosition = field.text.Length;
            field.CaretTime = Time;
        }
    }

    private void EditKey(InputField field, KeyCode k)
    {
        switch (k)
        {
            case KeyCode.Backspace:
                field.Backspace();
                break;
            case KeyCode.Delete:
                field.DeleteForward();
                break;
            case KeyCode.LeftArrow:
                field.caretPosition--;
                break;
            case KeyCode.RightArrow:
                field.caretPosition++;
                break;
        }
        field.CaretTime = Time;
    }

    private void ProcessGamepad(InputState input, float dt)
    {
        GamepadState pad = input.Gamepad;
        if (!pad.connected)
        {
            _navDir = Vector2.Zero;
            return;
        }
        InputMap map = input.Map;
        Vector2 dir = input.PadValue(map.NavigateUp.Pad) > 0.5f ? new Vector2(0f, -1f)
            : input.PadValue(map.NavigateDown.Pad) > 0.5f ? new Vector2(0f, 1f)
            : input.PadValue(map.NavigateLeft.Pad) > 0.5f ? new Vector2(-1f, 0f)
            : input.PadValue(map.NavigateRight.Pad) > 0.5f ? new Vector2(1f, 0f)
            : Vector2.Zero;
        if (dir == Vector2.Zero && pad.leftStick.LengthSquared() > 0.25f)
        {
            // Stick y is up-positive; the screen counts down.
            dir = MathF.Abs(pad.leftStick.X) > MathF.Abs(pad.leftStick.Y)
                ? new Vector2(MathF.Sign(pad.leftStick.X), 0f)
                : new Vector2(0f, -MathF.Sign(pad.leftStick.Y));
        }
        bool fire = false;
        if (dir == Vector2.Zero)
        {
            _navDir = Vector2.Zero;
        }
        else if (dir != _navDir)
        {
            _navDir = dir;
            _navTimer = NavRepeatDelay;
            fire = true;
        }
        else
        {
            _navTimer -= dt;
            if (_navTimer <= 0f)
            {
                _navTimer += NavRepeatRate;
                fire = true;
            }
        }
        if (fire && PadNavigationAllowed())
        {
            if (Focused is null)
            {
                FocusFirst();
            }
            else
            {
                Move(dir);
            }
        }
        if (Focused is not null && input.PadDown(map.Submit))
        {
            FocusVisible = true;
            if (Focused is InputField f)
            {
                // A pad has no keys to type with: A on a field brings up the on-screen keyboard.
                Keyboard = OnScreenKeyboard.Open(f);
            }
            else
            {
                Activate(Focused);
            }
        }
        else if (input.PadDown(map.Cancel))
        {
            if (!PressCancel() && Focused is not null)
            {
                SetFocus(null);
            }
        }
    }

    private bool PadNavigationAllowed()
    {
        for (int i = _count - 1; i >= _scopeStart; i--)
        {
            if (_nodes[i].Owner is not null && _nodes[i].Interactable)
            {
                int ci = _nodes[i].CanvasIndex;
                return ci < _canvases.Count && _canvases[ci].gamepadNavigation;
            }
        }
        return false;
    }

    private void Move(Vector2 dir)
    {
        Selectable f = Focused!;
        bool consumed = false;
        try
        {
            consumed = f.OnMove(dir);
        }
        catch (Exception e)
        {
            Guard.Report(f, "OnMove", e);
        }
        if (!consumed)
        {
            Navigate(dir);
        }
        FocusVisible = true;
    }

    private bool IsCandidate(int i)
    {
        ref UiNode n = ref _nodes[i];
        return n.Owner is { navigable: true } s && n.Interactable && ReferenceEquals(s.gameObject, n.Rect.gameObject) && i >= _scopeStart;
    }

    private void FocusFirst()
    {
        for (int i = _scopeStart; i < _count; i++)
        {
            if (IsCandidate(i))
            {
                SetFocus(_nodes[i].Owner, visible: true);
                return;
            }
        }
    }

    /// <summary>Tab order is draw order within the current modal scope, wrapping at both ends.</summary>
    private void FocusNext(int step)
    {
        int current = -1;
        if (Focused is not null)
        {
            for (int i = _scopeStart; i < _count; i++)
            {
                if (ReferenceEquals(_nodes[i].Owner, Focused) && ReferenceEquals(Focused.gameObject, _nodes[i].Rect.gameObject))
                {
                    current = i;
                    break;
                }
            }
        }
        int span = _count - _scopeStart;
        if (span <= 0)
        {
            return;
        }
        int start = current >= 0 ? current : step > 0 ? _scopeStart - 1 : _count;
        for (int k = 1; k <= span; k++)
        {
            int i = start + step * k;
            i = _scopeStart + (((i - _scopeStart) % span) + span) % span;
            if (IsCandidate(i))
            {
                SetFocus(_nodes[i].Owner, visible: true);
                return;
            }
        }
    }

    /// <summary>Spatial navigation: the nearest candidate ahead in that direction, sideways distance weighted double.</summary>
    private void Navigate(Vector2 dir)
    {
        if (Focused is null)
        {
            FocusFirst();
            return;
        }
        UiRect? fr = Focused.GetComponent<UiRect>();
        if (fr is null)
        {
            return;
        }
        Vector2 from = Center(fr.screenRect);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = _scopeStart; i < _count; i++)
        {
            if (!IsCandidate(i) || ReferenceEquals(_nodes[i].Owner, Focused))
            {
                continue;
            }
            Vector2 v = Center(_nodes[i].Screen) - from;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f)
            {
                continue;
            }
            float side = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        if (best >= 0)
        {
            SetFocus(_nodes[best].Owner, visible: true);
        }
    }

    private static Vector2 Center(Rect r) => new(r.x + r.width * 0.5f, r.y + r.height * 0.5f);

    private void ScrollToFocused()
    {
        if (Focused is null)
        {
            return;
        }
        UiRect? fr = Focused.GetComponent<UiRect>();
        if (fr is null)
        {
            return;
        }
        for (Transform? p = Focused.transform.parent; p is not null; p = p.parent)
        {
            ScrollList? sl = p.gameObject.GetComponent<ScrollList>();
            UiRect? vr = p.gameObject.GetComponent<UiRect>();
            if (sl is not null && vr is not null)
            {
                sl.ScrollIntoView(fr.rect, vr.rect);
                return;
            }
        }
    }

    private void SetFocusSilently(Selectable? s)
    {
        if (Focused is not null)
        {
            Focused.isFocused = false;
        }
        Focused = s;
        FocusVisible = false;
    }

    private void Activate(Selectable s)
    {
        if (s.IsInteractable())
        {
            _handlersRan = true;
            Run(s, static x => x.OnActivate());
        }
    }

    private static void Run(Selectable s, Action<Selectable> call)
    {
        try
        {
            call(s);
        }
        catch (Exception e)
        {
            Guard.Report(s, "UI event", e);
        }
    }

    private static void Run(Selectable s, Vector2 p, Action<Selectable, Vector2> call)
    {
        try
        {
            call(s, p);
        }
        catch (Exception e)
        {
            Guard.Report(s, "UI event", e);
        }
    }
}
