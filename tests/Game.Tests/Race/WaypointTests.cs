/*
 * Tests how racers advance through a circuit's waypoints: laps, resets, coins, trigger colliders,
 * waypoint authoring and the progress tracker. Each test builds its own ManagerFixture from a
 * racer count, a waypoint count and sometimes a lap count, then drives the manager f.M directly or
 * through f.Pass. Waypoint numbers given to ChangeTarget start at 1, while nextWP and the
 * Waypoints list start at 0. Racer 0 is the player and the others are opponents.
 */
using System.Numerics;
using ThrottleCircuit.Data;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Game.Tests.Race;

public sealed class WaypointTests
{
    /// <summary>
    /// The coin is the waypoint's first child; activeSelf reads that object's own switch, whatever
    /// the state of its parents.
    /// </summary>
    private static bool CoinShown(Transform? w) => w!.GetChild(0).gameObject.activeSelf;

    [Fact]
    public void OnlyTheNextWaypointCounts()
    {
        using var f = new ManagerFixture(2, waypoints: 4);
        // Only this call counts: it moves nextWP from 0 to 1, so number 2 is due. Number 3 skips
        // ahead and the second 1 is a repeat, so both are ignored.
        f.M.ChangeTarget(1, 1);
        f.M.ChangeTarget(1, 3);
        f.M.ChangeTarget(1, 1);
        ZelRacerInfo r = f.Racer(1);
        Assert.Equal(1, r.nextWP);
        Assert.Equal(2f, r.positionScore);
        Assert.Same(f.M.Waypoints[1], r.currentWaypoint);
    }

    [Fact]
    public void LapsCloseAtTheLastWaypointAndTheLastLapFinishes()
    {
        using var f = new ManagerFixture(2, waypoints: 4, laps: 2);
        ZelRacerInfo r = f.Racer(1);
        // Four passes close lap 1: lap becomes 2 and nextWP wraps to 0, aiming at the first
        // waypoint again.
        f.Pass(1, 4);
        Assert.Equal((2, 0, 108f), (r.lap, r.nextWP, r.positionScore));
        Assert.Same(f.M.Waypoints[0], r.currentWaypoint);
        // Closing the last lap sets finishedRace but leaves lap at 2 and the target on the last
        // waypoint.
        f.Pass(1, 4);
        Assert.True(r.finishedRace);
        Assert.Equal(2, r.lap);
        Assert.Same(f.M.Waypoints[3], r.currentWaypoint);
        f.Pass(1, 1);
        Assert.Equal((2, 1, 118f), (r.lap, r.nextWP, r.positionScore));
    }

    [Fact]
    public void WithOneWaypointEveryPassClosesALap()
    {
        using var f = new ManagerFixture(2, waypoints: 1, laps: 3);
        ZelRacerInfo r = f.Racer(1);
        // Number 1 is both first and last, so it is due every time: two passes take lap from 1 to
        // 3, and the third finishes the race.
        f.M.ChangeTarget(1, 1);
        f.M.ChangeTarget(1, 1);
        Assert.Equal(3, r.lap);
        Assert.False(r.finishedRace);
        f.M.ChangeTarget(1, 1);
        Assert.True(r.finishedRace);
    }

    /// <summary>
    /// The index is passed - 1, wrapped round the four waypoints: 2 passed gives 1, and 0 passed
    /// gives 3.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 1)]
    public void ResetPutsTheRacerOnTheLastWaypointPassed(int passed, int expectedIndex)
    {
        using var f = new ManagerFixture(2, waypoints: 4);
        f.Pass(1, passed);
        f.M.ResetLostPlayer(1);
        Assert.Equal(f.M.Waypoints[expectedIndex]!.position, f.Racer(1).racer!.transform.position);
    }

