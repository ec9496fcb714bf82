using ThrottleCircuit.Art;

namespace ThrottleCircuit.Scenes;

/// <summary>Harbourside: a flat seaside loop, a long front straight into a tight hairpin and a fast sweeping back section.</summary>
public sealed class HarboursideScene : RaceSceneDefinition
{
    public override string Name => "Harbourside";
    public override int RacerSlots => 16;
    public override int WaypointCount => 24;

    public override TrackDefinition Track { get; } = new()
    {
        Name = "Harbourside",
        ControlPoints =
        [
            new(0, 0, 0), new(0, 0, 140), new(0, 0, 280), new(30, 0, 370), new(110, 0, 390), new(170, 0, 330),
            new(160, 0, 230), new(210, 1, 150), new(300, 2, 120), new(340, 2, 30), new(300, 1, -70), new(200, 0, -110),
            new(90, 0, -120), new(20, 0, -80),
        ],
        RoadWidth = 13f,
        Theme = TrackTheme.Meadow,
        TreeCount = 160,
        HillHeight = 8f,
        Seed = 11,
    };
}
