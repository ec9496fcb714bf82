using System.Numerics;

namespace ThrottleCircuit.Art;

/// <summary>
/// The game's circuits, one per catalogue race, each with its own shape, setting, elevation and banking. Every
/// circuit's grid stands on a straight: control point 0 is the start line, driving toward control point 1,
/// and the points just before and after it lie on one line, far enough back for the circuit's largest grid
/// (a centripetal spline is straight between points whose neighbours are in line, so the slots face the
/// straight, not the bend). No corner is tighter than about 25 m so the AI and the ribbon both cope.
/// </summary>
public static class TrackDesigns
{
    /// <summary>
    /// A port circuit: a long front straight along the quay (the sea, cranes and a moored container ship to the
    /// west), a tight hairpin, then a climb of 10 m onto the raised back section through the container yards,
    /// with banked sweepers, and down again to the quay.
    /// </summary>
    public static TrackDefinition Harbourside { get; } = new()
    {
        Name = "Harbourside",
        ControlPoints =
        [
            new(0, 0, 0), new(0, 0, 60), new(0, 0, 140), new(0, 0, 280), new(30, 1, 370), new(110, 3, 390),
            new(170, 5, 330), new(160, 7, 230), new(210, 9, 150), new(300, 10, 120), new(340, 9, 30), new(300, 6, -70),
            new(210, 3, -150), new(80, 1, -185), new(5, 0, -140), new(0, 0, -80), new(0, 0, -40),
        ],
        RoadWidth = 13f,
        Theme = TrackTheme.Harbour,
        TreeCount = 90,
        HillHeight = 8f,
        BankDegrees = 8f,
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
            new(0, 0, 0), new(0, 0, 60), new(0, 0, 150), new(60, 4, 270), new(160, 10, 320), new(260, 16, 290),
            new(300, 18, 190), new(380, 16, 120), new(420, 12, 0), new(360, 8, -100), new(260, 6, -80), new(190, 4, -160),
            new(100, 2, -200), new(15, 0, -160), new(0, 0, -100), new(0, 0, -50),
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
        // The points after the line ease the run from the grid into the first bends, turning one way only: a
        // left-right kink there had the pack tangling and sliding into the barrier on the first lap. The corner at the top of
        // the back-straight crest is spread over two points: turning some 80 degrees on the crest itself, where
        // the bikes arrive flat out and light, it was where racers most often had to be put back on the course.
        ControlPoints =
        [
            new(0, 0, 0), new(0, 1, 60), new(5, 2, 120), new(22, 4, 185), new(55, 7, 240), new(140, 9, 250), new(200, 8, 180),
            new(180, 5, 90), new(240, 4, 20), new(340, 8, 40), new(405, 10, 105), new(460, 10, 100), new(505, 9, 40),
            new(480, 6, -60), new(380, 3, -130), new(260, 2, -100), new(150, 1, -195), new(55, 0, -190), new(5, 0, -150),
            new(0, 0, -90), new(0, 0, -45),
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
    /// neon, the dark harbour with its lit cranes along the start straight (long enough behind the line for all
    /// 64), a chicane at each end, and an elevated run 11 m up through the towers on the far side, banked.
    /// </summary>
    public static TrackDefinition Neonport { get; } = new()
    {
        Name = "Neonport",
        ControlPoints =
        [
            new(0, 0, 0), new(0, 0, 180), new(0, 0, 360), new(40, 1, 470), new(140, 3, 510), new(230, 5, 470),
            new(260, 7, 380), new(330, 9, 330), new(420, 10, 360), new(500, 10, 300), new(510, 10, 160), new(470, 7, 40),
            new(500, 3, -80), new(430, 1, -180), new(320, 0, -320), new(120, 0, -360), new(15, 0, -320), new(0, 0, -240),
            new(0, 0, -160), new(0, 0, -80),
        ],
        RoadWidth = 18f,
        Theme = TrackTheme.City,
        TreeCount = 50,
        BillboardCount = 12,
        HillHeight = 10f,
        BankDegrees = 7f,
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
            new(0, 0, 0), new(0, 1, 60), new(0, 3, 140), new(120, 9, 260), new(250, 5, 280), new(330, -1, 200),
            new(320, 3, 80), new(380, 8, -30), new(300, 6, -150), new(165, 1, -210), new(45, 0, -185), new(0, 0, -110),
            new(0, 0, -55),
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
