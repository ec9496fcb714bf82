using System.Globalization;
using System.Text;
using Config;
using Model;
using ThrottleCircuit.Engine;
using ThrottleCircuit.Garage;
using Utility;
using WebSocketIO;

namespace ThrottleCircuit.Online;

/// <summary>What every online scene needs first: the session manager, and from the sign-in scene on the connection.</summary>
internal static class OnlineObjects
{
    public static GameManager Manager()
    {
        if (GameManager.instance is { } gm)
        {
            return gm;
        }
        return new GameObject("GameManager").AddComponent<GameManager>();
    }

    public static void Connection()
    {
        Manager();
        if (WebSocketComponent.instance is null)
        {
            new GameObject("WebSocket").AddComponent<WebSocketComponent>();
        }
        if (DataSync.instance is null)
        {
            new GameObject("DataSync").AddComponent<DataSync>();
        }
    }

    public static GameObject Screen(string name, string title, float width, float height)
    {
        GameObject canvas = Ui.Canvas(name + " Canvas");
        MenuLook.Backdrop(canvas);
        GameObject panel = Ui.Panel(canvas, name + " Panel", Place.Center(0f, 20f, width, height));
        Ui.Label(panel, "Title", title, Place.TopStrip(UiTheme.SpaceL, 44f, UiTheme.SpaceXL), UiTheme.FontHeading, TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
        Ui.Divider(panel, "Rule", Place.TopStrip(84f, 1f, UiTheme.SpaceXL));
        return panel;
    }

    public static InputField Field(GameObject parent, string name, string caption, float y, string placeholder, ContentType type = ContentType.Standard)
    {
        Ui.Label(parent, name + " Caption", caption, Place.TopStrip(y, 28f, UiTheme.SpaceXL), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        return Ui.InputField(parent, name, Place.TopStrip(y + 30f, UiTheme.FieldHeight, UiTheme.SpaceXL), placeholder, type, 64);
    }
}

/// <summary>Entry of the online mode: choose the server (address and port) and join it.</summary>
public sealed class MultiplayerScene : ISceneDefinition
{
    public string Name => "Multiplayer";

    public void Build(Scene scene)
    {
        GameManager gm = OnlineObjects.Manager();
        GameObject panel = OnlineObjects.Screen("Multiplayer", "PLAY ONLINE", 620f, 430f);
        InputField address = OnlineObjects.Field(panel, "Server Address", "Server address", 100f, "127.0.0.1");
        InputField port = OnlineObjects.Field(panel, "Server Port", "Port", 190f, "2558");
        address.SetTextWithoutNotify(gm.webSocketUrl);
        port.SetTextWithoutNotify(gm.webSocketPort);
        Label error = Ui.Label(panel, "Error", "", Place.TopStrip(290f, 28f, UiTheme.SpaceXL), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Danger);
        Ui.Button(panel, "Back Button", "BACK", Place.BottomLeft(UiTheme.SpaceXL, UiTheme.SpaceL, 200f, UiTheme.ButtonHeight), () =>
        {
            MenuLook.Back();
            SceneManager.LoadScene("Garage");
        }, ButtonStyle.Secondary).AsCancel();
        Ui.Button(panel, "Join Button", "JOIN", Place.BottomRight(UiTheme.SpaceXL, UiTheme.SpaceL, 240f, UiTheme.ButtonHeight), () =>
        {
            string host = address.text.Trim();
            string p = port.text.Trim();
            if (!IsLoopback(host))
            {
                error.text = "Only servers on this computer (127.0.0.1) can be joined.";
                return;
            }
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n is < 1 or > 65535)
            {
                error.text = "The port is a number from 1 to 65535.";
                return;
            }
            MenuLook.Click();
            GameManager.instance?.JoinServer(host, p);
        });
    }

    internal static bool IsLoopback(string address) => IsLoopbackHost(WebSocketIO.ServerAddress.Host(address));

    private static bool IsLoopbackHost(string host) =>
        host == "localhost" || (System.Net.IPAddress.TryParse(host, out System.Net.IPAddress? ip) && System.Net.IPAddress.IsLoopback(ip));
}

/// <summary>Server sign-in: login, registration and please-wait panels driven by <see cref="LoginMultiplayer"/>.</summary>
public sealed class LoginGuiScene : ISceneDefinition
{
    public string Name => "LoginGui";

