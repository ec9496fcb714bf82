/*
 * Runs the game's data through ContentLoader, which fills the records and lists load problems, and
 * ContentLint, which returns rule violations as text starting with record and field. The shipped
 * data must pass both. Other tests load a fresh copy, break one field or supply different scene
 * lists, and look for the matching finding. The last two cover damaged files on disk and the
 * sharing of records within one runtime.
 */
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Game.Tests.Data;

/// <summary>Loads the shipped data files and checks every rule the game relies on.</summary>
public sealed class DataLintTests
{
    /// <summary>Resolves names without synthesising sounds; unknown clip names still fail like in the game.</summary>
    private sealed class NameOnlyAssets : IContentAssets
    {
        /// <summary>
        /// Case is ignored, so a data file may spell a clip name with different capitals and still
        /// resolve.
        /// </summary>
        private static readonly HashSet<string> Clips =
            new(ThrottleCircuit.Art.SoundBank.All.Select(i => i.Name), StringComparer.OrdinalIgnoreCase);

        /// <summary>
        /// A known name gets a one-sample clip, enough to carry the name; an unknown one gets null.
        /// </summary>
        public AudioClip? Clip(string name) => Clips.Contains(name) ? new AudioClip(name, [0f], 44100) : null;

        /// <summary>
        /// Accepts any name, so a wrong template name does not show up here; the shipped-data test
        /// hands the catalogue's names to the lint for that.
        /// </summary>
        public Template Template(string name) => new(name, () => new GameObject(name));
    }

    /// <summary>
    /// Reads the files anew on each call, so a test may change the result freely. Load problems are
    /// appended to the caller's list, and the records are used after the host has been disposed.
    /// </summary>
    private static GameData LoadShipped(List<string> problems)
    {
        using GameHost host = GameHost.ForTests();
        host.Runtime.MakeCurrent();
        return ContentLoader.Load(ContentLoader.DefaultDirectory, new NameOnlyAssets(), problems);
    }

    [Fact]
    public void Shipped_data_files_load_without_problems_and_pass_every_rule()
    {
        var problems = new List<string>();
        GameData data = LoadShipped(problems);

        // Checked first, because a file that failed to load leaves default values behind and would
        // make the lint findings misleading.
        Assert.Empty(problems);
        // Race names must be scenes once race scenes exist; until the first one is registered the check is skipped.
        List<string> findings = ContentLint.Check(data, GameSetup.SceneNames, TemplateCatalog.Names, ContentLint.RaceSceneSlots());
        Assert.True(findings.Count == 0, string.Join("\n", findings));
    }

    [Fact]
    public void Shipped_catalogue_has_what_a_player_expects()
    {
        GameData data = LoadShipped([]);
        Assert.Equal("Player", data.playableBikes.playerName);
        // Counting distinct names catches a duplicate as well as a missing one.
        Assert.Equal(64, data.opponentBikes.opponentNames.Distinct().Count());
        Assert.Equal(data.playableBikes.numberOfBikes, data.playableBikes.bikeBodyMaterial.Length);
        // The paint material has to agree with the red value in the separate preferences table,
        // exactly.
        Assert.Equal(data.playerPrefsData.redValues[1], data.playableBikes.bikeBodyMaterial[1].color.r);
        Assert.Equal(KeyCode.Escape, data.inputData.pauseKey);
        Assert.Equal(KeyCode.P, data.inputData.altPauseKey);
        Assert.Equal(AudioData.MusicSelection.ListOrder, data.audioData.musicSelection);
        Assert.NotEmpty(data.audioData.music);
    }

