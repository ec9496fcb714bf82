using System.Numerics;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Game.Tests.Platform;

public class HouseAdsTests
{
    /// <summary>
    /// Sets times short enough to step through yet far enough apart to test between: loading takes
    /// 0.1 s, so a run of 0.2 s covers it, skipping opens at 0.5 s, and a video ends at 1.0 s.
    /// Changing one of these numbers means checking the waits in the tests. The defaults of failure
    /// 0 and fill 1 make loads succeed.
    /// </summary>
    private static PlatformFixture Game(double failure = 0, double fill = 1)
    {
        var f = new PlatformFixture();
        GameSettings s = f.Services.Settings;
        s.AdFailureRate = failure;
        s.AdFillRate = fill;
        s.AdLoadDelaySeconds = 0.1;
        s.RewardedVideoSeconds = 1.0;
        s.SkipAvailableAfterSeconds = 0.5;
        s.BannerRefreshSeconds = 2.0;
        return f;
    }

    private static AdRequest Request() => new AdRequest.Builder().AddKeyword("game").SetGender(AdGender.Male)
        .SetBirthday(new DateTime(1999, 1, 1)).TagForChildDirectedTreatment(false).AddExtra("color_bg", "9B30FF").Build();

    /// <summary>Records every video event with the frame it came in.</summary>
    private static List<string> Record(PlatformFixture f, IRewardBasedVideoAd v)
    {
        // The handlers append to this same list after it has been returned, so a test can compare
        // the order of events again after further frames. It must be called before LoadAd, or an
        // early event would be missed.
        var events = new List<string>();
        v.OnAdLoaded += (_, _) => events.Add("loaded");
        v.OnAdFailedToLoad += (_, e) => events.Add("failed: " + e.Message);
        v.OnAdOpening += (_, _) => events.Add("opening");
        v.OnAdStarted += (_, _) => events.Add("started");
        v.OnAdRewarded += (_, r) => events.Add("rewarded " + r.Type);
        v.OnAdClosed += (_, _) => events.Add("closed");
        v.OnAdLeavingApplication += (_, _) => events.Add("left");
        return events;
    }

    [Fact]
    public void ARewardedVideoLoadsThenCountsDownFullScreenThenRewardsAndCloses()
    {
        using PlatformFixture f = Game();
        IRewardBasedVideoAd video = f.Services.FirstAdNetwork.RewardBasedVideo;
        List<string> events = Record(f, video);

        video.LoadAd(Request(), f.Services.Settings.AdUnitGarageVideo);
        Assert.False(video.IsLoaded());
        f.Host.RunSeconds(0.2f);
        Assert.Equal(["loaded"], events);
        Assert.True(video.IsLoaded());

        video.Show();
        // Show makes the overlay visible at once but raises no event from inside the call; opening
        // and started arrive in the frames stepped below.
        Assert.Equal(["loaded"], events);
        HouseAdOverlay overlay = f.Services.HouseAds.Overlay;
        Assert.True(overlay.Visible);
        Assert.Equal(HouseAdKind.RewardedVideo, overlay.Kind);
        f.Host.Step(2);
        Assert.Equal(["loaded", "opening", "started"], events);
        f.Host.RunSeconds(0.5f);
        // Two frames plus 0.5 s of a 1.0 s video leave slightly under 0.5 s, and the range allows
        // for frame rounding. That is past the 0.5 s skip time, so the next check shows that a
        // rewarded video offers no skip at all.
        Assert.InRange(overlay.SecondsLeft, 0.3, 0.6);
        Assert.False(overlay.SkipAvailable);

        // Brings the total to just over 1.1 s, past the end of the 1.0 s video.
        f.Host.RunSeconds(0.6f);

        Assert.Equal(["loaded", "opening", "started", "rewarded coins", "closed"], events);
        Assert.False(overlay.Visible);
        Assert.False(video.IsLoaded());
        // A loaded video is used up by one showing. Showing again without a new LoadAd must raise
        // nothing, so the count stays at the five events already listed.
        video.Show();
        f.Host.Step(5);
        Assert.Equal(5, events.Count);
    }

    [Fact]
    public void TheVideoPlaysWhileTheGameIsPaused()
    {
        using PlatformFixture f = Game();
        IRewardBasedVideoAd video = f.Services.FirstAdNetwork.RewardBasedVideo;
        List<string> events = Record(f, video);
        // With the time scale at zero, scaled game time stands still. Both the load delay and the
        // countdown must therefore run on unscaled time, or the reward would never arrive.
        Time.timeScale = 0f;
        video.LoadAd(Request(), "unit");
        f.Host.RunSeconds(0.2f);
        video.Show();
        f.Host.RunSeconds(1.2f);
        Assert.Contains("rewarded coins", events);
    }

