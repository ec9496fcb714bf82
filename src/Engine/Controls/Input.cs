using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Engine.Controls;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Gamepad axes and buttons, already dead-zoned by the backend. Sticks are -1..1, triggers 0..1.</summary>
public struct GamepadState
{
    public bool connected;
    public Vector2 leftStick;
    public Vector2 rightStick;
    public float leftTrigger;
    public float rightTrigger;
    /// <summary>Buttons by index: 0 A, 1 B, 2 X, 3 Y, 4 LB, 5 RB, 6 Back, 7 Start, 8 L3, 9 R3.</summary>
    public ushort buttons;

    public readonly bool Button(int i) => (buttons & (1 << i)) != 0;
}

/// <summary>
/// What the input backend reports for one frame, before the engine derives edges and axes.
/// Backends: the Desktop window, the scripted replayer, tests poking it directly.
/// </summary>
public sealed class InputFrame
{
    public readonly HashSet<KeyCode> Held = [];
    public Vector2 MousePosition;
    public Vector2 MouseScroll;
    public Vector2 MouseDelta;
    public GamepadState Gamepad;
    /// <summary>Tilt stand-in: a gravity vector in device units (flat device is (0, 0, -1)).</summary>
    public Vector3? Acceleration;
    public readonly List<char> TypedChars = [];
}

