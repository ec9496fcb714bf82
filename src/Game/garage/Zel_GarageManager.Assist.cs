/*
 * Runs the AI window of the garage: opening it, selling its three levels for the bike at
 * bikeNumber, and choosing among the settings those levels open. A purchase takes two calls, an
 * offer that brings up a confirm window and an accept that charges only if that window is open.
 * Purchases and choices are written both to the arrays in playableBikes and to GamePrefs.
 * UpdateAiSettingGui then redraws from the arrays alone, so it has to run after they change. The
 * public methods are thin entry points that pass a level, and for toggles a setting, to shared
 * private ones.
 */
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;

namespace ThrottleCircuit.Garage;

// AI assist: three levels bought per bike, each opening one braking behaviour of the AI driver, and the
// choice of behaviour (one stored value for every bike).
public sealed partial class Zel_GarageManager
{
    public void Button_AiSetting()
    {
        if (IsShowing(uI.aiUpgradeWindow))
        {
            AudioMenuBack();
            Show(uI.aiUpgradeWindow, false);
            // Whether the ad button may be back depends on the time since the last video, so it is
            // worked out again here rather than simply shown.
            ShowHiddenAdsReward();
            Show(uI.garageWindow, true);
            Show(uI.previousBikeButton, true);
            Show(uI.nextBikeButton, true);
        }
        else
        {
            AudioMenuSelect();
            Show(uI.aiUpgradeWindow, true);
            Show(uI.garageWindow, false);
            Show(uI.previousBikeButton, false);
            Show(uI.nextBikeButton, false);
            // The marks and toggles are per bike and may still show another bike's state from an
            // earlier visit.
            UpdateAiSettingGui();
        }
    }

    /// <summary>Check marks for bought levels, the next level's unlock button, and the toggles for the chosen setting.</summary>
    public void UpdateAiSettingGui()
    {
        PlayableBikes pb = playableBikes!;
        bool l1 = Entry(pb.aiLevel1Unlocked, bikeNumber);
        bool l2 = Entry(pb.aiLevel2Unlocked, bikeNumber);
        bool l3 = Entry(pb.aiLevel3Unlocked, bikeNumber);
        Show(uI.neverBrakeCheck, l1);
        Show(uI.targetDirectionCheckbox, l2);
        Show(uI.targetDirectionDifferenceCheck, l3);
        Show(uI.neverBrakeUnlockButton, !l1);
        // Levels are offered in order: with level 1 bought and level 2 not, this button shows and
        // the level 3 button stays hidden.
        Show(uI.targetDirectionUnlockButton, !l2 && l1);
        Show(uI.targetDirectionDifferenceUnlockButton, !l3 && l2);
        int setting = Entry(pb.bikeAiSetting, bikeNumber);
        Debug.Log("playableBikes.bikeAiSetting [bikeNumber]=" + setting);
        // A value outside 0 to 2 matches no case and leaves the toggles as they were.
        switch (setting)
        {
            case 0:
                SetToggles(true, false, false);
                break;
            case 1:
                SetToggles(false, true, false);
                break;
            case 2:
                SetToggles(false, false, true);
                break;
        }
    }

    /// <summary>
    /// Sets the toggles without raising their change event, so a redraw is not taken for a choice
    /// by the player. Mind the argument order: it follows settings 0, 1 and 2.
    /// </summary>
    private void SetToggles(bool neverBrake, bool targetDistance, bool targetDifference)
    {
        uI.neverBrakeToggle?.SetIsOnWithoutNotify(neverBrake);
        uI.targetDistanceToggle?.SetIsOnWithoutNotify(targetDistance);
        uI.targetDirectionDifferenceToggle?.SetIsOnWithoutNotify(targetDifference);
    }

    public void Button_AiNeverBreakUnlock() => OfferAiLevel(1);

    public void Button_AiTargetDirectionUnlock() => OfferAiLevel(2);

    public void Button_AiTargetDirectionDifferenceUnlock() => OfferAiLevel(3);

    public void AcceptPurchaseUnlockAiNeverBrake() => BuyAiLevel(1);

    public void AcceptPurchaseUnlockAiTargetDirection() => BuyAiLevel(2);

    public void AcceptPurchaseUnlockAiTargetDirectionDifference() => BuyAiLevel(3);

    /// <summary>Setting 0 (never brake) needs level 1.</summary>
    public void AiNeverBreak_Toggle() => ChooseAiSetting(1, 0);

    /// <summary>Setting 1 (target distance) needs level 2.</summary>
    public void AiTargetDirection_Toggle() => ChooseAiSetting(2, 1);

