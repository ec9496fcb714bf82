/*
 * Drives the menu keys through real scenes and checks which windows, focus and pause state result.
 * The garage tests work through GarageRig, the pause test through RaceRig and the settings test
 * through a plain GameHost. Within a test each key press acts on the state the one before it left,
 * so the order of presses is part of what is checked.
 */
using ThrottleCircuit.Game.Tests.Race;
using ThrottleCircuit.Race;
using ThrottleCircuit.Scenes;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Game.Tests.Garage;

/// <summary>Escape closes the top pop-up or goes back, on the real screens; the arrows focus from the first control.</summary>
public sealed class MenuKeysTests
{
    [Fact]
    public void EscapeClosesGaragePopUpsOneAtATimeThenOffersToQuit()
    {
        using var rig = new GarageRig();
        rig.EnterGarage();
        rig.Click("Upgrades Button");
        GameObject upgrades = GameObject.Find("Upgrades Window")!;
        Assert.True(GarageRig.Shown(upgrades));
        rig.Host.Press(KeyCode.Escape);
        // One Escape may take only the pop-up, so the garage behind it is checked as well.
        Assert.False(GarageRig.Shown(upgrades));
        Assert.True(GarageRig.Shown(rig.Ui.garageUI));

        // Back from the garage to the main menu, where Escape asks whether to quit, and Escape again stays.
        rig.Host.Press(KeyCode.Escape);
        Assert.False(GarageRig.Shown(rig.Ui.garageUI));
        Assert.True(GarageRig.Shown(rig.Ui.mainMenuWindow));
        rig.Host.Press(KeyCode.Escape);
        Assert.True(GarageRig.Shown(rig.Ui.quitConfirmWindow));
        rig.Host.Press(KeyCode.Escape);
        Assert.False(GarageRig.Shown(rig.Ui.quitConfirmWindow));
        Assert.True(GarageRig.Shown(rig.Ui.mainMenuWindow));
    }

    [Fact]
    public void TheArrowsFocusTheMainMenusFirstButtonAndWalkOn()
    {
        using var rig = new GarageRig();
        UiSystem ui = rig.Host.Runtime.Ui;
        // Nothing has focus at first, so the first Down must land on the first button instead of
        // stepping past it.
        Assert.Null(ui.Focused);
        rig.Host.Press(KeyCode.DownArrow);
        Assert.Equal("Play Button", ui.Focused?.name);
        rig.Host.Press(KeyCode.DownArrow);
        // Checks only that focus moved off, so the name of the second button is free to change.
        Assert.NotEqual("Play Button", ui.Focused?.name);
        rig.Host.Press(KeyCode.UpArrow);
        Assert.Equal("Play Button", ui.Focused?.name);
        // Return activates the focused button, which is Play again after Up, so the garage opens.
        rig.Host.Press(KeyCode.Return);
        Assert.True(GarageRig.Shown(rig.Ui.garageUI));
    }

    [Fact]
    public void EscapeInTheSettingsGoesBackToTheGarage()
    {
        using GameHost host = GameHost.ForTests(GameSetup.CreateScenes());
        Assert.True(host.LoadScene(SettingsScene.SceneName));
        host.Step(2);
        host.Press(KeyCode.Escape);
        host.Step();
        Assert.NotNull(EngineObject.FindObjectOfType<ThrottleCircuit.Garage.Zel_GarageManager>());
    }

    [Fact]
    public void EscapeClosesTheControlsOpenedFromThePauseWindowAndTheRaceStaysPaused()
    {
        using var rig = new RaceRig(0.02f);
        Zel_Scene_Manager m = rig.Start(0, 2, 1);
        // The wait is asserted, so a race that never reaches countUp fails here and not at the
        // pause check.
        Assert.True(rig.Host.StepUntil(() => m.countUp, 3000));
        rig.Host.Press(KeyCode.Escape);
        Assert.True(m.gamePaused);
        Assert.True(rig.Host.Runtime.Ui.Click("Pause Controls Button"));
        rig.Host.Step();
        Assert.True(GarageRig.Shown(GameObject.Find("Controls Window")));
        rig.Host.Press(KeyCode.Escape);
        Assert.False(GarageRig.Shown(GameObject.Find("Controls Window")));
        // Closing the controls must leave both the paused flag and the pause window in place, so
        // the two are checked separately.
        Assert.True(m.gamePaused);
        Assert.True(GarageRig.Shown(m.managerReference.pauseWindow));
        // And Escape on the pause window itself resumes, as before.
        rig.Host.Press(KeyCode.Escape);
        Assert.False(m.gamePaused);
    }
}
