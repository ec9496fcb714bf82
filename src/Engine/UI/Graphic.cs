using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
namespace ThrottleCircuit.Engine.UI;

/// <summary>Where text sits inside its label's rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Something a canvas draws in its object's rectangle. Drawn while enabled and active.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Tint, alpha included. A selectable on the same object multiplies its state colour in.</summary>
    public Color color = Color.white;

    /// <summary>Whether the pointer hits this graphic; a hit blocks every widget drawn below it.</summary>
    public bool raycastTarget = true;

    protected internal override void Awake()
    {
        if (GetComponent<UiRect>() is null)
        {
            gameObject.AddComponent<UiRect>();
        }
    }
}

/// <summary>A filled rectangle, optionally rounded, bordered, textured or partly filled (progress bars).</summary>
public sealed class Image : Graphic
{
    /// <summary>Drawn stretched over the rectangle (or fitted, with preserveAspect), tinted by color. Null: a flat fill.</summary>
    public Texture2D? texture;

    /// <summary>Corner radius in reference pixels; clamped to half the shorter side.</summary>
    public float cornerRadius;

    /// <summary>Outline width in reference pixels (0: none), drawn inside the rectangle.</summary>
    public float borderWidth;

    public Color borderColor = Color.white;

    /// <summary>0..1: the share of the rectangle filled, from the left (1: all).</summary>
    public float fillAmount = 1f;

    public bool preserveAspect;

    /// <summary>Soft drop shadow below the rectangle, reference pixels (0: none). Lifts panels off the scene.</summary>
    public float shadow;
}

/// <summary>
/// Text in a rectangle. Sizes are reference pixels and scale with the canvas; lines break at '\n' and,
/// with wrap, at spaces where a line would overflow the rectangle. Labels let clicks through by default.
/// </summary>
public sealed class Label : Graphic
{
    private char[] _chars = new char[16];
    private int _length;
    private string? _text = "";

    public Label()
    {
        raycastTarget = false;
    }

    /// <summary>The text. Reading it after SetText/SetNumber builds the string once; renderers read Chars instead.</summary>
    public string text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (_text is not null && (ReferenceEquals(value, _text) || value == _text))
            {
                return;
            }
            Store(value);
            _text = value;
        }
    }

    /// <summary>The current text without building a string.</summary>
    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, _length);

    /// <summary>Sets the text from characters (a HUD formatting into a stack buffer), allocating nothing when the text is unchanged or fits.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars))
        {
            return;
        }
        Store(value);
        _text = null;
    }

    /// <summary>Shows a whole number (speed, position, coins) without allocating each frame.</summary>
    public void SetNumber(int value, string? format = null)
    {
        Span<char> buf = stackalloc char[32];
        if (value.TryFormat(buf, out int n, format))
        {
            SetText(buf[..n]);
        }
    }

    private void Store(ReadOnlySpan<char> value)
    {
        if (_chars.Length < value.Length)
        {
            _chars = new char[Math.Max(value.Length, _chars.Length * 2)];
        }
        value.CopyTo(_chars);
        _length = value.Length;
        Version++;
    }

    /// <summary>Glyph height in reference pixels.</summary>
    public float fontSize = 22f;

    public TextAnchor alignment = TextAnchor.MiddleLeft;
    public bool wrap;
    public bool bold;

    /// <summary>Line advance as a multiple of the font size.</summary>
    public float lineSpacing = 1.2f;

    /// <summary>Shrinks the text (down to 60 %) rather than overflow the rectangle.</summary>
    public bool bestFit;

    /// <summary>Cuts a line that does not fit and ends it with an ellipsis (long rider names in lists).</summary>
    public bool ellipsis;

    /// <summary>A dark copy one pixel down-right, for text drawn straight over the 3D scene.</summary>
    public bool shadow;

    /// <summary>Bumped when the text changes, so renderers can cache its layout.</summary>
    public int Version { get; private set; }
}
