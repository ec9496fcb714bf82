using ThrottleCircuit.Art;
using ThrottleCircuit.Scenes;

namespace ThrottleCircuit.Race.Circuits;

/// <summary>Neonport: the big night circuit through the port city, wide enough for a 64-bike grid (its circuit is <see cref="TrackDesigns.Neonport"/>).</summary>
public sealed class NeonportScene : RaceSceneDefinition
{
    public override string Name => "Neonport";
    public override int RacerSlots => 64;
    public override int WaypointCount => 48;

    public override TrackDefinition Track => TrackDesigns.Neonport;
}