    /// <summary>
    /// The first case fails every request although fill is full, and the second lets requests
    /// through but fills none, so the two messages can be told apart.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0, "Network Error")]
    [InlineData(0.0, 0.0, "No fill")]
    public void ForcedFailuresReachEveryAdWithTheNetworksMessage(double failure, double fill, string message)
    {
        using PlatformFixture f = Game(failure, fill);
        IRewardBasedVideoAd video = f.Services.FirstAdNetwork.RewardBasedVideo;
        List<string> events = Record(f, video);
        IBannerView banner = f.Services.FirstAdNetwork.CreateBanner("banner-unit", AdSize.SmartBanner, AdPosition.Top);
        var bannerEvents = new List<string>();
        banner.OnAdLoaded += (_, _) => bannerEvents.Add("loaded");
        banner.OnAdFailedToLoad += (_, e) => bannerEvents.Add("failed: " + e.Message);
        var results = new List<ShowResult>();

        video.LoadAd(Request(), "unit");
        banner.LoadAd(Request());
        f.Host.RunSeconds(0.3f);
        // Readiness is read before Show, so the value describes the failed load and not an effect
        // of the call that follows.
        bool ready = f.Services.SecondAdNetwork.IsReady(ISecondAdNetwork.RewardedVideoPlacement);
        f.Services.SecondAdNetwork.Show(ISecondAdNetwork.RewardedVideoPlacement, new ShowOptions { resultCallback = results.Add });
        video.Show();
        f.Host.RunSeconds(1.5f);

        // The list holds the one load failure only, which also shows that calling Show on a video
        // that never loaded adds no event.
        Assert.Equal(["failed: " + message], events);
        Assert.Equal("failed: " + message, bannerEvents[0]);
        Assert.DoesNotContain("loaded", bannerEvents);
        Assert.False(((HouseBanner)banner).Visible);
        Assert.False(ready);
        // Unlike the first network's silent Show, the second network answers a Show it cannot
        // serve, calling back with Failed so that a waiting caller is released.
        Assert.Equal([ShowResult.Failed], results);
        Assert.False(f.Services.HouseAds.Overlay.Visible);
    }

    [Theory]
    [InlineData(false, ShowResult.Finished)]
    [InlineData(true, ShowResult.Skipped)]
    public void TheSecondNetworksVideoCanBeSkippedAfterAMomentAndThenPaysNothing(bool skip, ShowResult expected)
    {
        using PlatformFixture f = Game();
        ISecondAdNetwork second = f.Services.SecondAdNetwork;
        HouseAdOverlay overlay = f.Services.HouseAds.Overlay;
        // No load is requested here: the second network fetches its video by itself, and 0.2 s
        // covers the 0.1 s delay.
        f.Host.RunSeconds(0.2f);
        Assert.True(second.IsReady("rewardedVideo"));
        Assert.False(second.IsReady("someOtherPlacement"));
        int balance = 0;
        var results = new List<ShowResult>();
        second.Show("rewardedVideo", new ShowOptions
        {
            resultCallback = r =>
            {
                results.Add(r);
                if (r == ShowResult.Finished)
                {
                    balance += 250;
                }
            },
        });
        Assert.Equal(HouseAdKind.SkippableVideo, overlay.Kind);
        Assert.False(second.IsReady("rewardedVideo"));
        // Skipping right after the start is refused and must leave the video running, since the
        // unskipped case still expects Finished.
        Assert.False(f.Services.HouseAds.Skip());
        // 0.6 s lies between the skip time of 0.5 s and the end at 1.0 s, the only stretch in
        // which a skip can succeed.
        f.Host.RunSeconds(0.6f);
        Assert.True(overlay.SkipAvailable);

        if (skip)
        {
            Assert.True(f.Services.HouseAds.Skip());
        }
        // Passes the natural end in both cases. For the skipped video this also proves that no
        // second result follows, because the list must hold exactly one entry.
        f.Host.RunSeconds(1.0f);

        Assert.Equal([expected], results);
        Assert.Equal(skip ? 0 : 250, balance);
        Assert.False(overlay.Visible);
        // Once a video has ended the next one loads unasked, so the placement is ready again after
        // the load delay.
        f.Host.RunSeconds(0.2f);
        Assert.True(second.IsReady("rewardedVideo"));
    }

