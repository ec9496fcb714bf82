using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Engine.UI;

/// <summary>A window made by Ui.Window: Root is shown and hidden with SetActive; widgets go on Panel.</summary>
public sealed record UiWindow(GameObject Root, GameObject Panel, Label Title);

/// <summary>
/// Builds themed interfaces from code in a line per widget. Every widget is a GameObject with the given name
/// (so scripts and tests find and click it by name) and a UiRect placed with a <see cref="Place"/>.
/// Composite widgets name their parts: a button's caption is its "Label" child, a field has "Text" and
/// "Placeholder", a slider "Track", "Fill" and "Handle", a toggle "Track", "Knob" and "Label".
/// </summary>
public static class Ui
{
    private static readonly Lazy<Texture2D> SpinnerTexture = new(MakeSpinner);

    /// <summary>A canvas root object in the current runtime; higher sortingOrder draws on top.</summary>
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<UiRect>();
        Canvas c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>An empty placed object to group widgets (a window, a row) without drawing anything.</summary>
    public static GameObject Group(GameObject parent, string name, Place place)
    {
        GameObject go = Child(parent, name);
        go.AddComponent<UiRect>().Set(place);
        return go;
    }

    /// <summary>A dark rounded panel with a faint border and a soft shadow.</summary>
    public static GameObject Panel(GameObject parent, string name, Place place, Color? color = null, float radius = UiTheme.RadiusPanel)
    {
        GameObject go = Group(parent, name, place);
        Image img = go.AddComponent<Image>();
        img.color = color ?? UiTheme.Panel;
        img.cornerRadius = radius;
        img.borderWidth = 1f;
        img.borderColor = UiTheme.PanelBorder;
        img.shadow = UiTheme.PanelShadow;
        return go;
    }

