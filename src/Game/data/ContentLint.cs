/*
 * Validates a loaded GameData and returns plain-text findings, so an empty list means that no rule
 * was broken. ContentLint.Check runs one private checker per record, and they append to a single
 * shared list instead of stopping at the first fault. Small helpers at the end handle short
 * arrays, so a missing entry gives a finding and not an index error. IRaceSceneDefinition lets
 * race scenes state their capacity; RaceSceneSlots gathers those numbers by reflection, and a
 * caller can pass them to Check. Audio clips are absent from the JSON, so they must be loaded
 * before Check runs.
 */
using System.Reflection;
using ThrottleCircuit.Engine.Controls;

namespace ThrottleCircuit.Data;

/// <summary>
/// A scene that runs a race of the catalogue (its name is the race's name). It tells how many racers it can
/// place (spawn points, racer records, position texts), so the data lint can hold each race's racer limit to it.
/// </summary>
public interface IRaceSceneDefinition : ISceneDefinition
{
    /// <summary>
    /// RaceSceneSlots reads this from a fresh instance made with the public parameterless
    /// constructor, so it must be right without any further setup. That lookup is keyed by Name,
    /// and two scenes with the same name make ToDictionary throw.
    /// </summary>
    int RacerSlots { get; }
}

/// <summary>
/// Checks the shared records against the rules the game relies on. Each finding names the record and the
/// field at fault ("RaceData.racerLimit[3]: ..."), so a broken data file points at its own line.
/// </summary>
public static class ContentLint
{
    /// <summary>
    /// Used in three ways: the top of the racerLimit range, the value the largest racerLimit must
    /// equal, and the least number of opponent names. Raising it therefore also demands more data.
    /// </summary>
    public const int MaxRacers = 64;
    /// <summary>
    /// Highest level accepted by Levels for the integer arrays of PlayableBikes. The float level
    /// tables in CheckTuning spell out the same bound as 9f, so change both together.
    /// </summary>
    public const int MaxUpgradeLevel = 9;

    /// <summary>
    /// Every finding for these records. Race names are checked against the scene names when at least one race
    /// name is registered as a scene; while no race scene exists at all, that check is skipped. Template names
    /// are checked the same way against the template definitions.
    /// </summary>
    public static List<string> Check(GameData data, IEnumerable<string>? sceneNames = null, IEnumerable<string>? templateNames = null,
        IReadOnlyDictionary<string, int>? racerSlots = null)
    {
        // Only the root object is guarded. The checkers dereference the nested records and their
        // arrays directly, so these must not be null.
        ArgumentNullException.ThrowIfNull(data);
        var f = new List<string>();
        // Ordinal comparison makes scene names case-sensitive: "Harbour" and "harbour" count as
        // different scenes. A null set means that the caller supplied no names.
        CheckRaces(data, f, sceneNames is null ? null : new HashSet<string>(sceneNames, StringComparer.Ordinal), racerSlots);
        CheckBikes(data.playableBikes, f);
        // The tuning arrays hold one entry per playable bike, which is why the bike count is
        // passed along.
        CheckTuning(data.playerPrefsData, data.playableBikes.numberOfBikes, f);
        CheckOpponents(data, f);
        CheckAudio(data.audioData, f);
        // IsDefined rejects numbers that match no KeyCode member. None is a defined member, so it
        // needs its own test here, while the alternative key below may be None.
        if (!Enum.IsDefined(data.inputData.pauseKey) || data.inputData.pauseKey == KeyCode.None)
        {
            f.Add("InputData.pauseKey: must be a key.");
        }
        if (!Enum.IsDefined(data.inputData.altPauseKey))
        {
            f.Add("InputData.altPauseKey: must be a key or None.");
        }
        CheckTemplates(data, f, templateNames is null ? null : new HashSet<string>(templateNames, StringComparer.Ordinal));
        return f;
    }

