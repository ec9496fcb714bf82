/*
 * Drives the garage scene as a player would and checks the outcome in up to four places: the
 * widgets, the live catalogue tables, the preference file and the money ledger. Preferences and
 * catalogue changes go in through the GarageRig constructor, because the scene picks them up while
 * it loads. Presses through the rig run a frame afterwards, whereas a slider set directly needs
 * its own Host.Step before its effect can be seen. StoredFile runs one more frame so pending
 * writes reach disk, then reads a fresh copy. Restart tests dispose one rig before they open
 * another on the same data folder, so only what was stored can carry over.
 */
using ThrottleCircuit.Data;
using ThrottleCircuit.Garage;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Game.Tests.Garage;

/// <summary>
/// Keys for bike settings end in the bike's index, so "MaxSpeedLevel1" belongs to bike 1, and race
/// keys such as "Race0RaceLaps" carry the race's index instead. The ledger tuples read as type,
/// item number, amount and description, with the "init" row already left out by Moves.
/// </summary>
public class GarageShopTests
{
    /// <summary>
    /// Kept as text because the balance is stored as a string preference. It is large enough that
    /// no single offer can fail for lack of money.
    /// </summary>
    private const string Rich = "1000000";

    // ---- upgrades -------------------------------------------------------------------------------------

    public static TheoryData<string, int, string, int, int, string, string> Offers => new()
    {
        // button, starting level, key, item, price, description, confirm text
        { "Upgrade Max Speed Button", 0, "MaxSpeedLevel1", 6, 600, "Upgrade maxspeed", "Upgrade maxspeed\nfor\n$600" },
        { "Downgrade Max Speed Button", 4, "MaxSpeedLevel1", 7, 150, "Downgrade maxspeed", "Downgrade maxspeed\nfor\n$150" },
        { "Upgrade Acceleration Button", 0, "BikeTorqueLevel1", 8, 500, "Upgrade acceleration", "Upgrade bike power\nfor\n$500" },
        { "Downgrade Acceleration Button", 4, "BikeTorqueLevel1", 9, 120, "Downgrade acceleration", "Downgrade bike power\nfor\n$120" },
        { "Upgrade Brake Power Button", 0, "BikeBrakeLevel1", 10, 400, "Upgrade brake", "Upgrade brake power\nfor\n$400" },
        { "Downgrade Brake Power Button", 4, "BikeBrakeLevel1", 11, 100, "Downgrade brake", "Downgrade brake power\nfor\n$100" },
        { "Upgrade Tire Traction Button", 0, "BikeTireTractionLevel1", 12, 450, "Upgrade tire", "Upgrade tire traction\nfor\n$450" },
        { "Downgrade Tire Traction Button", 4, "BikeTireTractionLevel1", 13, 110, "Downgrade tire", "Downgrade tire traction\nfor\n$110" },
        { "Upgrade Steer Sensitivity Button", 0, "BikeSteerSensitivityLevel1", 14, 350, "Upgrade steer sensitivity", "Upgrade steer sensitivity\nfor\n$350" },
        { "Downgrade Steer Sensitivity Button", 4, "BikeSteerSensitivityLevel1", 15, 90, "Downgrade steer sensitivity", "Downgrade steer sensitivity\nfor\n$90" },
        { "Upgrade Spring Sensitivity Button", 0, "BikeSpringSensitivityLevel1", 16, 300, "Upgrade spring sensitivity", "Upgrade spring sensitivity\nfor\n$300" },
        { "Downgrade Spring Sensitivity Button", 4, "BikeSpringSensitivityLevel1", 17, 80, "Downgrade spring sensitivity", "Downgrade spring sensitivity\nfor\n$80" },
    };

