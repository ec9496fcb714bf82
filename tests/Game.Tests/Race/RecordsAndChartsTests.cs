/*
 * Follows record times from the file on disk to the screens that show them. RecordsBook is loaded
 * from a folder, takes lap and race offers, and reaches the disk only through Save, so tests load
 * a second book to prove what was stored. The file tests work on a temporary folder alone; the
 * race and garage tests run a RaceRig and use its persistentDataPath, which is why the rig is
 * built before a book is loaded there. The full race also checks the RaceLog samples and the
 * charts drawn from them.
 */
using ThrottleCircuit.Data;
using ThrottleCircuit.Garage;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Game.Tests.Race;

/// <summary>The records file, the race log the charts draw from, and the records a finished race sets.</summary>
public sealed class RecordsAndChartsTests
{
    /// <summary>
    /// The GUID keeps the books of different tests apart. The folder is created here because some
    /// tests write a file into it before any book exists.
    /// </summary>
    private static string NewDataDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-records-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void OnlyFasterTimesReplaceRecordsAndTheBookSurvivesARestart()
    {
        string dir = NewDataDir();
        RecordsBook book = RecordsBook.Load(dir);
        Assert.True(book.OfferLap("Pinewood", "Viper", 40f, 13f, 27f));
        // An equal time is refused even though its splits are lower: the lap time alone decides.
        Assert.False(book.OfferLap("Pinewood", "Viper", 40f, 12f, 26f));
        Assert.False(book.OfferLap("Pinewood", "Viper", 41f, 12f, 26f));
        Assert.True(book.OfferLap("Pinewood", "Viper", 39.5f, 12f, 26f));
        Assert.True(book.OfferRace("Pinewood", "Viper", 3, 130f));
        // Race records are kept per lap count, so 45 s over one lap does not compete with 130 s
        // over three.
        Assert.True(book.OfferRace("Pinewood", "Viper", 1, 45f));
        Assert.False(book.OfferRace("Pinewood", "Viper", 3, 131f));
        // NaN is refused as a time, so a lap without a valid clock value cannot enter the book.
        Assert.False(book.OfferLap("Pinewood", "Viper", float.NaN, 0f, 0f));
        Assert.True(book.Save());

        BikeRecord r = RecordsBook.Load(dir).Get("Pinewood", "Viper")!;
        Assert.Equal(39.5f, r.bestLap);
        // The splits changed from 13 and 27 to 12 and 26 along with the faster lap they belong to.
        Assert.Equal((12f, 26f), (r.split1, r.split2));
        // The three-lap race was offered first, yet the list comes back ordered by laps.
        Assert.Equal([1, 3], r.races.Select(x => x.laps));
        Assert.Equal(130f, r.RaceOver(3)!.time);
        Assert.Null(RecordsBook.Load(dir).Get("Pinewood", "Striker"));
    }

    /// <summary>
    /// The rows are JSON cut off in the middle, text that is no JSON, a version the book does not
    /// accept, and valid JSON whose root is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 1, \"circuits\": { \"Pinewood\": { \"Viper\": { \"bestLap\": ")]
    [InlineData("garbage")]
    [InlineData("{ \"version\": 99, \"circuits\": {} }")]
    [InlineData("[1, 2, 3]")]
    public void ADamagedRecordsFileIsMovedAsideAndTheBookStartsEmpty(string content)
    {
        string dir = NewDataDir();
        File.WriteAllText(Path.Combine(dir, RecordsBook.FileName), content);
        RecordsBook book = RecordsBook.Load(dir);
        Assert.Empty(book.Circuits);
        string aside = Assert.Single(Directory.GetFiles(dir, RecordsBook.FileName + ".corrupt-*"));
        // The moved file keeps its content byte for byte as text, so a player's data can still be
        // looked at by hand.
        Assert.Equal(content, File.ReadAllText(aside));
        // The book stays usable after the move, and saving writes a fresh file under the normal
        // name.
        Assert.True(book.OfferLap("Pinewood", "Viper", 40f, 0f, 0f));
        Assert.True(book.Save());
        Assert.Equal(40f, RecordsBook.Load(dir).Get("Pinewood", "Viper")!.bestLap);
    }