    [Fact]
    public void TheLeaderRevealsTheNextCoinAndOnlyThePlayerIsPaid()
    {
        using var f = new ManagerFixture(2, waypoints: 4);
        long start = f.M.raceData!.currency;
        // Position 1 makes racer 0 the leader, so passing the first waypoint reveals the second
        // one's coin. That pass pays nothing; the next collects the coin for 1.
        f.Racer(0).position = 1;
        f.Pass(0, 1);
        Assert.True(CoinShown(f.M.Waypoints[1]));
        f.Pass(0, 1);
        Assert.Equal(start + 1, f.M.raceData.currency);
        Assert.Equal("$ " + (start + 1), f.M.managerReference.currency!.text);
        f.Racer(1).position = 1;
        f.Racer(0).position = 2;
        f.Pass(1, 2);
        Assert.True(CoinShown(f.M.Waypoints[2]));
        // An opponent taking the coin hides it but leaves the balance at start + 1.
        f.Pass(1, 1);
        Assert.False(CoinShown(f.M.Waypoints[2]));
        Assert.Equal(start + 1, f.M.raceData.currency);
        // The fallback is the starting balance, so this holds whether the key is absent or still
        // stores that figure, and fails if the collected coin was saved.
        Assert.Equal(start.ToString(System.Globalization.CultureInfo.InvariantCulture), GameRuntime.Current.Prefs.GetString(GamePrefs.CurrencyKey, start.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void ASoloRacerNeverRevealsCoins()
    {
        using var f = new ManagerFixture(1, waypoints: 4);
        f.Pass(0, 3);
        Assert.All(f.M.Waypoints, w => Assert.False(CoinShown(w)));
    }

    [Fact]
    public void CoinsCollectedBeforeARestartAreLost()
    {
        using var f = new ManagerFixture(2, waypoints: 4);
        long start = f.M.raceData!.currency;
        // Switched on by hand, as no leader has revealed it. Collecting it raises the balance in
        // memory only, and no currency key is written.
        f.M.Waypoints[0]!.GetChild(0).gameObject.SetActive(true);
        f.Pass(0, 1);
        Assert.Equal(start + 1, f.M.raceData.currency);
        Assert.False(GameRuntime.Current.Prefs.HasKey(GamePrefs.CurrencyKey));
    }

    [Fact]
    public void TriggersRecogniseThePlayerByRootAndOpponentsTwoLevelsUp()
    {
        using var f = new ManagerFixture(3, waypoints: 4);
        Zel_Waypoint w = f.M.waypointScripts[0]!;
        Collider Col(GameObject bike) => bike.transform.GetChild(0).GetChild(0).gameObject.GetComponent<Collider>()
                                         ?? bike.transform.GetChild(0).GetChild(0).gameObject.AddComponent<BoxCollider>();
        Collider rootCol = f.Racer(1).racer!.GetComponent<Collider>() ?? f.Racer(1).racer!.AddComponent<BoxCollider>();
        // An opponent's root collider is ignored; the one two levels below the root counts.
        w.SendTrigger(rootCol);
        Assert.Equal(0, f.Racer(1).nextWP);
        w.SendTrigger(Col(f.Racer(1).racer!));
        Assert.Equal(1, f.Racer(1).nextWP);
        var deep = new GameObject("Deep");
        // This collider sits three levels below the player's root and still counts, since the
        // player is matched by root, not by depth.
        deep.transform.SetParent(f.Racer(0).racer!.transform.GetChild(0).GetChild(0), false);
        w.SendTrigger(deep.AddComponent<BoxCollider>());
        Assert.Equal(1, f.Racer(0).nextWP);
        var stranger = new GameObject("Stranger");
        w.SendTrigger(stranger.AddComponent<BoxCollider>());
        Assert.Equal(0, f.Racer(2).nextWP);
    }

    [Fact]
    public void AuthoringBuildsNumberedWaypointsAndRemovesExtras()
    {
        using var f = new ManagerFixture(2, waypoints: 5);
        Assert.Equal(Enumerable.Range(1, 5).Select(i => "Waypoint " + i), f.M.Waypoints.Select(w => w!.gameObject.name));
        Assert.Equal(Enumerable.Range(1, 5), f.M.waypointScripts.Select(w => w!.waypointNumber));
        f.M.configureMode = Switch.On;
        // This shortens the list only; CalculateWaypoints must then bring the child objects and
        // the circuit down to three as well.
        f.M.Waypoints.RemoveRange(3, 2);
        f.M.TotalWaypoints = 3;
        f.M.CalculateWaypoints();
        Assert.Equal(3, f.M.transform.childCount);
        Assert.Equal(3, f.M.managerReference.waypointCircut!.Waypoints.Count);
    }

    [Fact]
    public void TheTrackerKeepsItsTargetAheadOnTheCircuit()
    {
        using var f = new ManagerFixture(2, waypoints: 8);
        f.Host.Step();
        WaypointCircuit c = f.M.managerReference.waypointCircut!;
        // Eight points on a circle of radius 50 lie about 38 units from their neighbours, so a
        // target within 15 of one point cannot be sitting on another.
        var positions = Enumerable.Range(0, 8).Select(i => new Vector3(50f * MathF.Sin(i * MathF.Tau / 8), 0f, 50f * MathF.Cos(i * MathF.Tau / 8))).ToList();
        c.SetPoints(positions);
        WaypointProgressTracker t = f.Racer(1).waypointController!;
        t.Relocate();
        t.transform.position = positions[2];
        t.Track();
        float p0 = t.progressDistance;
        t.transform.position = positions[3];
        t.Track();
        Assert.True(t.progressDistance > p0);
        Assert.True(Vector3.Distance(t.target!.position, positions[3]) < 15f);
        // p0 was measured at this same point, so progress must stay above it even after the racer
        // moves back.
        t.transform.position = positions[2];
        t.Track();
        Assert.True(t.progressDistance > p0, "progress never runs backwards");
    }
}
