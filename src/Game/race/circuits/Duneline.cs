using ThrottleCircuit.Art;
using ThrottleCircuit.Scenes;

namespace ThrottleCircuit.Race.Circuits;

/// <summary>Duneline (announced): a flowing run over the dunes (its circuit is <see cref="TrackDesigns.Duneline"/>).</summary>
public sealed class DunelineScene : RaceSceneDefinition
{
    public override string Name => "Duneline";
    public override int RacerSlots => 16;
    public override int WaypointCount => 28;

    public override TrackDefinition Track => TrackDesigns.Duneline;
}
