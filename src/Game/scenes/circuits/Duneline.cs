/*
 * Describes a desert circuit as data, from which RaceSceneDefinition builds the race scene. Ten
 * control points trace the lap, with heights between -1 and 6.
 */
using ThrottleCircuit.Art;

namespace ThrottleCircuit.Scenes;

/// <summary>Duneline (announced): a flowing run between the dunes, long fast curves and one dip.</summary>
public sealed class DunelineScene : RaceSceneDefinition
{
    /// <summary>
    /// PlayScene.Circuit compares this with the catalogue's race name, case included; without a
    /// match it falls back to Harbourside.
    /// </summary>
    public override string Name => "Duneline";
    public override int RacerSlots => 16;
    public override int WaypointCount => 28;

    public override TrackDefinition Track { get; } = new()
    {
        Name = "Duneline",
        ControlPoints =
        [
            new(0, 0, 0), new(30, 2, 160), new(120, 6, 260), new(250, 3, 280), new(330, -1, 200), new(320, 2, 80),
            new(380, 5, -30), new(300, 4, -150), new(170, 1, -180), new(60, 0, -120),
        ],
        RoadWidth = 13f,
        Theme = TrackTheme.Desert,
        TreeCount = 40,
        RockCount = 50,
        HillHeight = 16f,
        Seed = 71,
    };
}
