using ThrottleCircuit.Art;
using ThrottleCircuit.Scenes;

namespace ThrottleCircuit.Race.Circuits;

/// <summary>Harbourside: the flat port circuit along the quay (its circuit is <see cref="TrackDesigns.Harbourside"/>).</summary>
public sealed class HarboursideScene : RaceSceneDefinition
{
    public override string Name => "Harbourside";
    public override int RacerSlots => 16;
    public override int WaypointCount => 24;

    public override TrackDefinition Track => TrackDesigns.Harbourside;
}
