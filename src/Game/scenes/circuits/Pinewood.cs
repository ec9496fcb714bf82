using ThrottleCircuit.Art;

namespace ThrottleCircuit.Scenes;

/// <summary>Pinewood: a winding forest circuit over rolling alpine hills, with a crest on the back straight.</summary>
public sealed class PinewoodScene : RaceSceneDefinition
{
    public override string Name => "Pinewood";
    public override int RacerSlots => 16;
    public override int WaypointCount => 40;

    public override TrackDefinition Track { get; } = new()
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
        TreeCount = 320,
        HillHeight = 18f,
        Seed = 37,
    };
}
