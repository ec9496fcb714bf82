using System.Runtime.CompilerServices;
using System.Text.Json;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Data;

/// <summary>Every action a player can bind: riding first, then the menus.</summary>
public enum ControlAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    HandBrake,
    Boost,
    ShiftUp,
    ShiftDown,
    Camera,
    Rescue,
    Pause,
    MenuUp,
    MenuDown,
    MenuLeft,
    MenuRight,
    MenuAccept,
    MenuBack,
    MenuNextField,
}

/// <summary>
/// The player's controls: each action's two keys and gamepad control, and steering sensitivity per device
/// (and the stick's dead zone), kept in &lt;data&gt;/controls.json. The engine's axes, "Jump" and menu
/// navigation read the same binding objects, so a rebinding is in force everywhere at once. Two actions of
/// one group (riding, menus) never share a key or a gamepad control: such a binding is refused.
/// A damaged file is moved aside with one log line and the defaults are used.
/// </summary>
public sealed class Controls
{
    public const string FileName = "controls.json";
    private const int FormatVersion = 1;

    private static readonly ConditionalWeakTable<GameRuntime, Controls> PerRuntime = new();

    private readonly InputState _input;
    private readonly InputBinding[] _bindings;
    private readonly string _path;

    public static readonly ControlAction[] All = Enum.GetValues<ControlAction>();

    /// <summary>The running game's controls, loaded from its data folder on first use.</summary>
    public static Controls Current => For(GameRuntime.Current);

    public static Controls For(GameRuntime rt) => PerRuntime.GetValue(rt, static r => new Controls(r.Input, Path.Combine(r.Paths.persistentDataPath, FileName)));

    private Controls(InputState input, string path)
    {
        _input = input;
        _path = path;
        InputMap m = input.Map;
        _bindings = new InputBinding[All.Length];
        _bindings[(int)ControlAction.Throttle] = m.VerticalPositive;
        _bindings[(int)ControlAction.Brake] = m.VerticalNegative;
        _bindings[(int)ControlAction.SteerLeft] = m.HorizontalNegative;
        _bindings[(int)ControlAction.SteerRight] = m.HorizontalPositive;
        _bindings[(int)ControlAction.HandBrake] = m.Jump;
        _bindings[(int)ControlAction.MenuUp] = m.NavigateUp;
        _bindings[(int)ControlAction.MenuDown] = m.NavigateDown;
        _bindings[(int)ControlAction.MenuLeft] = m.NavigateLeft;
        _bindings[(int)ControlAction.MenuRight] = m.NavigateRight;
        _bindings[(int)ControlAction.MenuAccept] = m.Submit;
        _bindings[(int)ControlAction.MenuBack] = m.Cancel;
        _bindings[(int)ControlAction.MenuNextField] = m.NextField;
        foreach (ControlAction a in All)
        {
            _bindings[(int)a] ??= new InputBinding(KeyCode.None, KeyCode.None, PadInput.None);
        }
        ResetToDefaults();
        Load();
    }

