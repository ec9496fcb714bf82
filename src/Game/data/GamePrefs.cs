using System.Globalization;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Data;

/// <summary>An integer preference: its key and the default its readers assume when it is missing.</summary>
public readonly record struct IntPref(string Key, int Default)
{
    public int Get(PreferenceStore? store = null) => GamePrefs.Store(store).GetInt(Key, Default);

    /// <summary>For keys whose default is a record's current value ("Race" r "RaceLaps").</summary>
    public int Get(int defaultValue, PreferenceStore? store = null) => GamePrefs.Store(store).GetInt(Key, defaultValue);

    public void Set(int value, PreferenceStore? store = null) => GamePrefs.Store(store).SetInt(Key, value);

    public bool Exists(PreferenceStore? store = null) => GamePrefs.Store(store).HasKey(Key);

    /// <summary>
    /// The stored value kept inside min .. max (missing reads as defaultValue). A value outside, from a damaged
    /// or hand-edited store or a catalogue that shrank, is clamped with one log line, so no screen or race
    /// ever runs on a level, lap or racer count the catalogue does not have.
    /// </summary>
    public int GetClamped(int defaultValue, int min, int max, PreferenceStore? store = null)
    {
        int value = Get(defaultValue, store);
        if (max < min)
        {
            max = min;
        }
        int clamped = Math.Clamp(value, min, max);
        if (clamped != value)
        {
            Debug.LogWarning("Stored \"" + Key + "\" = " + value + " is outside " + min + " .. " + max + "; " + clamped + " is used.");
        }
        return clamped;
    }
}

/// <summary>A float preference (colour channels 0 .. 1, best times in seconds).</summary>
public readonly record struct FloatPref(string Key, float Default)
{
    public float Get(PreferenceStore? store = null) => GamePrefs.Store(store).GetFloat(Key, Default);

    public void Set(float value, PreferenceStore? store = null) => GamePrefs.Store(store).SetFloat(Key, value);

    public bool Exists(PreferenceStore? store = null) => GamePrefs.Store(store).HasKey(Key);
}

/// <summary>A text preference.</summary>
public readonly record struct TextPref(string Key, string Default)
{
    public string Get(PreferenceStore? store = null) => GamePrefs.Store(store).GetString(Key, Default);

    public void Set(string value, PreferenceStore? store = null) => GamePrefs.Store(store).SetString(Key, value);

    public bool Exists(PreferenceStore? store = null) => GamePrefs.Store(store).HasKey(Key);
}

/// <summary>
/// A flag kept as literal text: true exactly when the stored text equals <see cref="OnText"/>. A missing key
/// reads as <see cref="Default"/>. Flags with no "off" literal ("UNLOCKED") are only ever set to true.
/// </summary>
public readonly record struct FlagPref(string Key, string OnText, string OffText, bool Default)
{
    public bool Get(PreferenceStore? store = null)
    {
        PreferenceStore s = GamePrefs.Store(store);
        return s.HasKey(Key) ? s.GetString(Key) == OnText : Default;
    }

    public void Set(bool value, PreferenceStore? store = null) => GamePrefs.Store(store).SetString(Key, value ? OnText : OffText);

    /// <summary>The stored text, or the default's literal.</summary>
    public string GetText(PreferenceStore? store = null) => GamePrefs.Store(store).GetString(Key, Default ? OnText : OffText);
}

/// <summary>
/// A moment kept as the decimal text of a 64-bit date-time code: UTC ticks in the low 62 bits, the top two
/// bits 10 marking a local time (what <see cref="DateTime.ToBinary"/> gives for a local time). Missing: "0".
/// </summary>
public readonly record struct DatePref(string Key)
{
    /// <summary>The stored code; 0 when missing or unreadable (an unreadable text is logged).</summary>
    public long GetCode(PreferenceStore? store = null)
    {
        string text = GamePrefs.Store(store).GetString(Key, "0");
        if (GamePrefs.TryParseInt64(text, out long code) && GamePrefs.TryDecodeDate(code, out _))
        {
            return code;
        }
        Debug.LogWarning("Preference \"" + Key + "\" does not hold a date code; treated as 0.");
        return 0;
    }

    /// <summary>The stored moment in local time; <see cref="DateTime.MinValue"/> for the code 0.</summary>
    public DateTime Get(PreferenceStore? store = null)
    {
        GamePrefs.TryDecodeDate(GetCode(store), out DateTime value);
        return value;
    }

    public void Set(DateTime moment, PreferenceStore? store = null) =>
        GamePrefs.Store(store).SetString(Key, GamePrefs.EncodeDate(moment).ToString(CultureInfo.InvariantCulture));

    public void SetNow(PreferenceStore? store = null) => Set(SystemClock.LocalNow, store);
}

