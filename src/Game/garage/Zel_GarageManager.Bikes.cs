/*
 * Runs the garage's bike shop and upgrade screen around one shared index, bikeNumber: browsing
 * moves it, and ownership, prices, levels, sliders and button limits are then looked up for that
 * bike. Buying takes two calls. An offer method writes the confirm text and passes price and
 * window to OfferPurchase; an accept method goes on only if ConfirmOpen lets it. Upgrade buttons
 * pass a position in UpgradeOffers, and accepting finds the offer again from the confirm label's
 * text. An accepted change goes into both the PlayableBikes tables and GamePrefs, and the balance
 * is stored before the ledger row is inserted.
 */
using System.Globalization;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Garage;

// The bike shop and the six upgrade levels of the shown bike.
public sealed partial class Zel_GarageManager
{
    /// <summary>One of the twelve upgrade offers: its confirm text, price, level change, key and ledger row.</summary>
    internal readonly record struct UpgradeOffer(string Prefix, Func<PlayableBikes, int> Price, Func<PlayableBikes, int[]> Levels,
        int Step, Func<int, IntPref> Key, int ItemId, string Description);

    // In the order the accept button compares them.
    internal static readonly UpgradeOffer[] UpgradeOffers =
    [
        new("Upgrade maxspeed\nfor\n$", b => b.unlockMaxSpeedPrice, b => b.unlockMaxSpeedLevel, +1, GamePrefs.MaxSpeedLevel, 6, "Upgrade maxspeed"),
        new("Downgrade maxspeed\nfor\n$", b => b.lockMaxSpeedPrice, b => b.unlockMaxSpeedLevel, -1, GamePrefs.MaxSpeedLevel, 7, "Downgrade maxspeed"),
        new("Upgrade bike power\nfor\n$", b => b.upgradeAccelerationPrice, b => b.accelerationLevel, +1, GamePrefs.BikeTorqueLevel, 8, "Upgrade acceleration"),
        new("Downgrade bike power\nfor\n$", b => b.downgradeAccelerationPrice, b => b.accelerationLevel, -1, GamePrefs.BikeTorqueLevel, 9, "Downgrade acceleration"),
        new("Upgrade brake power\nfor\n$", b => b.upgradeBrakesPrice, b => b.brakeTorqueLevel, +1, GamePrefs.BikeBrakeLevel, 10, "Upgrade brake"),
        new("Downgrade brake power\nfor\n$", b => b.downgradeBrakesPrice, b => b.brakeTorqueLevel, -1, GamePrefs.BikeBrakeLevel, 11, "Downgrade brake"),
        new("Upgrade tire traction\nfor\n$", b => b.upgradeTiresPrice, b => b.tireTractionLevel, +1, GamePrefs.BikeTireTractionLevel, 12, "Upgrade tire"),
        new("Downgrade tire traction\nfor\n$", b => b.downgradeTiresPrice, b => b.tireTractionLevel, -1, GamePrefs.BikeTireTractionLevel, 13, "Downgrade tire"),
        new("Upgrade steer sensitivity\nfor\n$", b => b.upgradeSteeringPrice, b => b.steerSensitivityLevel, +1, GamePrefs.BikeSteerSensitivityLevel, 14, "Upgrade steer sensitivity"),
        new("Downgrade steer sensitivity\nfor\n$", b => b.downgradeSteeringPrice, b => b.steerSensitivityLevel, -1, GamePrefs.BikeSteerSensitivityLevel, 15, "Downgrade steer sensitivity"),
        new("Upgrade spring sensitivity\nfor\n$", b => b.upgradeSpringSensitivityPrice, b => b.springSensitivityLevel, +1, GamePrefs.BikeSpringSensitivityLevel, 16, "Upgrade spring sensitivity"),
        new("Downgrade spring sensitivity\nfor\n$", b => b.downgradeSpringSensitivityPrice, b => b.springSensitivityLevel, -1, GamePrefs.BikeSpringSensitivityLevel, 17, "Downgrade spring sensitivity"),
    ];

