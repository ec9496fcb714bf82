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
