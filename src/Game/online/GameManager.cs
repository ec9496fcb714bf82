using Model;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.Serialization;

namespace ThrottleCircuit.Online;

/// <summary>
/// The online session: who the server says we are, which room we are in, the chosen server, the players and rooms
/// the lobby sync reports, and the scene changes of the online flow. One per running game; survives scene loads.
/// The identity and room state are class-wide so code without an instance at hand can read them.
/// Main thread only.
/// </summary>
public sealed class GameManager : MonoBehaviour
{
    // Class-wide for the game's code, but kept per running game: two games in one process (the online tests)
    // are two players.
    private sealed class ClassState
    {
        public GameManager? Instance;
        public string Username = "";
        public string Password = "";
        public int Id = -1;
        public bool LoggedIn;
        public int RoomId = -1;
        public int RoomState;
        public int HostMode;
    }

    private static readonly WebSocketIO.RuntimeSlot<ClassState> State = new();

    private static ClassState S => State.GetOrCreate(static () => new ClassState());

    /// <summary>The live manager of the running game (one left over from a finished run does not count).</summary>
    public static GameManager? instance
    {
        get => Live(S.Instance);
        private set => S.Instance = value;
    }

    public static string LoggedIn_Username { get => S.Username; set => S.Username = value; }
    public static string LoggedIn_Password { get => S.Password; set => S.Password = value; }
    public static int LoggedIn_Id { get => S.Id; set => S.Id = value; }
    public static bool IsLoggedIn { get => S.LoggedIn; set => S.LoggedIn = value; }
    public static int userRoomId { get => S.RoomId; set => S.RoomId = value; }
    public static int userRoomState { get => S.RoomState; set => S.RoomState = value; }
    public static int userRoomIsHostMode { get => S.HostMode; set => S.HostMode = value; }

    public Dictionary<int, PlayerInfo?> players = [];
    public Dictionary<int, RoomInfo?> rooms = [];

    public string FirebaseSceneName = "Multiplayer";
    public string loggedInSceneName = "Lobby";
    public string loggedOutSceneName = "LoginGui";
    public string loggedInRoomSceneName = "Room";
    public string gamePlayRoomSceneName = "Play";
    public string webSocketUrl = "127.0.0.1";
    public string webSocketPort = "2558";

    private GameRuntime? _runtime;

    /// <summary>The live manager of the running game, ignoring one left over from a finished run.</summary>
    internal static GameManager? Live(GameManager? candidate) =>
        candidate is not null && !candidate.IsDestroyed && candidate._runtime == GameRuntime.CurrentOrNull ? candidate : null;

    protected override void Awake()
    {
        if (instance is { } other && other != this)
        {
            Destroy(gameObject);
            return;
        }
        _runtime = GameRuntime.Current;
        instance = this;
        DontDestroyOnLoad(gameObject);
        LoggedIn_Id = -1;
        userRoomId = -1;
        userRoomState = 0;
        // The default server comes from the player's settings file; the scene may still override it.
        GameSettings settings = PlatformServices.Current.Settings;
        webSocketUrl = settings.MultiplayerServerAddress;
        webSocketPort = settings.MultiplayerServerPort;
    }

    protected override void OnDestroy()
    {
        if (S.Instance == this)
        {
            S.Instance = null;
        }
    }

    // ---- identity and room state ------------------------------------------------------------------

    public static int getUserId() => LoggedIn_Id;
    public static void setUserRoomId(int id) => userRoomId = id;
    public static int getUserRoomId() => userRoomId;
    public static void setUserRoomState(int state) => userRoomState = state;
    public static int getUserRoomState() => userRoomState;
    public static void setUserRoomIsHostMode(int value) => userRoomIsHostMode = value;
    public static int getUserRoomIsHostMode() => userRoomIsHostMode;
    public string getWebSocketUrl() => webSocketUrl;
    public string getWebSocketPort() => webSocketPort;

    // ---- registries -------------------------------------------------------------------------------

    public int playerSize() => players.Count;
    public int roomSize() => rooms.Count;
    public Dictionary<int, PlayerInfo?> getPlayers() => players;
    public Dictionary<int, RoomInfo?> getRooms() => rooms;

