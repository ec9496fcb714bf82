/*
 * Checks the garage from first start to quitting: stored data, balance, buying, browsing, music,
 * scene changes and browser links. Each test builds a GarageRig, often with delegates that seed
 * the preferences or edit the catalogue, and then clicks buttons by name or calls the manager M
 * directly. Results are read from the UI, from the live data and from StoredFile, so a change that
 * stays in memory is told apart from one that was saved. Tests of a restart open a second rig on
 * the same directory.
 */
using System.Globalization;
using ThrottleCircuit.Data;
using ThrottleCircuit.Garage;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Game.Tests.Garage;

public class GarageCoreTests
{
    [Fact]
    public void FirstStartWipesTheStoreStoresTheVersionAndTheStartingBalanceAtOnce()
    {
        using var rig = new GarageRig(tweak: null, stored: p =>
        {
            // A store from another layout version: everything in it goes.
            p.SetString("CURRENTVERSION", "0.9");
            // The balance and the owned bike are planted so that a wipe that misses a key shows up
            // below.
            p.SetString("Currency", "999999");
            p.SetInt("Bike Unlocked2", 1);
        });
        // Read while the rig is still running, so the new values must be written at once and not
        // on quitting.
        PreferenceStore file = rig.StoredFile();
        Assert.Equal("1.0", file.GetString("CURRENTVERSION"));
        Assert.Equal("1000", file.GetString("Currency"));
        Assert.False(file.HasKey("Bike Unlocked2"));
        Assert.Equal(1, file.GetInt("IsDatabaseSetup"));
        Assert.Equal("$1,000", rig.Ui.currencyText!.text);
        Assert.Equal("1.0", rig.Ui.currentVersionText!.text);
        Assert.False(rig.Data.playableBikes.bikeUnlocked[2]);
        // The ledger is created afresh with its single opening row.
        Transaction init = Assert.Single(rig.Ledger());
        Assert.Equal(("moneyin", 0, 1000, "init"), (init.type, init.itemId, init.amount, init.description));
    }

    [Fact]
    public void FreshInstallStartsFromDefaultsAndShowsTheOfferTexts()
    {
        using var rig = new GarageRig();
        GarageSceneReference ui = rig.Ui;
        Assert.Equal("Is not enough money", ui.notEnoughMoneyText!.text);
        Assert.Equal("Striker 250", ui.bikeNameText!.text);
        Assert.Equal("Harbourside", ui.raceNameText!.text);
        Assert.Equal("Laps\n2", ui.lapText!.text);
        Assert.Equal("Racers\n6", ui.numberOfRacersText!.text);
        Assert.Equal("$600", ui.maxSpeedPriceText!.text);
        Assert.Equal("Paint this bike\nfor\n$300", ui.buyPaintText!.text);
        Assert.Equal("Change rim color\nfor\n$200", ui.buyRimColorText!.text);
        // Texts are compared exactly: this offer has three spaces before the amount and the next
        // one has two.
        Assert.Equal("View the advertisement to get   $250", ui.requestAdmobMoneyText!.text);
        Assert.Equal("View the advertisement to get  $250", ui.requestTarvoMoneyText!.text);
        Assert.Equal("Unlock AI level 1\nfor $1,500", ui.purchaseAiNeverBrakeText!.text);
        Assert.Equal("$5,000", ui.priceAiTargetDifferenceText!.text);
        Assert.Equal("FALSE", rig.Prefs.GetString("AutoUnlockNextRace"));
        // Race 0 gets no name key, while race 1 does.
        Assert.False(rig.Prefs.HasKey("RaceName0"));
        Assert.Equal("Redrock", rig.Prefs.GetString("RaceName1"));
        Assert.Equal(5, rig.Prefs.GetInt("NumberOfRaces"));
        // The garage plays its own playlist and subscribes its push topic.
        Assert.NotNull(GameObject.Find("Audio Clip: Music"));
        Assert.Contains("IsNotVerifyEmail", PlatformServices.For(rig.Host.Runtime).Push.Topics);
        Assert.True(GarageRig.Shown(rig.Ui.mainMenuWindow));
        Assert.False(GarageRig.Shown(rig.Ui.garageUI));
    }

