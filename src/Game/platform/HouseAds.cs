using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Platform;

public enum HouseAdKind
{
    None,

    /// <summary>First network: counts down, then pays; cannot be skipped.</summary>
    RewardedVideo,

    /// <summary>Second network: counts down, then pays; a skip button appears after a few seconds.</summary>
    SkippableVideo,
}

/// <summary>What the full-screen house-ad overlay shows right now; the view draws from it.</summary>
public sealed class HouseAdOverlay
{
    internal Action? Finished;
    internal Action? Skipped;

    public bool Visible { get; internal set; }
    public HouseAdKind Kind { get; internal set; }
    public double Duration { get; internal set; }
    public double Elapsed { get; internal set; }
    public double SecondsLeft => Math.Max(0, Duration - Elapsed);
    public bool SkipAvailable { get; internal set; }
    internal double SkipAfter;
}

/// <summary>
/// "House ads": both advertising networks played locally, for real, in the game window. Loads take
/// AdLoadDelaySeconds and then fail (AdFailureRate, "Network Error"), find no ad (1 − AdFillRate, "No fill")
/// or succeed; the rates are read from the settings at each load, so tests can force either outcome.
/// A rewarded video is a full-screen overlay counting down RewardedVideoSeconds, then the reward; the second
/// network's overlay adds a skip button after SkipAvailableAfterSeconds, and a skipped video pays nothing.
/// A loaded banner is a strip at the top that reloads every BannerRefreshSeconds. Everything runs in Tick on
/// the main thread, so every event arrives there, during a later frame than the call that caused it.
/// </summary>
public sealed class HouseAds : IFirstAdNetwork, ISecondAdNetwork
{
    /// <summary>The audio duck a showing video holds.</summary>
    public const string VideoDuck = "ad video";

    private readonly List<(double Due, Action Action)> _timers = [];
    private readonly List<HouseBanner> _banners = [];
    private readonly GameSettings _settings;
    private readonly Logger _log;
    private readonly ISystemBrowser? _browser;
    private readonly GameRandom _random;
    private readonly HouseRewardedVideo _video;
    private bool _secondReady;
    private bool _secondLoading;
    private double _now;

    public HouseAds(GameSettings settings, Logger log, ISystemBrowser? browser = null)
    {
        _settings = settings;
        _log = log;
        _browser = browser;
        _random = new GameRandom(settings.AdRandomSeed != 0 ? settings.AdRandomSeed : Environment.TickCount);
        _video = new HouseRewardedVideo(this);
        LoadSecondNetwork();
    }

    public HouseAdOverlay Overlay { get; } = new();

    /// <summary>Banners that exist now (loaded or not); the view draws the visible ones.</summary>
    public IReadOnlyList<HouseBanner> Banners => _banners;

    public IRewardBasedVideoAd RewardBasedVideo => _video;