    /// <summary>The factory binding of an action (the pause key comes from the input record).</summary>
    public static InputBinding Default(ControlAction a) => a switch
    {
        ControlAction.Throttle => new(KeyCode.W, KeyCode.UpArrow, PadInput.RightTrigger),
        ControlAction.Brake => new(KeyCode.S, KeyCode.DownArrow, PadInput.LeftTrigger),
        ControlAction.SteerLeft => new(KeyCode.A, KeyCode.LeftArrow, PadInput.LeftStickLeft),
        ControlAction.SteerRight => new(KeyCode.D, KeyCode.RightArrow, PadInput.LeftStickRight),
        ControlAction.HandBrake => new(KeyCode.Space, KeyCode.None, PadInput.A),
        ControlAction.Boost => new(KeyCode.LeftShift, KeyCode.RightShift, PadInput.B),
        ControlAction.ShiftUp => new(KeyCode.PageUp, KeyCode.None, PadInput.RightBumper),
        ControlAction.ShiftDown => new(KeyCode.PageDown, KeyCode.None, PadInput.LeftBumper),
        ControlAction.Camera => new(KeyCode.C, KeyCode.None, PadInput.Y),
        // Y is the camera's; a rescue on the same button also switched the view.
        ControlAction.Rescue => new(KeyCode.Backspace, KeyCode.None, PadInput.X),
        ControlAction.Pause => new(GameData.Current.inputData.pauseKey, GameData.Current.inputData.altPauseKey, PadInput.Start),
        ControlAction.MenuUp => new(KeyCode.UpArrow, KeyCode.None, PadInput.DpadUp),
        ControlAction.MenuDown => new(KeyCode.DownArrow, KeyCode.None, PadInput.DpadDown),
        ControlAction.MenuLeft => new(KeyCode.LeftArrow, KeyCode.None, PadInput.DpadLeft),
        ControlAction.MenuRight => new(KeyCode.RightArrow, KeyCode.None, PadInput.DpadRight),
        ControlAction.MenuAccept => new(KeyCode.Return, KeyCode.KeypadEnter, PadInput.A),
        ControlAction.MenuBack => new(KeyCode.Escape, KeyCode.None, PadInput.B),
        ControlAction.MenuNextField => new(KeyCode.Tab, KeyCode.None, PadInput.None),
        _ => new(KeyCode.None, KeyCode.None, PadInput.None),
    };

    public const float DefaultKeyboardSteering = 3f;
    public const float DefaultPadSteering = 1f;
    public const float DefaultPadDeadZone = 0.1f;

    /// <summary>How fast held steering keys reach full lock, per second (1 .. 10).</summary>
    public float KeyboardSteering
    {
        get => _input.Sensitivity;
        set => _input.Sensitivity = Math.Clamp(float.IsFinite(value) ? value : DefaultKeyboardSteering, 1f, 10f);
    }

    /// <summary>Stick response: above 1 livelier near the centre, below 1 calmer (0.5 .. 2).</summary>
    public float PadSteering
    {
        get => _input.Map.StickSensitivity;
        set => _input.Map.StickSensitivity = Math.Clamp(float.IsFinite(value) ? value : DefaultPadSteering, 0.5f, 2f);
    }

    /// <summary>Stick travel ignored around the centre (0 .. 0.5).</summary>
    public float PadDeadZone
    {
        get => _input.Map.StickDeadZone;
        set => _input.Map.StickDeadZone = Math.Clamp(float.IsFinite(value) ? value : DefaultPadDeadZone, 0f, 0.5f);
    }

    private bool _screenOpen;
    private int _screenClosedFrame = -1;

    /// <summary>True while a controls screen is open, and on the frame it closes: the race does not take its keys as pause presses.</summary>
    public bool ScreenOpen
    {
        get => _screenOpen || _screenClosedFrame == Time.frameCount;
        set
        {
            if (_screenOpen && !value)
            {
                _screenClosedFrame = Time.frameCount;
            }
            _screenOpen = value;
        }
    }

    public InputBinding Binding(ControlAction a) => _bindings[(int)a];

    private static readonly InputBinding[] Factory = All.Select(a => a == ControlAction.Pause ? new InputBinding(KeyCode.Escape, KeyCode.P, PadInput.Start) : Default(a)).ToArray();

    /// <summary>The running game's binding of an action; the factory one where no game runs (bare component tests).</summary>
    public static InputBinding Of(ControlAction a) => GameRuntime.CurrentOrNull is { } rt ? For(rt).Binding(a) : Factory[(int)a];

    public bool Held(ControlAction a) => _input.Held(_bindings[(int)a]);

    public bool Down(ControlAction a) => _input.Down(_bindings[(int)a]);

    public static bool IsMenu(ControlAction a) => a >= ControlAction.MenuUp;

