/*
 * Pins the keys, stored texts and defaults through which `GamePrefs` keeps its values in a
 * `PreferenceStore`. Most tests write through `GamePrefs` and read the raw text from `Store`, or
 * plant raw text and read it through `GamePrefs`, so that a change of format shows even when both
 * directions change together. Each test has a fresh `GameHost` with its own store.
 * `ApplyVersionRule` runs only where a test calls it, and the last test starts a second host on a
 * folder with an unusable file.
 */
using System.Globalization;
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Prefs;

namespace ThrottleCircuit.Game.Tests.Data;

public sealed class PreferenceCatalogueTests : IDisposable
{
    private readonly GameHost _host = GameHost.ForTests();

    private PreferenceStore Store => _host.Runtime.Prefs;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void First_start_gives_every_reader_its_default()
    {
        // True means that the store was reset; a fresh store has no version, which counts as a
        // different one.
        Assert.True(GamePrefs.ApplyVersionRule(Store));
        PlayableBikes bikes = GameData.For(_host.Runtime).playableBikes;

        Assert.Equal(bikes.startingCurrency, GamePrefs.GetCurrency(bikes.startingCurrency, Store));
        Assert.Equal(0, GamePrefs.OpponentAILevel.Get(Store));
        Assert.True(GamePrefs.Audio.Get(Store));
        Assert.Equal("ON", GamePrefs.Audio.GetText(Store));
        Assert.False(GamePrefs.IsAcceleration.Get(Store));
        Assert.Equal("OFF", GamePrefs.IsAcceleration.GetText(Store));
        Assert.Equal(0, GamePrefs.BikeNumber.Get(Store));
        Assert.Equal(0, GamePrefs.RaceNumber.Get(Store));
        Assert.Equal(0, GamePrefs.IsDatabaseSetup.Get(Store));
        // Code 0 stands for "no date stored" and equals `DateTime.MinValue` in .NET's binary form,
        // so both readers agree on a missing value.
        Assert.Equal(0, GamePrefs.SysString.GetCode(Store));
        Assert.Equal(DateTime.MinValue, GamePrefs.AdsLastShowing.Get(Store));
        Assert.Equal("Unknown", GamePrefs.LoginUser.Get(Store));
        for (int r = 0; r < 5; r++)
        {
            Assert.Equal(9999.99f, GamePrefs.BestTime(r).Get(Store));
            Assert.False(GamePrefs.RaceLock("Race" + r).Get(Store));
        }
        Assert.Equal(1f, GamePrefs.Red(3).Get(Store));
        Assert.Equal(1f, GamePrefs.BlueRim(3).Get(Store));
        // Only the version is written by the gate: a fresh store holds nothing else.
        Assert.Equal(["CURRENTVERSION"], Store.Keys);
        Assert.Equal("1.0", Store.GetString("CURRENTVERSION"));
    }

    /// <summary>
    /// The version is compared as exact text, not as a number: "1.00" and "1.0" with a trailing
    /// space also wipe, and so does the later "2.0". Null leaves the key out altogether.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("0.9", true)]
    [InlineData("1.0 ", true)]
    [InlineData("1.00", true)]
    [InlineData("2.0", true)]
    [InlineData("1.0", false)]
    public void Version_other_than_1_0_wipes_the_whole_store(string? stored, bool wiped)
    {
        if (stored is not null)
        {
            Store.SetString("CURRENTVERSION", stored);
        }
        // Values are stored before the rule runs, so that there is something to lose. This balance
        // is beyond the 32-bit range, so it also shows that a kept value is not truncated.
        GamePrefs.SetCurrency(123_456_789_012L, Store);
        GamePrefs.BestTime(2).Set(61.5f, Store);
        GamePrefs.IsDatabaseSetup.Set(1, Store);

        Assert.Equal(wiped, GamePrefs.ApplyVersionRule(Store));

        Assert.Equal("1.0", Store.GetString("CURRENTVERSION"));
        // Each reader is given, or has, a default unlike the stored value, so the result tells
        // which of the two it came from.
        Assert.Equal(wiped ? 1000 : 123_456_789_012L, GamePrefs.GetCurrency(1000, Store));
        Assert.Equal(wiped ? 9999.99f : 61.5f, GamePrefs.BestTime(2).Get(Store));
        Assert.Equal(wiped ? 0 : 1, GamePrefs.IsDatabaseSetup.Get(Store));
    }

