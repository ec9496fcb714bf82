using System.Globalization;
using System.Numerics;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Engine.Controls;

public enum InputScriptAction
{
    KeyDown,
    KeyUp,
    /// <summary>Key down now, up on the next frame.</summary>
    KeyPress,
    Mouse,
    MouseDown,
    MouseUp,
    /// <summary>Activates a button or toggle by object name through the UI model.</summary>
    Click,
    /// <summary>Sets the text of an input field by object name through the UI model.</summary>
    Type,
    /// <summary>Characters typed into whatever has focus.</summary>
    Chars,
    Scroll,
    /// <summary>Gamepad stick and trigger values (lx ly rx ry lt rt), connected from then on.</summary>
    Pad,
    /// <summary>A gamepad button (A, B, ..., DpadRight) held for one frame; the pad counts as connected from then on.</summary>
    PadPress,
    Quit,
    /// <summary>Holds the script's clock until an object of the name is shown; the run fails after the timeout.</summary>
    Wait,
}

/// <summary>One timed line of an input script.</summary>
public readonly record struct InputScriptEvent(
    double Time, InputScriptAction Action, KeyCode Key, Vector2 Position, int Button, string? Text, float[]? Values, int Line);

/// <summary>
/// A timed input replay for demos and tests. One event per line: seconds since the start, a verb, arguments.
/// <code>
/// # comments and blank lines are ignored
/// 0.5 keydown W          (key names as KeyCode: W, Space, LeftShift, UpArrow, Alpha1, Escape...)
/// 1.0 keyup W
/// 1.2 press Return       (down, then up a frame later)
/// 2.0 click Buy Bike Button          (the rest of the line is the object's name)
/// 2.2 type LoginEmail someone@example.com
/// 2.2 type "Login Email" someone@example.com   (quote a name that has spaces)
/// 2.3 chars hello        (typed characters)
/// 2.5 mouse 640 360      (pixels from the top left)
/// 3.0 mousedown 0
/// 3.1 mouseup 0
/// 3.2 scroll -1
/// 3.5 pad 0 1 0 0 0 0.8  (left x y, right x y, left trigger, right trigger)
/// 3.6 padpress A         (a pad button for one frame: A, B, X, Y, Start, DpadUp, ...)
/// 4.0 wait Race Complete Window 300  (hold the clock until it is shown; fail after 300 s, default 30)
/// 9.0 quit
/// </code>
/// Lines need not be in time order; they are sorted stably by time. A wait stops the script's clock, so the
/// times of later lines count from the moment the object appeared, as if the wait had taken no time.
/// </summary>
public sealed class InputScript
{
    private InputScript(InputScriptEvent[] events) => Events = events;

    public IReadOnlyList<InputScriptEvent> Events { get; }