    [Fact]
    public void TheSkipButtonOnScreenSkipsAndNothingBelowTheVideoTakesTheClick()
    {
        using PlatformFixture f = Game();
        ISecondAdNetwork second = f.Services.SecondAdNetwork;
        int gameClicks = 0;
        GameObject menu = Ui.Canvas("Garage Menu");
        // The button fills its canvas, so any point on screen would hit it if the video did not
        // take the click first.
        Ui.Button(menu, "Play", "Play", Place.Fill(), () => gameClicks++);
        f.Host.RunSeconds(0.2f);
        ShowResult? result = null;
        second.Show("rewardedVideo", new ShowOptions { resultCallback = r => result = r });
        f.Host.Step();
        // Before 0.5 s there is no skip button to click, and Play cannot be clicked by name either
        // while the video covers it.
        Assert.False(UiSystem.Click(f.Runtime, "House Ad Skip"));
        Assert.False(UiSystem.Click(f.Runtime, "Play"));
        f.Host.RunSeconds(0.6f);

        Click(f, new Vector2(200, 200));
        Assert.Equal(0, gameClicks);
        // The skip button sits below the right end of the video frame (1280x720 reference layout).
        Click(f, new Vector2(640 + 380, 360 + 298));

        Assert.Equal(ShowResult.Skipped, result);
        // The same point that was blocked before now reaches Play, which shows that the overlay
        // and not the position had stopped the first click.
        Click(f, new Vector2(200, 200));
        Assert.Equal(1, gameClicks);
    }

    /// <summary>
    /// Moves, presses and releases in three separate frames, so the UI sees the pointer in place
    /// before the button goes down and sees the release as a change. Held is left without the mouse
    /// button, ready for another click.
    /// </summary>
    private static void Click(PlatformFixture f, Vector2 at)
    {
        f.Host.Frame.MousePosition = at;
        f.Host.Step();
        f.Host.Frame.Held.Add(KeyCode.Mouse0);
        f.Host.Step();
        f.Host.Frame.Held.Remove(KeyCode.Mouse0);
        f.Host.Step();
    }

    [Fact]
    public void TheVideoFillsTheWindowWithItsCountdownAndProgress()
    {
        using PlatformFixture f = Game();
        IRewardBasedVideoAd video = f.Services.FirstAdNetwork.RewardBasedVideo;
        video.LoadAd(Request(), "unit");
        f.Host.RunSeconds(0.2f);
        Assert.Null(GameObject.Find("House Ad Video"));
        video.Show();
        f.Host.RunSeconds(0.5f);

        Assert.NotNull(GameObject.Find("House Ad Video"));
        // About half a second remains, yet the label reads 1 s rather than 0, while the progress
        // image stands near one half.
        Assert.Equal("Reward in 1 s", GameObject.Find("House Ad Countdown")!.GetComponent<Label>()!.text);
        Assert.InRange(GameObject.Find("Progress")!.GetComponent<Image>()!.fillAmount, 0.4f, 0.6f);
        Assert.Null(GameObject.Find("House Ad Skip"));
        Assert.True(f.Runtime.Ui.Canvases[^1].name == "House Ads");

        f.Host.RunSeconds(0.6f);
        Assert.Null(GameObject.Find("House Ad Video"));
    }

    /// <summary>
    /// Refresh is set to 2.0 s, so a run of 2.1 s after the first load brings exactly one more
    /// load.
    /// </summary>
    [Fact]
    public void ABannerIsAStripAtTheTopThatPaysAgainOnEveryRefreshUntilDestroyed()
    {
        using PlatformFixture f = Game();
        IBannerView banner = f.Services.FirstAdNetwork.CreateBanner(f.Services.Settings.AdUnitRaceBanner, AdSize.SmartBanner, AdPosition.Top);
        int loaded = 0;
        banner.OnAdLoaded += (_, _) => loaded++;
        banner.LoadAd(new AdRequest.Builder().AddKeyword("game").TagForChildDirectedTreatment(true).Build());
        f.Host.RunSeconds(0.2f);
        Assert.Equal(1, loaded);
        Assert.True(((HouseBanner)banner).Visible);
        Rect strip = GameObject.Find("House Ad Banner")!.GetComponent<UiRect>()!.screenRect;
        // The origin is the top left corner: the strip spans the 1280 reference width and is 64
        // high.
        Assert.Equal(new Rect(0, 0, 1280, 64), strip);

        f.Host.RunSeconds(2.1f);
        Assert.Equal(2, loaded);
        banner.Hide();
        // The next refresh would fall due within this wait if the banner were showing, so an
        // unchanged count means that hiding stops refreshes.
        f.Host.RunSeconds(2.1f);
        Assert.Equal(2, loaded);
        banner.Show();
        banner.Destroy();
        // Longer than two refresh periods, so a timer that survived Destroy would show up in the
        // count.
        f.Host.RunSeconds(4.5f);

        Assert.Equal(2, loaded);
        Assert.Empty(f.Services.HouseAds.Banners);
        Assert.Null(GameObject.Find("House Ad Banner"));
    }

