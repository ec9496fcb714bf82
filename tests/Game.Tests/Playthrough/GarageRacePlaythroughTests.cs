using System.Globalization;
using ThrottleCircuit.Data;
using ThrottleCircuit.Garage;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Race;
using Xunit.Abstractions;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Game.Tests.Playthrough;

/// <summary>
/// A whole single-player session driven by input scripts, the way the desktop build replays them: from a fresh
/// install in the garage, buy a bike, upgrade it, buy the AI assist, pick a race with 2 laps and 4 racers, let
/// the AI ride it to the finish, watch the video after it, return to the garage, and check that every coin of
/// the balance is accounted for by the ledger and the race's own payments.
/// </summary>
public sealed class GarageRacePlaythroughTests(ITestOutputHelper output)
{
    /// <summary>The garage part: times in seconds from the start.</summary>
    internal const string GarageScript = """
        # garage: main menu -> garage
        0.5 click Play Button
        # buy the Viper 600
        1.0 click Next Bike Button
        1.5 click Buy Bike Button
        2.0 click Accept Bike Button
        # one step of top speed
        2.5 click Upgrades Button
        3.0 click Upgrade Max Speed Button
        3.5 click Accept Upgrade Button
        4.0 click Upgrades Close Button
        # AI assist level 1, so the race lets the AI ride
        4.5 click Ai Setting Button
        5.0 click Never Brake Unlock Button
        5.5 click Accept Ai Never Brake Button
        6.0 click Ai Close Button
        # Harbourside with 2 laps and 4 racers
        6.5 click Race Selection Button
        7.0 click Laps Decrease Button
        7.2 click Laps Increase Button
        7.5 click Racers Decrease Button
        7.7 click Racers Decrease Button
        8.0 click Select Race Button
        # in the race: hand the bike to the AI once the countdown is over
        16.0 click AI Control Button
        """;

    /// <summary>After the finish and its video: back to the garage.</summary>
    internal const string ReturnScript = """
        0.2 click Garage Button
        """;

    private const long Start = 20000;

    [Fact]
    public void BalanceAfterARaceIsStartMinusPurchasesPlusPrizeCoinsAndAdRewards()
    {
        CultureInfo culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        using GameHost host = GameHost.ForTests(GameSetup.CreateScenes(), frameTime: 0.05f);
        try
        {
            host.Runtime.MakeCurrent();
            GameData data = GameData.For(host.Runtime);
            data.playableBikes.startingCurrency = (int)Start;
            PlatformServices services = PlatformServices.For(host.Runtime);
            services.Settings = new GameSettings { AdLoadDelaySeconds = 0.2, RewardedVideoSeconds = 1.0, AdRandomSeed = 3 };
            services.Browser = new NoBrowser();
            Assert.True(host.LoadScene("Garage"));

            Run(host, GarageScript, 17f);
            Assert.Equal("Harbourside", SceneManager.GetActiveScene().name);
            Zel_Scene_Manager race = EngineObject.FindObjectOfType<Zel_Scene_Manager>()!;
            Assert.Equal(4, race.RacerCount);
            Assert.Equal(1, race.raceData!.bikeNumber);
            Assert.True(race.playerController!.aiControl, "the AI control button did not hand the bike over");

            // Every rise of the race balance before the finish is a coin.
            ZelRacerInfo me = race.racerInfo[race.localSpawnPosition];
            long balance = race.raceData.currency;
            long raceStartBalance = balance;
            long coins = 0;
            bool finished = host.StepUntil(() =>
            {
                if (!me.finishedRace && race.raceData.currency != balance)
                {
                    Assert.Equal(race.coinReward, race.raceData.currency - balance);
                    coins += race.raceData.currency - balance;
                    balance = race.raceData.currency;
                }
                return me.finishedRace;
            }, 20 * 60 * 20);
            Assert.True(finished, "the player did not finish within 20 minutes");
            output.WriteLine("finished " + me.finalStanding + " of 4 in " + me.finishTime.ToString("0.0", CultureInfo.InvariantCulture) + " s, coins " + coins);

            // The first finish after installing is followed by a rewarded video, which pays once watched.
            HouseAds ads = services.HouseAds;
            Assert.True(host.StepUntil(() => ads.Overlay.Visible, 200), "no video after the finish");
            long beforeVideo = race.raceData.currency;
            Assert.True(host.StepUntil(() => !ads.Overlay.Visible, 200));
            host.Step(4);
            int prize = me.finalStanding is >= 1 and <= 3 ? host.Runtime.Prefs.GetInt("Race Reward" + me.finalStanding) : 0;
            // The last waypoint can pay its coin in the same frame as the finish; count it from the race's total.
            long finishCoin = beforeVideo - raceStartBalance - prize - coins;
            Assert.True(finishCoin == 0 || finishCoin == race.coinReward, "the finish paid " + finishCoin + " besides the prize");
            coins += finishCoin;

            Run(host, ReturnScript, 1f);
            Assert.Equal("Garage", SceneManager.GetActiveScene().name);
            Zel_GarageManager garage = EngineObject.FindObjectOfType<Zel_GarageManager>()!;

            // Prizes the garage stored for 4 racers and 2 laps of Harbourside (500, 250, 100 base).
            PreferenceStore prefs = host.Runtime.Prefs;
            Assert.Equal([704, 354, 144], new[] { prefs.GetInt("Race Reward1"), prefs.GetInt("Race Reward2"), prefs.GetInt("Race Reward3") });

            const long purchases = 4000 + 600 + 1500;
            const long video = 250;
            long expected = Start - purchases + prize + coins + video;
            Assert.Equal(expected, garage.currency);
            Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), prefs.GetString("Currency"));
            Assert.Equal("$" + expected.ToString("N0", CultureInfo.GetCultureInfo("en-US")), garage.uI.currencyText!.text);

