/*
 * Keeps the client's picture of its multiplayer room in step with the server over one WebSocket.
 * Request methods build a JSON object and send it without waiting; answers arrive later in the
 * event handlers, which pick a case by numeric event code and store the outcome in properties,
 * lists and queues for other code to read. Start has to find the socket and register the handlers
 * before requests or answers can flow, while Update runs the time-out and the clock pings. A race
 * start resets the race state and loads the play scene, and a reconnect signs in again with the
 * kept token.
 */
using System.Globalization;
using Config;
using ThrottleCircuit.Data;
using ThrottleCircuit.Platform;
using Utility;
using WebSocketIO;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Online;

/// <summary>A room as the lobby lists it.</summary>
public sealed record RoomRow(int Id, string Name, string Circuit, int Laps, int Players, int MaxPlayers, bool Racing, int HostId);

/// <summary>A member of the room the player is in.</summary>
public sealed record MemberRow(int PlayerId, string Username, bool Ready, bool Host, int BikeNumber, string BikeColor, int Slot, bool Connected);

/// <summary>One racer of a room race's grid.</summary>
public sealed record GridRow(int PlayerId, string Username, int Slot, int BikeNumber, string BikeColor);

/// <summary>The host started the room's race: the circuit, laps and grid, and where this player stood if they come back.</summary>
public sealed record RaceStart(int RoomId, int Circuit, int Laps, int Waypoints, IReadOnlyList<GridRow> Grid, int ResumeWaypoint, int ResumeLap, int Version);

/// <summary>A pass the referee accepted.</summary>
public readonly record struct RaceProgress(int PlayerId, int Waypoint, int Lap, float RaceTime, bool Finished);

/// <summary>One row of the results table.</summary>
public sealed record ResultRow(int Place, int PlayerId, string Username, float Time, bool Dnf);

/// <summary>The referee's results of a room race.</summary>
public sealed record RaceResults(int Racers, int Laps, int Circuit, IReadOnlyList<ResultRow> Rows);

/// <summary>What the player is told about the link.</summary>
public enum LinkState
{
    /// <summary>
    /// Not ready, and no disconnect seen since the last connect; it also stays at this value when
    /// Start found no socket component.
    /// </summary>
    Connecting,
    Connected,
    /// <summary>
    /// A disconnect event arrived and the socket is not ready again yet.
    /// </summary>
    Lost,
}

/// <summary>
/// The room half of the online session: the lobby's lists, the room's members, the host's start, the race clock,
/// the referee's passes and results, and the sign-in that survives a reconnect (the session token). It sends the
/// room requests, gives each a time limit and a message when it fails, and hands the race scene what it needs.
/// One per running game; survives scene loads. Main thread only.
/// </summary>
public sealed class RoomSession : MonoBehaviour
{
    public const string RoomEventName = "RoomEvent";

    /// <summary>Seconds a request may go unanswered before its panel says so.</summary>
    public float requestTimeout = 10f;

    /// <summary>Seconds between race clock pings (more often just after a start).</summary>
    public float pingInterval = 0.5f;

    private static readonly SessionSlot<RoomSession> Slot = new();
    /// <summary>
    /// Null until Start, and for good in a duplicate or when no socket component is found; requests
    /// then return false and Emit sends nothing.
    /// </summary>
    private WebSocketComponent? _ws;
    /// <summary>
    /// Set in Awake when another session already holds the slot. Start, Update and OnDestroy check
    /// it, so a duplicate registers no handlers and sends no pings.
    /// </summary>
    private bool _duplicate;
    /// <summary>
    /// Together with _lost this tells a reconnect from the first connection, because a reconnect
    /// alone may send the session token.
    /// </summary>
    private bool _everConnected;
    private bool _lost;
    private float _nextPing;
    /// <summary>
    /// Until this unscaled time pings go out every 0.1 s instead of every pingInterval seconds.
    /// </summary>
    private float _fastPingUntil;
    /// <summary>
    /// One slot shared by all labelled requests: a newer one replaces the label and the deadline,
    /// and an answer that calls Answered clears whichever label is there. Null means nothing is
    /// awaited.
    /// </summary>
    private string? _pendingLabel;
    private float _pendingDeadline;
    /// <summary>
    /// Raised by every start message, so two starts with the same room, circuit and laps still give
    /// RaceStart values that differ.
    /// </summary>
    private int _startVersion;

