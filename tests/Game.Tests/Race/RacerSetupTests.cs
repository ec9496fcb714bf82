/*
 * Covers what happens between loading a race scene and the grid standing ready: slot choice by
 * difficulty, spawning and wiring of bikes, the loading image, and the copying of stored settings
 * into the race records. Tests that must alter the scene or the preferences first build the
 * fixture with start: false, make their change and only then step the host. The others receive a
 * race that has already spawned.
 */
using ThrottleCircuit.Data;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Audio;

namespace ThrottleCircuit.Game.Tests.Race;

public sealed class RacerSetupTests
{
    // racers, difficulty, player's slot, coin value
    [Theory]
    [InlineData(1, 1, 0, 2)]
    [InlineData(1, 2, 0, 3)]
    [InlineData(8, 0, 0, 1)]
    [InlineData(8, 1, 4, 2)]
    [InlineData(8, 2, 7, 3)]
    [InlineData(8, 7, 0, 1)]
    public void DifficultyPicksTheGridSlotAndCoinValue(int racers, int difficulty, int playerSlot, int coin)
    {
        using var f = new ManagerFixture(racers, difficulty: difficulty);
        // Difficulty moves the player back on a grid of eight: 0 gives slot 0, 1 gives slot 4 and
        // 2 gives slot 7, with coins worth 1, 2 and 3. A lone racer keeps slot 0, but the coin
        // value still follows the difficulty. The value 7 acts like 0.
        Assert.Equal(playerSlot, f.M.localSpawnPosition);
        Assert.Equal(coin, f.M.coinReward);
        Assert.Equal(racers, f.M.playerNumber);
        Assert.Equal("Player", f.Racer(playerSlot).racer!.name);
        Assert.Equal("Player", f.M.localPlayerName);
        for (int i = 0; i < racers; i++)
        {
            // The player's slot has no opponent name or number and was checked above.
            if (i == playerSlot)
            {
                continue;
            }
            Assert.Equal("Opp" + i, f.Racer(i).racerName);
            Assert.Equal("Opp" + i, f.Racer(i).racer!.name);
            Assert.Equal(f.M.spawnPoints[i]!.transform.position, f.Racer(i).racer!.transform.position);
            Assert.Contains(f.Racer(i).aIController!.m_BrakeCondition, new[] { ThrottleCircuit.Bike.BrakeCondition.NeverBrake, ThrottleCircuit.Bike.BrakeCondition.TargetDistance });
            Assert.Equal(i, f.Racer(i).aIHelper!.opponentNumber);
            Assert.False(f.Racer(i).aIController!.enabled);
        }
        // Spawn points are switched off once the grid is placed.
        Assert.All(f.M.spawnPoints, s => Assert.False(s!.activeSelf));
        Assert.All(f.M.racerInfo, r => Assert.Same(f.M.Waypoints[0], r.currentWaypoint));
    }

    [Fact]
    public void AnOpponentTemplateWithoutTrackerIsPlacedButNotWired()
    {
        // Three racers are asked for but only two count, because a bike without a tracker is left
        // out of playerNumber. It still appears on the grid under its own name.
        using var f = new ManagerFixture(3, tweak: d => d.opponentBikes.bikes[2] = ManagerFixture.StandIn("Opp2", opponent: true, tracker: false));
        Assert.Equal(2, f.M.playerNumber);
        Assert.Equal("Opp2", f.Racer(2).racer!.name);
        Assert.Null(f.Racer(2).aIController);
        Assert.Null(f.Racer(2).waypointController);
    }

    [Fact]
    public void TheLoadingScreenCoversTheGridUntilTheFrameAfterItIsPlaced()
    {
        using var f = new ManagerFixture(4, start: false);
        f.StepUntilStarted();
        // The grid stands but has had neither its first draw nor its first physics step: still covered.
        Assert.NotNull(f.Racer(3).racer);
        Assert.True(f.M.managerReference.loadingImage!.activeSelf);
        f.Host.Step();
        Assert.False(f.M.managerReference.loadingImage.activeSelf);
    }

    [Theory]
    [InlineData("spawn point")]
    [InlineData("opponent template")]
    [InlineData("racer record")]
    public void AMissingSlotPartStopsSpawningThereAndTheLoadingImageStays(string part)
    {
        using var f = new ManagerFixture(4, start: false, tweak: d =>
        {
            if (part == "opponent template")
            {
                // Keeps indices 0 and 1, so slot 2 is the first without a template.
                d.opponentBikes.bikes = d.opponentBikes.bikes[..2];
            }
        });
        // The scene has not spawned yet, so the point or record can still be taken away here.
        if (part == "spawn point")
        {
            f.M.spawnPoints[2] = null;
        }
        if (part == "racer record")
        {
            f.M.racerInfo.RemoveAt(3);
        }
        // A fixed number of steps is used because gameStarted never becomes true in these cases.
        f.Host.Step(10);
        Assert.False(f.M.gameStarted);
        Assert.True(f.M.managerReference.loadingImage!.activeSelf);
        // Slot 1 lies before the gap in all three cases, so its bike is already placed when
        // spawning stops.
        Assert.NotNull(f.Racer(1).racer);
        Assert.Contains("Spawning stopped at racer slot", File.ReadAllText(Path.Combine(f.Host.Runtime.Paths.persistentDataPath, "Player.log")));
    }

    [Fact]
    public void StoredSettingsReachTheRecords()
    {
        using var f = new ManagerFixture(2, start: false);
        // These must be stored before StepUntilStarted, which is when the manager copies them into
        // its records.
        GamePrefs.SetCurrency(777);
        // Reward preferences count from 1 and the raceRewards array from 0, so this value is read
        // back at index 0.
        GamePrefs.RaceReward(1).Set(321);
        GamePrefs.RaceLaps(0).Set(5);
        GamePrefs.BestTime(0).Set(88.5f);
        GamePrefs.Audio.Set(false);
        f.StepUntilStarted();
        Assert.Equal(777, f.M.raceData!.currency);
        Assert.Equal(321, f.M.raceData.raceRewards[0]);
        Assert.Equal(5, f.M.raceData.raceLaps[0]);
        Assert.Equal(88.5f, f.M.raceData.bestTime);
        Assert.True(AudioListener.pause);
        Assert.Equal("$ 777", f.M.managerReference.currency!.text);
    }
}
