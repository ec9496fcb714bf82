using System.Runtime.CompilerServices;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Timing;
using WebSocketIO;

namespace ThrottleCircuit.Platform;

/// <summary>
/// The services of one running game, made on first use with their local implementations in the runtime's
/// data folder. Game code reaches them as PlatformServices.Current.Auth and so on. Tests may assign a stand-in
/// to any property before the game first uses it. Services that need the main thread's frame (the push
/// inbox, the house ads) are driven by one persistent "Platform Services" object made with them.
/// </summary>
public sealed class PlatformServices
{
    private static readonly ConditionalWeakTable<GameRuntime, PlatformServices> ByRuntime = [];

    private readonly GameRuntime _runtime;
    private GameSettings? _settings;
    private IAuthService? _auth;
    private IPushService? _push;
    private ICredentialStore? _credentials;
    private ISystemBrowser? _browser;
    private HouseAds? _houseAds;
    private IFirstAdNetwork? _firstAds;
    private ISecondAdNetwork? _secondAds;
    private PlatformServicesDriver? _driver;
    private Func<string, IWebSocketClient>? _socketClients;

    private PlatformServices(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The services of the runtime running on this context.</summary>
    public static PlatformServices Current => For(GameRuntime.Current);

    public static PlatformServices For(GameRuntime runtime) => ByRuntime.GetValue(runtime, static rt => new PlatformServices(rt));

    public GameRuntime Runtime => _runtime;

    public GameSettings Settings
    {
        get => _settings ??= GameSettings.Load(_runtime.Paths.persistentDataPath, _runtime.Log);
        set => _settings = value;
    }

    public IAuthService Auth
    {
        get => _auth ??= new LocalAuthService(_runtime.Paths.persistentDataPath, Settings, _runtime.Dispatcher, _runtime.Log);
        set => _auth = value;
    }

    public IPushService Push
    {
        get
        {
            if (_push is null)
            {
                _push = new LocalPushService(_runtime.Paths.persistentDataPath, _runtime.Dispatcher, _runtime.Log);
                EnsureDriver();
            }
            return _push;
        }
        set => _push = value;
    }

    public ICredentialStore Credentials
    {
        get
        {
            if (_credentials is null)
            {
                _credentials = new ProtectedCredentialStore(_runtime.Paths.persistentDataPath, _runtime.Log);
                EnsureDriver();
            }
            return _credentials;
        }
        set => _credentials = value;
    }

    public ISystemBrowser Browser
    {
        get => _browser ??= new XdgBrowser(_runtime.Log);
        set => _browser = value;
    }

    /// <summary>
    /// Makes the multiplayer connection's WebSocket for a server URL: the real client unless a test hands in a
    /// scripted one before the connection is made.
    /// </summary>
    public Func<string, IWebSocketClient> SocketClients
    {
        get => _socketClients ??= static url => new ClientWebSocketClient(url);
        set => _socketClients = value;
    }

    /// <summary>The clock every timer of the multiplayer connection reads (tests hand in a fake one).</summary>
    public TimeProvider NetworkClock { get; set; } = TimeProvider.System;

    /// <summary>The house-ad player behind both networks (its overlay and banners are what the window shows).</summary>
    public HouseAds HouseAds
    {
        get
        {
            if (_houseAds is null)
            {
                _houseAds = new HouseAds(Settings, _runtime.Log, Browser);
                EnsureDriver();
                _runtime.MakeCurrent();
                HouseAdView.Create(_houseAds);
            }
            return _houseAds;
        }
    }

    public IFirstAdNetwork FirstAdNetwork
    {
        get => _firstAds ??= HouseAds;
        set => _firstAds = value;
    }

    public ISecondAdNetwork SecondAdNetwork
    {
        get => _secondAds ??= HouseAds;
        set => _secondAds = value;
    }

    /// <summary>Stores the settings' server address and port in settings.json (see GameSettings.SaveServer).</summary>
    public bool SaveServerSettings() => Settings.SaveServer(_runtime.Paths.persistentDataPath, _runtime.Log);

    /// <summary>Moves a password left in the plain preferences into protected storage (see CredentialMigration).</summary>
    public bool MovePlainPassword() => CredentialMigration.MovePlainPassword(_runtime.Prefs, Credentials, _runtime.Log);

    internal LocalPushService? LocalPush => _push as LocalPushService;
    internal ICredentialStore? CreatedCredentials => _credentials;
    internal HouseAds? ActiveHouseAds => _houseAds;

    private void EnsureDriver()
    {
        if (EngineObject.IsAlive(_driver))
        {
            return;
        }
        _runtime.MakeCurrent();
        var go = new GameObject("Platform Services");
        EngineObject.DontDestroyOnLoad(go);
        _driver = go.AddComponent<PlatformServicesDriver>();
        _driver.Services = this;
    }
}

/// <summary>
/// Gives the frame-driven services their main-thread tick: the push inbox is polled twice a second and the
/// house ads advance on unscaled time (a paused game still plays its ad to the end). On quit it gives
/// queued keyring writes a few seconds to land, so a password saved just before quitting is not lost.
/// </summary>
public sealed class PlatformServicesDriver : MonoBehaviour
{
    internal PlatformServices? Services { get; set; }

    protected override void Update()
    {
        if (Services is null)
        {
            return;
        }
        Services.LocalPush?.Poll(Time.unscaledTime);
        Services.ActiveHouseAds?.Tick(Time.unscaledDeltaTime);
    }

    protected override void OnApplicationQuit()
    {
        if (Services?.CreatedCredentials is ProtectedCredentialStore store && !store.Flush(TimeSpan.FromSeconds(5)))
        {
            Debug.LogWarning("A keyring write was still pending when the game quit.");
        }
    }
}