    public static Image Image(GameObject parent, string name, Place place, Color color, Texture2D? texture = null, float radius = 0f)
    {
        GameObject go = Group(parent, name, place);
        Image img = go.AddComponent<Image>();
        img.color = color;
        img.texture = texture;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>A full-window dimmer that also stops clicks (and keyboard focus) reaching what lies below.</summary>
    public static Image Backdrop(GameObject parent, string name, Color? color = null) =>
        Image(parent, name, Place.Fill(), color ?? UiTheme.Backdrop);

    public static Label Label(GameObject parent, string name, string text, Place place, float fontSize = UiTheme.FontBody,
        TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, bool bold = false)
    {
        GameObject go = Group(parent, name, place);
        Label l = go.AddComponent<Label>();
        l.text = text;
        l.fontSize = fontSize;
        l.alignment = alignment;
        l.color = color ?? UiTheme.Text;
        l.bold = bold;
        return l;
    }

    /// <summary>A bold heading in the title size.</summary>
    public static Label Title(GameObject parent, string name, string text, Place place, TextAnchor alignment = TextAnchor.MiddleLeft) =>
        Label(parent, name, text, place, UiTheme.FontTitle, alignment, UiTheme.Text, bold: true);

    /// <summary>A thin horizontal rule.</summary>
    public static Image Divider(GameObject parent, string name, Place place) => Image(parent, name, place, UiTheme.PanelBorder);

    public static Button Button(GameObject parent, string name, string text, Place place, Action? onClick = null,
        ButtonStyle style = ButtonStyle.Primary, float fontSize = UiTheme.FontBody)
    {
        GameObject go = Group(parent, name, place);
        Image bg = go.AddComponent<Image>();
        bg.cornerRadius = UiTheme.RadiusButton;
        Color textColor = UiTheme.Text;
        switch (style)
        {
            case ButtonStyle.Primary:
                bg.color = UiTheme.Accent;
                textColor = UiTheme.TextOnAccent;
                bg.shadow = 8f;
                break;
            case ButtonStyle.Secondary:
                bg.color = UiTheme.Secondary;
                bg.borderWidth = 1f;
                bg.borderColor = new Color(1f, 1f, 1f, 0.08f);
                break;
            case ButtonStyle.Danger:
                bg.color = UiTheme.Danger;
                break;
            case ButtonStyle.Ghost:
                bg.color = Color.white;
                textColor = UiTheme.TextMuted;
                break;
        }
        Button b = go.AddComponent<Button>();
        b.targetGraphic = bg;
        if (style == ButtonStyle.Ghost)
        {
            // A transparent background cannot brighten; hovering lights a faint plate instead.
            b.colors = GhostColors();
        }
        b.label = Label(go, "Label", text, Place.Fill(UiTheme.SpaceS), fontSize, TextAnchor.MiddleCenter, textColor, bold: true);
        b.label.bestFit = true;
        if (onClick is not null)
        {
            b.onClick.AddListener(onClick);
        }
        return b;
    }

    private static ColorBlock GhostColors()
    {
        ColorBlock c = ColorBlock.defaultColorBlock;
        c.normalColor = new Color(1f, 1f, 1f, 0f);
        c.highlightedColor = new Color(1f, 1f, 1f, 0.08f);
        c.pressedColor = new Color(1f, 1f, 1f, 0.04f);
        c.selectedColor = new Color(1f, 1f, 1f, 0.06f);
        c.disabledColor = new Color(1f, 1f, 1f, 0f);
        return c;
    }

    /// <summary>A settings-style row: the caption on the left, a switch on the right.</summary>
    public static Toggle Toggle(GameObject parent, string name, string text, Place place, bool isOn = false, Action<bool>? onValueChanged = null)
    {
        GameObject go = Group(parent, name, place);
        // A clear plate makes the whole row clickable, not just the switch.
        Image hit = go.AddComponent<Image>();
        hit.color = new Color(1f, 1f, 1f, 0f);
        Toggle t = go.AddComponent<Toggle>();
        t.label = Label(go, "Label", text, Place.Insets(0f, 0f, 76f, 0f), UiTheme.FontBody, TextAnchor.MiddleLeft, UiTheme.Text);
        Image track = Image(go, "Track", Place.MiddleRight(0f, 0f, 60f, 32f), UiTheme.Track, radius: 16f);
        Image knob = Image(track.gameObject, "Knob", Place.MiddleLeft(0f, 0f, 26f, 26f), Color.white, radius: 13f);
        knob.raycastTarget = false;
        knob.shadow = 3f;
        t.targetGraphic = track;
        t.knob = knob.GetComponent<UiRect>();
        t.onColor = UiTheme.Accent;
        t.offColor = UiTheme.Track;
        ColorBlock cb = ColorBlock.defaultColorBlock;
        cb.highlightedColor = new Color(1.2f, 1.2f, 1.2f);
        t.colors = cb;
        t.SetIsOnWithoutNotify(isOn);
        t.UpdateVisuals();
        if (onValueChanged is not null)
        {
            t.onValueChanged.AddListener(onValueChanged);
        }
        return t;
    }

    /// <summary>A horizontal slider: a rounded track, an accent fill up to the value and a round handle.</summary>
    public static Slider Slider(GameObject parent, string name, Place place, float min, float max, float value,
        Action<float>? onValueChanged = null, bool wholeNumbers = false)
    {
        GameObject go = Group(parent, name, place);
        Image hit = go.AddComponent<Image>();
        hit.color = new Color(1f, 1f, 1f, 0f);
        Slider s = go.AddComponent<Slider>();
        Image track = Image(go, "Track", new Place(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 8f)),
            UiTheme.Track, radius: 4f);
        track.raycastTarget = false;
        Image fill = Image(track.gameObject, "Fill", Place.Fill(), UiTheme.Accent, radius: 4f);
        fill.raycastTarget = false;
        Image handle = Image(go, "Handle", Place.Center(0f, 0f, 24f, 24f), Color.white, radius: 12f);
        handle.raycastTarget = false;
        handle.shadow = 4f;
        s.fillRect = fill.GetComponent<UiRect>();
        s.handleRect = handle.GetComponent<UiRect>();
        s.targetGraphic = handle;
        s.wholeNumbers = wholeNumbers;
        // Bounds first, widest first, so the value is never clamped by a half-set range.
        s.SetValueWithoutNotify(min);
        s.maxValue = max;
        s.minValue = min;
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        if (onValueChanged is not null)
        {
            s.onValueChanged.AddListener(onValueChanged);
        }
        return s;
    }

