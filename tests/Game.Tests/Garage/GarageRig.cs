using System.Globalization;
using ThrottleCircuit.Data;
using ThrottleCircuit.Garage;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Scenes;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Game.Tests.Garage;

/// <summary>Opens links nowhere; remembers what it was asked to open.</summary>
internal sealed class RecordingBrowser : ISystemBrowser
{
    public List<string> Opened { get; } = [];

    public bool OpenURL(string url)
    {
        Opened.Add(url);
        return true;
    }
}

/// <summary>
/// The real garage scene in a headless host with its own data folder, on the shipped catalogue (tweakable per
/// test). Ads load and play in fractions of a second. Tests press the scene's buttons by name, as a player does.
/// </summary>
internal sealed class GarageRig : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <param name="stored">Preferences in the store before the garage starts; the data version is stored with them.</param>
    /// <param name="tweak">Changes to the shipped catalogue before the garage reads it.</param>
    /// <param name="dataDir">The data folder to use (null: the host makes its own).</param>
    /// <param name="settings">The platform settings (null: <see cref="FastAds"/>).</param>
    public GarageRig(Action<PreferenceStore>? stored = null, Action<GameData>? tweak = null, string? dataDir = null, GameSettings? settings = null)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Host = GameHost.ForTests(GameSetup.CreateScenes(), dataDir: dataDir);
        Host.Runtime.MakeCurrent();
        tweak?.Invoke(Data);
        if (stored is not null)
        {
            Prefs.SetString("CURRENTVERSION", "1.0");
            stored(Prefs);
        }
        PlatformServices services = PlatformServices.For(Host.Runtime);
        services.Settings = settings ?? FastAds();
        services.Browser = Browser;
        Assert.True(Host.LoadScene(GarageScene.SceneName));
        Host.Step(2);
    }

    public static GameSettings FastAds() => new()
    {
        AdLoadDelaySeconds = 0.1,
        RewardedVideoSeconds = 0.5,
        SkipAvailableAfterSeconds = 0.1,
        AdRandomSeed = 7,
    };

    public GameHost Host { get; }

    public RecordingBrowser Browser { get; } = new();

    public GameData Data => GameData.For(Host.Runtime);

    public PreferenceStore Prefs => Host.Runtime.Prefs;

    public string DataDir => Host.Runtime.Paths.persistentDataPath;

    public Zel_GarageManager M => EngineObject.FindObjectOfType<Zel_GarageManager>()!;

    public GarageSceneReference Ui => M.uI;

    /// <summary>Presses a button or toggle by name (it must be on screen and reachable) and runs a frame.</summary>
    public void Click(string name)
    {
        Assert.True(Host.Runtime.Ui.Click(name), "\"" + name + "\" is not on screen or not reachable");
        Host.Step();
    }

    public bool TryClick(string name)
    {
        bool ok = Host.Runtime.Ui.Click(name);
        Host.Step();
        return ok;
    }

    /// <summary>The preference file as written to disk (after a frame has flushed it).</summary>
    public PreferenceStore StoredFile()
    {
        Host.Step();
        return new PreferenceStore(Path.Combine(DataDir, PreferenceStore.FileName), null);
    }

    public List<Transaction> Ledger() => [.. M.transactionService!.Transactions()];

    /// <summary>Ledger rows after the "init" row, as (type, item, amount, description).</summary>
    public List<(string, int, int, string)> Moves() =>
        [.. Ledger().Where(t => t.description != "init").Select(t => (t.type, t.itemId, t.amount, t.description))];

    public static bool Shown(GameObject? go) => go is not null && go.activeInHierarchy;

    /// <summary>Main menu → garage.</summary>
    public void EnterGarage() => Click("Play Button");

    public void Dispose()
    {
        Host.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }
}
