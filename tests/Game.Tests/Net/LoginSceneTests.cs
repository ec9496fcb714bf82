/*
 * Follows the sign-in from the entry scene to the lobby at three levels. The first test runs the
 * game's own scenes against a server process, through a refused automatic attempt, a registration
 * and a successful sign-in. The next two put a bare login component on a rig with a scripted
 * socket, to check local refusals and the handling of each answer. The last class starts at the
 * server entry screen and checks which address the socket is asked for and what is saved. Log-in
 * state is static, so the tests that build their own host reset it before and after.
 */
using System.Globalization;
using ThrottleCircuit.Online;
using ThrottleCircuit.Platform;
using Utility;
using WebSocketIO;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.UI;
using ThrottleCircuit.TestSupport;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>The server sign-in scene as the game builds it, against the reference server.</summary>
public class LoginSceneTests
{
    /// <summary>
    /// Keeps secrets in a dictionary for the length of one test, so that the test can plant a
    /// stored password.
    /// </summary>
    private sealed class MemoryCredentials : ICredentialStore
    {
        private readonly Dictionary<string, string> _secrets = [];
        public string? Get(string name) => _secrets.GetValueOrDefault(name);
        /// <summary>
        /// Returns true both ways: TryAdd succeeds for a new name, and for a known one the right
        /// side overwrites the value and compares it with itself. Setting "a" and then "b" under
        /// one name leaves "b".
        /// </summary>
        public bool Set(string name, string secret) => _secrets.TryAdd(name, secret) || (_secrets[name] = secret) == secret;
        public bool Delete(string name) => _secrets.Remove(name);
        public string Backend => "memory";
    }