    [Fact]
    public void InsaneEntriesAreDroppedOnLoadAndTheOthersKept()
    {
        string dir = NewDataDir();
        File.WriteAllText(Path.Combine(dir, RecordsBook.FileName), """
            { "version": 1, "circuits": { "Pinewood": {
              "Viper": { "bestLap": -3, "bestLapDate": "x", "races": [ { "laps": 3, "time": 120, "date": "2026-01-02" }, { "laps": 0, "time": 5 } ] },
              "Striker 250": { "bestLap": 41.5, "bestLapDate": "2026-01-01", "races": null } } } }
            """);
        RecordsBook book = RecordsBook.Load(dir);
        // The negative lap becomes 0 while the bike's entry survives. Of its two races only the
        // one over 3 laps remains, as 0 laps is not a race, and a null race list does no harm to
        // the other bike.
        Assert.Equal(0f, book.Get("Pinewood", "Viper")!.bestLap);
        Assert.Equal(3, Assert.Single(book.Get("Pinewood", "Viper")!.races).laps);
        Assert.Equal(41.5f, book.Get("Pinewood", "Striker 250")!.bestLap);
        // A file that parses is cleaned entry by entry and not moved aside.
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    [Fact]
    public void ARaceOfEightLogsLapsAndStandingsForTheCharts_AndItsFinishSetsRecords()
    {
        using var rig = new RaceRig(0.02f);
        // Set before Start loads the scene, so that the player's bike rides by itself from the
        // beginning.
        GameLaunch.For(rig.Host.Runtime).Autopilot = true;
        int race = Array.IndexOf(rig.Data.raceData.raceNames, "Pinewood");
        Zel_Scene_Manager m = rig.Start(race, racers: 8, laps: 2);
        var lines = new List<string>();
        rig.Host.Runtime.Log.LineWritten += (_, l) => lines.Add(l);
        RaceLog log = m.GetComponent<RaceLog>()!;
        ZelRacerInfo me = m.racerInfo[m.localSpawnPosition];
        // The limit of 200 * 50 steps is 200 simulated seconds at 0.02 s a step.
        Assert.True(rig.Host.StepUntil(() => me.finishedRace, 200 * 50), "the player never finished");
        rig.Host.Step(2);

        Assert.Equal(8, log.Racers);
        IReadOnlyList<float> laps = log.LapTimes(m.localSpawnPosition);
        Assert.Equal(2, laps.Count);
        Assert.Equal(me.finishTime, laps.Sum(), 1);
        // The log takes about one sample per second of racing; the range leaves room for the
        // samples at the start and after the finish.
        Assert.InRange(log.SampleCount, (int)me.finishTime - 1, (int)me.finishTime + 3);
        for (int k = 0; k < log.SampleCount; k++)
        {
            // At every sample the eight standings are 1..8 with none held twice, except at a tie.
            var standings = Enumerable.Range(0, 8).Select(r => log.Standing(r, k)).ToList();
            Assert.All(standings, s => Assert.InRange(s, 1, 8));
        }

        Assert.True(log.NewRecord);
        Assert.StartsWith("NEW RECORD!", log.recordText!.text, StringComparison.Ordinal);
        Assert.True(log.recordText.gameObject.activeInHierarchy);
        // Read from the disk again, so this proves that the finish saved the book. The bike name
        // is the second key, here that of bike 0.
        BikeRecord rec = RecordsBook.Load(Application.persistentDataPath).Get("Pinewood", rig.Data.playableBikes.bikeNames[0])!;
        Assert.Equal(me.finishTime, rec.RaceOver(2)!.time, 3);
        Assert.Equal(laps.Min(), rec.bestLap, 3);
        Assert.Single(lines, l => l.Contains("New record on Pinewood", StringComparison.Ordinal));

        // Both chart pages: the bars are the player's laps, one line per racer.
        RaceCharts charts = m.managerReference.raceCompleteWindow!.GetComponentInChildren<RaceCharts>()!;
        charts.TogglePage();
        Assert.True(charts.ShowingCharts);
        Assert.False(charts.firstPage!.activeSelf);
        // Two laps were ridden, so two bars are expected.
        Assert.Equal(2, charts.lapChart!.GetComponentsInChildren<Image>().Count(i => i.gameObject.name.StartsWith("Lap Bar", StringComparison.Ordinal)));
        // Each racer's line needs at least one segment, hence eight or more.
        Assert.True(charts.positionChart!.GetComponentsInChildren<Image>().Count(i => i.gameObject.name == "Segment") >= 8);
        charts.TogglePage();
        Assert.True(charts.firstPage.activeSelf);
    }

    [Fact]
    public void TheGarageRecordsScreenListsEveryOpenCircuitAndTheStoredRecords()
    {
        using var rig = new RaceRig(0.02f);
        RecordsBook book = RecordsBook.Load(Application.persistentDataPath);
        book.OfferLap("Redrock", "Viper", 52.25f, 0f, 0f);
        book.OfferRace("Redrock", "Viper", 3, 170f);
        // The book has to be on disk before the garage loads, since the screen shows stored
        // records.
        Assert.True(book.Save());
        Assert.True(rig.Host.LoadScene("Garage"));
        rig.Host.Step(3);
        Zel_GarageManager g = EngineObject.FindObjectOfType<Zel_GarageManager>()!;
        g.Button_Records();
        RecordsScreen screen = EngineObject.FindObjectOfType<RecordsScreen>()!;
        Assert.True(screen.window!.activeSelf);
        string[] texts = screen.list!.content!.GetComponentsInChildren<Label>().Select(l => l.text).ToArray();
        Assert.Contains("Redrock", texts);
        Assert.Contains("00:52.250", texts);
        // 170 s is 2 * 60 + 50, shown as 02:50.000 with the lap count behind it.
        Assert.Contains("02:50.000  (3 laps)", texts);
        RaceData rd = rig.Data.raceData;
        int open = rd.raceNames.Where((_, i) => !rd.comingSoon[i]).Count();
        // Circuits marked as coming soon are not listed. Of the open ones only Redrock has
        // records, so one fewer shows the placeholder.
        Assert.Equal(open - 1, texts.Count(t => t.StartsWith("no records yet", StringComparison.Ordinal)));
        screen.Close();
        Assert.False(screen.window.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALongRecordsTableScrollsWithTheArrowsOrTheDpad(bool gamepad)
    {
        using var rig = new RaceRig(0.02f);
        RecordsBook book = RecordsBook.Load(Application.persistentDataPath);
        foreach (string circuit in rig.Data.raceData.raceNames)
        {
            // Five bikes on every circuit make the table longer than its window; the assertion on
            // maxOffset below confirms it.
            foreach (string bike in new[] { "Striker 250", "Viper", "Hornet", "Comet", "Nomad" })
            {
                book.OfferLap(circuit, bike, 50f, 0f, 0f);
            }
        }
        Assert.True(book.Save());
        Assert.True(rig.Host.LoadScene("Garage"));
        rig.Host.Step(3);
        EngineObject.FindObjectOfType<Zel_GarageManager>()!.Button_Records();
        RecordsScreen screen = EngineObject.FindObjectOfType<RecordsScreen>()!;
        rig.Host.Step();
        ScrollList list = screen.list!;
        Assert.True(list.maxOffset > 0f, "the table fits: nothing to scroll");

        void Press(PadInput pad, KeyCode key) => MenuInput.Press(rig.Host, gamepad, pad, key);
        Press(PadInput.DpadDown, KeyCode.DownArrow);
        float once = list.scrollOffset;
        Assert.True(once > 0f);
        // Far more presses than needed, to show that the offset stops at maxOffset.
        for (int i = 0; i < 40; i++)
        {
            Press(PadInput.DpadDown, KeyCode.DownArrow);
        }
        Assert.Equal(list.maxOffset, list.scrollOffset, 0.01f);
        Press(PadInput.DpadUp, KeyCode.UpArrow);
        // One press up moves back by exactly one step, so the surplus presses at the end were not
        // stored up.
        Assert.Equal(list.maxOffset - once, list.scrollOffset, 0.01f);
        Assert.True(screen.window!.activeSelf);
    }
}