    /// <summary>
    /// The dollar sign is put before the formatted number, so a balance of -50 shows as $-50.
    /// </summary>
    [Theory]
    [InlineData("0", "$0")]
    [InlineData("1234567", "$1,234,567")]
    [InlineData("9000000000", "$9,000,000,000")]   // beyond 32 bits: the balance is a 64-bit value
    [InlineData("-50", "$-50")]
    public void BalanceIsShownWithThousandsSeparators(string stored, string shown)
    {
        using var rig = new GarageRig(p => p.SetString("Currency", stored));
        Assert.Equal(shown, rig.Ui.currencyText!.text);
        // Loading and showing a balance must leave the stored text as it was, also for a negative
        // one.
        Assert.Equal(stored, rig.StoredFile().GetString("Currency"));
    }

    [Fact]
    public void AStoredBalanceThatIsNotANumberFallsBackToTheStartingBalance()
    {
        // The text has to be a number as a whole: 12abc is not read as 12, and the starting
        // balance of 1000 is written back in its place.
        using var rig = new GarageRig(p => p.SetString("Currency", "12abc"));
        Assert.Equal(1000, rig.M.currency);
        Assert.Equal("1000", rig.StoredFile().GetString("Currency"));
    }

    [Fact]
    public void NotEnoughMoneyShowsTheMessageAndChangesNothing()
    {
        // One below the price of 4,000; the next test has exactly the price, so together they fix
        // the limit.
        using var rig = new GarageRig(p => p.SetString("Currency", "3999"));
        rig.EnterGarage();
        rig.Click("Next Bike Button");
        // The balance is checked at this click, so the message opens in place of the confirm
        // window.
        rig.Click("Buy Bike Button");
        Assert.True(GarageRig.Shown(rig.Ui.notEnoughMoneyWindow));
        Assert.False(GarageRig.Shown(rig.Ui.bikeConfirmWindow));
        Assert.Equal("Buy Viper 600\nfor\n$4,000", rig.Ui.buybikeText!.text);
        rig.Click("Not Enough Money Close Button");
        Assert.False(GarageRig.Shown(rig.Ui.notEnoughMoneyWindow));
        PreferenceStore file = rig.StoredFile();
        Assert.Equal("3999", file.GetString("Currency"));
        Assert.Equal(0, file.GetInt("Bike Unlocked1"));
        // A refused purchase must leave no row in the ledger either.
        Assert.Empty(rig.Moves());
    }

    [Fact]
    public void ABalanceEqualToThePriceBuysTheBikeAndLeavesZero()
    {
        // Exactly the price is enough, which leaves a balance of 0.
        using var rig = new GarageRig(p => p.SetString("Currency", "4000"));
        rig.EnterGarage();
        rig.Click("Next Bike Button");
        Assert.True(GarageRig.Shown(rig.Ui.priceUI));
        Assert.Equal("$4,000", rig.Ui.selectbikeText!.text);
        rig.Click("Buy Bike Button");
        Assert.True(GarageRig.Shown(rig.Ui.bikeConfirmWindow));
        rig.Click("Accept Bike Button");
        // A second click of a double click finds the window closed.
        Assert.False(rig.TryClick("Accept Bike Button"));
        // Called directly, past the closed window. It must not charge again: the balance stays 0
        // and the ledger below holds a single purchase.
        rig.M.AcceptPurchase();
        Assert.Equal(0, rig.M.currency);
        Assert.Equal("$0", rig.Ui.currencyText!.text);
        Assert.True(GarageRig.Shown(rig.Ui.unlockedBikeOptions));
        Assert.False(GarageRig.Shown(rig.Ui.priceUI));
        PreferenceStore file = rig.StoredFile();
        Assert.Equal("0", file.GetString("Currency"));
        Assert.Equal(1, file.GetInt("Bike Unlocked1"));
        // Buying stores the bike as the selected one, which browsing does not do.
        Assert.Equal(1, file.GetInt("Bike Number"));
        // The amount is positive, and the type moneyout gives the direction.
        Assert.Equal([("moneyout", 18, 4000, "Purchase bike")], rig.Moves());
    }