/// <summary>
/// Every preference the game stores: key texts, kinds, encodings and the defaults readers assume. Readers and
/// writers go through these members, never through literal key texts, so a key cannot be misspelled in one
/// place or read with a different default in another. Indexed keys append the index in decimal with no padding
/// or separator ("Red" + 10 is "Red10"; "Red" + 1 is "Red1"). Each accessor works on the current runtime's
/// store unless a store is passed (tests, tools).
/// </summary>
public static class GamePrefs
{
    // ---- literals --------------------------------------------------------------------------------

    /// <summary>The store layout this build writes. Any other stored version wipes the store.</summary>
    public const string DataVersion = "1.0";

    public const string On = "ON";
    public const string Off = "OFF";
    public const string True = "TRUE";
    public const string False = "FALSE";
    public const string Unlocked = "UNLOCKED";
    public const string SceneReloaded = "SCENERELOADED";
    public const string SinglePlayer = "SINGLE PLAYER";
    public const string Multiplayer = "MULTIPLAYER";

    /// <summary>"Game Mode" of a time trial: the player alone on the circuit, timed laps, no prizes.</summary>
    public const string TimeTrial = "TIME TRIAL";

    /// <summary>Best time a reader assumes when none is stored: any real finish beats it.</summary>
    public const float NoBestTime = 9999.99f;

    // ---- version and housekeeping ------------------------------------------------------------------

    /// <summary>Store layout version; no default (missing reads as empty text).</summary>
    public static readonly TextPref CurrentVersion = new("CURRENTVERSION", "");

    /// <summary>1 once the ledger table has been created.</summary>
    public static readonly IntPref IsDatabaseSetup = new("IsDatabaseSetup", 0);

    /// <summary>Moment the game was last left.</summary>
    public static readonly DatePref SysString = new("sysString");

    /// <summary>"SCENERELOADED" when the garage reloads itself.</summary>
    public static readonly TextPref HostDrop = new("HOSTDROP", "");

    // ---- economy ----------------------------------------------------------------------------------

    /// <summary>The key of the balance; read and write it through <see cref="GetCurrency"/> and <see cref="SetCurrency"/>.</summary>
    public const string CurrencyKey = "Currency";

    // ---- race selection and results ----------------------------------------------------------------

    public static readonly IntPref RaceNumber = new("Race Number", 0);
    public static readonly IntPref BikeNumber = new("Bike Number", 0);

    /// <summary>"SINGLE PLAYER" or "MULTIPLAYER"; no default.</summary>
    public static readonly TextPref GameMode = new("Game Mode", "");

    /// <summary>Laps chosen for race r; default: the record's raceLaps[r] (pass it to Get).</summary>
    public static IntPref RaceLaps(int race) => new("Race" + Index(race) + "RaceLaps", 0);

    /// <summary>Racers chosen for race r; default: the record's numberOfRacers[r] (pass it to Get).</summary>
    public static IntPref NumberOfRacers(int race) => new("Race" + Index(race) + "NumberOfRacers", 0);

    /// <summary>Prize of place 1, 2 or 3 of the race being started; default: the record's raceRewards[place - 1].</summary>
    public static IntPref RaceReward(int place) => new("Race Reward" + Index(place), 0);

    public static FloatPref BestTime(int race) => new("Best Time" + Index(race), NoBestTime);

    /// <summary>"UNLOCKED" once the race of that name is bought.</summary>
    public static FlagPref RaceLock(string raceName) => new("RaceLock" + raceName, Unlocked, "", false);

    public static readonly IntPref NumberOfRaces = new("NumberOfRaces", 0);

