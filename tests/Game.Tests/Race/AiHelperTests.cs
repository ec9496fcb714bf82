using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;

namespace ThrottleCircuit.Game.Tests.Race;

public sealed class AiHelperTests : IDisposable
{
    private readonly ManagerFixture _f = new(2, waypoints: 8);
    private readonly Zel_AIHelper _helper;
    private readonly BikeAiControl _ai;
    private readonly BikeControl _bike;
    private static readonly Vector3 Origin = new(500f, 0f, 500f);

    public AiHelperTests()
    {
        var go = new GameObject("Helper Bike");
        go.transform.position = Origin;
        _bike = go.AddComponent<BikeControl>();
        _ai = go.AddComponent<BikeAiControl>();
        _helper = go.AddComponent<Zel_AIHelper>();
        _f.Host.Step();
        _helper.sceneManager = _f.M;
        _helper.opponentNumber = 1;
        _helper.forwardHitLength = 12f;
        _helper.sideHitLength = 3f;
        _helper.leftAngleDegree = -25f;
        _helper.rightAngleDegree = 25f;
        _helper.rotationSpeed = 20f;
        _helper.stuckReset = 100f;
        _helper.avoidTagName = "Opponent";
        _f.M.countUp = true;
        _f.Racer(1).nextWP = 1;
    }

    public void Dispose() => _f.Dispose();

