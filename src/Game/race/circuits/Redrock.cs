using ThrottleCircuit.Art;
using ThrottleCircuit.Scenes;

namespace ThrottleCircuit.Race.Circuits;

/// <summary>Redrock: the canyon run that climbs to a ridge under the arches (its circuit is <see cref="TrackDesigns.Redrock"/>).</summary>
public sealed class RedrockScene : RaceSceneDefinition
{
    public override string Name => "Redrock";
    public override int RacerSlots => 16;
    public override int WaypointCount => 32;

    public override TrackDefinition Track => TrackDesigns.Redrock;
}
