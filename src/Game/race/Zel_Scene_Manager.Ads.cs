using ThrottleCircuit.Ads;
using ThrottleCircuit.Data;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Diagnostics;

namespace ThrottleCircuit.Race;

// The advertisement after the player's finish: a banner that pays when it loads, or every third time a
// rewarded video that pays when watched. Rewards go to the balance, the store and the ledger.
public sealed partial class Zel_Scene_Manager : IRewardBasedVideoHandlers
{
    public void RequestBanner()
    {
        RemoveBanner();
        PlatformServices services = PlatformServices.Current;
        IBannerView banner = services.FirstAdNetwork.CreateBanner(services.Settings.AdUnitRaceBanner, AdSize.SmartBanner, AdPosition.Top);
        banner.OnAdLoaded += HandleAdLoaded;
        banner.OnAdFailedToLoad += HandleAdFailedToLoad;
        banner.OnAdOpening += HandleAdOpened;
        banner.OnAdClosed += HandleAdClosed;
        banner.OnAdLeavingApplication += HandleAdLeftApplication;
        bannerView = banner;
        _bannerPaid = false;
        banner.LoadAd(AdRequests.RaceBanner());
    }

    public void RequestRewardBasedVideo()
    {
        Debug.Log("RequestRewardBasedVideo");
        PlatformServices services = PlatformServices.Current;
        if (!admobVideoRewardInit)
        {
            rewardBasedVideo = services.FirstAdNetwork.RewardBasedVideo;
            rewardBasedVideo.Attach(this);
            admobVideoRewardInit = true;
        }
        rewardBasedVideo!.LoadAd(AdRequests.RaceVideo(), services.Settings.AdUnitRaceVideo);
    }

    public void ShowRewardBasedVideo()
    {
        if (rewardBasedVideo is not null && rewardBasedVideo.IsLoaded())
        {
            GamePrefs.AdsAdmobLastShowing.SetNow();
            rewardBasedVideo.Show();
        }
    }

    /// <summary>
    /// A banner reloads itself while the results stay open; only its first load pays, or idling on the results
    /// screen would earn money.
    /// </summary>
    public void HandleAdLoaded(object? sender, EventArgs args)
    {
        if (_bannerPaid)
        {
            return;
        }
        _bannerPaid = true;
        adCoinReward(playableBikes?.bannerCoinReward ?? 0);
    }

    private bool _bannerPaid;

    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => SetLabel(managerReference.adRewardText, "Ad Reward: Error");

    public void HandleAdOpened(object? sender, EventArgs args)
    {
    }

    public void HandleAdClosed(object? sender, EventArgs args)
    {
    }

    public void HandleAdLeftApplication(object? sender, EventArgs args) => SetLabel(managerReference.adRewardText, "Ad Reward:   $0");

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
        Debug.Log("HandleRewardBasedVideoLoaded event received");
        ShowRewardBasedVideo();
    }

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Debug.Log("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
        SetLabel(managerReference.adRewardText, "Ad Reward: Error");
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => Debug.Log("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => Debug.Log("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => Debug.Log("HandleRewardBasedVideoClosed event received");

    public void HandleRewardBasedVideoRewarded(object? sender, Reward args)
    {
        Debug.Log("HandleRewardBasedVideoRewarded event received");
        adCoinReward(playableBikes?.videoCoinReward ?? 0);
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args)
    {
        Debug.Log("HandleRewardBasedVideoLeftApplication event received");
        SetLabel(managerReference.adRewardText, "Ad Reward:   $0");
    }

    /// <summary>Pays an ad reward: balance, stored balance, labels and a ledger row (item 100).</summary>
    public void adCoinReward(int reward)
    {
        if (raceData is null)
        {
            return;
        }
        raceData.currency += reward;
        GamePrefs.SetCurrency(raceData.currency);
        SetText(managerReference.adRewardText, "Ad Reward:   $", reward);
        SetCurrencyText();
        transactionService?.InsertTransaction("moneyin", AdRequests.RaceRewardItem, reward, "Race: ad reward");
    }

    private void RemoveBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    // The shared video object outlives this scene: a later race adds its own handlers, so this one's go.
    private void DetachVideo()
    {
        if (rewardBasedVideo is null || !admobVideoRewardInit)
        {
            return;
        }
        rewardBasedVideo.Detach(this);
    }
}
