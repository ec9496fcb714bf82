/*
 * Builds the online screens in code and drives the lobby and the room while they are shown. The
 * path runs from choosing a server through signing in to the lobby and then a room. Each scene's
 * Build creates its session objects, controls and controller or view, and stores the controls in
 * that object's public fields. LobbyView and RoomView do not listen for server events: on a timer
 * they ask for fresh data and redraw from whatever RoomSession.instance holds at that moment.
 * Button presses go to RoomSession or GameManager as requests, and their effect appears in a later
 * redraw.
 */
using System.Globalization;
using System.Text;
using Config;
using Model;
using ThrottleCircuit.Garage;
using ThrottleCircuit.Data;
using ThrottleCircuit.Platform;
using Utility;
using WebSocketIO;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Online;

/// <summary>What every online scene needs first: the session manager, and from the sign-in scene on the connection.</summary>
internal static class OnlineObjects
{
    /// <summary>
    /// Returns the running manager or makes one on a new object, so a scene can be built whether or
    /// not another online scene came before it.
    /// </summary>
    public static GameManager Manager()
    {
        if (GameManager.instance is { } gm)
        {
            return gm;
        }
        return new GameObject("GameManager").AddComponent<GameManager>();
    }

    /// <summary>
    /// Called first by the sign-in, lobby and room scenes. Objects that already have an instance
    /// are kept, so moving between these scenes does not add a second socket or sync object. The
    /// server-choice scene calls only Manager, as its address is not settled yet.
    /// </summary>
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
        RoomSession.Ensure();
    }

    /// <summary>
    /// Makes the common frame of a screen and returns the panel, not the canvas, so callers place
    /// their controls relative to the panel. The title and its rule take the top 85 units; content
    /// has to start below that, as the callers do from 92 on.
    /// </summary>
    public static GameObject Screen(string name, string title, float width, float height)
    {
        GameObject canvas = Ui.Canvas(name + " Canvas");
        MenuLook.Backdrop(canvas);
        GameObject panel = Ui.Panel(canvas, name + " Panel", Place.Center(0f, 20f, width, height));
        Ui.Label(panel, "Title", title, Place.TopStrip(UiTheme.SpaceL, 44f, UiTheme.SpaceXL), UiTheme.FontHeading, TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
        Ui.Divider(panel, "Rule", Place.TopStrip(84f, 1f, UiTheme.SpaceXL));
        return panel;
    }

    /// <summary>
    /// Puts the caption at y and the box 30 below it. Callers step by 90 for each field: with y at
    /// 100 the caption covers 100 to 128, the box starts at 130 and the next field begins at 190.
    /// </summary>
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
        OnlineObjects.Manager();
        GameObject panel = OnlineObjects.Screen("Multiplayer", "PLAY ONLINE", 620f, 430f);
        InputField address = OnlineObjects.Field(panel, "Server Address", "Server address", 100f, "127.0.0.1");
        InputField port = OnlineObjects.Field(panel, "Server Port", "Port", 190f, "2558");
        // The stored server (a join stores what was typed); a manager made just now has not read it yet, as its
        // Awake waits for the scene to be built.
        GameSettings settings = PlatformServices.Current.Settings;
        address.SetTextWithoutNotify(settings.MultiplayerServerAddress);
        port.SetTextWithoutNotify(settings.MultiplayerServerPort);
        Label error = Ui.Label(panel, "Error", "", Place.TopStrip(290f, 28f, UiTheme.SpaceXL), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Danger);
        Ui.Button(panel, "Back Button", "BACK", Place.BottomLeft(UiTheme.SpaceXL, UiTheme.SpaceL, 200f, UiTheme.ButtonHeight), () =>
        {
            MenuLook.Back();
            SceneManager.LoadScene("Garage");
        }, ButtonStyle.Secondary).AsCancel();
        Button join = Ui.Button(panel, "Join Button", "JOIN", Place.BottomRight(UiTheme.SpaceXL, UiTheme.SpaceL, 240f, UiTheme.ButtonHeight), () =>
        {
            // Trimmed copies are used from here on, so a stray space from pasting neither fails
            // the checks nor gets stored.
            string host = address.text.Trim();
            string p = port.text.Trim();
            // The scheme is removed before the name is checked, and so are square brackets,
            // because Uri.CheckHostName takes an IPv6 address without them: "[::1]" is checked as
            // "::1". The host itself is passed on as typed, scheme included.
            if (!IsUsableAddress(host))
            {
                error.text = "Enter the server's name or IP address (wss:// in front for a secure server).";
                return;
            }
            // NumberStyles.None accepts digits only, so "+2558" and "2 558" fail to parse, while
            // "0" and "65536" parse but fall outside the range. The number serves just for this
            // check; the typed text is what gets stored and passed on.
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n is < 1 or > 65535)
            {
                error.text = "The port is a number from 1 to 65535.";
                return;
            }
            MenuLook.Click();
            // What the player typed is where the game goes next time too.
            PlatformServices services = PlatformServices.Current;
            // Settings are written only when something changed, so joining the same server again
            // causes no save.
            if (services.Settings.MultiplayerServerAddress != host || services.Settings.MultiplayerServerPort != p)
            {
                services.Settings.MultiplayerServerAddress = host;
                services.Settings.MultiplayerServerPort = p;
                services.SaveServerSettings();
            }
            GameManager.instance?.JoinServer(host, p);
        });
        // Enter in either field joins, as the form's main button does.
        address.submitButton = join;
        port.submitButton = join;
    }

    /// <summary>A host name or IP address, with or without ws:// or wss:// in front; the port has its own field.</summary>
    internal static bool IsUsableAddress(string address) =>
        Uri.CheckHostName(WebSocketIO.ServerAddress.Host(address).TrimStart('[').TrimEnd(']')) != UriHostNameType.Unknown;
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
        // The controller has to exist before the panels, since the buttons below are bound to its
        // methods and the controls are stored in its fields as they are made.
        var controller = new GameObject("LoginMultiplayer").AddComponent<LoginMultiplayer>();

        GameObject login = Ui.Panel(canvas, "Login Panel", Place.Center(0f, 20f, 620f, 470f));
        Ui.Label(login, "Title", "SIGN IN TO THE SERVER", Place.TopStrip(UiTheme.SpaceL, 44f, UiTheme.SpaceXL), UiTheme.FontHeading, TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
        controller.input_login_email = OnlineObjects.Field(login, "Login Email", "E-mail", 90f, "you@example.com");
        controller.input_login_password = OnlineObjects.Field(login, "Login Password", "Password", 180f, "", ContentType.Password);
        controller.login_error = Ui.Label(login, "Login Error", "", Place.TopStrip(280f, 28f, UiTheme.SpaceXL), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Danger);
        Button signIn = Ui.Button(login, "Login Button", "SIGN IN", Place.TopStrip(320f, UiTheme.ButtonHeight, UiTheme.SpaceXL), controller.login_login_Button);
        // Enter in either field presses the sign-in button, so it runs the same checks as a click.
        controller.input_login_email.submitButton = signIn;
        controller.input_login_password.submitButton = signIn;
        Ui.Button(login, "Register Button", "CREATE ACCOUNT", Place.BottomRight(UiTheme.SpaceXL, UiTheme.SpaceL, 250f, UiTheme.ButtonHeight), controller.login_Register_Button, ButtonStyle.Secondary);
        Ui.Button(login, "Back Button", "BACK", Place.BottomLeft(UiTheme.SpaceXL, UiTheme.SpaceL, 200f, UiTheme.ButtonHeight), controller.BackButtonClick, ButtonStyle.Secondary).AsCancel();
        controller.login_object = login;

        GameObject register = Ui.Panel(canvas, "Register Panel", Place.Center(0f, 20f, 620f, 540f));
        Ui.Label(register, "Title", "NEW SERVER ACCOUNT", Place.TopStrip(UiTheme.SpaceL, 44f, UiTheme.SpaceXL), UiTheme.FontHeading, TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
        controller.input_register_email = OnlineObjects.Field(register, "Register Email", "E-mail", 90f, "you@example.com");
        // The caption states the rule that register_register_Button enforces; change the two
        // together.
        controller.input_register_password = OnlineObjects.Field(register, "Register Password", "Password (7 or more characters)", 180f, "", ContentType.Password);
        controller.input_register_confirmPassword = OnlineObjects.Field(register, "Register Confirm", "Confirm password", 270f, "", ContentType.Password);
        controller.register_error = Ui.Label(register, "Register Error", "", Place.TopStrip(370f, 28f, UiTheme.SpaceXL), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Danger);
        Button create = Ui.Button(register, "Create Button", "CREATE", Place.BottomRight(UiTheme.SpaceXL, UiTheme.SpaceL, 220f, UiTheme.ButtonHeight), controller.register_register_Button);
        controller.input_register_email.submitButton = create;
        controller.input_register_password.submitButton = create;
        controller.input_register_confirmPassword.submitButton = create;
        Ui.Button(register, "Register Back Button", "BACK", Place.BottomLeft(UiTheme.SpaceXL, UiTheme.SpaceL, 200f, UiTheme.ButtonHeight), controller.register_Back_Button, ButtonStyle.Secondary).AsCancel();
        controller.register_object = register;

        GameObject loading = Ui.Panel(canvas, "Loading Panel", Place.Center(0f, 20f, 420f, 200f));
        Ui.Label(loading, "Wait", "Please wait...", Place.Fill(UiTheme.SpaceL), UiTheme.FontHeading, TextAnchor.MiddleCenter, UiTheme.Text);
        controller.loading_object = loading;
        // Only the please-wait panel is left visible, which matches the controller's initial part
        // of 3. Otherwise the forms would show until its first Update.
        register.SetActive(false);
        login.SetActive(false);
        ConnectionBadge.Add();
    }
}

