using ThrottleCircuit.Art;

namespace ThrottleCircuit.Scenes;

/// <summary>Neonport: the big dusk circuit by the docks, wide enough for a 64-bike grid, with a chicane at each end.</summary>
public sealed class NeonportScene : RaceSceneDefinition
{
    public override string Name => "Neonport";
    public override int RacerSlots => 64;
    public override int WaypointCount => 48;

    public override TrackDefinition Track { get; } = new()
    {
        Name = "Neonport",
        ControlPoints =
        [
            new(0, 0, 0), new(0, 0, 180), new(0, 0, 360), new(40, 1, 470), new(140, 2, 510), new(230, 2, 470),
            new(260, 2, 380), new(330, 3, 330), new(420, 4, 360), new(500, 4, 300), new(510, 3, 160), new(470, 2, 40),
            new(500, 1, -80), new(430, 0, -180), new(300, 0, -210), new(160, 0, -190), new(60, 0, -120),
        ],
        RoadWidth = 18f,
        Theme = TrackTheme.Dusk,
        TreeCount = 140,
        BillboardCount = 12,
        HillHeight = 10f,
        Seed = 53,
    };
}
