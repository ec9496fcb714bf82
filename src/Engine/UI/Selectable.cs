using System.Numerics;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Engine.UI;

/// <summary>
/// State tints for a selectable's target graphic; multiplied into the graphic's own colour, so values above 1
/// brighten. Changes fade over fadeDuration seconds of unscaled time.
/// </summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.16f, 1.16f, 1.16f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(1.08f, 1.08f, 1.08f),
        disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.5f),
        fadeDuration = 0.08f,
    };
}

/// <summary>Visual state of a selectable, in priority order (disabled wins over pressed over hover...).</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// A widget the player can point at, focus and activate. The UI system sets the hover, pressed and focus
/// flags each frame; the widget reacts through the virtual hooks. Not interactable (itself, or through a
/// CanvasGroup above it) means no hover, no focus and no events.
/// </summary>
public abstract class Selectable : Behaviour
{
    private Color _tint = Color.white;
    private bool _tinted;

    public bool interactable = true;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>The graphic the state colours tint; the Ui builders set the widget's background image.</summary>
    public Graphic? targetGraphic;

    /// <summary>Whether Tab, arrows and the gamepad can move focus onto this widget.</summary>
    public bool navigable = true;

    public bool isHovered { get; internal set; }
    public bool isPressed { get; internal set; }
    public bool isFocused { get; internal set; }

    /// <summary>Gives this widget keyboard and gamepad focus (a menu's default button, the first field of a form).</summary>
    public void Select() => gameObject.Runtime.Ui.SetFocus(this, visible: this is not InputField);

    /// <summary>Interactable and not locked by a CanvasGroup above it (as of the last layout pass).</summary>
    public bool IsInteractable() => interactable && GroupInteractable && isActiveAndEnabled;

    internal bool GroupInteractable = true;

    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPressed && isHovered ? SelectionState.Pressed
        : isHovered ? SelectionState.Highlighted
        : isFocused ? SelectionState.Selected
        : SelectionState.Normal;

    /// <summary>The current, fading state tint (multiplied into targetGraphic's colour when drawn).</summary>
    public Color tint => _tint;

    protected internal override void Awake()
    {
        if (GetComponent<UiRect>() is null)
        {
            gameObject.AddComponent<UiRect>();
        }
        targetGraphic ??= GetComponent<Graphic>();
    }

    internal void UpdateTint(float unscaledDt, bool snap)
    {
        Color target = currentState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Selected => colors.selectedColor,
            _ => colors.normalColor,
        };
        // The first frame a widget is seen starts at its state colour; fading in from white would flash.
        if (snap || !_tinted || colors.fadeDuration <= 0f)
        {
            _tint = target;
            _tinted = true;
            return;
        }
        float t = Mathf.Clamp01(unscaledDt / colors.fadeDuration);
        _tint = new Color(_tint.r + (target.r - _tint.r) * t, _tint.g + (target.g - _tint.g) * t,
            _tint.b + (target.b - _tint.b) * t, _tint.a + (target.a - _tint.a) * t);
    }

    /// <summary>Click released inside, Enter while focused, or gamepad A.</summary>
    internal virtual void OnActivate()
    {
    }

    /// <summary>Pointer pressed on this widget, position in reference pixels of its canvas.</summary>
    internal virtual void OnPointerDown(Vector2 canvasPoint)
    {
    }

    /// <summary>Pointer moved while pressed on this widget.</summary>
    internal virtual void OnDrag(Vector2 canvasPoint)
    {
    }

    /// <summary>Arrow or d-pad while focused; return true to consume it (a slider steps), false to move focus.</summary>
    internal virtual bool OnMove(Vector2 direction) => false;

    internal virtual void OnFocus()
    {
    }

    internal virtual void OnBlur()
    {
    }
}

/// <summary>A push button: onClick runs when a click is released over it, on Enter while focused, or on gamepad A.</summary>
public sealed class Button : Selectable
{
    public Button()
    {
        onClick.Owner = this;
        onClick.Name = "onClick";
    }

    public UiEvent onClick { get; } = new();

    /// <summary>The caption (the Ui builder's "Label" child), if any.</summary>
    public Label? label;

    /// <summary>
    /// The button Escape (and the gamepad's B) presses: a window's close or cancel button, a screen's back
    /// button. Of those shown, the one drawn on top wins; an open window's own come before the screen's.
    /// </summary>
    public bool cancel;

    /// <summary>Raises onClick as a click would, if the button is interactable.</summary>
    public bool Press()
    {
        if (!IsInteractable())
        {
            return false;
        }
        onClick.Invoke();
        return true;
    }

    internal override void OnActivate() => Press();
}

/// <summary>Builder helpers for buttons.</summary>
public static class ButtonExtensions
{
    /// <summary>Makes the button the one Escape and the gamepad's B press (see <see cref="Button.cancel"/>); returns it.</summary>
    public static Button AsCancel(this Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.cancel = true;
        return button;
    }
}
