using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Bike;

// Gearbox and engine model. Each step of the physics routine that belongs to the gearbox is a method here,
// called in the routine's order from the physics step; the level time is passed in so the rules can be
// exercised without a running scene clock.
public partial class BikeControl
{
    public void ShiftUp() => ShiftUp(Time.timeSinceLevelLoad);

    public void ShiftDown() => ShiftDown(Time.timeSinceLevelLoad);

    internal void ShiftUp(float now)
    {
        if (now < shiftDelay)
        {
            return;
        }
        if (currentGear >= bikeSetting.gears.Count - 1)
        {
            return;
        }
        PlayFromStart(bikeSounds.switchGear);
        if (!bikeSetting.automaticGear && currentGear == 0)
        {
            if (!NeutralGear)
            {
                NeutralGear = true;
            }
            else
            {
                currentGear = 1;
                NeutralGear = false;
            }
        }
        else
        {
            currentGear++;
        }
        shiftDelay = now + 1f;
        shiftTime = 1f;
    }

    internal void ShiftDown(float now)
    {
        if (now < shiftDelay)
        {
            return;
        }
        if (currentGear < 1 && !NeutralGear)
        {
            return;
        }
        // An automatic box has nothing below reverse; a neutral left over from a manual template must not
        // push the gear index below the ratio table.
        if (bikeSetting.automaticGear && currentGear < 1)
        {
            return;
        }
        PlayFromStart(bikeSounds.switchGear);
        if (!bikeSetting.automaticGear)
        {
            if (currentGear == 0)
            {
                NeutralGear = false;
            }
            else if (currentGear == 1)
            {
                if (!NeutralGear)
                {
                    currentGear = 0;
                    NeutralGear = true;
                }
            }
            else
            {
                currentGear--;
            }
        }
        else
        {
            currentGear--;
        }
        shiftDelay = now + 0.1f;
        shiftTime = 2f;
    }

    /// <summary>Automatic selection on the throttle as the input stage delivered it (before reverse handling).</summary>
    internal void AutomaticGear(float now)
    {
        if (!bikeSetting.automaticGear)
        {
            return;
        }
        if (currentGear == 1 && accel < 0f)
        {
            if (speed < 1f)
            {
                ShiftDown(now);
            }
        }
        else if (currentGear == 0 && accel > 0f)
        {
            if (speed < 5f)
            {
                ShiftUp(now);
            }
        }
        else if (motorRPM > bikeSetting.shiftUpRPM && accel > 0f && speed > 10f && !brake)
        {
            ShiftUp(now);
        }
        else if (motorRPM < bikeSetting.shiftDownRPM && currentGear >= 2)
        {
            ShiftDown(now);
        }
    }

    /// <summary>In reverse the back control drives and the forward control brakes: the throttle sign flips.</summary>
    internal void ReverseHandling()
    {
        if (speed < 1f)
        {
            Backward = true;
        }
        if (currentGear == 0 && Backward)
        {
            if (speed < -10f * GearRatio(0))
            {
                accel = -accel;
            }
        }
        else
        {
            Backward = false;
        }
    }

    /// <summary>Throttle-derived ceiling on the driven wheel's revolutions, low-passed.</summary>
    internal void UpdateWantedRpm() => wantedRPM = 0.1f * (5500f * accel) + 0.9f * wantedRPM;

    /// <summary>What one driven wheel adds to the engine revolution sum this step.</summary>
    internal float RevolutionContribution(float wheelRpm)
    {
        if (NeutralGear)
        {
            return 2f * bikeSetting.idleRPM * accel;
        }
        if (brake && currentGear <= 1)
        {
            return accel * bikeSetting.idleRPM;
        }
        return wheelRpm;
    }

    /// <summary>Revolution feedback with the limiter, then the drive torque value T of this step.</summary>
    internal float UpdateEngine(float revolutionSum, int drivenCount)
    {
        if (drivenCount >= 2)
        {
            revolutionSum /= drivenCount;
        }
        float ratio = GearRatio(currentGear);
        motorRPM = 0.95f * motorRPM + 0.05f * MathF.Abs(revolutionSum * ratio);
        if (motorRPM > 5500f)
        {
            motorRPM = 5200f;
        }
        if (!float.IsFinite(motorRPM))
        {
            motorRPM = 0f;
        }
        int band = EfficiencyBand(motorRPM, efficiencyTableStep, efficiencyTable.Count);
        float efficiency = efficiencyTable.Count == 0 ? 0f : efficiencyTable[band];
        return curTorque * ratio * efficiency;
    }

    /// <summary>Revolution band of the efficiency table, clamped to the table.</summary>
    internal static int EfficiencyBand(float rpm, float step, int tableLength)
    {
        if (tableLength <= 0 || !(step > 0f))
        {
            return 0;
        }
        float b = rpm / step;
        if (!(b >= 0f))
        {
            return 0;
        }
        return b >= tableLength ? tableLength - 1 : (int)b;
    }

    /// <summary>
    /// The pitch value and shift timer of the revolutions, kept for whatever reads them. What the engine
    /// sounds like is <see cref="BikeAudio"/>'s: it follows the wheel, the gear and the throttle rather than
    /// this low-passed value, which sits on its limiter and lags every shift.
    /// </summary>
    internal void UpdateEngineSound()
    {
        BikeSetting s = bikeSetting;
        float range = s.shiftUpRPM - s.idleRPM;
        float p = (motorRPM - s.idleRPM) / range + 1.2f;
        Pitch = float.IsFinite(p) ? Mathf.Clamp(p, 1f, 10f) : 1f;
        shiftTime = Mathf.MoveTowards(shiftTime, 0f, 0.1f);
        if (Pitch == 1f || currentGear == 0)
        {
            return;
        }
        PitchDelay = Pitch;
    }

    private float GearRatio(int gear)
    {
        List<float> gears = bikeSetting.gears;
        if (gears.Count == 0)
        {
            return 0f;
        }
        return gears[Math.Clamp(gear, 0, gears.Count - 1)];
    }

    private static void PlayFromStart(AudioSource? source)
    {
        if (source is not null && IsAlive(source))
        {
            source.Stop();
            source.Play();
        }
    }

    /// <summary>
    /// The drive as a bike put back on the course at rest has it: first gear (neutral on a manual gearbox),
    /// the engine at idle, no wheelie, the bars straight, no slide and a fresh gear-change clock.
    /// </summary>
    public void ResetDrive()
    {
        currentGear = 1;
        NeutralGear = !bikeSetting.automaticGear;
        Backward = false;
        motorRPM = bikeSetting.idleRPM;
        wantedRPM = 0f;
        shiftDelay = 0f;
        Wheelie = 0f;
        steer = 0f;
        steer2 = 0f;
        MotorRotation = 0f;
        slip = 1f;
        shifting = false;
        foreach (WheelComponent w in wheels)
        {
            if (w.collider is WheelCollider col)
            {
                col.motorTorque = 0f;
                col.brakeTorque = 0f;
                col.steerAngle = 0f;
            }
        }
    }
}