    public static RoomSession? instance => Slot.Live;

    /// <summary>The race clock estimate (kept across scenes), on the connection's clock.</summary>
    public RaceClock Clock { get; private set; } = new();

    /// <summary>The session token of the current sign-in (memory only; never logged or stored).</summary>
    internal string? SessionToken { get; set; }

    public List<RoomRow> Rooms { get; } = [];
    public List<(int Id, string Name)> Players { get; } = [];
    public List<MemberRow> Members { get; } = [];
    /// <summary>
    /// Filled from the room object of a member list answer, so it can still be null just after a
    /// join; cleared on leaving or being kicked.
    /// </summary>
    public RoomRow? CurrentRoom { get; private set; }
    public RaceStart? Race { get; private set; }
    public RaceResults? Results { get; private set; }
    /// <summary>
    /// Passes wait here in arrival order until a reader dequeues them; a new start and EndRace both
    /// empty the queue.
    /// </summary>
    public Queue<RaceProgress> Progress { get; } = new();
    public Queue<int> Removed { get; } = new();

    /// <summary>The last thing a panel should tell the player (a refusal, a time-out); empty when all is well.</summary>
    public string Message { get; set; } = "";

    /// <summary>A request is on its way and not yet answered.</summary>
    public bool Waiting => _pendingLabel is not null;

    /// <summary>
    /// Readiness is tested first, so a stale _lost flag cannot hide a working socket.
    /// </summary>
    public LinkState Link => _ws is { IsReady: true } ? LinkState.Connected : _lost ? LinkState.Lost : LinkState.Connecting;

    /// <summary>Seconds until the next connection attempt while the link is lost.</summary>
    public double RetryIn => _ws?.SecondsUntilRetry ?? 0;

    /// <summary>Made on the first online screen after the connection; a second one (a reloaded scene) goes at once.</summary>
    public static RoomSession Ensure()
    {
        if (instance is { } s)
        {
            return s;
        }
        return new GameObject("RoomSession").AddComponent<RoomSession>();
    }

    protected override void Awake()
    {
        _duplicate = !Slot.Claim(this);
        if (!_duplicate)
        {
            // Replaces the initializer's clock, which runs on the system time provider. This has
            // to happen before the first ping, since stamps and elapsed times must come from the
            // same clock to be subtracted.
            Clock = new RaceClock(PlatformServices.Current.NetworkClock);
        }
    }

    protected override void Start()
    {
        if (_duplicate)
        {
            return;
        }
        _ws = WebSocketComponent.For("RoomSession", "rooms are unavailable");
        // Without a socket the object lives on but idle: no handlers are registered, and requests
        // fail with the "Not connected" message.
        if (_ws is null)
        {
            return;
        }
        _ws.On(RoomEventName, OnRoomEvent);
        _ws.On(DataSync.EventName, OnDataSync);
        _ws.On(LoginMultiplayer.ServerEventName, OnServerEvent);
        _ws.On("connect", OnConnect);
        _ws.On("disconnect", OnDisconnect);
        // The socket may have connected before these handlers existed. Recording that here makes a
        // later drop and connect count as a reconnect, even though OnConnect never saw the first
        // connection.
        _everConnected = _ws.IsReady;
    }

    protected override void OnDestroy()
    {
        // Mirrors the registrations in Start and must list the same pairs; a handler left behind
        // would go on running on a destroyed object.
        if (_ws is not null && !_duplicate)
        {
            _ws.Off(RoomEventName, OnRoomEvent);
            _ws.Off(DataSync.EventName, OnDataSync);
            _ws.Off(LoginMultiplayer.ServerEventName, OnServerEvent);
            _ws.Off("connect", OnConnect);
            _ws.Off("disconnect", OnDisconnect);
        }
        Slot.Release(this);
    }