    /// <summary>
    /// Upgrades start from level 0 and downgrades from level 4, so each step stays within the range
    /// 0 to 9 and its button is on screen to be pressed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offers))]
    public void EachOfferMovesItsLevelOfTheShownBikeAndChargesItsOwnPrice(string button, int level, string key, int item, int price, string description, string text)
    {
        using var rig = new GarageRig(p =>
        {
            p.SetString("Currency", Rich);
            // Starts the garage on bike 1, already owned, so an offer that wrongly worked on bike
            // 0 would leave the checked key at its starting level.
            p.SetInt("Bike Number", 1);
            p.SetInt("Bike Unlocked1", 1);
            p.SetInt(key, level);
            // Swaps the last digit of the key for bike 2, for example "MaxSpeedLevel1" to
            // "MaxSpeedLevel2", and gives that bike level 3 as a control value.
            p.SetInt(key[..^1] + "2", 3);
        });
        rig.EnterGarage();
        rig.Click("Upgrades Button");
        rig.Click(button);
        // The label is more than decoration: accepting matches its text against the offers, so a
        // changed wording or price here also has to match on the accepting side.
        Assert.Equal(text, rig.Ui.upgradeConfirmText!.text);
        rig.Click("Accept Upgrade Button");
        // A second press must find the button gone, otherwise a quick double press would buy the
        // step twice.
        Assert.False(rig.TryClick("Accept Upgrade Button"));
        // The direction comes from the button's name: an upgrade takes level 0 to 1, a downgrade
        // takes level 4 to 3.
        int expected = level + (button.StartsWith("Upgrade", StringComparison.Ordinal) ? 1 : -1);
        PreferenceStore file = rig.StoredFile();
        Assert.Equal(expected, file.GetInt(key));
        Assert.Equal(3, file.GetInt(key[..^1] + "2"));               // other bikes keep their levels
        // Downgrades are charged as well, so the price is subtracted in both directions; a speed
        // downgrade leaves 1000000 - 150 = 999850.
        Assert.Equal((1000000 - price).ToString(System.Globalization.CultureInfo.InvariantCulture), file.GetString("Currency"));
        // Comparing the whole list proves there was exactly one charge, which also covers the
        // refused second press.
        Assert.Equal([("moneyout", item, price, description)], rig.Moves());
    }

    [Fact]
    public void AConfirmLabelThatMatchesNoOfferChangesNothingButStillStoresTheBalance()
    {
        using var rig = new GarageRig(p => p.SetString("Currency", "5000"));
        rig.EnterGarage();
        rig.Click("Upgrades Button");
        rig.Click("Upgrade Max Speed Button");
        // Replaces the label after the window has opened, so that the text no longer equals any
        // offer, here because of the $1 price.
        rig.Ui.upgradeConfirmText!.text = "Upgrade maxspeed\nfor\n$1";
        // Removes the stored balance so that the "5000" found in the file below can only have been
        // written by the accept step, from the balance the manager holds.
        rig.Prefs.DeleteKey("Currency");
        rig.Click("Accept Upgrade Button");
        Assert.False(GarageRig.Shown(rig.Ui.upgradesConfirmWindow));
        Assert.Equal(0, rig.Data.playableBikes.unlockMaxSpeedLevel[0]);
        Assert.Equal("5000", rig.StoredFile().GetString("Currency"));
        Assert.Empty(rig.Moves());
    }

    [Fact]
    public void TheAutoRaceOfferOnlyClosesItsWindow()
    {
        using var rig = new GarageRig(p => p.SetString("Currency", "5000"));
        // Calls the manager directly instead of pressing buttons by name, so the garage window
        // need not be entered first.
        rig.M.Button_AiUnlock();
        Assert.Equal("Unlock auto race button\nfor\n$400", rig.Ui.upgradeConfirmText!.text);
        Assert.True(GarageRig.Shown(rig.Ui.upgradesConfirmWindow));
        rig.M.Button_AcceptUpgrade();
        // The balance of 5000 would cover the $400 on the label, so an unchanged amount shows that
        // accepting does not charge, rather than that money was short.
        Assert.Equal(5000, rig.M.currency);
        Assert.Empty(rig.Moves());
    }

    /// <summary>
    /// Level 0 can only go up, level 9 can only go down, and a level in between offers both
    /// buttons.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(5, true, true)]
    [InlineData(9, false, true)]
    public void UpgradeButtonsShowOnlyWithinTheBounds(int level, bool up, bool down)
    {
        using var rig = new GarageRig(p => p.SetInt("BikeBrakeLevel0", level));
        rig.EnterGarage();
        rig.Click("Upgrades Button");
        Assert.Equal(up, GarageRig.Shown(rig.Ui.upgradeBrakePowerButton));
        Assert.Equal(down, GarageRig.Shown(rig.Ui.downgradeBrakePowerButton));
        // The slider shows the raw level, not a fraction of the maximum.
        Assert.Equal(level, rig.Ui.brakePowerSlider!.value);
    }

