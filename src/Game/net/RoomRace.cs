using Config;
using Model;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine;
using ThrottleCircuit.Online;
using ThrottleCircuit.Race;
using Utility;
using WebSocketIO;

namespace ThrottleCircuit.Net;

/// <summary>
/// Runs a room's race in the race scene: the race manager skips its own spawning in multiplayer mode, so this
/// puts the local bike in slot 0, streams its state to the room, and gives every other player of the room a
/// bike in the next free slot, driven by the states the server relays.
/// </summary>
public sealed class RoomRace : MonoBehaviour
{
    /// <summary>Milliseconds between two local bike updates.</summary>
    public int updateMilliseconds = 100;

    public Zel_Scene_Manager? manager;
    private WebSocketComponent? _socket;
    private bool _spawned;

    protected override void Start()
    {
        manager ??= FindObjectOfType<Zel_Scene_Manager>();
        _socket = FindObjectOfType<WebSocketComponent>();
        _socket?.On(Zel_Scene_Manager.RoomEventName, OnRoomEvent);
    }

    protected override void OnDestroy() => _socket?.Off(Zel_Scene_Manager.RoomEventName, OnRoomEvent);

    protected override void Update()
    {
        if (manager is null)
        {
            return;
        }
        // The manager's delayed start sets gameStarted; the bikes come after it.
        if (!_spawned && manager.gameStarted)
        {
            _spawned = true;
            SpawnLocal();
        }
        if (_spawned && !manager.isNextUpdate)
        {
            manager.setUpdateTimeSlot(updateMilliseconds);
        }
    }

    private void SpawnLocal()
    {
        Zel_Scene_Manager m = manager!;
        GameObject? bike = SpawnBike(0, GamePrefs.BikeNumber.Get(), local: true);
        if (bike is null)
        {
            return;
        }
        ZelRacerInfo me = m.racerInfo[0];
        me.playerId = GameManager.LoggedIn_Id;
        me.racerName = string.IsNullOrEmpty(GameManager.LoggedIn_Username) ? "Player" : GameManager.LoggedIn_Username;
        bike.name = me.racerName;
        m.isMultiplayer = true;
        m.localSpawnPosition = 0;
        m.playerNumber = 1;
        m.canCalculatePosition = true;
        m.raceStart();
    }

    private GameObject? SpawnBike(int slot, int bikeNumber, bool local)
    {
        Zel_Scene_Manager m = manager!;
        PlayableBikes bikes = GameData.Current.playableBikes;
        if (slot >= m.racerInfo.Count || slot >= m.spawnPoints.Count || bikes.bikes.Length == 0)
        {
            Debug.LogError("Room race: no racer slot " + slot + " for another bike.");
            return null;
        }
        bikeNumber = Math.Clamp(bikeNumber, 0, bikes.bikes.Length - 1);
        GameObject? spawn = m.spawnPoints[slot];
        if (spawn is null)
        {
            Debug.LogError("Room race: racer slot " + slot + " has no spawn point.");
            return null;
        }
        GameObject bike = Instantiate(bikes.bikes[bikeNumber], spawn.transform.position, spawn.transform.rotation);
        RaceKit.Equip(bike, player: local);
        BikeControl? control = bike.GetComponent<BikeControl>();
        if (control is not null)
        {
            control.aiControl = false;
            control.activeControl = local;
        }
        BikeNetControl net = bike.GetComponent<BikeNetControl>() ?? bike.AddComponent<BikeNetControl>();
        net.isLocalPlayer = local;
        Zel_NetPlayer player = bike.GetComponent<Zel_NetPlayer>() ?? bike.AddComponent<Zel_NetPlayer>();
        player.isLocalPlayer = local;
        if (!local && control is not null)
        {
            // A remote bike is posed by the states it receives, not by local input or its AI.
            player.disableComponents.Add(control);
        }
        if (!local && bike.GetComponent<BikeAiControl>() is BikeAiControl ai)
        {
            player.disableComponents.Add(ai);
        }
        player.StartSetting();
        ZelRacerInfo r = m.racerInfo[slot];
        r.racer = bike;
        r.bikeNetControl = net;
        r.waypointController = bike.GetComponent<WaypointProgressTracker>();
        return bike;
    }

    /// <summary>A relayed update of another player of the room: find or give them a slot, then apply it.</summary>
    private void OnRoomEvent(SocketIOEvent e)
    {
        if (manager is null || !_spawned)
        {
            return;
        }
        JSONObject? data = MessageUtility.getMessageData(e.data);
        if (data is null || data.GetField("event") is not { IsNumber: true } ev)
        {
            return;
        }
        int code = (int)ev.i;
        if (code != (int)EventSignal.ROOM_PLAYER_TICKET_UPDATE && code != (int)EventSignal.ROOM_PLAYER_POSITION_INIT)
        {
            return;
        }
        NetPlayerData state = NetPlayerData.FromMessageData(data);
        int playerId = (int)state.playerId;
        if (playerId == GameManager.LoggedIn_Id)
        {
            return;
        }
        int slot = manager.racerInfo.FindIndex(r => r.playerId == playerId);
        if (slot < 0)
        {
            slot = manager.playerNumber;
            if (SpawnBike(slot, 0, local: false) is not GameObject bike)
            {
                return;
            }
            ZelRacerInfo r = manager.racerInfo[slot];
            r.playerId = playerId;
            r.racerName = data.GetField("username") is { IsString: true } u ? u.str ?? "Rider" : "Rider " + playerId;
            bike.name = r.racerName;
            manager.playerNumber++;
        }
        manager.updateBikeInformation(slot, state);
    }
}
