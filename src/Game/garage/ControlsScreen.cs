/*
 * Builds the key and gamepad binding window in code and runs the cycle that changes a binding.
 * Build lays out the cells and sliders and leaves the window hidden; Open refreshes and shows it.
 * Clicking a cell stores its action and slot in _listening, and Update then polls the input until
 * a press reaches Apply, Escape gives up, or the window closes. Apply asks Controls.Current
 * whether the press may be bound, saves on success and calls Fill to redraw. The bindings live in
 * Controls.Current; the screen keeps just its widgets and the pending cell.
 */
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Garage;

/// <summary>
/// The CONTROLS window (from the settings and from the race's pause window): every riding and menu action
/// with its two keys and its gamepad control. Clicking a cell waits for the new key (or gamepad control)
/// to be pressed; Escape gives up. A key or control another action of the same group uses is refused and
/// the screen says which action holds it. Steering sensitivity per device and the stick's dead zone are
/// sliders; RESET TO DEFAULTS puts everything back. Every change is saved at once.
/// </summary>
public sealed class ControlsScreen : MonoBehaviour
{
    /// <summary>
    /// Vertical step between action rows; cells are 6 units shorter, which leaves the gap between
    /// them.
    /// </summary>
    private const float RowHeight = 40f;

    public GameObject? window;
    public Label? status;
    /// <summary>
    /// Invoked last in Close, when the window is already hidden and ScreenOpen is false, so a
    /// handler can show another window straight away.
    /// </summary>
    public Action? closed;

    /// <summary>
    /// Keyed by action and slot (1 to 3). Column fills it, and Fill and Listen use it to find the
    /// button to relabel.
    /// </summary>
    private readonly Dictionary<(ControlAction, int), Button> _cells = [];
    private Slider? _keySteer, _padSteer, _deadZone;
    /// <summary>
    /// Null when no cell is waiting; in that state the menu-back control closes the screen instead
    /// of being considered for a binding.
    /// </summary>
    private (ControlAction Action, int Slot)? _listening;
    private bool _skipFrame;

    /// <summary>The action and slot (1, 2 keys; 3 gamepad) waiting for a press, if any.</summary>
    public (ControlAction Action, int Slot)? Listening => _listening;