    /// <summary>
    /// Each key is the start of the finding its action must cause. The field reported is not always
    /// the one changed: cutting the opponent names to 40 is reported against racerLimit[3], whose
    /// 64 racers then exceed the names. A duplicate is reported at the later index, so copying name
    /// 2 over name 9 names entry 9.
    /// </summary>
    public static TheoryData<string, Action<GameData>> Faults() => new()
    {
        { "RaceData.racerLimit[1]", d => d.raceData.racerLimit[1] = 65 },
        { "RaceData.numberOfRacers[0]", d => d.raceData.numberOfRacers[0] = 0 },
        { "RaceData.numberOfRacers[2]", d => d.raceData.numberOfRacers[2] = d.raceData.racerLimit[2] + 1 },
        { "RaceData.raceLaps[0]", d => d.raceData.raceLaps[0] = d.raceData.lapLimit[0] + 1 },
        { "RaceData.lapLimit", d => d.raceData.lapLimit = d.raceData.lapLimit[..2] },
        { "RaceData.raceRewards", d => d.raceData.raceRewards = [100, 50] },
        { "RaceData.raceNames[3]", d => d.raceData.raceNames[3] = d.raceData.raceNames[0] },
        { "RaceData.racerLimit[3]: 64 exceeds", d => d.opponentBikes.opponentNames = d.opponentBikes.opponentNames[..40] },
        { "RaceData.comingSoon", d => d.raceData.comingSoon[4] = false },
        { "PlayableBikes.aiUnlockedPrice", d => d.playableBikes.aiUnlockedPrice = [1, 2, 3, 4] },
        { "PlayableBikes.price", d => d.playableBikes.price = [0, 1, 2] },
        { "PlayableBikes.tireTractionLevel[2]", d => d.playableBikes.tireTractionLevel[2] = 10 },
        { "PlayableBikes.bikeUnlocked[0]", d => d.playableBikes.bikeUnlocked[0] = false },
        { "PlayableBikes.bikeUnlocked[4]", d => d.playableBikes.bikeUnlocked[4] = true },
        { "PlayableBikes.playerName", d => d.playableBikes.playerName = " " },
        { "PlayerPrefsData.redValues[1]", d => d.playerPrefsData.redValues[1] = 1.5f },
        { "PlayerPrefsData.LimitForwardSpeed[0]", d => d.playerPrefsData.LimitForwardSpeed[0] = float.NaN },
        { "PlayerPrefsData.automaticGear", d => d.playerPrefsData.automaticGear = [true] },
        { "PlayerPrefsData.shiftDownRPM[3]", d => d.playerPrefsData.shiftDownRPM[3] = d.playerPrefsData.shiftUpRPM[3] + 1 },
        { "OpponentBikes.opponentNames[9]", d => d.opponentBikes.opponentNames[9] = d.opponentBikes.opponentNames[2] },
        { "OpponentBikes.opponentNames[5]", d => d.opponentBikes.opponentNames[5] = "Player" },
        { "AudioData.music", d => d.audioData.music = [] },
        { "InputData.pauseKey", d => d.inputData.pauseKey = KeyCode.None },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_rule_names_the_record_and_field_at_fault(string expected, Action<GameData> breakIt)
    {
        // Loaded per case, so one fault cannot carry over into the next.
        GameData data = LoadShipped([]);
        breakIt(data);

        List<string> findings = ContentLint.Check(data);

        // Looks for the expected finding among possibly several, since one broken value may
        // violate more than one rule.
        Assert.Contains(findings, f => f.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Race_names_are_checked_against_scenes_once_any_race_scene_exists()
    {
        GameData data = LoadShipped([]);
        // Neither name is a race's, which counts as no race scene registered and skips the check.
        string[] noRaceScenes = ["Garage", "Splash"];
        // Leaves out only Neonport, so exactly one finding is expected, at race index 3.
        string[] someRaceScenes = ["Garage", "Harbourside", "Redrock", "Pinewood"];

        Assert.Empty(ContentLint.Check(data, noRaceScenes));
        string finding = Assert.Single(ContentLint.Check(data, someRaceScenes));
        Assert.StartsWith("RaceData.raceNames[3]: \"Neonport\" is not a registered scene", finding, StringComparison.Ordinal);
    }

    [Fact]
    public void Racer_limit_is_held_to_the_race_scenes_slots()
    {
        GameData data = LoadShipped([]);
        // Race 3 allows 64 racers but its scene gets 32 slots here. The single finding also shows
        // that a race whose scene is missing from this dictionary is not reported.
        var slots = new Dictionary<string, int> { ["Harbourside"] = 8, ["Neonport"] = 32 };

        string finding = Assert.Single(ContentLint.Check(data, racerSlots: slots));

        Assert.StartsWith("RaceData.racerLimit[3]: 64 exceeds the 32 racer slots of scene \"Neonport\"", finding, StringComparison.Ordinal);
    }

    [Fact]
    public void Malformed_or_missing_data_file_is_reported_and_its_record_keeps_defaults()
    {
        // The unique name keeps parallel or repeated runs from sharing a directory, and working on
        // copies leaves the shipped files untouched.
        string dir = Path.Combine(Path.GetTempPath(), "tc-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (string f in Directory.GetFiles(ContentLoader.DefaultDirectory, "*.json"))
            {
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            }
            // Wrong in two ways: text where a number belongs, and no closing brace.
            File.WriteAllText(Path.Combine(dir, ContentLoader.RacesFile), "{ \"numberOfRaces\": \"many\" ");
            // A missing file has to be reported like a malformed one, without stopping the load.
            File.Delete(Path.Combine(dir, ContentLoader.InputFile));
            // A member the file lacks keeps the record's default; an unknown one is ignored.
            File.WriteAllText(Path.Combine(dir, ContentLoader.BikesFile), "{ \"numberOfBikes\": 1, \"bikeColour\": 3 }");
            var problems = new List<string>();

            using GameHost host = GameHost.ForTests();
            host.Runtime.MakeCurrent();
            GameData data = ContentLoader.Load(dir, new NameOnlyAssets(), problems);

            Assert.Contains(problems, p => p.Contains(ContentLoader.RacesFile, StringComparison.Ordinal) && p.Contains("malformed", StringComparison.Ordinal));
            Assert.Contains(problems, p => p.Contains(ContentLoader.InputFile, StringComparison.Ordinal));
            // Exactly two: the bikes file, with its absent and unknown members, adds no problem.
            Assert.Equal(2, problems.Count);
            // Zero and KeyCode.None are the defaults left in the records whose files could not be
            // read.
            Assert.Equal(0, data.raceData.numberOfRaces);
            Assert.Equal(KeyCode.None, data.inputData.pauseKey);
            // The count comes from the file, while the player name, absent there, comes from the
            // record's default.
            Assert.Equal(1, data.playableBikes.numberOfBikes);
            Assert.Equal("Player", data.playableBikes.playerName);
            Assert.Equal(64, data.opponentBikes.opponentNames.Length);
        }
        finally
        {
            // Runs even when an assertion above fails, so no directory is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Each_runtime_has_one_shared_set_of_records()
    {
        using GameHost a = GameHost.ForTests();
        using GameHost b = GameHost.ForTests();
        GameData first = GameData.For(a.Runtime);

        // Changed through one reference, then looked up again: runtime a must return the same
        // objects, while b must have its own records and not see the 3.
        first.raceData.numberOfRacers[0] = 3;

        Assert.Same(first, GameData.For(a.Runtime));
        Assert.Same(first.raceData, GameData.For(a.Runtime).raceData);
        Assert.NotSame(first.raceData, GameData.For(b.Runtime).raceData);
        Assert.NotEqual(3, GameData.For(b.Runtime).raceData.numberOfRacers[0]);
    }
}