    [Fact]
    public void ABoughtBikeStaysOwnedAfterARestart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-garage-" + Guid.NewGuid().ToString("N"));
        using (var rig = new GarageRig(p => p.SetString("Currency", "5000"), dataDir: dir))
        {
            rig.EnterGarage();
            rig.Click("Next Bike Button");
            rig.Click("Buy Bike Button");
            rig.Click("Accept Bike Button");
        }
        // The first rig is disposed before this one opens the same directory. 5000 less the price
        // of 4000 gives the balance of 1000 expected below.
        using var again = new GarageRig(dataDir: dir);
        Assert.Equal(1, again.M.bikeNumber);
        Assert.True(again.Data.playableBikes.bikeUnlocked[1]);
        Assert.Equal(1000, again.M.currency);
        Assert.Equal("Viper 600", again.Ui.bikeNameText!.text);
    }

    /// <summary>
    /// Levels are held between 0 and 9, and racers and laps between 1 and the race's own limit. The
    /// negative expected values are markers, because attribute arguments must be constants and
    /// those limits come from the catalogue. The digit in a key is the number of the bike or race.
    /// </summary>
    [Theory]
    [InlineData("MaxSpeedLevel0", 50, 9)]
    [InlineData("BikeTorqueLevel0", -3, 0)]
    [InlineData("BikeSpringSensitivityLevel2", 10, 9)]
    [InlineData("Race0NumberOfRacers", 500, -1)]          // -1: race 0's racer limit
    [InlineData("Race0NumberOfRacers", 0, 1)]
    [InlineData("Race0RaceLaps", 0, 1)]
    [InlineData("Race0RaceLaps", 1000, -2)]              // -2: race 0's lap limit
    public void StoredValuesOutsideTheCatalogueAreClampedWithOneLogLine(string key, int stored, int expected)
    {
        using var rig = new GarageRig(p => p.SetInt(key, stored));
        RaceData rd = rig.Data.raceData;
        PlayableBikes pb = rig.Data.playableBikes;
        // Replaces the markers by race 0's limits; other values are taken as they are.
        int want = expected switch { -1 => rd.racerLimit[0], -2 => rd.lapLimit[0], _ => expected };
        // Finds the live field that belongs to each stored key; the names differ, as with
        // BikeTorqueLevel and accelerationLevel.
        int loaded = key switch
        {
            "MaxSpeedLevel0" => pb.unlockMaxSpeedLevel[0],
            "BikeTorqueLevel0" => pb.accelerationLevel[0],
            "BikeSpringSensitivityLevel2" => pb.springSensitivityLevel[2],
            "Race0NumberOfRacers" => rd.numberOfRacers[0],
            _ => rd.raceLaps[0],
        };
        Assert.Equal(want, loaded);
        // Exactly one log line may name the key together with the value that was stored, not the
        // one it was clamped to.
        Assert.Single(rig.Host.Runtime.Log.Lines, l => l.Contains("\"" + key + "\" = " + stored.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        if (key == "MaxSpeedLevel0")
        {
            // At the top level only the downgrade is offered.
            Assert.False(rig.Ui.unlockMaxSpeedButton!.activeSelf);
            Assert.True(rig.Ui.relockMaxSpeedButton!.activeSelf);
        }
    }

    /// <summary>
    /// Each row gives the presses, the bike they end on and its state. There are five bikes, 0 to
    /// 4, so five presses of Next come round to bike 0 again.
    /// </summary>
    public static TheoryData<string[], int, string> Browsing => new()
    {
        { ["Next Bike Button"], 1, "for sale" },
        { ["Previous Bike Button"], 4, "coming soon" },                      // wraps from bike 0 to the last
        { ["Previous Bike Button", "Next Bike Button"], 0, "owned" },         // and back
        { ["Previous Bike Button", "Previous Bike Button"], 3, "for sale" },
        { ["Next Bike Button", "Next Bike Button", "Next Bike Button", "Next Bike Button", "Next Bike Button"], 0, "owned" },
    };

    [Theory]
    [MemberData(nameof(Browsing))]
    public void BrowsingWrapsAndShowsOneOfThreeStates(string[] presses, int bike, string state)
    {
        // Bike 4 is announced as coming soon and also marked owned in the store: coming soon wins.
        using var rig = new GarageRig(p => p.SetInt("Bike Unlocked4", 1));
        rig.EnterGarage();
        foreach (string press in presses)
        {
            rig.Click(press);
        }
        GarageSceneReference ui = rig.Ui;
        Assert.Equal(bike, rig.M.bikeNumber);
        Assert.Equal(bike, rig.Data.playableBikes.currentBikeNumber);
        Assert.Equal(rig.Data.playableBikes.bikeNames[bike], ui.bikeNameText!.text);
        // The lock icon is looked at first and the buy button second; a bike with neither counts
        // as owned.
        string shown = GarageRig.Shown(ui.BikeLockedIcon) ? "coming soon" : GarageRig.Shown(ui.buybikeButton) ? "for sale" : "owned";
        Assert.Equal(state, shown);
        Assert.Equal(state == "owned", GarageRig.Shown(ui.unlockedBikeOptions));
        Assert.Equal(state != "coming soon", GarageRig.Shown(ui.bikeInformationWindow));
        for (int i = 0; i < rig.M.sceneBikeModel.Count; i++)
        {
            // Exactly one model may be active, the one of the bike shown; a step that forgot to
            // hide the last model fails here.
            Assert.Equal(i == bike, rig.M.sceneBikeModel[i]!.activeSelf);
        }
        // Browsing alone never stores the selection.
        Assert.False(rig.Prefs.HasKey("Bike Number"));
    }

    [Fact]
    public void ABikeForSaleCannotBeTunedOnlyLookedAtAndRaced()
    {
        // A race started with a shown bike that is not owned leaves the store pointing at it.
        using var rig = new GarageRig(p => p.SetInt("Bike Number", 2));
        rig.EnterGarage();
        Assert.True(GarageRig.Shown(rig.Ui.buybikeButton));
        Assert.False(GarageRig.Shown(rig.Ui.unlockedBikeOptions));
        // TryClick returns false when a button cannot be clicked. Upgrades and Paint are out of
        // reach for a bike that is not owned, but race selection stays open.
        Assert.False(rig.TryClick("Upgrades Button"));
        Assert.False(rig.TryClick("Paint Button"));
        Assert.True(rig.TryClick("Race Selection Button"));
    }

    [Fact]
    public void LeavingTheGarageWithALockedBikeShownFallsBackToBikeZero()
    {
        using var rig = new GarageRig();
        rig.EnterGarage();
        rig.Click("Next Bike Button");
        rig.Click("Next Bike Button");
        rig.Click("Back Button");
        // Two presses of Next showed bike 2, which is not owned. The manager's number, the shared
        // data, the name and the model must go back to bike 0 together, or the menu would show one
        // bike and use another.
        Assert.Equal(0, rig.M.bikeNumber);
        Assert.Equal(0, rig.Data.playableBikes.currentBikeNumber);
        Assert.Equal("Striker 250", rig.Ui.bikeNameText!.text);
        Assert.True(GarageRig.Shown(rig.Ui.mainMenuWindow));
        Assert.True(rig.M.sceneBikeModel[0]!.activeSelf);
        Assert.False(rig.M.sceneBikeModel[2]!.activeSelf);
    }

    [Fact]
    public void StoreKeyForBikeZeroIsNeverRead()
    {
        // Bike 0's ownership comes from the catalogue alone.
        using var rig = new GarageRig(p => p.SetInt("Bike Unlocked0", 0), d => d.playableBikes.bikeUnlocked[0] = true);
        // The stored 0 contradicts the catalogue on purpose: reading the key would turn this to
        // false.
        Assert.True(rig.Data.playableBikes.bikeUnlocked[0]);
    }

    [Fact]
    public void DeclineClosesEveryConfirmWindow()
    {
        using var rig = new GarageRig(p => p.SetString("Currency", "100000"));
        rig.EnterGarage();
        // Opens the bike window the way its button does. The next two windows are forced open, so
        // that several are open at once and a decline that closes just one of them is noticed.
        rig.M.Button_BuyBike();
        Zel_GarageManager.Show(rig.Ui.paintConfirmWindow, true);
        Zel_GarageManager.Show(rig.Ui.aiTargetDifferenceUnlockConfirmWindow, true);
        rig.M.DeclinePurchase();
        foreach (GameObject? w in new[] { rig.Ui.bikeConfirmWindow, rig.Ui.paintConfirmWindow, rig.Ui.aiTargetDifferenceUnlockConfirmWindow, rig.Ui.upgradesConfirmWindow })
        {
            Assert.False(GarageRig.Shown(w));
        }
        // Declining must cost nothing.
        Assert.Equal(100000, rig.M.currency);
    }

    [Fact]
    public void MusicPlaysTheListInOrderAndWraps()
    {
        using var rig = new GarageRig(tweak: d =>
        {
            AudioClip a = d.audioData.music[0];
            // The first clip appears twice, so the track number has to tell the position in the
            // list, not the clip.
            d.audioData.music = [a, d.audioData.music[1], a];
            d.audioData.musicSelection = AudioData.MusicSelection.ListOrder;
        });
        var order = new List<int> { rig.Data.audioData.currentAudioTrack };
        for (int i = 0; i < 3; i++)
        {
            // Stopping the source stands for a track that has ended; the next step must notice the
            // silence and start the following track. After track 2 the number wraps to 0.
            rig.M.garageAudioSource!.Stop();
            rig.Host.Step();
            order.Add(rig.Data.audioData.currentAudioTrack);
            Assert.True(rig.M.garageAudioSource.isPlaying);
        }
        Assert.Equal([0, 1, 2, 0], order);
    }

    [Fact]
    public void ASingleTrackRepeats()
    {
        using var rig = new GarageRig(tweak: d => d.audioData.music = [d.audioData.music[0]]);
        rig.M.garageAudioSource!.Stop();
        rig.Host.Step();
        Assert.Equal(0, rig.Data.audioData.currentAudioTrack);
        Assert.True(rig.M.garageAudioSource.isPlaying);
        // The repeat comes from the manager starting the track again, as the number wraps from 0
        // to 0, and not from the source's own loop flag.
        Assert.False(rig.M.garageAudioSource.loop);
    }

    [Fact]
    public void ClickSoundsAreObjectsThatGoAwayWhenTheirSoundEnds()
    {
        using var rig = new GarageRig();
        rig.M.AudioMenuSelect();
        rig.M.AudioMenuSelect();
        GameObject container = rig.M.audioContainer!;
        // Counts by name, so other children of the container do not matter.
        int Clicks() => Enumerable.Range(0, container.transform.childCount)
            .Count(i => container.transform.GetChild(i).gameObject.name == "Audio Clip: Menu Select");
        // Two selections at the same moment give two objects, so the second sound does not cut off
        // the first.
        Assert.Equal(2, Clicks());
        // The time has to be longer than the click sound, or the objects would still be there.
        rig.Host.RunSeconds(3f);
        Assert.Equal(0, Clicks());
    }

    [Fact]
    public void NavigationButtonsLoadTheirScenes()
    {
        using (var rig = new GarageRig())
        {
            rig.Click("Settings Button");
            rig.Host.Step();
            Assert.Equal("Settings", SceneManager.GetActiveScene().name);
            // The settings scene's back button comes home.
            rig.Click("Back Button");
            rig.Host.Step();
            Assert.Equal("Garage", SceneManager.GetActiveScene().name);
        }
        using (var rig = new GarageRig())
        {
            rig.Click("Free Ride Button");
            // The mode is checked before the step, so it has to be stored by the click itself,
            // before the new scene is active.
            Assert.Equal(GamePrefs.SinglePlayer, rig.Prefs.GetString("Game Mode"));
            rig.Host.Step();
            Assert.Equal("FreeRide", SceneManager.GetActiveScene().name);
        }
        using (var rig = new GarageRig())
        {
            rig.Click("Multiplayer Button");
            Assert.Equal(GamePrefs.Multiplayer, rig.Prefs.GetString("Game Mode"));
            Assert.True(GarageRig.Shown(rig.Ui.multiplayerWindow));
            rig.Click("Multiplayer Back Button");
            Assert.False(GarageRig.Shown(rig.Ui.multiplayerWindow));
            // Stands in for a lobby left over from a network game. The reload has to destroy it
            // and leave the HOSTDROP mark for the garage that opens next.
            rig.M.lobbyManager = new GameObject("Lobby Manager");
            rig.M.ReloadGarageScene();
            rig.Host.Step(2);
            Assert.Equal("SCENERELOADED", rig.Prefs.GetString("HOSTDROP"));
            Assert.Null(GameObject.Find("Lobby Manager"));
            Assert.Equal("Garage", SceneManager.GetActiveScene().name);
        }
    }

    [Fact]
    public void QuitAsksFirstAndLinksGoThroughTheBrowserService()
    {
        using var rig = new GarageRig();
        rig.Click("Quit Button");
        Assert.True(rig.M.quitConfirmIsOpen);
        Assert.True(GarageRig.Shown(rig.Ui.quitConfirmWindow));
        rig.Click("Quit Cancel Button");
        Assert.False(rig.M.quitConfirmIsOpen);
        // Neither opening the window nor cancelling it may request a quit; that is left to the
        // confirm button.
        Assert.False(rig.Host.Runtime.QuitRequested);
        rig.Click("Review Button");
        rig.Click("More Button");
        GameSettings s = PlatformServices.For(rig.Host.Runtime).Settings;
        // The browser service of the rig lists the addresses it was given, and the order of the
        // clicks counts too.
        Assert.Equal([s.ReviewUrl, s.MoreUrl], rig.Browser.Opened);
        rig.Click("Quit Button");
        rig.Click("Quit Confirm Button");
        Assert.True(rig.Host.Runtime.QuitRequested);
    }

    /// <summary>
    /// The first two cases fail on their scheme. The third has a web scheme and is refused for the
    /// rest of its text, with a semicolon and spaces.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("http://example.com/;rm -rf ~", false)]
    [InlineData("https://127.0.0.1/review", true)]
    public void OnlyWebAddressesAreHandedToTheBrowser(string address, bool opened)
    {
        using var rig = new GarageRig();
        // The real browser service, starting a program that does nothing in place of the desktop's opener.
        var checking = new CheckingBrowser(new XdgBrowser(rig.Host.Runtime.Log, "/bin/true"));
        // Swapped after the garage has loaded, so this works because the service is looked up when
        // the button is pressed.
        PlatformServices.For(rig.Host.Runtime).Browser = checking;
        rig.Ui.reviewAddress = address;
        rig.M.Button_Review();
        // The refused addresses are in the list as well, so the button passes them on and the
        // browser service is what turns them down.
        Assert.Equal([(address, opened)], checking.Calls);
    }

    /// <summary>
    /// Hands each call on to the real service and records the address with its answer, so a refusal
    /// can be seen from outside.
    /// </summary>
    private sealed class CheckingBrowser(ISystemBrowser inner) : ISystemBrowser
    {
        public List<(string, bool)> Calls { get; } = [];

        public bool OpenURL(string url)
        {
            bool ok = inner.OpenURL(url);
            Calls.Add((url, ok));
            return ok;
        }
    }
}
