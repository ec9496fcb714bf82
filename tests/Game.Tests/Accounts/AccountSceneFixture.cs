using System.Text;
using ThrottleCircuit.Online;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Showcase;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.UI;
using ThrottleCircuit.TestSupport;

namespace ThrottleCircuit.Game.Tests.Accounts;

/// <summary>
/// The game's scenes on a headless host with its own data folder and the real local services in it: the
/// accounts database, the push inbox and topics, and the owner-only credential file (never a desktop keyring,
/// so a test cannot touch the machine's own secrets).
/// </summary>
internal sealed class AccountSceneFixture : IDisposable
{
    /// <param name="iterations">PBKDF2 iterations of new hashes; low by default to keep tests quick.</param>
    /// <param name="returning">A store the garage has already stamped with the current layout version.</param>
    public AccountSceneFixture(int iterations = 1000, bool returning = true)
    {
        // The showcases too: the bare demonstration form is one of them.
        Host = GameHost.ForTests(ShowcaseSetup.CreateScenes());
        Host.Runtime.MakeCurrent();
        DataDir = Host.Runtime.Paths.persistentDataPath;
        Services = PlatformServices.For(Host.Runtime);
        Credentials = new FileCredentialStore(DataDir, Log);
        Services.Credentials = Credentials;
        Auth = new LocalAuthService(DataDir, Services.Settings, Host.Runtime.Dispatcher, Log, iterations);
        Services.Auth = Auth;
        if (returning)
        {
            Prefs.SetString("CURRENTVERSION", "1.0");
        }
    }

    public GameHost Host { get; }
    public string DataDir { get; }
    public PlatformServices Services { get; }
    public LocalAuthService Auth { get; }
    public FileCredentialStore Credentials { get; }
    public Logger Log => Host.Runtime.Log;
    public PreferenceStore Prefs => Host.Runtime.Prefs;
    public IPushService Push => Services.Push;
    public UiSystem Ui => Host.Runtime.Ui;
    public string ActiveScene => Host.Runtime.ActiveScene.name;

    /// <summary>The account scene's controller once the scene is open (null after it has been left).</summary>
    public FirebaseEmailLogin? Login => EngineObject.FindObjectOfType<FirebaseEmailLogin>();

    /// <summary>Opens the account scene and runs its first frame (its start steps).</summary>
    public FirebaseEmailLogin OpenAccountScene()
    {
        Assert.True(Host.LoadScene(StoredAccount.LoginScene));
        FirebaseEmailLogin login = Login!;
        Host.Step();
        return login;
    }

    /// <summary>Makes an account straight through the service (the test's "earlier run").</summary>
    public AuthUser CreateAccount(string email, string password, bool verified = false)
    {
        AuthResult r = Await(Auth.CreateUserWithEmailAndPassword(email, password));
        Assert.True(r.IsCompletedSuccessfully, r.FirstErrorMessage);
        if (verified)
        {
            Assert.True(Auth.MarkEmailVerified(email));
        }
        return r.User!;
    }

    public AuthResult Await(AuthOperation op)
    {
        AuthResult? result = null;
        op.ContinueOnMainThread(r => result = r);
        Host.StepUntil(() => result is not null, "the authentication request did not complete");
        return result!;
    }

    /// <summary>Steps for a while (real time) so that what the service threads have pending had its chance to happen.</summary>
    public void Settle(double seconds = 0.3) => Host.StepFor(TimeSpan.FromSeconds(seconds));

    public bool Subscribed(string topic) => Push.Topics.Contains(topic);

    /// <summary>Lines logged since the marker line (exclusive).</summary>
    public List<string> LinesAfter(string marker)
    {
        string[] lines = Log.Lines;
        int at = Array.FindLastIndex(lines, l => l == marker);
        Assert.True(at >= 0, "marker not logged: " + marker);
        return [.. lines.Skip(at + 1)];
    }

    /// <summary>Every file under the data folder whose bytes hold the text, in UTF-8 or UTF-16.</summary>
    public List<string> FilesContaining(string text, params string[] except)
    {
        byte[][] needles = [Encoding.UTF8.GetBytes(text), Encoding.Unicode.GetBytes(text)];
        var hits = new List<string>();
        foreach (string f in Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories))
        {
            if (except.Contains(Path.GetFileName(f)))
            {
                continue;
            }
            byte[] bytes;
            using (var s = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            using (var m = new MemoryStream())
            {
                s.CopyTo(m);
                bytes = m.ToArray();
            }
            if (needles.Any(n => bytes.AsSpan().IndexOf(n) >= 0))
            {
                hits.Add(f);
            }
        }
        return hits;
    }

    public static UnixFileMode ModeOf(string path) =>
        OperatingSystem.IsWindows() ? throw new PlatformNotSupportedException("file modes are a Unix matter") : File.GetUnixFileMode(path);

    public void Dispose()
    {
        Host.Dispose();
        TempFolder.Remove(DataDir);
    }
}
