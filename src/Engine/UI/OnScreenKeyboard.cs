using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Engine.UI;

/// <summary>
/// Typing with a gamepad alone: the gamepad's Submit (A) on a text field opens this keyboard over the screen.
/// The d-pad or stick walks the keys, A types the focused key, B or DONE closes it and gives the focus back to
/// the field. Its top line shows the field's text as the field itself shows it (masked for a password), since
/// the keyboard may cover the field. Keys are plain buttons in a modal panel, so navigation and the focus ring
/// are the ones every other menu uses.
/// </summary>
public sealed class OnScreenKeyboard
{
    public const string ObjectName = "On-screen Keyboard";

    // Ten keys a row; the shifted rows give the symbols a password may want. E-mail's own characters
    // (@ . - _) sit on the unshifted rows.
    private static readonly string[] LowerRows = ["1234567890", "qwertyuiop", "asdfghjkl@", "zxcvbnm.-_"];
    private static readonly string[] UpperRows = ["!#$%&*+=?~", "QWERTYUIOP", "ASDFGHJKL@", "ZXCVBNM,'/"];

    private const float Key = 68f;
    private const float Gap = 8f;
    private const float Pad = 24f;
    private const float RowHeight = 54f;
    private const float PreviewHeight = 48f;

    private readonly GameObject _root;
    private readonly Label _preview;
    private readonly Label[] _keyLabels;
    private readonly Button[] _keys;
    private bool _shifted;

    private OnScreenKeyboard(InputField target)
    {
        Target = target;
        _root = Ui.Canvas(ObjectName, sortingOrder: 900);
        // Full-screen and blocking: the keys are the only controls navigation can reach while it is open.
        Ui.Backdrop(_root, "Backdrop", new Color(0f, 0f, 0f, 0.35f));
        int rows = LowerRows.Length;
        float width = 10f * Key + 9f * Gap + 2f * Pad;
        float height = Pad + PreviewHeight + Gap * 2f + (rows + 1) * RowHeight + rows * Gap + Pad;
        GameObject panel = Ui.Panel(_root, "Keyboard Panel", Place.BottomCenter(0f, 16f, width, height));
        GameObject field = Ui.Panel(panel, "Preview", Place.TopStrip(Pad, PreviewHeight, Pad), UiTheme.Field, UiTheme.RadiusField);
        _preview = Ui.Label(field, "Preview Text", "", Place.Fill(UiTheme.SpaceM), UiTheme.FontBody, TextAnchor.MiddleLeft, UiTheme.Text);
        _preview.ellipsis = true;

        _keys = new Button[rows * 10];
        _keyLabels = new Label[rows * 10];
        float top = Pad + PreviewHeight + Gap * 2f;
        for (int r = 0; r < rows; r++)
        {
            for (int k = 0; k < 10; k++)
            {
                int index = r * 10 + k;
                Button b = Ui.Button(panel, "Key " + LowerRows[r][k], LowerRows[r][k].ToString(),
                    Place.TopLeft(Pad + k * (Key + Gap), top + r * (RowHeight + Gap), Key, RowHeight), () => TypeKey(index), ButtonStyle.Secondary);
                _keys[index] = b;
                _keyLabels[index] = b.label!;
            }
        }
        float y = top + rows * (RowHeight + Gap);
        float wide = 2f * Key + Gap;
        Ui.Button(panel, "Key Shift", "SHIFT", Place.TopLeft(Pad, y, wide, RowHeight), ToggleShift, ButtonStyle.Secondary, UiTheme.FontSmall);
        Ui.Button(panel, "Key Space", "SPACE", Place.TopLeft(Pad + wide + Gap, y, 4f * Key + 3f * Gap, RowHeight), () => Type(" "),
            ButtonStyle.Secondary, UiTheme.FontSmall);
        Ui.Button(panel, "Key Delete", "DELETE", Place.TopLeft(Pad + 6f * (Key + Gap), y, wide, RowHeight), Delete, ButtonStyle.Secondary,
            UiTheme.FontSmall);
        Ui.Button(panel, "Key Done", "DONE", Place.TopLeft(Pad + 8f * (Key + Gap), y, wide, RowHeight), Close, ButtonStyle.Primary,
            UiTheme.FontSmall).AsCancel();
        Refresh();
    }

    /// <summary>The field the keys type into.</summary>
    public InputField Target { get; }

    public bool IsOpen => _root.activeInHierarchy;

    /// <summary>The key the focus starts on; tests read the others by object name ("Key q", "Key Done").</summary>
    public Button FirstKey => _keys[10];

    /// <summary>Opens a keyboard for field with the focus on its first letter.</summary>
    public static OnScreenKeyboard Open(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        var k = new OnScreenKeyboard(field);
        field.gameObject.Runtime.Ui.SetFocus(k.FirstKey);
        return k;
    }

    /// <summary>Closes the keyboard: the edit of its field ends (no submit) and the focus returns to the field.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        _root.SetActive(false);
        EngineObject.Destroy(_root);
        Target.EndEdit(submit: false);
        if (Target.IsInteractable())
        {
            Target.gameObject.Runtime.Ui.SetFocus(Target);
        }
    }

    private void TypeKey(int index)
    {
        Type((_shifted ? UpperRows : LowerRows)[index / 10][index % 10].ToString());
    }

    private void Type(string s)
    {
        Target.caretPosition = Target.text.Length;
        Target.Insert(s);
        Refresh();
    }

    private void Delete()
    {
        Target.caretPosition = Target.text.Length;
        Target.Backspace();
        Refresh();
    }

    private void ToggleShift()
    {
        _shifted = !_shifted;
        Refresh();
    }

    private void Refresh()
    {
        string[] rows = _shifted ? UpperRows : LowerRows;
        for (int i = 0; i < _keyLabels.Length; i++)
        {
            _keyLabels[i].text = rows[i / 10][i % 10].ToString();
        }
        string shown = Target.displayText;
        // Empty, it says what the field wants, as the field's own placeholder does.
        string hint = Target.placeholder?.text ?? "";
        _preview.text = shown.Length > 0 || hint.Length == 0 ? shown + "_" : hint;
        _preview.color = shown.Length > 0 || hint.Length == 0 ? UiTheme.Text : UiTheme.TextDim;
    }
}
