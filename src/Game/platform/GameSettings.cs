using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Serialization;

namespace ThrottleCircuit.Platform;

/// <summary>
/// Values that name outside endpoints or stand in for a hosted service's configuration. They live in
/// &lt;data&gt;/settings.json, written with these defaults on first start so a player or tester can edit them;
/// nothing else in the game carries them as literals. Unknown members are ignored, missing ones keep the
/// defaults below, out-of-range numbers are put back to their default with a warning.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>Multiplayer server host; the socket URL is built from it and the port.</summary>
    public string MultiplayerServerAddress { get; set; } = "127.0.0.1";

    /// <summary>Multiplayer server port as text, the form the session manager keeps it in.</summary>
    public string MultiplayerServerPort { get; set; } = "2558";

    /// <summary>
    /// Connect with TLS (wss://) when the address has no scheme of its own: for a server behind a TLS proxy.
    /// An address that starts with "wss://" or "ws://" says so itself.
    /// </summary>
    public bool MultiplayerServerSecure { get; set; }

    /// <summary>
    /// Longest message, in bytes, taken from the multiplayer server; a longer one is dropped and logged. A server
    /// may lower it for its connection, never raise it.
    /// </summary>
    public int MultiplayerMaxMessageBytes { get; set; } = WebSocketIO.WebSocketComponent.DefaultMaxPayload;

    /// <summary>First network ad units: garage rewarded video, race rewarded video, race banner.</summary>
    public string AdUnitGarageVideo { get; set; } = "house-garage-rewarded-video";
    public string AdUnitRaceVideo { get; set; } = "house-race-rewarded-video";
    public string AdUnitRaceBanner { get; set; } = "house-race-banner";

    /// <summary>The one test device (32 hex digits) put into the garage ad request.</summary>
    public string AdTestDeviceId { get; set; } = "5A7F2C9E41B03D86E7F1A2C4B9D06E3F";

    /// <summary>Share of ad loads that fail with a network error (0..1). Tests set 1 to force failures.</summary>
    public double AdFailureRate { get; set; }

    /// <summary>Share of the loads that do not fail which get an ad (0..1); the rest report "no fill".</summary>
    public double AdFillRate { get; set; } = 1.0;

    /// <summary>Seconds between an ad request and its loaded / failed event.</summary>
    public double AdLoadDelaySeconds { get; set; } = 0.5;

    /// <summary>Length of a house rewarded video, counted down on screen before the reward.</summary>
    public double RewardedVideoSeconds { get; set; } = 5.0;

    /// <summary>Seconds into a second-network video after which its skip button appears.</summary>
    public double SkipAvailableAfterSeconds { get; set; } = 2.0;

    /// <summary>A shown banner reloads (and reports loaded again) at this period, like a network's refresh.</summary>
    public double BannerRefreshSeconds { get; set; } = 60.0;

    /// <summary>Seed of the house ads' fill and failure draws; 0 draws a fresh seed each run.</summary>
    public int AdRandomSeed { get; set; }

    /// <summary>The account the demonstration sign-in form is filled with. No built-in value.</summary>
    public string DemoAccountEmail { get; set; } = "";
    public string DemoAccountPassword { get; set; } = "";

    /// <summary>Where the garage's review and more-games buttons (and a clicked house banner) lead.</summary>
    public string ReviewUrl { get; set; } = "http://127.0.0.1:2558/review";
    public string MoreUrl { get; set; } = "http://127.0.0.1:2558/more";

    /// <summary>Start of the link written into verification messages; the code is appended as a query.</summary>
    public string AccountVerificationUrl { get; set; } = "http://127.0.0.1:2558/verify";

    /// <summary>Volume of each part of the mix, 0..1: the faders of the mixer's buses (the in-game sound switch mutes them all).</summary>
    public double MusicVolume { get; set; } = 1.0;
    public double EngineVolume { get; set; } = 1.0;
    public double OtherBikesVolume { get; set; } = 1.0;
    public double EffectsVolume { get; set; } = 1.0;
    public double InterfaceVolume { get; set; } = 1.0;

    /// <summary>Sets the mixer's bus faders from the volume settings.</summary>
    public void ApplyVolumes(AudioSystem audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        audio.SetBusVolume(AudioBus.Music, (float)MusicVolume);
        audio.SetBusVolume(AudioBus.Engine, (float)EngineVolume);
        audio.SetBusVolume(AudioBus.OtherBikes, (float)OtherBikesVolume);
        audio.SetBusVolume(AudioBus.Effects, (float)EffectsVolume);
        audio.SetBusVolume(AudioBus.UI, (float)InterfaceVolume);
    }

    /// <summary>
    /// Reads &lt;dataDir&gt;/settings.json, creating it with defaults when missing. A file that is not valid JSON of
    /// this shape is moved aside (logged) and replaced by defaults; the game never stops over its settings.
    /// </summary>
    public static GameSettings Load(string dataDir, Logger log)
    {
        string path = Path.Combine(dataDir, FileName);
        GameSettings settings;
        if (File.Exists(path))
        {
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write(LogLevel.Error, "Settings could not be read from " + path + " (" + e.Message + "); using defaults.");
                return new GameSettings();
            }
            if (JsonUtility.TryFromJson(text, Data.LaunchJson.Default.GameSettings, out settings, out string? error) && LooksLikeObject(text))
            {
                settings.Sanitize(log);
                return settings;
            }
            string? aside = PlatformFiles.MoveAside(path);
            log.Write(LogLevel.Error, "Settings file " + path + " is corrupt (" + (error ?? "not a JSON object") + "); " +
                (aside is null ? "it could not be moved aside" : "moved to " + aside) + ", using defaults.");
        }
        settings = new GameSettings();
        try
        {
            // The demo account's password is a setting: owner-only, like every file that may hold a secret.
            PlatformFiles.WriteAtomic(path, JsonUtility.ToJson(settings, prettyPrint: true) + "\n", ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, "Default settings could not be written to " + path + ": " + e.Message);
        }
        return settings;
    }

    /// <summary>
    /// Stores the multiplayer server address and port in &lt;dataDir&gt;/settings.json, the values the online entry
    /// screen shows next time. Only those two members change: the rest of the file, members this version does not
    /// know included, stays as the player left it. A file that cannot be read as an object is written whole
    /// from these settings. False (logged) when the file cannot be written; the old one then stays.
    /// </summary>
    public bool SaveServer(string dataDir, Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        string path = Path.Combine(dataDir, FileName);
        JsonObject? file = null;
        try
        {
            file = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Write(LogLevel.Warning, "Settings file " + path + " could not be read back (" + e.Message + "); writing it whole.");
        }
        string text;
        if (file is null)
        {
            text = JsonUtility.ToJson(this, prettyPrint: true);
        }
        else
        {
            file[nameof(MultiplayerServerAddress)] = MultiplayerServerAddress;
            file[nameof(MultiplayerServerPort)] = MultiplayerServerPort;
            text = file.ToJsonString(IndentedJson);
        }
        try
        {
            PlatformFiles.WriteAtomic(path, text + "\n", ownerOnly: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Error, "The server address could not be saved to " + path + ": " + e.Message);
            return false;
        }
    }

    private static readonly JsonSerializerOptions IndentedJson = new() { WriteIndented = true };

    private static bool LooksLikeObject(string text) => text.TrimStart().StartsWith('{');

    private void Sanitize(Logger log)
    {
        var d = new GameSettings();
        MultiplayerServerAddress = Text(MultiplayerServerAddress, d.MultiplayerServerAddress);
        MultiplayerServerPort = Text(MultiplayerServerPort, d.MultiplayerServerPort);
        if (!int.TryParse(MultiplayerServerPort, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            log.Write(LogLevel.Warning, "Setting MultiplayerServerPort '" + MultiplayerServerPort + "' is not a port; using " + d.MultiplayerServerPort + ".");
            MultiplayerServerPort = d.MultiplayerServerPort;
        }
        MultiplayerMaxMessageBytes = (int)Range(log, nameof(MultiplayerMaxMessageBytes), MultiplayerMaxMessageBytes, 1024, 64 * 1024 * 1024, d.MultiplayerMaxMessageBytes);
        AdUnitGarageVideo = Text(AdUnitGarageVideo, d.AdUnitGarageVideo);
        AdUnitRaceVideo = Text(AdUnitRaceVideo, d.AdUnitRaceVideo);
        AdUnitRaceBanner = Text(AdUnitRaceBanner, d.AdUnitRaceBanner);
        AdTestDeviceId = Text(AdTestDeviceId, d.AdTestDeviceId);
        DemoAccountEmail ??= "";
        DemoAccountPassword ??= "";
        ReviewUrl = Text(ReviewUrl, d.ReviewUrl);
        MoreUrl = Text(MoreUrl, d.MoreUrl);
        AccountVerificationUrl = Text(AccountVerificationUrl, d.AccountVerificationUrl);
        AdFailureRate = Range(log, nameof(AdFailureRate), AdFailureRate, 0, 1, d.AdFailureRate);
        AdFillRate = Range(log, nameof(AdFillRate), AdFillRate, 0, 1, d.AdFillRate);
        AdLoadDelaySeconds = Range(log, nameof(AdLoadDelaySeconds), AdLoadDelaySeconds, 0, 60, d.AdLoadDelaySeconds);
        RewardedVideoSeconds = Range(log, nameof(RewardedVideoSeconds), RewardedVideoSeconds, 0, 300, d.RewardedVideoSeconds);
        SkipAvailableAfterSeconds = Range(log, nameof(SkipAvailableAfterSeconds), SkipAvailableAfterSeconds, 0, 300, d.SkipAvailableAfterSeconds);
        BannerRefreshSeconds = Range(log, nameof(BannerRefreshSeconds), BannerRefreshSeconds, 1, 3600, d.BannerRefreshSeconds);
        MusicVolume = Range(log, nameof(MusicVolume), MusicVolume, 0, 1, d.MusicVolume);
        EngineVolume = Range(log, nameof(EngineVolume), EngineVolume, 0, 1, d.EngineVolume);
        OtherBikesVolume = Range(log, nameof(OtherBikesVolume), OtherBikesVolume, 0, 1, d.OtherBikesVolume);
        EffectsVolume = Range(log, nameof(EffectsVolume), EffectsVolume, 0, 1, d.EffectsVolume);
        InterfaceVolume = Range(log, nameof(InterfaceVolume), InterfaceVolume, 0, 1, d.InterfaceVolume);
    }

    private static string Text(string? value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value;

    private static double Range(Logger log, string name, double value, double min, double max, double fallback)
    {
        if (double.IsFinite(value) && value >= min && value <= max)
        {
            return value;
        }
        log.Write(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture,
            $"Setting {name} = {value} is outside {min}..{max}; using {fallback}."));
        return fallback;
    }
}