    public static string Label(ControlAction a) => a switch
    {
        ControlAction.Throttle => "Throttle",
        ControlAction.Brake => "Brake / reverse",
        ControlAction.SteerLeft => "Steer left",
        ControlAction.SteerRight => "Steer right",
        ControlAction.HandBrake => "Hand brake",
        ControlAction.Boost => "Boost",
        ControlAction.ShiftUp => "Shift up (manual)",
        ControlAction.ShiftDown => "Shift down (manual)",
        ControlAction.Camera => "Switch camera",
        ControlAction.Rescue => "Rescue (back on course)",
        ControlAction.Pause => "Pause",
        ControlAction.MenuUp => "Menu up",
        ControlAction.MenuDown => "Menu down",
        ControlAction.MenuLeft => "Menu left",
        ControlAction.MenuRight => "Menu right",
        ControlAction.MenuAccept => "Select",
        ControlAction.MenuBack => "Back",
        ControlAction.MenuNextField => "Next field",
        _ => a.ToString(),
    };

    /// <summary>The other action of the same group that already uses the key, if any.</summary>
    public ControlAction? KeyConflict(ControlAction a, KeyCode key)
    {
        foreach (ControlAction o in All)
        {
            if (o != a && IsMenu(o) == IsMenu(a) && _bindings[(int)o].Uses(key))
            {
                return o;
            }
        }
        return null;
    }

