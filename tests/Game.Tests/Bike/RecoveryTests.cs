using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Game.Tests.Race;
using ThrottleCircuit.Race;
using ThrottleCircuit.Scenes;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Game.Tests.Bike;

/// <summary>A bike that crashed, was rescued or left the world comes back on the course, facing forward, at rest.</summary>
public sealed class RecoveryTests
{
    private static (RaceRig Rig, Zel_Scene_Manager M, BikeControl Bike) Race()
    {
        var rig = new RaceRig(0.02f);
        RaceData rd = rig.Data.raceData;
        Zel_Scene_Manager m = rig.Start(Array.IndexOf(rd.raceNames, "Harbourside"), 1, 3);
        Assert.True(rig.Host.StepUntil(() => m.countUp, 2000));
        return (rig, m, m.playerController!);
    }

    // On the course means on the racing line at the last waypoint passed (the start line before the first),
    // facing the way the race runs, with the drive reset.
    private static void AssertBackOnCourse(Zel_Scene_Manager m, BikeControl bike)
    {
        ZelRacerInfo me = m.racerInfo[m.localSpawnPosition];
        int n = m.Waypoints.Count;
        Transform passed = m.Waypoints[me.nextWP > 0 || me.lap > 1 ? (me.nextWP - 1 + n) % n : n - 1]!;
        Vector3 flat = bike.transform.position - passed.position;
        flat.Y = 0f;
        Assert.True(flat.Length() < 1f, "put back " + flat.Length() + " m from the waypoint");
        Vector3 way = passed.forward;
        way.Y = 0f;
        Assert.True(Vector3.Dot(Vector3.Normalize(way), bike.transform.forward) > 0.98f, "not facing the way the race runs");
        Assert.False(bike.crash);
        Assert.Equal(1, bike.currentGear);
        Assert.True(bike.motorRPM <= bike.bikeSetting.idleRPM + 1f, "engine at " + bike.motorRPM);
        Assert.True(bike.myRigidbody!.velocity.Length() < 0.5f);
        Assert.NotNull(GameObject.Find("Recovery Fade"));
    }

    [Fact]
    public void AfterACrashTheBikeIsBackOnTheCourseFacingForwardAndRidesOn()
    {
        (RaceRig rig, Zel_Scene_Manager m, BikeControl bike) = Race();
        using (rig)
        {
            // Bars straight from the grid, which sits on the bend before the start line: into the barrier.
            rig.Host.Frame.Held.Add(KeyCode.UpArrow);
            Assert.True(rig.Host.StepUntil(() => bike.crash, 1000), "never crashed");
            rig.Host.Frame.Held.Clear();
            Assert.True(rig.Host.StepUntil(() => !bike.crash, 400), "the rider never got up");
            AssertBackOnCourse(m, bike);
            Assert.Equal(1, bike.GetComponent<BikeRecovery>()!.Recoveries);

            // Throttle held, the bike rides off up the road instead of into the same barrier again.
            Vector3 from = bike.transform.position, ahead = bike.transform.forward;
            rig.Host.Frame.Held.Add(KeyCode.UpArrow);
            rig.Host.RunSeconds(1.5f);
            Assert.False(bike.crash, "fell again at " + bike.transform.position);
            Assert.True(Vector3.Dot(bike.transform.position - from, ahead) > 5f, "did not ride on");
        }
    }