    /// <summary>The stored record; an unknown key (or an emptied one) is a failed lookup and throws.</summary>
    public PlayerInfo getPlayerById(int playerId) =>
        players[playerId] ?? throw new KeyNotFoundException("Player " + playerId + " was removed.");

    public RoomInfo getRoomById(int roomId) =>
        rooms[roomId] ?? throw new KeyNotFoundException("Room " + roomId + " was removed.");

    /// <summary>Reads a player record and stores it under its own id; malformed text throws and changes nothing.</summary>
    public void addPlayer(string jsonString)
    {
        PlayerInfo p = JsonUtility.FromJson<PlayerInfo>(jsonString);
        players[p.id] = p;
    }

    public void syncPlayer(string jsonString) => addPlayer(jsonString);

    public void addRoom(string jsonString)
    {
        RoomInfo r = JsonUtility.FromJson<RoomInfo>(jsonString);
        rooms[r.id] = r;
    }

    public void syncRoom(string jsonString) => addRoom(jsonString);

    /// <summary>Empties the entry; the key stays (and counts) until the next store or clear.</summary>
    public void removePlayer(int key) => players[key] = null;
    public void removeRoom(int key) => rooms[key] = null;
    public void removeAllPlayer() => players.Clear();
    public void removeAllRoom() => rooms.Clear();

    // ---- scene changes ----------------------------------------------------------------------------

    public void LogIn(string username, string password, int id)
    {
        LoggedIn_Username = username ?? "";
        LoggedIn_Password = password ?? "";
        LoggedIn_Id = id;
        IsLoggedIn = true;
        PlayerPrefs.SetString("userName", LoggedIn_Username);
        SceneManager.LoadScene(loggedInSceneName);
    }

    public void LogOut()
    {
        LoggedIn_Username = "";
        LoggedIn_Password = "";
        LoggedIn_Id = -1;
        IsLoggedIn = false;
        PlayerPrefs.SetString("userName", "");
        PlayerPrefs.SetString("passWord", "");
        SceneManager.LoadScene(loggedOutSceneName);
    }

    public void ReLogInLobby() => SceneManager.LoadScene(loggedInSceneName);
    public void BackPreviorScene() => SceneManager.LoadScene(loggedOutSceneName);
    public void FirebaseScene() => SceneManager.LoadScene(FirebaseSceneName);

    public void JoinServer(string _webSocketUrl, string _webSocketPort)
    {
        webSocketUrl = _webSocketUrl;
        webSocketPort = _webSocketPort;
        IsLoggedIn = true;
        SceneManager.LoadScene(loggedOutSceneName);
    }

    public void JoinRoom(int roomId, string mapName)
    {
        userRoomId = roomId;
        SceneManager.LoadScene(mapName);
    }

    public void RoomPlayGame(int roomId)
    {
        userRoomId = roomId;
        SceneManager.LoadScene(gamePlayRoomSceneName);
    }

    public void changeSceneContext(string sceneContextName) => SceneManager.LoadScene(sceneContextName);

    /// <summary>
    /// The server moving this player to a scene. The name comes from the network, so only a scene this game
    /// registers is loaded; anything else is logged and ignored.
    /// </summary>
    public void syncContext(string playerContext)
    {
        if (string.IsNullOrEmpty(playerContext) || !SceneManager.IsRegistered(playerContext))
        {
            Debug.LogWarning("Server asked for scene '" + Clip(playerContext) + "', which this game does not have; ignored.");
            return;
        }
        SceneManager.LoadScene(playerContext);
    }

    private static string Clip(string? s) => s is null ? "" : s.Length <= 80 ? s : s[..80] + "...";

    /// <summary>Class-wide values back to a fresh process (tests run many games in one process).</summary>
    internal static void ResetClassState()
    {
        instance = null;
        LoggedIn_Username = "";
        LoggedIn_Password = "";
        LoggedIn_Id = -1;
        IsLoggedIn = false;
        userRoomId = -1;
        userRoomState = 0;
        userRoomIsHostMode = 0;
    }
}
