using System.Numerics;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Bike;

/// <summary>How the AI decides that it must slow down.</summary>
public enum BrakeCondition
{
    NeverBrake = 0,
    TargetDirectionDifference = 1,
    TargetDistance = 2,
}

/// <summary>
/// Drives a bike toward a moving target point (the look-ahead point of its waypoint tracker): a desired
/// speed from the top speed and a caution rule, a throttle from the speed error with a slow random wander,
/// and steering toward the target, written into the bike's four driving inputs every physics step.
/// Speeds are in the bike's speed unit (velocity × 2.7); angles in degrees.
/// </summary>
public sealed class BikeAiControl : MonoBehaviour
{
    public float m_CautiousSpeedFactor = 0.05f;
    public float m_CautiousMaxAngle = 50f;
    public float m_CautiousMaxDistance = 100f;
    public float m_CautiousAngularVelocityFactor = 30f;
    public float m_SteerSensitivity = 0.05f;
    public float m_AccelSensitivity = 0.04f;
    public float m_BrakeSensitivity = 1f;
    public float m_AccelWanderAmount = 0.1f;
    public float m_AccelWanderSpeed = 0.1f;
    public BrakeCondition m_BrakeCondition = BrakeCondition.TargetDistance;
    public bool m_Driving;
    public Transform? m_Target;
    public bool m_StopWhenTargetReached;
    public float m_ReachTargetThreshold = 2f;
    public float m_RandomPerlin;
    public BikeControl? m_BikeController;
    public float m_AvoidOtherBikeTime;
    public float m_AvoidOtherBikeSlowdown;
    /// <summary>Metres aside (positive right) the driver aims off his target until <see cref="m_AvoidPathTime"/>, to pass a bike ahead.</summary>
    public float m_AvoidPathOffset;
    public float m_AvoidPathTime;
    public Rigidbody? m_Rigidbody;

    /// <summary>
    /// Sideways grip (m/s²) the driver trusts in a bend; above 0 it slows in time for the bends ahead of its
    /// tracker on the circuit, braking at <see cref="m_CornerBrake"/>. 0 leaves the caution rules alone.
    /// </summary>
    public float m_CornerGrip;

    /// <summary>The bikes' speed unit per metre per second.</summary>
    private const float SpeedUnit = 2.7f;
    public float m_CornerBrake = 9f;

    /// <summary>Metres of circuit ahead the bend rule looks at.</summary>
    public float m_CornerReach = 160f;

    private Race.WaypointProgressTracker? _tracker;

    protected override void Awake()
    {
        m_BikeController = GetComponent<BikeControl>();
        m_RandomPerlin = GameRandom.value;
        m_Rigidbody = GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        if (m_Target is null && GetComponent<Race.WaypointProgressTracker>()?.target is Transform t)
        {
            SetTarget(t);
        }
    }

    public void SetTarget(Transform target)
    {
        m_Target = target;
        m_Driving = true;
    }

    /// <summary>0 never brakes, 1 slows by distance to the target, 2 by the target's heading; other values change nothing.</summary>
    public void setAiLevel(int aiLevel)
    {
        switch (aiLevel)
        {
            case 0:
                m_BrakeCondition = BrakeCondition.NeverBrake;
                break;
            case 1:
                m_BrakeCondition = BrakeCondition.TargetDistance;
                break;
            case 2:
                m_BrakeCondition = BrakeCondition.TargetDirectionDifference;
                break;
        }
    }

    protected override void FixedUpdate() => Drive(Time.time);

    /// <summary>One physics step of driving at running time 'now' (seconds).</summary>
    internal void Drive(float now)
    {
        BikeControl? c = m_BikeController;
        if (c is null)
        {
            return;
        }
        // A rider on the ground does not ride: spinning the rear wheel of a bike on its side only keeps it
        // crashing. The driver coasts until the rider is back on.
        if (m_Target is null || !m_Driving || c.crash)
        {
            c.steer = 0f;
            c.accel = 0f;
            c.shift = false;
            c.brake = false;
            return;
        }
        Decide(now, out float steer, out float accel);
        c.steer = steer;
        c.accel = accel;
        c.shift = true;
        c.brake = false;
        if (m_StopWhenTargetReached && transform.InverseTransformPoint(m_Target.position).Length() < m_ReachTargetThreshold)
        {
            m_Driving = false;
        }
    }

