using System.Numerics;

namespace ThrottleCircuit.Art;

/// <summary>
/// The game's circuits, one per catalogue race, each with its own shape, setting and elevation. Every
/// circuit starts on a straight long enough for its grid (control point 0 is the start line, driving
/// toward control point 1), and no corner is tighter than about 25 m so the AI and the ribbon both cope.
/// </summary>
public static class TrackDesigns
{
    /// <summary>A flat harbour circuit: long seafront straight, a chicane, the sea to the west.</summary>
    public static TrackDefinition Harbourside { get; } = new()
    {
        Name = "Harbourside",
        ControlPoints = Scaled(1.4f,
        [
            new(0, 0, 0), new(0, 0, 180), new(20, 0, 240), new(80, 1, 262), new(150, 2, 242), new(172, 2, 182),
            new(140, 1, 120), new(172, 1, 60), new(200, 0, 0), new(182, 0, -64), new(110, 0, -112), new(30, 0, -104), new(0, 0, -52),
        ]),
        Theme = TrackTheme.Meadow,
        TerrainTilt = new Vector2(0.035f, 0f),
        WaterLevel = -2.5f,
        HillHeight = 8f,
        Seed = 101,
    };

    /// <summary>Red desert mesas: a long climb to a plateau hairpin and a fast descent.</summary>
    public static TrackDefinition Redrock { get; } = new()
    {
        Name = "Redrock",
        ControlPoints = Scaled(1.4f,
        [
            new(0, 0, 0), new(0, 2, 150), new(-40, 6, 250), new(-130, 12, 282), new(-220, 14, 222), new(-242, 10, 122),
            new(-180, 6, 62), new(-222, 3, -40), new(-160, 0, -130), new(-60, -2, -150), new(0, -1, -80),
        ]),
        Theme = TrackTheme.Canyon,
        HillHeight = 22f,
        Seed = 202,
    };

    /// <summary>Through pine forest over rolling hills, narrow in the woods.</summary>
    public static TrackDefinition Pinewood { get; } = new()
    {
        Name = "Pinewood",
        ControlPoints = Scaled(1.4f,
        [
            new(0, 0, 0), new(10, 3, 120), new(60, 8, 200), new(150, 14, 212), new(210, 12, 150), new(182, 8, 80),
            new(240, 5, 20), new(262, 2, -80), new(190, 0, -150), new(90, -2, -142), new(30, -1, -80),
        ]),
        Widths = [12, 11, 10, 10, 10, 11, 11, 12, 12, 12, 12],
        Theme = TrackTheme.Alpine,
        HillHeight = 26f,
        TreeCount = 360,
        Seed = 303,
    };

    /// <summary>A wide city-night circuit with a 420 m start straight: room for a 64-bike grid.</summary>
    public static TrackDefinition Neonport { get; } = new()
    {
        Name = "Neonport",
        ControlPoints =
        [
            new(0, 0, 0), new(0, 0, 200), new(30, 0, 300), new(130, 1, 332), new(250, 2, 302), new(302, 2, 202),
            new(282, 1, 80), new(342, 0, -20), new(342, 0, -150), new(282, 0, -262), new(160, 0, -302), new(40, 0, -290),
            new(0, 0, -220), new(0, 0, -110),
        ],
        RoadWidth = 16f,
        Theme = TrackTheme.City,
        TreeCount = 60,
        HillHeight = 6f,
        BillboardCount = 12,
        Seed = 404,
    };

    /// <summary>Packed-dirt desert loop between the dunes.</summary>
    public static TrackDefinition Duneline { get; } = new()
    {
        Name = "Duneline",
        ControlPoints = Scaled(1.4f,
        [
            new(0, 0, 0), new(-10, 1, 140), new(40, 3, 232), new(140, 5, 252), new(202, 3, 182), new(172, 1, 90),
            new(232, 0, 10), new(212, 0, -90), new(120, 0, -122), new(40, 0, -82),
        ]),
        Theme = TrackTheme.Desert,
        Surface = RoadSurface.Dirt,
        HillHeight = 16f,
        Grandstand = false,
        Seed = 505,
    };

    /// <summary>Stretches a sketch in plan (x, z) and keeps its heights, so a layout can be drawn small.</summary>
    private static Vector3[] Scaled(float k, Vector3[] points) => Array.ConvertAll(points, p => new Vector3(p.X * k, p.Y, p.Z * k));

    public static IReadOnlyList<TrackDefinition> All { get; } = [Harbourside, Redrock, Pinewood, Neonport, Duneline];

    /// <summary>The circuit of a race by its catalogue name (case-insensitive); null when there is none.</summary>
    public static TrackDefinition? ForRace(string raceName)
    {
        foreach (TrackDefinition d in All)
        {
            if (string.Equals(d.Name, raceName, StringComparison.OrdinalIgnoreCase))
            {
                return d;
            }
        }
        return null;
    }
}
