/*
 * Tests the in-race menus and the bike camera. The menu tests start a ManagerFixture race, call
 * the manager method behind a button, and check the prefs, widgets, bike or scene it should
 * change. The camera tests need no race: CameraRig puts a camera rig under a plain rigidbody, and
 * the tests call Follow or Place directly or step the host. Prefs are set after the fixture is
 * built, because its constructor writes the difficulty and game mode itself.
 */
using System.Numerics;
using ThrottleCircuit.Data;
using ThrottleCircuit.Race;
using CameraType = ThrottleCircuit.Race.CameraType;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Game.Tests.Race;

public sealed class MenuAndCameraTests
{
    [Theory]
    [InlineData(0, "EASY", "OFF", "ON", false, true)]
    [InlineData(2, "HARDEST", "ON", "OFF", true, false)]
    public void OptionsWindowShowsTheStoredChoices(int level, string label, string accel, string audio, bool accelOn, bool audioOn)
    {
        using var f = new ManagerFixture(2);
        ZelManagerReference m = f.M.managerReference;
        var holder = new GameObject("Options Widgets");
        m.audioToggle = holder.AddComponent<Toggle>();
        m.configAccelerationToggle = new GameObject("Accel").AddComponent<Toggle>();
        m.aiLevelText = holder.AddComponent<Label>();
        m.aiLevelTextPrefix = "Opponents: ";
        m.qualityText = new GameObject("Q").AddComponent<Label>();
        m.qualityTextPrefix = "Graphics: ";
        GamePrefs.OpponentAILevel.Set(level);
        // Written as raw strings under the pref keys, so the test also pins the stored "ON" and
        // "OFF" format.
        GameRuntime.Current.Prefs.SetString(GamePrefs.IsAcceleration.Key, accel);
        GameRuntime.Current.Prefs.SetString(GamePrefs.Audio.Key, audio);
        GamePrefs.Quality.Set(1);
        // One method both opens and closes the window. This call pauses the race and fills the
        // widgets from the prefs stored above; the same call further down hides the window and
        // resumes.
        f.M.optionWindow();
        Assert.True(f.M.gamePaused);
        Assert.True(m.optionsWindow!.activeSelf);
        Assert.Equal("Opponents: " + label, m.aiLevelText.text);
        Assert.Equal(accelOn, m.configAccelerationToggle.isOn);
        Assert.Equal(audioOn, m.audioToggle.isOn);
        // The listener's flag is the inverse of the toggle: audio "OFF" means pause is true.
        Assert.Equal(!audioOn, AudioListener.pause);
        Assert.Equal("Graphics: " + QualitySettings.names[1], m.qualityText.text);
        f.M.optionWindow();
        Assert.False(f.M.gamePaused);
        Assert.False(m.optionsWindow.activeSelf);
    }

    /// <summary>
    /// The sign of presses picks the button and its size the number of presses. From 2, three
    /// increases stay at 2; from 0, three decreases stay at 0; from 1, one increase gives 2.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 2)]
    [InlineData(0, -3, 0)]
    [InlineData(1, 1, 2)]
    public void DifficultyButtonsStayInRange(int stored, int presses, int expected)
    {
        using var f = new ManagerFixture(2);
        GamePrefs.OpponentAILevel.Set(stored);
        for (int i = 0; i < Math.Abs(presses); i++)
        {
            if (presses > 0)
            {
                f.M.IncreaseAiLevel();
            }
            else
            {
                f.M.DecreaseAiLevel();
            }
        }
        Assert.Equal(expected, GamePrefs.OpponentAILevel.Get());
        // The buttons change only the stored pref. The manager keeps the level 0 that the fixture
        // started with, so the running race doesn't change difficulty.
        Assert.Equal(0, f.M.opponentAILevel);
    }

