/*
 * Plays the free ride scene in a headless host, driven by simulated keyboard and gamepad input.
 * Open loads the scene for each test, and the tests then set host.Frame, step the host and look
 * objects up by name. Held keys and pad state stay in force over the following steps until they
 * are cleared or replaced, so each test releases them itself.
 */
using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Scenes;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Game.Tests.Bike;

public class FreeRideTests
{
    private static GameHost Open()
    {
        GameHost host = GameHost.ForTests(GameSetup.CreateScenes(), frameTime: 0.02f);
        Assert.True(host.LoadScene(FreeRideScene.SceneName));
        // A few steps let the bike come down onto its wheels; the first test expects it grounded
        // straight after this.
        host.Step(5);
        return host;
    }

    [Fact]
    public void TheWorldHasTwoRoadSurfacesRampsWallsAndThePlayersBike()
    {
        using GameHost host = Open();
        Assert.NotNull(GameObject.Find("Road"));
        Assert.Equal("street", GameObject.Find("Road")!.tag);
        Assert.Equal("dirt", GameObject.Find("DirtRoad")!.tag);
        Assert.NotNull(GameObject.Find("Ramp1"));
        Assert.NotNull(GameObject.Find("WallNorth"));
        BikeControl bike = GameObject.Find(SaveSystem.BikeName)!.GetComponent<BikeControl>()!;
        Assert.True(bike.activeControl);
        Assert.True(bike.grounded);
        Assert.NotNull(GameObject.Find("SaveButton"));
        Assert.NotNull(GameObject.Find("LoadButton"));
    }

    [Fact]
    public void TheKeyboardRidesTheBikeAndSaveLoadRestoresItsPose()
    {
        using GameHost host = Open();
        GameObject bike = GameObject.Find(SaveSystem.BikeName)!;
        BikeControl c = bike.GetComponent<BikeControl>()!;
        SaveSystem save = GameObject.Find("Save System")!.GetComponent<SaveSystem>()!;

        host.Frame.Held.Add(KeyCode.UpArrow);
        host.RunSeconds(3f);
        Assert.True(c.speed > 40f, $"speed {c.speed}");
        host.Frame.Held.Clear();
        host.Frame.Held.Add(KeyCode.DownArrow);
        // Braking gets at most 400 steps, 8 s at this frame time. The key is released once the
        // bike is nearly still, and 20 idle steps let it settle before its position is recorded.
        host.StepUntil(() => c.speed < 1f, 400);
        host.Frame.Held.Clear();
        host.Step(20);

        Vector3 saved = bike.transform.position;
        // An arbitrary marker value. It is set to 0 again before loading, so reading 123
        // afterwards can only come from the save.
        c.setWheelRotation(123f);
        save.SaveData();
        host.Frame.Held.Add(KeyCode.UpArrow);
        host.RunSeconds(2f);
        host.Frame.Held.Clear();
        // Without this distance check, a load that did nothing could still pass the position check
        // below.
        Assert.True(Vector3.Distance(saved, bike.transform.position) > 5f);
        c.setWheelRotation(0f);
        save.LoadData();
        // Checked without stepping the host, so LoadData must move the bike at once.
        Assert.True(Vector3.Distance(saved, bike.transform.position) < 0.01f);
        Assert.Equal(123f, c.getWheelRotation());
    }

    [Fact]
    public void RidingWithThePadNeverPressesTheHudButtons()
    {
        using GameHost host = Open();
        SaveSystem save = GameObject.Find("Save System")!.GetComponent<SaveSystem>()!;
        Vector3 start = GameObject.Find(SaveSystem.BikeName)!.transform.position;
        // Saving at the start makes a stray press of the Load button visible: it would put the
        // bike back here, and the distance check at the end would fail.
        save.SaveData();
        // Steer hard both ways on the stick while braking on A, as a rider does; the HUD's buttons keep no focus.
        foreach (float x in new[] { -1f, 1f, -1f })
        {
            host.Frame.Gamepad = new GamepadState { connected = true, leftStick = new Vector2(x, 0f), rightTrigger = 1f };
            host.Step(30);
            // Pad buttons count from 1, so the bit is shifted by one less. The copy keeps the
            // stick and trigger held while A goes down, which is the mix that could move focus and
            // press a button.
            host.Frame.Gamepad = host.Frame.Gamepad with { buttons = 1 << ((int)PadInput.A - 1) };
            host.Step(2);
        }
        host.Frame.Gamepad = new GamepadState { connected = true };
        host.Step();
        Assert.Null(host.Runtime.Ui.Focused);
        Assert.True(Vector3.Distance(start, GameObject.Find(SaveSystem.BikeName)!.transform.position) > 1f, "a Load put the bike back");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PauseLeavesForTheGarage(bool gamepad)
    {
        using GameHost host = Open();
        MenuInput.Press(host, gamepad, PadInput.Start, KeyCode.Escape);
        // The scene change is not expected at once; a few steps let it finish.
        host.Step(3);
        Assert.Equal("Garage", host.Runtime.ActiveScene.name);
    }
}