    public ControlAction? PadConflict(ControlAction a, PadInput pad)
    {
        foreach (ControlAction o in All)
        {
            if (o != a && IsMenu(o) == IsMenu(a) && pad != PadInput.None && _bindings[(int)o].Pad == pad)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>Puts key into slot 1 or 2 of the action; refused (false, with the action holding it) on a conflict.</summary>
    public bool TryBindKey(ControlAction a, int slot, KeyCode key, out ControlAction? conflict)
    {
        conflict = key == KeyCode.None ? null : KeyConflict(a, key);
        if (conflict is not null || !IsKeyboardKey(key))
        {
            return false;
        }
        InputBinding b = _bindings[(int)a];
        if (slot == 1)
        {
            b.Key1 = key;
            if (b.Key2 == key)
            {
                b.Key2 = KeyCode.None;
            }
        }
        else
        {
            b.Key2 = key;
            if (b.Key1 == key)
            {
                b.Key1 = KeyCode.None;
            }
        }
        return true;
    }

    /// <summary>Keys a binding may hold: the keyboard's (mouse buttons and the gamepad's key echoes are not keys).</summary>
    public static bool IsKeyboardKey(KeyCode key) => key != KeyCode.None && key < KeyCode.Mouse0;

    public bool TryBindPad(ControlAction a, PadInput pad, out ControlAction? conflict)
    {
        conflict = PadConflict(a, pad);
        if (conflict is not null)
        {
            return false;
        }
        _bindings[(int)a].Pad = pad;
        return true;
    }

    public void ResetToDefaults()
    {
        foreach (ControlAction a in All)
        {
            _bindings[(int)a].CopyFrom(Default(a));
        }
        KeyboardSteering = DefaultKeyboardSteering;
        PadSteering = DefaultPadSteering;
        PadDeadZone = DefaultPadDeadZone;
    }

    private sealed class Entry
    {
        public string key1 { get; set; } = "";
        public string key2 { get; set; } = "";
        public string pad { get; set; } = "";
    }

    private sealed class Document
    {
        public int version { get; set; } = FormatVersion;
        public Dictionary<string, Entry> bindings { get; set; } = [];
        public float keyboardSteering { get; set; } = DefaultKeyboardSteering;
        public float padSteering { get; set; } = DefaultPadSteering;
        public float padDeadZone { get; set; } = DefaultPadDeadZone;
    }

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    /// <summary>Writes the controls atomically; a failure is logged and the old file stays.</summary>
    public bool Save()
    {
        var doc = new Document { keyboardSteering = KeyboardSteering, padSteering = PadSteering, padDeadZone = PadDeadZone };
        foreach (ControlAction a in All)
        {
            InputBinding b = _bindings[(int)a];
            doc.bindings[a.ToString()] = new Entry { key1 = b.Key1.ToString(), key2 = b.Key2.ToString(), pad = b.Pad.ToString() };
        }
        return PlatformFiles.TryWriteAtomic(_path, JsonSerializer.Serialize(doc, Options), "controls");
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }
        Document? doc;
        try
        {
            doc = JsonSerializer.Deserialize<Document>(File.ReadAllText(_path), Options);
            if (doc is null || doc.version != FormatVersion || doc.bindings is null)
            {
                throw new JsonException("not a controls file of this version");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string? aside = PlatformFiles.MoveAside(_path);
            Debug.LogWarning("The controls file " + _path + " is damaged (" + e.Message + ")" + (aside is null ? "" : "; moved to " + aside) + ". Using the default controls.");
            return;
        }
        var missing = new List<ControlAction>();
        foreach (ControlAction a in All)
        {
            if (!doc.bindings.TryGetValue(a.ToString(), out Entry? e) || e is null)
            {
                missing.Add(a);
                continue;
            }
            if (Enum.TryParse(e.key1, out KeyCode k1) && Enum.TryParse(e.key2, out KeyCode k2) && Enum.TryParse(e.pad, out PadInput p) &&
                Enum.IsDefined(k1) && Enum.IsDefined(k2) && Enum.IsDefined(p))
            {
                _bindings[(int)a].Key1 = k1;
                _bindings[(int)a].Key2 = k2;
                _bindings[(int)a].Pad = p;
            }
            else
            {
                Debug.LogWarning("Controls: the binding of " + a + " in " + _path + " is not understood; its default is used.");
            }
        }
        // An action newer than the file keeps its default only where the player has not since given that key
        // or button to another action: the stored bindings win.
        foreach (ControlAction a in missing)
        {
            InputBinding b = _bindings[(int)a];
            if (KeyConflict(a, b.Key1) is not null)
            {
                b.Key1 = KeyCode.None;
            }
            if (KeyConflict(a, b.Key2) is not null)
            {
                b.Key2 = KeyCode.None;
            }
            if (PadConflict(a, b.Pad) is not null)
            {
                b.Pad = PadInput.None;
            }
        }
        KeyboardSteering = doc.keyboardSteering;
        PadSteering = doc.padSteering;
        PadDeadZone = doc.padDeadZone;
    }

    /// <summary>How a key reads on the screen.</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.None => "-",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.Return => "Enter",
        KeyCode.KeypadEnter => "Keypad Enter",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        _ => k.ToString(),
    };

    public static string PadName(PadInput p) => p switch
    {
        PadInput.None => "-",
        PadInput.LeftBumper => "LB",
        PadInput.RightBumper => "RB",
        PadInput.LeftTrigger => "LT (analogue)",
        PadInput.RightTrigger => "RT (analogue)",
        PadInput.LeftStickLeft => "Left stick left",
        PadInput.LeftStickRight => "Left stick right",
        PadInput.LeftStickUp => "Left stick up",
        PadInput.LeftStickDown => "Left stick down",
        PadInput.RightStickLeft => "Right stick left",
        PadInput.RightStickRight => "Right stick right",
        PadInput.RightStickUp => "Right stick up",
        PadInput.RightStickDown => "Right stick down",
        PadInput.DpadUp => "D-pad up",
        PadInput.DpadDown => "D-pad down",
        PadInput.DpadLeft => "D-pad left",
        PadInput.DpadRight => "D-pad right",
        PadInput.LeftStickPress => "L3",
        PadInput.RightStickPress => "R3",
        _ => p.ToString(),
    };
}
