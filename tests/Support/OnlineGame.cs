using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Online;
using WebSocketIO;

namespace ThrottleCircuit.TestSupport;

/// <summary>
/// One whole game with its own data folder, for runs where several games meet on the reference server: each
/// call into it is made on its runtime, and it signs in through the entry and sign-in scenes as the buttons do.
/// </summary>
public class OnlineGame : IDisposable
{
    private readonly string _port;

    public OnlineGame(string email, string port, float frameTime, string folderPrefix = "tc-online-")
    {
        Email = email;
        _port = port;
        DataDir = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Host = GameHost.ForTests(GameSetup.CreateScenes(), frameTime: frameTime, dataDir: DataDir);
    }

    public GameHost Host { get; }

    public string Email { get; }

    public string DataDir { get; }

    /// <summary>The player id the server gave at sign-in.</summary>
    public int Id { get; private set; }

    public string Scene => On(() => Host.Runtime.ActiveScene.name);

    public T On<T>(Func<T> f)
    {
        Host.Runtime.MakeCurrent();
        return f();
    }

    public void On(Action f)
    {
        Host.Runtime.MakeCurrent();
        f();
    }

    /// <summary>Whether a logged line holds the text.</summary>
    public bool Log(string text) => Host.Runtime.Log.Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public string Tail() => string.Join("\n", Host.Runtime.Log.Lines.TakeLast(15));

    /// <summary>
    /// Registers the account and signs in with it, stepping every game of <paramref name="all"/> at the wall
    /// clock's pace meanwhile; ends in the lobby or throws naming the step that did not come (each step may take
    /// <paramref name="stepTimeout"/>, by default the shared wait's).
    /// </summary>
    public void SignIn(IReadOnlyList<OnlineGame> all, string password, TimeSpan? stepTimeout = null)
    {
        GameHost[] hosts = [.. all.Select(g => g.Host)];
        Host.LoadScene("Multiplayer");
        On(() => GameManager.instance!.JoinServer("127.0.0.1", _port));
        Waits.RunUntil(hosts, () => Scene == "LoginGui" && On(() => WebSocketComponent.instance?.IsReady == true), () => Email + ": no connection\n" + Tail(), stepTimeout);
        LoginMultiplayer login = On(() => EngineObject.FindObjectOfType<LoginMultiplayer>()!);
        // The form opens a second after the scene, tries the stored account (none in a fresh data folder) and then
        // waits for the player (part 4). A registration sent before that would be overtaken by the form opening,
        // and the sign-in would then race the registration ("unknown user").
        Waits.RunUntil(hosts, () => login.part == 4, () => Email + ": no sign-in form\n" + Tail(), stepTimeout);
        On(() =>
        {
            login.login_Register_Button();
            login.input_register_email!.text = Email;
            login.input_register_password!.text = password;
            login.input_register_confirmPassword!.text = password;
            login.register_register_Button();
        });
        Waits.RunUntil(hosts, () => login.part == 0, () => Email + ": no registration\n" + Tail(), stepTimeout);
        On(() =>
        {
            login.input_login_email!.text = Email;
            login.input_login_password!.text = password;
            login.login_login_Button();
        });
        Waits.RunUntil(hosts, () => Scene == "Lobby", () => Email + ": no sign-in\n" + Tail(), stepTimeout);
        Id = On(() => GameManager.LoggedIn_Id);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
        {
            return;
        }
        On(() => WebSocketComponent.instance?.Close());
        Host.Dispose();
        TempFolder.Remove(DataDir);
    }
}