    [Fact]
    public void Indexed_keys_are_plain_decimal_concatenations()
    {
        // Indexes 10 and 1 get different values, so keys that ran into each other would show up as
        // one overwriting the other.
        GamePrefs.Red(10).Set(0.25f, Store);
        GamePrefs.Red(1).Set(0.75f, Store);

        Assert.Equal(0.25f, Store.GetFloat("Red10"));
        Assert.Equal(0.75f, Store.GetFloat("Red1"));
        Assert.Equal("Red10", GamePrefs.Red(10).Key);
        Assert.Equal("Race12RaceLaps", GamePrefs.RaceLaps(12).Key);
        Assert.Equal("Race3NumberOfRacers", GamePrefs.NumberOfRacers(3).Key);
        // The spaces belong to the key. Changing any spelling here would leave values already
        // stored under the old key unread.
        Assert.Equal("Race Reward2", GamePrefs.RaceReward(2).Key);
        Assert.Equal("Best Time4", GamePrefs.BestTime(4).Key);
        Assert.Equal("Bike Unlocked2", GamePrefs.BikeUnlocked(2).Key);
        Assert.Equal("MaxSpeedLevel2", GamePrefs.MaxSpeedLevel(2).Key);
        Assert.Equal("AiLevel3Unlocked11", GamePrefs.AiLevelUnlocked(3, 11).Key);
        Assert.Equal("RaceLockRedrock", GamePrefs.RaceLock("Redrock").Key);
    }