    /// <summary>The auto-race offer: shown like an upgrade, matched by no accept branch.</summary>
    public const string AutoRacePrefix = "Unlock auto race button\nfor\n$";

    // ---- bike shop -------------------------------------------------------------------------------------

    public void NextBike() => BrowseBike(+1);

    public void PreviousBike() => BrowseBike(-1);

    /// <summary>
    /// Moves the shown bike by one step in the direction of step; with an empty catalogue it
    /// returns before any sound or window change.
    /// </summary>
    private void BrowseBike(int step)
    {
        PlayableBikes pb = playableBikes!;
        if (pb.numberOfBikes <= 0)
        {
            return;
        }
        Show(uI.buybikeConfirmWindow, false);
        AudioMenuSelect();
        // The old model has to be hidden before bikeNumber moves, because that index is what tells
        // which model is on screen. Swapping these lines would leave two models visible.
        Show(At(sceneBikeModel, bikeNumber), false);
        bikeNumber = Browse(bikeNumber, step, pb.numberOfBikes);
        Show(At(sceneBikeModel, bikeNumber), true);
        SetText(uI.bikeNameText, Name(pb.bikeNames, bikeNumber));
        ApplyBikeDisplayState();
        pb.currentBikeNumber = bikeNumber;
        // Runs last, when bikeNumber and currentBikeNumber both name the new bike already.
        UpdateBike();
    }

    /// <summary>The shown bike as coming soon, owned or for sale; coming soon wins over owned.</summary>
    internal void ApplyBikeDisplayState()
    {
        PlayableBikes pb = playableBikes!;
        if (Entry(pb.bikeComingSoon, bikeNumber))
        {
            Show(uI.BikeLockedIcon, true);
            Show(uI.buybikeButton, false);
            Show(uI.unlockedBikeOptions, false);
            Show(uI.bikeInformationWindow, false);
        }
        else if (Entry(pb.bikeUnlocked, bikeNumber))
        {
            Show(uI.BikeLockedIcon, false);
            Show(uI.buybikeButton, false);
            Show(uI.priceUI, false);
            Show(uI.unlockedBikeOptions, true);
            Show(uI.bikeInformationWindow, true);
        }
        else
        {
            Show(uI.BikeLockedIcon, false);
            Show(uI.buybikeButton, true);
            Show(uI.priceUI, true);
            SetText(uI.selectbikeText, "$" + N0(Entry(pb.price, bikeNumber)));
            Show(uI.unlockedBikeOptions, false);
            Show(uI.bikeInformationWindow, true);
        }
    }

    public void Button_BuyBike()
    {
        PlayableBikes pb = playableBikes!;
        int price = Entry(pb.price, bikeNumber);
        // The confirm text is written in either case, but the window is offered only in the branch
        // that can sell.
        SetText(uI.buybikeText, "Buy " + Name(pb.bikeNames, bikeNumber) + "\nfor\n$" + N0(price));
        // A coming-soon bike has no buy button; a stray call (a script, a test) must not sell it either.
        if (Entry(pb.bikeComingSoon, bikeNumber))
        {
            Debug.Log("Bike " + bikeNumber + " is coming soon and cannot be bought.");
        }
        else
        {
            OfferPurchase(price, uI.bikeConfirmWindow);
        }
        AudioMenuSelect();
    }