    private void Box(string tag, float x, float z)
    {
        var go = new GameObject("Obstacle") { tag = tag };
        go.transform.position = Origin + new Vector3(x, 1f, z);
        go.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 1f);
    }

    private float Yaw => MathF.Atan2(_helper.transform.forward.X, _helper.transform.forward.Z) * 57.29578f;

    // What surrounds the bike (A = another racer, W = a wall; where: ahead, left side, right side), its speed,
    // whether it is racing → caution factor written, turn (−1 left, 0 none, 1 right), whether stuck time runs.
    [Theory]
    [InlineData("", 50f, true, 0.5f, 0, false)]
    [InlineData("W ahead", 50f, true, 0.35f, 0, false)]
    [InlineData("W ahead,W right", 0f, true, 0.35f, -1, true)]
    [InlineData("A ahead,W left", 50f, true, 1f, 1, false)]
    [InlineData("A ahead", 50f, true, 1f, -1, false)]
    [InlineData("A ahead,A left,A right", 50f, true, 0.3f, 0, false)]
    [InlineData("A ahead", 50f, false, 0.3f, 0, false)]
    [InlineData("W ahead,W right", 0f, false, 0.35f, 0, false)]
    public void RaySituations(string around, float speed, bool racing, float caution, int turn, bool stuck)
    {
        foreach (string part in around.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string tag = part[0] == 'A' ? "Opponent" : "Untagged";
            switch (part[2..])
            {
                case "ahead":
                    Box(tag, 0f, 7f);
                    break;
                case "left":
                    Box(tag, -2f, 0f);
                    break;
                case "right":
                    Box(tag, 2f, 0f);
                    break;
            }
        }
        _bike.speed = speed;
        _f.Racer(1).nextWP = racing ? 1 : 0;
        _helper.Step(0.1f);
        Assert.Equal(caution, _ai.m_CautiousSpeedFactor);
        Assert.Equal(turn, MathF.Abs(Yaw) < 1e-3f ? 0 : MathF.Sign(Yaw));
        Assert.Equal(stuck, _helper.stuckTimer > 0f);
    }

    // A row of helpers driven by the frame loop, which casts all their rays in one batch (enough of them to be
    // shared over the worker pool), each facing something different: every one ends the frame with the flags
    // its own casts give.
    [Fact]
    public void HelpersUpdatedTogetherSeeWhatTheirOwnRaysSee()
    {
        var row = new List<Zel_AIHelper>();
        for (int i = 0; i < 14; i++)
        {
            Vector3 at = Origin + new Vector3(40f + i * 12f, 0f, 0f);
            var go = new GameObject("Row Bike " + i);
            go.transform.position = at;
            go.AddComponent<BikeControl>().speed = 50f;
            go.AddComponent<BikeAiControl>();
            Zel_AIHelper h = go.AddComponent<Zel_AIHelper>();
            h.opponentNumber = 1;
            h.stuckReset = 100f;
            row.Add(h);
            string tag = i % 2 == 0 ? "Opponent" : "Untagged";
            if (i % 3 != 2)
            {
                Box(tag, 40f + i * 12f, 4f + i % 4);
            }
            if (i % 4 == 1)
            {
                Box(tag, 40f + i * 12f + 2f, 0f);
            }
        }
        _f.Host.Step();
        foreach (Zel_AIHelper h in row)
        {
            h.sceneManager = _f.M;
        }
        _f.Host.Step();
        static string Flags(Zel_AIHelper h) =>
            string.Concat(new[] { h.forwardHit, h.forwardOtherHit, h.leftHit, h.leftOtherHit, h.rightHit, h.rightOtherHit, h.leftSide, h.leftOtherSide, h.rightSide, h.rightOtherSide }.Select(f => f ? '1' : '0'));
        string[] batched = [.. row.Select(Flags)];
        foreach (Zel_AIHelper h in row)
        {
            h.Step(0f);
        }
        Assert.Equal(batched, row.Select(Flags).ToArray());
        Assert.Contains(batched, f => f[0] == '1');
        Assert.Contains(batched, f => f[1] == '1');
        Assert.Contains(batched, f => f == "0000000000");
    }

    // Nosed into a wall with both sides free, the two stuck turns used to cancel and the bike sat there until it
    // was put back; it turns the way its driver steers (left when straight) instead.
    [Theory]
    [InlineData(0.8f, 1)]
    [InlineData(-0.3f, -1)]
    [InlineData(0f, -1)]
    public void StuckWithBothSidesFreeTurnsTheWayTheDriverSteers(float steer, int turn)
    {
        Box("Untagged", 0f, 7f);
        _bike.speed = 0f;
        _bike.steer = steer;
        _helper.Step(0.1f);
        Assert.Equal(turn * 0.1f * 20f * 10f, Yaw, 2);
        Assert.True(_helper.stuckTimer > 0f);
    }

    // Shoved nose-first into the barrier off a full grid, a racer short of its first waypoint used to wait there
    // until it was put back: it keeps still through the start, then turns away once it has stood a second.
    [Fact]
    public void BeforeItsFirstWaypointAStandingRacerTurnsAwayOnlyAfterASecond()
    {
        Box("Untagged", 0f, 7f);
        Box("Untagged", 2f, 0f);
        _bike.speed = 0f;
        _bike.aiControl = true;
        _f.Racer(1).nextWP = 0;
        for (int i = 0; i < 10; i++)
        {
            _helper.Step(0.1f);
        }
        Assert.Equal(0f, Yaw, 3);
        _helper.Step(0.1f);
        _helper.Step(0.1f);
        Assert.True(Yaw < -10f, "did not turn away: " + Yaw);
    }

    [Fact]
    public void StuckTurnIsTenTimesFaster()
    {
        Box("Untagged", 0f, 7f);
        Box("Untagged", 2f, 0f);
        _bike.speed = 0f;
        _helper.Step(0.1f);
        Assert.Equal(-0.1f * 20f * 10f, Yaw, 2);
    }

    [Fact]
    public void AWaypointHitKeepsThePreviousFlags()
    {
        _helper.forwardHit = true;
        _helper.forwardOtherHit = true;
        Box(Zel_AIHelper.WaypointTag, 0f, 7f);
        _bike.speed = 50f;
        _f.Racer(1).nextWP = 0;
        _helper.Step(0.1f);
        Assert.True(_helper.forwardHit);
        Assert.True(_helper.forwardOtherHit);
    }

    [Fact]
    public void ZeroStuckResetRespawnsAtTheTargetEveryFrame()
    {
        _helper.stuckReset = 0f;
        var target = new GameObject("Target").transform;
        target.position = Origin + new Vector3(30f, 0f, 30f);
        _helper.progressTracker = _helper.gameObject.AddComponent<WaypointProgressTracker>();
        _helper.progressTracker.target = target;
        _helper.Step(0.1f);
        Assert.Equal(target.position.X, _helper.transform.position.X, 3);
        Assert.Equal(1, _helper.RespawnCount);
    }

    [Fact]
    public void AWaypointPassResetsTheTimerExceptForSlotZero()
    {
        _f.Racer(1).aIHelper!.timer = 5f;
        _f.Racer(0).aIHelper!.timer = 5f;
        _f.M.ChangeTarget(1, _f.Racer(1).nextWP + 1);
        _f.M.ChangeTarget(0, 1);
        Assert.Equal(0f, _f.Racer(1).aIHelper!.timer);
        Assert.Equal(5f, _f.Racer(0).aIHelper!.timer);
    }

    // Waypoints 1 .. 8 on a circle (radius 50 round the origin, 45 degrees apart, counter-clockwise from +x);
    // the racer has passed waypoint 2 and needs 3. Where its tracker's target sits (degrees round the circle)
    // → where the bike is put back (degrees).
    [Theory]
    [InlineData(100f, 100f)] // between the two: on the target
    [InlineData(150f, 130.4f)] // beyond the waypoint it needs: a few metres before that waypoint
    [InlineData(20f, 90f)] // behind the waypoint it passed (the tracker lost the bike): on that waypoint
    public void ARespawnStaysBetweenThePassedAndTheNeededWaypoint(float targetDegrees, float placedDegrees)
    {
        static Vector3 On(float degrees) => 50f * new Vector3(MathF.Cos(degrees * MathF.PI / 180f), 0f, MathF.Sin(degrees * MathF.PI / 180f));
        for (int i = 0; i < _f.M.Waypoints.Count; i++)
        {
            _f.M.Waypoints[i]!.position = On(45f * (i + 1));
        }
        WaypointCircuit circuit = _f.M.managerReference.waypointCircut!;
        circuit.AssignWaypoints();
        _f.Racer(1).nextWP = 2;
        _f.Racer(1).currentWaypoint = _f.M.Waypoints[2];
        WaypointProgressTracker tracker = _helper.gameObject.AddComponent<WaypointProgressTracker>();
        tracker.circuit = circuit;
        tracker.target = new GameObject("Target").transform;
        tracker.target.position = On(targetDegrees);
        _helper.progressTracker = tracker;
        _helper.transform.position = On(100f) + new Vector3(0f, 0f, 5f);

        _helper.Respawn();

        Vector3 p = _helper.transform.position;
        float placed = MathF.Atan2(p.Z, p.X) * 180f / MathF.PI;
        Assert.Equal(placedDegrees, placed, 0.5f);
    }

    // Another racer's bike somewhere ahead (sideways and along this rider's way, its speed, whether its rider is
    // down) while this one rides at 30 m/s: the pace he falls back to (a share of his own, 1 for none) and the
    // side he aims to pass it on (−1 left, 1 right, 0 none).
    [Theory]
    [InlineData(0.3f, 10f, 15f, false, 0.5f, -1)]
    [InlineData(-0.5f, 10f, 15f, false, 0.5f, 1)]
    [InlineData(0.2f, 20f, 25f, true, 0.15f, -1)]
    [InlineData(3f, 10f, 15f, false, 1f, 0)]
    [InlineData(0.3f, 10f, 30f, false, 1f, 0)]
    [InlineData(0.3f, 35f, 25f, false, 1f, 0)]
    [InlineData(0.3f, -6f, 15f, false, 1f, 0)]
    public void ARiderClosingOnABikeInHisLaneFallsBackToItsPaceAndAimsPastIt(float side, float along, float theirSpeed, bool down, float pace, int pass)
    {
        _bike.aiControl = true;
        _bike.speed = 30f * 2.7f;
        Rigidbody mine = _helper.gameObject.AddComponent<Rigidbody>();
        mine.useGravity = false;
        mine.velocity = new Vector3(0f, 0f, 30f);
        _ai.m_Rigidbody = mine;
        var other = new GameObject("Bike Ahead");
        other.transform.position = Origin + new Vector3(side, 0f, along);
        Rigidbody body = other.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.velocity = new Vector3(0f, 0f, theirSpeed);
        BikeControl theirs = other.AddComponent<BikeControl>();
        theirs.crash = down;
        BikeAiControl driver = other.AddComponent<BikeAiControl>();
        driver.enabled = false;
        _f.Racer(0).aIController = driver;
        _ai.m_AvoidOtherBikeTime = 0f;
        _ai.m_AvoidPathTime = 0f;

        _helper.Step(0.02f);

        float now = ThrottleCircuit.Engine.Timing.Time.time;
        bool eased = now < _ai.m_AvoidOtherBikeTime;
        Assert.Equal(pace, eased ? _ai.m_AvoidOtherBikeSlowdown : 1f, 2);
        Assert.Equal(pass, now < _ai.m_AvoidPathTime ? MathF.Sign(_ai.m_AvoidPathOffset) : 0);
    }

    // Standing with the throttle open and nothing in the rays (nosed into a barrier below their height): after a
    // second the rider walks the bike round toward where he is heading, and no further than that.
    [Fact]
    public void StandingWithTheThrottleOpenAndNothingSeenTurnsTowardTheTargetAfterASecond()
    {
        _bike.aiControl = true;
        _bike.speed = 0f;
        _bike.accel = 1f;
        var target = new GameObject("Target").transform;
        target.position = Origin + new Vector3(-10f * MathF.Sin(0.7f), 0f, 10f * MathF.Cos(0.7f));
        _ai.m_Target = target;
        for (int i = 0; i < 10; i++)
        {
            _helper.Step(0.1f);
        }
        Assert.Equal(0f, Yaw, 3);
        for (int i = 0; i < 20; i++)
        {
            _helper.Step(0.1f);
        }
        Assert.Equal(-0.7f * 57.29578f, Yaw, 1f);
        Assert.Equal(0, _helper.RespawnCount);
    }
}
