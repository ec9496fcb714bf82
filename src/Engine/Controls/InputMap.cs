using ThrottleCircuit.Engine.Core;
namespace ThrottleCircuit.Engine.Controls;

/// <summary>
/// One control of a gamepad as a game binds it: a button, a d-pad direction, one direction of a stick, or
/// a trigger. Each reads 0..1 (buttons 0 or 1, sticks and triggers analogue), so any action can sit on any
/// control. Button numbers follow the GamepadState bits: A 0, B 1, X 2, Y 3, bumpers 4 and 5, Back 6,
/// Start 7, stick presses 8 and 9, d-pad 10 to 13.
/// </summary>
public enum PadInput : byte
{
    None = 0,
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStickPress, RightStickPress,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftStickLeft, LeftStickRight, LeftStickUp, LeftStickDown,
    RightStickLeft, RightStickRight, RightStickUp, RightStickDown,
    LeftTrigger, RightTrigger,
}

/// <summary>What one action is bound to: up to two keys and one gamepad control. Mutable so a settings screen can rebind it.</summary>
public sealed class InputBinding
{
    public InputBinding(KeyCode key1, KeyCode key2, PadInput pad)
    {
        Key1 = key1;
        Key2 = key2;
        Pad = pad;
    }

    public KeyCode Key1 { get; set; }
    public KeyCode Key2 { get; set; }
    public PadInput Pad { get; set; }

    public bool Uses(KeyCode k) => k != KeyCode.None && (Key1 == k || Key2 == k);

    public void CopyFrom(InputBinding other)
    {
        Key1 = other.Key1;
        Key2 = other.Key2;
        Pad = other.Pad;
    }

    public override string ToString() => Key1 + "/" + Key2 + "/" + Pad;
}

/// <summary>
/// The bindings the engine's named axes, buttons and UI navigation read: "Horizontal" from the two steering
/// bindings, "Vertical" from throttle and brake, "Jump" from its own, and the menus' moves, submit, cancel
/// and next-field. A game replaces the bindings' contents (never the objects) to rebind; the defaults are
/// the familiar ones (arrows and WASD, Space, Enter, Escape, Tab; left stick, triggers, A, B, d-pad).
/// </summary>
public sealed class InputMap
{
    public InputBinding HorizontalPositive { get; } = new(KeyCode.RightArrow, KeyCode.D, PadInput.LeftStickRight);
    public InputBinding HorizontalNegative { get; } = new(KeyCode.LeftArrow, KeyCode.A, PadInput.LeftStickLeft);
    public InputBinding VerticalPositive { get; } = new(KeyCode.UpArrow, KeyCode.W, PadInput.RightTrigger);
    public InputBinding VerticalNegative { get; } = new(KeyCode.DownArrow, KeyCode.S, PadInput.LeftTrigger);
    public InputBinding Jump { get; } = new(KeyCode.Space, KeyCode.None, PadInput.A);

    public InputBinding NavigateUp { get; } = new(KeyCode.UpArrow, KeyCode.None, PadInput.DpadUp);
    public InputBinding NavigateDown { get; } = new(KeyCode.DownArrow, KeyCode.None, PadInput.DpadDown);
    public InputBinding NavigateLeft { get; } = new(KeyCode.LeftArrow, KeyCode.None, PadInput.DpadLeft);
    public InputBinding NavigateRight { get; } = new(KeyCode.RightArrow, KeyCode.None, PadInput.DpadRight);
    public InputBinding Submit { get; } = new(KeyCode.Return, KeyCode.KeypadEnter, PadInput.A);
    public InputBinding Cancel { get; } = new(KeyCode.Escape, KeyCode.None, PadInput.B);
    public InputBinding NextField { get; } = new(KeyCode.Tab, KeyCode.None, PadInput.None);

    /// <summary>
    /// Stick travel (0..1) under which a stick direction reads 0, on top of the backend's own; the rest is
    /// rescaled to 0..1. None by default: the game sets the player's.
    /// </summary>
    public float StickDeadZone { get; set; }

    /// <summary>Gamepad steering: the stick's reading is raised to 1 / this power (above 1 livelier near centre, below 1 calmer).</summary>
    public float StickSensitivity { get; set; } = 1f;
}