    public static ControlsScreen Build(GameObject canvas)
    {
        UiWindow w = Ui.Window(canvas, "Controls Window", "CONTROLS", 1180f, 680f);
        ControlsScreen screen = w.Root.AddComponent<ControlsScreen>();
        screen.window = w.Root;
        GameObject panel = w.Panel;
        float x0 = UiTheme.SpaceL, x1 = 600f;
        // The two columns use opposite filters over the same list, so an action lands in one of
        // them and gets one button per slot.
        Column(panel, screen, "RIDING", x0, 70f, Controls.All.Where(a => !Controls.IsMenu(a)));
        // The returned y is the bottom of the menu rows, which keeps the sliders below them
        // however many there are: five actions would give 70 + 28 + 5 * 40 = 298, and the sliders'
        // title would sit at 312.
        float menuBottom = Column(panel, screen, "MENUS", x1, 70f, Controls.All.Where(Controls.IsMenu));

        float y = menuBottom + 14f;
        Ui.Label(panel, "Sensitivity Title", "STEERING", Place.TopLeft(x1, y, 300f, 24f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted, bold: true);
        y += 30f;
        screen._keySteer = SliderRow(panel, "Keyboard Steering", "Keyboard: steering speed", x1, y, 1f, 10f, v => screen.Set(c => c.KeyboardSteering = v));
        y += 40f;
        screen._padSteer = SliderRow(panel, "Pad Steering", "Gamepad: stick response", x1, y, 0.5f, 2f, v => screen.Set(c => c.PadSteering = v));
        y += 40f;
        screen._deadZone = SliderRow(panel, "Pad Dead Zone", "Gamepad: stick dead zone", x1, y, 0f, 0.5f, v => screen.Set(c => c.PadDeadZone = v));

        screen.status = Ui.Label(panel, "Controls Status", "", Place.BottomStrip(84f, 30f, UiTheme.SpaceL), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted, bold: true);
        Ui.Button(panel, "Controls Reset Button", "RESET TO DEFAULTS", Place.BottomLeft(UiTheme.SpaceL, 24f, 280f, UiTheme.ButtonHeight), screen.ResetToDefaults, ButtonStyle.Secondary, UiTheme.FontSmall);
        Ui.Button(panel, "Controls Done Button", "DONE", Place.BottomRight(UiTheme.SpaceL, 24f, 220f, UiTheme.ButtonHeight), screen.Close).AsCancel();
        w.Root.SetActive(false);
        return screen;
    }

    private static float Column(GameObject panel, ControlsScreen screen, string title, float x, float y, IEnumerable<ControlAction> actions)
    {
        Ui.Label(panel, title + " Title", title, Place.TopLeft(x, y, 170f, 24f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Accent, bold: true);
        Ui.Label(panel, title + " Key Head", "KEY", Place.TopLeft(x + 180f, y, 110f, 24f), UiTheme.FontCaption, TextAnchor.MiddleCenter, UiTheme.TextMuted, bold: true);
        Ui.Label(panel, title + " Alt Head", "ALT KEY", Place.TopLeft(x + 296f, y, 110f, 24f), UiTheme.FontCaption, TextAnchor.MiddleCenter, UiTheme.TextMuted, bold: true);
        Ui.Label(panel, title + " Pad Head", "GAMEPAD", Place.TopLeft(x + 412f, y, 150f, 24f), UiTheme.FontCaption, TextAnchor.MiddleCenter, UiTheme.TextMuted, bold: true);
        y += 28f;
        foreach (ControlAction a in actions)
        {
            Ui.Label(panel, "Action " + a, Controls.Label(a), Place.TopLeft(x, y, 175f, RowHeight - 4f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Text);
            for (int slot = 1; slot <= 3; slot++)
            {
                // The click handler runs long after the loop. Capturing slot itself would make
                // every cell ask for slot 4, the loop's final value, so each handler gets its own
                // copy.
                int s = slot;
                // Gives x + 180, x + 296 and x + 412 for slots 1, 2 and 3, the same offsets as the
                // headings above; change both together.
                float cx = x + 180f + (slot - 1) * 116f;
                Button b = Ui.Button(panel, "Bind " + a + " " + slot, "", Place.TopLeft(cx, y, slot == 3 ? 150f : 110f, RowHeight - 6f), () => screen.Listen(a, s),
                    ButtonStyle.Secondary, UiTheme.FontCaption);
                screen._cells[(a, slot)] = b;
            }
            y += RowHeight;
        }
        return y;
    }

    /// <summary>
    /// The slider starts at min as a placeholder; Fill puts in the stored value when the window
    /// opens.
    /// </summary>
    private static Slider SliderRow(GameObject panel, string name, string caption, float x, float y, float min, float max, Action<float> changed)
    {
        Ui.Label(panel, name + " Caption", caption, Place.TopLeft(x, y, 250f, 32f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Text);
        Label value = Ui.Label(panel, name + " Value", "", Place.TopLeft(x + 250f, y, 50f, 32f), UiTheme.FontSmall, TextAnchor.MiddleRight, UiTheme.Accent, bold: true);
        return Ui.Slider(panel, name + " Slider", Place.TopLeft(x + 312f, y + 4f, 240f, 26f), min, max, min, v =>
        {
            // Written before the change is passed on, so the number follows the slider even when
            // Set ignores the call during Fill.
            value.text = v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
            changed(v);
        });
    }

    /// <summary>
    /// True while Fill moves the sliders, so that their callbacks don't write back and save values
    /// that were only being displayed.
    /// </summary>
    private bool _filling;

    private void Set(Action<Controls> change)
    {
        if (_filling)
        {
            return;
        }
        // Looked up at each change, not captured in Build, so the edit goes to whichever Controls
        // is current.
        Controls c = Controls.Current;
        change(c);
        c.Save();
    }

    public void Open()
    {
        Controls.Current.ScreenOpen = true;
        _listening = null;
        Fill();
        Say("Click a key or gamepad cell, then press the new key or button.", UiTheme.TextMuted);
        window?.SetActive(true);
    }

    public void Close()
    {
        // Drops a pending capture, so reopening the screen doesn't resume waiting for a key.
        _listening = null;
        Controls.Current.ScreenOpen = false;
        window?.SetActive(false);
        closed?.Invoke();
    }

    /// <summary>Waits for the next key (slots 1 and 2) or gamepad control (slot 3) for the action.</summary>
    public void Listen(ControlAction a, int slot)
    {
        _listening = (a, slot);
        _skipFrame = true;
        UiSystemFocusClear();
        if (_cells.TryGetValue((a, slot), out Button? b))
        {
            b.label!.text = "press...";
        }
        Say("Press the new " + (slot == 3 ? "gamepad button, trigger or stick direction" : "key") + " for " + Controls.Label(a) + "  (Escape gives up)", UiTheme.Warning);
    }

    private static void UiSystemFocusClear() => GameRuntime.Current.Ui.SetFocus(null);

    public void ResetToDefaults()
    {
        Controls c = Controls.Current;
        c.ResetToDefaults();
        c.Save();
        _listening = null;
        Fill();
        Say("Every control is back to its default.", UiTheme.Success);
    }

    protected override void Update()
    {
        // Polling comes first so that CapturingKeys reflects this frame's outcome, such as a
        // binding just taken or the window just closed.
        Listen();
        // While a key is awaited, Escape gives up here instead of pressing DONE.
        GameRuntime.Current.Ui.CapturingKeys = _listening is not null && window is { activeSelf: true };
    }

    /// <summary>
    /// CapturingKeys belongs to the shared UI, not to this screen; left true after the window is
    /// hidden, it would go on holding keys back from other screens.
    /// </summary>
    protected override void OnDisable() => GameRuntime.Current.Ui.CapturingKeys = false;

    private void Listen()
    {
        if (window is not { activeSelf: true })
        {
            return;
        }
        if (_listening is not { } l)
        {
            // Back (Escape, or B on the pad) leaves the screen, as DONE does.
            if (Controls.Current.Down(ControlAction.MenuBack))
            {
                Close();
            }
            return;
        }
        if (_skipFrame)
        {
            // The click that chose the cell is not the new binding.
            _skipFrame = false;
            return;
        }
        InputState input = GameRuntime.Current.Input;
        // Tested before either kind of capture, so Escape cancels a gamepad cell too and is never
        // offered to Apply as a key. Fill then replaces the "press..." text with the stored
        // binding.
        if (input.GetKeyDown(KeyCode.Escape))
        {
            _listening = null;
            Fill();
            Say("Nothing changed.", UiTheme.TextMuted);
            return;
        }
        // A cell accepts only its own kind of device: slot 3 ignores keys, and slots 1 and 2
        // ignore the pad and any code that IsKeyboardKey rejects. An ignored press leaves the cell
        // waiting.
        if (l.Slot == 3)
        {
            if (input.FirstPadDown(out PadInput pad))
            {
                Apply(l.Action, 3, KeyCode.None, pad);
            }
        }
        else if (input.FirstKeyDown(out KeyCode key) && Controls.IsKeyboardKey(key))
        {
            Apply(l.Action, l.Slot, key, PadInput.None);
        }
    }

    /// <summary>Binds what was pressed, or says why not. Returns whether it was taken.</summary>
    public bool Apply(ControlAction a, int slot, KeyCode key, PadInput pad)
    {
        Controls c = Controls.Current;
        ControlAction? conflict;
        bool ok = slot == 3 ? c.TryBindPad(a, pad, out conflict) : c.TryBindKey(a, slot, key, out conflict);
        string what = slot == 3 ? Controls.PadName(pad) : Controls.KeyName(key);
        if (ok)
        {
            c.Save();
            _listening = null;
            Fill();
            Say(Controls.Label(a) + " is now on " + what + ".", UiTheme.Success);
            return true;
        }
        // A refusal leaves _listening set, so the cell stays on "press..." and the next press is
        // tried without another click. Nothing is saved.
        Say(what + " is already used by " + (conflict is { } o ? Controls.Label(o) : "another action") + ": not changed. Press another, or Escape.", UiTheme.Danger);
        return false;
    }

    private void Say(string text, Color colour)
    {
        if (status is not null)
        {
            status.text = text;
            status.color = colour;
        }
    }

    /// <summary>Shows every binding and slider value as stored.</summary>
    public void Fill()
    {
        Controls c = Controls.Current;
        foreach (((ControlAction a, int slot), Button b) in _cells)
        {
            InputBinding k = c.Binding(a);
            b.label!.text = slot switch
            {
                1 => Controls.KeyName(k.Key1),
                2 => Controls.KeyName(k.Key2),
                _ => Controls.PadName(k.Pad),
            };
        }
        // Only the slider assignments need the guard; the cell labels set above have no change
        // callback.
        _filling = true;
        if (_keySteer is not null)
        {
            _keySteer.value = c.KeyboardSteering;
        }
        if (_padSteer is not null)
        {
            _padSteer.value = c.PadSteering;
        }
        if (_deadZone is not null)
        {
            _deadZone.value = c.PadDeadZone;
        }
        _filling = false;
    }
}