            List<Transaction> rows = [.. garage.transactionService!.Transactions()];
            Assert.Equal(
                [
                    ("moneyin", 0, 1000, "init"),
                    ("moneyout", 18, 4000, "Purchase bike"),
                    ("moneyout", 6, 600, "Upgrade maxspeed"),
                    ("moneyout", 1, 1500, "Purchase AI level 1"),
                    ("moneyin", 100, 250, "Race: ad reward"),
                ],
                rows.Select(t => (t.type, t.itemId, t.amount, t.description)));
            // The ledger's purchases and rewards are exactly the money that did not come from the race itself.
            long ledger = rows.Skip(1).Sum(t => t.type == Transaction.MoneyIn ? (long)t.amount : -t.amount);
            Assert.Equal(garage.currency - Start - prize - coins, ledger);
            // What was bought is still there.
            Assert.Equal(1, prefs.GetInt("Bike Unlocked1"));
            Assert.Equal(1, prefs.GetInt("MaxSpeedLevel1"));
            Assert.Equal("UNLOCKED", prefs.GetString("AiLevel1Unlocked1"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>Replays a script for the given seconds of frame time; every click in it must find its widget.</summary>
    private static void Run(GameHost host, string script, float seconds)
    {
        var player = new InputScriptPlayer(InputScript.Parse(script));
        var missed = new List<string>();
        void Listen(LogLevel level, string line)
        {
            if (level == LogLevel.Warning && line.Contains("click", StringComparison.OrdinalIgnoreCase))
            {
                missed.Add(line);
            }
        }
        host.Runtime.Log.LineWritten += Listen;
        host.BeforeFrame = h => player.Apply(h.Frame, h.Runtime, h.FrameTime);
        try
        {
            host.RunSeconds(seconds);
        }
        finally
        {
            host.BeforeFrame = null;
            host.Runtime.Log.LineWritten -= Listen;
        }
        Assert.True(player.Finished);
        Assert.Empty(missed);
    }

    private sealed class NoBrowser : ISystemBrowser
    {
        public bool OpenURL(string url) => false;
    }
}
