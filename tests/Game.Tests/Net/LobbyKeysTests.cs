/*
 * Drives the lobby with one kind of input at a time and checks that the open new-room panel holds
 * the focus and can be closed without leaving the scene. The test loads the lobby, opens the
 * panel, then sends presses through a local helper and reads the focused control after each one.
 */
using ThrottleCircuit.Online;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>The lobby's new-room panel by keyboard alone and by gamepad alone.</summary>
public sealed class LobbyKeysTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheNewRoomPanelKeepsTheFocusAndBackOrEscapeClosesIt(bool gamepad)
    {
        using var rig = OnlineRig.Create(scenes: r => r.Register("Lobby", new LobbyScene().Build));
        Assert.True(rig.Host.LoadScene("Lobby"));
        rig.Host.Step(2);
        LobbyView view = EngineObject.FindObjectOfType<LobbyView>()!;
        view.OpenCreate();
        rig.Host.Step();
        Transform panel = GameObject.Find("Create Room Panel")!.transform;
        UiSystem ui = rig.Host.Runtime.Ui;

        // Takes both forms of a press and passes the flag along, so that one walk serves the
        // keyboard and the gamepad.
        void Press(PadInput pad, KeyCode key) => MenuInput.Press(rig.Host, gamepad, pad, key);

        // Walking every direction never reaches the lobby's rows and buttons behind the panel.
        var seen = new HashSet<string>();
        foreach ((PadInput pad, KeyCode key) in new[] { (PadInput.DpadDown, KeyCode.DownArrow), (PadInput.DpadRight, KeyCode.RightArrow), (PadInput.DpadUp, KeyCode.UpArrow), (PadInput.DpadLeft, KeyCode.LeftArrow) })
        {
            // Repeated presses try to push the focus past the panel's edge. Each direction starts
            // from where the previous one ended.
            for (int i = 0; i < 8; i++)
            {
                Press(pad, key);
                Selectable? f = ui.Focused;
                Assert.NotNull(f);
                Assert.True(f.transform.IsChildOf(panel), f.name + " is behind the new-room panel");
                seen.Add(f.name);
            }
        }
        // Without this, a focus stuck on one control would also pass the checks above.
        Assert.Contains("Create Button", seen);

        if (ui.Focused is InputField)
        {
            // Back from a field first leaves the field.
            Press(PadInput.B, KeyCode.Escape);
        }
        Press(PadInput.B, KeyCode.Escape);
        Assert.False(view.createPanel!.activeSelf);
        // The press that closes the panel must not also act on the lobby behind it and leave the
        // scene.
        Assert.Equal("Lobby", rig.Host.Runtime.ActiveScene.name);
    }
}
