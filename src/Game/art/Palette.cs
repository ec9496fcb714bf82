using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Art;

/// <summary>
/// The game's colours in one place, so bikes, tracks, garage and menus read as one world: warm sunlit
/// greens and sands against cool asphalt and steel, with the brand orange and teal as accents.
/// </summary>
public static class Palette
{
    private static Color C(string hex) => Color.FromHex(hex);

    // Brand accents (also the UI's highlight colours).
    public static readonly Color Orange = C("#F28C28");
    public static readonly Color Teal = C("#2EC4B6");
    public static readonly Color Cream = C("#F4EBDD");
    public static readonly Color Ink = C("#1E2228");

    // Road.
    public static readonly Color Asphalt = C("#454A52");
    public static readonly Color AsphaltDark = C("#3B3F46");
    public static readonly Color LineWhite = C("#E9E7DF");
    public static readonly Color KerbRed = C("#C8372D");
    public static readonly Color KerbWhite = C("#EEEEEA");
    public static readonly Color Gravel = C("#B59F7E");

    // Land.
    public static readonly Color Grass = C("#6A9A3F");
    public static readonly Color GrassDark = C("#557F33");
    public static readonly Color GrassLight = C("#80AD4D");
    public static readonly Color Dirt = C("#8E6E4B");
    public static readonly Color Sand = C("#D8C08E");
    public static readonly Color Rock = C("#8A8C8E");
    public static readonly Color RockDark = C("#6E7073");
    public static readonly Color Snow = C("#EEF2F5");
    public static readonly Color Trunk = C("#6B4A2F");
    public static readonly Color Leaf = C("#3F7A3A");
    public static readonly Color LeafDark = C("#2F6332");
    public static readonly Color LeafLight = C("#5A9444");
    public static readonly Color Pine = C("#2E5E3E");

    // Built things.
    public static readonly Color Concrete = C("#B9B4A8");
    public static readonly Color ConcreteDark = C("#9A958A");
    public static readonly Color Steel = C("#9EA4AA");
    public static readonly Color SteelDark = C("#6C7278");
    public static readonly Color TyreBlack = C("#232326");
    public static readonly Color Canvas = C("#E4DED2");

    // Bikes.
    public static readonly Color Frame = C("#2B2D31");
    public static readonly Color Chrome = C("#C9CDD2");
    public static readonly Color Rubber = C("#1D1D20");
    public static readonly Color Seat = C("#26262A");
    public static readonly Color EngineMetal = C("#55595F");
    public static readonly Color Exhaust = C("#8C8F94");
    public static readonly Color ExhaustTip = C("#4E5155");
    public static readonly Color Visor = C("#1A2230");
    public static readonly Color Glove = C("#2A2A2E");
    public static readonly Color Boot = C("#222226");

    // Paint choices the catalogue bikes start in.
    public static readonly Color RacingRed = C("#D23A2E");
    public static readonly Color Cobalt = C("#2F5DBA");
    public static readonly Color Lime = C("#8CC63E");
    public static readonly Color Sunflower = C("#F2C230");
    public static readonly Color Pearl = C("#E9ECEF");
    public static readonly Color Midnight = C("#23324F");

    // Garage.
    public static readonly Color GarageFloor = C("#5C6068");
    public static readonly Color GarageFloorAlt = C("#51555C");
    public static readonly Color GarageWall = C("#D9D4CA");
    public static readonly Color GaragePanel = C("#8FA0B0");
    public static readonly Color GarageTrim = C("#3A3F47");
    public static readonly Color ToolRed = C("#B8322A");
    public static readonly Color Wood = C("#A0774F");

    /// <summary>A colour nudged lighter or darker by up to <paramref name="amount"/> (per-face variation that keeps flat shading lively).</summary>
    public static Color Vary(Color c, ref ArtRandom rng, float amount)
    {
        float k = 1f + rng.NextSigned() * amount;
        return new Color(Math.Clamp(c.r * k, 0f, 1f), Math.Clamp(c.g * k, 0f, 1f), Math.Clamp(c.b * k, 0f, 1f), c.a);
    }

    public static Color Shade(Color c, float k) => new(Math.Clamp(c.r * k, 0f, 1f), Math.Clamp(c.g * k, 0f, 1f), Math.Clamp(c.b * k, 0f, 1f), c.a);
}

/// <summary>Materials the art uses. Vertex colours carry most colour; materials add paint tint, glass and light.</summary>
public static class ArtMaterials
{
    /// <summary>A plain lit material that shows the mesh's vertex colours unchanged. Shared: never tint it.</summary>
    public static Material VertexColor { get; } = new("Vertex Colour");

    /// <summary>A fresh lit material with its own tint (paint, rims): tinting it changes only what uses it.</summary>
    public static Material Tinted(string name, Color color) => new(name) { color = color };

    /// <summary>A fresh light-giving material (brake light, headlight, lamps).</summary>
    public static Material Emissive(string name, Color color, float glow = 0.6f) =>
        new(name) { color = color, emissionColor = color, glow = glow };

    /// <summary>A fresh see-through material (windscreens, windows).</summary>
    public static Material Glass(string name, Color tint) => new(name) { color = tint, doubleSided = true };
}