    internal GameSettings Settings => _settings;
    internal Logger Log => _log;

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new HouseBanner(this, adUnitId ?? "", size, position);
        _banners.Add(b);
        return b;
    }

    // ---- second network ------------------------------------------------------------------------

    public bool IsReady(string placementId) => placementId == ISecondAdNetwork.RewardedVideoPlacement && _secondReady && !Overlay.Visible;

    public void Show(string placementId, ShowOptions? options)
    {
        Action<ShowResult>? callback = options?.resultCallback;
        if (!IsReady(placementId))
        {
            _log.Write(LogLevel.Warning, "House ads: placement '" + placementId + "' is not ready; show failed.");
            After(0, () => Report(callback, ShowResult.Failed));
            return;
        }
        _secondReady = false;
        if (Roll(_settings.AdFailureRate))
        {
            After(0, () => Report(callback, ShowResult.Failed));
            LoadSecondNetwork();
            return;
        }
        BeginOverlay(HouseAdKind.SkippableVideo, _settings.SkipAvailableAfterSeconds,
            finished: () =>
            {
                Report(callback, ShowResult.Finished);
                LoadSecondNetwork();
            },
            skipped: () =>
            {
                Report(callback, ShowResult.Skipped);
                LoadSecondNetwork();
            });
    }

    private void LoadSecondNetwork()
    {
        if (_secondLoading)
        {
            return;
        }
        _secondLoading = true;
        After(_settings.AdLoadDelaySeconds, () =>
        {
            _secondLoading = false;
            _secondReady = LoadOutcome() is null;
            if (!_secondReady)
            {
                // Try again a little later, as a network would, so a changed fill rate takes effect.
                After(Math.Max(5.0, _settings.AdLoadDelaySeconds), LoadSecondNetwork);
            }
        });
    }

    private static void Report(Action<ShowResult>? callback, ShowResult result)
    {
        if (callback is null || callback.Target is EngineObject { IsDestroyed: true })
        {
            return;
        }
        try
        {
            callback(result);
        }
        catch (Exception e)
        {
            if (callback.Target is Component c)
            {
                Guard.Report(c, "ShowResult", e);
            }
            else
            {
                Debug.LogError("Exception in ad result callback: " + e);
            }
        }
    }

    // ---- overlay, clock, draws -----------------------------------------------------------------

    /// <summary>Main thread, once a frame, with the unscaled frame time (a paused game still plays its ad).</summary>
    public void Tick(double dt)
    {
        if (!double.IsFinite(dt) || dt < 0)
        {
            dt = 0;
        }
        _now += dt;
        RunDueTimers();
        HouseAdOverlay o = Overlay;
        // The music and the engines duck under a video for as long as it shows.
        GameRuntime.CurrentOrNull?.Audio.SetDuck(VideoDuck, o.Visible && o.Kind != HouseAdKind.None);
        if (!o.Visible)
        {
            return;
        }
        o.Elapsed += dt;
        o.SkipAvailable = o.Skipped is not null && o.Elapsed >= o.SkipAfter;
        if (o.Elapsed >= o.Duration)
        {
            Action? done = o.Finished;
            EndOverlay();
            done?.Invoke();
        }
    }

    /// <summary>The overlay's skip button: ends a skippable video without its reward.</summary>
    public bool Skip()
    {
        HouseAdOverlay o = Overlay;
        if (!o.Visible || !o.SkipAvailable || o.Skipped is null)
        {
            return false;
        }
        Action skipped = o.Skipped;
        EndOverlay();
        skipped();
        return true;
    }

    internal bool BeginOverlay(HouseAdKind kind, double skipAfter, Action finished, Action? skipped)
    {
        HouseAdOverlay o = Overlay;
        if (o.Visible)
        {
            return false;
        }
        o.Visible = true;
        o.Kind = kind;
        o.Duration = _settings.RewardedVideoSeconds;
        o.Elapsed = 0;
        o.SkipAfter = skipAfter;
        o.SkipAvailable = skipped is not null && skipAfter <= 0;
        o.Finished = finished;
        o.Skipped = skipped;
        return true;
    }

    private void EndOverlay()
    {
        HouseAdOverlay o = Overlay;
        o.Visible = false;
        o.Kind = HouseAdKind.None;
        o.SkipAvailable = false;
        o.Finished = null;
        o.Skipped = null;
    }

    internal void After(double delay, Action action) => _timers.Add((_now + Math.Max(0, delay), action));

    private void RunDueTimers()
    {
        // Earliest first; an action may add timers, which run in this pass if already due.
        while (true)
        {
            int best = -1;
            for (int i = 0; i < _timers.Count; i++)
            {
                if (_timers[i].Due <= _now && (best < 0 || _timers[i].Due < _timers[best].Due))
                {
                    best = i;
                }
            }
            if (best < 0)
            {
                return;
            }
            Action a = _timers[best].Action;
            _timers.RemoveAt(best);
            Guard.Run(a, "house ads");
        }
    }

    /// <summary>Null for a loaded ad, else the failure message a network would give.</summary>
    internal string? LoadOutcome()
    {
        if (Roll(_settings.AdFailureRate))
        {
            return "Network Error";
        }
        return Roll(_settings.AdFillRate) ? null : "No fill";
    }

    /// <summary>True with the given probability; rates of exactly 0 and 1 never draw, so forcing is exact.</summary>
    private bool Roll(double rate) => rate >= 1 || (rate > 0 && _random.Value < rate);

    internal void Forget(HouseBanner banner) => _banners.Remove(banner);

    internal void OpenMore()
    {
        if (_browser is null)
        {
            _log.Write(LogLevel.Warning, "House ads: no browser to open " + _settings.MoreUrl);
            return;
        }
        _browser.OpenURL(_settings.MoreUrl);
    }
}