    [Fact]
    public void A_refused_automatic_sign_in_waits_for_the_player_and_a_good_one_reaches_the_lobby()
    {
        // Declared before the host and therefore disposed after it, so the server outlives its
        // client.
        using var server = new NodeServer();
        server.Start();
        GameManager.ResetClassState();
        using GameHost host = GameHost.ForTests(GameSetup.CreateScenes());
        host.Runtime.MakeCurrent();
        PlatformServices services = PlatformServices.Current;
        services.Settings = new GameSettings { MultiplayerServerAddress = "127.0.0.1", MultiplayerServerPort = server.Port.ToString(CultureInfo.InvariantCulture) };
        services.Credentials = new MemoryCredentials();
        // The account is kept in two places, the address in the preferences and the password in
        // the credential store. Both must be there before the scene loads, because it tries them
        // by itself.
        PlayerPrefs.SetString("Email", "rider@example.com");
        services.Credentials.Set("Password", "longpassword");
        try
        {
            Assert.True(host.LoadScene("LoginGui"));
            LoginMultiplayer login = EngineObject.FindObjectOfType<LoginMultiplayer>()!;
            Assert.Equal(3, login.part);
            Assert.True(login.loading_object!.activeSelf);

            // Frames at the wall clock's pace: the form's request timeout runs on game time, the server on real time.
            // One second later the stored account is tried; the server does not know it.
            Waits.RunUntil([host], () => login.login_error!.text.Length > 0, () => "the refused sign-in showed no message: part " + login.part + ", ready " + WebSocketComponent.instance?.IsReady + "\n" + string.Join("\n", host.Runtime.Log.Lines.TakeLast(10)) +
                "\nserver:\n" + string.Join("\n", server.Lines));
            Assert.Equal("Username not found", login.login_error!.text);
            Assert.Equal(0, login.part);
            // A refusal empties the password field, so the player has to type it again.
            Assert.Equal("", login.input_login_password!.text);
            Assert.True(login.login_object!.activeSelf);
            // Longer than the one second after which the stored account was first tried, so a
            // second automatic attempt would show up in the server's lines.
            host.RunSeconds(1.5f);
            // The server's trace reaches us through its stdout, which may lag behind its answer on the socket.
            Assert.True(FakeWebSocket.WaitFor(() => server.Lines.Any(l => l.Contains("[\"ServerEvent\"", StringComparison.Ordinal)), 3));
            Assert.Single(server.Lines, l => l.Contains("[\"ServerEvent\"", StringComparison.Ordinal));
            // The name "username" appears twice: first the common members of a request, still
            // empty and -1 before sign-in, then the address from the form. The match relies on
            // JSONObject keeping both in order.
            Assert.Contains(server.Lines, l => l.Contains("\"username\":\"\",\"id\":-1,\"username\":\"rider@example.com\",\"password\"", StringComparison.Ordinal));

            // Register through the form, then sign in with the button.
            login.login_Register_Button();
            host.Step();
            Assert.True(login.register_object!.activeSelf);
            login.input_register_email!.text = "rider@example.com";
            login.input_register_password!.text = "longpassword";
            login.input_register_confirmPassword!.text = "longpassword";
            login.register_register_Button();
            // The form is waiting for the server again, in the same state as right after loading.
            Assert.Equal(3, login.part);
            Assert.True(FakeWebSocket.WaitFor(() => server.Lines.Any(l => l.Contains("[\"chatevent\",{\"event\":19,\"username\":\"rider@example.com\",\"password\"", StringComparison.Ordinal)), 3));
            Waits.RunUntil([host], () => login.part == 0, "the registration was never confirmed");
            // Part 0 is also where a refusal ends, so only the empty error text shows that the
            // registration was accepted.
            Assert.Equal("", login.register_error!.text);

            login.input_login_email!.text = "rider@example.com";
            login.input_login_password!.text = "longpassword";
            login.login_login_Button();
            // The message is a function, so the log lines in it are read when it is called and not
            // when the wait begins.
            Waits.RunUntil([host], () => host.Runtime.ActiveScene.name == "Lobby", () => "the sign-in did not reach the lobby:\n" + string.Join("\n", host.Runtime.Log.Lines.TakeLast(10)));
            // The id is -1 while nobody is signed in; a positive one must have come from the
            // server.
            Assert.True(GameManager.LoggedIn_Id > 0);
            Assert.Equal("rider@example.com", GameManager.LoggedIn_Username);
            Assert.True(GameManager.IsLoggedIn);
            Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Contains("longpassword", StringComparison.Ordinal));

            // The lobby's refresh reaches the registry with the server's record of us.
            Waits.RunUntil([host], () => GameManager.instance!.getPlayers().ContainsKey(GameManager.LoggedIn_Id), "the lobby never listed us among the players");
            Assert.Equal("rider@example.com", GameManager.instance!.getPlayerById(GameManager.LoggedIn_Id).username);
            Label rooms = EngineObject.FindObjectOfType<LobbyView>()!.roomRows[0].label!;
            Waits.RunUntil([host], () => rooms.text.Contains("Harbour Sprint", StringComparison.Ordinal), () => "the lobby never listed the room: " + rooms.text);
            Assert.Contains("rider@example.com", GameObject.Find("Players")!.GetComponent<Label>()!.text, StringComparison.Ordinal);
        }
        finally
        {
            // Runs after a failed assertion too, while the host and the server still exist: both
            // are disposed only once this block is done.
            WebSocketComponent.instance?.Close();
            GameManager.ResetClassState();
        }
    }

    /// <summary>
    /// A blank field or a '-' in either field is refused by the form itself. Each row has a single
    /// fault, so the message can be tied to it.
    /// </summary>
    [Theory]
    [InlineData("", "x", "Field Blank!")]
    [InlineData("a@b.c", "", "Field Blank!")]
    [InlineData("a-b@c.d", "pass", "Unsupported Symbol '-'")]
    [InlineData("ab@c.d", "pa-ss", "Unsupported Symbol '-'")]
    public void Login_form_refusals_never_reach_the_server(string email, string password, string message)
    {
        using var rig = OnlineRig.Create();
        rig.Handshake();
        // With the handshake's frames gone, an empty list at the end means that the form sent
        // nothing.
        rig.Fake!.ClearSent();
        // The component stands alone, without its scene, so the test must supply the controls that
        // the button handler uses before pressing it.
        var login = new GameObject("Login").AddComponent<LoginMultiplayer>();
        login.login_error = Ui.Label(Ui.Canvas("c"), "e", "", Place.Fill());
        login.input_login_email = Ui.InputField(Ui.Canvas("c2"), "m", Place.Fill());
        login.input_login_password = Ui.InputField(Ui.Canvas("c3"), "p", Place.Fill());
        login.input_login_email.text = email;
        login.input_login_password.text = password;
        rig.Host.Step();
        login.login_login_Button();
        Assert.Equal(message, login.login_error.text);
        Assert.Equal("", login.input_login_password.text);
        Assert.Empty(rig.Fake.Sent);
    }

    /// <summary>
    /// A row gives the result code, the text shown, the part reached and the scene. Success moves
    /// on to the lobby, the four known failures show their text and return to part 0, and an
    /// unknown code such as "teapot" shows no text and leaves the part at 4, where it was.
    /// </summary>
    [Theory]
    [InlineData("200", "", 2, "Lobby")]
    [InlineData("incorrectUser", "Username not found", 0, "Empty")]
    [InlineData("incorrectPass", "Incorrect Password", 0, "Empty")]
    [InlineData("ContainsUnsupportedSymbol", "Unsupported Symbol '-'", 0, "Empty")]
    [InlineData("Error", "Database Error. Try again later.", 0, "Empty")]
    [InlineData("teapot", "", 4, "Empty")]
    public void Login_answers_map_to_their_texts(string result, string message, int part, string scene)
    {
        using var rig = OnlineRig.Create();
        rig.Handshake();
        var login = new GameObject("Login").AddComponent<LoginMultiplayer>();
        login.login_error = Ui.Label(Ui.Canvas("c"), "e", "", Place.Fill());
        login.input_login_password = Ui.InputField(Ui.Canvas("c3"), "p", Place.Fill());
        // Past the first second: nothing is stored, so the login panel waits without an automatic attempt (4).
        rig.Host.RunSeconds(1.2f);
        Assert.Equal(4, login.part);
        // Filled in so that the later check proves that the answer cleared it; this holds for the
        // unknown code as well.
        login.input_login_password.text = "pw";
        rig.Fake!.Receive("42[\"ServerEvent\",{\"header\":{},\"payload\":{\"resultCode\":\"" + result + "\",\"eventId\":3},\"data\":{\"id\":12,\"username\":\"ann\"}}]");
        // A second answer reports success for another user under a different event id. It must not
        // sign anyone in, or the identity below would be 99 and "other".
        rig.Fake.Receive("42[\"ServerEvent\",{\"header\":{},\"payload\":{\"resultCode\":\"200\",\"eventId\":16},\"data\":{\"id\":99,\"username\":\"other\"}}]");
        rig.Host.Step(2);
        Assert.Equal(message, login.login_error.text);
        Assert.Equal(part, login.part);
        Assert.Equal("", login.input_login_password.text);
        Assert.Equal(scene, rig.Host.Runtime.ActiveScene.name);
        // Only "200" sets the identity, and it comes from the first answer. After the others it is
        // still the signed-out pair of -1 and an empty name.
        Assert.Equal(result == "200" ? (12, "ann") : (-1, ""), (GameManager.LoggedIn_Id, GameManager.LoggedIn_Username));
    }
}