    /// <summary>Parses a script; malformed lines are reported (with their line number) and the parse fails.</summary>
    public static bool TryParse(string text, out InputScript script, out List<string> errors)
    {
        ArgumentNullException.ThrowIfNull(text);
        errors = [];
        var events = new List<InputScriptEvent>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }
            line = line.Trim();
            if (line.Length == 0)
            {
                continue;
            }
            if (TryParseLine(line, i + 1, out InputScriptEvent e, out string? error))
            {
                events.Add(e);
            }
            else
            {
                errors.Add("line " + (i + 1).ToString(CultureInfo.InvariantCulture) + ": " + error + " (" + line + ")");
            }
        }
        InputScriptEvent[] sorted = [.. events.OrderBy(static e => e.Time)];
        script = new InputScript(sorted);
        return errors.Count == 0;
    }

    /// <summary>Parses or throws FormatException listing every bad line.</summary>
    public static InputScript Parse(string text) =>
        TryParse(text, out InputScript s, out List<string> errors) ? s : throw new FormatException(string.Join("; ", errors));

    /// <summary>Reads and parses a script file; false with a reason when it is missing or malformed.</summary>
    public static bool TryLoad(string path, out InputScript script, out List<string> errors)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            script = new InputScript([]);
            errors = ["cannot read " + path + ": " + e.Message];
            return false;
        }
        return TryParse(text, out script, out errors);
    }

    private static bool TryParseLine(string line, int lineNo, out InputScriptEvent e, out string? error)
    {
        e = default;
        error = null;
        string[] parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            error = "expected a time and a command";
            return false;
        }
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time) || time < 0)
        {
            error = "the time must be a number of seconds, 0 or more";
            return false;
        }
        string verb = parts[1].ToLowerInvariant();
        string rest = parts.Length > 2 ? parts[2].Trim() : "";
        switch (verb)
        {
            case "keydown":
            case "keyup":
            case "press":
            {
                if (!TryKey(rest, out KeyCode key))
                {
                    error = "unknown key '" + rest + "'";
                    return false;
                }
                InputScriptAction a = verb == "keydown" ? InputScriptAction.KeyDown : verb == "keyup" ? InputScriptAction.KeyUp : InputScriptAction.KeyPress;
                e = new InputScriptEvent(time, a, key, default, 0, null, null, lineNo);
                return true;
            }
            case "mouse":
            {
                float[]? v = Numbers(rest, 2);
                if (v is null)
                {
                    error = "mouse needs x and y in pixels";
                    return false;
                }
                e = new InputScriptEvent(time, InputScriptAction.Mouse, KeyCode.None, new Vector2(v[0], v[1]), 0, null, null, lineNo);
                return true;
            }
            case "mousedown":
            case "mouseup":
            {
                if (!int.TryParse(rest.Length == 0 ? "0" : rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out int b) || b is < 0 or > 2)
                {
                    error = "the mouse button must be 0, 1 or 2";
                    return false;
                }
                e = new InputScriptEvent(time, verb == "mousedown" ? InputScriptAction.MouseDown : InputScriptAction.MouseUp, KeyCode.None, default, b, null, null, lineNo);
                return true;
            }
            case "click":
                if (rest.Length == 0)
                {
                    error = "click needs an object name";
                    return false;
                }
                e = new InputScriptEvent(time, InputScriptAction.Click, KeyCode.None, default, 0, rest, null, lineNo);
                return true;
            case "type":
            {
                if (!TrySplitName(rest, out string name, out string text, out error))
                {
                    error ??= "type needs an object name and the text";
                    return false;
                }
                // Name and text travel together, split at the first newline (names hold no newline).
                e = new InputScriptEvent(time, InputScriptAction.Type, KeyCode.None, default, 0, name + "\n" + text, null, lineNo);
                return true;
            }
            case "wait":
            {
                string name = rest;
                float timeout = DefaultWaitSeconds;
                int lastSpace = rest.LastIndexOfAny([' ', '\t']);
                if (lastSpace > 0 && float.TryParse(rest[(lastSpace + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float t))
                {
                    if (!float.IsFinite(t) || t <= 0f)
                    {
                        error = "the wait's timeout must be seconds above 0";
                        return false;
                    }
                    timeout = t;
                    name = rest[..lastSpace].TrimEnd();
                }
                if (name.Length >= 2 && name[0] == '"' && name[^1] == '"')
                {
                    name = name[1..^1];
                }
                if (name.Length == 0)
                {
                    error = "wait needs an object name (and a timeout in seconds)";
                    return false;
                }
                e = new InputScriptEvent(time, InputScriptAction.Wait, KeyCode.None, default, 0, name, [timeout], lineNo);
                return true;
            }
            case "chars":
                e = new InputScriptEvent(time, InputScriptAction.Chars, KeyCode.None, default, 0, rest, null, lineNo);
                return true;
            case "scroll":
            {
                float[]? v = Numbers(rest, 1);
                if (v is null)
                {
                    error = "scroll needs an amount";
                    return false;
                }
                e = new InputScriptEvent(time, InputScriptAction.Scroll, KeyCode.None, new Vector2(0f, v[0]), 0, null, null, lineNo);
                return true;
            }
            case "pad":
            {
                float[]? v = Numbers(rest, 6);
                if (v is null)
                {
                    error = "pad needs six numbers: left x y, right x y, left trigger, right trigger";
                    return false;
                }
                e = new InputScriptEvent(time, InputScriptAction.Pad, KeyCode.None, default, 0, null, v, lineNo);
                return true;
            }
            case "padpress":
            {
                // Buttons only: the sticks and triggers are analogue and set with "pad".
                if (!Enum.TryParse(rest, ignoreCase: true, out PadInput button) || button is <= PadInput.None or > PadInput.DpadRight ||
                    int.TryParse(rest, out _))
                {
                    error = "padpress needs a gamepad button: A, B, X, Y, LeftBumper, RightBumper, Back, Start, DpadUp, DpadDown, DpadLeft, DpadRight";
                    return false;
                }
                e = new InputScriptEvent(time, InputScriptAction.PadPress, KeyCode.None, default, (int)button - 1, null, null, lineNo);
                return true;
            }
            case "quit":
                e = new InputScriptEvent(time, InputScriptAction.Quit, KeyCode.None, default, 0, null, null, lineNo);
                return true;
            default:
                error = "unknown command '" + parts[1] + "'";
                return false;
        }
    }

    /// <summary>How long a wait without its own timeout holds the script before the run fails.</summary>
    public const float DefaultWaitSeconds = 30f;

    /// <summary>An object name then the rest: the first word, or a name in double quotes that may hold spaces.</summary>
    private static bool TrySplitName(string s, out string name, out string rest, out string? error)
    {
        error = null;
        name = "";
        rest = "";
        if (s.Length == 0)
        {
            return false;
        }
        if (s[0] == '"')
        {
            int close = s.IndexOf('"', 1);
            if (close < 0)
            {
                error = "the quoted object name has no closing quote";
                return false;
            }
            name = s[1..close];
            rest = s[(close + 1)..].TrimStart();
            return name.Length > 0;
        }
        int space = s.IndexOfAny([' ', '\t']);
        name = space < 0 ? s : s[..space];
        rest = space < 0 ? "" : s[(space + 1)..].TrimStart();
        return true;
    }

    private static float[]? Numbers(string s, int count)
    {
        string[] p = s.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (p.Length != count)
        {
            return null;
        }
        var v = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (!float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
            {
                return null;
            }
        }
        return v;
    }

    /// <summary>A key by its KeyCode name (case-insensitive), or a single letter or digit.</summary>
    public static bool TryKey(string name, out KeyCode key)
    {
        key = KeyCode.None;
        if (name.Length == 0)
        {
            return false;
        }
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = KeyCode.Alpha0 + (name[0] - '0');
            return true;
        }
        return Enum.TryParse(name, ignoreCase: true, out key) && key != KeyCode.None && Enum.IsDefined(key) && !int.TryParse(name, out _);
    }
}

