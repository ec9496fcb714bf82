using System.Numerics;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;

namespace ThrottleCircuit.Bike;

// The input stage: runs at the start of every physics step and turns the local player's controls into the
// four driving inputs. AI and network drivers write the inputs themselves.
public partial class BikeControl
{
    internal void InputStage(InputState input, float dt)
    {
        if (activeControl && controlMode == ControlMode.touch)
        {
            if (crash)
            {
                return;
            }
            if (!isAcceleration)
            {
                accel = accelFwd != 0f ? accelFwd : accelBack;
                steer = Mathf.MoveTowards(steer, steerAmount, 0.07f);
            }
            else
            {
                steer = 0f;
                accel = 0f;
                TiltToInputs(input.Acceleration, dt, out steer, out accel);
            }
        }
        else if (activeControl && controlMode == ControlMode.simple)
        {
            accel = 0f;
            shift = false;
            brake = false;
            if (crash)
            {
                steer = 0f;
            }
            else
            {
                steer = ShapeSteer(steer, input.GetAxis("Horizontal"), speed, dt);
                accel = input.GetAxis("Vertical");
                brake = input.GetButton("Jump");
                shift = input.Held(Data.Controls.Of(Data.ControlAction.Boost));
            }
        }
        else if (!activeControl && !aiControl)
        {
            accel = 0f;
            steer = 0f;
            shift = false;
            brake = false;
        }
    }

    /// <summary>Share of the bars a full input turns at or below <see cref="SteerFullUpTo"/> and from <see cref="SteerLeastFrom"/> on.</summary>
    internal const float SteerFullShare = 1f;
    internal const float SteerLeastShare = 0.6f;

    /// <summary>Speeds (game units) between which a full input's share of the bars falls.</summary>
    internal const float SteerFullUpTo = 40f;
    internal const float SteerLeastFrom = 180f;

    /// <summary>How fast the bars follow the input into a turn at rest and at speed, and back out of it (full lock per second).</summary>
    internal const float SteerRampInSlow = 5f;
    internal const float SteerRampInFast = 2.2f;
    internal const float SteerRampOut = 6f;

    /// <summary>
    /// Keyboard and stick steering shaped for a rider: a full input turns the bars less the faster the bike
    /// goes (full lock at speed is a lane change, not a spin into the barrier), the bars ease into a turn
    /// more slowly at speed and come back out of it quickly, so a key held or let go is never a jolt.
    /// </summary>
    internal static float ShapeSteer(float current, float input, float speed, float dt)
    {
        float fast = Mathf.Clamp01((speed - SteerFullUpTo) / (SteerLeastFrom - SteerFullUpTo));
        float target = Mathf.Clamp(input, -1f, 1f) * Mathf.Lerp(SteerFullShare, SteerLeastShare, fast);
        bool into = target != 0f && (current == 0f || MathF.Sign(target) == MathF.Sign(current)) && MathF.Abs(target) > MathF.Abs(current);
        float rate = into ? Mathf.Lerp(SteerRampInSlow, SteerRampInFast, fast) : SteerRampOut;
        return Mathf.MoveTowards(current, target, rate * dt);
    }

    /// <summary>Steering below which the rider counts as having let go of the bars.</summary>
    internal const float LetGoSteer = 0.02f;

    /// <summary>Time constant (seconds) in which the assist brings a let-go bike's yaw to what holds its heading.</summary>
    internal const float AssistYawTime = 0.25f;

    /// <summary>Yaw rate (per second) with which the assist turns a let-go bike back onto its heading, per radian off it.</summary>
    internal const float AssistHeadingGain = 2f;

    // Heading (radians about the vertical) the rider let go of the bars at; NaN while he steers.
    private float _heldHeading = float.NaN;

    /// <summary>
    /// The stability assist: a rider who lets go of the bars on the ground keeps the heading he let go at. The
    /// yaw left from a turn, a bump or a touch dies away within a fraction of a second and a small error is
    /// turned back out; the roll hold keeps the bike upright already.
    /// </summary>
    internal void StabilityAssist(float dt)
    {
        if (!stabilityAssist || !activeControl || crash || MathF.Abs(steer) > LetGoSteer || myRigidbody is not Rigidbody rb)
        {
            _heldHeading = float.NaN;
            return;
        }
        if (!wheels[0].collider!.isGrounded && !wheels[1].collider!.isGrounded)
        {
            return;
        }
        Vector3 f = transform.forward;
        float heading = MathF.Atan2(f.X, f.Z);
        if (float.IsNaN(_heldHeading))
        {
            _heldHeading = heading;
        }
        float off = heading - _heldHeading;
        off = off > MathF.PI ? off - 2f * MathF.PI : off < -MathF.PI ? off + 2f * MathF.PI : off;
        Vector3 w = rb.angularVelocity;
        // Yaw about world up, positive turning right (the left-handed frame's heading grows clockwise).
        float yaw = w.Y;
        float wanted = -off * AssistHeadingGain;
        float keep = MathF.Exp(-dt / AssistYawTime);
        rb.angularVelocity = new Vector3(w.X, wanted + (yaw - wanted) * keep, w.Z);
    }

    /// <summary>
    /// Tilt steering and throttle from the device's acceleration (in g). A device lying flat gives no steering
    /// and a throttle of about 1.3; tipped beyond half a g an axis is pulled further toward full.
    /// Values from a faulty sensor (not finite, or far outside what gravity can give) are clamped first so the
    /// inputs stay finite.
    /// </summary>
    internal static void TiltToInputs(Vector3 acceleration, float dt, out float steer, out float accel)
    {
        float x = Pull(Sane(acceleration.X), dt);
        float y = Pull(Sane(acceleration.Y) + 0.65f, dt);
        steer = 2f * x;
        accel = 2f * y;
    }

    private const float MaxTilt = 8f;

    private static float Sane(float v) => float.IsFinite(v) ? Mathf.Clamp(v, -MaxTilt, MaxTilt) : 0f;

    private static float Pull(float v, float dt)
    {
        if (v < -0.5f)
        {
            return Mathf.Lerp(v, -1f, dt / 6f);
        }
        if (v > 0.5f)
        {
            return Mathf.Lerp(v, 1f, dt / 6f);
        }
        return v;
    }
}