    /// <summary>
    /// What the driver would do this step at running time 'now': steering toward the target and the throttle
    /// (negative brakes) for its desired speed. Writes nothing; a driver with no target coasts straight.
    /// </summary>
    internal void Decide(float now, out float steer, out float accel)
    {
        BikeControl? c = m_BikeController;
        if (c is null || m_Target is null)
        {
            steer = 0f;
            accel = 0f;
            return;
        }
        float limit = c.bikeSetting.LimitForwardSpeed;
        Vector3 velocity = m_Rigidbody?.velocity ?? Vector3.Zero;
        Vector3 angular = m_Rigidbody?.angularVelocity ?? Vector3.Zero;
        Vector3 fwd = transform.forward;
        if (velocity.Length() > limit * 0.1f)
        {
            fwd = velocity;
        }

        float desired = DesiredSpeed(limit, fwd, angular.Length());
        if (m_CornerGrip > 0f && (_tracker ??= GetComponent<Race.WaypointProgressTracker>()) is { circuit: Race.WaypointCircuit circuit } tracker)
        {
            desired = MathF.Min(desired, circuit.SafeSpeed(tracker.progressDistance, m_CornerGrip, m_CornerBrake, m_CornerReach) * SpeedUnit);
        }
        if (now < m_AvoidOtherBikeTime)
        {
            desired *= m_AvoidOtherBikeSlowdown;
        }
        float k = desired < c.speed ? m_BrakeSensitivity : m_AccelSensitivity;
        accel = Mathf.Clamp((desired - c.speed) * k, -1f, 1f);
        accel *= (1f - m_AccelWanderAmount) + Mathf.PerlinNoise(now * m_AccelWanderSpeed, m_RandomPerlin) * m_AccelWanderAmount;

        Vector3 aim = m_Target.position;
        if (now < m_AvoidPathTime && m_AvoidPathOffset != 0f)
        {
            aim += transform.right * m_AvoidPathOffset;
        }
        Vector3 local = transform.InverseTransformPoint(aim);
        float error = MathF.Atan2(local.X, local.Z) * 57.29578f;
        steer = Mathf.Clamp(error * m_SteerSensitivity, -1f, 1f) * Mathf.Sign(c.speed);
    }

    /// <summary>The speed aimed at under the current caution rule, for heading f and angular speed w (rad/s).</summary>
    internal float DesiredSpeed(float limit, Vector3 f, float w)
    {
        if (m_Target is null)
        {
            return limit;
        }
        switch (m_BrakeCondition)
        {
            case BrakeCondition.TargetDistance:
            {
                float d = Vector3.Distance(m_Target.position, transform.position);
                float byDistance = Mathf.InverseLerp(m_CautiousMaxDistance, 0f, d);
                float bySpin = Mathf.InverseLerp(0f, m_CautiousMaxAngle, w * m_CautiousAngularVelocityFactor);
                return Mathf.Lerp(limit, limit * m_CautiousSpeedFactor, MathF.Max(bySpin, byDistance));
            }
            case BrakeCondition.TargetDirectionDifference:
            {
                float a = Vec3.Angle(m_Target.forward, f);
                float s = w * m_CautiousAngularVelocityFactor;
                return Mathf.Lerp(limit, limit * m_CautiousSpeedFactor, Mathf.InverseLerp(0f, m_CautiousMaxAngle, MathF.Max(s, a)));
            }
            default:
                return limit;
        }
    }

    protected override void OnCollisionStay(Collision collision) => Touch(collision.rigidbody, Time.time);

    /// <summary>Contact with another body: slows for a second when it is a bike ahead.</summary>
    internal void Touch(Rigidbody? other, float now)
    {
        if (other is null || other.GetComponent<BikeAiControl>() is null)
        {
            return;
        }
        m_AvoidOtherBikeTime = now + 1f;
        Vector3 toOther = other.transform.position - transform.position;
        m_AvoidOtherBikeSlowdown = Vec3.Angle(transform.forward, toOther) < 90f ? 0.5f : 1f;
    }
}