    /// <summary>Buys the shown bike and selects it (no sound).</summary>
    public void AcceptPurchase()
    {
        // A refused confirm check returns before anything changes, so neither the unlock flag nor
        // the balance moves without an offer.
        if (!ConfirmOpen(uI.bikeConfirmWindow, "Bike purchase"))
        {
            return;
        }
        PlayableBikes pb = playableBikes!;
        Show(uI.bikeConfirmWindow, false);
        // Ownership is kept twice: the preference outlasts the session, while the table is what
        // ApplyBikeDisplayState reads. Without the table entry the bike would be shown for sale
        // again after browsing away and back.
        GamePrefs.BikeUnlocked(bikeNumber).Set(1);
        if (bikeNumber < pb.bikeUnlocked.Length)
        {
            pb.bikeUnlocked[bikeNumber] = true;
        }
        int price = Entry(pb.price, bikeNumber);
        // With a balance of 5000 and a price of 1200 this leaves 3800, which is stored at once so
        // that the ledger row at the end follows a balance already reduced.
        currency -= price;
        StoreCurrency();
        GamePrefs.BikeNumber.Set(bikeNumber);
        UpdateCurrencyText();
        // Sets by hand the panels that change when a bike turns from for sale to owned; the
        // information window is shown in both states and needs no call.
        Show(uI.priceUI, false);
        Show(uI.buybikeButton, false);
        Show(uI.unlockedBikeOptions, true);
        transactionService?.InsertTransaction(Transaction.MoneyOut, ItemBike, price, "Purchase bike");
    }

    // ---- upgrades --------------------------------------------------------------------------------------

    public void Button_Upgrades()
    {
        // One button opens and closes the screen, and upgradeChange remembers which is due. The
        // browse arrows are hidden while it is open, so the arrows cannot move bikeNumber under a
        // pending offer.
        if (!upgradeChange)
        {
            Show(uI.previousBikeButton, false);
            Show(uI.nextBikeButton, false);
            Show(uI.upgradesWindow, true);
            Show(uI.bikeInformationWindow, false);
            Show(uI.garageWindow, false);
            AudioMenuSelect();
            upgradeChange = true;
        }
        else
        {
            upgradeChange = false;
            Show(uI.upgradesWindow, false);
            // Closing the screen also takes down a confirm window still open, so an unanswered
            // offer ends with it.
            Show(uI.upgradesConfirmWindow, false);
            Show(uI.bikeInformationWindow, true);
            Show(uI.garageWindow, true);
            Show(uI.previousBikeButton, true);
            Show(uI.nextBikeButton, true);
            AudioMenuBack();
        }
    }

    /// <summary>
    /// The numbers are positions in UpgradeOffers: an even one raises a level and the odd one after
    /// it lowers the same level. Reordering or inserting rows there means renumbering here, for
    /// instance 4 and 5 for the brakes.
    /// </summary>
    public void Button_UnlockMaxSpeed() => OfferUpgrade(0);
    public void Button_LockMaxSpeed() => OfferUpgrade(1);
    public void Button_Acceleration() => OfferUpgrade(2);
    public void Button_DecreaseAcceleration() => OfferUpgrade(3);
    public void Button_BrakePower() => OfferUpgrade(4);
    public void Button_DecreaseBrakePower() => OfferUpgrade(5);
    public void Button_TireTraction() => OfferUpgrade(6);
    public void Button_DecreaseTireTraction() => OfferUpgrade(7);
    public void Button_SteerSensitivity() => OfferUpgrade(8);
    public void Button_DecreaseSteerSensitivity() => OfferUpgrade(9);
    public void Button_SpringSensitivity() => OfferUpgrade(10);
    public void Button_DecreaseSpringSensitivity() => OfferUpgrade(11);

    /// <summary>The auto-race offer: what it unlocks is not settled, so accepting it only closes the window.</summary>
    public void Button_AiUnlock()
    {
        AudioMenuSelect();
        int price = playableBikes!.upgradeBrakesPrice;
        SetText(uI.upgradeConfirmText, AutoRacePrefix + N0(price));
        OfferPurchase(price, uI.upgradesConfirmWindow);
    }

    /// <summary>
    /// Only shows an offer; no money or level moves until Button_AcceptUpgrade. The price depends
    /// on the kind of offer, not on the bike or its present level.
    /// </summary>
    private void OfferUpgrade(int index)
    {
        UpgradeOffer offer = UpgradeOffers[index];
        AudioMenuSelect();
        int price = offer.Price(playableBikes!);
        // This text doubles as the offer's identity: Button_AcceptUpgrade rebuilds prefix plus N0
        // price and looks for an equal string. A change of format here must be made there too, or
        // no offer will match.
        SetText(uI.upgradeConfirmText, offer.Prefix + N0(price));
        OfferPurchase(price, uI.upgradesConfirmWindow);
    }

