using System.Numerics;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Engine.UI;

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
public sealed partial class UiSystem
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
