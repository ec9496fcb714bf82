using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Art;

/// <summary>
/// The setting of a circuit: how it looks (ground, sky, fog and light) and what is built round it (start
/// area, gantry, scenery set). A new theme is one more entry here, with its look and its scenery kit.
/// </summary>
public sealed class TrackTheme
{
    private TrackTheme(string name, TrackLook look, TrackBuilder.SceneryKit scenery)
    {
        Name = name;
        Look = look;
        Scenery = scenery;
    }

    public string Name { get; }

    /// <summary>Colours the builder reads, and the sky, fog, ambient and sun the scene applies.</summary>
    public TrackLook Look { get; }

    /// <summary>What the builder puts round the circuit: start area, gantry and the theme's scenery set.</summary>
    internal TrackBuilder.SceneryKit Scenery { get; }

    public override string ToString() => Name;

    /// <summary>Green rolling country round a club circuit.</summary>
    public static TrackTheme Meadow { get; } = new(nameof(Meadow), TrackLook.Meadow, TrackBuilder.ClubKit);

    /// <summary>Sand dunes under a white-hot sky.</summary>
    public static TrackTheme Desert { get; } = new(nameof(Desert), TrackLook.Dunes, TrackBuilder.DesertKit);

    /// <summary>Dense pine forest on hills, snow on the far peaks.</summary>
    public static TrackTheme Alpine { get; } = new(nameof(Alpine), TrackLook.Forest, TrackBuilder.ForestKit);

    /// <summary>Green country under an evening sky.</summary>
    public static TrackTheme Dusk { get; } = new(nameof(Dusk), TrackLook.Dusk, TrackBuilder.ClubKit);

    /// <summary>Red canyon country: walls of banded rock, arches, flat-topped mesas.</summary>
    public static TrackTheme Canyon { get; } = new(nameof(Canyon), TrackLook.Canyon, TrackBuilder.CanyonKit);

    /// <summary>A city at night: tower blocks with lit windows, neon, street lamps and a dark harbour.</summary>
    public static TrackTheme City { get; } = new(nameof(City), TrackLook.CityNight, TrackBuilder.CityKit);

    /// <summary>A working port by day: sea, quays, cranes and stacked containers.</summary>
    public static TrackTheme Harbour { get; } = new(nameof(Harbour), TrackLook.Harbour, TrackBuilder.HarbourKit);
}

/// <summary>How the land beyond the run-off is shaped.</summary>
public enum TerrainRelief
{
    /// <summary>Rolling value-noise hills that ease in away from the road.</summary>
    Rolling,

    /// <summary>Long wind-blown ridges running across the prevailing wind.</summary>
    Dunes,

    /// <summary>Steep walls rising close beside the road to a broken plateau.</summary>
    Canyon,
}

/// <summary>What stands on the horizon beyond the terrain.</summary>
public enum HorizonShape
{
    /// <summary>Cone-shaped hills.</summary>
    Hills,

    /// <summary>Hills whose tallest peaks carry snow caps.</summary>
    SnowPeaks,

    /// <summary>Flat-topped buttes.</summary>
    Buttes,

    /// <summary>Clusters of far tower blocks.</summary>
    Skyline,
}

/// <summary>The kind of tree a theme scatters.</summary>
public enum TreeKind
{
    Mixed,
    Pine,
    Cactus,
    Palm,
}

/// <summary>
/// Everything a theme looks like: ground and foliage colours for the builder, the sky, fog, ambient and sun
/// for the scene. One record per theme, so the builder and the scene read the same source.
/// </summary>
public sealed record TrackLook
{
    public required Color Ground { get; init; }
    public required Color GroundDark { get; init; }
    public required Color GroundLight { get; init; }

    /// <summary>The colour the highest ground fades to (snow, rock, dune crests).</summary>
    public required Color High { get; init; }
    public required Color Verge { get; init; }
    public required Color Leaf { get; init; }
    public required Color LeafDark { get; init; }
    public Color Trunk { get; init; } = Palette.Trunk;
    public TreeKind Trees { get; init; } = TreeKind.Mixed;
    public TerrainRelief Relief { get; init; } = TerrainRelief.Rolling;

    /// <summary>The far hills (or skyline) beyond the terrain.</summary>
    public required Color FarLand { get; init; }