/// <summary>
/// Replays an InputScript into an InputFrame, frame by frame. Time is the sum of the frame times it was
/// given, so a replay under a fixed frame time is exactly repeatable. Events due by the start of a frame
/// apply before that frame runs.
/// </summary>
public sealed class InputScriptPlayer
{
    private readonly InputScript _script;
    private readonly List<KeyCode> _releaseNext = [];
    private ushort _padReleaseNext;
    private int _next;

    public InputScriptPlayer(InputScript script) => _script = script ?? throw new ArgumentNullException(nameof(script));

    /// <summary>Seconds of script time applied so far (time spent in waits does not count).</summary>
    public double Elapsed { get; private set; }

    /// <summary>Every event has been applied.</summary>
    public bool Finished => _next >= _script.Events.Count && _releaseNext.Count == 0 && _padReleaseNext == 0 && _waitFor is null;

    /// <summary>A "quit" line was reached.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>A wait ran out of time; the run should stop and report <see cref="FailureMessage"/>.</summary>
    public bool Failed => FailureMessage is not null;

    public string? FailureMessage { get; private set; }

    private string? _waitFor;
    private int _waitLine;
    private double _waitLeft;
    private double _waitTimeout;

    /// <summary>
    /// Applies the events due now to the frame, then advances the clock by dt (the time the coming frame takes).
    /// Clicks and field text go through the runtime's UI model; a missing widget logs a warning.
    /// </summary>
    public void Apply(InputFrame frame, GameRuntime runtime, float dt)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (KeyCode k in _releaseNext)
        {
            frame.Held.Remove(k);
        }
        _releaseNext.Clear();
        if (_padReleaseNext != 0)
        {
            frame.Gamepad = frame.Gamepad with { buttons = (ushort)(frame.Gamepad.buttons & ~_padReleaseNext) };
            _padReleaseNext = 0;
        }

