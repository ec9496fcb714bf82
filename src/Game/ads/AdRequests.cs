using ThrottleCircuit.Platform;

namespace ThrottleCircuit.Ads;

/// <summary>The three ad requests the game sends to the first network (garage video, race banner, race video).</summary>
public static class AdRequests
{
    /// <summary>The garage's rewarded video: test devices, no child-directed tag, the background colour extra.</summary>
    public static AdRequest GarageVideo(string testDeviceId) =>
        new AdRequest.Builder()
            .AddTestDevice(AdRequest.TestDeviceSimulator)
            .AddTestDevice(testDeviceId)
            .AddKeyword("game")
            .SetGender(AdGender.Male)
            .SetBirthday(new DateTime(1999, 1, 1, 0, 0, 0, DateTimeKind.Unspecified))
            .TagForChildDirectedTreatment(false)
            .AddExtra("color_bg", "9B30FF")
            .Build();

    public static AdRequest RaceBanner() =>
        new AdRequest.Builder()
            .AddKeyword("game")
            .SetGender(AdGender.Male)
            .SetBirthday(new DateTime(1999, 1, 1, 0, 0, 0, DateTimeKind.Unspecified))
            .TagForChildDirectedTreatment(true)
            .Build();

    public static AdRequest RaceVideo() =>
        new AdRequest.Builder()
            .AddKeyword("game")
            .SetGender(AdGender.Male)
            .SetBirthday(new DateTime(1985, 1, 1, 0, 0, 0, DateTimeKind.Unspecified))
            .TagForChildDirectedTreatment(true)
            .Build();

    /// <summary>Ledger item of a race ad reward.</summary>
    public const int RaceRewardItem = 100;
}
