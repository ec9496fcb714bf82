using System.Reflection;
using ThrottleCircuit.Data;
using ThrottleCircuit.Net;
using ThrottleCircuit.Online;
using ThrottleCircuit.Race;
using ThrottleCircuit.Race.Circuits;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Scenes;

/// <summary>
/// A room's race: the circuit the host chose with the race manager in multiplayer mode, every racer of the grid
/// on their slot, the local bike streamed to the room and the others drawn from what the server relays.
/// </summary>
public sealed class PlayScene : ISceneDefinition
{
    public string Name => "Play";

    public void Build(Scene scene)
    {
        // Only a room opens this scene, so its race is a multiplayer one whatever was raced last.
        GamePrefs.GameMode.Set(GamePrefs.Multiplayer);
        RaceStart? start = RoomSession.instance?.Race;
        RaceData rd = GameData.Current.raceData;
        int race = start is not null && start.Circuit >= 0 && start.Circuit < rd.raceNames.Length ? start.Circuit : 0;
        RaceSceneDefinition def = Circuit(rd.raceNames.Length > race ? rd.raceNames[race] : "") ?? new HarboursideScene();
        def.Build(scene);
        if (GameObject.Find(Zel_Scene_Manager.ObjectName)?.GetComponent<Zel_Scene_Manager>() is { } manager)
        {
            manager.isMultiplayer = true;
            manager.roomRaceNumber = race;
            manager.roomRacers = Math.Clamp(start?.Grid.Count ?? 1, 1, def.RacerSlots);
        }
        new GameObject("Room Race").AddComponent<RoomRace>();
        ConnectionBadge.Add();
    }

    /// <summary>The race scene of a catalogue circuit, by its scene name.</summary>
    internal static RaceSceneDefinition? Circuit(string name) =>
        typeof(RaceSceneDefinition).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(RaceSceneDefinition)) && !t.IsAbstract &&
                        t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is not null)
            .Select(t => (RaceSceneDefinition)Activator.CreateInstance(t)!)
            .FirstOrDefault(d => d.Name == name);
}