    public static TextPref RaceName(int race) => new("RaceName" + Index(race), "");

    public static readonly FlagPref AutoUnlockNextRace = new("AutoUnlockNextRace", True, False, false);

    // ---- bikes, upgrades and colours ----------------------------------------------------------------

    /// <summary>1 once bike b is owned. Bike 0's ownership comes from the catalogue, never from this key.</summary>
    public static IntPref BikeUnlocked(int bike) => new("Bike Unlocked" + Index(bike), 0);

    public static IntPref MaxSpeedLevel(int bike) => new("MaxSpeedLevel" + Index(bike), 0);
    public static IntPref BikeTorqueLevel(int bike) => new("BikeTorqueLevel" + Index(bike), 0);
    public static IntPref BikeBrakeLevel(int bike) => new("BikeBrakeLevel" + Index(bike), 0);
    public static IntPref BikeTireTractionLevel(int bike) => new("BikeTireTractionLevel" + Index(bike), 0);
    public static IntPref BikeSteerSensitivityLevel(int bike) => new("BikeSteerSensitivityLevel" + Index(bike), 0);
    public static IntPref BikeSpringSensitivityLevel(int bike) => new("BikeSpringSensitivityLevel" + Index(bike), 0);

    public static FloatPref Red(int bike) => Channel("Red", bike);
    public static FloatPref Blue(int bike) => Channel("Blue", bike);
    public static FloatPref Green(int bike) => Channel("Green", bike);
    public static FloatPref RedRim(int bike) => Channel("RedRim", bike);
    public static FloatPref GreenRim(int bike) => Channel("GreenRim", bike);
    public static FloatPref BlueRim(int bike) => Channel("BlueRim", bike);
    public static FloatPref RedGlow(int bike) => Channel("RedGlow", bike);
    public static FloatPref BlueGlow(int bike) => Channel("BlueGlow", bike);
    public static FloatPref GreenGlow(int bike) => Channel("GreenGlow", bike);
    public static FloatPref RedBrake(int bike) => Channel("RedBrake", bike);
    public static FloatPref BlueBrake(int bike) => Channel("BlueBrake", bike);
    public static FloatPref GreenBrake(int bike) => Channel("GreenBrake", bike);
    public static FloatPref RedGlass(int bike) => Channel("RedGlass", bike);
    public static FloatPref BlueGlass(int bike) => Channel("BlueGlass", bike);
    public static FloatPref GreenGlass(int bike) => Channel("GreenGlass", bike);
    public static FloatPref AlphaGlass(int bike) => Channel("AlphaGlass", bike);

    // ---- AI assist and difficulty -------------------------------------------------------------------

    /// <summary>AI assist level 1, 2 or 3 bought for bike b ("UNLOCKED").</summary>
    public static FlagPref AiLevelUnlocked(int level, int bike) =>
        new("AiLevel" + Index(level) + "Unlocked" + Index(bike), Unlocked, "", false);

    /// <summary>AI assist mode of the player's bike, 0 .. 2.</summary>
    public static readonly IntPref PlayerAISetting = new("PlayerAISetting", 0);

    /// <summary>Difficulty 0 "EASY", 1 "HARD", 2 "HARDEST".</summary>
    public static readonly IntPref OpponentAILevel = new("OpponentAILevel", 0);

    private static readonly string[] DifficultyNames = ["EASY", "HARD", "HARDEST"];

    /// <summary>The name of a stored difficulty; null for a value outside 0 .. 2 (a damaged store), which leaves a label as it was.</summary>
    public static string? DifficultyName(int level) => level >= 0 && level < DifficultyNames.Length ? DifficultyNames[level] : null;

    // ---- options ------------------------------------------------------------------------------------

    /// <summary>"ON": the audio listener runs; "OFF": paused.</summary>
    public static readonly FlagPref Audio = new("Audio", On, Off, true);

    /// <summary>"ON": tilt acceleration; "OFF" shows the on-screen analogue control.</summary>
    public static readonly FlagPref IsAcceleration = new("IsAcceleration", On, Off, false);

    /// <summary>"ON" (the default): the player's bike is held on its heading when the rider lets go of the bars.</summary>
    public static readonly FlagPref StabilityAssist = new("StabilityAssist", On, Off, true);

