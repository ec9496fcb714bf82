/*
 * Stored preferences are turned into the values the race runs on, and the grid is then filled from
 * them. GetPlayerData has to run first, because SpawnPlayerAndOpponentBikes reads the race data,
 * localSpawnPosition, isAcceleration and playerAISetting that it sets. Spawning handles the
 * player's slot before the others and asks SlotReady about each slot just before placing a bike
 * there, so a failure ends the work at that slot. The racerInfo records filled here are what the
 * standings, the finish and the AI hand-over later read by slot index.
 */
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Net;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;

namespace ThrottleCircuit.Race;

// Racer set-up: the stored settings, then the player's bike and one AI opponent per other slot on the grid.
public sealed partial class Zel_Scene_Manager
{
    /// <summary>Loads the stored settings into the manager and the shared records.</summary>
    public void GetPlayerData()
    {
        RaceData rd = raceData!;
        int n = RacerCount;
        AudioListener.pause = !GamePrefs.Audio.Get();
        AudioListener.volume = 0.5f;
        isAcceleration = GamePrefs.IsAcceleration.Get();
        Show(managerReference.analogControl, !isAcceleration);

        rd.raceNumber = GamePrefs.RaceNumber.Get();
        // A stored race number outside raceLaps falls back to race 0, since it indexes the lap
        // array just below and is the key for the stored laps and best time.
        if (rd.raceNumber < 0 || rd.raceNumber >= rd.raceLaps.Length)
        {
            rd.raceNumber = 0;
        }
        int race = rd.raceNumber;
        // The result is written back into the shared record. A race with no entry in lapLimit gets
        // 1 as both bounds, so it runs a single lap.
        rd.raceLaps[race] = GamePrefs.RaceLaps(race).GetClamped(rd.raceLaps[race], 1, race < rd.lapLimit.Length ? rd.lapLimit[race] : 1);
        rd.bikeNumber = GamePrefs.BikeNumber.Get();
        rd.currency = GamePrefs.GetCurrency(playableBikes!.startingCurrency);
        SetCurrencyText();
        // Stored prizes are numbered from 1 and the array from 0, so index 0 reads RaceReward(1).
        // LoadNextLevelButton writes the same three keys before it opens the next race.
        for (int p = 0; p < 3 && p < rd.raceRewards.Length; p++)
        {
            rd.raceRewards[p] = GamePrefs.RaceReward(p + 1).Get(rd.raceRewards[p]);
        }
        rd.bestTime = GamePrefs.BestTime(race).Get();
        opponentAILevel = GamePrefs.OpponentAILevel.Get();
        playerAISetting = GamePrefs.PlayerAISetting.Get();
        admobShowNumber = GamePrefs.AdmobShowNumber.Get();

        // The difficulty picks the player's grid slot: with 8 racers, level 0 gives slot 0, level
        // 1 gives slot 4 and level 2 gives slot 7. Level 0 leaves coinReward as it was, and a
        // level outside 0 to 2 changes neither value.
        switch (opponentAILevel)
        {
            case 0:
                localSpawnPosition = 0;
                break;
            case 1:
                localSpawnPosition = n / 2;
                coinReward = 2;
                break;
            case 2:
                localSpawnPosition = n - 1;
                coinReward = 3;
                break;
        }
        // Must stay after the switch, because it overrides the slot and coin reward chosen there.
        if (isTimeTrial)
        {
            // Alone on the grid's first slot; a trial pays nothing, coins included.
            localSpawnPosition = 0;
            coinReward = 0;
        }
        int bike = rd.bikeNumber;
        if (bike >= 0 && bike < playableBikes.aiLevel1Unlocked.Length && playableBikes.aiLevel1Unlocked[bike])
        {
            isUnlockAiControl = true;
        }
    }

