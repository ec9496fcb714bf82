using ThrottleCircuit.Data;
using ThrottleCircuit.Engine;
using ThrottleCircuit.Net;

namespace ThrottleCircuit.Scenes;

/// <summary>
/// A room's race: the harbour circuit with the race manager in multiplayer mode, the local bike streamed to
/// the room and the other players' bikes driven by what the server relays.
/// </summary>
public sealed class PlayScene : ISceneDefinition
{
    public string Name => "Play";

    public void Build(Scene scene)
    {
        // Only a room opens this scene, so its race is a multiplayer one whatever was raced last.
        GamePrefs.GameMode.Set(GamePrefs.Multiplayer);
        new HarboursideScene().Build(scene);
        new GameObject("Room Race").AddComponent<RoomRace>();
    }
}
