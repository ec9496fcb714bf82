/*
 * Describes a canyon circuit as data, from which RaceSceneDefinition builds the race scene. The
 * heights rise to 18 at the sixth control point and fall steadily back to 0.
 */
using ThrottleCircuit.Art;

namespace ThrottleCircuit.Scenes;

/// <summary>Redrock: a desert canyon run that climbs to a ridge and drops back through esses.</summary>
public sealed class RedrockScene : RaceSceneDefinition
{
    public override string Name => "Redrock";
    public override int RacerSlots => 16;
    /// <summary>
    /// Waypoints sit at equal fractions of the lap, here every 1/32, with the last on the finish
    /// line.
    /// </summary>
    public override int WaypointCount => 32;

    public override TrackDefinition Track { get; } = new()
    {
        Name = "Redrock",
        ControlPoints =
        [
            new(0, 0, 0), new(10, 0, 150), new(60, 4, 270), new(160, 10, 320), new(260, 16, 290), new(300, 18, 190),
            new(380, 16, 120), new(420, 12, 0), new(360, 8, -100), new(260, 6, -80), new(190, 4, -160), new(90, 2, -190),
            new(20, 0, -120),
        ],
        RoadWidth = 12f,
        Theme = TrackTheme.Desert,
        TreeCount = 60,
        RockCount = 60,
        HillHeight = 22f,
        Seed = 23,
    };
}
