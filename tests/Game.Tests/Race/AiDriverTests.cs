/*
 * Checks how BikeAiControl turns a target, the bike's speed and a caution rule into throttle,
 * steer, shift and brake. xUnit builds a new instance of the class for each case, so the
 * constructor gives every test its own host, bike and target, and Dispose releases the host. Tests
 * place the target and set the bike's speed, then call DesiredSpeed, Drive, setAiLevel or Touch
 * directly with the time as an argument, without stepping frames.
 */
using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Game.Tests.Race;

public sealed class AiDriverTests : IDisposable
{
    private readonly GameHost _host = GameHost.ForTests();
    private readonly BikeAiControl _ai;
    private readonly BikeControl _bike;
    private readonly Transform _target;

    public AiDriverTests()
    {
        // The GameObjects below are created without naming a host, so this one's runtime has to be
        // current first.
        _host.Runtime.MakeCurrent();
        var go = new GameObject("AI Bike");
        _bike = go.AddComponent<BikeControl>();
        // The Drive tests lean on this limit: 221 further down is exactly one unit above it.
        _bike.bikeSetting.LimitForwardSpeed = 220f;
        _ai = go.AddComponent<BikeAiControl>();
        _target = new GameObject("Target").transform;
        _ai.SetTarget(_target);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The speed rises in a straight line from 5% of the limit at distance 0 to all of it at 100,
    /// so 50 gives (11 + 220) / 2 = 115.5.
    /// </summary>
    [Theory]
    [InlineData(BrakeCondition.TargetDistance, 50f, 220f * (1f + 0.05f) / 2f)]
    [InlineData(BrakeCondition.TargetDistance, 100f, 220f)]
    [InlineData(BrakeCondition.TargetDistance, 0f, 220f * 0.05f)]
    [InlineData(BrakeCondition.NeverBrake, 0f, 220f)]
    public void CautionByDistance(BrakeCondition rule, float distance, float expected)
    {
        _ai.m_BrakeCondition = rule;
        _target.position = new Vector3(0f, 0f, distance);
        Assert.Equal(expected, _ai.DesiredSpeed(220f, Vector3.UnitZ, 0f), 3);
    }

    [Fact]
    public void CautionByHeadingDifference()
    {
        _ai.m_BrakeCondition = BrakeCondition.TargetDirectionDifference;
        // 25 degrees gives half caution, midway between 220 and 11, which is 115.5.
        _target.rotation = Quat.Euler(0f, 25f, 0f);
        Assert.Equal(Mathf.Lerp(220f, 11f, 0.5f), _ai.DesiredSpeed(220f, Vector3.UnitZ, 0f), 2);
    }

    [Fact]
    public void FullThrottleFromRestIsScaledByTheWander()
    {
        _ai.m_BrakeCondition = BrakeCondition.NeverBrake;
        _target.position = new Vector3(0f, 0f, 30f);
        for (float t = 0f; t < 200f; t += 3.7f)
        {
            // Put back to rest on each pass, so only the time, and with it the wander, differs
            // between samples.
            _bike.speed = 0f;
            _ai.Drive(t);
            Assert.InRange(_bike.accel, 0.9f - 1e-4f, 1f + 1e-4f);
            Assert.True(_bike.shift);
            Assert.False(_bike.brake);
        }
    }

    [Fact]
    public void AnExcessOfOneUnitBrakesFully()
    {
        _ai.m_BrakeCondition = BrakeCondition.NeverBrake;
        _target.position = new Vector3(0f, 0f, 30f);
        _bike.speed = 221f;
        _ai.Drive(1f);
        Assert.InRange(_bike.accel, -1f, -0.9f + 1e-4f);
    }

    [Theory]
    [InlineData(0.01f, 1f)]
    [InlineData(-0.01f, -1f)]
    public void ATargetBehindGivesFullLock(float sideways, float steer)
    {
        // The heading error is almost 180 degrees, so error times sensitivity is far past 1 and
        // clamps; the tiny sideways offset only decides the sign.
        _target.position = new Vector3(sideways, 0f, -20f);
        _bike.speed = 10f;
        _ai.Drive(0f);
        Assert.Equal(steer, _bike.steer);
    }

    [Fact]
    public void SteeringFollowsTheHeadingErrorAndFlipsWhenRollingBack()
    {
        _target.position = new Vector3(10f, 0f, 10f);
        _bike.speed = 20f;
        _ai.Drive(0f);
        // 45 * 0.05 = 2.25 clamps to 1, which hides the proportion; the lower sensitivity below
        // keeps the result at 0.45, inside the range.
        Assert.Equal(Math.Clamp(45f * 0.05f, -1f, 1f), _bike.steer, 3);
        _ai.m_SteerSensitivity = 0.01f;
        _ai.Drive(0f);
        Assert.Equal(0.45f, _bike.steer, 3);
        _bike.speed = -2f;
        _ai.Drive(0f);
        Assert.Equal(-0.45f, _bike.steer, 3);
    }

    [Theory]
    [InlineData(0, BrakeCondition.NeverBrake)]
    [InlineData(1, BrakeCondition.TargetDistance)]
    [InlineData(2, BrakeCondition.TargetDirectionDifference)]
    [InlineData(5, BrakeCondition.TargetDirectionDifference)]
    [InlineData(-1, BrakeCondition.TargetDirectionDifference)]
    public void AiLevelPicksTheRule(int level, BrakeCondition expected)
    {
        // Starting from level 2 means the rows for 0 and 1 pass only if the second call changes
        // the rule.
        _ai.setAiLevel(2);
        _ai.setAiLevel(level);
        Assert.Equal(expected, _ai.m_BrakeCondition);
    }

    [Theory]
    [InlineData(5f, 0.5f)]
    [InlineData(-5f, 1f)]
    public void ContactSlowsOnlyForABikeAhead(float otherZ, float slowdown)
    {
        var other = new GameObject("Other");
        other.transform.position = new Vector3(0f, 0f, otherZ);
        Rigidbody body = other.AddComponent<Rigidbody>();
        other.AddComponent<BikeAiControl>().enabled = false;
        _ai.Touch(body, 10f);
        Assert.Equal(11f, _ai.m_AvoidOtherBikeTime);
        Assert.Equal(slowdown, _ai.m_AvoidOtherBikeSlowdown);

        // This body has no BikeAiControl beside it, so the touch at 20 must leave the avoid time
        // at 11, one second after the first contact.
        var wall = new GameObject("Wall").AddComponent<Rigidbody>();
        _ai.Touch(wall, 20f);
        Assert.Equal(11f, _ai.m_AvoidOtherBikeTime);
    }

    [Fact]
    public void WithoutATargetTheBikeCoasts()
    {
        _ai.m_Driving = false;
        // Throttle and shift start switched on, so the zeros below must have been written by
        // Drive.
        _bike.accel = 1f;
        _bike.shift = true;
        _ai.Drive(0f);
        Assert.Equal((0f, 0f, false, false), (_bike.accel, _bike.steer, _bike.shift, _bike.brake));
    }
}