    [Fact]
    public void Indexed_keys_ignore_the_players_culture()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // A culture with its own digits and a different minus sign must not leak into keys or stored numbers.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA") { NumberFormat = { NegativeSign = "\u2212" } };
            // Numbers formatted with the current culture could bring in U+2212 as the minus sign.
            // The balance below would then not be the plain "-42" that a reader in another culture
            // expects.
            Assert.Equal("Green7", GamePrefs.Green(7).Key);
            GamePrefs.SetCurrency(-42, Store);
            Assert.Equal("-42", Store.GetString("Currency"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Covers both ends of the range. Leading zeros are accepted on reading but not kept: "000123"
    /// reads as 123 and is written back as "123".
    /// </summary>
    [Theory]
    [InlineData("0", 0L)]
    [InlineData("-1", -1L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("000123", 123L)]
    public void Balance_is_decimal_text_of_a_signed_64_bit_integer(string text, long expected)
    {
        Store.SetString("Currency", text);
        Assert.Equal(expected, GamePrefs.GetCurrency(1000, Store));

        GamePrefs.SetCurrency(expected, Store);
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), Store.GetString("Currency"));
    }

    /// <summary>
    /// Stricter than usual number parsing: no spaces, separators, plus sign, exponent or non-ASCII
    /// digits, and a sign needs digits after it. 9223372036854775808 is one above `long.MaxValue`;
    /// it yields the default and is not clamped.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12abc")]
    [InlineData("1,000")]
    [InlineData("1 000")]
    [InlineData(" 5")]
    [InlineData("+5")]
    [InlineData("-")]
    [InlineData("9223372036854775808")]
    [InlineData("1e6")]
    [InlineData("\u0661\u0662")]
    public void Balance_that_is_not_a_decimal_integer_is_treated_as_missing_and_logged(string text)
    {
        Store.SetString("Currency", text);
        Assert.Equal(1000, GamePrefs.GetCurrency(1000, Store));
        Assert.True(_host.Runtime.Log.Contains("balance is not a decimal integer"));
    }

    [Fact]
    public void Balance_stored_as_another_kind_is_treated_as_missing()
    {
        // An int entry is not converted, even though 5000 would be a valid balance; only text
        // counts.
        Store.SetInt("Currency", 5000);
        Assert.Equal(750, GamePrefs.GetCurrency(750, Store));
    }

    [Fact]
    public void Date_code_is_negative_decimal_text_and_comes_back_as_the_same_local_moment()
    {
        // The extra 8979 ticks are less than a millisecond, so a format that rounds to
        // milliseconds would fail the round trip.
        var moment = new DateTime(2026, 3, 14, 15, 9, 26, 535, DateTimeKind.Local).AddTicks(8979);
        GamePrefs.SysString.Set(moment, Store);

        string text = Store.GetString("sysString");
        long code = long.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        // The local-time marker sets the highest bit, which is the sign bit of a signed 64-bit
        // number, hence the minus.
        Assert.StartsWith("-", text);
        // Top two bits 10: the local-time marker; the low 62 bits are the UTC ticks.
        Assert.Equal(0b10UL, (ulong)code >> 62);
        Assert.Equal(moment.ToUniversalTime().Ticks, code & 0x3FFF_FFFF_FFFF_FFFFL);

        DateTime back = GamePrefs.SysString.Get(Store);
        Assert.Equal(DateTimeKind.Local, back.Kind);
        Assert.Equal(moment, back);
    }

    /// <summary>
    /// The second text is too large for 64 bits. The third parses as a number, 2^62 for the UTC
    /// mark plus 3155378976000000000 ticks, but is no valid date, so checking the number alone is
    /// not enough.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("99999999999999999999")]
    // UTC-marked, one tick past the last moment a date can hold.
    [InlineData("7767064994427387904")]
    public void Unreadable_date_text_reads_as_zero(string text)
    {
        Store.SetString("AdsLastShowing", text);
        // The raw code must be 0 as well, so the date check cannot sit in `Get` alone.
        Assert.Equal(0, GamePrefs.AdsLastShowing.GetCode(Store));
        Assert.Equal(DateTime.MinValue, GamePrefs.AdsLastShowing.Get(Store));
    }

    /// <summary>
    /// Each flag has its own words: ON and OFF for the settings, TRUE for auto-unlock, UNLOCKED for
    /// locks. Setting a `RaceLock` to true therefore means that the race is open.
    /// </summary>
    [Fact]
    public void Flags_are_stored_as_their_literal_texts()
    {
        GamePrefs.Audio.Set(false, Store);
        GamePrefs.IsAcceleration.Set(true, Store);
        GamePrefs.AutoUnlockNextRace.Set(true, Store);
        GamePrefs.RaceLock("Pinewood").Set(true, Store);
        GamePrefs.AiLevelUnlocked(2, 1).Set(true, Store);

        Assert.Equal("OFF", Store.GetString("Audio"));
        Assert.Equal("ON", Store.GetString("IsAcceleration"));
        Assert.Equal("TRUE", Store.GetString("AutoUnlockNextRace"));
        Assert.Equal("UNLOCKED", Store.GetString("RaceLockPinewood"));
        Assert.Equal("UNLOCKED", Store.GetString("AiLevel2Unlocked1"));
        // Any other text is not the "on" literal: "on" in lower case does not switch sound on.
        Store.SetString("Audio", "on");
        Assert.False(GamePrefs.Audio.Get(Store));
    }

    /// <summary>
    /// Three kinds of bad file: no JSON at all, valid JSON with another format name, and the right
    /// format cut off in the middle. The 999999 in the second must not reach the player's balance.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"format\":\"SomeOtherGame\",\"values\":{\"Currency\":[\"s\",\"999999\"]}}")]
    [InlineData("{\"format\":\"ThrottleCircuit.Preferences\",\"version\":1,\"values\":{\"Currency\":[\"s\"")]
    public void Corrupt_or_foreign_preference_file_is_moved_aside_and_defaults_are_used(string content)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), content);

        using GameHost host = GameHost.ForTests(dataDir: dir);
        PreferenceStore store = host.Runtime.Prefs;

        // Zero entries also shows that starting a host does not write the version; that is left to
        // `ApplyVersionRule`.
        Assert.Equal(0, store.Count);
        Assert.Equal(1000, GamePrefs.GetCurrency(1000, store));
        Assert.True(GamePrefs.Audio.Get(store));
        string aside = Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*"));
        // The file is moved with its content intact, so the player's old values are not lost with
        // the reset.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(host.Runtime.Log.Contains("corrupt"));
    }
}
