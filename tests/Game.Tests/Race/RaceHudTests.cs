using System.Numerics;
using ThrottleCircuit.Race;
using ThrottleCircuit.Scenes;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Game.Tests.Race;

/// <summary>What a racer reads off the screen: the countdown, the final lap, lap times, the clock at the finish.</summary>
public sealed class RaceHudTests
{
    // Counting down or racing, and the race clock → the big figure (none outside the last three seconds and the first).
    [Theory]
    [InlineData(true, false, 4f, null)]
    [InlineData(true, false, 3f, "3")]
    [InlineData(true, false, 2.01f, "3")]
    [InlineData(true, false, 2f, "2")]
    [InlineData(true, false, 0.2f, "1")]
    [InlineData(false, true, 0f, "GO")]
    [InlineData(false, true, 0.99f, "GO")]
    [InlineData(false, true, 1f, null)]
    [InlineData(false, false, 0f, null)]
    public void TheCountdownReadsThreeTwoOneGo(bool countingDown, bool racing, float gameTime, string? shown) =>
        Assert.Equal(shown, RaceHud.CountdownText(countingDown, racing, gameTime));

    // Laps completed at each race time → last and best lap after the last look.
    [Theory]
    [InlineData(new[] { 0, 0 }, new[] { 10f, 20f }, float.NaN, float.NaN)]
    [InlineData(new[] { 1 }, new[] { 32f }, 32f, 32f)]
    [InlineData(new[] { 1, 1, 2 }, new[] { 32f, 40f, 62f }, 30f, 30f)]
    [InlineData(new[] { 1, 2, 3 }, new[] { 30f, 58f, 89f }, 31f, 28f)]
    [InlineData(new[] { 2 }, new[] { 60f }, 30f, 30f)]
    public void LapTimesAreTheTimesBetweenLapsCompleted(int[] completed, float[] at, float last, float best)
    {
        var clock = new LapClock();
        for (int i = 0; i < completed.Length; i++)
        {
            clock.Update(completed[i], at[i]);
        }
        Assert.Equal(last, clock.Last, 3);
        Assert.Equal(best, clock.Best, 3);
    }

    [Fact]
    public void ARaceShowsTheCountdownFinalLapLapTimesAndStopsTheClockAtThePlayersFinish()
    {
        using var rig = new RaceRig(0.02f);
        Zel_Scene_Manager m = rig.Start(0, 3, 2);
        RaceHud hud = EngineObject.FindObjectOfType<RaceHud>()!;
        var countdown = new List<string>();
        Assert.True(rig.Host.StepUntil(() =>
        {
            if (hud.countdownLabel!.gameObject.activeSelf && (countdown.Count == 0 || countdown[^1] != hud.countdownLabel.text))
            {
                countdown.Add(hud.countdownLabel.text);
            }
            return m.countUp && m.gameTime > 1.5f;
        }, 3000));
        Assert.Equal(["3", "2", "1", "GO"], countdown);
        Assert.False(hud.countdownLabel!.gameObject.activeSelf);

        // Three racers: three standing rows and a panel three rows high.
        Assert.Equal(3, hud.standingRows.Count(r => r.activeSelf));
        Assert.Equal(3 * 35f + 44f, hud.standingsPanel!.sizeDelta.Y);
        // No touch seen on this desktop: no on-screen driving buttons.
        Assert.False(m.managerReference.guiController!.activeSelf);

        m.AiControlUpdate();
        ZelRacerInfo me = m.racerInfo[m.localSpawnPosition];
        Assert.True(rig.Host.StepUntil(() => me.lap == 2, 60000), "never started lap 2");
        rig.Host.Step();
        Assert.True(hud.finalLapBanner!.activeSelf);
        Assert.StartsWith("LAST  00:", hud.lastLapLabel!.text);
        Assert.Equal(hud.lastLapLabel.text[6..], hud.bestLapLabel!.text[6..]);
        rig.Host.RunSeconds(RaceHud.FinalLapTime + 0.1f);
        Assert.False(hud.finalLapBanner.activeSelf);

        Assert.True(rig.Host.StepUntil(() => me.finishedRace, 60000), "never finished");
        rig.Host.Step();
        string atFinish = m.managerReference.timerText!.text;
        rig.Host.RunSeconds(2f);
        Assert.Equal(atFinish, m.managerReference.timerText.text);
        Assert.True(m.gameTime > me.finishTime + 1.9f, "the session clock stopped too");
        // The autopilot rides on, and the camera is on the finish view.
        Assert.True(m.playerController!.aiControl);
        Assert.False(m.playerController.activeControl);
        Assert.True(m.playerController.speed > 20f);
        GameObject? finish = GameObject.Find(RaceCameraRig.FinishCameraName);
        Assert.NotNull(finish);
        Assert.Same(finish.GetComponent<Camera>(), Camera.main);
        Assert.InRange(Vector3.Distance(finish.transform.position, m.playerController.transform.position), 4f, 10f);
    }

    [Fact]
    public void TheTouchButtonsAppearOnceTheRaceViewIsTouched()
    {
        using var rig = new RaceRig(0.02f);
        Zel_Scene_Manager m = rig.Start(0, 2, 1);
        Assert.True(rig.Host.StepUntil(() => m.countUp, 3000));
        GameObject controls = m.managerReference.guiController!;
        rig.Host.Step(5);
        Assert.False(controls.activeSelf);
        // A press in the middle of the race view, over no button.
        rig.Host.Frame.MousePosition = new Vector2(640f, 420f);
        rig.Host.Step();
        rig.Host.Frame.Held.Add(KeyCode.Mouse0);
        rig.Host.Step();
        rig.Host.Frame.Held.Clear();
        rig.Host.Step();
        Assert.True(controls.activeSelf);
    }
}