    /// <summary>A single-line field with a placeholder; ContentType.Password masks what is shown.</summary>
    public static InputField InputField(GameObject parent, string name, Place place, string placeholder = "",
        ContentType contentType = ContentType.Standard, int characterLimit = 0)
    {
        GameObject go = Group(parent, name, place);
        Image bg = go.AddComponent<Image>();
        bg.color = UiTheme.Field;
        bg.cornerRadius = UiTheme.RadiusField;
        bg.borderWidth = 1.5f;
        bg.borderColor = UiTheme.FieldBorder;
        InputField f = go.AddComponent<InputField>();
        f.targetGraphic = bg;
        f.placeholder = Label(go, "Placeholder", placeholder, Place.Insets(16f, 0f, 16f, 0f), UiTheme.FontBody, TextAnchor.MiddleLeft, UiTheme.TextDim);
        f.textComponent = Label(go, "Text", "", Place.Insets(16f, 0f, 16f, 0f), UiTheme.FontBody, TextAnchor.MiddleLeft, UiTheme.Text);
        f.characterLimit = characterLimit;
        f.contentType = contentType;
        ColorBlock cb = ColorBlock.defaultColorBlock;
        cb.highlightedColor = new Color(1.25f, 1.25f, 1.25f);
        cb.selectedColor = Color.white;
        f.colors = cb;
        return f;
    }

    /// <summary>A clipped, wheel-scrolled list; add rows under list.content (they stack from the top).</summary>
    public static ScrollList ScrollList(GameObject parent, string name, Place place, float spacing = UiTheme.SpaceS, float rowHeight = 0f)
    {
        GameObject go = Group(parent, name, place);
        ScrollList list = go.AddComponent<ScrollList>();
        GameObject content = Group(go, "Content", Place.TopStrip(0f, 0f));
        VerticalLayout layout = content.AddComponent<VerticalLayout>();
        layout.spacing = spacing;
        layout.childHeight = rowHeight;
        list.content = content.GetComponent<UiRect>();
        return list;
    }

    /// <summary>
    /// A modal window: a full-window backdrop (named name; show and hide it with SetActive) holding a centred
    /// panel with a title. The backdrop stops clicks and keeps Tab focus inside the window; each showing eases in.
    /// </summary>
    public static UiWindow Window(GameObject parent, string name, string title, float width, float height)
    {
        GameObject root = Group(parent, name, Place.Fill());
        Backdrop(root, "Backdrop");
        GameObject panel = Panel(root, "Panel", Place.Center(0f, 0f, width, height));
        Label t = Label(panel, "Title", title, Place.TopStrip(UiTheme.SpaceL, 44f, UiTheme.SpaceL), UiTheme.FontHeading,
            TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
        UiPopIn pop = root.AddComponent<UiPopIn>();
        pop.group = root.AddComponent<CanvasGroup>();
        pop.panel = panel.transform;
        return new UiWindow(root, panel, t);
    }

    /// <summary>
    /// A horizontal bar (loading progress, nitro, race progress): a rounded track with a fill child named "Fill";
    /// returns the fill, whose fillAmount (0..1) sets how much shows.
    /// </summary>
    public static Image ProgressBar(GameObject parent, string name, Place place, float value = 0f, Color? color = null)
    {
        Image track = Image(parent, name, place, UiTheme.Track, radius: 6f);
        track.raycastTarget = false;
        Image fill = Image(track.gameObject, "Fill", Place.Fill(), color ?? UiTheme.Accent, radius: 6f);
        fill.raycastTarget = false;
        fill.fillAmount = Mathf.Clamp01(value);
        return fill;
    }

    /// <summary>A please-wait ring, pivoted at its centre; spin it with a rotating component (its transform's z angle turns it).</summary>
    public static Image Spinner(GameObject parent, string name, Place place, Color? color = null)
    {
        Image img = Image(parent, name, place, color ?? UiTheme.Accent, SpinnerTexture.Value);
        img.raycastTarget = false;
        img.GetComponent<UiRect>()!.SetPivotKeepingPlace(new Vector2(0.5f, 0.5f));
        return img;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(name, parent.Runtime);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    // A 3/4 ring fading in from its tail: white, so the image colour tints it.
    private static Texture2D MakeSpinner()
    {
        const int size = 96;
        var tex = new Texture2D("ui-spinner", size, size);
        float c = (size - 1) * 0.5f;
        float outer = size * 0.5f - 1f;
        float inner = outer - size * 0.13f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - c;
                float dy = y - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float edge = Mathf.Clamp01(outer - d + 0.5f) * Mathf.Clamp01(d - inner + 0.5f);
                float angle = (MathF.Atan2(dy, dx) / (2f * MathF.PI) + 1f) % 1f;
                float tail = Mathf.Clamp01((angle - 0.25f) / 0.75f);
                float a = edge * tail;
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        tex.Apply();
        return tex;
    }
}
