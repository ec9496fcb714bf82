using ThrottleCircuit.Ads;
using ThrottleCircuit.Data;
using ThrottleCircuit.Online;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Garage;

// Rewarded videos in the garage (both networks) and the push-message set-up.
public sealed partial class Zel_GarageManager : IRewardBasedVideoHandlers
{
    public IRewardBasedVideoAd? rewardBasedVideo;
    public bool admobInit;

    private IPushService? _push;

    /// <summary>
    /// The ad-reward button comes back a few minutes after the last video: it is shown when the minute part of
    /// the time since then is above 2 (whole hours are not counted), hidden otherwise. With no time recorded
    /// yet, now is recorded and the button is left as it is.
    /// </summary>
    public void ShowHiddenAdsReward()
    {
        long code = GamePrefs.AdsLastShowing.GetCode();
        if (code == 0)
        {
            GamePrefs.AdsLastShowing.SetNow();
            return;
        }
        GamePrefs.TryDecodeDate(code, out DateTime last);
        TimeSpan elapsed = SystemClock.LocalNow - last.ToLocalTime();
        Show(uI.adsReward, elapsed.Minutes > 2);
    }

    public void Button_AdReward()
    {
        AudioMenuSelect();
        Show(uI.adsReward, false);
        Show(uI.requestTarvoMoneyWindow, true);
    }

    public void viewTarvoVideoAdvertising()
    {
        Toggle(uI.requestTarvoMoneyWindow);
        RequestTarvoRewardedAd();
    }

    public void skipViewTarvoVideoAdvertising() => Toggle(uI.requestTarvoMoneyWindow);

    /// <summary>Shows the second network's video when its placement is ready; otherwise nothing happens.</summary>
    public void RequestTarvoRewardedAd()
    {
        ISecondAdNetwork network = PlatformServices.Current.SecondAdNetwork;
        if (!network.IsReady(ISecondAdNetwork.RewardedVideoPlacement))
        {
            return;
        }
        var options = new ShowOptions { resultCallback = HandleShowResult };
        GamePrefs.AdsLastShowing.SetNow();
        network.Show(ISecondAdNetwork.RewardedVideoPlacement, options);
    }

    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Debug.LogError("The ad failed to be shown.");
                Show(uI.requestMoneyErrorWindow, true);
                Show(uI.adsReward, true);
                break;
            case ShowResult.Skipped:
                Debug.Log("The ad was skipped before reaching the end.");
                break;
            case ShowResult.Finished:
                Debug.Log("The ad was successfully shown.");
                Pay(playableBikes!.videoCoinReward, ItemVideoSecondNetwork, "Garage: video reward");
                break;
        }
    }

    /// <summary>The first network's video: attaches the handlers once, then asks for a video with the garage request.</summary>
    public void RequestAdmobRewardBasedVideo()
    {
        AudioMenuSelect();
        Show(uI.adsReward, false);
        PlatformServices services = PlatformServices.Current;
        if (!admobInit)
        {
            rewardBasedVideo = services.FirstAdNetwork.RewardBasedVideo;
            rewardBasedVideo.Attach(this);
            admobInit = true;
        }
        rewardBasedVideo!.LoadAd(AdRequests.GarageVideo(services.Settings.AdTestDeviceId), services.Settings.AdUnitGarageVideo);
    }

    /// <summary>The offer's accept button: shows the video only if one is loaded.</summary>
    public void viewVideoAdvertising()
    {
        if (rewardBasedVideo is not null && rewardBasedVideo.IsLoaded())
        {
            Show(uI.adsReward, false);
            GamePrefs.AdsLastShowing.SetNow();
            rewardBasedVideo.Show();
        }
        Toggle(uI.requestAdmobMoneyWindow);
    }

    public void skipViewVideoAdvertising() => Toggle(uI.requestAdmobMoneyWindow);

    public void skipRequestMoneyErrorWindow() => Toggle(uI.requestMoneyErrorWindow);

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
        Debug.Log("HandleRewardBasedVideoLoaded event received");
        Show(uI.requestAdmobMoneyWindow, true);
    }

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Debug.Log("HandleRewardBasedVideoFailedToLoad event received with message: " + PushTopics.OneLine(args.Message));
        Show(uI.requestMoneyErrorWindow, true);
        Show(uI.adsReward, true);
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => Debug.Log("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => Debug.Log("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => Debug.Log("HandleRewardBasedVideoClosed event received");

    public void HandleRewardBasedVideoRewarded(object? sender, Reward args) =>
        Pay(playableBikes!.videoCoinReward, ItemVideoFirstNetwork, "Garage: video reward");

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) =>
        Debug.Log("HandleRewardBasedVideoLeftApplication event received");

    internal void FillAdOfferLabels()
    {
        string reward = N0(playableBikes!.videoCoinReward);
        SetText(uI.requestAdmobMoneyText, "View the advertisement to get   $" + reward);
        SetText(uI.requestTarvoMoneyText, "View the advertisement to get  $" + reward);
    }

    // The shared video object outlives the garage: a race or a later garage adds its own handlers, and a
    // garage that is gone must never be paid a reward again.
    private void DetachAdHandlers()
    {
        if (rewardBasedVideo is null || !admobInit)
        {
            return;
        }
        rewardBasedVideo.Detach(this);
        admobInit = false;
    }

    // ---- push messages ---------------------------------------------------------------------------------

    /// <summary>Registers the message and token handlers and subscribes the garage's topic.</summary>
    public void InitializeFirebase()
    {
        _push = PlatformServices.Current.Push;
        _push.MessageReceived += OnMessageReceived;
        _push.TokenReceived += OnTokenReceived;
        _push.Subscribe(topic);
        Debug.Log(PushTopics.InitializedLine);
    }

    public void OnMessageReceived(object? sender, PushMessageEventArgs e) => PushTopics.LogMessage(e?.Message);

    /// <summary>The token is a device secret: only its arrival is logged, and the garage stores nothing.</summary>
    public void OnTokenReceived(object? sender, PushTokenEventArgs e) => PushTopics.LogToken();

    private void RemovePushHandlers()
    {
        if (_push is null)
        {
            return;
        }
        _push.MessageReceived -= OnMessageReceived;
        _push.TokenReceived -= OnTokenReceived;
        _push = null;
    }
}