/// <summary>The first network's shared rewarded video, played as a house ad.</summary>
internal sealed class HouseRewardedVideo : IRewardBasedVideoAd
{
    private enum State
    {
        Idle,
        Loading,
        Loaded,
        Showing,
    }

    private readonly HouseAds _owner;
    private readonly GuardedEvent<EventArgs> _loaded = new("OnAdLoaded");
    private readonly GuardedEvent<AdFailedToLoadEventArgs> _failed = new("OnAdFailedToLoad");
    private readonly GuardedEvent<EventArgs> _opening = new("OnAdOpening");
    private readonly GuardedEvent<EventArgs> _started = new("OnAdStarted");
    private readonly GuardedEvent<Reward> _rewarded = new("OnAdRewarded");
    private readonly GuardedEvent<EventArgs> _closed = new("OnAdClosed");
    private readonly GuardedEvent<EventArgs> _leaving = new("OnAdLeavingApplication");
    private State _state;
    private int _generation;

    public HouseRewardedVideo(HouseAds owner) => _owner = owner;

    public event EventHandler<EventArgs>? OnAdLoaded { add => _loaded.Add(value); remove => _loaded.Remove(value); }
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad { add => _failed.Add(value); remove => _failed.Remove(value); }
    public event EventHandler<EventArgs>? OnAdOpening { add => _opening.Add(value); remove => _opening.Remove(value); }
    public event EventHandler<EventArgs>? OnAdStarted { add => _started.Add(value); remove => _started.Remove(value); }
    public event EventHandler<Reward>? OnAdRewarded { add => _rewarded.Add(value); remove => _rewarded.Remove(value); }
    public event EventHandler<EventArgs>? OnAdClosed { add => _closed.Add(value); remove => _closed.Remove(value); }
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add => _leaving.Add(value); remove => _leaving.Remove(value); }

    public bool IsLoaded() => _state == State.Loaded;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        if (_state == State.Showing)
        {
            _owner.Log.Write(LogLevel.Warning, "House ads: a rewarded video is showing; load ignored.");
            return;
        }
        int generation = ++_generation;
        _state = State.Loading;
        bool valid = request is not null && !string.IsNullOrWhiteSpace(adUnitId);
        _owner.After(_owner.Settings.AdLoadDelaySeconds, () =>
        {
            // A newer load replaces this one, as with a real network.
            if (generation != _generation || _state != State.Loading)
            {
                return;
            }
            string? failure = valid ? _owner.LoadOutcome() : "Invalid request";
            if (failure is null)
            {
                _state = State.Loaded;
                _loaded.Raise(this, EventArgs.Empty);
            }
            else
            {
                _state = State.Idle;
                _failed.Raise(this, new AdFailedToLoadEventArgs(failure));
            }
        });
    }

    public void Show()
    {
        if (_state != State.Loaded)
        {
            _owner.Log.Write(LogLevel.Warning, "House ads: no rewarded video is loaded; show ignored.");
            return;
        }
        if (!_owner.BeginOverlay(HouseAdKind.RewardedVideo, double.PositiveInfinity, Finish, null))
        {
            _owner.Log.Write(LogLevel.Warning, "House ads: another ad is on screen; show ignored.");
            return;
        }
        _state = State.Showing;
        _owner.After(0, () =>
        {
            _opening.Raise(this, EventArgs.Empty);
            _started.Raise(this, EventArgs.Empty);
        });
    }

    private void Finish()
    {
        _state = State.Idle;
        _rewarded.Raise(this, new Reward("coins", 1));
        _closed.Raise(this, EventArgs.Empty);
    }
}

