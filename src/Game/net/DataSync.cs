using Config;
using Model;
using ThrottleCircuit.Online;
using WebSocketIO;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Serialization;

namespace Utility;

/// <summary>
/// Keeps the session manager's players and rooms in step with the server over "DataSync", and lets the server
/// move the local player to another scene. One per running game; survives scene loads. Main thread only.
/// </summary>
public sealed class DataSync : MonoBehaviour
{
    public const string EventName = "DataSync";

    private static readonly SessionSlot<DataSync> Slot = new();

    /// <summary>The live synchroniser of the running game.</summary>
    public static DataSync? instance => Slot.Live;

    public WebSocketComponent? websocket;

    private bool _registered;
    private bool _duplicate;

    protected override void Awake() => _duplicate = !Slot.Claim(this);

    protected override void Start()
    {
        if (_duplicate)
        {
            return;
        }
        websocket = WebSocketComponent.For("DataSync", "lobby sync is off");
        if (websocket is null)
        {
            return;
        }
        websocket.On(EventName, OnMessageData);
        _registered = true;
    }

    protected override void OnDestroy()
    {
        if (_registered && websocket is not null)
        {
            websocket.Off(EventName, OnMessageData);
            _registered = false;
        }
        Slot.Release(this);
    }

    public void PlayersSyncRequest()
    {
        Log("PlayersSyncRequest");
        JSONObject envelope = MessageUtility.messageBuilder(JSONObject.obj, EventSignal.PLAYERS_SYNC);
        Log("data=" + envelope, "data=");
        Send(envelope);
    }

    public void PlayerSyncRequest()
    {
        Log("PlayerSyncRequest");
        var data = JSONObject.obj;
        JSONObject envelope = MessageUtility.messageBuilder(data, EventSignal.PLAYER_SYNC);
        data.AddField("playerId", GameManager.LoggedIn_Id);
        Send(envelope);
    }

    public void RoomsSyncRequest() => Send(MessageUtility.messageBuilder(JSONObject.obj, EventSignal.ROOMS_SYNC));

    public void RoomSyncRequest()
    {
        Log("RoomSyncRequest");
        var data = JSONObject.obj;
        JSONObject envelope = MessageUtility.messageBuilder(data, EventSignal.ROOM_SYNC);
        int roomId = GameManager.getUserRoomId();
        data.AddField("roomId", roomId);
        Log("RoomSyncRequest roomId" + roomId);
        Send(envelope);
    }

    /// <summary>
    /// The lobby's refresh repeats these lines every few seconds: through the connection's throttle they are
    /// written once and then counted (lines that differ only in their data share a <paramref name="kind"/>).
    /// </summary>
    private void Log(string line, string? kind = null)
    {
        if ((websocket ?? WebSocketComponent.instance) is { } ws)
        {
            ws.Log(LogLevel.Info, kind ?? line, line);
        }
        else
        {
            Debug.Log(line);
        }
    }

    private void Send(JSONObject envelope)
    {
        WebSocketComponent? ws = websocket ?? WebSocketComponent.instance;
        if (ws is null)
        {
            Debug.LogWarning("No connection to the multiplayer server; sync request not sent.");
            return;
        }
        ws.Emit(EventName, envelope);
    }

    /// <summary>
    /// Answers from the server. A malformed answer throws at the step that finds the fault; the dispatcher logs it
    /// and nothing else changes (for 305 and 405 the entry may already have been emptied).
    /// </summary>
    public void OnMessageData(SocketIOEvent _ev)
    {
        ArgumentNullException.ThrowIfNull(_ev);
        JSONObject msg = _ev.data ?? throw new InvalidOperationException("DataSync event without an object.");
        _ = msg.GetField("payload");
        JSONObject data = msg.GetObjectField("data");
        int code = data.GetIntField("event", -1);
        GameManager? gm = GameManager.instance;
        switch ((EventSignal)code)
        {
            case EventSignal.PLAYERS_SYNC_DONE:
                Log("PLAYERS_SYNC_DONE " + data, "PLAYERS_SYNC_DONE");
                _ = data.GetField("listPlayer");
                break;
            case EventSignal.PLAYER_SYNC_DONE:
            {
                string text = Record<PlayerInfo>(data, "player", "playerId", out int id);
                Require(gm).removePlayer(id);
                gm!.syncPlayer(text);
                break;
            }
            case EventSignal.ROOMS_SYNC_DONE:
                _ = data.GetField("listRoom");
                break;
            case EventSignal.ROOM_SYNC_DONE:
            {
                string text = Record<RoomInfo>(data, "room", "roomId", out int id);
                Require(gm).removeRoom(id);
                gm!.syncRoom(text);
                break;
            }
            case EventSignal.CONTEXT_SYNC_DONE:
            {
                int id = data.GetIntField("playerId", -1);
                string context = data.GetStringField("playerContext");
                if (id == GameManager.LoggedIn_Id)
                {
                    Require(gm).syncContext(context);
                }
                break;
            }
        }
    }

    private static GameManager Require(GameManager? gm) => gm ?? throw new InvalidOperationException("No GameManager.");

    /// <summary>
    /// One player's or room's record of an answer, as text, and its id. It is read as a T first, before the caller
    /// empties the entry, so a malformed record throws here and leaves the registry as it was.
    /// </summary>
    private static string Record<T>(JSONObject data, string field, string idField, out int id) where T : new()
    {
        JSONObject record = data.GetObjectField(field);
        id = record.GetIntField(idField, -1);
        string text = record.ToString();
        _ = JsonUtility.FromJson<T>(text);
        return text;
    }
}

/// <summary>A level entry (name, order, time); nothing in the game fills or reads it yet.</summary>
[Serializable]
public sealed class LevelData
{
    public string name = "";
    public int order;
    public float time;
}

/// <summary>Two room records used by the lobby scene's placeholder.</summary>
public sealed class RoomSyncData : MonoBehaviour
{
    public RoomInfo? lv;
    public RoomInfo? level;

    protected override void Start()
    {
        lv = new RoomInfo { roomName = "LOBBY ROOM", pingMilliseconds = 1 };
        // Only roomName matches a room field; the text's numbers are quoted and belong to no room field.
        level = JsonUtility.FromJson<RoomInfo>("{ \"roomName\": \"LObby\", \"order\": \"1\", \"time\": \"10.0\" }");
    }
}

/// <summary>Arrays of records through a wrapper with one member, Items (the record serialiser reads objects only).</summary>
public static class JsonHelper
{
    public static T[] FromJson<T>(string json) => JsonUtility.FromJson<Wrapper<T>>(json).Items ?? [];

    public static string ToJson<T>(T[] array) => JsonUtility.ToJson(new Wrapper<T> { Items = array });

    public static string ToJson<T>(T[] array, bool prettyPrint) => JsonUtility.ToJson(new Wrapper<T> { Items = array }, prettyPrint);

    [Serializable]
    private sealed class Wrapper<T>
    {
        public T[]? Items;
    }
}
