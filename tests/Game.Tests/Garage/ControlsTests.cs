/*
 * Rebinds actions through the controls screen, the Controls object and the stored file, and checks
 * what the game's input then does. Tests of the screen open it with OpenFromSettings and change a
 * binding with Listen or Apply. Keys and gamepad state go in through the host's Frame and are seen
 * at the next Step. Tests that need a race use RaceRig, and a restart is played by opening a
 * second host on the same data directory.
 */
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Game.Tests.Race;
using ThrottleCircuit.Garage;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Game.Tests.Garage;

/// <summary>The controls screen and the bindings every input reader goes through.</summary>
public sealed class ControlsTests
{
    /// <summary>
    /// Gives a new path on each call so that tests share no bindings. The directory is not created,
    /// so a test that plants a file has to create it first.
    /// </summary>
    private static string NewDataDir() => Path.Combine(Path.GetTempPath(), "tc-controls-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Opens the screen by its button, as a player would. The host needs the game's scenes and must
    /// be current, because FindObjectOfType is given no host.
    /// </summary>
    private static ControlsScreen OpenFromSettings(GameHost host)
    {
        Assert.True(host.LoadScene("Settings"));
        host.Step(2);
        Assert.True(host.Runtime.Ui.Click("Controls Button"));
        host.Step();
        ControlsScreen screen = EngineObject.FindObjectOfType<ControlsScreen>()!;
        Assert.True(screen.window!.activeSelf);
        return screen;
    }

    [Fact]
    public void ThrottleRebound_ByPressingTheNewKey_DrivesWithItAndNotTheOldOne_AfterARestart()
    {
        string dir = NewDataDir();
        using (GameHost host = GameHost.ForTests(GameSetup.CreateScenes(), dataDir: dir))
        {
            host.Runtime.MakeCurrent();
            ControlsScreen screen = OpenFromSettings(host);
            // Slot 1 is the first key; the conflict rows below also use 2 for the second key and 3
            // for the gamepad.
            screen.Listen(ControlAction.Throttle, 1);
            host.Step();
            host.Press(KeyCode.T);
            // Listening falls back to null once a key is taken, so the next key press is not taken
            // as a binding too.
            Assert.Null(screen.Listening);
            Assert.Equal(KeyCode.T, Controls.Current.Binding(ControlAction.Throttle).Key1);
            Assert.Contains("Throttle is now on T", screen.status!.text, StringComparison.Ordinal);
        }
        Assert.Contains("\"key1\": \"T\"", File.ReadAllText(Path.Combine(dir, Controls.FileName)), StringComparison.Ordinal);

        // The rig starts on the directory the first host has left, so the binding it rides with
        // comes from the file.
        using var rig = new RaceRig(0.02f, 1234, dir);
        Zel_Scene_Manager m = rig.Start(Array.IndexOf(rig.Data.raceData.raceNames, "Harbourside"), racers: 1, laps: 1);
        Assert.True(rig.Host.StepUntil(() => m.countUp, 2000));
        BikeControl bike = m.playerController!;
        rig.Host.Frame.Held.Add(KeyCode.W);
        rig.Host.RunSeconds(3f);
        // The limits lie far apart, under 5 after three seconds on the old key and over 30 after
        // three on the new one, so a small drift is not taken for throttle.
        Assert.True(bike.speed < 5f, "the old throttle key still drives: " + bike.speed);
        rig.Host.Frame.Held.Remove(KeyCode.W);
        rig.Host.Frame.Held.Add(KeyCode.T);
        rig.Host.RunSeconds(3f);
        Assert.True(bike.speed > 30f, "the new throttle key does not drive: " + bike.speed);
    }

    /// <summary>
    /// Each row gives the action, the slot, the key or pad input to try, and the action that holds
    /// it by default. Rows for slots 1 and 2 carry PadInput.None and rows for slot 3 KeyCode.None.
    /// Changing a default binding can make a row here out of date.
    /// </summary>
    public static TheoryData<ControlAction, int, KeyCode, PadInput, ControlAction> Conflicts => new()
    {
        { ControlAction.Throttle, 1, KeyCode.Space, PadInput.None, ControlAction.HandBrake },
        { ControlAction.SteerLeft, 2, KeyCode.D, PadInput.None, ControlAction.SteerRight },
        { ControlAction.MenuBack, 1, KeyCode.Return, PadInput.None, ControlAction.MenuAccept },
        { ControlAction.Boost, 3, KeyCode.None, PadInput.RightTrigger, ControlAction.Throttle },
        { ControlAction.MenuAccept, 3, KeyCode.None, PadInput.B, ControlAction.MenuBack },
        { ControlAction.Rescue, 3, KeyCode.None, PadInput.Y, ControlAction.Camera },
        { ControlAction.Camera, 1, KeyCode.Backspace, PadInput.None, ControlAction.Rescue },
    };

    [Theory]
    [MemberData(nameof(Conflicts))]
    public void ABindingAnotherActionOfItsGroupHoldsIsRefusedAndSaysWhich(ControlAction a, int slot, KeyCode key, PadInput pad, ControlAction holder)
    {
        using GameHost host = GameHost.ForTests(GameSetup.CreateScenes(), dataDir: NewDataDir());
        host.Runtime.MakeCurrent();
        ControlsScreen screen = OpenFromSettings(host);
        // Kept as text because a Binding is a live object that may be changed in place, so
        // comparing the object with itself would prove nothing.
        string before = Controls.Current.Binding(a).ToString();
        Assert.False(screen.Apply(a, slot, key, pad));
        Assert.Equal(before, Controls.Current.Binding(a).ToString());
        Assert.Contains("already used by " + Controls.Label(holder), screen.status!.text, StringComparison.Ordinal);
        // The data directory is new, so a missing file shows that a refused binding is not saved.
        Assert.False(File.Exists(Path.Combine(host.Runtime.Paths.persistentDataPath, Controls.FileName)));
    }

    [Fact]
    public void AKeyOfTheOtherGroupIsAllowed_ResetPutsEverythingBack_AndTheMenusFollowTheirBindings()
    {
        using GameHost host = GameHost.ForTests(GameSetup.CreateScenes(), dataDir: NewDataDir());
        host.Runtime.MakeCurrent();
        ControlsScreen screen = OpenFromSettings(host);
        Controls c = Controls.Current;
        // Enter selects in menus, and may also throttle while riding.
        Assert.True(screen.Apply(ControlAction.Throttle, 2, KeyCode.Return, PadInput.None));
        Assert.True(screen.Apply(ControlAction.MenuNextField, 1, KeyCode.F, PadInput.None));
        // The menus' input map holds the very same Binding object, so a rebind reaches them
        // without being copied.
        Assert.Same(host.Runtime.Input.Map.NextField, c.Binding(ControlAction.MenuNextField));
        Assert.Equal(KeyCode.F, host.Runtime.Input.Map.NextField.Key1);
        // Set directly, to show that the reset covers the dead zone as well as the bindings. The
        // reset must also work on this same Controls object, since c is read again afterwards.
        c.PadDeadZone = 0.3f;
        screen.ResetToDefaults();
        Assert.Equal(KeyCode.UpArrow, c.Binding(ControlAction.Throttle).Key2);
        Assert.Equal(KeyCode.Tab, host.Runtime.Input.Map.NextField.Key1);
        Assert.Equal(Controls.DefaultPadDeadZone, c.PadDeadZone);
    }

    [Fact]
    public void GamepadSticksAndTriggersDriveTheAxesThroughTheDeadZoneAndSensitivity()
    {
        using GameHost host = GameHost.ForTests(dataDir: NewDataDir());
        host.Runtime.MakeCurrent();
        Controls c = Controls.For(host.Runtime);
        c.PadDeadZone = 0.2f;
        host.Frame.Gamepad = new GamepadState { connected = true, leftStick = new(0.15f, 0f), rightTrigger = 0.6f, leftTrigger = 0.1f };
        host.Step();
        // The dead zone of 0.2 swallows the stick at 0.15 and the left trigger at 0.1.
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        // What lies beyond the dead zone is stretched to the full range: (0.6 - 0.2) / 0.8 = 0.5.
        // The stick at -0.6 below gives -0.5 in the same way.
        Assert.Equal(0.5f, Input.GetAxis("Vertical"), 3);
        host.Frame.Gamepad = new GamepadState { connected = true, leftStick = new(-0.6f, 0f) };
        host.Step();
        Assert.Equal(-0.5f, Input.GetAxis("Horizontal"), 3);
        c.PadSteering = 2f;
        host.Step();
        // With PadSteering at 2 the 0.5 becomes its square root, about 0.707, and keeps its sign.
        Assert.Equal(-MathF.Sqrt(0.5f), Input.GetAxis("Horizontal"), 3);
        Assert.True(c.TryBindPad(ControlAction.HandBrake, PadInput.Back, out _));
        // A button's bit is its distance from PadInput.A, so A is bit 0 and the order of the enum
        // has to follow the button bits.
        host.Frame.Gamepad = new GamepadState { connected = true, buttons = 1 << (PadInput.Back - PadInput.A) };
        host.Step();
        Assert.True(Input.GetButton("Jump"));
    }

    /// <summary>
    /// Presses for one frame and releases for the next. Without the release, a second press of the
    /// same button would look like one long hold.
    /// </summary>
    private static void Pad(GameHost host, PadInput p)
    {
        host.Frame.Gamepad = new GamepadState { connected = true, buttons = (ushort)(1 << (p - PadInput.A)) };
        host.Step();
        host.Frame.Gamepad = new GamepadState { connected = true };
        host.Step();
    }

    [Fact]
    public void TheRacesPauseMenuWorksWithTheGamepadAlone()
    {
        using var rig = new RaceRig(0.02f);
        Zel_Scene_Manager m = rig.Start(Array.IndexOf(rig.Data.raceData.raceNames, "Harbourside"), racers: 2, laps: 1);
        Assert.True(rig.Host.StepUntil(() => m.countUp, 2000));
        Pad(rig.Host, PadInput.Start);
        Assert.True(m.gamePaused);
        Assert.True(m.managerReference.pauseWindow!.activeSelf);
        // The d-pad brings the focus into the window, on its first button (Resume); A presses it.
        Pad(rig.Host, PadInput.DpadDown);
        Assert.Equal("Resume Button", rig.Host.Runtime.Ui.Focused?.gameObject.name);
        Pad(rig.Host, PadInput.A);
        Assert.False(m.gamePaused);
        Assert.False(m.managerReference.pauseWindow.activeSelf);

        // The controls from the pause window: Back (B, or Escape) returns to the pause window, still paused.
        Pad(rig.Host, PadInput.Start);
        Assert.True(rig.Host.Runtime.Ui.Click("Pause Controls Button"));
        rig.Host.Step();
        ControlsScreen screen = EngineObject.FindObjectOfType<ControlsScreen>()!;
        Assert.False(m.managerReference.pauseWindow.activeSelf);
        Pad(rig.Host, PadInput.B);
        Assert.False(screen.window!.activeSelf);
        Assert.True(m.managerReference.pauseWindow.activeSelf);
        Assert.True(m.gamePaused);
        // Back goes up one level at a time: B closed the controls and left the race paused, and
        // Escape in the pause window resumes it.
        rig.Host.Press(KeyCode.Escape);
        Assert.False(m.gamePaused);
    }

    [Fact]
    public void ADamagedControlsFileIsMovedAsideAndTheDefaultsRide()
    {
        string dir = NewDataDir();
        Directory.CreateDirectory(dir);
        // The JSON breaks off in the middle of a value, so it cannot be parsed.
        File.WriteAllText(Path.Combine(dir, Controls.FileName), "{ \"version\": 1, \"bindings\": { \"Throttle\": ");
        using GameHost host = GameHost.ForTests(dataDir: dir);
        host.Runtime.MakeCurrent();
        Controls c = Controls.For(host.Runtime);
        Assert.Equal(KeyCode.W, c.Binding(ControlAction.Throttle).Key1);
        Assert.Single(Directory.GetFiles(dir, Controls.FileName + ".corrupt-*"));
    }

    /// <summary>
    /// key and pad are what the rescue must end up with: Backspace and X while they are free, None
    /// where another action holds them.
    /// </summary>
    [Theory]
    [InlineData("", KeyCode.Backspace, PadInput.X)]
    // Since the file was written the player gave Backspace to the boost and X to the hand brake: they keep them.
    [InlineData("\"Boost\": { \"key1\": \"Backspace\", \"key2\": \"None\", \"pad\": \"B\" }, \"HandBrake\": { \"key1\": \"Space\", \"key2\": \"None\", \"pad\": \"X\" }", KeyCode.None, PadInput.None)]
    public void AControlsFileFromBeforeTheRescueKeepsItsBindingsAndTheRescueTakesOnlyFreeDefaults(string stored, KeyCode key, PadInput pad)
    {
        string dir = NewDataDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Controls.FileName), "{ \"version\": 1, \"bindings\": { " + stored + " } }");
        using GameHost host = GameHost.ForTests(dataDir: dir);
        host.Runtime.MakeCurrent();
        Controls c = Controls.For(host.Runtime);
        Assert.Equal(key, c.Binding(ControlAction.Rescue).Key1);
        Assert.Equal(pad, c.Binding(ControlAction.Rescue).Pad);
        if (stored.Length > 0)
        {
            Assert.Equal(KeyCode.Backspace, c.Binding(ControlAction.Boost).Key1);
            Assert.Equal(PadInput.X, c.Binding(ControlAction.HandBrake).Pad);
        }
        // A file without a rescue entry is valid and is filled up from the defaults, so it must
        // not be moved aside like a damaged one.
        Assert.Empty(Directory.GetFiles(dir, Controls.FileName + ".corrupt-*"));
    }
}