    protected override void Update()
    {
        if (_duplicate)
        {
            return;
        }
        // Unscaled time keeps time-outs and pings running when the game's time scale is zero.
        float now = Time.unscaledTime;
        // The time-out changes just the label and the message. An answer that comes in later is
        // still handled in full by OnRoomEvent.
        if (_pendingLabel is not null && now >= _pendingDeadline)
        {
            Message = "The server did not answer (" + _pendingLabel + "). Try again.";
            Debug.LogWarning("Request timed out: " + _pendingLabel + ".");
            _pendingLabel = null;
        }
        // A running race keeps the pings going even if the stored room id is not positive, so the
        // race clock stays fresh until EndRace or another reset of Race.
        bool inRoom = GameManager.getUserRoomId() > 0 || Race is not null;
        if (inRoom && _ws is { IsReady: true } && now >= _nextPing)
        {
            // Counted from now rather than from the previous due time, so a long frame is followed
            // by one ping and not by a burst to catch up.
            _nextPing = now + (now < _fastPingUntil ? 0.1f : pingInterval);
            var data = JSONObject.obj;
            data.AddField("clientTime", Clock.PingStamp);
            // The server stamps our relayed states with when they left us: it needs our round trip for that.
            data.AddField("rtt", (float)Clock.RoundTrip);
            // Sent past Request on purpose of the pending slot: a ping must neither replace a
            // waiting request's label nor raise a time-out message. A lost ping is made up for by
            // the next one.
            Emit(EventSignal.PLAY_PING, data);
        }
    }

    // ---- requests ---------------------------------------------------------------------------------------

    public bool CreateRoom(string name, int circuit, int laps, int maxPlayers)
    {
        var data = JSONObject.obj;
        data.AddField("roomName", name);
        data.AddField("circuit", circuit);
        data.AddField("laps", laps);
        data.AddField("maxRoomPlayers", maxPlayers);
        return Request(EventSignal.CREATE_ROOM, data, "create room");
    }

    public bool JoinRoom(int roomId)
    {
        // Stored before the answer, which also lets Update start pinging for a positive id. The
        // join answer then overwrites it with the server's roomId, or with -1 on a refusal.
        GameManager.setUserRoomId(roomId);
        var data = JSONObject.obj;
        data.AddField("roomId", roomId);
        return Request(EventSignal.JOIN_ROOM, data, "join room");
    }

    public bool LeaveRoom()
    {
        var data = JSONObject.obj;
        data.AddField("roomId", GameManager.getUserRoomId());
        return Request(EventSignal.LEAVE_ROOM, data, "leave room");
    }

    /// <summary>
    /// The null label makes this a silent request: no message when offline, no time-out, and a
    /// labelled request already waiting keeps its slot.
    /// </summary>
    public bool RequestMembers() => Request(EventSignal.GET_ROOM_PLAYER, JSONObject.obj, null);

    /// <summary>Ready or not, with the bike and paint this player races.</summary>
    public bool SetReady(bool ready)
    {
        // Number and paint are read from the preferences at this moment, so a bike changed
        // afterwards reaches the server with the next call.
        int bike = GamePrefs.BikeNumber.Get();
        var data = JSONObject.obj;
        data.AddField("isReady", ready ? 1 : 0);
        data.AddField("bikeNumber", bike);
        data.AddField("bikeColor", PaintOf(bike));
        return Request(EventSignal.ROOM_PLAYER_SET_READY, data, "ready");
    }

    public bool StartRace() => Request(EventSignal.ROOM_GAME_START, JSONObject.obj, "start");

    public bool Kick(int playerId)
    {
        var data = JSONObject.obj;
        data.AddField("playerId", playerId);
        return Request(EventSignal.ROOM_PLAYER_KICK, data, "kick");
    }

    /// <summary>Reports this player's own pass of a waypoint to the referee.</summary>
    public void ReportWaypoint(int waypoint, int lap, float raceTime)
    {
        // Goes out without a label, so nothing waits for it or reports a failure; accepted passes
        // come back as RACE_WAYPOINT_DONE and land in Progress.
        var data = JSONObject.obj;
        data.AddField("waypoint", waypoint);
        data.AddField("lap", lap);
        data.AddField("raceTime", raceTime);
        Emit(RaceSignal.RACE_WAYPOINT, data);
    }

    /// <summary>The race scene is done with the start (the results are in).</summary>
    public void EndRace()
    {
        // The two queues go with the race, so passes or removals left unread cannot be taken for
        // events of the next one. Results stay until the next start or room entry.
        Race = null;
        Progress.Clear();
        Removed.Clear();
    }

