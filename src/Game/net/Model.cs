using WebSocketIO;

namespace Model;

/// <summary>Envelope header; the two fixed values identify the protocol to the server.</summary>
public sealed class Header
{
    public string protocol = "";
    public string protocolVersion = "";
    public string? sequence;
    public string? accessToken;

    public Header() => Init();

    public void Init()
    {
        protocol = "Tarvo";
        protocolVersion = "0.99";
    }

    public JSONObject toJson()
    {
        var o = JSONObject.obj;
        o.AddField("protocol", protocol);
        o.AddField("protocolVersion", protocolVersion);
        o.AddField("sequence", sequence);
        o.AddField("accessToken", accessToken);
        return o;
    }
}

public sealed class Payload
{
    public string? resultCode;
    public string? resultMessage;
    public int userId;
    public string? deviceId;
    public int eventId;

    public JSONObject toJson()
    {
        var o = JSONObject.obj;
        o.AddField("resultCode", resultCode);
        o.AddField("resultMessage", resultMessage);
        o.AddField("userId", userId);
        o.AddField("deviceId", deviceId);
        o.AddField("eventId", eventId);
        return o;
    }
}

/// <summary>The envelope every message but registration travels in.</summary>
public sealed class Message
{
    public Header header = null!;
    public Payload payload = null!;
    public JSONObject data = null!;

    public Message() => Init();

    public void Init()
    {
        header = new Header();
        payload = new Payload();
        data = JSONObject.obj;
    }

    public JSONObject getData() => data;

    /// <summary>The envelope object; "data" is the message's own object, not a copy.</summary>
    public JSONObject toJson()
    {
        var o = JSONObject.obj;
        o.AddField("header", header.toJson());
        o.AddField("payload", payload.toJson());
        o.AddField("data", data);
        return o;
    }
}

/// <summary>One player as the server knows it (read by exact member name).</summary>
[Serializable]
public sealed class PlayerInfo
{
    public string username = "";
    public int eventId;
    public int activeplayerid;
    public int id;
    public string UDDI = "";
    public int registertionNum;
    public int winner;
    public int isReady;
    public int isHostMode;
    public int endgame;
    public int lastRoomId;
    public int roomId;
    public string roomName = "";
    public string error = "";
    public int state;
    public float pingStartTime;
    public float pingMilliseconds;
    public string playerContext = "";
    public int spawnPosition;
    public string coinBets = "";
    public int bikeNumber;
}

/// <summary>One room as the server knows it (read by exact member name).</summary>
[Serializable]
public sealed class RoomInfo
{
    public int roomState;
    public string roomName = "";
    public int hostPlayerId;
    public int currentActivePlayer;
    public int id;
    public int pingMilliseconds;
    public int maxRoomPlayers;
    public int isReady;
    public int playerNumber;
    public int roomReady;
}

[Serializable]
public sealed class ServerInfo
{
    public string serverName = "";
    public string url = "";
    public string localization = "";
    public string port = "";
}

/// <summary>Per-bike tuning of a networked racer. No message carries it yet.</summary>
[Serializable]
public sealed class NetworkPlayer
{
    public int[] maxSpeedLevel = [];
    public int[] accelerationLevel = [];
    public int[] nitroLevel = [];
    public int[] handlingLevel = [];
    public int aiLevel;
}

/// <summary>A bike's state as it travels between players.</summary>
[Serializable]
public sealed class NetPlayerData
{
    public int playerId;
    public float posx;
    public float posy;
    public float posz;
    public float rotx;
    public float roty;
    public float rotz;
    public float rotw;
    public float wheelRotation;
    public float steerAmount;
    public float accelBack;
    public float accelFwd;
    public bool brake;
    public bool shift = true;
    public float speed;
    public bool crash;
    public bool grounded;
    public int currentGear;
    public bool Backward;

    /// <summary>
    /// Reads a relayed race update (the data object of codes 32 and 34: the bike-state members, then "event",
    /// "username", "id", "playerId") into a record for <c>BikeNetControl.pullData</c>. Missing members or members of
    /// another kind keep the record's initial values, so a damaged update never throws.
    /// </summary>
    public static NetPlayerData FromMessageData(JSONObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var d = new NetPlayerData();
        d.playerId = data.GetField("playerId") is { IsNumber: true } id ? id.i : d.playerId;
        d.posx = Num(data, "posx", d.posx);
        d.posy = Num(data, "posy", d.posy);
        d.posz = Num(data, "posz", d.posz);
        d.rotx = Num(data, "rotx", d.rotx);
        d.roty = Num(data, "roty", d.roty);
        d.rotz = Num(data, "rotz", d.rotz);
        d.rotw = Num(data, "rotw", d.rotw);
        d.wheelRotation = Num(data, "wheelRotation", d.wheelRotation);
        d.steerAmount = Num(data, "steerAmount", d.steerAmount);
        d.accelBack = Num(data, "accelBack", d.accelBack);
        d.accelFwd = Num(data, "accelFwd", d.accelFwd);
        d.brake = Flag(data, "brake", d.brake);
        d.shift = Flag(data, "shift", d.shift);
        d.speed = Num(data, "speed", d.speed);
        d.crash = Flag(data, "crash", d.crash);
        d.grounded = Flag(data, "grounded", d.grounded);
        d.currentGear = data.GetField("currentGear") is { IsNumber: true } g ? g.i : d.currentGear;
        d.Backward = Flag(data, "Backward", d.Backward);
        return d;
    }

    private static float Num(JSONObject o, string name, float fallback) => o.GetField(name) is { IsNumber: true } v ? v.n : fallback;

    private static bool Flag(JSONObject o, string name, bool fallback) => o.GetField(name) is { IsBool: true } v ? v.b : fallback;

    /// <summary>The record's own 15-member form (status flags and gear are not part of it).</summary>
    public JSONObject toJson()
    {
        var o = JSONObject.obj;
        o.AddField("playerId", playerId);
        o.AddField("posx", posx);
        o.AddField("posy", posy);
        o.AddField("posz", posz);
        o.AddField("rotx", rotx);
        o.AddField("roty", roty);
        o.AddField("rotz", rotz);
        o.AddField("rotw", rotw);
        o.AddField("wheelRotation", wheelRotation);
        o.AddField("steerAmount", steerAmount);
        o.AddField("accelBack", accelBack);
        o.AddField("accelFwd", accelFwd);
        o.AddField("brake", brake);
        o.AddField("shift", shift);
        o.AddField("speed", speed);
        return o;
    }
}

/// <summary>A remote player's control inputs.</summary>
[Serializable]
public sealed class NetPlayerControlSync
{
    public float steer;
    public float accel;
    public bool brake;
    public bool shift = true;
}