        if (Failed)
        {
            return;
        }
        if (_waitFor is not null)
        {
            if (runtime.Find(_waitFor) is null)
            {
                _waitLeft -= Math.Max(0f, dt);
                if (_waitLeft <= 0)
                {
                    FailureMessage = "Input script line " + _waitLine.ToString(CultureInfo.InvariantCulture) + ": '" + _waitFor + "' was not shown within " +
                        _waitTimeout.ToString("0.###", CultureInfo.InvariantCulture) + " s.";
                    runtime.Log.Write(LogLevel.Error, FailureMessage);
                }
                return;
            }
            _waitFor = null;
        }

        IReadOnlyList<InputScriptEvent> events = _script.Events;
        while (_next < events.Count && events[_next].Time <= Elapsed + 1e-9)
        {
            InputScriptEvent e = events[_next++];
            if (e.Action == InputScriptAction.Wait && runtime.Find(e.Text!) is null)
            {
                // The clock stops here; the events after the wait run once the object is shown.
                _waitFor = e.Text;
                _waitLine = e.Line;
                _waitTimeout = e.Values![0];
                _waitLeft = _waitTimeout;
                Elapsed = e.Time;
                return;
            }
            switch (e.Action)
            {
                case InputScriptAction.KeyDown:
                    frame.Held.Add(e.Key);
                    break;
                case InputScriptAction.KeyUp:
                    frame.Held.Remove(e.Key);
                    break;
                case InputScriptAction.KeyPress:
                    frame.Held.Add(e.Key);
                    _releaseNext.Add(e.Key);
                    break;
                case InputScriptAction.Mouse:
                    frame.MousePosition = e.Position;
                    break;
                case InputScriptAction.MouseDown:
                    frame.Held.Add(KeyCode.Mouse0 + e.Button);
                    break;
                case InputScriptAction.MouseUp:
                    frame.Held.Remove(KeyCode.Mouse0 + e.Button);
                    break;
                case InputScriptAction.Click:
                    if (!UiSystem.Click(runtime, e.Text!))
                    {
                        runtime.Log.Write(LogLevel.Warning, "Input script line " + e.Line.ToString(CultureInfo.InvariantCulture) + ": no clickable widget named '" + e.Text + "'.");
                    }
                    break;
                case InputScriptAction.Type:
                {
                    int nl = e.Text!.IndexOf('\n', StringComparison.Ordinal);
                    string name = e.Text[..nl];
                    if (!UiSystem.Type(runtime, name, e.Text[(nl + 1)..]))
                    {
                        runtime.Log.Write(LogLevel.Warning, "Input script line " + e.Line.ToString(CultureInfo.InvariantCulture) + ": no input field named '" + name + "'.");
                    }
                    break;
                }
                case InputScriptAction.Chars:
                    frame.TypedChars.AddRange(e.Text!);
                    break;
                case InputScriptAction.Scroll:
                    frame.MouseScroll += e.Position;
                    break;
                case InputScriptAction.Pad:
                {
                    float[] v = e.Values!;
                    frame.Gamepad = frame.Gamepad with
                    {
                        connected = true,
                        leftStick = new Vector2(v[0], v[1]),
                        rightStick = new Vector2(v[2], v[3]),
                        leftTrigger = v[4],
                        rightTrigger = v[5],
                    };
                    break;
                }
                case InputScriptAction.PadPress:
                {
                    ushort bit = (ushort)(1 << e.Button);
                    frame.Gamepad = frame.Gamepad with { connected = true, buttons = (ushort)(frame.Gamepad.buttons | bit) };
                    _padReleaseNext |= bit;
                    break;
                }
                case InputScriptAction.Quit:
                    QuitRequested = true;
                    break;
            }
        }
        Elapsed += Math.Max(0f, dt);
    }
}