    [Fact]
    public void ClickingABannerOpensTheMorePageAndReportsLeavingTheApplication()
    {
        using PlatformFixture f = Game();
        var opened = new List<string>();
        // Replaces the browser before the click, so the address is recorded and no real browser is
        // started.
        f.Services.Browser = new RecordingBrowser(opened);
        IBannerView banner = f.Services.FirstAdNetwork.CreateBanner("unit", AdSize.SmartBanner, AdPosition.Top);
        var events = new List<string>();
        banner.OnAdOpening += (_, _) => events.Add("opening");
        banner.OnAdLeavingApplication += (_, _) => events.Add("left");
        banner.OnAdClosed += (_, _) => events.Add("closed");
        banner.LoadAd(Request());
        f.Host.RunSeconds(0.2f);

        // Height 20 falls inside the banner's strip, which reaches from 0 to 64.
        Click(f, new Vector2(600, 20));

        Assert.Equal(["opening", "left", "closed"], events);
        Assert.Equal([f.Services.Settings.MoreUrl], opened);
    }

    private sealed class RecordingBrowser(List<string> opened) : ISystemBrowser
    {
        public bool OpenURL(string url)
        {
            opened.Add(url);
            return true;
        }
    }

    [Fact]
    public void HandlersOfDestroyedManagersAreNotCalled()
    {
        using PlatformFixture f = Game();
        IRewardBasedVideoAd video = f.Services.FirstAdNetwork.RewardBasedVideo;
        var oldGarage = new GameObject("Garage").AddComponent<AdListener>();
        var newGarage = new GameObject("Garage").AddComponent<AdListener>();
        video.OnAdLoaded += oldGarage.Loaded;
        video.OnAdLoaded += newGarage.Loaded;
        // The old handler stays subscribed on purpose: the ad code itself has to notice that the
        // handler's component is destroyed and pass it over, while still calling the new one.
        EngineObject.DestroyImmediate(oldGarage.gameObject);
        ShowResult? result = null;
        f.Host.RunSeconds(0.2f);
        var race = new GameObject("Race").AddComponent<AdListener>();
        f.Services.SecondAdNetwork.Show("rewardedVideo", new ShowOptions { resultCallback = race.Result });
        // The component goes away while its video is still playing, so the result comes due with
        // nobody left to receive it.
        EngineObject.DestroyImmediate(race.gameObject);
        f.Services.SecondAdNetwork.Show("elsewhere", new ShowOptions { resultCallback = r => result = r });

        video.LoadAd(Request(), "unit");
        f.Host.RunSeconds(1.5f);

        Assert.Equal(0, oldGarage.Count);
        Assert.Equal(1, newGarage.Count);
        Assert.Equal(0, race.Count);
        Assert.Equal(ShowResult.Failed, result);
    }

    /// <summary>
    /// Must be a MonoBehaviour, because only a handler whose target is an engine object can belong
    /// to something destroyed. Count stays readable afterwards, as destroying the component does
    /// not free the managed object.
    /// </summary>
    private sealed class AdListener : MonoBehaviour
    {
        public int Count;

        public void Loaded(object? sender, EventArgs e) => Count++;

        public void Result(ShowResult r) => Count++;
    }

    [Fact]
    public void TheRequestBuilderKeepsWhatTheGameAsksFor()
    {
        AdRequest r = new AdRequest.Builder().AddTestDevice(AdRequest.TestDeviceSimulator).AddTestDevice("5A152B86CD080B74522A83AB332A80C9")
            .AddKeyword("game").SetGender(AdGender.Male).SetBirthday(new DateTime(1985, 1, 1)).TagForChildDirectedTreatment(true)
            .AddExtra("color_bg", "9B30FF").Build();
        // Repeated AddTestDevice calls accumulate in call order instead of replacing each other.
        Assert.Equal(["SIMULATOR", "5A152B86CD080B74522A83AB332A80C9"], r.TestDevices);
        Assert.Equal(["game"], r.Keywords);
        Assert.Equal(new DateTime(1985, 1, 1), r.Birthday);
        Assert.True(r.TagForChildDirectedTreatment);
        Assert.Equal("9B30FF", r.Extras["color_bg"]);
    }
}