    /// <summary>
    /// Accepts whatever offer the confirm label shows: each of the twelve offer texts is rebuilt and compared
    /// with it, and a match moves its level and takes its price. A text that matches none changes no level.
    /// </summary>
    public void Button_AcceptUpgrade()
    {
        if (!ConfirmOpen(uI.upgradesConfirmWindow, "Upgrade"))
        {
            return;
        }
        PlayableBikes pb = playableBikes!;
        // A missing label gives an empty text, which equals no offer, since each offer text starts
        // with its prefix.
        string shown = uI.upgradeConfirmText?.text ?? "";
        foreach (UpgradeOffer offer in UpgradeOffers)
        {
            int price = offer.Price(pb);
            // The prefixes all differ and each ends in the dollar sign before the price, so at
            // most one row can match even though the loop runs to the end. Two offers with the
            // same price, such as brakes and tires at 500, are still told apart by their wording.
            if (offer.Prefix + N0(price) != shown)
            {
                continue;
            }
            int[] levels = offer.Levels(pb);
            // Tested before the money is taken, so a bike without a level entry is logged and
            // costs nothing.
            if (bikeNumber < 0 || bikeNumber >= levels.Length)
            {
                Debug.LogError("Upgrade: no level entry for bike " + bikeNumber + ".");
                continue;
            }
            currency -= price;
            // For bike 2 at level 3, an upgrade adds +1 and stores 4 under that bike's own key,
            // while a downgrade adds -1 and stores 2. Both directions subtract the price, so a
            // downgrade is paid for as well.
            levels[bikeNumber] += offer.Step;
            offer.Key(bikeNumber).Set(levels[bikeNumber]);
            // The balance is stored before its row: the ledger writes the store to disk ahead of the row.
            StoreCurrency();
            transactionService?.InsertTransaction(Transaction.MoneyOut, offer.ItemId, price, offer.Description);
        }
        // Reached with or without a match: the window closes, the balance is stored again,
        // unchanged if nothing matched, and UpdateBike follows the new level.
        Show(uI.upgradesConfirmWindow, false);
        StoreCurrency();
        UpdateBike();
    }

    /// <summary>
    /// None of these prices is indexed by bike, so browsing does not make the labels stale. Only
    /// the upgrade prices get a label here; a downgrade's price appears in its confirm text.
    /// </summary>
    internal void FillUpgradePriceLabels()
    {
        PlayableBikes pb = playableBikes!;
        SetText(uI.maxSpeedPriceText, C0(pb.unlockMaxSpeedPrice));
        SetText(uI.accelerationPriceText, C0(pb.upgradeAccelerationPrice));
        SetText(uI.brakePowerPriceText, C0(pb.upgradeBrakesPrice));
        SetText(uI.tireTractionPriceText, C0(pb.upgradeTiresPrice));
        SetText(uI.steerSensetivityPriceText, C0(pb.upgradeSteeringPrice));
        SetText(uI.springSensetivityPriceText, C0(pb.upgradeSpringSensitivityPrice));
    }

