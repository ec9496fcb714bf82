using ThrottleCircuit.Data;
using ThrottleCircuit.Race;
using Xunit.Abstractions;

namespace ThrottleCircuit.Game.Tests.Race;

/// <summary>
/// Whole races on the real circuits, every racer AI-driven (the player's bike handed to its AI after the
/// countdown), one physics step per frame, three laps on every circuit. The output lists each racer's
/// standing, time and respawns with the finish spread and the overtakes, which is what tuning the AI reads.
/// </summary>
public sealed class FullRaceTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Harbourside", 8, 3)]
    [InlineData("Redrock", 8, 3)]
    [InlineData("Pinewood", 8, 3)]
    [InlineData("Neonport", 8, 3)]
    [InlineData("Duneline", 8, 3)]
    public void EveryRacerFinishesInOrderAndThePlayerIsPaid(string circuit, int racers, int laps) => Race(circuit, racers, laps);

    /// <summary>
    /// One headless race; maxPerRacer bounds how often a single racer may be put back on the course before its
    /// finish (default: once a lap and two spare).
    /// </summary>
    internal void Race(string circuit, int racers, int laps, int seed = 1234, int maxPerRacer = -1)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        using var rig = new RaceRig(0.02f, seed);
        var putBack = new List<string>();
        rig.Host.Runtime.Log.LineWritten += (_, line) =>
        {
            if (line.Contains("put back on the course", StringComparison.Ordinal))
            {
                putBack.Add(line);
            }
        };
        // No ad fills, so the balance holds exactly the prize and the coins.
        ThrottleCircuit.Platform.PlatformServices.For(rig.Host.Runtime).Settings.AdFillRate = 0;
        RaceData rd = rig.Data.raceData;
        int race = Array.IndexOf(rd.raceNames, circuit);
        Zel_Scene_Manager m = rig.Start(race, racers, laps);
        int waypoints = m.TotalWaypoints;
        Assert.InRange(waypoints, 20, 60);
        rig.StartWithAiPlayer();
        long startBalance = rd.currency;

        var scoreAtFinish = new float[racers];
        // Respawns up to each racer's own finish: a finished racer rides on among the others until the last one is in.
        var respawnsAtFinish = new int[racers];
        var fallsAtFinish = new int[racers];
        var lastWp = new int[racers];
        bool outOfOrder = false;
        // Overtakes: pairs whose order in the standings swapped between two looks a second apart, once the
        // field is under way (the grid order itself is no overtake).
        var order = new int[racers];
        int overtakes = 0, frame = 0;
        int look = (int)(1f / rig.Host.FrameTime);
        float t = rig.RunUntilAllFinish(laps * 400f, () =>
        {
            if (++frame % look == 0 && m.racerInfo.Take(racers).All(r => r.lap > 1 || r.nextWP > 0))
            {
                for (int i = 0; i < racers; i++)
                {
                    for (int j = 0; j < racers; j++)
                    {
                        ZelRacerInfo a = m.racerInfo[i], b = m.racerInfo[j];
                        if (order[i] > order[j] && order[j] > 0 && a.position < b.position && !a.finishedRace && !b.finishedRace)
                        {
                            overtakes++;
                        }
                    }
                }
                for (int i = 0; i < racers; i++)
                {
                    order[i] = m.racerInfo[i].position;
                }
            }
            for (int i = 0; i < racers; i++)
            {
                ZelRacerInfo r = m.racerInfo[i];
                if (r.nextWP != lastWp[i] && r.nextWP != lastWp[i] + 1 && r.nextWP != 0)
                {
                    outOfOrder = true;
                }
                lastWp[i] = r.nextWP;
                if (r.finishedRace && scoreAtFinish[i] == 0f)
                {
                    scoreAtFinish[i] = r.positionScore;
                    respawnsAtFinish[i] = r.aIHelper?.RespawnCount ?? 0;
                    fallsAtFinish[i] = r.racer?.GetComponent<ThrottleCircuit.Bike.BikeRecovery>()?.Recoveries ?? 0;
                }
            }
        });
        string table = string.Join("\n", m.racerInfo.Select(r =>
            r.racerName + " standing " + r.finalStanding + " time " + r.finishTime.ToString("0.0") + " respawns (stuck/idle/flipped) " +
            r.aIHelper?.StuckRespawns + "/" + r.aIHelper?.IdleRespawns + "/" + r.aIHelper?.FlippedRespawns));
        float[] times = [.. m.racerInfo.Select(r => r.finishTime).Order()];
        int respawns = respawnsAtFinish.Sum();
        int falls = fallsAtFinish.Sum();
        output.WriteLine(circuit + " seed " + seed + ", " + racers + " racers, " + laps + " laps: " + t.ToString("0.0") +
                         " s simulated, " + wall.Elapsed.TotalSeconds.ToString("0.0") + " s wall; finish spread " +
                         (times[^1] - times[0]).ToString("0.0") + " s, " + overtakes + " overtakes, " + respawns +
                         " respawns and " + falls + " falls before the finish\n" + table + "\n" + string.Join("\n", putBack));

        Assert.False(float.IsNaN(t), "not every racer finished:\n" + table);
        Assert.False(outOfOrder);
        Assert.All(scoreAtFinish, s => Assert.Equal(2f * waypoints * laps + 100f * (laps - 1), s));
        Assert.Equal(Enumerable.Range(1, racers), m.racerInfo.Select(r => r.finalStanding).Order());

        ZelRacerInfo me = m.racerInfo[m.localSpawnPosition];
        Assert.Equal(me.finishTime, GamePrefs.BestTime(race).Get(), 3);
        long prize = me.finalStanding <= 3 ? rd.raceRewards[me.finalStanding - 1] : 0;
        long stored = GamePrefs.GetCurrency(-1);
        Assert.InRange(stored - startBalance - prize, 0, waypoints * laps);

        Assert.True(times[^1] - times[0] > 0.03f * times[0], "the field finished in a bunch");
        Assert.True(overtakes > 0, "nobody overtook");
        // Put back on the course rarely: about one racer in three needs it once in a race, so a racer needing it
        // more than once a lap and a spare, or a field needing it more than once per racer and lap on average,
        // points at a fault in the driver or a corner of the circuit.
        Assert.True(respawns <= racers * laps, respawns + " respawns:\n" + table);
        // Riders fall now and then, but a field falling more than once per racer and lap is piling up: riders
        // running into the bike in front of them (a full grid once fell some 400 times in its one lap).
        Assert.True(falls <= racers * laps, falls + " falls before the finish:\n" + table);
        // Nobody stands still on the opening straight, the full grid of 64 included: bikes that rode up on each
        // other there, sat nosed into the barrier with the stuck turns cancelling, or jammed in the scramble into
        // the first corners were most of the put-backs of the first lap.
        Assert.DoesNotContain(putBack, l => l.Contains(", lap 1 before waypoint ", StringComparison.Ordinal) &&
            (l.Contains("stuck against something", StringComparison.Ordinal) || l.Contains("standing still", StringComparison.Ordinal)));
        int perRacer = maxPerRacer < 0 ? laps + 2 : maxPerRacer;
        Assert.All(Enumerable.Range(0, racers), i => Assert.True(respawnsAtFinish[i] <= perRacer,
            m.racerInfo[i].racerName + " was put back " + respawnsAtFinish[i] + " times before the finish"));
    }
}

/// <summary>
/// The full grid on the big circuit, one lap: about half a minute of wall time in Release, so it sits in a class
/// of its own and runs beside the three-lap races instead of after them.
/// </summary>
public sealed class FullGridRaceTests(ITestOutputHelper output)
{
    [Fact]
    public void SixtyFourRacersFinishALap() => new FullRaceTests(output).Race("Neonport", 64, 1);
}