    /// <summary>Setting 2 (target direction difference) needs level 3.</summary>
    public void AiTargetDirectionDifference_Toggle() => ChooseAiSetting(3, 2);

    /// <summary>
    /// Any level other than 1 or 2 falls through to level 3, here and in AiFlags, so callers must
    /// pass 1 to 3.
    /// </summary>
    private GameObject? AiConfirmWindow(int level) => level switch
    {
        1 => uI.aiNeverBrakeUnlockConfirmWindow,
        2 => uI.aiTargetDirectionUnlockConfirmWindow,
        _ => uI.aiTargetDifferenceUnlockConfirmWindow,
    };

    /// <summary>
    /// Levels count from 1 and the price array from 0, so level 3 reads entry 2.
    /// </summary>
    private int AiPrice(int level) => Entry(playableBikes!.aiUnlockedPrice, level - 1);

    /// <summary>
    /// Hands back the array itself and not one bike's flag, because BuyAiLevel writes into it.
    /// </summary>
    private bool[] AiFlags(int level) => level switch
    {
        1 => playableBikes!.aiLevel1Unlocked,
        2 => playableBikes!.aiLevel2Unlocked,
        _ => playableBikes!.aiLevel3Unlocked,
    };

    /// <summary>
    /// Only makes the offer; the money is taken in BuyAiLevel, after the player accepts.
    /// </summary>
    private void OfferAiLevel(int level)
    {
        AudioMenuSelect();
        OfferPurchase(AiPrice(level), AiConfirmWindow(level));
    }

    private void BuyAiLevel(int level)
    {
        GameObject? confirm = AiConfirmWindow(level);
        // Stops an accept that has no open offer behind it before any money or flag changes.
        if (!ConfirmOpen(confirm, "AI level " + level))
        {
            return;
        }
        AudioMenuSelect();
        int price = AiPrice(level);
        currency -= price;
        StoreCurrency();
        // The stored flag is keyed by level and bike. The array entry below is the copy the window
        // is drawn from, so both must be set for the purchase to show now and be on record.
        GamePrefs.AiLevelUnlocked(level, bikeNumber).Set(true);
        bool[] flags = AiFlags(level);
        if (bikeNumber >= 0 && bikeNumber < flags.Length)
        {
            flags[bikeNumber] = true;
        }
        Show(confirm, false);
        UpdateCurrencyText();
        UpdateAiSettingGui();
        // Item numbers for the levels must be consecutive, since level 3 is recorded as
        // ItemAiLevel1 + 2. Without a transaction service the purchase still stands, only
        // unrecorded.
        transactionService?.InsertTransaction(Transaction.MoneyOut, ItemAiLevel1 + level - 1, price, "Purchase AI level " + level);
    }

    /// <summary>
    /// The level is what the bike must own and the setting is what gets chosen; the setting is one
    /// lower, as settings count from 0.
    /// </summary>
    private void ChooseAiSetting(int level, int setting)
    {
        if (!Entry(AiFlags(level), bikeNumber))
        {
            // Not bought: the toggles go back to the setting in force.
            UpdateAiSettingGui();
            return;
        }
        int[] settings = playableBikes!.bikeAiSetting;
        if (bikeNumber >= 0 && bikeNumber < settings.Length)
        {
            settings[bikeNumber] = setting;
        }
        // This preference has no bike index, unlike the unlock flags, so each choice replaces the
        // last one stored, whichever bike it was made for.
        GamePrefs.PlayerAISetting.Set(setting);
        UpdateAiSettingGui();
    }

    /// <summary>
    /// Prices are read when this runs, so a later change to aiUnlockedPrice shows only after
    /// another call. The same goes for the offer labels below.
    /// </summary>
    internal void FillAiPriceLabels()
    {
        SetText(uI.priceAiNeverBrakeText, "$" + N0(AiPrice(1)));
        SetText(uI.priceAiTargetDirectionText, "$" + N0(AiPrice(2)));
        SetText(uI.priceAiTargetDifferenceText, "$" + N0(AiPrice(3)));
    }

    internal void FillAiOfferLabels()
    {
        SetText(uI.purchaseAiNeverBrakeText, "Unlock AI level 1\nfor $" + N0(AiPrice(1)));
        SetText(uI.purchaseAiTargetDirectionText, "Unlock AI level 2\nfor $" + N0(AiPrice(2)));
        SetText(uI.purchaseAiTargetDifferenceText, "Unlock AI level 3\nfor $" + N0(AiPrice(3)));
    }
}