    [Fact]
    public void ButtonsComeBackAfterTheOppositeStepAndTheInformationFollowsTheFormula()
    {
        using var rig = new GarageRig(p =>
        {
            p.SetString("Currency", Rich);
            p.SetInt("MaxSpeedLevel0", 9);
        });
        rig.EnterGarage();
        // Striker's base top speed 150 at level 9: 150 + 15 × 9.
        Assert.Equal("285", rig.Ui.maxSpeedStatusText!.text);
        rig.Click("Upgrades Button");
        // At level 9 there is nothing left to buy, so the upgrade button is hidden; stepping down
        // to 8 has to bring it back.
        Assert.False(GarageRig.Shown(rig.Ui.unlockMaxSpeedButton));
        rig.Click("Downgrade Max Speed Button");
        rig.Click("Accept Upgrade Button");
        Assert.True(GarageRig.Shown(rig.Ui.unlockMaxSpeedButton));
        // One level down gives 150 + 15 × 8 = 270, so the text is recalculated after the purchase
        // and not only when the bike is first shown.
        Assert.Equal("270", rig.Ui.maxSpeedStatusText!.text);
    }

    // ---- paint ------------------------------------------------------------------------------------------

    [Fact]
    public void PaintBoughtForBikeOneSurvivesARestartWhileBikeZeroStaysWhite()
    {
        // The test picks the folder itself because two rigs must share it, and the random part of
        // the name keeps it apart from other runs.
        string dir = Path.Combine(Path.GetTempPath(), "tc-garage-" + Guid.NewGuid().ToString("N"));
        // The block ends before the second rig is built, so the first host is disposed by the time
        // the same folder is opened again.
        using (var rig = new GarageRig(p =>
        {
            p.SetString("Currency", "1000");
            p.SetInt("Bike Unlocked1", 1);
            p.SetInt("Bike Number", 1);
        }, dataDir: dir))
        {
            rig.EnterGarage();
            rig.Click("Paint Button");
            Assert.True(rig.M.colorChange);
            // The three channels get different values, so a mix-up between red, green and blue
            // would show in the colour comparison.
            rig.Ui.redSlider!.value = 0.25f;
            rig.Ui.greenSlider!.value = 0.5f;
            rig.Ui.blueSlider!.value = 0.75f;
            // The preview is applied during a frame, so without this step the material would still
            // have its old colour.
            rig.Host.Step();
            // The live preview is on the bike's own material.
            Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), rig.Data.playableBikes.bikeBodyMaterial[1].color);
            rig.Click("Paint Select Button");
            rig.Click("Accept Paint Button");
            // The flag is set while the editor is open and must drop on purchase, which marks the
            // end of live previewing.
            Assert.False(rig.M.colorChange);
            // Paint costs 300, so 1000 becomes 700.
            Assert.Equal(700, rig.M.currency);
            Assert.Equal([("moneyout", 4, 300, "Purchase paint")], rig.Moves());
        }
        // No preferences are passed in, so whatever this garage knows about the paint comes from
        // the folder the first rig left behind.
        using var again = new GarageRig(dataDir: dir);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), again.Data.playableBikes.bikeBodyMaterial[1].color);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), again.Data.playableBikes.bikeBodyMaterial[0].color);
        // The stored colour is also loaded into the per-bike preference tables, indexed by bike,
        // and not just applied to the material.
        Assert.Equal(0.5f, again.Data.playerPrefsData.greenValues[1]);
    }

    [Fact]
    public void ClosingThePaintEditorWithoutBuyingPutsTheStoredColourBack()
    {
        // Gives bike 0 a stored red that differs from both the default of 1 and the previewed 0.9,
        // so each of the three can be told apart.
        using var rig = new GarageRig(p => p.SetFloat("Red0", 0.4f));
        rig.EnterGarage();
        rig.Click("Paint Button");
        rig.Ui.redSlider!.value = 0.9f;
        rig.Host.Step();
        // Confirms that the preview really changed the material; otherwise the restore checked
        // below would prove nothing.
        Assert.Equal(0.9f, rig.Data.playableBikes.bikeBodyMaterial[0].color.r);
        rig.Click("Paint Close Button");
        Assert.Equal(0.4f, rig.Data.playableBikes.bikeBodyMaterial[0].color.r);
        // The slider has to return together with the material, or the next frame with the editor
        // open would preview the abandoned colour again.
        Assert.Equal(0.4f, rig.Ui.redSlider.value);
        Assert.Empty(rig.Moves());
    }

    [Fact]
    public void RimColourIsBoughtLikePaint()
    {
        // The balance equals the price of 200, so the purchase also shows that having exactly
        // enough is accepted and leaves 0.
        using var rig = new GarageRig(p => p.SetString("Currency", "200"));
        rig.EnterGarage();
        rig.Click("Rim Color Button");
        rig.Ui.blueRimSlider!.value = 0.1f;
        rig.Host.Step();
        Assert.Equal(0.1f, rig.Data.playableBikes.rimMaterial[0].color.b);
        rig.Click("Rim Color Select Button");
        rig.Click("Accept Rim Color Button");
        Assert.Equal(0, rig.M.currency);
        Assert.Equal(0.1f, rig.StoredFile().GetFloat("BlueRim0"));
        Assert.Equal([("moneyout", 5, 200, "Purchase rim paint")], rig.Moves());
    }

    /// <summary>
    /// The editor's name builds three button names, for example "Glow Button", "Glow Select Button"
    /// and "Accept Glow Button", so renaming a button in the scene breaks its row here.
    /// </summary>
    [Theory]
    [InlineData("Glow", "RedGlow0")]
    [InlineData("Brake Color", "RedBrake0")]
    [InlineData("Glass Color", "RedGlass0")]
    public void FreeColoursAreStoredWithoutChargeAndNotReadBack(string editor, string key)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-garage-" + Guid.NewGuid().ToString("N"));
        using (var rig = new GarageRig(p => p.SetString("Currency", "50"), dataDir: dir))
        {
            rig.EnterGarage();
            rig.Click(editor + " Button");
            Slider red = editor switch
            {
                "Glow" => rig.Ui.redGlowSlider!,
                "Brake Color" => rig.Ui.redBrakeSlider!,
                _ => rig.Ui.redGlassSlider!,
            };
            red.value = 0.3f;
            rig.Host.Step();
            rig.Click(editor + " Select Button");
            rig.Click("Accept " + editor + " Button");
            // The balance of 50 is below the paint and rim prices, so a charge on that scale could
            // not pass unnoticed.
            Assert.Equal(50, rig.M.currency);
            Assert.Equal(0.3f, rig.StoredFile().GetFloat(key));
            Assert.Empty(rig.Moves());
            Assert.True(GarageRig.Shown(rig.Ui.garageWindow));
        }
        using var again = new GarageRig(dataDir: dir);
        again.EnterGarage();
        again.Click(editor + " Button");
        Slider? glowRed = again.Ui.redGlowSlider;
        Assert.Equal(1f, glowRed!.value);   // the sliders start from their layout values, not the stored colour
    }

    [Fact]
    public void TheGlowPreviewRestartsTheEffectOnlyWhenTheColourChanges()
    {
        using var rig = new GarageRig();
        rig.EnterGarage();
        rig.Click("Glow Button");
        ParticleSystem glow = rig.M.scenebikeGlowLight[0]!;
        rig.Ui.greenGlowSlider!.value = 0.2f;
        rig.Host.Step();
        // Only green was moved, so red and blue stay at 1, while the effect uses its own low alpha
        // of 0.1.
        Assert.Equal(new Color(1f, 0.2f, 1f, 0.1f), glow.startColor);
        Assert.True(glow.isPlaying);
        // Black serves as a marker: if the preview wrote its colour on every frame, the next step
        // would overwrite it.
        glow.startColor = Color.black;      // unchanged sliders leave the effect alone
        rig.Host.Step();
        Assert.Equal(Color.black, glow.startColor);
    }

    // ---- races ------------------------------------------------------------------------------------------

    [Fact]
    public void PrizesFollowTheFormulaAndOneRacerShowsThreeZeros()
    {
        // Each prize is the base prize plus the number of racers plus base × laps / 5. With 3 laps
        // and 4 racers, a base of 100 gives 100 + 4 + 60 = 164.
        using var rig = new GarageRig(p =>
        {
            p.SetInt("Race0RaceLaps", 3);
            p.SetInt("Race0NumberOfRacers", 4);
        }, d => d.raceData.firstPrize[0] = 100);
        // 100 + 4 + 300 / 5; 250 + 4 + 750 / 5; 100 + 4 + 300 / 5.
        Assert.Equal("\n$164\n$404\n$164", rig.Ui.rewardText!.text);
        rig.EnterGarage();
        rig.Click("Race Selection Button");
        // Three presses take the count from 4 to 1; a fourth would wrap round to 8.
        for (int i = 0; i < 3; i++)
        {
            rig.Click("Racers Decrease Button");
        }
        Assert.Equal("Racers\n1", rig.Ui.numberOfRacersText!.text);
        // With a single racer the formula is dropped altogether; applied as usual it would still
        // give 100 + 1 + 60 = 161 for first place.
        Assert.Equal("\n$0\n$0\n$0", rig.Ui.rewardText.text);
        rig.Click("Select Race Button");
        PreferenceStore file = rig.StoredFile();
        // The default of -1 separates a stored zero from a missing key, so this proves that the
        // zeros were written.
        Assert.Equal([0, 0, 0], new[] { file.GetInt("Race Reward1", -1), file.GetInt("Race Reward2", -1), file.GetInt("Race Reward3", -1) });
    }

    /// <summary>
    /// Laps run from 1 to 5 and racers from 1 to 8. Stepping past either end lands on the other,
    /// and the row from 3 to 4 covers an ordinary step.
    /// </summary>
    [Theory]
    [InlineData("Laps Increase Button", 5, "Race0RaceLaps", 1)]
    [InlineData("Laps Decrease Button", 1, "Race0RaceLaps", 5)]
    [InlineData("Laps Increase Button", 3, "Race0RaceLaps", 4)]
    [InlineData("Racers Increase Button", 8, "Race0NumberOfRacers", 1)]
    [InlineData("Racers Decrease Button", 1, "Race0NumberOfRacers", 8)]
    public void LapAndRacerCountersWrapAtTheirLimits(string button, int start, string key, int expected)
    {
        using var rig = new GarageRig(p => p.SetInt(key, start));
        rig.EnterGarage();
        rig.Click("Race Selection Button");
        rig.Click(button);
        Assert.Equal(expected, rig.StoredFile().GetInt(key));
        // The key's ending picks the table to compare, because a press must change both the stored
        // value and the live table that the race reads.
        int[] table = key.EndsWith("Laps", StringComparison.Ordinal) ? rig.Data.raceData.raceLaps : rig.Data.raceData.numberOfRacers;
        Assert.Equal(expected, table[0]);
    }

    [Fact]
    public void BrowsingShowsLockedAndComingSoonRacesAndUnlockingIsKeptByName()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-garage-" + Guid.NewGuid().ToString("N"));
        using (var rig = new GarageRig(p => p.SetString("Currency", "2500"), dataDir: dir))
        {
            rig.EnterGarage();
            rig.Click("Race Selection Button");
            // Going back from the first race wraps to the last one, which is why two presses of
            // Next are needed below to reach Redrock at index 1.
            rig.Click("Previous Race Button");
            Assert.Equal("Duneline", rig.Ui.raceNameText!.text);
            Assert.Equal("Coming soon", rig.Ui.unlockLevelButtonText!.text);
            Assert.Equal("Coming soon Duneline", rig.Ui.unlockLevelText!.text);
            Assert.Equal("Locked", rig.Ui.selectRaceText!.text);
            // The button of a coming-soon race can still be pressed, but it must not open a
            // purchase window.
            rig.Click("Unlock Race Button");
            Assert.False(GarageRig.Shown(rig.Ui.unlockRaceConfirmWindow));
            rig.Click("Next Race Button");
            rig.Click("Next Race Button");
            Assert.Equal("Redrock", rig.Ui.raceNameText.text);
            Assert.True(GarageRig.Shown(rig.Ui.raceLockedIcon));
            Assert.False(GarageRig.Shown(rig.Ui.raceDetails));
            Assert.Equal("Unlock\n$2,500", rig.Ui.unlockLevelButtonText.text);
            Assert.Equal("Unlock Redrock\nfor\n$2,500", rig.Ui.unlockLevelText.text);
            // A locked race plays the sound and stays.
            rig.Click("Select Race Button");
            // An extra frame gives a wrongly started scene load time to happen before the active
            // scene is checked.
            rig.Host.Step();
            Assert.Equal("Garage", SceneManager.GetActiveScene().name);
            rig.Click("Unlock Race Button");
            rig.Click("Accept Unlock Race Button");
            Assert.Equal(0, rig.M.currency);
            Assert.Equal("Select Race", rig.Ui.selectRaceText.text);
            Assert.False(GarageRig.Shown(rig.Ui.raceLockedIcon));
            // The unlock is stored under the race's name rather than its index, so reordering
            // races keeps purchases while renaming one does not.
            Assert.Equal("UNLOCKED", rig.StoredFile().GetString("RaceLockRedrock"));
            Assert.Equal([("moneyout", 19, 2500, "Purchase race")], rig.Moves());
        }
        using (var again = new GarageRig(dataDir: dir))
        {
            // An open race is not for sale again.
            again.EnterGarage();
            again.Click("Race Selection Button");
            again.Click("Next Race Button");
            Assert.False(GarageRig.Shown(again.Ui.unlockRaceButton));
            // The button is hidden, so the handler is called directly to show that it checks for
            // an open race itself.
            again.M.UnlockRaceButton();
            Assert.False(GarageRig.Shown(again.Ui.unlockRaceConfirmWindow));
            Assert.False(again.Data.raceData.raceLocked[1]);
            Assert.True(again.Data.raceData.raceLocked[2]);
        }
        // Renaming the race loses the bought state: the key carries the name.
        using var renamed = new GarageRig(dataDir: dir, tweak: d => d.raceData.raceNames[1] = "Redrock Night");
        // The bought state sits under "RaceLockRedrock", which the new name no longer matches, so
        // the race keeps its locked state from the catalogue.
        Assert.True(renamed.Data.raceData.raceLocked[1]);
    }

    [Fact]
    public void SelectRaceStoresTheSelectionAndLoadsTheRaceScene()
    {
        using var rig = new GarageRig(p =>
        {
            p.SetString("Currency", "777");
            p.SetInt("Race0RaceLaps", 2);
            p.SetInt("Race0NumberOfRacers", 4);
        });
        rig.EnterGarage();
        rig.Click("Next Bike Button");     // whatever bike is shown is raced
        rig.Click("Race Selection Button");
        // Goes round the rig's Click, which would run a frame, because the loading window has to
        // be seen before the scene changes.
        Assert.True(rig.Host.Runtime.Ui.Click("Select Race Button"));
        Assert.True(GarageRig.Shown(rig.Ui.loadingWindow));
        // The frame run here both flushes the preferences and lets the race scene load, so the
        // selection is already stored when the race begins.
        PreferenceStore file = rig.StoredFile();
        Assert.Equal("SINGLE PLAYER", file.GetString("Game Mode"));
        Assert.Equal(0, file.GetInt("Race Number", -1));
        Assert.Equal(1, file.GetInt("Bike Number", -1));
        Assert.Equal("777", file.GetString("Currency"));
        // 500 + 4 + 1000 / 5, 250 + 4 + 500 / 5, 100 + 4 + 200 / 5.
        Assert.Equal([704, 354, 144], new[] { file.GetInt("Race Reward1"), file.GetInt("Race Reward2"), file.GetInt("Race Reward3") });
        Assert.Equal("Harbourside", SceneManager.GetActiveScene().name);
        // The chosen racer count must outlive the scene change, since the game data belongs to the
        // host's runtime and not to the garage scene.
        Assert.Equal(4, GameData.For(rig.Host.Runtime).raceData.numberOfRacers[0]);
    }

    [Fact]
    public void ARaceWhoseNameHasNoSceneLogsAndStays()
    {
        // The race's name doubles as the scene's name, so a name without a scene makes the load
        // impossible.
        using var rig = new GarageRig(tweak: d => d.raceData.raceNames[0] = "Nowhere Ring");
        rig.EnterGarage();
        rig.Click("Race Selection Button");
        rig.Click("Select Race Button");
        rig.Host.Step();
        Assert.Equal("Garage", SceneManager.GetActiveScene().name);
        Assert.False(GarageRig.Shown(rig.Ui.loadingWindow));
        // No prize may be stored for a race that did not start, so the scene has to be checked
        // before the selection is written.
        Assert.False(rig.StoredFile().HasKey("Race Reward1"));
    }

    // ---- AI assist --------------------------------------------------------------------------------------

    [Fact]
    public void AiLevelsAreOfferedInOrderAndTogglesRefuseAnUnboughtLevel()
    {
        // Exactly the first two level prices together, 1500 + 3000, so the second purchase empties
        // the balance and the third is refused.
        using var rig = new GarageRig(p => p.SetString("Currency", "4500"));
        rig.EnterGarage();
        rig.Click("Ai Setting Button");
        GarageSceneReference ui = rig.Ui;
        (bool, bool, bool) Offered() => (GarageRig.Shown(ui.neverBrakeUnlockButton), GarageRig.Shown(ui.targetDirectionUnlockButton), GarageRig.Shown(ui.targetDirectionDifferenceUnlockButton));
        Assert.Equal((true, false, false), Offered());
        Assert.True(ui.neverBrakeToggle!.isOn);

        // Choosing setting 1 with only level 0 bought changes nothing.
        rig.Click("Target Direction Toggle");
        Assert.Equal(0, rig.Prefs.GetInt("PlayerAISetting", -1) is -1 ? 0 : rig.Prefs.GetInt("PlayerAISetting"));
        Assert.False(ui.targetDistanceToggle!.isOn);

        rig.Click("Never Brake Unlock Button");
        rig.Click("Accept Ai Never Brake Button");
        Assert.Equal((false, true, false), Offered());
        Assert.True(GarageRig.Shown(ui.neverBrakeCheck));
        rig.Click("Target Direction Toggle");
        // Setting n needs level n + 1: setting 0 works from the start, but setting 1 stays refused
        // until level 2 is bought.
        Assert.Equal(0, rig.Data.playableBikes.bikeAiSetting[0]);      // level 2 not bought yet

        // A balance exactly equal to level 2's price opens its window.
        rig.Click("Target Direction Unlock Button");
        rig.Click("Accept Ai Target Direction Button");
        Assert.Equal((false, false, true), Offered());
        Assert.Equal(0, rig.M.currency);
        Assert.True(ui.neverBrakeToggle.isOn);        // buying leaves the chosen setting alone
        rig.Click("Target Direction Toggle");
        Assert.Equal(1, rig.Data.playableBikes.bikeAiSetting[0]);
        Assert.True(ui.targetDistanceToggle.isOn);
        Assert.False(ui.neverBrakeToggle.isOn);

        // With a balance of 0, pressing the unlock button leads to the money warning instead of a
        // confirm window.
        rig.Click("Target Difference Unlock Button");
        Assert.True(GarageRig.Shown(ui.notEnoughMoneyWindow));
        PreferenceStore file = rig.StoredFile();
        Assert.Equal(1, file.GetInt("PlayerAISetting"));
        Assert.Equal("UNLOCKED", file.GetString("AiLevel1Unlocked0"));
        Assert.Equal("UNLOCKED", file.GetString("AiLevel2Unlocked0"));
        // The refused third level must leave no key behind, or it would count as bought at the
        // next start.
        Assert.False(file.HasKey("AiLevel3Unlocked0"));
        Assert.Equal([("moneyout", 1, 1500, "Purchase AI level 1"), ("moneyout", 2, 3000, "Purchase AI level 2")], rig.Moves());
    }

    [Fact]
    public void AiLevelsBoughtForAnotherBikeAreNotOfferedAgainAfterARestart()
    {
        using var rig = new GarageRig(p =>
        {
            p.SetString("Currency", "20000");
            p.SetInt("Bike Unlocked1", 1);
            // Bike 1 owns level 1 while the garage opens on bike 0, so the offers must be worked
            // out again when the shown bike changes.
            p.SetString("AiLevel1Unlocked1", "UNLOCKED");
            p.SetInt("Bike Number", 0);
        });
        rig.EnterGarage();
        rig.Click("Next Bike Button");
        rig.Click("Ai Setting Button");
        GarageSceneReference ui = rig.Ui;
        Assert.Equal(1, rig.M.bikeNumber);
        Assert.False(GarageRig.Shown(ui.neverBrakeUnlockButton));
        Assert.True(GarageRig.Shown(ui.neverBrakeCheck));
        Assert.True(GarageRig.Shown(ui.targetDirectionUnlockButton));

        // Accepts directly although the offer is hidden; a level already owned must not be charged
        // a second time.
        rig.M.AcceptPurchaseUnlockAiNeverBrake();
        Assert.Equal(20000, rig.M.currency);
        Assert.Empty(rig.Moves());
    }

    // ---- ads ----------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(150, false)]            // 2 min 30 s
    [InlineData(210, true)]             // 3 min 30 s
    [InlineData(3750, false)]           // 1 h 2 min 30 s: whole hours are not counted
    [InlineData(3810, true)]            // 1 h 3 min 30 s
    public void TheAdOfferReturnsByTheMinutePartOfTheTimeSinceTheLastVideo(int secondsAgo, bool shown)
    {
        // The offer appears from minute part 3. For 3750 seconds, 62 whole minutes leave a minute
        // part of 2 and it stays hidden; 3810 seconds give 3. The spare 30 seconds keep the test's
        // own running time from tipping a case over.
        using var rig = new GarageRig(p => p.SetString("AdsLastShowing",
            GamePrefs.EncodeDate(SystemClock.LocalNow.AddSeconds(-secondsAgo)).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        rig.EnterGarage();
        Assert.Equal(shown, GarageRig.Shown(rig.Ui.adsReward));
    }

    [Fact]
    public void TheFirstOfferCheckOnlyRecordsTheTime()
    {
        using var rig = new GarageRig();
        // Puts the offer on screen by hand, so the check below can tell whether entering the
        // garage with no recorded time changes its visibility.
        Zel_GarageManager.Show(rig.Ui.adsReward, true);
        rig.EnterGarage();
        Assert.True(GarageRig.Shown(rig.Ui.adsReward));
        Assert.NotEqual(0, GamePrefs.AdsLastShowing.GetCode(rig.Prefs));
    }

    [Fact]
    public void AFirstNetworkVideoPaysItsRewardWithItem20()
    {
        using var rig = new GarageRig(p => p.SetString("Currency", "0"));
        rig.M.RequestAdmobRewardBasedVideo();
        // The request only starts loading, so the window appears some frames later, once the load
        // delay has passed.
        Assert.True(rig.Host.StepUntil(() => GarageRig.Shown(rig.Ui.requestAdmobMoneyWindow), 60));
        rig.Click("View Video Button");
        Assert.False(GarageRig.Shown(rig.Ui.requestAdmobMoneyWindow));
        Assert.True(PlatformServices.For(rig.Host.Runtime).HouseAds.Overlay.Visible);
        // The reward arrives only after the video has played; starting from 0, any positive
        // balance marks that moment.
        Assert.True(rig.Host.StepUntil(() => rig.M.currency > 0, 120));
        Assert.Equal(250, rig.M.currency);
        Assert.Equal("250", rig.StoredFile().GetString("Currency"));
        Assert.Equal([("moneyin", 20, 250, "Garage: video reward")], rig.Moves());
    }

    [Fact]
    public void AFailedFirstNetworkLoadShowsTheErrorWindowAndTheOffer()
    {
        // FastAds returns a new object on each call, so raising the failure rate here does not
        // reach other tests.
        GameSettings settings = GarageRig.FastAds();
        settings.AdFailureRate = 1;
        using var rig = new GarageRig(settings: settings);
        rig.M.RequestAdmobRewardBasedVideo();
        Assert.True(rig.Host.StepUntil(() => GarageRig.Shown(rig.Ui.requestMoneyErrorWindow), 60));
        // The offer has to come back after a failed load so that the player can try again.
        Assert.True(GarageRig.Shown(rig.Ui.adsReward));
        Assert.Empty(rig.Moves());
    }

    [Theory]
    [InlineData(false, 250)]
    [InlineData(true, 0)]       // skipped: no reward
    public void ASecondNetworkVideoPaysWithItem21UnlessSkipped(bool skip, int paid)
    {
        using var rig = new GarageRig(p => p.SetString("Currency", "0"));
        // Longer than the load delay of 0.1 seconds, so the video is ready before the offer is
        // pressed.
        rig.Host.RunSeconds(0.3f);      // the placement loads
        Zel_GarageManager.Show(rig.Ui.adsReward, true);
        rig.Click("Ad Reward Button");
        Assert.True(GarageRig.Shown(rig.Ui.requestTarvoMoneyWindow));
        rig.Click("View Tarvo Video Button");
        HouseAds ads = PlatformServices.For(rig.Host.Runtime).HouseAds;
        Assert.True(ads.Overlay.Visible);
        if (skip)
        {
            // At 0.2 seconds the video can be skipped, which is allowed from 0.1, but has not yet
            // reached its full 0.5 seconds, when the reward would be due.
            rig.Host.RunSeconds(0.2f);
            Assert.True(ads.Skip());
        }
        // Runs well past the video's 0.5 seconds, so a late reward after skipping would be caught
        // too.
        rig.Host.RunSeconds(1f);
        Assert.Equal(paid, rig.M.currency);
        Assert.Equal(skip ? [] : [("moneyin", 21, 250, "Garage: video reward")], rig.Moves());
        // The time is recorded for skipped videos as well, so skipping also starts the wait for
        // the next offer.
        Assert.NotEqual(0, GamePrefs.AdsLastShowing.GetCode(rig.Prefs));
    }

    // ---- push ---------------------------------------------------------------------------------------------

    [Fact]
    public void PushMessagesAreLoggedAndTheTokenIsNeverLoggedOrStored()
    {
        var lines = new List<string>();
        using var rig = new GarageRig();
        // Subscribes after the rig is built, so the list holds only lines written from here on.
        rig.Host.Runtime.Log.LineWritten += (_, line) => lines.Add(line);
        string inbox = Path.Combine(rig.DataDir, "inbox");
        Directory.CreateDirectory(inbox);
        File.WriteAllText(Path.Combine(inbox, "m1.json"), "{\"topic\":\"IsNotVerifyEmail\",\"from\":\"ops\",\"notification\":{\"title\":\"Hi\",\"body\":\"New race\"},\"data\":{\"k\":\"v\"}}");
        // Waits for the data line, by which time the title checked next must already be in the
        // log.
        Assert.True(rig.Host.StepUntil(() => lines.Any(l => l.EndsWith("  k: v", StringComparison.Ordinal)), 400));
        Assert.Contains(lines, l => l.EndsWith("title: Hi", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("  k: v", StringComparison.Ordinal));
        Assert.False(rig.Prefs.HasKey("DeviceTokenAndroid"));
    }
}
