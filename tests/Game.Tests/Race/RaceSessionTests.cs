/*
 * Checks how the race manager runs a session: the countdown with its sound, the switch to the
 * running clock, pausing, the on-screen texts and the wrong-way warning. Each test builds its own
 * ManagerFixture and disposes it at the end, so no race state passes between tests. Time moves in
 * two ways: M.Frame(dt) hands the manager a frame length chosen by the test, while Host.Step runs
 * a whole engine frame of the host's length. Tests that compare exact clock values use the first,
 * those that need key input or transforms the second.
 */
using ThrottleCircuit.Data;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Game.Tests.Race;

public sealed class RaceSessionTests
{
    /// <summary>
    /// Destroyed objects can still be in the object list, so they are filtered out and only live
    /// timer objects count.
    /// </summary>
    private static int RaceTimers() => GameRuntime.Current.Objects.Count(o => o.name == Zel_Scene_Manager.RaceTimerResource && !o.IsDestroyed);

    // readyTime, frame time, frame (1-based, counted from the first countdown frame) on which the start sound
    // begins, or 0 for never.
    [Theory]
    [InlineData(3f, 0.25f, 4)]
    [InlineData(2f, 0.25f, 1)]
    [InlineData(1.5f, 0.1f, 1)]
    [InlineData(0f, 0.1f, 0)]
    public void CountdownSoundStartsOnceAtTwoSecondsLeft(float readyTime, float dt, int soundFrame)
    {
        using var f = new ManagerFixture(2, readyTime: readyTime);
        Zel_Scene_Manager m = f.M;
        int startedOn = 0;
        for (int frame = 1; frame <= 40; frame++)
        {
            // From 3 s in steps of 0.25 s, frame 4 leaves exactly 2 s, so the threshold is
            // inclusive. A countdown that begins at 2 s or less triggers on frame 1, and one of 0
            // s never does.
            m.Frame(dt);
            // Only the first frame that shows the flag is kept; without the zero check later
            // frames would overwrite it.
            if (startedOn == 0 && m.playedRaceTimerAudio)
            {
                startedOn = frame;
            }
        }
        Assert.Equal(soundFrame, startedOn);
        f.Host.Step();
        Assert.True(RaceTimers() <= 1);
    }

    [Fact]
    public void ZeroCountdownStartsOnTheFirstFrameAndTheClockShowsOneFrame()
    {
        using var f = new ManagerFixture(2, readyTime: 0f);
        // This single frame both ends the countdown and counts as race time, hence 0.1 s on the
        // clock.
        f.M.Frame(0.1f);
        Assert.True(f.M.countUp);
        Assert.False(f.M.countDown);
        Assert.Equal(0.1f, f.M.gameTime, 5);
        Assert.Equal("00:00.100", f.M.managerReference.timerText!.text);
        // The start enables the opponent's AI only; slot 0 is the player and stays without it.
        Assert.True(f.Racer(1).aIController!.enabled);
        Assert.False(f.Racer(0).aIController!.enabled);
    }

    [Fact]
    public void TheFrameThatEndsTheCountdownAddsItsTime()
    {
        using var f = new ManagerFixture(2, readyTime: 0.25f);
        // 0.25 - 0.25 leaves nothing, yet the countdown flag still stands. The switch comes on the
        // next frame, whose full 0.1 s then becomes the race time.
        f.M.Frame(0.25f);
        Assert.True(f.M.countDown);
        Assert.True(f.M.gameTime <= 0f);
        f.M.Frame(0.1f);
        Assert.True(f.M.countUp);
        Assert.Equal(0.1f, f.M.gameTime, 5);
    }

    [Theory]
    [InlineData(KeyCode.Escape, KeyCode.Escape)]
    [InlineData(KeyCode.P, KeyCode.P)]
    [InlineData(KeyCode.P, KeyCode.Escape)]      // either key resumes what the other paused
    public void PauseKeyTogglesAndFreezesTheCountdown(KeyCode pause, KeyCode resume)
    {
        using var f = new ManagerFixture(2, readyTime: 3f, tweak: d => d.inputData.altPauseKey = KeyCode.P);
        f.Host.Step(3);
        float left = f.M.gameTime;
        f.Host.Frame.Held.Add(pause);
        f.Host.Step();
        // Releasing the key after one step makes it a single press, so adding the same key again
        // later counts as a new one.
        f.Host.Frame.Held.Remove(pause);
        Assert.True(f.M.gamePaused);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(f.M.managerReference.pauseWindow!.activeSelf);
        float frozen = f.M.gameTime;
        f.Host.Step(10);
        Assert.Equal(frozen, f.M.gameTime);
        // The value in left was read before the pausing step, so that step still took its time off
        // the countdown.
        Assert.True(frozen < left);
        f.Host.Frame.Held.Add(resume);
        f.Host.Step();
        f.Host.Frame.Held.Remove(resume);
        Assert.False(f.M.gamePaused);
        Assert.False(f.M.managerReference.pauseWindow.activeSelf);
        f.Host.Step(2);
        Assert.True(f.M.gameTime < frozen);
    }

    [Fact]
    public void TextsShowPositionLapAndBalance()
    {
        using var f = new ManagerFixture(8, laps: 3, readyTime: 0f, tweak: d => d.playableBikes.startingCurrency = 1250);
        f.Host.Step();
        // The place itself is left open and only the field size is fixed, as this test does not
        // arrange the grid.
        Assert.Matches(@"^\d/8$", f.M.managerReference.playerPositionText!.text);
        Assert.Equal("Lap     1 / 3", f.M.managerReference.playerLapText!.text);
        Assert.Equal("$ 1250", f.M.managerReference.currency!.text);
    }

    [Fact]
    public void WrongWayShowsWhenTheBikeFacesAwayFromItsWaypoint()
    {
        using var f = new ManagerFixture(2, readyTime: 0f);
        f.Host.Step(2);
        GameObject bike = f.Racer(0).racer!;
        // In the fixture's layout a yaw of 0 faces the waypoint and 180 faces away from it.
        bike.transform.rotation = Quat.Euler(0f, 180f, 0f);
        f.Host.Step();
        Assert.True(f.M.wrongWay);
        Assert.True(f.M.managerReference.wrongWayWarning!.activeSelf);
        bike.transform.rotation = Quat.Euler(0f, 0f, 0f);
        f.Host.Step();
        Assert.False(f.M.wrongWay);
        Assert.False(f.M.managerReference.wrongWayWarning.activeSelf);
    }

    [Fact]
    public void SceneStartedWithoutTheGarageRunsWithTheAuthoredValues()
    {
        // With start: false the preference below is stored before the manager reads its settings.
        using var f = new ManagerFixture(3, start: false);
        GamePrefs.OpponentAILevel.Set(0);
        f.StepUntilStarted();
        Assert.Equal(0, f.M.raceData!.raceNumber);
        Assert.Equal(500, f.M.raceData.raceRewards[0]);
        Assert.Equal(1000, f.M.raceData.currency);
        Assert.Equal(GamePrefs.NoBestTime, f.M.raceData.bestTime);
        Assert.Equal(3, f.M.playerNumber);
    }
}