    /// <summary>
    /// Places every racer. Returns false when a slot lacks its racer record, spawn point, opponent name or
    /// template: the racers placed so far stay and the session does not start (logged).
    /// </summary>
    public bool SpawnPlayerAndOpponentBikes()
    {
        RaceData rd = raceData!;
        gameTime = readyTime;
        readyTimer = true;
        countDown = true;
        int n = RacerCount;
        int p = localSpawnPosition;

        // Checked before anything is instantiated, so a failure here leaves the grid empty.
        if (!SlotReady(p, player: true, out GameObject? spawn))
        {
            return false;
        }
        spawn!.SetActive(false);
        int bikeNumber = rd.bikeNumber;
        if (bikeNumber < 0 || bikeNumber >= playableBikes!.bikes.Length)
        {
            Debug.LogError("Spawning stopped: bike " + bikeNumber + " has no template.");
            return false;
        }
        GameObject copy = Instantiate(playableBikes.bikes[bikeNumber], spawn.transform.position, spawn.transform.rotation);
        copy.transform.rotation = spawn.transform.rotation;
        RaceKit.Equip(copy, player: true);
        BikeControl? control = copy.GetComponent<BikeControl>();
        if (control is not null)
        {
            control.enabled = true;
        }
        copy.GetComponent<Zel_NetPlayer>()?.StartSetting();
        ZelRacerInfo me = racerInfo[p];
        me.racer = copy;
        me.racerName = playableBikes.playerName;
        copy.name = me.racerName;
        localPlayerName = me.racerName;
        // Null when the template has no BikeControl; the menu and driving-control methods test for
        // that before using it.
        playerController = control;
        if (control is not null)
        {
            control.SetPlayerData(playerPrefsData!, playableBikes, bikeNumber);
            control.isAcceleration = isAcceleration;
            control.stabilityAssist = GamePrefs.StabilityAssist.Get();
            // The player's bike waits for the countdown; the AI switch on the catalogue bike stays off.
            control.aiControl = false;
            control.activeControl = false;
        }
        me.TakeAiParts(copy, p);
        if (me.aIController is not null)
        {
            // A stored setting outside 0 to 2 leaves the AI driver's level untouched.
            switch (playerAISetting)
            {
                case 0:
                    me.aIController.setAiLevel(0);
                    break;
                case 1:
                    Debug.Log("Set ai = 1");
                    me.aIController.setAiLevel(1);
                    break;
                case 2:
                    Debug.Log("Set ai = 2");
                    me.aIController.setAiLevel(2);
                    break;
            }
            // The driver is configured now but kept off; AiControlUpdate or the finish switches it
            // on later.
            me.aIController.enabled = false;
        }
        me.waypointController = copy.GetComponent<WaypointProgressTracker>();
        // With no waypoints this stays null, and the standings then count the distance as 0.
        me.currentWaypoint = Waypoints.Count > 0 ? Waypoints[0] : null;
        playerNumber++;

        // Names and templates are indexed by slot, so the entry at the player's slot goes unused:
        // with 4 racers and the player in slot 2, opponents take entries 0, 1 and 3.
        for (int i = 0; i < n; i++)
        {
            if (i == p)
            {
                continue;
            }
            if (!SlotReady(i, player: false, out spawn))
            {
                return false;
            }
            spawn!.SetActive(false);
            GameObject bike = Instantiate(opponentBikes!.bikes[i], spawn.transform.position, spawn.transform.rotation);
            bike.transform.rotation = spawn.transform.rotation;
            RaceKit.Equip(bike, player: false);
            ZelRacerInfo r = racerInfo[i];
            r.racer = bike;
            r.racerName = opponentBikes.opponentNames[i];
            bike.name = r.racerName;
            WaypointProgressTracker? tracker = bike.GetComponent<WaypointProgressTracker>();
            // A bike without a tracker stays on the grid, but gets no AI parts or waypoint here
            // and is not counted in playerNumber.
            if (tracker is not null)
            {
                r.TakeAiParts(bike, i);
                if (r.aIController is not null)
                {
                    r.aIController.enabled = false;
                    opponentAILevelUpdate(r.aIController, GameRandom.Range(0, 2));
                }
                r.waypointController = tracker;
                r.positionScore = 0f;
                r.currentWaypoint = Waypoints.Count > 0 ? Waypoints[0] : null;
                playerNumber++;
            }
        }
        // Also hides markers of slots beyond the racer count, which the loop above did not reach.
        foreach (GameObject? s in spawnPoints)
        {
            Show(s, false);
        }
        return true;
    }

    /// <summary>
    /// Reports only the first thing missing, in the order tested, and logs it. A true result
    /// guarantees a non-null spawn, which callers rely on; after false it may still be set. The
    /// player's slot skips the opponent checks because its name and bike come from playableBikes.
    /// </summary>
    private bool SlotReady(int slot, bool player, out GameObject? spawn)
    {
        spawn = slot >= 0 && slot < spawnPoints.Count ? spawnPoints[slot] : null;
        string? missing = null;
        if (slot < 0 || slot >= racerInfo.Count)
        {
            missing = "racer record";
        }
        else if (spawn is null)
        {
            missing = "spawn point";
        }
        else if (!player && (slot >= opponentBikes!.opponentNames.Length || string.IsNullOrEmpty(opponentBikes.opponentNames[slot])))
        {
            missing = "opponent name";
        }
        else if (!player && (slot >= opponentBikes!.bikes.Length || opponentBikes.bikes[slot] is null))
        {
            missing = "opponent template";
        }
        if (missing is null)
        {
            return true;
        }
        Debug.LogError("Spawning stopped at racer slot " + slot + ": no " + missing + ".");
        return false;
    }

    /// <summary>
    /// Call after each change to the balance, as the label does not follow raceData.currency by
    /// itself. Needs raceData to be set.
    /// </summary>
    internal void SetCurrencyText()
    {
        _text.Clear().Append("$ ").Append(raceData!.currency).ApplyTo(managerReference.currency);
    }
}
