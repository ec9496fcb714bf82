using System.Numerics;

namespace ThrottleCircuit.Art;

/// <summary>
/// The game's circuits, one per catalogue race, each with its own shape, setting, elevation and banking. Every
/// circuit starts on a straight long enough for its grid (control point 0 is the start line, driving
/// toward control point 1), and no corner is tighter than about 25 m so the AI and the ribbon both cope.
/// </summary>
public static class TrackDesigns
{
    /// <summary>
    /// A flat port circuit: a long front straight along the quay (the sea, cranes and a moored container ship
    /// to the west), a tight hairpin and a fast sweeping back section through the container yards.
    /// </summary>
    public static TrackDefinition Harbourside { get; } = new()
    {
        Name = "Harbourside",
        ControlPoints =
        [
            new(0, 0, 0), new(0, 0, 140), new(0, 0, 280), new(30, 0, 370), new(110, 0, 390), new(170, 0, 330),
            new(160, 0, 230), new(210, 1, 150), new(300, 2, 120), new(340, 2, 30), new(300, 1, -70), new(200, 0, -110),
            new(90, 0, -120), new(20, 0, -80),
        ],
        RoadWidth = 13f,
        Theme = TrackTheme.Harbour,
        TreeCount = 90,
        HillHeight = 8f,
        WaterLevel = -2.5f,
        Sea = new Shoreline(new Vector2(-62f, 0f), new Vector2(-1f, 0f)),
        Seed = 11,
    };

    /// <summary>
    /// A canyon run that climbs 18 m to a ridge between banded rock walls, under two natural arches, and drops
    /// back through banked esses.
    /// </summary>
    public static TrackDefinition Redrock { get; } = new()
    {
        Name = "Redrock",
        ControlPoints =
        [
            new(0, 0, 0), new(10, 0, 150), new(60, 4, 270), new(160, 10, 320), new(260, 16, 290), new(300, 18, 190),
            new(380, 16, 120), new(420, 12, 0), new(360, 8, -100), new(260, 6, -80), new(190, 4, -160), new(90, 2, -190),
            new(20, 0, -120),
        ],
        RoadWidth = 12f,
        Theme = TrackTheme.Canyon,
        TreeCount = 60,
        RockCount = 60,
        HillHeight = 22f,
        BankDegrees = 8f,
        Seed = 23,
    };

    /// <summary>A winding circuit through dense pine forest over rolling hills, with a crest on the back straight.</summary>
    public static TrackDefinition Pinewood { get; } = new()
    {
        Name = "Pinewood",
        // The second point keeps the run from the grid into the first bends nearly straight: a left-right kink
        // there had the pack tangling and sliding into the barrier on the first lap. The corner at the top of
        // the back-straight crest is spread over two points: turning some 80 degrees on the crest itself, where
        // the bikes arrive flat out and light, it was where racers most often had to be put back on the course.
        ControlPoints =
        [
            new(0, 0, 0), new(15, 2, 130), new(40, 6, 230), new(140, 9, 250), new(200, 8, 180), new(180, 5, 90),
            new(240, 4, 20), new(340, 8, 40), new(405, 10, 105), new(460, 10, 100), new(505, 9, 40), new(480, 6, -60),
            new(380, 3, -130), new(260, 2, -100), new(150, 1, -160), new(50, 0, -130),
        ],
        RoadWidth = 12f,
        Theme = TrackTheme.Alpine,
        TreeCount = 420,
        HillHeight = 18f,
        BankDegrees = 8f,
        Seed = 37,
    };

    /// <summary>
    /// The big night circuit through the port city, wide enough for a 64-bike grid: towers, street lamps and
    /// neon, the dark harbour with its lit cranes along the start straight, a chicane at each end.
    /// </summary>
    public static TrackDefinition Neonport { get; } = new()
    {
        Name = "Neonport",
        ControlPoints =
        [
            new(0, 0, 0), new(0, 0, 180), new(0, 0, 360), new(40, 1, 470), new(140, 2, 510), new(230, 2, 470),
            new(260, 2, 380), new(330, 3, 330), new(420, 4, 360), new(500, 4, 300), new(510, 3, 160), new(470, 2, 40),
            new(500, 1, -80), new(430, 0, -180), new(300, 0, -210), new(160, 0, -190), new(60, 0, -120),
        ],
        RoadWidth = 18f,
        Theme = TrackTheme.City,
        TreeCount = 50,
        BillboardCount = 12,
        HillHeight = 10f,
        WaterLevel = -2.5f,
        Sea = new Shoreline(new Vector2(-78f, 0f), new Vector2(-1f, 0f)),
        Seed = 53,
    };

    /// <summary>A flowing run over the dunes: long fast banked curves, a climb to a sandy crest and one deep dip.</summary>
    public static TrackDefinition Duneline { get; } = new()
    {
        Name = "Duneline",
        ControlPoints =
        [
            new(0, 0, 0), new(30, 3, 160), new(120, 9, 260), new(250, 5, 280), new(330, -1, 200), new(320, 3, 80),
            new(380, 8, -30), new(300, 6, -150), new(170, 1, -180), new(60, 0, -120),
        ],
        RoadWidth = 13f,
        Theme = TrackTheme.Desert,
        TreeCount = 140,
        RockCount = 30,
        HillHeight = 34f,
        BankDegrees = 9f,
        Seed = 71,
    };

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