    [Fact]
    public void QualityButtonsStoreTheLevelInUse()
    {
        using var f = new ManagerFixture(2);
        // Starts at the lowest level, so the first press down must stay at 0 and still store it.
        // Two presses up then give 2, both in the pref and in the level in use.
        QualitySettings.SetQualityLevel(0);
        f.M.QualityDown();
        Assert.Equal(0, GamePrefs.Quality.Get());
        f.M.QualityUp();
        f.M.QualityUp();
        Assert.Equal(2, GamePrefs.Quality.Get());
        Assert.Equal(2, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void SwitchCameraCyclesEveryViewAndBack()
    {
        using var f = new ManagerFixture(2);
        Zel_BikeCamera cam = new GameObject(Zel_BikeCamera.RigName).AddComponent<Zel_BikeCamera>();
        var seen = new List<CameraType>();
        // Six switches go once round the cycle and end on wideCamera. A new view needs a longer
        // loop and another entry in the expected list.
        for (int i = 0; i < 6; i++)
        {
            f.M.SwitchCamera();
            seen.Add(cam.cameraType);
        }
        Assert.Equal(new[] { CameraType.bikeCamera, CameraType.HelmetCamera, CameraType.LeftSideCamera, CameraType.RightSideCamera, CameraType.FrontCamera, CameraType.wideCamera }, seen);
    }

    [Fact]
    public void AiControlHandsTheBikeOverAndBack()
    {
        using var f = new ManagerFixture(2);
        var bike = new GameObject("Bike").AddComponent<ThrottleCircuit.Bike.BikeControl>();
        f.M.playerController = bike;
        f.M.AiControlUpdate();
        Assert.True(bike.aiControl);
        Assert.False(bike.activeControl);
        Assert.True(f.Racer(0).aIController!.enabled);
        f.M.AiControlUpdate();
        Assert.False(bike.aiControl);
        Assert.True(bike.activeControl);
        Assert.False(f.Racer(0).aIController!.enabled);
    }

    [Fact]
    public void AccelerationToggleSwitchesToTouchAndTheAnalogControl()
    {
        using var f = new ManagerFixture(2);
        var bike = new GameObject("Bike").AddComponent<ThrottleCircuit.Bike.BikeControl>();
        f.M.playerController = bike;
        f.M.managerReference.analogControl = new GameObject("Analog");
        f.M.managerReference.configAccelerationToggle = new GameObject("T").AddComponent<Toggle>();
        // Sets the toggle without raising its change event, so the direct call below is what
        // applies the setting.
        f.M.managerReference.configAccelerationToggle.SetIsOnWithoutNotify(true);
        f.M.ConfigAcceleration();
        Assert.Equal((ThrottleCircuit.Bike.ControlMode.touch, true, false), (bike.controlMode, bike.isAcceleration, f.M.managerReference.analogControl.activeSelf));
        Assert.Equal("ON", GameRuntime.Current.Prefs.GetString(GamePrefs.IsAcceleration.Key));
    }

    // race locked in the record, unlock stored, coming soon → whether the next race opens
    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, true)]
    [InlineData(false, false, true, false)]
    public void NextRaceOpensOnlyWhenUnlockedAndAvailable(bool locked, bool bought, bool comingSoon, bool opens)
    {
        using var f = new ManagerFixture(2);
        // Changed after the race has started, which works because the button checks the record
        // when it is pressed.
        RaceData rd = f.M.raceData!;
        rd.raceLocked[1] = locked;
        rd.comingSoon[1] = comingSoon;
        if (bought)
        {
            // Despite the name, true here means the lock has been opened: the race then loads
            // although its record says locked. The key is the race's name, not its index.
            GamePrefs.RaceLock("NextRace").Set(true);
        }
        // The registered scene only creates a marker object, so finding the marker shows that the
        // scene was loaded.
        GameRuntime.Current.Scenes.Register("NextRace", _ => new GameObject("Next Race Marker"));
        f.M.LoadNextLevelButton();
        // The load takes effect on a host step, so the marker can't be looked for straight after
        // the button call.
        f.Host.Step();
        Assert.Equal(opens, GameObject.Find("Next Race Marker") is not null);
        // A refused press must leave the stored race number at 0 as well as load nothing.
        Assert.Equal(opens ? 1 : 0, GamePrefs.RaceNumber.Get());
        if (opens)
        {
            int[] prizes = Zel_Scene_Manager.Prizes(rd, 1);
            Assert.Equal(prizes, new[] { 1, 2, 3 }.Select(p => GamePrefs.RaceReward(p).Get()));
        }
    }