    /// <summary>What stands on the horizon: hills, snow peaks, buttes or a city skyline.</summary>
    public HorizonShape Horizon { get; init; } = HorizonShape.Hills;

    /// <summary>Scale of the far hills' height: low downs behind a port or dunes, full mountains behind a forest.</summary>
    public float FarHeight { get; init; } = 1f;

    /// <summary>The road's surface: sun-bleached in the desert, near black in the city.</summary>
    public Color Asphalt { get; init; } = Palette.Asphalt;

    /// <summary>Sea and harbour water (when the circuit has any).</summary>
    public Color Water { get; init; } = Color.FromHex("#3F7FA8");

    public required Color Ambient { get; init; }
    public required Color Fog { get; init; }
    public float FogStart { get; init; } = 150f;
    public float FogEnd { get; init; } = 700f;
    public required Color SkyTop { get; init; }
    public required Color SkyHorizon { get; init; }
    public Color SkyBottom { get; init; } = new(0.35f, 0.38f, 0.40f);
    public Color SunColor { get; init; } = new(1f, 0.96f, 0.88f);
    public float SunIntensity { get; init; } = 1.1f;

    /// <summary>Sun pitch and yaw in degrees (a low sun gives long evening shadows).</summary>
    public float SunPitch { get; init; } = 48f;
    public float SunYaw { get; init; } = -35f;

    /// <summary>Night circuits light the road with lamps and draw glowing windows and neon.</summary>
    public bool Night { get; init; }

    /// <summary>Hot circuits shimmer: a mirage of the sky lies on the road ahead of the rider.</summary>
    public bool HeatHaze { get; init; }

    /// <summary>The ambient light, fog and sky the scene showing this circuit applies.</summary>
    public Atmosphere Atmosphere => new(Ambient, SkyTop, SkyHorizon, SkyBottom, Fog, FogStart, FogEnd);

