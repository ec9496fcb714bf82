using System.Numerics;
using Model;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Net;

/// <summary>
/// Brings a remote bike to life between the poses the snapshot buffer draws: wheels turn with the speed the bike
/// is drawn moving at, the bars and the lean follow the turn it is drawn taking (or the owner's touch steering,
/// when the owner sent one), the brake light shows braking, and the rider tucks, leans and stands as the owner's
/// would. The owner's bike controller and rider script are off here (no local input, physics or crash probe), so
/// this does, from what is received, the drawing they do for a local bike. A crashed owner's rider is off the
/// bike: here the rider is hidden until the owner is back on.
/// </summary>
public sealed class RemoteBikeMotion : MonoBehaviour
{
    /// <summary>
    /// Turn rate, degrees a second, that a ridden bike reaches at full lock once it is going (it settles near
    /// 30-40 at racing speeds, whatever the bike): the drawn turn over this is the steering it is shown with.
    /// </summary>
    public const float FullLockYawRate = 35f;

    /// <summary>Speed loss (game units per second) above which the brake light shows.</summary>
    public const float BrakingDeceleration = 8f;

    /// <summary>A move longer than this in one frame is a respawn or a correction: no speed or turn is read from it.</summary>
    public const float JumpMetres = 5f;

    private static readonly int SpeedId = Animator.StringToHash("speed");
    private static readonly int RightId = Animator.StringToHash("right");
    private static readonly int GroundedId = Animator.StringToHash("grounded");

    public BikeControl? bike;
    public BikeAnimation? rider;

    /// <summary>The owner's latest state (inputs and status).</summary>
    public NetPlayerData state = new();

    private Vector3 _lastPosition;
    private float _lastHeading;
    private bool _hasLast;
    private float _speedRate;

    /// <summary>The speed the bike is drawn moving at, game units (metres per second × 2.7).</summary>
    public float DrawnSpeed { get; private set; }

    /// <summary>Steering, -1 (full left) .. 1 (full right), as drawn.</summary>
    public float Steer { get; private set; }

    /// <summary>Whether the brake light shows.</summary>
    public bool Braking { get; private set; }

    protected override void LateUpdate() => Step(Time.deltaTime);

    internal void Step(float dt)
    {
        BikeControl? b = bike;
        if (b is null || dt <= 0f)
        {
            return;
        }
        Vector3 position = transform.position;
        Vector3 forward = transform.forward;
        float heading = MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
        float yawRate = 0f;
        if (_hasLast && Vector3.Distance(position, _lastPosition) < JumpMetres)
        {
            float speed = Vector3.Distance(position, _lastPosition) / dt * 2.7f;
            float previous = DrawnSpeed;
            DrawnSpeed = Mathf.Lerp(DrawnSpeed, speed, Mathf.Clamp01(dt * 10f));
            _speedRate = Mathf.Lerp(_speedRate, (DrawnSpeed - previous) / dt, Mathf.Clamp01(dt * 5f));
            yawRate = Mathf.DeltaAngle(_lastHeading, heading) / dt;
        }
        _lastPosition = position;
        _lastHeading = heading;
        _hasLast = true;

        float maxSteer = MathF.Max(b.bikeSetting.maxSteerAngle, 1f);
        float target;
        if (MathF.Abs(state.steerAmount) > 0.01f)
        {
            target = Mathf.Clamp(state.steerAmount, -1f, 1f);
        }
        else
        {
            // Keyboard, pad and AI steering is not sent: read it off the turn the bike is drawn taking.
            target = Mathf.Clamp(yawRate / FullLockYawRate, -1f, 1f) * Mathf.Clamp01(DrawnSpeed / 20f);
        }
        Steer = Mathf.MoveTowards(Steer, target, dt * 6f);
        b.steer = Steer;
        b.speed = DrawnSpeed;

        // As the controller draws a local bike: bars, then the lean into the turn (none while fallen).
        b.steer2 = Mathf.LerpAngle(b.steer2, -(Steer * maxSteer), dt * 10f);
        b.MotorRotation = Mathf.LerpAngle(b.MotorRotation, b.steer2 * b.bikeSetting.maxTurn * Mathf.Clamp(DrawnSpeed / 100f, 0f, 1f), dt * 5f);
        if (b.bikeSetting.bikeSteer is { } fork && b.wheels.Length > 0)
        {
            fork.localRotation = b.SteerRotation * Quat.Euler(0f, Steer * b.wheels[0].maxSteer, 0f);
        }
        if (b.bikeSetting.MainBody is { } body)
        {
            body.localRotation = state.crash ? Quaternion.Identity : Quat.Euler(0f, 0f, b.MotorRotation);
        }

        float sign = state.Backward && state.currentGear < 1 ? -1f : 1f;
        foreach (WheelComponent w in b.wheels)
        {
            float radius = w.collider is { radius: > 0.05f } c ? c.radius : 0.33f;
            w.rotation = Mathf.Repeat(w.rotation + sign * dt * (DrawnSpeed / 2.7f) / radius * Mathf.Rad2Deg, 360f);
            if (w.wheel is not null)
            {
                w.wheel.localRotation = Quat.Euler(w.rotation, 0f, 0f);
            }
        }

        Braking = state.brake || state.accelBack > 0f || DrawnSpeed < 1f || _speedRate < -BrakingDeceleration;
        foreach (Light light in b.bikeLights.brakeLights)
        {
            if (light is not null)
            {
                light.intensity = Mathf.Lerp(light.intensity, Braking ? 8f : 0f, 0.1f);
            }
        }

        if (rider is not null)
        {
            if (rider.gameObject.activeSelf == state.crash)
            {
                rider.gameObject.SetActive(!state.crash);
            }
            if (rider.animator is { enabled: true } animator)
            {
                animator.SetFloat(SpeedId, sign * DrawnSpeed);
                animator.SetFloat(RightId, DrawnSpeed > BikeAnimation.CrashSpeed ? Steer : Steer * DrawnSpeed / BikeAnimation.CrashSpeed);
                animator.SetBool(GroundedId, state.grounded);
            }
        }
    }
}
