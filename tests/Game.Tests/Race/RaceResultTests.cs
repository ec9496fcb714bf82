using ThrottleCircuit.Data;
using ThrottleCircuit.Race;

namespace ThrottleCircuit.Game.Tests.Race;

/// <summary>The finish rules on their own, with no scene: the place, the prize, the best time and the ad.</summary>
public sealed class RaceResultTests
{
    private static readonly int[] Rewards = [164, 84, 36];

    public static TheoryData<int, int[], bool, int?> Prizes() => new()
    {
        { 1, Rewards, true, 164 },
        { 2, Rewards, true, 84 },
        { 3, Rewards, true, 36 },
        // Fourth and worse earn nothing; the reward text keeps its authored words.
        { 4, Rewards, true, null },
        // A room race pays what the referee says, not what this screen saw.
        { 1, Rewards, false, null },
        // A solo race starts with no prizes; a two-racer race carries only the winner's.
        { 1, [], true, null },
        { 2, [162], true, null },
        // A place authored as worth nothing still says so.
        { 3, [162, 0, 0], true, 0 },
    };

    [Theory]
    [MemberData(nameof(Prizes))]
    public void APlacePaysTheRewardAuthoredForIt(int place, int[] rewards, bool paysPrize, int? prize)
    {
        RaceResult result = RaceResult.Of(place, 61.5f, GamePrefs.NoBestTime, rewards, paysPrize);
        Assert.Equal(prize, result.Prize);
        Assert.Equal(1000 + (prize ?? 0), result.BalanceAfter(1000));
    }

    [Theory]
    [InlineData(9999.99f, 61.5f, true)]
    [InlineData(61.5f, 61.5f, false)]
    [InlineData(60f, 61.5f, false)]
    [InlineData(62f, 61.5f, true)]
    public void OnlyAStrictlyFasterTimeIsANewBest(float best, float finish, bool isNew)
    {
        Assert.Equal(isNew, RaceResult.Of(2, finish, best, Rewards, paysPrize: true).IsNewBest);
    }

    [Fact]
    public void RacersOverTheLineInOneFrameTakeSuccessivePlaces()
    {
        // All four are level on score, so the ranked standing would call every one of them fourth.
        List<ZelRacerInfo> racers = [.. Enumerable.Range(0, 4).Select(_ => new ZelRacerInfo { position = 4 })];
        var places = new List<int>();
        foreach (int slot in new[] { 2, 0, 3 })
        {
            places.Add(RaceResult.NextPlace(racers));
            racers[slot].finishedRace = true;
        }
        Assert.Equal(new[] { 1, 2, 3 }, places);
        Assert.Equal(4, RaceResult.NextPlace(racers));
    }

    [Fact]
    public void AFreshStoreSeesVideoBannerBannerInTurn()
    {
        var ads = new List<RaceAd>();
        int count = 0;
        for (int finish = 0; finish < 7; finish++)
        {
            AdAfterRace next = AdAfterRace.Choose(count, 3);
            ads.Add(next.Ad);
            count = next.NextShowNumber;
        }
        Assert.Equal(
            new[] { RaceAd.RewardedVideo, RaceAd.Banner, RaceAd.Banner, RaceAd.RewardedVideo, RaceAd.Banner, RaceAd.Banner, RaceAd.RewardedVideo },
            ads);
        Assert.Equal("Ad Reward: Video loading", AdAfterRace.Choose(0, 3).LoadingText);
        Assert.Equal("Ad Reward: Banner loading", AdAfterRace.Choose(1, 3).LoadingText);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void APeriodOfZeroPlaysAVideoAfterEveryFinish(int count)
    {
        Assert.Equal(new AdAfterRace(RaceAd.RewardedVideo, 1), AdAfterRace.Choose(count, 0));
    }
}
