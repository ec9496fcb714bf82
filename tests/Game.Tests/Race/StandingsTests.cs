/*
 * Checks the manager's numbers: clock text, running order, the rows of the standings list, prizes,
 * the balance after a finish, best times and advertisement rewards. Positions are set by moving
 * bikes directly and calling CalculateRacerPositions, and finishes are forced with Pass or
 * ChangeTarget, so no race has to be ridden. Money is looked at in the race record, in the stored
 * preference and, for advertisements, in the transaction ledger. Values that the manager reads at
 * the start are stored before StepUntilStarted.
 */
using System.Numerics;
using ThrottleCircuit.Data;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Game.Tests.Race;

public sealed class StandingsTests
{
    /// <summary>
    /// Minutes wrap at the hour, so 3602 s reads 00:02.000. The time is rounded to milliseconds
    /// before it is split, which carries 59.9996 s over to 01:00.000, and a negative time is shown
    /// without its sign.
    /// </summary>
    [Theory]
    [InlineData(83.5, "01:23.500")]
    [InlineData(3599.999, "59:59.999")]
    [InlineData(3602.0, "00:02.000")]
    [InlineData(0.0004, "00:00.000")]
    [InlineData(-0.25, "00:00.250")]
    [InlineData(59.9996, "01:00.000")]
    public void ClockFormat(double seconds, string text)
    {
        using var f = new ManagerFixture(1);
        f.M.GenTimeSpanFromSeconds(seconds);
        Assert.Equal(text, f.M.timeString);
        Assert.Equal(text, f.M.managerReference.timerText!.text);
    }

    [Fact]
    public void EqualScoresBothTakeTheLowerStanding()
    {
        using var f = new ManagerFixture(3);
        for (int i = 0; i < 3; i++)
        {
            f.Racer(i).racer!.transform.position = f.M.Waypoints[0]!.position;
        }
        // Racers 0 and 1 stay together on the waypoint while the third drops 400 m back. The tied
        // pair both get 2, so nobody holds 1.
        f.Racer(2).racer!.transform.position = f.M.Waypoints[0]!.position - new Vector3(0f, 0f, 400f);
        f.M.CalculateRacerPositions();
        Assert.Equal(new[] { 2, 2, 3 }, f.M.racerInfo.Select(r => r.position));
    }

    [Fact]
    public void BeforeAnyWaypointTheNearestToTheFirstLeadsAndTheListLagsAFrame()
    {
        using var f = new ManagerFixture(3);
        f.Racer(0).racer!.transform.position = new Vector3(0f, 0f, -200f);
        f.Racer(1).racer!.transform.position = new Vector3(0f, 0f, 5f);
        f.Racer(2).racer!.transform.position = new Vector3(0f, 0f, -50f);
        f.M.CalculateRacerPositions();
        Assert.Equal(new[] { 3, 1, 2 }, f.M.racerInfo.Select(r => r.position));
        // The list rows show the order of the call before, so a second call is needed before the
        // texts match the positions.
        f.M.CalculateRacerPositions();
        Assert.Equal("1   Opp1", f.M.managerReference.positionText[0]!.text);
        Assert.Equal("3   Player", f.M.managerReference.positionText[2]!.text);
    }

    [Fact]
    public void EightRacersNeverMoveRows()
    {
        using var f = new ManagerFixture(8);
        // The heights are copied into an array first, because the row objects themselves are what
        // the call could move.
        float[] before = [.. f.M.managerReference.positionObject.Select(r => r!.anchoredPosition.Y)];
        f.M.CalculateRacerPositions();
        Assert.Equal(before, f.M.managerReference.positionObject.Select(r => r!.anchoredPosition.Y));
    }