    [Theory]
    [InlineData(KeyCode.None, KeyCode.Backspace, PadInput.None, true)]
    [InlineData(KeyCode.None, KeyCode.None, PadInput.X, true)]
    // Y switches the camera; it must not also throw the bike back.
    [InlineData(KeyCode.None, KeyCode.None, PadInput.Y, false)]
    [InlineData(KeyCode.R, KeyCode.R, PadInput.None, true)]
    [InlineData(KeyCode.R, KeyCode.Backspace, PadInput.None, false)]
    public void TheRescueControlAsBoundPutsTheBikeBackAtTheLastWaypointPassed(KeyCode reboundTo, KeyCode key, PadInput pad, bool rescues)
    {
        (RaceRig rig, Zel_Scene_Manager m, BikeControl bike) = Race();
        using (rig)
        {
            if (reboundTo != KeyCode.None)
            {
                Assert.True(Controls.Current.TryBindKey(ControlAction.Rescue, 1, reboundTo, out _));
            }
            ZelRacerInfo me = m.racerInfo[m.localSpawnPosition];
            // Ridden round by its driver to a few waypoints in, then left sideways on the verge at speed.
            me.aIController!.enabled = true;
            bike.activeControl = false;
            bike.aiControl = true;
            Assert.True(rig.Host.StepUntil(() => me.nextWP >= 3, 3000));
            bike.aiControl = false;
            bike.activeControl = true;
            me.aIController.enabled = false;
            bike.transform.Rotate(Vector3.UnitY, 90f, Space.World);
            BikeRecovery recovery = bike.GetComponent<BikeRecovery>()!;
            int before = recovery.Recoveries;
            if (key != KeyCode.None)
            {
                rig.Host.Frame.Held.Add(key);
            }
            if (pad != PadInput.None)
            {
                rig.Host.Frame.Gamepad = new GamepadState { connected = true, buttons = (ushort)(1 << (pad - PadInput.A)) };
            }
            rig.Host.Step();
            rig.Host.Frame.Held.Clear();
            rig.Host.Frame.Gamepad = new GamepadState { connected = true };
            Assert.Equal(rescues ? 1 : 0, recovery.Recoveries - before);
            if (rescues)
            {
                AssertBackOnCourse(m, bike);
                Assert.Equal(3, me.nextWP);
            }
        }
    }

    [Theory]
    [InlineData(700f, 2f, 0f)]    // beyond the edge wall
    [InlineData(0f, -40f, 300f)]   // fallen through the ground
    public void FreeRideBringsABikeThatLeftTheWorldBackToTheRoadWithinThreeSeconds(float x, float y, float z)
    {
        using GameHost host = GameHost.ForTests(GameSetup.CreateScenes(), frameTime: 0.02f);
        Assert.True(host.LoadScene(FreeRideScene.SceneName));
        host.Step(5);
        GameObject bike = GameObject.Find(SaveSystem.BikeName)!;
        BikeControl c = bike.GetComponent<BikeControl>()!;
        c.myRigidbody!.position = new Vector3(x, y, z);
        bike.transform.position = new Vector3(x, y, z);
        c.myRigidbody.velocity = new Vector3(0f, -5f, 30f);
        float seconds = float.NaN;
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            if (OnRoad(bike.transform.position))
            {
                seconds = i * 0.02f;
                break;
            }
        }
        Assert.False(float.IsNaN(seconds), "not back on the road within 3 s");
        host.Step(50);
        Assert.True(OnRoad(bike.transform.position) && c.grounded, "did not stay on the road");
    }

    [Fact]
    public void FreeRideHasBanksAndWallsAtItsEdges()
    {
        using GameHost host = GameHost.ForTests(GameSetup.CreateScenes(), frameTime: 0.02f);
        Assert.True(host.LoadScene(FreeRideScene.SceneName));
        host.Step(2);
        // Heading straight for the horizon from the middle of the world, a rider meets the bank, then the wall.
        Assert.True(Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out RaycastHit hit, 1000f));
        Assert.InRange(hit.distance, FreeRideScene.GroundSize / 2f - 60f, FreeRideScene.GroundSize / 2f);
        Assert.True(Physics.Raycast(new Vector3(0f, 18f, 0f), -Vector3.UnitZ, out hit, 1000f));
        Assert.InRange(hit.distance, FreeRideScene.GroundSize / 2f - 60f, FreeRideScene.GroundSize / 2f + 10f);
    }

    // The loop: two straights at x = ±80 from z = -150 to 150 joined by half circles, 12 m wide.
    private static bool OnRoad(Vector3 p)
    {
        float dz = MathF.Max(0f, MathF.Abs(p.Z) - 150f);
        float r = dz > 0f ? MathF.Sqrt(p.X * p.X + dz * dz) : MathF.Abs(p.X);
        return MathF.Abs(r - 80f) < 6f && p.Y > -0.5f && p.Y < 2f;
    }
}