    public void Build(Scene scene)
    {
        OnlineObjects.Connection();
        GameObject canvas = Ui.Canvas("LoginGui Canvas");
        MenuLook.Backdrop(canvas);
        var controller = new GameObject("LoginMultiplayer").AddComponent<LoginMultiplayer>();

        GameObject login = Ui.Panel(canvas, "Login Panel", Place.Center(0f, 20f, 620f, 470f));
        Ui.Label(login, "Title", "SIGN IN TO THE SERVER", Place.TopStrip(UiTheme.SpaceL, 44f, UiTheme.SpaceXL), UiTheme.FontHeading, TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
        controller.input_login_email = OnlineObjects.Field(login, "Login Email", "E-mail", 90f, "you@example.com");
        controller.input_login_password = OnlineObjects.Field(login, "Login Password", "Password", 180f, "", ContentType.Password);
        controller.login_error = Ui.Label(login, "Login Error", "", Place.TopStrip(280f, 28f, UiTheme.SpaceXL), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Danger);
        Ui.Button(login, "Login Button", "SIGN IN", Place.TopStrip(320f, UiTheme.ButtonHeight, UiTheme.SpaceXL), controller.login_login_Button);
        Ui.Button(login, "Register Button", "CREATE ACCOUNT", Place.BottomRight(UiTheme.SpaceXL, UiTheme.SpaceL, 250f, UiTheme.ButtonHeight), controller.login_Register_Button, ButtonStyle.Secondary);
        Ui.Button(login, "Back Button", "BACK", Place.BottomLeft(UiTheme.SpaceXL, UiTheme.SpaceL, 200f, UiTheme.ButtonHeight), controller.BackButtonClick, ButtonStyle.Secondary);
        controller.login_object = login;

        GameObject register = Ui.Panel(canvas, "Register Panel", Place.Center(0f, 20f, 620f, 540f));
        Ui.Label(register, "Title", "NEW SERVER ACCOUNT", Place.TopStrip(UiTheme.SpaceL, 44f, UiTheme.SpaceXL), UiTheme.FontHeading, TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
        controller.input_register_email = OnlineObjects.Field(register, "Register Email", "E-mail", 90f, "you@example.com");
        controller.input_register_password = OnlineObjects.Field(register, "Register Password", "Password (7 or more characters)", 180f, "", ContentType.Password);
        controller.input_register_confirmPassword = OnlineObjects.Field(register, "Register Confirm", "Confirm password", 270f, "", ContentType.Password);
        controller.register_error = Ui.Label(register, "Register Error", "", Place.TopStrip(370f, 28f, UiTheme.SpaceXL), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Danger);
        Ui.Button(register, "Create Button", "CREATE", Place.BottomRight(UiTheme.SpaceXL, UiTheme.SpaceL, 220f, UiTheme.ButtonHeight), controller.register_register_Button);
        Ui.Button(register, "Register Back Button", "BACK", Place.BottomLeft(UiTheme.SpaceXL, UiTheme.SpaceL, 200f, UiTheme.ButtonHeight), controller.register_Back_Button, ButtonStyle.Secondary).AsCancel();
        controller.register_object = register;

        GameObject loading = Ui.Panel(canvas, "Loading Panel", Place.Center(0f, 20f, 420f, 200f));
        Ui.Label(loading, "Wait", "Please wait...", Place.Fill(UiTheme.SpaceL), UiTheme.FontHeading, TextAnchor.MiddleCenter, UiTheme.Text);
        controller.loading_object = loading;
        register.SetActive(false);
        login.SetActive(false);
    }
}

/// <summary>Lobby: the players and rooms the server reported, the four sync requests, joining a room, signing out.</summary>
public sealed class LobbyScene : ISceneDefinition
{
    public string Name => "Lobby";

    public void Build(Scene scene)
    {
        OnlineObjects.Connection();
        GameObject panel = OnlineObjects.Screen("Lobby", "LOBBY", 900f, 560f);
        var view = new GameObject("Lobby View").AddComponent<LobbyView>();
        view.who = Ui.Label(panel, "Who", "", Place.TopStrip(96f, 30f, UiTheme.SpaceXL), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        Ui.Label(panel, "Players Caption", "PLAYERS", Place.TopLeft(UiTheme.SpaceXL, 136f, 380f, 28f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Accent, bold: true);
        view.playerList = Ui.Label(panel, "Players", "", Place.TopLeft(UiTheme.SpaceXL, 168f, 380f, 230f), UiTheme.FontSmall, TextAnchor.UpperLeft, UiTheme.Text);
        Ui.Label(panel, "Rooms Caption", "ROOMS", Place.TopRight(UiTheme.SpaceXL, 136f, 400f, 28f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Accent, bold: true);
        view.roomList = Ui.Label(panel, "Rooms", "", Place.TopRight(UiTheme.SpaceXL, 168f, 400f, 230f), UiTheme.FontSmall, TextAnchor.UpperLeft, UiTheme.Text);
        view.roomNumber = Ui.InputField(panel, "Room Number", Place.BottomRight(UiTheme.SpaceXL + 212f, 90f, 100f, UiTheme.ButtonHeight), "room #", ContentType.IntegerNumber, 6);
        Ui.Button(panel, "Join Room Button", "JOIN ROOM", Place.BottomRight(UiTheme.SpaceXL, 90f, 200f, UiTheme.ButtonHeight), view.JoinRoom);
        Ui.Button(panel, "Refresh Players Button", "REFRESH PLAYERS", Place.BottomLeft(UiTheme.SpaceXL, 90f, 240f, UiTheme.ButtonHeight), view.RefreshPlayers, ButtonStyle.Secondary);
        Ui.Button(panel, "Refresh Rooms Button", "REFRESH ROOMS", Place.BottomLeft(UiTheme.SpaceXL + 252f, 90f, 220f, UiTheme.ButtonHeight), view.RefreshRooms, ButtonStyle.Secondary);
        Ui.Button(panel, "Log Out Button", "LOG OUT", Place.BottomLeft(UiTheme.SpaceXL, UiTheme.SpaceL, 200f, UiTheme.ButtonHeight), () => GameManager.instance?.LogOut(), ButtonStyle.Secondary);
    }
}

/// <summary>The room the player is in: its record from the registry, leaving it.</summary>
public sealed class RoomScene : ISceneDefinition
{
    public string Name => "Room";

    public void Build(Scene scene)
    {
        OnlineObjects.Connection();
        GameObject panel = OnlineObjects.Screen("Room", "ROOM", 700f, 420f);
        var view = new GameObject("Room View").AddComponent<LobbyView>();
        view.roomList = Ui.Label(panel, "Room", "", Place.TopStrip(100f, 200f, UiTheme.SpaceXL), UiTheme.FontBody, TextAnchor.UpperLeft, UiTheme.Text);
        view.onlyMyRoom = true;
        Ui.Button(panel, "Refresh Button", "REFRESH", Place.BottomRight(UiTheme.SpaceXL, UiTheme.SpaceL, 200f, UiTheme.ButtonHeight), view.RefreshRooms, ButtonStyle.Secondary);
        Ui.Button(panel, "Leave Button", "LEAVE ROOM", Place.BottomLeft(UiTheme.SpaceXL, UiTheme.SpaceL, 240f, UiTheme.ButtonHeight), view.LeaveRoom);
    }
}

/// <summary>Shows the registries as text, refreshed twice a second, and sends the lobby's requests.</summary>
public sealed class LobbyView : MonoBehaviour
{
    public Label? who;
    public Label? playerList;
    public Label? roomList;
    public InputField? roomNumber;
    public bool onlyMyRoom;
    private float _next;
    private readonly StringBuilder _sb = new();
    private readonly List<(int Id, string Text)> _listedPlayers = [];
    private readonly List<(int Id, string Text)> _listedRooms = [];
    private WebSocketComponent? _ws;

    protected override void Start()
    {
        // The full lists in the sync answers are for display here; the registries stay as the sync defines them.
        _ws = WebSocketComponent.instance;
        _ws?.On(DataSync.EventName, OnLists);
        RefreshPlayers();
        RefreshRooms();
    }

    protected override void OnDestroy() => _ws?.Off(DataSync.EventName, OnLists);

    private void OnLists(SocketIOEvent ev)
    {
        JSONObject? data = ev.data?.GetField("data");
        if (data is null || !data.IsObject)
        {
            return;
        }
        int code = data.GetIntField("event", -1);
        if (code == (int)EventSignal.PLAYERS_SYNC_DONE && data.GetField("listPlayer") is { IsArray: true } players)
        {
            _listedPlayers.Clear();
            foreach (JSONObject p in players.list!)
            {
                if (p.IsObject)
                {
                    _listedPlayers.Add((p.GetIntField("id", -1), p.GetField("username")?.str ?? ""));
                }
            }
            _next = 0f;
        }
        else if (code == (int)EventSignal.ROOMS_SYNC_DONE && data.GetField("listRoom") is { IsArray: true } rooms)
        {
            _listedRooms.Clear();
            foreach (JSONObject r in rooms.list!)
            {
                if (r.IsObject)
                {
                    _listedRooms.Add((r.GetIntField("id", -1), (r.GetField("roomName")?.str ?? "") + "   " +
                        r.GetIntField("playerNumber", 0).ToString(CultureInfo.InvariantCulture) + "/" + r.GetIntField("maxRoomPlayers", 0).ToString(CultureInfo.InvariantCulture)));
                }
            }
            _next = 0f;
        }
    }

    protected override void Update()
    {
        if (Time.unscaledTime < _next)
        {
            return;
        }
        _next = Time.unscaledTime + 0.5f;
        GameManager? gm = GameManager.instance;
        if (gm is null)
        {
            return;
        }
        if (who is not null)
        {
            who.text = GameManager.LoggedIn_Id < 0 ? "Not signed in" :
                "Signed in as " + GameManager.LoggedIn_Username + " (id " + GameManager.LoggedIn_Id.ToString(CultureInfo.InvariantCulture) + ")";
        }
        if (playerList is not null)
        {
            _sb.Clear();
            foreach ((int id, PlayerInfo? p) in gm.getPlayers())
            {
                _sb.Append(id.ToString(CultureInfo.InvariantCulture)).Append("  ").Append(p is null ? "(left)" : p.username).Append('\n');
            }
            foreach ((int id, string text) in _listedPlayers)
            {
                if (!gm.getPlayers().ContainsKey(id))
                {
                    _sb.Append(id.ToString(CultureInfo.InvariantCulture)).Append("  ").Append(text).Append('\n');
                }
            }
            playerList.text = _sb.Length == 0 ? "No players yet: refresh." : _sb.ToString();
        }
        if (roomList is not null)
        {
            _sb.Clear();
            foreach ((int id, RoomInfo? r) in gm.getRooms())
            {
                if (onlyMyRoom && id != GameManager.getUserRoomId())
                {
                    continue;
                }
                _sb.Append(id.ToString(CultureInfo.InvariantCulture)).Append("  ").Append(r is null ? "(closed)" : r.roomName + "   " +
                    r.playerNumber.ToString(CultureInfo.InvariantCulture) + "/" + r.maxRoomPlayers.ToString(CultureInfo.InvariantCulture)).Append('\n');
            }
            foreach ((int id, string text) in _listedRooms)
            {
                if (!gm.getRooms().ContainsKey(id) && (!onlyMyRoom || id == GameManager.getUserRoomId()))
                {
                    _sb.Append(id.ToString(CultureInfo.InvariantCulture)).Append("  ").Append(text).Append('\n');
                }
            }
            roomList.text = _sb.Length == 0 ? "No rooms yet: refresh." : _sb.ToString();
        }
    }

    public void RefreshPlayers()
    {
        DataSync.instance?.PlayersSyncRequest();
        DataSync.instance?.PlayerSyncRequest();
    }

    public void RefreshRooms()
    {
        DataSync.instance?.RoomsSyncRequest();
        DataSync.instance?.RoomSyncRequest();
    }

    /// <summary>Asks the server for a seat in the room; the server moves us to the room scene when it agrees.</summary>
    public void JoinRoom()
    {
        if (roomNumber is null || !int.TryParse(roomNumber.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
        {
            return;
        }
        GameManager.setUserRoomId(id);
        SendRoomEvent(EventSignal.JOIN_ROOM, id);
        DataSync.instance?.RoomSyncRequest();
    }

    public void LeaveRoom() => SendRoomEvent(EventSignal.LEAVE_ROOM, GameManager.getUserRoomId());

    private static void SendRoomEvent(EventSignal code, int roomId)
    {
        var data = JSONObject.obj;
        JSONObject envelope = MessageUtility.messageBuilder(data, code);
        data.AddField("roomId", roomId);
        WebSocketComponent.instance?.Emit("RoomEvent", envelope);
    }
}