    /// <summary>Level sliders show the shown bike's levels; information sliders the values the formulas make of them.</summary>
    internal void SetLevelSliders()
    {
        PlayableBikes pb = playableBikes!;
        PlayerPrefsData pp = playerPrefsData!;
        int b = bikeNumber;
        // These six take the bare level counts, the same numbers RefreshUpgradeButtons tests
        // against its limits.
        SetSlider(uI.unlockMaxSpeedSlider, Entry(pb.unlockMaxSpeedLevel, b));
        SetSlider(uI.accelerationSlider, Entry(pb.accelerationLevel, b));
        SetSlider(uI.brakePowerSlider, Entry(pb.brakeTorqueLevel, b));
        SetSlider(uI.tireTractionSlider, Entry(pb.tireTractionLevel, b));
        SetSlider(uI.steerSensitivitySlider, Entry(pb.steerSensitivityLevel, b));
        SetSlider(uI.springSensitivitySlider, Entry(pb.springSensitivityLevel, b));

        // Each information value joins two sources: the bike's base figure from PlayerPrefsData
        // and its level from PlayableBikes, combined by the matching BikeUtility formula. The base
        // figure is not altered, so levels do not pile up on each refresh.
        Info(uI.infoUnlockMaxSpeedSlider, uI.maxSpeedStatusText, BikeUtility.ulockCalculating(Entry(pp.LimitForwardSpeed, b, 0f), Entry(pb.unlockMaxSpeedLevel, b)));
        Info(uI.infoAccelerationSlider, uI.accelerationStatusText, BikeUtility.powerCalculating(Entry(pp.bikePower, b, 0f), Entry(pb.accelerationLevel, b)));
        Info(uI.infoBrakePowerSlider, uI.brakePowerStatusText, BikeUtility.brakeCalculating(Entry(pp.brakePower, b, 0f), Entry(pb.brakeTorqueLevel, b)));
        Info(uI.infoTireTractionSlider, uI.tireTractionStatusText, BikeUtility.tireCalculating(Entry(pp.stiffness, b, 0f), Entry(pb.tireTractionLevel, b)));
        Info(uI.infoSteerSensitivitySlider, uI.steerSensetivityStatusText, BikeUtility.steerCalculating(Entry(pp.maxSteerAngle, b, 0f), Entry(pb.steerSensitivityLevel, b)));
        Info(uI.infoSpringSensitivitySlider, uI.springSensetivityStatusText, BikeUtility.springCalculating(Entry(pp.springs, b, 0f), Entry(pb.springSensitivityLevel, b)));
    }

    /// <summary>
    /// Sets the value without raising the slider's change event, so filling a slider from code does
    /// not count as the player dragging it. Callers that want a preview must ask for it themselves.
    /// </summary>
    private static void SetSlider(Slider? slider, float value) => slider?.SetValueWithoutNotify(value);

    private static void Info(Slider? slider, Label? status, float value)
    {
        // Without a slider there is no ranged value to read back, so the status label keeps its
        // old text.
        if (slider is null)
        {
            return;
        }
        slider.SetValueWithoutNotify(value);
        // Read back, so the label shows what the slider's range lets it hold.
        SetText(status, slider.value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Upgrade buttons while a level is below 9, downgrade buttons while it is above 0.</summary>
    internal void RefreshUpgradeButtons()
    {
        PlayableBikes pb = playableBikes!;
        int b = bikeNumber;
        Bounds(Entry(pb.unlockMaxSpeedLevel, b), uI.unlockMaxSpeedButton, uI.relockMaxSpeedButton);
        Bounds(Entry(pb.accelerationLevel, b), uI.upgradeAccelerationButton, uI.downgradeAccelerationButton);
        Bounds(Entry(pb.brakeTorqueLevel, b), uI.upgradeBrakePowerButton, uI.downgradeBrakePowerButton);
        Bounds(Entry(pb.tireTractionLevel, b), uI.upgradeTireTractionButton, uI.downgradeTireTractionButton);
        Bounds(Entry(pb.steerSensitivityLevel, b), uI.upgradeSteerSensitivityButton, uI.downgradeSteerSensitivityButton);
        Bounds(Entry(pb.springSensitivityLevel, b), uI.upgradeSpringSensitivityButton, uI.downgradeSpringSensitivityButton);
    }

    /// <summary>
    /// Keeps levels between 0 and TopLevel by showing only the steps that stay inside: level 0
    /// shows just the upgrade button, level 4 both, and TopLevel just the downgrade button.
    /// </summary>
    private static void Bounds(int level, GameObject? up, GameObject? down)
    {
        Show(up, level < TopLevel);
        Show(down, level > 0);
    }
}