/// <summary>A first-network banner played as a house ad: a strip at the top (or bottom) of the window.</summary>
public sealed class HouseBanner : IBannerView
{
    private readonly HouseAds _owner;
    private readonly GuardedEvent<EventArgs> _loaded = new("OnAdLoaded");
    private readonly GuardedEvent<AdFailedToLoadEventArgs> _failed = new("OnAdFailedToLoad");
    private readonly GuardedEvent<EventArgs> _opening = new("OnAdOpening");
    private readonly GuardedEvent<EventArgs> _closed = new("OnAdClosed");
    private readonly GuardedEvent<EventArgs> _leaving = new("OnAdLeavingApplication");
    private int _generation;
    private bool _hasAd;
    private bool _hidden;
    private bool _destroyed;
    private bool _validRequest;

    internal HouseBanner(HouseAds owner, string adUnitId, AdSize size, AdPosition position)
    {
        _owner = owner;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>Loaded, not hidden, not destroyed: the view draws it.</summary>
    public bool Visible => _hasAd && !_hidden && !_destroyed;

    public event EventHandler<EventArgs>? OnAdLoaded { add => _loaded.Add(value); remove => _loaded.Remove(value); }
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad { add => _failed.Add(value); remove => _failed.Remove(value); }
    public event EventHandler<EventArgs>? OnAdOpening { add => _opening.Add(value); remove => _opening.Remove(value); }
    public event EventHandler<EventArgs>? OnAdClosed { add => _closed.Add(value); remove => _closed.Remove(value); }
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add => _leaving.Add(value); remove => _leaving.Remove(value); }

    public void LoadAd(AdRequest request)
    {
        if (_destroyed)
        {
            return;
        }
        _validRequest = request is not null && !string.IsNullOrWhiteSpace(AdUnitId);
        Schedule(_owner.Settings.AdLoadDelaySeconds);
    }

    public void Show() => _hidden = false;

    public void Hide() => _hidden = true;

    public void Destroy()
    {
        _destroyed = true;
        _hasAd = false;
        _generation++;
        _owner.Forget(this);
    }

    /// <summary>The player clicked the strip: the more-games page opens in the browser.</summary>
    public void Click()
    {
        if (!Visible)
        {
            return;
        }
        _owner.After(0, () =>
        {
            if (_destroyed)
            {
                return;
            }
            _opening.Raise(this, EventArgs.Empty);
            _owner.OpenMore();
            _leaving.Raise(this, EventArgs.Empty);
            _closed.Raise(this, EventArgs.Empty);
        });
    }

    private void Schedule(double delay)
    {
        int generation = ++_generation;
        _owner.After(delay, () => Complete(generation));
    }

    private void Complete(int generation)
    {
        if (_destroyed || generation != _generation)
        {
            return;
        }
        if (_hidden)
        {
            // A hidden banner does not refresh; look again after another period.
            Schedule(_owner.Settings.BannerRefreshSeconds);
            return;
        }
        string? failure = _validRequest ? _owner.LoadOutcome() : "Invalid request";
        if (failure is null)
        {
            _hasAd = true;
            _loaded.Raise(this, EventArgs.Empty);
        }
        else
        {
            // A failed refresh keeps the ad already on screen, as networks do.
            _failed.Raise(this, new AdFailedToLoadEventArgs(failure));
        }
        if (!_destroyed && generation == _generation && _validRequest)
        {
            Schedule(_owner.Settings.BannerRefreshSeconds);
        }
    }
}
