namespace ThrottleCircuit.Platform;

public enum AdGender
{
    Unknown,
    Male,
    Female,
}

/// <summary>What an ad load asks the first network for. Built with AdRequest.Builder; immutable once built.</summary>
public sealed class AdRequest
{
    /// <summary>The test-device entry that stands for every simulator.</summary>
    public const string TestDeviceSimulator = "SIMULATOR";

    private AdRequest(Builder b)
    {
        TestDevices = [.. b.TestDevices];
        Keywords = [.. b.Keywords];
        Gender = b.Gender;
        Birthday = b.Birthday;
        TagForChildDirectedTreatment = b.ChildDirected;
        Extras = new Dictionary<string, string>(b.Extras, StringComparer.Ordinal);
    }

    public IReadOnlyList<string> TestDevices { get; }
    public IReadOnlyList<string> Keywords { get; }
    public AdGender Gender { get; }
    public DateTime? Birthday { get; }

    /// <summary>Null when the request does not say either way.</summary>
    public bool? TagForChildDirectedTreatment { get; }

    public IReadOnlyDictionary<string, string> Extras { get; }

    public sealed class Builder
    {
        internal readonly List<string> TestDevices = [];
        internal readonly List<string> Keywords = [];
        internal readonly Dictionary<string, string> Extras = new(StringComparer.Ordinal);
        internal AdGender Gender;
        internal DateTime? Birthday;
        internal bool? ChildDirected;

        public Builder AddTestDevice(string deviceId)
        {
            TestDevices.Add(deviceId);
            return this;
        }

        public Builder AddKeyword(string keyword)
        {
            Keywords.Add(keyword);
            return this;
        }

        public Builder SetGender(AdGender gender)
        {
            Gender = gender;
            return this;
        }

        public Builder SetBirthday(DateTime birthday)
        {
            Birthday = birthday;
            return this;
        }

        public Builder TagForChildDirectedTreatment(bool tagged)
        {
            ChildDirected = tagged;
            return this;
        }

        public Builder AddExtra(string key, string value)
        {
            Extras[key] = value;
            return this;
        }

        public AdRequest Build() => new(this);
    }
}

public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a completed rewarded video grants, as the network reports it (the game pays its own amount).</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

public enum AdPosition
{
    Top,
    Bottom,
}

public enum AdSize
{
    /// <summary>Full width of the screen, height by screen size.</summary>
    SmartBanner,
    Banner,
}

/// <summary>
/// The first network's rewarded video: one object shared by everyone who asks for it. Events come on the
/// main thread, always during a later frame than the call that caused them.
/// </summary>
public interface IRewardBasedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdStarted;
    event EventHandler<Reward>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request, string adUnitId);

    bool IsLoaded();

    /// <summary>Shows the loaded video; does nothing (logged) when none is loaded.</summary>
    void Show();
}

/// <summary>A banner of the first network. Events come on the main thread during a later frame.</summary>
public interface IBannerView
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    /// <summary>Removes the banner for good; no event follows.</summary>
    void Destroy();
}

/// <summary>The first advertising network: banners and rewarded videos.</summary>
public interface IFirstAdNetwork
{
    /// <summary>The shared rewarded-video object.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
}

public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

public sealed class ShowOptions
{
    /// <summary>Called once on the main thread when the shown ad ends.</summary>
    public Action<ShowResult>? resultCallback { get; set; }
}

/// <summary>The second advertising network: rewarded videos by placement, skippable.</summary>
public interface ISecondAdNetwork
{
    /// <summary>The placement the game shows its videos in.</summary>
    public const string RewardedVideoPlacement = "rewardedVideo";

    bool IsReady(string placementId);

    /// <summary>Shows the placement; a placement that is not ready ends at once with Failed.</summary>
    void Show(string placementId, ShowOptions? options);
}