/// <summary>
/// Per-frame input snapshot. Hosts call BeginFrame with the backend's state before the frame runs;
/// the engine keeps the previous frame to derive Down/Up edges and smooths keyboard axes.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _prev = [];
    private readonly HashSet<KeyCode> _down = [];
    private readonly HashSet<KeyCode> _up = [];
    private readonly List<Touch> _touches = [];
    private readonly List<char> _typed = [];
    private float _horizontal;
    private float _vertical;
    private Vector2 _lastMouse;
    private bool _haveMouse;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseScroll { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public GamepadState Gamepad { get; private set; }
    public Vector3 Acceleration { get; private set; } = new(0f, 0f, -1f);
    public IReadOnlyList<Touch> Touches => _touches;
    public IReadOnlyList<char> TypedChars => _typed;

    /// <summary>What the named axes, "Jump" and the UI's navigation are bound to (rebindable).</summary>
    public InputMap Map { get; } = new();

    /// <summary>Keyboard smoothing, units per second, the usual 3.</summary>
    public float Sensitivity { get; set; } = 3f;

    /// <summary>Mouse travel per pixel for "Mouse X"/"Mouse Y".</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    /// <summary>Tilt keys (used when no accelerometer stand-in is reported): how far they tip the device.</summary>
    public bool EmulateTouchWithMouse { get; set; } = true;

    public void BeginFrame(InputFrame frame, float unscaledDt)
    {
        _prev.Clear();
        _prev.UnionWith(_held);
        _held.Clear();
        _held.UnionWith(frame.Held);
        _down.Clear();
        _up.Clear();
        foreach (KeyCode k in _held)
        {
            if (!_prev.Contains(k))
            {
                _down.Add(k);
            }
        }
        foreach (KeyCode k in _prev)
        {
            if (!_held.Contains(k))
            {
                _up.Add(k);
            }
        }
        MouseDelta = _haveMouse ? frame.MousePosition - _lastMouse : Vector2.Zero;
        if (frame.MouseDelta != Vector2.Zero)
        {
            MouseDelta = frame.MouseDelta;
        }
        _lastMouse = frame.MousePosition;
        _haveMouse = true;
        MousePosition = frame.MousePosition;
        MouseScroll = frame.MouseScroll;
        _prevGamepad = Gamepad;
        Gamepad = frame.Gamepad;
        _typed.Clear();
        _typed.AddRange(frame.TypedChars);

        _horizontal = Smooth(_horizontal, KeyAxis(Map.HorizontalPositive, Map.HorizontalNegative), unscaledDt);
        _vertical = Smooth(_vertical, KeyAxis(Map.VerticalPositive, Map.VerticalNegative), unscaledDt);

        UpdateTouches();
        Acceleration = frame.Acceleration ?? TiltFromGamepadOrKeys();
    }

    private float KeyAxis(InputBinding positive, InputBinding negative) =>
        (KeyHeld(positive) ? 1f : 0f) - (KeyHeld(negative) ? 1f : 0f);

    /// <summary>The lowest-numbered key that went down this frame, if any (for "press the new key" screens).</summary>
    public bool FirstKeyDown(out KeyCode key)
    {
        key = KeyCode.None;
        foreach (KeyCode k in _down)
        {
            if (key == KeyCode.None || k < key)
            {
                key = k;
            }
        }
        return key != KeyCode.None;
    }

    /// <summary>The first gamepad control pushed past half travel this frame, if any.</summary>
    public bool FirstPadDown(out PadInput pad)
    {
        for (PadInput p = PadInput.A; p <= PadInput.RightTrigger; p++)
        {
            if (PadValue(Gamepad, p) > 0.5f && PadValue(_prevGamepad, p) <= 0.5f)
            {
                pad = p;
                return true;
            }
        }
        pad = PadInput.None;
        return false;
    }

    /// <summary>One of the binding's keys is held.</summary>
    public bool KeyHeld(InputBinding b) => (b.Key1 != KeyCode.None && _held.Contains(b.Key1)) || (b.Key2 != KeyCode.None && _held.Contains(b.Key2));

    /// <summary>One of the binding's keys went down this frame.</summary>
    public bool KeyDown(InputBinding b) => (b.Key1 != KeyCode.None && _down.Contains(b.Key1)) || (b.Key2 != KeyCode.None && _down.Contains(b.Key2));

    /// <summary>The binding's gamepad control crossed half travel this frame.</summary>
    public bool PadDown(InputBinding b) => b.Pad != PadInput.None && PadValue(Gamepad, b.Pad) > 0.5f && PadValue(_prevGamepad, b.Pad) <= 0.5f;

    /// <summary>Held by a key or by its gamepad control past half travel.</summary>
    public bool Held(InputBinding b) => KeyHeld(b) || (b.Pad != PadInput.None && PadValue(Gamepad, b.Pad) > 0.5f);

    /// <summary>Pressed this frame by a key or the gamepad.</summary>
    public bool Down(InputBinding b) => KeyDown(b) || PadDown(b);

    /// <summary>0..1: 1 while a key is held, else how far the gamepad control is pushed.</summary>
    public float Value(InputBinding b) => KeyHeld(b) ? 1f : PadValue(b.Pad);

    /// <summary>How far a gamepad control is pushed, 0..1 (sticks past the map's dead zone and shaped by its sensitivity).</summary>
    public float PadValue(PadInput p) => PadValue(Gamepad, p);

    private float PadValue(in GamepadState g, PadInput p)
    {
        if (!g.connected)
        {
            return 0f;
        }
        return p switch
        {
            PadInput.None => 0f,
            >= PadInput.A and <= PadInput.DpadRight => g.Button(p - PadInput.A) ? 1f : 0f,
            PadInput.LeftStickLeft => Stick(-g.leftStick.X),
            PadInput.LeftStickRight => Stick(g.leftStick.X),
            PadInput.LeftStickUp => Stick(g.leftStick.Y),
            PadInput.LeftStickDown => Stick(-g.leftStick.Y),
            PadInput.RightStickLeft => Stick(-g.rightStick.X),
            PadInput.RightStickRight => Stick(g.rightStick.X),
            PadInput.RightStickUp => Stick(g.rightStick.Y),
            PadInput.RightStickDown => Stick(-g.rightStick.Y),
            PadInput.LeftTrigger => Math.Clamp(g.leftTrigger, 0f, 1f),
            PadInput.RightTrigger => Math.Clamp(g.rightTrigger, 0f, 1f),
            _ => 0f,
        };
    }

    private float Stick(float v)
    {
        float dz = Math.Clamp(Map.StickDeadZone, 0f, 0.9f);
        if (!(v > dz))
        {
            return 0f;
        }
        float t = Math.Min(1f, (v - dz) / (1f - dz));
        float k = Map.StickSensitivity;
        return k > 0f && k != 1f ? MathF.Pow(t, 1f / k) : t;
    }

    private float PadAxis(InputBinding positive, InputBinding negative) =>
        Gamepad.connected ? PadValue(positive.Pad) - PadValue(negative.Pad) : 0f;

    private float Smooth(float current, float target, float dt)
    {
        // Snap through zero when reversing, like the familiar keyboard axis.
        if (target != 0f && MathF.Sign(target) != MathF.Sign(current) && current != 0f)
        {
            current = 0f;
        }
        return Mathf.MoveTowards(current, target, Sensitivity * dt);
    }

    private void UpdateTouches()
    {
        _touches.Clear();
        if (!EmulateTouchWithMouse)
        {
            return;
        }
        bool held = _held.Contains(KeyCode.Mouse0);
        bool down = _down.Contains(KeyCode.Mouse0);
        bool up = _up.Contains(KeyCode.Mouse0);
        if (held || up)
        {
            _touches.Add(new Touch
            {
                fingerId = 0,
                position = ToBottomLeft(MousePosition),
                deltaPosition = new Vector2(MouseDelta.X, -MouseDelta.Y),
                phase = down ? TouchPhase.Began : up ? TouchPhase.Ended : MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
            });
        }
    }

    /// <summary>Screen height used to flip touch positions (touches count from the bottom left).</summary>
    public float ScreenHeight { get; set; } = 720f;

    private Vector2 ToBottomLeft(Vector2 topLeft) => new(topLeft.X, ScreenHeight - topLeft.Y);

    private Vector3 TiltFromGamepadOrKeys()
    {
        // A right stick stands in for tipping a phone; I/K/J/L do the same from the keyboard.
        Vector2 tilt = Gamepad.connected ? Gamepad.rightStick : Vector2.Zero;
        if (_held.Contains(KeyCode.J))
        {
            tilt.X -= 1f;
        }
        if (_held.Contains(KeyCode.L))
        {
            tilt.X += 1f;
        }
        if (_held.Contains(KeyCode.I))
        {
            tilt.Y += 1f;
        }
        if (_held.Contains(KeyCode.K))
        {
            tilt.Y -= 1f;
        }
        tilt = new Vector2(Math.Clamp(tilt.X, -1f, 1f), Math.Clamp(tilt.Y, -1f, 1f));
        // Flat device: (0, 0, -1). Tipping moves gravity into x/y, keeping the vector unit length.
        float z = -MathF.Sqrt(MathF.Max(0f, 1f - 0.5f * (tilt.X * tilt.X + tilt.Y * tilt.Y)));
        return new Vector3(tilt.X * 0.7071f, tilt.Y * 0.7071f, z);
    }

    internal void EndFrame()
    {
    }

    public bool GetKey(KeyCode k) => _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _down.Contains(k);
    public bool GetKeyUp(KeyCode k) => _up.Contains(k);

    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Stronger(PadAxis(Map.HorizontalPositive, Map.HorizontalNegative), _horizontal),
        "Vertical" => Stronger(PadAxis(Map.VerticalPositive, Map.VerticalNegative), _vertical),
        "Mouse X" => MouseDelta.X * MouseAxisScale,
        "Mouse Y" => -MouseDelta.Y * MouseAxisScale,
        "Mouse ScrollWheel" => MouseScroll.Y,
        _ => 0f,
    };

    // The gamepad wins while it is pushed further than the keyboard's smoothed value.
    private static float Stronger(float pad, float keys) => MathF.Abs(pad) > MathF.Abs(keys) ? pad : keys;

    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => Raw(PadAxis(Map.HorizontalPositive, Map.HorizontalNegative), KeyAxis(Map.HorizontalPositive, Map.HorizontalNegative)),
        "Vertical" => Raw(PadAxis(Map.VerticalPositive, Map.VerticalNegative), KeyAxis(Map.VerticalPositive, Map.VerticalNegative)),
        _ => GetAxis(name),
    };

    private static float Raw(float pad, float keys) => MathF.Abs(pad) > 0.01f ? pad : keys;

    public bool GetButton(string name) => name switch
    {
        "Jump" => Held(Map.Jump),
        "Fire1" => _held.Contains(KeyCode.LeftControl) || _held.Contains(KeyCode.Mouse0),
        _ => false,
    };

    private GamepadState _prevGamepad;

    /// <summary>Down edge of a named button.</summary>
    public bool GetButtonDown(string name) => name switch
    {
        "Jump" => Down(Map.Jump),
        _ => false,
    };

    /// <summary>Down edge of a gamepad button by index.</summary>
    public bool GetGamepadButtonDown(int i) => Gamepad.Button(i) && !_prevGamepad.Button(i);

    public bool GetMouseButton(int button) => _held.Contains(KeyCode.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => _down.Contains(KeyCode.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => _up.Contains(KeyCode.Mouse0 + button);
}

/// <summary>Static input facade over the current runtime's snapshot.</summary>
public static class Input
{
    private static InputState S => GameRuntime.Current.Input;

    // While the player types into a text field, letters belong to the field, not to the game's key bindings.
    private static bool Typing => GameRuntime.Current.Ui.IsEditingText;

    public static bool GetKey(KeyCode k) => !Typing && S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => !Typing && S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);

    /// <summary>Mouse position in pixels from the bottom left of the screen.</summary>
    public static Vector3 mousePosition => new(S.MousePosition.X, S.ScreenHeight - S.MousePosition.Y, 0f);
    public static int touchCount => S.Touches.Count;
    public static Touch GetTouch(int i) => S.Touches[i];
    public static Vector3 acceleration => S.Acceleration;
    public static GamepadState gamepad => S.Gamepad;
    public static bool anyKey => S.Touches.Count > 0 || S.GetMouseButton(0);
}
