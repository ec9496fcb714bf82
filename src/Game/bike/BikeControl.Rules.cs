using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Bike;

// The per-wheel rules of the physics step, kept free of the wheel collider so each can be checked on its own.
// The step in BikeControl.Physics.cs applies their results to the colliders in the routine's order.
public partial class BikeControl
{
    /// <summary>Brake torque of a wheel resting on the throttle: enough to roll the bike to a stop.</summary>
    internal const float RestBrakeTorque = 3000f;

    /// <summary>Brake torque once the top speed of the gear direction is reached.</summary>
    internal const float TopSpeedBrakeTorque = 2000f;

    // Slip divides the rear grip. It starts at 0 and is eased toward 1; a floor keeps a tiny slip from
    // turning into an infinite friction stiffness.
    private const float MinSlipDivisor = 0.001f;

    /// <summary>
    /// Brakes and slip for one wheel. Returns the brake torque to put on the wheel, or null to leave it as it
    /// is (hand brake with the throttle open leaves the front wheel alone). Freezes the drawn wheel while braking.
    /// </summary>
    internal float? BrakeAndSlip(bool rear, ref float wheelRotation)
    {
        if (!brake && accel >= 0f)
        {
            slip = Mathf.Lerp(slip, 1f, 0.02f);
            w_rotate = wheelRotation;
            return accel == 0f ? RestBrakeTorque : 0f;
        }
        if (accel < 0f || rear)
        {
            if (brake && accel > 0f)
            {
                slip = Mathf.Lerp(slip, bikeSetting.slipBrake, accel * 0.01f);
            }
            else if (speed > 1f)
            {
                slip = Mathf.Lerp(slip, 1f, 0.002f);
            }
            else
            {
                slip = Mathf.Lerp(slip, 1f, 0.02f);
            }
            wantedRPM = 0f;
            wheelRotation = w_rotate;
            return bikeSetting.brakePower;
        }
        return null;
    }

    /// <summary>Friction stiffness of the rear tyre: slip above 1 makes it slide.</summary>
    internal float RearStiffness() => bikeSetting.stiffness / MathF.Max(slip, MinSlipDivisor);

    /// <summary>
    /// Boost, run once per wheel and step: with two wheels a full reserve lasts 5 s, recharges at 10 per
    /// second and is offered again above 20.
    /// </summary>
    internal void Boost(float dt)
    {
        ParticleSystem? p1 = bikeParticles.shiftParticle1;
        ParticleSystem? p2 = bikeParticles.shiftParticle2;
        AudioSource? nitro = bikeSounds.nitro;
        if (shift && currentGear >= 2 && speed > 50f && shifmotor)
        {
            shifting = true;
            if (powerShift == 0f)
            {
                shifmotor = false;
            }
            powerShift = Mathf.MoveTowards(powerShift, 0f, dt * 10f);
            if (nitro is not null)
            {
                nitro.volume = Mathf.Lerp(nitro.volume, 1f, dt * 10f);
                if (!nitro.isPlaying)
                {
                    nitro.Play();
                }
            }
            curTorque = powerShift > 0f ? bikeSetting.shiftPower : bikeSetting.bikePower;
            float rate = powerShift > 0f ? 50f : 0f;
            EaseEmission(p1, rate, dt * 10f);
            EaseEmission(p2, rate, dt * 10f);
        }
        else
        {
            shifting = false;
            if (powerShift > 20f)
            {
                shifmotor = true;
            }
            if (nitro is not null)
            {
                nitro.volume = Mathf.MoveTowards(nitro.volume, 0f, dt * 2f);
                if (nitro.volume == 0f && nitro.isPlaying)
                {
                    nitro.Stop();
                }
            }
            powerShift = Mathf.MoveTowards(powerShift, 100f, dt * 5f);
            curTorque = bikeSetting.bikePower;
            EaseEmission(p1, 0f, dt * 10f);
            EaseEmission(p2, 0f, dt * 10f);
        }
    }

    /// <summary>
    /// Motor torque of a driven wheel for this step, building toward 10 × T while the throttle is open.
    /// Sets brakeTorque when the top speed of the gear direction is reached.
    /// </summary>
    internal float DriveTorque(float wheelRpm, float previousMotorTorque, float torqueValue, out float? brakeTorque)
    {
        brakeTorque = null;
        if (MathF.Abs(wheelRpm) > MathF.Abs(wantedRPM))
        {
            return 0f;
        }
        if (brake || accel == 0f || NeutralGear)
        {
            return 0f;
        }
        if ((speed < bikeSetting.LimitForwardSpeed && currentGear > 0) || (speed < bikeSetting.LimitBackwardSpeed && currentGear == 0))
        {
            return torqueValue + 0.9f * previousMotorTorque;
        }
        brakeTorque = TopSpeedBrakeTorque;
        return 0f;
    }

    /// <summary>Steering lock: full up to a speed equal to maxSteerAngle, then shrinking in proportion to speed.</summary>
    internal float SteerAngle(float maxSteer)
    {
        float lockAngle = bikeSetting.maxSteerAngle;
        float divisor = lockAngle >= 1f ? Mathf.Clamp(speed / lockAngle, 1f, lockAngle) : 1f;
        return steer * maxSteer / divisor;
    }

    private static void EaseEmission(ParticleSystem? p, float target, float t)
    {
        if (p is not null)
        {
            p.emissionRate = Mathf.Lerp(p.emissionRate, target, t);
        }
    }
}