    /// <summary>Graphics quality level index; no default.</summary>
    public static readonly IntPref Quality = new("Quality", 0);

    // ---- advertising --------------------------------------------------------------------------------

    public static readonly IntPref AdmobShowNumber = new("AdmobShowNumber", 0);
    public static readonly DatePref AdsAdmobLastShowing = new("AdsAdmobLastShowing");
    public static readonly DatePref AdsLastShowing = new("AdsLastShowing");

    // ---- accounts and online ------------------------------------------------------------------------

    public static readonly TextPref Email = new("Email", "");

    /// <summary>
    /// Name under which the automatic sign-in password lives in the protected credential store. It is never
    /// written to this preference store.
    /// </summary>
    public const string PasswordCredentialName = "Password";

    public static readonly TextPref UserId = new("UserId", "");
    public static readonly TextPref Anonymously = new("Anonymously", "");
    public static readonly IntPref IsVerifyEmail = new("IsVerifyEmail", 0);
    public static readonly TextPref LoginUser = new("LoginUser", "Unknown");
    public static readonly TextPref DeviceTokenAndroid = new("DeviceTokenAndroid", "");
    public static readonly TextPref UserName = new("userName", "");

    // ---- rules and encodings ------------------------------------------------------------------------

    /// <summary>
    /// The data version gate: unless "CURRENTVERSION" is exactly "1.0" (a missing key reads as empty text),
    /// every key is deleted and "1.0" written. Returns true when the store was wiped.
    /// </summary>
    public static bool ApplyVersionRule(PreferenceStore? store = null)
    {
        PreferenceStore s = Store(store);
        string stored = CurrentVersion.Get(s);
        if (stored == DataVersion)
        {
            return false;
        }
        s.DeleteAll();
        CurrentVersion.Set(DataVersion, s);
        if (stored.Length > 0)
        {
            Debug.Log("Stored data version \"" + stored + "\" is not " + DataVersion + "; preferences were reset.");
        }
        return true;
    }

    /// <summary>
    /// The balance: decimal text of a signed 64-bit integer under "Currency". Missing gives startingCurrency;
    /// text that is not a decimal integer is treated as missing and logged.
    /// </summary>
    public static long GetCurrency(long startingCurrency, PreferenceStore? store = null)
    {
        PreferenceStore s = Store(store);
        if (!s.HasKey(CurrencyKey))
        {
            return startingCurrency;
        }
        string text = s.GetString(CurrencyKey, "");
        if (TryParseInt64(text, out long value))
        {
            return value;
        }
        Debug.LogWarning("Stored balance is not a decimal integer; using the starting balance " +
                         startingCurrency.ToString(CultureInfo.InvariantCulture) + ".");
        return startingCurrency;
    }

    public static void SetCurrency(long balance, PreferenceStore? store = null) =>
        Store(store).SetString(CurrencyKey, balance.ToString(CultureInfo.InvariantCulture));

    /// <summary>The 64-bit date-time code of a moment: local times carry the local marker bits (negative decimal).</summary>
    public static long EncodeDate(DateTime moment) => moment.ToBinary();

    /// <summary>Decodes a date-time code; false for a code no moment has. 0 decodes to <see cref="DateTime.MinValue"/>.</summary>
    public static bool TryDecodeDate(long code, out DateTime moment)
    {
        try
        {
            moment = DateTime.FromBinary(code);
            return true;
        }
        catch (ArgumentException)
        {
            moment = DateTime.MinValue;
            return false;
        }
    }

    /// <summary>Strict decimal: an optional minus sign and ASCII digits only, within the signed 64-bit range.</summary>
    public static bool TryParseInt64(string? text, out long value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        int start = text[0] == '-' ? 1 : 0;
        if (start == text.Length)
        {
            return false;
        }
        for (int i = start; i < text.Length; i++)
        {
            if (text[i] is < '0' or > '9')
            {
                return false;
            }
        }
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    internal static PreferenceStore Store(PreferenceStore? store) => store ?? GameRuntime.Current.Prefs;

    private static FloatPref Channel(string word, int bike) => new(word + Index(bike), 1f);

    private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);
}
