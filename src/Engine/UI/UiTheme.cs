using ThrottleCircuit.Engine.Core;
namespace ThrottleCircuit.Engine.UI;

/// <summary>
/// The one palette and scale every screen is built from, so menus, shops and the HUD read as one game:
/// dark translucent panels over the 3D scene, one hot accent for the action that matters, muted text for the rest.
/// Sizes are reference pixels of the 1280x720 canvas.
/// </summary>
public static class UiTheme
{
    // Surfaces, darkest first.
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.72f);
    public static readonly Color Panel = new(0.075f, 0.09f, 0.12f, 0.93f);
    public static readonly Color PanelRaised = new(0.12f, 0.14f, 0.185f, 0.96f);
    public static readonly Color PanelBorder = new(1f, 1f, 1f, 0.07f);
    public static readonly Color Field = new(0.045f, 0.055f, 0.075f, 1f);
    public static readonly Color FieldBorder = new(0.22f, 0.26f, 0.33f, 1f);
    public static readonly Color Track = new(0.2f, 0.23f, 0.29f, 1f);

    // The accent: a racing orange, used for the primary action, the lit half of switches and focus.
    public static readonly Color Accent = new(1f, 0.42f, 0.1f, 1f);
    public static readonly Color AccentSoft = new(1f, 0.42f, 0.1f, 0.18f);
    public static readonly Color Secondary = new(0.19f, 0.225f, 0.29f, 1f);
    public static readonly Color Danger = new(0.9f, 0.28f, 0.3f, 1f);
    public static readonly Color Success = new(0.24f, 0.84f, 0.55f, 1f);
    public static readonly Color Warning = new(1f, 0.77f, 0.24f, 1f);
    public static readonly Color Money = new(0.45f, 0.9f, 0.45f, 1f);

    // Text.
    public static readonly Color Text = new(0.95f, 0.96f, 0.975f, 1f);
    public static readonly Color TextMuted = new(0.62f, 0.66f, 0.72f, 1f);
    public static readonly Color TextDim = new(0.42f, 0.46f, 0.53f, 1f);
    public static readonly Color TextOnAccent = new(1f, 1f, 1f, 1f);

    // Type scale.
    public const float FontDisplay = 60f;
    public const float FontTitle = 40f;
    public const float FontHeading = 28f;
    public const float FontBody = 22f;
    public const float FontSmall = 18f;
    public const float FontCaption = 15f;

    // Spacing and shapes.
    public const float SpaceXS = 4f;
    public const float SpaceS = 8f;
    public const float SpaceM = 16f;
    public const float SpaceL = 24f;
    public const float SpaceXL = 40f;
    public const float RadiusPanel = 14f;
    public const float RadiusButton = 10f;
    public const float RadiusField = 8f;
    public const float ButtonHeight = 52f;
    public const float FieldHeight = 50f;
    public const float RowHeight = 44f;
    public const float PanelShadow = 18f;
}

/// <summary>How a Ui.Button looks: the main action, a neutral one, a destructive one, or text only.</summary>
public enum ButtonStyle
{
    Primary,
    Secondary,
    Danger,
    Ghost,
}