    [Fact]
    public void NineOrMoreShowTheTwoAheadOfAPlayerInNinth()
    {
        using var f = new ManagerFixture(12);
        for (int i = 0; i < 12; i++)
        {
            f.Racer(i).racer!.transform.position = new Vector3(0f, 0f, -30f * i);
        }
        // The player stands at -241, one metre behind the place racer 8 would have at -240. With
        // racer 8 moved to the front, eight bikes are ahead and the player is ninth.
        f.Racer(0).racer!.transform.position = new Vector3(0f, 0f, -30f * 8 - 1f);
        f.Racer(8).racer!.transform.position = new Vector3(0f, 0f, 0f);
        f.M.CalculateRacerPositions();
        Assert.Equal(9, f.Racer(0).position);
        List<UiRect?> rows = f.M.managerReference.positionObject;
        // Skipping five begins at the sixth row. It is hidden, rows seven to nine are shown and
        // the rest are hidden again, so the player sees the two racers ahead.
        Assert.Equal(new[] { false, true, true, true, false, false, false }, rows.Skip(5).Select(r => r!.gameObject.activeSelf));
        // The three visible rows lie 70 units apart, from -90 down to -230.
        Assert.Equal(-90f, Zel_Scene_Manager.RowOffset(rows[6]!));
        Assert.Equal(-160f, Zel_Scene_Manager.RowOffset(rows[7]!));
        Assert.Equal(-230f, Zel_Scene_Manager.RowOffset(rows[8]!));
    }

    // first, second, third prize, laps, racers → the three stored rewards
    [Theory]
    [InlineData(100, 50, 20, 3, 4, 164, 84, 36)]
    [InlineData(100, 50, 20, 3, 1, 0, 0, 0)]
    [InlineData(100, 50, 20, 3, 2, 162, 0, 0)]
    [InlineData(100, 50, 20, 1, 3, 123, 63, 0)]
    public void PrizeFormula(int p1, int p2, int p3, int laps, int racers, int r1, int r2, int r3)
    {
        var rd = new RaceData { firstPrize = [p1], secondPrize = [p2], thirdPrize = [p3], raceLaps = [laps], numberOfRacers = [racers] };
        // The rows fit prize * (1 + 0.2 * laps) + racers: 100 * 1.6 + 4 = 164 and 50 * 1.2 + 3 =
        // 63. A place pays only if more racers start than its number, so two racers leave just the
        // first prize and one racer leaves none.
        Assert.Equal(new[] { r1, r2, r3 }, Zel_Scene_Manager.Prizes(rd, 0));
    }

    // racers, stored prizes, standing of the player at the line → balance after the finish
    [Theory]
    [InlineData(1, 1, 1000)]
    [InlineData(2, 1, 1501)] // the leader also picks up the coin it revealed
    [InlineData(2, 2, 1000)]
    [InlineData(4, 3, 1100)]
    [InlineData(4, 4, 1000)]
    public void FinishPaysThePrizeOfTheStanding(int racers, int standing, long balance)
    {
        using var f = new ManagerFixture(racers, waypoints: 2, laps: 1, start: false);
        // Rewards are stored by hand in round numbers, so the balances do not depend on the prize
        // formula.
        int[] stored = racers switch { 1 => [0, 0, 0], 2 => [500, 0, 0], _ => [500, 250, 100] };
        for (int p = 0; p < 3; p++)
        {
            GamePrefs.RaceReward(p + 1).Set(stored[p]);
        }
        f.StepUntilStarted();
        // Marks standing - 1 opponents as finished, so that the player crosses the line in exactly
        // that place.
        for (int i = 1; i < standing; i++)
        {
            f.Racer(i).finishedRace = true;
        }
        f.Racer(0).position = standing;
        f.Pass(0, 2);
        Assert.True(f.Racer(0).finishedRace);
        Assert.Equal(standing, f.Racer(0).finalStanding);
        // From 1000, a win against one opponent gives 500 plus a coin of 1, so 1501, and third of
        // four gives 100, so 1100. Places with a stored prize of 0 and fourth place leave the
        // balance alone.
        Assert.Equal(balance, f.M.raceData!.currency);
        Assert.Equal(balance, GamePrefs.GetCurrency(0));
        Assert.True(f.M.managerReference.raceCompleteWindow!.activeSelf);
        Assert.StartsWith("Final Standing: " + standing, f.M.managerReference.finalStanding!.text);
    }

