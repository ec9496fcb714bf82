using System.Globalization;
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Garage;

// Race selection: browsing the catalogue, buying access, laps and racers, prizes, and starting the race.
public sealed partial class Zel_GarageManager
{
    public void Button_RaceSelection()
    {
        if (IsShowing(uI.garageWindow))
        {
            Show(uI.garageWindow, false);
            Show(uI.bikeInformationWindow, false);
            Show(uI.previousBikeButton, false);
            Show(uI.nextBikeButton, false);
            Show(uI.racesWindow, true);
            AudioMenuSelect();
        }
        else
        {
            ShowHiddenAdsReward();
            Show(uI.garageWindow, true);
            Show(uI.bikeInformationWindow, true);
            Show(uI.previousBikeButton, true);
            Show(uI.nextBikeButton, true);
            Show(uI.racesWindow, false);
            AudioMenuBack();
        }
    }

    /// <summary>Opens the personal records of every circuit and bike.</summary>
    public void Button_Records()
    {
        AudioMenuSelect();
        uI.recordsWindow?.GetComponent<RecordsScreen>()?.Open();
    }

    public void NextRace() => BrowseRace(+1);

    public void PreviousRace() => BrowseRace(-1);

    private void BrowseRace(int step)
    {
        RaceData rd = raceData!;
        if (rd.numberOfRaces <= 0)
        {
            return;
        }
        AudioMenuSelect();
        Show(At(raceImage, raceNumber), false);
        raceNumber = Browse(raceNumber, step, rd.numberOfRaces);
        Show(At(raceImage, raceNumber), true);
        ShowRaceState();
    }

    /// <summary>Labels and panels of the shown race: coming soon, locked (with its price) or ready to start.</summary>
    internal void ShowRaceState()
    {
        RaceData rd = raceData!;
        int r = raceNumber;
        string name = Name(rd.raceNames, r);
        SetText(uI.raceNameText, name);
        SetText(uI.lapText, "Laps\n" + Entry(rd.raceLaps, r).ToString(CultureInfo.InvariantCulture));
        SetText(uI.numberOfRacersText, "Racers\n" + Entry(rd.numberOfRacers, r).ToString(CultureInfo.InvariantCulture));
        // Access can be bought only for a locked race that is not merely announced.
        Show(uI.unlockRaceButton, purchaseLevelUnlock == Switch.On && Entry(rd.raceLocked, r));
        Show(uI.timeTrialButton, !Entry(rd.raceLocked, r) && !Entry(rd.comingSoon, r));
        if (Entry(rd.comingSoon, r))
        {
            Show(uI.raceDetails, false);
            SetText(uI.selectRaceText, lockButtonText);
            Show(uI.raceLockedIcon, true);
            SetText(uI.unlockLevelButtonText, "Coming soon");
            SetText(uI.unlockLevelText, "Coming soon " + name);
        }
        else if (Entry(rd.raceLocked, r))
        {
            string price = C0(Entry(rd.unlockAmount, r));
            Show(uI.raceDetails, false);
            SetText(uI.unlockLevelButtonText, "Unlock\n" + price);
            SetText(uI.selectRaceText, lockButtonText);
            Show(uI.raceLockedIcon, true);
            SetText(uI.unlockLevelText, "Unlock " + name + "\nfor\n" + price);
        }
        else
        {
            Show(uI.raceDetailsWindow, true);
            Show(uI.raceDetails, true);
            SetText(uI.selectRaceText, "Select Race");
            Show(uI.raceLockedIcon, false);
            CalculateRewardText();
        }
    }

    /// <summary>
    /// Starts the shown race: stores the selection, the bike, the balance and the three prizes, then loads the
    /// scene named after the race. A locked race plays the sound and stays; so does a race with no scene.
    /// </summary>
    public void SelectRace()
    {
        AudioMenuSelect();
        RaceData rd = raceData!;
        if (Entry(rd.raceLocked, raceNumber))
        {
            return;
        }
        if (StoreRaceChoice(GamePrefs.SinglePlayer) is not { } scene)
        {
            return;
        }
        (int first, int second, int third) = Prizes(raceNumber);
        GamePrefs.RaceReward(1).Set(first);
        GamePrefs.RaceReward(2).Set(second);
        GamePrefs.RaceReward(3).Set(third);
        SceneManager.LoadScene(scene);
    }

