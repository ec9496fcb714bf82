using ThrottleCircuit.Art;
using ThrottleCircuit.Scenes;

namespace ThrottleCircuit.Race.Circuits;

/// <summary>Pinewood: the winding forest circuit with a crest on the back straight (its circuit is <see cref="TrackDesigns.Pinewood"/>).</summary>
public sealed class PinewoodScene : RaceSceneDefinition
{
    public override string Name => "Pinewood";
    public override int RacerSlots => 16;
    public override int WaypointCount => 40;

    public override TrackDefinition Track => TrackDesigns.Pinewood;
}