    [Fact]
    public void OnTheLastRaceThereIsNoNext()
    {
        // Both races are open, so the count alone decides: after index 0 comes race 1, while index
        // 1 is the last of two.
        var rd = new RaceData { numberOfRaces = 2, raceNames = ["A", "B"], raceLocked = [false, false], comingSoon = [false, false] };
        Assert.True(Zel_Scene_Manager.NextRaceAvailable(rd, 0));
        Assert.False(Zel_Scene_Manager.NextRaceAvailable(rd, 1));
    }

    /// <summary>
    /// The caller must make the host's runtime current first. The camera fields are set before the
    /// single step, so the component's first frame already sees them. The rig starts as a child of
    /// the bike, which the helmet test depends on.
    /// </summary>
    private static (Zel_BikeCamera Cam, Transform Bike, Rigidbody Body) CameraRig(GameHost host)
    {
        var bike = new GameObject("Bike");
        Rigidbody body = bike.AddComponent<Rigidbody>();
        var rig = new GameObject(Zel_BikeCamera.RigName);
        rig.transform.SetParent(bike.transform, false);
        Zel_BikeCamera cam = rig.AddComponent<Zel_BikeCamera>();
        cam.wideCamera = new GameObject("Wide").AddComponent<Camera>();
        cam.wideCamera.transform.SetParent(rig.transform, false);
        cam.helmetCamera = new GameObject("Helmet").AddComponent<Camera>();
        cam.DefaultFOV = 58f;
        cam.zoomRatio = 12f;
        host.Step();
        return (cam, bike.transform, body);
    }

    [Fact]
    public void WideViewHasTheDefaultFieldOfViewAtRest()
    {
        using var host = GameHost.ForTests();
        host.Runtime.MakeCurrent();
        (Zel_BikeCamera cam, _, _) = CameraRig(host);
        // The body is at rest, so zoomRatio must add nothing and the view must be exactly 58
        // degrees.
        cam.Follow(0.02f, 0f);
        Assert.Equal(58f, cam.wideCamera!.fieldOfView);
    }

    /// <summary>
    /// The chase turns by 180 degrees only when the bike rolls back fast enough and reverse is
    /// held. At -3 with no input, at -0.3 with reverse, or at 5 forward with reverse, the heading
    /// stays 0.
    /// </summary>
    [Theory]
    [InlineData(-3f, -1f, 180f)]
    [InlineData(-3f, 0f, 0f)]
    [InlineData(-0.3f, -1f, 0f)]
    [InlineData(5f, -1f, 0f)]
    public void RollingBackWithReverseHeldTurnsTheChaseAround(float vz, float vertical, float heading)
    {
        using var host = GameHost.ForTests();
        host.Runtime.MakeCurrent();
        (Zel_BikeCamera cam, Transform bike, Rigidbody body) = CameraRig(host);
        body.isKinematic = false;
        body.velocity = new Vector3(0f, 0f, vz);
        // Checks that the velocity was taken. Otherwise the cases that expect heading 0 could pass
        // with a bike that never moved.
        Assert.Equal(vz, body.velocity.Z, 3);
        cam.Follow(0.02f, vertical);
        Assert.Equal(heading, cam.rotationVector.Y, 2);
        _ = bike;
    }

    [Fact]
    public void HelmetViewRidesWithTheBikeAndChaseViewsRelease()
    {
        using var host = GameHost.ForTests();
        host.Runtime.MakeCurrent();
        (Zel_BikeCamera cam, Transform bike, _) = CameraRig(host);
        cam.cameraType = CameraType.HelmetCamera;
        host.Step();
        Assert.Same(bike, cam.transform.parent);
        Vector3 before = cam.transform.position;
        // In the helmet view the camera moves only as the bike's child, so Place must leave its
        // position alone.
        cam.Place(0.1f, 0f);
        Assert.Equal(before, cam.transform.position);
        cam.cameraType = CameraType.wideCamera;
        // The view change is applied on a step: the rig leaves its parent, the helmet camera goes
        // off and the wide one comes on.
        host.Step();
        Assert.Null(cam.transform.parent);
        Assert.False(cam.helmetCamera!.gameObject.activeSelf);
        Assert.True(cam.wideCamera!.gameObject.activeSelf);
    }
}