    /// <summary>A directional sun for the scene, in this look's colour and angle.</summary>
    public Light AddSun()
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(SunPitch, SunYaw, 0f);
        Light light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = SunIntensity;
        light.color = SunColor;
        light.shadows = LightShadows.Soft;
        return light;
    }

    private static Color C(string hex) => Color.FromHex(hex);

    public static TrackLook Meadow { get; } = new()
    {
        Ground = Palette.Grass, GroundDark = Palette.GrassDark, GroundLight = Palette.GrassLight,
        High = Palette.Shade(Palette.GrassDark, 0.9f), Verge = Palette.GrassLight,
        Leaf = Palette.Leaf, LeafDark = Palette.LeafDark,
        FarLand = Palette.Shade(Palette.GrassDark, 0.85f),
        Ambient = new(0.42f, 0.45f, 0.52f), Fog = new(0.72f, 0.8f, 0.9f),
        SkyHorizon = new(0.74f, 0.82f, 0.92f), SkyTop = new(0.24f, 0.45f, 0.8f),
    };

    /// <summary>A bright, breezy port: sea-blue haze, green quaysides, a cool clear sky.</summary>
    public static TrackLook Harbour { get; } = new()
    {
        Ground = C("#7FA45A"), GroundDark = C("#6A8F4A"), GroundLight = C("#92B669"),
        High = C("#8C9A7A"), Verge = C("#8DB266"),
        Leaf = Palette.Leaf, LeafDark = Palette.LeafDark,
        FarLand = C("#6F8F7A"), FarHeight = 0.4f, Water = C("#2F6F9A"),
        Ambient = new(0.44f, 0.48f, 0.56f), Fog = new(0.7f, 0.8f, 0.88f),
        SkyHorizon = new(0.76f, 0.86f, 0.94f), SkyTop = new(0.16f, 0.42f, 0.78f),
        SunYaw = 60f,
    };

    /// <summary>Rust-red rock, a warm dusty haze and a hard late-afternoon sun.</summary>
    public static TrackLook Canyon { get; } = new()
    {
        Ground = C("#C27A48"), GroundDark = C("#A8643A"), GroundLight = C("#D08C58"),
        High = C("#E2B07A"), Verge = C("#C89A6A"),
        Leaf = C("#7E9A4A"), LeafDark = C("#5F7A38"), Trees = TreeKind.Cactus, Relief = TerrainRelief.Canyon,
        FarLand = C("#A0522D"), Horizon = HorizonShape.Buttes,
        Ambient = new(0.52f, 0.42f, 0.38f), Fog = new(0.9f, 0.72f, 0.56f), FogStart = 120f, FogEnd = 650f,
        SkyHorizon = new(0.96f, 0.76f, 0.56f), SkyTop = new(0.26f, 0.46f, 0.78f),
        SunColor = new(1f, 0.88f, 0.72f), SunPitch = 34f, SunYaw = 120f,
    };

    /// <summary>Deep green pines, a cool blue mountain haze.</summary>
    public static TrackLook Forest { get; } = new()
    {
        Ground = C("#4C7A36"), GroundDark = C("#3E682D"), GroundLight = C("#5E8C42"),
        High = Palette.Snow, Verge = Palette.Grass,
        Leaf = Palette.Pine, LeafDark = Palette.Shade(Palette.Pine, 0.8f), Trees = TreeKind.Pine,
        FarLand = C("#5F6E78"), Horizon = HorizonShape.SnowPeaks,
        Ambient = new(0.42f, 0.47f, 0.56f), Fog = new(0.7f, 0.78f, 0.86f), FogStart = 90f, FogEnd = 520f,
        SkyHorizon = new(0.78f, 0.85f, 0.93f), SkyTop = new(0.2f, 0.4f, 0.78f),
        SunColor = new(1f, 0.97f, 0.9f), SunPitch = 55f,
    };

    /// <summary>Night: a dark violet sky, a low moon-cool ambient and warm windows and neon doing the lighting.</summary>
    public static TrackLook CityNight { get; } = new()
    {
        Ground = C("#3E4148"), GroundDark = C("#35383E"), GroundLight = C("#474A51"),
        High = C("#3E4148"), Verge = C("#3F5A3C"), Asphalt = C("#34363F"),
        Leaf = C("#2F5A3A"), LeafDark = C("#254A30"),
        FarLand = C("#1E1C2C"), Horizon = HorizonShape.Skyline, Water = C("#141C30"),
        Ambient = new(0.3f, 0.3f, 0.42f), Fog = new(0.12f, 0.1f, 0.2f), FogStart = 120f, FogEnd = 600f,
        SkyHorizon = new(0.32f, 0.14f, 0.34f), SkyTop = new(0.03f, 0.03f, 0.1f), SkyBottom = new(0.06f, 0.05f, 0.1f),
        SunColor = new(0.55f, 0.6f, 0.85f), SunIntensity = 0.55f, SunPitch = 60f, SunYaw = 20f,
        Night = true,
    };

    /// <summary>Pale sand under a white-hot sky, a close bright haze over the dunes and a mirage on the road.</summary>
    public static TrackLook Dunes { get; } = new()
    {
        Ground = C("#D4A56C"), GroundDark = C("#B98A55"), GroundLight = C("#E2B884"),
        High = C("#ECCB98"), Verge = C("#CDA372"), Asphalt = C("#6E665C"),
        Leaf = C("#5E8A3A"), LeafDark = C("#466E2C"), Trees = TreeKind.Palm, Relief = TerrainRelief.Dunes,
        FarLand = C("#D9B67C"), FarHeight = 0.3f,
        Ambient = new(0.56f, 0.5f, 0.42f), Fog = new(0.95f, 0.89f, 0.76f), FogStart = 60f, FogEnd = 480f,
        SkyHorizon = new(0.97f, 0.93f, 0.82f), SkyTop = new(0.36f, 0.58f, 0.86f),
        SunColor = new(1f, 0.95f, 0.82f), SunIntensity = 1.05f, SunPitch = 40f, SunYaw = 150f,
        HeatHaze = true,
    };

    public static TrackLook Dusk { get; } = new()
    {
        Ground = C("#4E6B3A"), GroundDark = C("#425C31"), GroundLight = C("#5C7B44"),
        High = C("#6A6F5A"), Verge = C("#557341"),
        Leaf = C("#35583A"), LeafDark = C("#2A4830"), Trunk = C("#4E3826"),
        FarLand = Palette.Shade(C("#425C31"), 0.85f),
        Ambient = new(0.36f, 0.3f, 0.36f), Fog = new(0.85f, 0.55f, 0.42f),
        SkyHorizon = new(0.95f, 0.6f, 0.4f), SkyTop = new(0.22f, 0.2f, 0.42f),
        SunColor = new(1f, 0.8f, 0.65f),
    };
}
