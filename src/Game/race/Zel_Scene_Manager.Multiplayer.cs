using Config;
using Model;
using ThrottleCircuit.Net;
using ThrottleCircuit.Online;
using Utility;
using WebSocketIO;
using ThrottleCircuit.Engine.Diagnostics;

namespace ThrottleCircuit.Race;

/// <summary>
/// The operations a network layer uses to run a multiplayer race in this scene: send the local bike's state
/// to the room, schedule those sends, apply a remote bike's state to its slot, and remove a player who left.
/// </summary>
public sealed partial class Zel_Scene_Manager
{
    /// <summary>Socket event that carries room messages.</summary>
    public const string RoomEventName = "RoomEvent";

    /// <summary>Sends the local bike's state to the room (event code 32).</summary>
    public void localPlayerUpdateInformation() => SendLocalBike(EventSignal.ROOM_PLAYER_TICKET_UPDATE);

    /// <summary>Sends the local bike's start position (event code 34).</summary>
    public void initUpdateBikePosition() => SendLocalBike(EventSignal.ROOM_PLAYER_POSITION_INIT);

    public void raceStart() => initUpdateBikePosition();

    /// <summary>Schedules one local bike update timeSlot milliseconds of frame time from now.</summary>
    public void setUpdateTimeSlot(int timeSlot)
    {
        isNextUpdate = true;
        this.timeSlot = timeSlot / 1000f;
    }

    /// <summary>Hands a remote bike's state to the network component of the bike in slot bikeId.</summary>
    public void updateBikeInformation(int bikeId, NetPlayerData netData)
    {
        BikeNetControl? net = bikeId >= 0 && bikeId < racerInfo.Count ? racerInfo[bikeId].bikeNetControl : null;
        if (net is null)
        {
            Debug.LogError("updateBikeInformation: racer slot " + bikeId + " has no network bike.");
            return;
        }
        net.pullData(netData);
    }

    /// <summary>Removes the bike of the player who left; the slot keeps its last score in the standings.</summary>
    public void KickRoomBike(int playerId)
    {
        foreach (ZelRacerInfo r in racerInfo)
        {
            if (r.playerId != playerId)
            {
                continue;
            }
            if (r.racer is not null)
            {
                Destroy(r.racer);
            }
            r.playerId = -1;
            r.racer = null;
            return;
        }
    }

    /// <summary>First step of every frame: count the send delay down and send once when it runs out.</summary>
    private void TickScheduledSend(float dt)
    {
        if (timeSlot > 0f)
        {
            timeSlot -= dt;
        }
        if (timeSlot <= 0f && isNextUpdate)
        {
            isNextUpdate = false;
            localPlayerUpdateInformation();
        }
    }

    private void SendLocalBike(EventSignal code)
    {
        BikeNetControl? net = localSpawnPosition >= 0 && localSpawnPosition < racerInfo.Count ? racerInfo[localSpawnPosition].bikeNetControl : null;
        if (net is null)
        {
            Debug.LogError("Multiplayer send " + (int)code + " failed: the local racer slot has no network bike.");
            return;
        }
        WebSocketComponent? socket = webSocket is not null && IsAlive(webSocket) ? webSocket : FindObjectOfType<WebSocketComponent>();
        if (socket is null)
        {
            Debug.LogError("Multiplayer send " + (int)code + " failed: no socket client.");
            return;
        }
        JSONObject data = net.toJson();
        JSONObject message = MessageUtility.messageBuilder(data, code);
        // The envelope holds the data object itself, so this field travels with the message.
        data.AddField("playerId", GameManager.LoggedIn_Id);
        socket.Emit(RoomEventName, message);
    }
}
