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
    private static void Press(GameHost host, KeyCode key)
    {
        host.Frame.Held.Add(key);
        host.Step();
        host.Frame.Held.Remove(key);
        host.Step();
    }

    [Fact]
    public void EscapeClosesGaragePopUpsOneAtATimeThenOffersToQuit()
    {
        using var rig = new GarageRig();
        rig.EnterGarage();
        rig.Click("Upgrades Button");
        GameObject upgrades = GameObject.Find("Upgrades Window")!;
        Assert.True(GarageRig.Shown(upgrades));
        Press(rig.Host, KeyCode.Escape);
        Assert.False(GarageRig.Shown(upgrades));
        Assert.True(GarageRig.Shown(rig.Ui.garageUI));

        // Back from the garage to the main menu, where Escape asks whether to quit, and Escape again stays.
        Press(rig.Host, KeyCode.Escape);
        Assert.False(GarageRig.Shown(rig.Ui.garageUI));
        Assert.True(GarageRig.Shown(rig.Ui.mainMenuWindow));
        Press(rig.Host, KeyCode.Escape);
        Assert.True(GarageRig.Shown(rig.Ui.quitConfirmWindow));
        Press(rig.Host, KeyCode.Escape);
        Assert.False(GarageRig.Shown(rig.Ui.quitConfirmWindow));
        Assert.True(GarageRig.Shown(rig.Ui.mainMenuWindow));
    }

    [Fact]
    public void TheArrowsFocusTheMainMenusFirstButtonAndWalkOn()
    {
        using var rig = new GarageRig();
        UiSystem ui = rig.Host.Runtime.Ui;
        Assert.Null(ui.Focused);
        Press(rig.Host, KeyCode.DownArrow);
        Assert.Equal("Play Button", ui.Focused?.name);
        Press(rig.Host, KeyCode.DownArrow);
        Assert.NotEqual("Play Button", ui.Focused?.name);
        Press(rig.Host, KeyCode.UpArrow);
        Assert.Equal("Play Button", ui.Focused?.name);
        Press(rig.Host, KeyCode.Return);
        Assert.True(GarageRig.Shown(rig.Ui.garageUI));
    }

    [Fact]
    public void EscapeInTheSettingsGoesBackToTheGarage()
    {
        using GameHost host = GameHost.ForTests(GameSetup.CreateScenes());
        Assert.True(host.LoadScene(SettingsScene.SceneName));
        host.Step(2);
        Press(host, KeyCode.Escape);
        host.Step();
        Assert.NotNull(EngineObject.FindObjectOfType<ThrottleCircuit.Garage.Zel_GarageManager>());
    }

    [Fact]
    public void EscapeClosesTheControlsOpenedFromThePauseWindowAndTheRaceStaysPaused()
    {
        using var rig = new RaceRig(0.02f);
        Zel_Scene_Manager m = rig.Start(0, 2, 1);
        Assert.True(rig.Host.StepUntil(() => m.countUp, 3000));
        Press(rig.Host, KeyCode.Escape);
        Assert.True(m.gamePaused);
        Assert.True(rig.Host.Runtime.Ui.Click("Pause Controls Button"));
        rig.Host.Step();
        Assert.True(GarageRig.Shown(GameObject.Find("Controls Window")));
        Press(rig.Host, KeyCode.Escape);
        Assert.False(GarageRig.Shown(GameObject.Find("Controls Window")));
        Assert.True(m.gamePaused);
        Assert.True(GarageRig.Shown(m.managerReference.pauseWindow));
        // And Escape on the pause window itself resumes, as before.
        Press(rig.Host, KeyCode.Escape);
        Assert.False(m.gamePaused);
    }
}