public class OnlineSceneFlowTests
{
    /// <summary>
    /// Runs the button's handlers directly, without pointer or focus. A wrong name fails the test
    /// with a null reference.
    /// </summary>
    private static void Click(string name) => GameObject.Find(name)!.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>
    /// The refused rows are an empty address, a port above the highest possible 65535, and a port
    /// that is not a number.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "3001", true)]
    [InlineData("localhost", "3001", true)]
    [InlineData("192.168.1.20", "3001", true)]
    [InlineData("", "3001", false)]
    [InlineData("127.0.0.1", "70000", false)]
    [InlineData("127.0.0.1", "port", false)]
    public void The_entry_scene_joins_a_valid_server_and_the_sign_in_scene_connects_there(string address, string port, bool joins)
    {
        GameManager.ResetClassState();
        FakeWebSocket fake = new();
        string? usedUrl = null;
        try
        {
            using GameHost host = GameHost.ForTests(GameSetup.CreateScenes());
            // Set before the scene loads, so that a later request for a socket gets the fake. The
            // address stays null until someone asks, which is how the refused rows show that no
            // connection was tried.
            PlatformServices.For(host.Runtime).SocketClients = url =>
            {
                usedUrl = url;
                return fake;
            };
            // Written before the scene loads, because the screen fills its fields from it. The
            // pair differs from every row, so the final check can tell a saved server from an
            // untouched file.
            File.WriteAllText(Path.Combine(host.Runtime.Paths.persistentDataPath, GameSettings.FileName), "{ \"MultiplayerServerAddress\": \"localhost\", \"MultiplayerServerPort\": \"4100\" }");
            Assert.True(host.LoadScene("Multiplayer"));
            host.Step();
            // The screen shows the address and port of settings.json.
            Assert.Equal("localhost", GameObject.Find("Server Address")!.GetComponent<InputField>()!.text);
            Assert.Equal("4100", GameObject.Find("Server Port")!.GetComponent<InputField>()!.text);
            GameObject.Find("Server Address")!.GetComponent<InputField>()!.text = address;
            GameObject.Find("Server Port")!.GetComponent<InputField>()!.text = port;
            Click("Join Button");
            host.Step(2);
            Assert.Equal(joins ? "LoginGui" : "Multiplayer", host.Runtime.ActiveScene.name);
            if (joins)
            {
                Assert.Equal("ws://" + address + ":" + port + "/socket.io/?EIO=4&transport=websocket", usedUrl);
                Assert.NotNull(DataSync.instance);
                Assert.NotNull(EngineObject.FindObjectOfType<LoginMultiplayer>());
            }
            else
            {
                // The test asks only for some error text, so its wording can change freely.
                Assert.NotEqual("", GameObject.Find("Error")!.GetComponent<Label>()!.text);
                Assert.Null(usedUrl);
            }
            // A server that was joined is stored for next time; one refused is not.
            GameSettings stored = GameSettings.Load(host.Runtime.Paths.persistentDataPath, host.Runtime.Log);
            Assert.Equal(joins ? (address, port) : ("localhost", "4100"), (stored.MultiplayerServerAddress, stored.MultiplayerServerPort));
            WebSocketComponent.instance?.Close();
        }
        finally
        {
            GameManager.ResetClassState();
        }
    }
}