/// <summary>Lobby: the rooms (choose a row to join), making a room, the players online, signing out.</summary>
public sealed class LobbyScene : ISceneDefinition
{
    /// <summary>
    /// Number of row buttons made once and reused for whichever rooms are listed. Rows start at 158
    /// and step by 48, so the seventh covers 446 to 488 and ends level with the player list; a
    /// higher count needs a new layout.
    /// </summary>
    public const int RoomRows = 7;

    public string Name => "Lobby";

    public void Build(Scene scene)
    {
        OnlineObjects.Connection();
        GameObject panel = OnlineObjects.Screen("Lobby", "LOBBY", 1060f, 620f);
        var view = new GameObject("Lobby View").AddComponent<LobbyView>();
        view.who = Ui.Label(panel, "Who", "", Place.TopStrip(92f, 28f, UiTheme.SpaceXL), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        Ui.Label(panel, "Rooms Caption", "ROOMS   (choose one to join)", Place.TopLeft(UiTheme.SpaceXL, 126f, 640f, 28f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Accent, bold: true);
        for (int i = 0; i < RoomRows; i++)
        {
            // Each button needs its own copy of the index. The lambdas would otherwise share the
            // loop variable, which is 7 after the loop, and every row would ask for a row that
            // does not exist.
            int row = i;
            Button b = Ui.Button(panel, "Room Row " + (i + 1), "", Place.TopLeft(UiTheme.SpaceXL, 158f + i * 48f, 640f, 42f), () => view.JoinRow(row), ButtonStyle.Secondary);
            view.roomRows.Add(b);
        }
        // Sits in the same place as the first room row. LobbyView shows it only while no row is in
        // use, so the two do not overlap.
        view.noRooms = Ui.Label(panel, "No Rooms", "No rooms yet: make one.", Place.TopLeft(UiTheme.SpaceXL, 158f, 640f, 42f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        Ui.Label(panel, "Players Caption", "PLAYERS ONLINE", Place.TopRight(UiTheme.SpaceXL, 126f, 300f, 28f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Accent, bold: true);
        view.playerList = Ui.Label(panel, "Players", "", Place.TopRight(UiTheme.SpaceXL, 158f, 300f, 330f), UiTheme.FontSmall, TextAnchor.UpperLeft, UiTheme.Text);
        view.message = Ui.Label(panel, "Message", "", Place.BottomStrip(84f, 28f, UiTheme.SpaceXL), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Danger);
        Ui.Button(panel, "Create Room Button", "CREATE ROOM", Place.BottomRight(UiTheme.SpaceXL, UiTheme.SpaceL, 240f, UiTheme.ButtonHeight), view.OpenCreate);
        Ui.Button(panel, "Refresh Button", "REFRESH", Place.BottomRight(UiTheme.SpaceXL + 252f, UiTheme.SpaceL, 180f, UiTheme.ButtonHeight), view.Refresh, ButtonStyle.Secondary);
        Ui.Button(panel, "Log Out Button", "LOG OUT", Place.BottomLeft(UiTheme.SpaceXL, UiTheme.SpaceL, 200f, UiTheme.ButtonHeight), () => GameManager.instance?.LogOut(), ButtonStyle.Secondary);

        GameObject canvas = Ui.Canvas("Create Room Canvas", 20);
        // A backdrop over the whole lobby keeps the arrows and the d-pad on this panel while it is open.
        GameObject createRoot = Ui.Group(canvas, "Create Room", Place.Fill());
        Ui.Backdrop(createRoot, "Backdrop");
        GameObject create = Ui.Panel(createRoot, "Create Room Panel", Place.Center(0f, 20f, 620f, 520f));
        Ui.Label(create, "Title", "NEW ROOM", Place.TopStrip(UiTheme.SpaceL, 44f, UiTheme.SpaceXL), UiTheme.FontHeading, TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
        view.roomName = OnlineObjects.Field(create, "Room Name", "Name", 84f, "Sunday run");
        view.circuitButton = Ui.Button(create, "Circuit Button", "", Place.TopStrip(184f, UiTheme.ButtonHeight, UiTheme.SpaceXL), view.NextCircuit, ButtonStyle.Secondary);
        Ui.Label(create, "Laps Caption", "Laps", Place.TopLeft(UiTheme.SpaceXL, 260f, 200f, 40f), UiTheme.FontBody, TextAnchor.MiddleLeft, UiTheme.Text);
        Ui.Button(create, "Laps Down", "-", Place.TopLeft(260f, 260f, 60f, 40f), () => view.Laps(-1), ButtonStyle.Secondary);
        view.lapsText = Ui.Label(create, "Laps Value", "", Place.TopLeft(330f, 260f, 80f, 40f), UiTheme.FontBody, TextAnchor.MiddleCenter, UiTheme.Text, bold: true);
        Ui.Button(create, "Laps Up", "+", Place.TopLeft(420f, 260f, 60f, 40f), () => view.Laps(1), ButtonStyle.Secondary);
        Ui.Label(create, "Racers Caption", "Most racers", Place.TopLeft(UiTheme.SpaceXL, 316f, 200f, 40f), UiTheme.FontBody, TextAnchor.MiddleLeft, UiTheme.Text);
        Ui.Button(create, "Racers Down", "-", Place.TopLeft(260f, 316f, 60f, 40f), () => view.Racers(-1), ButtonStyle.Secondary);
        view.racersText = Ui.Label(create, "Racers Value", "", Place.TopLeft(330f, 316f, 80f, 40f), UiTheme.FontBody, TextAnchor.MiddleCenter, UiTheme.Text, bold: true);
        Ui.Button(create, "Racers Up", "+", Place.TopLeft(420f, 316f, 60f, 40f), () => view.Racers(1), ButtonStyle.Secondary);
        view.createMessage = Ui.Label(create, "Create Message", "", Place.TopStrip(376f, 28f, UiTheme.SpaceXL), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Danger);
        Ui.Button(create, "Create Button", "CREATE", Place.BottomRight(UiTheme.SpaceXL, UiTheme.SpaceL, 220f, UiTheme.ButtonHeight), view.Create);
        Ui.Button(create, "Create Back Button", "BACK", Place.BottomLeft(UiTheme.SpaceXL, UiTheme.SpaceL, 200f, UiTheme.ButtonHeight), view.CloseCreate, ButtonStyle.Secondary).AsCancel();
        // The view gets the outer group rather than the panel, so opening and closing also
        // switches the backdrop that covers the lobby.
        view.createPanel = createRoot;
        createRoot.SetActive(false);
        ConnectionBadge.Add();
    }
}

/// <summary>The room the player is in: its members with bike and paint, ready flags, the host's start and kicks, leaving.</summary>
public sealed class RoomScene : ISceneDefinition
{
    /// <summary>
    /// Rows made for members; RoomView draws no more than this many. With a step of 46 from 132,
    /// the eighth row covers 454 to 494.
    /// </summary>
    public const int MemberRows = 8;

    public string Name => "Room";

    public void Build(Scene scene)
    {
        OnlineObjects.Connection();
        GameObject panel = OnlineObjects.Screen("Room", "ROOM", 1000f, 640f);
        var view = new GameObject("Room View").AddComponent<RoomView>();
        view.title = Ui.Label(panel, "Room Title", "", Place.TopStrip(92f, 30f, UiTheme.SpaceXL), UiTheme.FontBody, TextAnchor.MiddleLeft, UiTheme.Accent, bold: true);
        for (int i = 0; i < MemberRows; i++)
        {
            int row = i;
            float y = 132f + i * 46f;
            // The label, swatch and kick button of a row are added in the same pass because
            // RoomView uses one index for all three lists. The swatch is 24 high and starts 8
            // down, which centres it in the 40-high row.
            view.rows.Add(Ui.Label(panel, "Member " + (i + 1), "", Place.TopLeft(UiTheme.SpaceXL + 34f, y, 700f, 40f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Text));
            view.swatches.Add(Ui.Image(panel, "Paint " + (i + 1), Place.TopLeft(UiTheme.SpaceXL, y + 8f, 24f, 24f), Color.white, radius: 6f));
            view.kicks.Add(Ui.Button(panel, "Kick " + (i + 1), "KICK", Place.TopRight(UiTheme.SpaceXL, y, 120f, 40f), () => view.KickRow(row), ButtonStyle.Secondary));
        }
        view.message = Ui.Label(panel, "Message", "", Place.BottomStrip(84f, 28f, UiTheme.SpaceXL), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Danger);
        view.startButton = Ui.Button(panel, "Start Button", "START", Place.BottomRight(UiTheme.SpaceXL, UiTheme.SpaceL, 220f, UiTheme.ButtonHeight), view.StartRace);
        view.readyButton = Ui.Button(panel, "Ready Button", "READY", Place.BottomRight(UiTheme.SpaceXL + 232f, UiTheme.SpaceL, 220f, UiTheme.ButtonHeight), view.ToggleReady, ButtonStyle.Secondary);
        Ui.Button(panel, "Leave Button", "LEAVE ROOM", Place.BottomLeft(UiTheme.SpaceXL, UiTheme.SpaceL, 240f, UiTheme.ButtonHeight), view.LeaveRoom, ButtonStyle.Secondary);
        ConnectionBadge.Add();
    }
}

/// <summary>The lobby's lists, refreshed on entry and every few seconds, and its requests.</summary>
public sealed class LobbyView : MonoBehaviour
{
    /// <summary>Seconds between automatic refreshes of the lists.</summary>
    public float refreshEvery = 3f;

    public Label? who;
    public Label? playerList;
    public Label? message;
    public Label? noRooms;
    public readonly List<Button> roomRows = [];
    public GameObject? createPanel;
    public InputField? roomName;
    public Button? circuitButton;
    public Label? lapsText;
    public Label? racersText;
    public Label? createMessage;
    /// <summary>
    /// The rooms as last drawn, one for each visible row. JoinRow reads this list and not the
    /// session's, so a click joins the room the player saw even if the session's list has changed
    /// since.
    /// </summary>
    private readonly List<RoomRow> _shown = [];
    private readonly StringBuilder _sb = new();
    /// <summary>
    /// Both times are compared with unscaled time, so refreshing and drawing go on whatever the
    /// game's time scale is.
    /// </summary>
    private float _nextRefresh;
    private float _nextDraw;
    /// <summary>
    /// Position in the OnlineCircuits list, not a race number; Circuit translates it.
    /// </summary>
    private int _circuitIndex;
    private int _laps = 1;
    private int _racers = 4;

    protected override void Start()
    {
        Refresh();
        // Besides naming the first circuit, this fills in the lap and racer texts and brings their
        // starting values within that circuit's limits.
        SetCircuit(0);
    }

    /// <summary>The catalogue circuits that can be raced online (not the announced-only ones).</summary>
    public static List<int> OnlineCircuits()
    {
        RaceData rd = GameData.Current.raceData;
        var list = new List<int>();
        // Both bounds are needed, since the count and the name array may differ in length. A race
        // past the end of comingSoon counts as open: with five named races and flags false, true,
        // false, the result is 0, 2, 3, 4.
        for (int r = 0; r < rd.numberOfRaces && r < rd.raceNames.Length; r++)
        {
            if (!(r < rd.comingSoon.Length && rd.comingSoon[r]))
            {
                list.Add(r);
            }
        }
        return list;
    }

    public void Refresh()
    {
        DataSync.instance?.PlayersSyncRequest();
        DataSync.instance?.PlayerSyncRequest();
        DataSync.instance?.RoomsSyncRequest();
        // The Refresh button comes through here too, so pressing it also puts off the next
        // automatic refresh by the full interval.
        _nextRefresh = Time.unscaledTime + refreshEvery;
    }

    protected override void Update()
    {
        if (Time.unscaledTime >= _nextRefresh)
        {
            Refresh();
        }
        // Drawing has its own clock, four times a second, apart from the slower server requests
        // above. An answer therefore shows within about a quarter of a second of reaching the
        // session.
        if (Time.unscaledTime < _nextDraw)
        {
            return;
        }
        _nextDraw = Time.unscaledTime + 0.25f;
        RoomSession? s = RoomSession.instance;
        if (who is not null)
        {
            // A negative id means that nobody is signed in.
            who.text = GameManager.LoggedIn_Id < 0 ? "Not signed in" : "Signed in as " + GameManager.LoggedIn_Username;
        }
        if (s is null)
        {
            return;
        }
        if (message is not null)
        {
            message.text = s.Message;
        }
        if (createMessage is not null)
        {
            createMessage.text = s.Waiting ? "Please wait..." : s.Message;
        }
        _shown.Clear();
        // Rooms beyond the number of row buttons are not listed.
        _shown.AddRange(s.Rooms.Take(roomRows.Count));
        for (int i = 0; i < roomRows.Count; i++)
        {
            bool on = i < _shown.Count;
            roomRows[i].gameObject.SetActive(on);
            if (on && roomRows[i].label is { } l)
            {
                RoomRow r = _shown[i];
                l.text = r.Name + "   " + r.Circuit + "   " + r.Laps.ToString(CultureInfo.InvariantCulture) + (r.Laps == 1 ? " lap   " : " laps   ") +
                         r.Players.ToString(CultureInfo.InvariantCulture) + "/" + r.MaxPlayers.ToString(CultureInfo.InvariantCulture) + "   " + (r.Racing ? "racing" : "waiting");
            }
        }
        noRooms?.gameObject.SetActive(_shown.Count == 0);
        if (playerList is not null)
        {
            _sb.Clear();
            foreach ((int _, string name) in s.Players.Take(14))
            {
                _sb.Append(name).Append('\n');
            }
            playerList.text = _sb.Length == 0 ? "Nobody yet." : _sb.ToString();
        }
    }

    /// <summary>Joins the room shown in row <paramref name="row"/>; the server moves us to the room scene when it agrees.</summary>
    public void JoinRow(int row)
    {
        // The check is against the rooms drawn, not the buttons made, so with three rooms shown
        // only rows 0 to 2 can join.
        if (row < 0 || row >= _shown.Count || RoomSession.instance is not { } s)
        {
            return;
        }
        MenuLook.Click();
        s.JoinRoom(_shown[row].Id);
    }

    public void OpenCreate()
    {
        if (RoomSession.instance is { } s)
        {
            // The lobby and the new-room panel both show the session's message. Without clearing
            // it, an earlier refusal would appear in the freshly opened form as if it belonged
            // there.
            s.Message = "";
        }
        createPanel?.SetActive(true);
    }

    public void CloseCreate() => createPanel?.SetActive(false);

    public void NextCircuit() => SetCircuit(_circuitIndex + 1);

    private void SetCircuit(int index)
    {
        List<int> circuits = OnlineCircuits();
        // With no open circuit there is nothing to choose, and the remainder below would divide by
        // zero.
        if (circuits.Count == 0)
        {
            return;
        }
        // Wraps in both directions. With three circuits, index 3 gives 0; index -1 gives 2,
        // because C#'s remainder keeps the minus sign and the added count lifts it back into
        // range.
        _circuitIndex = ((index % circuits.Count) + circuits.Count) % circuits.Count;
        RaceData rd = GameData.Current.raceData;
        int race = circuits[_circuitIndex];
        if (circuitButton?.label is { } l)
        {
            l.text = "Circuit:  " + rd.raceNames[race];
        }
        // A step of 0 changes nothing by itself but applies the new circuit's limits: 5 laps
        // become 3 where the limit is 3. These calls must follow the change of _circuitIndex,
        // since both read Circuit.
        Laps(0);
        Racers(0);
    }

    /// <summary>The chosen circuit (a catalogue race number).</summary>
    public int Circuit => OnlineCircuits() is { Count: > 0 } c ? c[_circuitIndex] : 0;

    public void Laps(int step)
    {
        RaceData rd = GameData.Current.raceData;
        // The limit is at least 1, even for a circuit without an entry or with 0 in the table.
        // Math.Clamp throws when its maximum is below its minimum.
        int limit = Circuit < rd.lapLimit.Length ? Math.Max(1, rd.lapLimit[Circuit]) : 1;
        _laps = Math.Clamp(_laps + step, 1, limit);
        if (lapsText is not null)
        {
            lapsText.text = _laps.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Racers(int step)
    {
        RaceData rd = GameData.Current.raceData;
        // Works like the lap limit, but with a floor of 2 racers. The starting value of 4 drops to
        // 3 on a circuit that allows 3, and it stays there when a larger circuit is chosen next.
        int limit = Circuit < rd.racerLimit.Length ? Math.Max(2, rd.racerLimit[Circuit]) : 2;
        _racers = Math.Clamp(_racers + step, 2, limit);
        if (racersText is not null)
        {
            racersText.text = _racers.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Create()
    {
        string name = roomName?.text.Trim() ?? "";
        if (name.Length == 0)
        {
            name = (GameManager.LoggedIn_Username.Split('@')[0] + "'s room").Trim();
        }
        // Applied after the default is made, so a long account name is cut to 24 characters as
        // well.
        if (name.Length > 24)
        {
            name = name[..24];
        }
        MenuLook.Click();
        RoomSession.instance?.CreateRoom(name, Circuit, _laps, _racers);
    }
}

/// <summary>The room screen's members, ready flag, start and kicks; refreshed on entry and as the server reports.</summary>
public sealed class RoomView : MonoBehaviour
{
    public Label? title;
    public Label? message;
    public readonly List<Label> rows = [];
    public readonly List<Image> swatches = [];
    public readonly List<Button> kicks = [];
    public Button? readyButton;
    public Button? startButton;
    private float _nextDraw;
    private float _nextAsk;

    protected override void Start() => RoomSession.instance?.RequestMembers();

    /// <summary>
    /// Finds the signed-in player among the members, or null while the list does not contain them;
    /// callers have to allow for that.
    /// </summary>
    private static MemberRow? Me(RoomSession s) => s.Members.FirstOrDefault(m => m.PlayerId == GameManager.LoggedIn_Id);

    protected override void Update()
    {
        RoomSession? s = RoomSession.instance;
        if (s is null || Time.unscaledTime < _nextDraw)
        {
            return;
        }
        _nextDraw = Time.unscaledTime + 0.2f;
        // Asks for the member list again every five seconds. _nextAsk starts at zero, so the first
        // draw asks too.
        if (Time.unscaledTime >= _nextAsk)
        {
            _nextAsk = Time.unscaledTime + 5f;
            s.RequestMembers();
        }
        // A room id below zero means the player is in no room. While a request is still pending
        // the screen stays, because its answer may yet change that. The early return skips drawing
        // a room that no longer applies.
        if (GameManager.getUserRoomId() < 0 && !s.Waiting)
        {
            // Kicked, or the room is gone: back to the lobby, where the message shows.
            GameManager.instance?.ReLogInLobby();
            return;
        }
        RoomRow? room = s.CurrentRoom;
        if (title is not null)
        {
            title.text = room is null ? "" : room.Name + "   " + room.Circuit + "   " + room.Laps.ToString(CultureInfo.InvariantCulture) +
                (room.Laps == 1 ? " lap   " : " laps   ") + room.Players.ToString(CultureInfo.InvariantCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture);
        }
        // Decides who sees the start and kick buttons. With no room data yet it is false, so both
        // stay hidden.
        bool host = room is not null && room.HostId == GameManager.LoggedIn_Id;
        PlayableBikes bikes = GameData.Current.playableBikes;
        for (int i = 0; i < rows.Count; i++)
        {
            bool on = i < s.Members.Count;
            rows[i].gameObject.SetActive(on);
            swatches[i].gameObject.SetActive(on);
            // Shown to the host alone, and not on the host's own row.
            kicks[i].gameObject.SetActive(on && host && s.Members[i].PlayerId != GameManager.LoggedIn_Id);
            if (!on)
            {
                continue;
            }
            MemberRow m = s.Members[i];
            // Guards the lookup against a number outside the bike catalogue. The fallback counts
            // from 1, so number 7 without a name is shown as "Bike 8".
            string bike = m.BikeNumber >= 0 && m.BikeNumber < bikes.bikeNames.Length ? bikes.bikeNames[m.BikeNumber] : "Bike " + (m.BikeNumber + 1);
            rows[i].text = (i + 1).ToString(CultureInfo.InvariantCulture) + ".  " + m.Username + (m.Host ? "   HOST" : "") + "   " + bike +
                           "   " + (m.Ready ? "READY" : "not ready") + (m.Connected ? "" : "   (reconnecting)");
            rows[i].color = m.Ready ? UiTheme.Text : UiTheme.TextMuted;
            swatches[i].color = ParseColor(m.BikeColor);
        }
        MemberRow? me = Me(s);
        if (readyButton?.label is { } rl)
        {
            // The caption names what a press will do, not the present state: a ready player reads
            // "NOT READY".
            rl.text = me is { Ready: true } ? "NOT READY" : "READY";
        }
        if (startButton is not null)
        {
            startButton.gameObject.SetActive(host);
            // The count is tested because All is true for an empty list, which would enable the
            // button before any member has arrived. A pending request also blocks it, so a start
            // cannot be pressed again meanwhile.
            startButton.interactable = host && s.Members.Count > 0 && s.Members.All(m => m.Ready) && !s.Waiting;
        }
        if (message is not null)
        {
            message.text = s.Waiting ? "Please wait..." : s.Message;
        }
    }

    private static Color ParseColor(string hex)
    {
        // Takes exactly "#" and six hex digits and splits them into bytes: "#FF8000" gives 255,
        // 128 and 0, so red 1, green about 0.5 and blue 0. Other text gets the muted text colour
        // instead of an exception.
        if (hex.Length == 7 && hex[0] == '#' && int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v))
        {
            return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f);
        }
        return UiTheme.TextMuted;
    }

    public void ToggleReady()
    {
        if (RoomSession.instance is not { } s)
        {
            return;
        }
        MenuLook.Click();
        // Sends the opposite of the flag last received. A player not yet in the member list counts
        // as not ready, so the first press asks for ready.
        s.SetReady(!(Me(s)?.Ready ?? false));
    }

    public void StartRace()
    {
        MenuLook.Click();
        RoomSession.instance?.StartRace();
    }

    public void KickRow(int row)
    {
        // The list may have become shorter since the row was drawn, so the index is checked again
        // at the click.
        if (RoomSession.instance is { } s && row >= 0 && row < s.Members.Count)
        {
            s.Kick(s.Members[row].PlayerId);
        }
    }

    /// <summary>
    /// No scene is loaded here. Update goes back to the lobby once the player's room id is below
    /// zero and no request is pending.
    /// </summary>
    public void LeaveRoom()
    {
        MenuLook.Back();
        RoomSession.instance?.LeaveRoom();
    }
}
