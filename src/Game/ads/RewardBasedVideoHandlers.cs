using ThrottleCircuit.Platform;

namespace ThrottleCircuit.Ads;

/// <summary>The seven rewarded-video handlers a scene manager (garage or race) offers the first network.</summary>
public interface IRewardBasedVideoHandlers
{
    void HandleRewardBasedVideoLoaded(object? sender, EventArgs args);
    void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args);
    void HandleRewardBasedVideoOpened(object? sender, EventArgs args);
    void HandleRewardBasedVideoStarted(object? sender, EventArgs args);
    void HandleRewardBasedVideoRewarded(object? sender, Reward args);
    void HandleRewardBasedVideoClosed(object? sender, EventArgs args);
    void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args);
}

/// <summary>
/// Attaches and detaches a manager's handlers on the shared video object. The object outlives every scene,
/// so each manager detaches when it ends; otherwise a later video would pay a manager that is gone.
/// </summary>
public static class RewardBasedVideoHandlers
{
    public static void Attach(this IRewardBasedVideoAd video, IRewardBasedVideoHandlers h)
    {
        video.OnAdLoaded += h.HandleRewardBasedVideoLoaded;
        video.OnAdFailedToLoad += h.HandleRewardBasedVideoFailedToLoad;
        video.OnAdOpening += h.HandleRewardBasedVideoOpened;
        video.OnAdStarted += h.HandleRewardBasedVideoStarted;
        video.OnAdRewarded += h.HandleRewardBasedVideoRewarded;
        video.OnAdClosed += h.HandleRewardBasedVideoClosed;
        video.OnAdLeavingApplication += h.HandleRewardBasedVideoLeftApplication;
    }

    public static void Detach(this IRewardBasedVideoAd video, IRewardBasedVideoHandlers h)
    {
        video.OnAdLoaded -= h.HandleRewardBasedVideoLoaded;
        video.OnAdFailedToLoad -= h.HandleRewardBasedVideoFailedToLoad;
        video.OnAdOpening -= h.HandleRewardBasedVideoOpened;
        video.OnAdStarted -= h.HandleRewardBasedVideoStarted;
        video.OnAdRewarded -= h.HandleRewardBasedVideoRewarded;
        video.OnAdClosed -= h.HandleRewardBasedVideoClosed;
        video.OnAdLeavingApplication -= h.HandleRewardBasedVideoLeftApplication;
    }
}