    /// <summary>Racer slots of every race scene this assembly defines, by scene name.</summary>
    public static Dictionary<string, int> RaceSceneSlots() =>
        typeof(ContentLint).Assembly.GetTypes()
            .Where(t => typeof(IRaceSceneDefinition).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } &&
                        t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is not null)
            .Select(t => (IRaceSceneDefinition)Activator.CreateInstance(t)!)
            .ToDictionary(d => d.Name, d => d.RacerSlots, StringComparer.Ordinal);

    /// <summary>
    /// Treats numberOfRaces as the expected length of the parallel race arrays. Entries past that
    /// count are not examined, and entries short of it are reported once by Len and then skipped in
    /// the loop.
    /// </summary>
    private static void CheckRaces(GameData data, List<string> f, HashSet<string>? scenes, IReadOnlyDictionary<string, int>? racerSlots)
    {
        RaceData r = data.raceData;
        int n = r.numberOfRaces;
        if (n < 1)
        {
            f.Add("RaceData.numberOfRaces: must be at least 1.");
        }
        Len(f, "RaceData.raceNames", r.raceNames.Length, n);
        Len(f, "RaceData.raceType", r.raceType.Length, n);
        Len(f, "RaceData.raceLocked", r.raceLocked.Length, n);
        Len(f, "RaceData.comingSoon", r.comingSoon.Length, n);
        Len(f, "RaceData.unlockAmount", r.unlockAmount.Length, n);
        Len(f, "RaceData.firstPrize", r.firstPrize.Length, n);
        Len(f, "RaceData.secondPrize", r.secondPrize.Length, n);
        Len(f, "RaceData.thirdPrize", r.thirdPrize.Length, n);
        Len(f, "RaceData.raceLaps", r.raceLaps.Length, n);
        Len(f, "RaceData.lapLimit", r.lapLimit.Length, n);
        Len(f, "RaceData.numberOfRacers", r.numberOfRacers.Length, n);
        Len(f, "RaceData.racerLimit", r.racerLimit.Length, n);
        // Sized by finishing place and not by race, so it is compared with 3 instead of n.
        if (r.raceRewards.Length < 3)
        {
            f.Add("RaceData.raceRewards: needs at least 3 entries (1st, 2nd, 3rd), has " + r.raceRewards.Length + ".");
        }
        // With n at 0 or below, no index can pass, so this finding accompanies the one for
        // numberOfRaces.
        if (r.raceNumber < 0 || r.raceNumber >= n)
        {
            f.Add("RaceData.raceNumber: " + r.raceNumber + " is not a race.");
        }
        // The shorter array sets the limit, because a slot takes a name and a template at the same
        // index. With 64 names and 60 templates there are 60 slots.
        int opponentSlots = Math.Min(data.opponentBikes.opponentNames.Length, data.opponentBikes.bikes.Length);
        // True only when scenes is not null, which is what makes the null-forgiving scenes! in the
        // loop valid.
        bool anyRaceScene = scenes is not null && r.raceNames.Any(scenes.Contains);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int open = 0, soon = 0, biggest = 0;
        for (int i = 0; i < n; i++)
        {
            if (i < r.raceNames.Length)
            {
                // A null entry is treated as empty, so it yields a finding instead of an
                // exception.
                string name = r.raceNames[i] ?? "";
                if (name.Trim().Length == 0)
                {
                    f.Add("RaceData.raceNames[" + i + "]: empty.");
                }
                else if (!seen.Add(name))
                {
                    f.Add("RaceData.raceNames[" + i + "]: \"" + name + "\" appears twice.");
                }
                else if (anyRaceScene && !scenes!.Contains(name) && !At(r.comingSoon, i))
                {
                    // Reached only by the first use of a non-blank name, so one entry gets at most
                    // one name finding. Coming-soon races are exempt and may be listed before
                    // their scene exists.
                    f.Add("RaceData.raceNames[" + i + "]: \"" + name + "\" is not a registered scene.");
                }
            }
            if (i < r.racerLimit.Length)
            {
                int limit = r.racerLimit[i];
                // Starts from 0, so negative limits never lower it. It is compared with MaxRacers
                // after the loop.
                biggest = Math.Max(biggest, limit);
                if (limit < 1 || limit > MaxRacers)
                {
                    f.Add("RaceData.racerLimit[" + i + "]: " + limit + " is outside 1 .. " + MaxRacers + ".");
                }
                // A race whose name is not in the lookup is skipped here; whether the name is a
                // scene at all is judged above.
                if (i < r.raceNames.Length && racerSlots is not null && racerSlots.TryGetValue(r.raceNames[i] ?? "", out int slots) && limit > slots)
                {
                    f.Add("RaceData.racerLimit[" + i + "]: " + limit + " exceeds the " + slots + " racer slots of scene \"" + r.raceNames[i] + "\".");
                }
                if (limit > opponentSlots)
                {
                    f.Add("RaceData.racerLimit[" + i + "]: " + limit + " exceeds the " + opponentSlots + " opponent slots of OpponentBikes.");
                }
                // The race's own limit is the upper bound, so a limit of 0 makes every
                // numberOfRacers value fail: 1 is already greater than 0.
                if (i < r.numberOfRacers.Length && (r.numberOfRacers[i] < 1 || r.numberOfRacers[i] > limit))
                {
                    f.Add("RaceData.numberOfRacers[" + i + "]: " + r.numberOfRacers[i] + " is outside 1 .. racerLimit " + limit + ".");
                }
            }
            // Both arrays must reach index i, since the bound is read from lapLimit. With a
            // lapLimit of 5, 1 to 5 laps pass and 6 is reported.
            if (i < r.lapLimit.Length && i < r.raceLaps.Length && (r.raceLaps[i] < 1 || r.raceLaps[i] > r.lapLimit[i]))
            {
                f.Add("RaceData.raceLaps[" + i + "]: " + r.raceLaps[i] + " is outside 1 .. lapLimit " + r.lapLimit[i] + ".");
            }
            NonNegative(f, "RaceData.unlockAmount", r.unlockAmount, i);
            NonNegative(f, "RaceData.firstPrize", r.firstPrize, i);
            NonNegative(f, "RaceData.secondPrize", r.secondPrize, i);
            NonNegative(f, "RaceData.thirdPrize", r.thirdPrize, i);
            // A missing comingSoon entry counts as playable, and so does a race that is still
            // locked, because raceLocked plays no part in this count.
            if (At(r.comingSoon, i))
            {
                soon++;
            }
            else
            {
                open++;
            }
        }
        if (At(r.comingSoon, 0) || At(r.raceLocked, 0))
        {
            f.Add("RaceData.raceLocked[0]: the first race must be open to play (not locked, not coming soon).");
        }
        // The two minimums add up, so a catalogue passes only with five races or more: four
        // playable and none announced still gives a finding.
        if (open < 4 || soon < 1)
        {
            f.Add("RaceData.comingSoon: the catalogue needs at least 4 playable races and 1 announced (has " + open + " and " + soon + ").");
        }
        // Equality is required. Limits of 8, 16 and 32 fail with 32 as the largest, and a limit of
        // 70 fails both here and in the range test above.
        if (biggest != MaxRacers)
        {
            f.Add("RaceData.racerLimit: one race must take " + MaxRacers + " racers (largest is " + biggest + ").");
        }
    }

    /// <summary>
    /// Checks the per-bike arrays against numberOfBikes, then single values, then rules that
    /// combine several arrays for one bike.
    /// </summary>
    private static void CheckBikes(PlayableBikes b, List<string> f)
    {
        int n = b.numberOfBikes;
        if (n < 1)
        {
            f.Add("PlayableBikes.numberOfBikes: must be at least 1.");
        }
        Len(f, "PlayableBikes.bikes", b.bikes.Length, n);
        Len(f, "PlayableBikes.bikeNames", b.bikeNames.Length, n);
        Len(f, "PlayableBikes.price", b.price.Length, n);
        Len(f, "PlayableBikes.aiLevel1Unlocked", b.aiLevel1Unlocked.Length, n);
        Len(f, "PlayableBikes.aiLevel2Unlocked", b.aiLevel2Unlocked.Length, n);
        Len(f, "PlayableBikes.aiLevel3Unlocked", b.aiLevel3Unlocked.Length, n);
        Len(f, "PlayableBikes.bikeUnlocked", b.bikeUnlocked.Length, n);
        Len(f, "PlayableBikes.bikeComingSoon", b.bikeComingSoon.Length, n);
        Len(f, "PlayableBikes.bikeAiSetting", b.bikeAiSetting.Length, n);
        Len(f, "PlayableBikes.bikeBodyMaterial", b.bikeBodyMaterial.Length, n);
        Len(f, "PlayableBikes.rimMaterial", b.rimMaterial.Length, n);
        // Not sized by bike, and stricter than Len: a longer array is reported as well as a
        // shorter one.
        if (b.aiUnlockedPrice.Length != 3)
        {
            f.Add("PlayableBikes.aiUnlockedPrice: needs exactly 3 entries, has " + b.aiUnlockedPrice.Length + ".");
        }
        Levels(f, "PlayableBikes.unlockMaxSpeedLevel", b.unlockMaxSpeedLevel, n);
        Levels(f, "PlayableBikes.springSensitivityLevel", b.springSensitivityLevel, n);
        Levels(f, "PlayableBikes.accelerationLevel", b.accelerationLevel, n);
        Levels(f, "PlayableBikes.brakeTorqueLevel", b.brakeTorqueLevel, n);
        Levels(f, "PlayableBikes.tireTractionLevel", b.tireTractionLevel, n);
        Levels(f, "PlayableBikes.steerSensitivityLevel", b.steerSensitivityLevel, n);
        if (string.IsNullOrWhiteSpace(b.playerName))
        {
            f.Add("PlayableBikes.playerName: empty.");
        }
        if (b.currentBikeNumber < 0 || b.currentBikeNumber >= n)
        {
            f.Add("PlayableBikes.currentBikeNumber: " + b.currentBikeNumber + " is not a bike.");
        }
        // Pairs each amount with its field name so that one loop can build the messages. A new
        // price field is checked only once it is added here.
        var prices = new (string Field, int Value)[]
        {
            ("startingCurrency", b.startingCurrency), ("paintPrice", b.paintPrice), ("rimColorPrice", b.rimColorPrice),
            ("bannerCoinReward", b.bannerCoinReward), ("videoCoinReward", b.videoCoinReward),
            ("unlockMaxSpeedPrice", b.unlockMaxSpeedPrice), ("lockMaxSpeedPrice", b.lockMaxSpeedPrice),
            ("upgradeAccelerationPrice", b.upgradeAccelerationPrice), ("downgradeAccelerationPrice", b.downgradeAccelerationPrice),
            ("upgradeBrakesPrice", b.upgradeBrakesPrice), ("downgradeBrakesPrice", b.downgradeBrakesPrice),
            ("upgradeTiresPrice", b.upgradeTiresPrice), ("downgradeTiresPrice", b.downgradeTiresPrice),
            ("upgradeSteeringPrice", b.upgradeSteeringPrice), ("downgradeSteeringPrice", b.downgradeSteeringPrice),
            ("upgradeSpringSensitivityPrice", b.upgradeSpringSensitivityPrice), ("downgradeSpringSensitivityPrice", b.downgradeSpringSensitivityPrice),
        };
        foreach ((string field, int value) in prices)
        {
            // Zero is refused for these amounts, whereas the per-bike price and aiUnlockedPrice go
            // through NonNegative, which accepts zero.
            if (value <= 0)
            {
                f.Add("PlayableBikes." + field + ": must be positive, is " + value + ".");
            }
        }
        // Runs over the actual length, so entries are still checked when the count of 3 is wrong.
        for (int i = 0; i < b.aiUnlockedPrice.Length; i++)
        {
            NonNegative(f, "PlayableBikes.aiUnlockedPrice", b.aiUnlockedPrice, i);
        }
        int soon = 0;
        for (int i = 0; i < n; i++)
        {
            if (i < b.bikeNames.Length && string.IsNullOrWhiteSpace(b.bikeNames[i]))
            {
                f.Add("PlayableBikes.bikeNames[" + i + "]: empty.");
            }
            NonNegative(f, "PlayableBikes.price", b.price, i);
            if (i < b.bikeAiSetting.Length && b.bikeAiSetting[i] is < 0 or > 2)
            {
                f.Add("PlayableBikes.bikeAiSetting[" + i + "]: " + b.bikeAiSetting[i] + " is outside 0 .. 2.");
            }
            if (At(b.bikeComingSoon, i))
            {
                soon++;
                // Announced and owned exclude each other. An entry missing from either array reads
                // as false and raises nothing here.
                if (At(b.bikeUnlocked, i))
                {
                    f.Add("PlayableBikes.bikeUnlocked[" + i + "]: an announced (coming soon) bike cannot be owned.");
                }
            }
        }
        // At returns false for an empty bikeUnlocked, so missing data fails this rule too.
        if (!At(b.bikeUnlocked, 0) || At(b.bikeComingSoon, 0))
        {
            f.Add("PlayableBikes.bikeUnlocked[0]: bike 0 must be owned from the start.");
        }
        // Here n includes the announced bikes, unlike CheckRaces, which counts playable races
        // separately. Five bikes with one announced pass, which leaves four that are not
        // announced.
        if (n < 5 || soon < 1)
        {
            f.Add("PlayableBikes.bikeComingSoon: the catalogue needs at least 5 bikes with 1 announced (has " + n + " and " + soon + ").");
        }
    }

    /// <summary>
    /// Range-checks the per-bike float tables, then the order of the three RPM values, which
    /// separate ranges cannot guarantee.
    /// </summary>
    private static void CheckTuning(PlayerPrefsData p, int n, List<string> f)
    {
        // Min and Max are inclusive and apply to every entry of the table. A new tuning array
        // needs a row here to be checked.
        var tables = new (string Field, float[] Values, float Min, float Max)[]
        {
            ("Radius", p.Radius, 0.05f, 1f), ("Weight", p.Weight, 1f, 1e5f), ("Distance", p.Distance, 0.01f, 1f),
            ("maxWheelie", p.maxWheelie, 0f, 90f), ("speedWheelie", p.speedWheelie, 0f, 500f), ("slipBrake", p.slipBrake, 0f, 100f),
            ("bikePower", p.bikePower, 1f, 1000f), ("upgradeBikePowerLevel", p.upgradeBikePowerLevel, 0f, 9f),
            ("springs", p.springs, 1f, 1e6f), ("upgradeSpringsLevel", p.upgradeSpringsLevel, 0f, 9f),
            ("dampers", p.dampers, 1f, 1e6f), ("shiftPower", p.shiftPower, 0f, 1000f), ("brakePower", p.brakePower, 1f, 1e5f),
            ("upgradeBrakePowerLevel", p.upgradeBrakePowerLevel, 0f, 9f), ("maxSteerAngle", p.maxSteerAngle, 5f, 60f),
            ("upgradeMaxSteerAngleLevel", p.upgradeMaxSteerAngleLevel, 0f, 9f), ("maxTurn", p.maxTurn, 0f, 10f),
            ("shiftUpRPM", p.shiftUpRPM, 500f, 20000f), ("shiftDownRPM", p.shiftDownRPM, 200f, 20000f), ("idleRPM", p.idleRPM, 100f, 5000f),
            ("stiffness", p.stiffness, 0.1f, 5f), ("LimitForwardSpeed", p.LimitForwardSpeed, 20f, 400f),
            ("upgradeLimitForwardSpeedLevel", p.upgradeLimitForwardSpeedLevel, 0f, 9f), ("gears", p.gears, 0f, 10f),
            ("redValues", p.redValues, 0f, 1f), ("blueValues", p.blueValues, 0f, 1f), ("greenValues", p.greenValues, 0f, 1f),
            ("redRimValues", p.redRimValues, 0f, 1f), ("greenRimValues", p.greenRimValues, 0f, 1f), ("blueRimValues", p.blueRimValues, 0f, 1f),
        };
        foreach ((string field, float[] values, float min, float max) in tables)
        {
            Len(f, "PlayerPrefsData." + field, values.Length, n);
            // Covers the whole array, so surplus entries beyond the bike count must be in range as
            // well.
            for (int i = 0; i < values.Length; i++)
            {
                // The IsFinite test is needed for NaN, which compares false with both bounds and
                // would otherwise pass.
                if (!float.IsFinite(values[i]) || values[i] < min || values[i] > max)
                {
                    f.Add("PlayerPrefsData." + field + "[" + i + "]: " + values[i] + " is outside " + min + " .. " + max + ".");
                }
            }
        }
        Len(f, "PlayerPrefsData.automaticGear", p.automaticGear.Length, n);
        // Stops at the shortest of the three arrays, because one index is read from each.
        for (int i = 0; i < Math.Min(p.shiftUpRPM.Length, Math.Min(p.shiftDownRPM.Length, p.idleRPM.Length)); i++)
        {
            // Strict order, so equal values fail. Idle 1000, down 4000, up 9000 passes; idle 5000
            // with down 300 fails although both lie within their own ranges.
            if (!(p.idleRPM[i] < p.shiftDownRPM[i] && p.shiftDownRPM[i] < p.shiftUpRPM[i]))
            {
                f.Add("PlayerPrefsData.shiftDownRPM[" + i + "]: needs idleRPM < shiftDownRPM < shiftUpRPM.");
            }
        }
        if (p.aiLevel is < 0 or > 2)
        {
            f.Add("PlayerPrefsData.aiLevel: " + p.aiLevel + " is outside 0 .. 2.");
        }
    }

    private static void CheckOpponents(GameData data, List<string> f)
    {
        OpponentBikes o = data.opponentBikes;
        // A minimum only: further names are allowed, provided that bikes has at least as many
        // templates.
        if (o.opponentNames.Length < MaxRacers)
        {
            f.Add("OpponentBikes.opponentNames: needs " + MaxRacers + " names, has " + o.opponentNames.Length + ".");
        }
        if (o.bikes.Length < o.opponentNames.Length)
        {
            f.Add("OpponentBikes.bikes: " + o.bikes.Length + " templates for " + o.opponentNames.Length + " opponent names.");
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < o.opponentNames.Length; i++)
        {
            string name = o.opponentNames[i] ?? "";
            if (name.Trim().Length == 0)
            {
                f.Add("OpponentBikes.opponentNames[" + i + "]: empty.");
            }
            else if (!seen.Add(name))
            {
                f.Add("OpponentBikes.opponentNames[" + i + "]: \"" + name + "\" appears twice.");
            }
            else if (name == data.playableBikes.playerName)
            {
                // Compared exactly, including case. A repeated name gets this finding at its first
                // index and the duplicate finding at later ones.
                f.Add("OpponentBikes.opponentNames[" + i + "]: \"" + name + "\" is the player's name.");
            }
        }
    }

    private static void CheckAudio(AudioData a, List<string> f)
    {
        // An enum variable can hold a number without a named member, so the message prints it as
        // an integer.
        if (!Enum.IsDefined(a.musicSelection))
        {
            f.Add("AudioData.musicSelection: " + (int)a.musicSelection + " is not ListOrder or Random.");
        }
        if (a.music.Length == 0)
        {
            f.Add("AudioData.music: the menus need at least one track.");
        }
        if (a.menuSelect is null)
        {
            f.Add("AudioData.menuSelect: missing.");
        }
        if (a.menuBack is null)
        {
            f.Add("AudioData.menuBack: missing.");
        }
        // Math.Max keeps index 0 valid for an empty music list, so that fault is reported once,
        // above. With no tracks, index 1 is still reported; with three tracks, 0 to 2 pass.
        if (a.currentAudioTrack < 0 || a.currentAudioTrack >= Math.Max(1, a.music.Length))
        {
            f.Add("AudioData.currentAudioTrack: " + a.currentAudioTrack + " is not a track.");
        }
    }

    private static void CheckTemplates(GameData data, List<string> f, HashSet<string>? known)
    {
        // An empty set is treated like no set; otherwise every template reference would be
        // reported when no definitions are registered.
        if (known is null || known.Count == 0)
        {
            return;
        }
        for (int i = 0; i < data.playableBikes.bikes.Length; i++)
        {
            if (!known.Contains(data.playableBikes.bikes[i].name))
            {
                f.Add("PlayableBikes.bikes[" + i + "]: no template named \"" + data.playableBikes.bikes[i].name + "\".");
            }
        }
        for (int i = 0; i < data.opponentBikes.bikes.Length; i++)
        {
            if (!known.Contains(data.opponentBikes.bikes[i].name))
            {
                f.Add("OpponentBikes.bikes[" + i + "]: no template named \"" + data.opponentBikes.bikes[i].name + "\".");
            }
        }
    }

    /// <summary>
    /// Reports arrays that are too short; longer ones pass. A needed count of 0 or less never gives
    /// a finding.
    /// </summary>
    private static void Len(List<string> f, string field, int length, int needed)
    {
        if (length < needed)
        {
            f.Add(field + ": has " + length + " entries, needs " + needed + ".");
        }
    }

    /// <summary>
    /// Checks length and range together. Each existing entry is tested, even past n, and both 0 and
    /// MaxUpgradeLevel are allowed.
    /// </summary>
    private static void Levels(List<string> f, string field, int[] levels, int n)
    {
        Len(f, field, levels.Length, n);
        for (int i = 0; i < levels.Length; i++)
        {
            if (levels[i] is < 0 or > MaxUpgradeLevel)
            {
                f.Add(field + "[" + i + "]: level " + levels[i] + " is outside 0 .. " + MaxUpgradeLevel + ".");
            }
        }
    }

    /// <summary>
    /// Tests one entry and ignores an index past the end, since a short array is the business of
    /// the length checks. The index must not be negative.
    /// </summary>
    private static void NonNegative(List<string> f, string field, int[] values, int i)
    {
        if (i < values.Length && values[i] < 0)
        {
            f.Add(field + "[" + i + "]: " + values[i] + " is negative.");
        }
    }

    /// <summary>
    /// Reads a flag with false as the default past the end of the array, so rules over several
    /// arrays can run on incomplete data. Only the upper bound is tested, so i must be 0 or more.
    /// </summary>
    private static bool At(bool[] values, int i) => i < values.Length && values[i];
}