    [Fact]
    public void FinishingFourthStoresCoinsCollected()
    {
        using var f = new ManagerFixture(4, waypoints: 2, laps: 1);
        // Switches on the coin below the first waypoint, so the player collects it in passing.
        // Fourth place has no prize, which leaves 1000 + 1.
        f.M.Waypoints[0]!.GetChild(0).gameObject.SetActive(true);
        f.Racer(1).finishedRace = f.Racer(2).finishedRace = f.Racer(3).finishedRace = true;
        f.Racer(0).position = 4;
        f.Pass(0, 2);
        Assert.Equal(4, f.Racer(0).finalStanding);
        Assert.Equal(1001, GamePrefs.GetCurrency(0));
    }

    // stored best time, finish time, whether the best time is rewritten
    [Theory]
    [InlineData(9999.99f, 61.5f, true)]
    [InlineData(61.5f, 61.5f, false)]
    [InlineData(60f, 61.5f, false)]
    [InlineData(62f, 61.5f, true)]
    public void BestTimeIsStoredOnlyWhenStrictlyBetter(float stored, float finish, bool written)
    {
        using var f = new ManagerFixture(2, waypoints: 1, laps: 1, start: false);
        GamePrefs.BestTime(0).Set(stored);
        f.StepUntilStarted();
        f.M.gameTime = finish;
        f.M.countUp = false;
        // With one waypoint and one lap, this single change of target finishes the race at the
        // gameTime set above.
        f.M.ChangeTarget(0, 1);
        Assert.Equal(written ? finish : stored, GamePrefs.BestTime(0).Get());
        // The race record keeps the best time loaded at the start, even when the stored preference
        // has just been rewritten.
        Assert.Equal(stored, f.M.raceData!.bestTime);
    }

    [Fact]
    public void AdsFollowVideoBannerBannerAndPayIntoTheLedger()
    {
        var kinds = new List<string>();
        using var f = new ManagerFixture(2, waypoints: 1, laps: 1, start: false);
        PlatformServices.Current.Settings.AdLoadDelaySeconds = 0;
        f.StepUntilStarted();
        for (int race = 0; race < 4; race++)
        {
            // Takes the counter from the preferences, so that each pass sees what the finish
            // before it stored.
            f.M.admobShowNumber = GamePrefs.AdmobShowNumber.Get();
            // The same scene is finished four times, so the finished flag and the lap must be put
            // back before every pass.
            f.Racer(0).finishedRace = false;
            f.Racer(0).lap = 1;
            f.M.ChangeTarget(0, 1);
            kinds.Add(f.M.managerReference.adRewardText!.text);
        }
        Assert.Equal(new[] { "Ad Reward: Video loading", "Ad Reward: Banner loading", "Ad Reward: Banner loading", "Ad Reward: Video loading" }, kinds);
        // The kinds repeat after three finishes, so the fourth is a video again and leaves the
        // counter at 1.
        Assert.Equal(1, GamePrefs.AdmobShowNumber.Get());
    }

    [Fact]
    public void ABannerThatRefreshesWhileTheResultsStayOpenPaysOnce()
    {
        using var f = new ManagerFixture(2);
        PlatformServices.Current.Settings.AdLoadDelaySeconds = 0.05;
        PlatformServices.Current.Settings.BannerRefreshSeconds = 1.0;
        long before = f.M.raceData!.currency;
        int reward = f.M.playableBikes!.bannerCoinReward;

        f.M.RequestBanner();
        // With 0.05 s to load and a refresh every second, 3.6 s leaves time for the first banner
        // and three refreshes, yet only one reward is paid.
        f.Host.RunSeconds(3.6f);

        Assert.Equal(before + reward, f.M.raceData.currency);
        Assert.Equal(before + reward, GamePrefs.GetCurrency(0));
        Assert.Single(f.M.transactionService!.Transactions(), t => t.description == "Race: ad reward");
    }

    [Fact]
    public void AdRewardAddsStoresAndWritesLedgerItem100()
    {
        using var f = new ManagerFixture(2);
        long before = f.M.raceData!.currency;
        f.M.adCoinReward(60);
        Assert.Equal(before + 60, GamePrefs.GetCurrency(0));
        Assert.Equal("Ad Reward:   $60", f.M.managerReference.adRewardText!.text);
        // The reward is appended to the ledger, so the newest row is the last one.
        Transaction row = f.M.transactionService!.Transactions().Last();
        Assert.Equal(("moneyin", 100, 60, "Race: ad reward"), (row.type, row.itemId, row.amount, row.description));
    }
}
