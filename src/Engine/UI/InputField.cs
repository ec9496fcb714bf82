using ThrottleCircuit.Engine.Timing;
namespace ThrottleCircuit.Engine.UI;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum ContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>An e-mail address: printable characters without spaces.</summary>
    Email,
    /// <summary>Any printable character, shown as asteriskChar; never copied to the clipboard.</summary>
    Password,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
}

/// <summary>
/// A single-line text field. Click or Tab to focus; typing, Backspace, Delete, Left, Right, Home, End and
/// Ctrl+V edit at the caret; Enter ends editing and submits (onEndEdit, onSubmit, then submitButton);
/// Escape, Tab or a click elsewhere ends editing (onEndEdit). text always holds what was typed; a password
/// field shows only mask characters (displayText), so the clear text never reaches the screen or the clipboard.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private string _display = "";
    private int _caret;
    private ContentType _contentType;
    private char _asterisk = '•';

    public InputField()
    {
        onValueChanged.Owner = this;
        onValueChanged.Name = "onValueChanged";
        onEndEdit.Owner = this;
        onEndEdit.Name = "onEndEdit";
        onSubmit.Owner = this;
        onSubmit.Name = "onSubmit";
    }

    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();
    public UiEvent<string> onSubmit { get; } = new();

    /// <summary>Shows displayText.</summary>
    public Label? textComponent;

    /// <summary>Shown while the field is empty.</summary>
    public Label? placeholder;

    /// <summary>Pressed after onSubmit when Enter is pressed in this field (a form's main button).</summary>
    public Button? submitButton;

    /// <summary>Maximum length in characters; 0: no limit.</summary>
    public int characterLimit;

    public ContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            Refresh();
        }
    }

    public char asteriskChar
    {
        get => _asterisk;
        set
        {
            _asterisk = value;
            Refresh();
        }
    }

    /// <summary>The value as typed (never masked). Setting it clips to characterLimit and raises onValueChanged on change.</summary>
    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>What the field shows: the text, or one mask character per character for passwords.</summary>
    public string displayText => _display;

    /// <summary>Caret index into text, 0..text.Length.</summary>
    public int caretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Whether the field is focused for typing.</summary>
    public bool isEditing => isFocused;

    /// <summary>UI time of the last caret move or focus, so renderers keep the caret lit while typing.</summary>
    public float CaretTime { get; internal set; }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            value = value[..characterLimit];
        }
        if (value == _text)
        {
            return;
        }
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        if (notify)
        {
            onValueChanged.Invoke(_text);
        }
    }

    private void Refresh()
    {
        _display = _contentType == ContentType.Password && _text.Length > 0 ? new string(_asterisk, _text.Length) : _text;
        if (textComponent is not null)
        {
            textComponent.text = _display;
        }
        if (placeholder is not null)
        {
            placeholder.enabled = _text.Length == 0;
        }
    }

    /// <summary>Whether c may be typed at index at of the current text.</summary>
    public bool Accepts(char c, int at)
    {
        if (char.IsControl(c) || char.IsSurrogate(c))
        {
            return false;
        }
        return _contentType switch
        {
            ContentType.Email => !char.IsWhiteSpace(c),
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !_text.StartsWith('-')),
            _ => true,
        };
    }

    /// <summary>Types characters at the caret, dropping those the content type refuses or past the limit.</summary>
    public void Insert(ReadOnlySpan<char> chars)
    {
        if (chars.IsEmpty)
        {
            return;
        }
        Span<char> buffer = chars.Length <= 256 ? stackalloc char[chars.Length] : new char[chars.Length];
        int n = 0;
        int room = characterLimit > 0 ? characterLimit - _text.Length : int.MaxValue;
        foreach (char c in chars)
        {
            if (n >= room)
            {
                break;
            }
            if (Accepts(c, _caret + n))
            {
                buffer[n++] = c;
            }
        }
        if (n == 0)
        {
            return;
        }
        int at = _caret;
        string next = string.Concat(_text.AsSpan(0, at), buffer[..n], _text.AsSpan(at));
        _caret = at + n;
        SetText(next, true);
    }

    internal void Backspace()
    {
        if (_caret == 0)
        {
            return;
        }
        int at = _caret - 1;
        _caret = at;
        SetText(_text.Remove(at, 1), true);
    }

    internal void DeleteForward()
    {
        if (_caret >= _text.Length)
        {
            return;
        }
        SetText(_text.Remove(_caret, 1), true);
    }

    /// <summary>The text the clipboard may receive: nothing from a password field.</summary>
    internal string? CopyText() => _contentType == ContentType.Password ? null : _text;

    internal void EndEdit(bool submit)
    {
        onEndEdit.Invoke(_text);
        if (submit)
        {
            onSubmit.Invoke(_text);
            submitButton?.Press();
        }
    }

    /// <summary>How far the renderer slid a long text left to show the caret, reference pixels.</summary>
    public float TextScroll { get; set; }

    internal override void OnFocus() => _caret = _text.Length;

    internal override void OnPointerDown(System.Numerics.Vector2 canvasPoint)
    {
        ITextMeasurer? m = gameObject.Runtime.Ui.TextMeasurer;
        UiRect? r = textComponent?.GetComponent<UiRect>();
        if (m is null || r is null || textComponent is null)
        {
            return;
        }
        float x = canvasPoint.X - r.rect.x + TextScroll;
        ReadOnlySpan<char> shown = _display.AsSpan();
        float before = 0f;
        int index = shown.Length;
        for (int i = 0; i < shown.Length; i++)
        {
            float w = m.Width(textComponent, shown.Slice(i, 1));
            if (before + w * 0.5f > x)
            {
                index = i;
                break;
            }
            before += w;
        }
        _caret = index;
        CaretTime = gameObject.Runtime.Ui.Time;
    }

    internal override void OnBlur()
    {
    }
}