    /// <summary>
    /// Starts a time trial on the shown race: free, alone on the circuit, no prizes. A locked or announced
    /// race stays closed, as it does for racing.
    /// </summary>
    public void SelectTimeTrial()
    {
        AudioMenuSelect();
        RaceData rd = raceData!;
        if (Entry(rd.raceLocked, raceNumber) || Entry(rd.comingSoon, raceNumber))
        {
            return;
        }
        if (StoreRaceChoice(GamePrefs.TimeTrial) is not { } scene)
        {
            return;
        }
        SceneManager.LoadScene(scene);
    }

    /// <summary>
    /// The shown race's scene, with the mode, race, bike and balance stored for it and the loading window up; null
    /// (logged) when the race has no scene, and then nothing is stored.
    /// </summary>
    private string? StoreRaceChoice(string mode)
    {
        string scene = Name(raceData!.raceNames, raceNumber);
        if (!SceneManager.IsRegistered(scene))
        {
            Debug.LogError("Race \"" + scene + "\" has no scene to load; staying in the garage.");
            return null;
        }
        GamePrefs.GameMode.Set(mode);
        Show(uI.loadingWindow, true);
        GamePrefs.RaceNumber.Set(raceNumber);
        GamePrefs.BikeNumber.Set(bikeNumber);
        StoreCurrency();
        return scene;
    }

    public void UnlockRaceButton()
    {
        RaceData rd = raceData!;
        if (Entry(rd.comingSoon, raceNumber))
        {
            return;
        }
        // Buying a race that is already open would take the money for nothing.
        if (!Entry(rd.raceLocked, raceNumber))
        {
            Debug.Log("Race " + raceNumber + " is already unlocked.");
            return;
        }
        OfferPurchase(Entry(rd.unlockAmount, raceNumber), uI.unlockRaceConfirmWindow);
    }

    public void AcceptPurchaseUnlockRace()
    {
        if (!ConfirmOpen(uI.unlockRaceConfirmWindow, "Race access"))
        {
            return;
        }
        AudioMenuSelect();
        RaceData rd = raceData!;
        int price = Entry(rd.unlockAmount, raceNumber);
        currency -= price;
        StoreCurrency();
        GamePrefs.RaceLock(Name(rd.raceNames, raceNumber)).Set(true);
        if (raceNumber < rd.raceLocked.Length)
        {
            rd.raceLocked[raceNumber] = false;
        }
        Show(uI.raceLockedIcon, false);
        Show(uI.unlockRaceButton, false);
        Show(uI.raceDetailsWindow, true);
        // The details (laps, racers, prizes) belong to a race that can be started.
        Show(uI.raceDetails, true);
        CalculateRewardText();
        SetText(uI.selectRaceText, "Select Race");
        Show(uI.unlockRaceConfirmWindow, false);
        UpdateCurrencyText();
        transactionService?.InsertTransaction(Transaction.MoneyOut, ItemRace, price, "Purchase race");
    }

    public void LapIncrease() => StepLaps(+1);

    public void LapDecrease() => StepLaps(-1);

    public void NumberOfRacersIncrease() => StepRacers(+1);

    public void NumberOfRacersDecrease() => StepRacers(-1);

    private void StepLaps(int step) =>
        StepRaceCount(step, raceData!.raceLaps, raceData.lapLimit, uI.lapText, "Laps\n", GamePrefs.RaceLaps);

    private void StepRacers(int step) =>
        StepRaceCount(step, raceData!.numberOfRacers, raceData.racerLimit, uI.numberOfRacersText, "Racers\n", GamePrefs.NumberOfRacers);

    /// <summary>
    /// Steps the shown race's laps or racers between 1 and the race's limit (wrapping), shows and stores the new
    /// count and prices the prizes again.
    /// </summary>
    private void StepRaceCount(int step, int[] counts, int[] limits, Label? label, string caption, Func<int, IntPref> stored)
    {
        int r = raceNumber;
        if (r < 0 || r >= counts.Length)
        {
            return;
        }
        counts[r] = Cycle(counts[r], step, Math.Max(Entry(limits, r), 1));
        SetText(label, caption + counts[r].ToString(CultureInfo.InvariantCulture));
        stored(r).Set(counts[r]);
        CalculateRewardText();
    }

    /// <summary>A counter between 1 and limit that wraps at both ends.</summary>
    internal static int Cycle(int value, int step, int limit) =>
        step > 0 ? (value < limit ? value + 1 : 1) : (value > 1 ? value - 1 : limit);
}