    /// <summary>"#rrggbb" of the body paint stored for bike b (the catalogue's colour when none is stored).</summary>
    public static string PaintOf(int bike)
    {
        PlayerPrefsData p = GameData.Current.playerPrefsData;
        // Tries the stored preference, then the catalogue value at this index, then 1. A bike
        // number outside the arrays with nothing stored therefore comes out as "#ffffff".
        float Channel(FloatPref pref, float[] fallback) =>
            pref.Exists() ? pref.Get() : bike >= 0 && bike < fallback.Length ? fallback[bike] : 1f;
        // Turns a 0 to 1 channel into a byte, with halves rounded to the even number: 0.5 gives
        // 127.5, then 128, written "80". The clamp keeps a value such as 1.2 (306) at 255, so a
        // channel always takes two hex digits.
        int C(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return "#" + C(Channel(GamePrefs.Red(bike), p.redValues)).ToString("x2", CultureInfo.InvariantCulture) +
               C(Channel(GamePrefs.Green(bike), p.greenValues)).ToString("x2", CultureInfo.InvariantCulture) +
               C(Channel(GamePrefs.Blue(bike), p.blueValues)).ToString("x2", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns whether the request was handed to a ready socket, not whether the server agreed;
    /// that is known when the matching answer arrives. A non-null label turns on the messages and
    /// the time-out.
    /// </summary>
    private bool Request(EventSignal code, JSONObject data, string? label)
    {
        if (_ws is not { IsReady: true })
        {
            if (label is not null)
            {
                Message = "Not connected to the server: " + label + " was not sent.";
            }
            return false;
        }
        Emit((int)code, data);
        if (label is not null)
        {
            _pendingLabel = label;
            _pendingDeadline = Time.unscaledTime + requestTimeout;
            // Clears the previous refusal or time-out so that it is not read as the outcome of
            // this request.
            Message = "";
        }
        return true;
    }

    private void Emit(EventSignal code, JSONObject data) => Emit((int)code, data);

    private void Emit(int code, JSONObject data)
    {
        JSONObject envelope = MessageUtility.messageBuilder(data, code);
        // Answers come back under this same event name, so the number put in the envelope is what
        // tells messages apart.
        _ws?.Emit(RoomEventName, envelope);
    }

    // ---- answers ----------------------------------------------------------------------------------------

    private void Answered() => _pendingLabel = null;

    /// <summary>
    /// Room messages carry their code in the data object's "event" field and their result in the
    /// payload. Data that is missing or not an object is ignored; a missing code becomes -1.
    /// </summary>
    private void OnRoomEvent(SocketIOEvent e)
    {
        JSONObject? msg = e.data;
        JSONObject? data = MessageUtility.getMessageData(msg);
        if (data is null || !data.IsObject)
        {
            return;
        }
        int code = data.GetField("event") is { IsNumber: true } ev ? ev.i : -1;
        // A message without a result code counts as a success, which lets plain notices such as a
        // race pass go without one. OnServerEvent takes the opposite default.
        string result = msg?.GetField("payload")?.GetField("resultCode")?.str ?? "200";
        bool ok = result == "200";
        switch (code)
        {
            case (int)EventSignal.CREATE_ROOM_DONE:
            case (int)EventSignal.JOIN_ROOM_DONE:
                Answered();
                if (ok)
                {
                    GameManager.setUserRoomId(data.GetIntField("roomId", -1));
                    // Results of an earlier race must not show up in the room just entered.
                    Results = null;
                }
                else
                {
                    Message = Refusal(result);
                    // Only a join stored its room id ahead of the answer, so only a refused join
                    // has one to take back.
                    if (code == (int)EventSignal.JOIN_ROOM_DONE)
                    {
                        GameManager.setUserRoomId(-1);
                    }
                }
                break;
            case (int)EventSignal.LEAVE_ROOM_DONE:
                Answered();
                // Done whatever the result code says: after this answer the client treats itself
                // as outside any room.
                GameManager.setUserRoomId(-1);
                GameManager.setUserRoomIsHostMode(0);
                Members.Clear();
                CurrentRoom = null;
                break;
            case (int)EventSignal.GET_ROOM_PLAYER_DONE:
                // No Answered call here, because RequestMembers sets no label; clearing it could
                // drop another request that is still waiting.
                if (ok)
                {
                    ReadMembers(data);
                }
                break;
            case (int)EventSignal.ROOM_PLAYER_SET_READY_DONE:
            // The guard splits kick notices by target. Someone else's id is handled as an answer
            // to a request, while the player's own id falls to the next case, so the guarded label
            // has to stay above it.
            case (int)EventSignal.ROOM_PLAYER_KICK_DONE when data.GetIntField("playerId", -1) != GameManager.LoggedIn_Id:
                Answered();
                if (!ok)
                {
                    Message = Refusal(result);
                }
                break;
            case (int)EventSignal.ROOM_PLAYER_KICK_DONE:
                Message = "The host removed you from the room.";
                GameManager.setUserRoomId(-1);
                Members.Clear();
                CurrentRoom = null;
                break;
            case (int)EventSignal.ROOM_GAME_START_DONE:
                Answered();
                if (ok)
                {
                    OnStart(data);
                }
                else
                {
                    Message = Refusal(result);
                }
                break;
            case (int)EventSignal.PLAY_PING_DONE:
            case (int)EventSignal.ROOM_PING_DONE:
                float sent = data.GetField("clientTime") is { IsNumber: true } c ? c.n : -1f;
                // Before a start the answer has no raceTime. Its round trip is still worth
                // keeping, since Clock.OnStart uses half the median as the message's travel time.
                if (data.GetField("raceTime") is { IsNumber: true } rt)
                {
                    Clock.OnPing(sent, rt.n);
                }
                else
                {
                    Clock.OnRoundTrip(sent);
                }
                break;
            case (int)EventSignal.PLAYER_REMOVE:
                Removed.Enqueue(data.GetIntField("playerId", -1));
                break;
            case RaceSignal.RACE_WAYPOINT_DONE:
                // Bounds the memory used when nobody drains the queue; passes beyond 10,000
                // waiting entries are dropped.
                if (Progress.Count < 10_000)
                {
                    Progress.Enqueue(new RaceProgress(data.GetIntField("playerId", -1), data.GetIntField("waypoint", 0), data.GetIntField("lap", 0),
                        data.GetField("raceTime") is { IsNumber: true } t ? t.n : 0f, data.GetIntField("finished", 0) == 1));
                }
                break;
            case RaceSignal.RACE_RESULTS_DONE:
                ReadResults(data);
                break;
        }
    }

    /// <summary>
    /// Unknown codes are shown as received but cut to 40 characters, so a long server text cannot
    /// flood a panel.
    /// </summary>
    private static string Refusal(string result) => result switch
    {
        "roomFull" => "That room is full.",
        "roomRacing" => "That room is racing; join when its race is over.",
        "notHost" => "Only the host can do that.",
        "notReady" => "Every racer has to be ready first.",
        "badName" => "Give the room a name of 1 to 24 letters or digits.",
        "badCircuit" => "That circuit cannot be raced online.",
        "badLaps" => "That many laps is not possible on this circuit.",
        "badMaxPlayers" => "That many racers do not fit on this circuit.",
        "tooManyRooms" => "The server has too many rooms; join one.",
        _ => "The server refused (" + (result.Length > 40 ? result[..40] : result) + ").",
    };

    private void ReadMembers(JSONObject data)
    {
        // The answer is a full list, so it replaces the old one; without a "listPlayer" array the
        // list ends up empty.
        Members.Clear();
        if (data.GetField("listPlayer") is { IsArray: true } list)
        {
            foreach (JSONObject p in list.list!)
            {
                if (p.IsObject)
                {
                    Members.Add(new MemberRow(p.GetIntField("playerId", -1), Str(p, "username"), p.GetIntField("isReady", 0) == 1,
                        p.GetIntField("isHostMode", 0) == 1, p.GetIntField("bikeNumber", 0), Str(p, "bikeColor"), p.GetIntField("spawnPosition", 0),
                        p.GetIntField("connected", 1) == 1));
                }
            }
        }
        if (data.GetField("room") is { IsObject: true } r)
        {
            CurrentRoom = ReadRoom(r);
            // Host mode follows the room's hostPlayerId, not the isHostMode flags of the member
            // rows, so a change of host takes effect with the next member list.
            GameManager.setUserRoomIsHostMode(CurrentRoom.HostId == GameManager.LoggedIn_Id ? 1 : 0);
        }
    }

    private static RoomRow ReadRoom(JSONObject r) =>
        new(r.GetIntField("id", -1), Str(r, "roomName"), Str(r, "circuitName"), r.GetIntField("laps", 0), r.GetIntField("playerNumber", 0),
            r.GetIntField("maxRoomPlayers", 0), Str(r, "state") == "racing", r.GetIntField("hostPlayerId", -1));

    /// <summary>
    /// Turns a missing, non-string or null field into "", so the text fields of the records are
    /// never null.
    /// </summary>
    private static string Str(JSONObject o, string name) => o.GetField(name) is { IsString: true } s ? s.str ?? "" : "";

    /// <summary>
    /// Also serves a player coming back to a race: "progress" then says where to resume. The order
    /// matters, with the clock set first, then Race, and the scene load last, so the scene finds
    /// both ready.
    /// </summary>
    private void OnStart(JSONObject data)
    {
        var grid = new List<GridRow>();
        if (data.GetField("grid") is { IsArray: true } g)
        {
            foreach (JSONObject p in g.list!)
            {
                if (p.IsObject)
                {
                    // Without a spawnPosition the racer takes the next index in list order: the
                    // first entry gets 0, the second 1.
                    grid.Add(new GridRow(p.GetIntField("playerId", -1), Str(p, "username"), p.GetIntField("spawnPosition", grid.Count),
                        p.GetIntField("bikeNumber", 0), Str(p, "bikeColor")));
                }
            }
        }
        // A fresh start stands at waypoint 0 of lap 1; these values hold unless the message brings
        // progress.
        int resumeWaypoint = 0, resumeLap = 1;
        if (data.GetField("progress") is { IsObject: true } pr)
        {
            resumeWaypoint = pr.GetIntField("waypoint", 0);
            resumeLap = pr.GetIntField("lap", 1);
        }
        float startIn = data.GetField("startIn") is { IsNumber: true } s ? s.n : 0f;
        // startIn is in milliseconds. With 3000 and a median round trip of 0.1 s the race clock
        // reads -2.95 s now: three seconds to go when sent, less half the trip. The call also
        // drops the old ping samples.
        Clock.OnStart(startIn);
        // The clock has just lost its samples. Pings every 0.1 s for 3 s, the first in the next
        // Update, refill its seven-sample median quickly.
        _fastPingUntil = Time.unscaledTime + 3f;
        _nextPing = 0f;
        int roomId = data.GetIntField("roomId", GameManager.getUserRoomId());
        Race = new RaceStart(roomId, data.GetIntField("circuit", 0), Math.Max(1, data.GetIntField("laps", 1)), data.GetIntField("waypoints", 0),
            grid, resumeWaypoint, resumeLap, ++_startVersion);
        Results = null;
        Progress.Clear();
        Removed.Clear();
        // A player who is not on the grid does not race: Race goes back to null and no scene is
        // loaded, though the version has gone up and the old results and queues are gone.
        if (!grid.Exists(r => r.PlayerId == GameManager.LoggedIn_Id))
        {
            Race = null;
            return;
        }
        // When the play scene is already active it is not loaded again; the new Race with its
        // higher Version is then the sign of another start.
        if (SceneManager.GetActiveScene().name != (GameManager.instance?.gamePlayRoomSceneName ?? "Play"))
        {
            GameManager.instance?.RoomPlayGame(roomId);
        }
    }

    private void ReadResults(JSONObject data)
    {
        var rows = new List<ResultRow>();
        if (data.GetField("results") is { IsArray: true } list)
        {
            foreach (JSONObject r in list.list!)
            {
                if (r.IsObject)
                {
                    // A row without a place is numbered by its order, so the third row gets 3; a
                    // missing time becomes -1, which no real race time can be.
                    rows.Add(new ResultRow(r.GetIntField("place", rows.Count + 1), r.GetIntField("playerId", -1), Str(r, "username"),
                        r.GetField("time") is { IsNumber: true } t ? t.n : -1f, r.GetIntField("dnf", 0) == 1));
                }
            }
        }
        Results = new RaceResults(data.GetIntField("racers", rows.Count), data.GetIntField("laps", 1), data.GetIntField("circuit", 0), rows);
    }

    /// <summary>
    /// Lobby updates: a room or player list replaces the whole old one, while a removal takes out a
    /// single id. A list message without its array changes nothing.
    /// </summary>
    private void OnDataSync(SocketIOEvent e)
    {
        JSONObject? data = MessageUtility.getMessageData(e.data);
        if (data is null || !data.IsObject)
        {
            return;
        }
        int code = data.GetField("event") is { IsNumber: true } ev ? ev.i : -1;
        if (code == (int)EventSignal.ROOMS_SYNC_DONE && data.GetField("listRoom") is { IsArray: true } rooms)
        {
            Rooms.Clear();
            foreach (JSONObject r in rooms.list!)
            {
                if (r.IsObject)
                {
                    Rooms.Add(ReadRoom(r));
                }
            }
        }
        else if (code == (int)EventSignal.PLAYERS_SYNC_DONE && data.GetField("listPlayer") is { IsArray: true } players)
        {
            Players.Clear();
            foreach (JSONObject p in players.list!)
            {
                if (p.IsObject)
                {
                    Players.Add((p.GetIntField("id", -1), Str(p, "username")));
                }
            }
        }
        else if (code == (int)EventSignal.ROOM_SYNC_REMOVE)
        {
            int id = data.GetIntField("roomId", -1);
            Rooms.RemoveAll(r => r.Id == id);
            // The game manager keeps its own room collection, so the removal is repeated there if
            // it holds the id.
            if (GameManager.instance is { } gm && gm.getRooms().ContainsKey(id))
            {
                gm.removeRoom(id);
            }
        }
    }

    private void OnServerEvent(SocketIOEvent e)
    {
        JSONObject? msg = e.data;
        JSONObject? payload = msg?.GetField("payload");
        JSONObject? data = msg?.GetField("data");
        if (payload is null || data is null || !payload.IsObject || !data.IsObject)
        {
            return;
        }
        // Sign-in answers carry their code as "eventId" in the payload, unlike room messages,
        // which have "event" in the data.
        int code = payload.GetField("eventId") is { IsNumber: true } ev ? ev.i : -1;
        // Here a missing result counts as a refusal, so a sign-in has to be confirmed with an
        // explicit "200".
        string result = payload.GetField("resultCode")?.str ?? "";
        if (code == (int)EventSignal.LOGIN_DONE && result == "200")
        {
            // A sign-in without a token clears the previous one, so a reconnect cannot present a
            // token of an earlier account.
            SessionToken = data.GetField("token") is { IsString: true } t ? t.str : null;
        }
        else if (code == (int)EventSignal.RELOGIN_DONE)
        {
            if (result == "200")
            {
                Message = "";
                Debug.Log("Signed in again after the reconnect.");
                return;
            }
            // The token is no good any more (expired, or the account signed in elsewhere): sign in again by hand.
            SessionToken = null;
            // The room state is dropped before LogOut, so pings stop and no race outlives the
            // session.
            Race = null;
            GameManager.setUserRoomId(-1);
            Message = "Your session has ended; sign in again.";
            Debug.LogWarning("The server refused the session after the reconnect (" + result + ").");
            GameManager.instance?.LogOut();
        }
    }

    private void OnConnect(SocketIOEvent e)
    {
        // Read before the two flags are overwritten below. Drops before the first successful
        // connection do not count, as there is no session to restore yet.
        bool again = _everConnected && _lost;
        _everConnected = true;
        _lost = false;
        // A guard for players who never signed in or whose session was refused: they have no
        // token, and nothing is sent for them.
        if (again && SessionToken is not null && GameManager.LoggedIn_Id >= 0)
        {
            var data = JSONObject.obj;
            JSONObject envelope = MessageUtility.messageBuilder(data, EventSignal.RELOGIN);
            data.AddField("token", SessionToken);
            _ws?.Emit(LoginMultiplayer.ServerEventName, envelope);
        }
    }

    private void OnDisconnect(SocketIOEvent e)
    {
        _lost = true;
        // The answer will not come over a dropped connection, so the wait ends at once without a
        // time-out message; Link reports the loss instead.
        _pendingLabel = null;
    }
}
