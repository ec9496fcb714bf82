namespace ThrottleCircuit.Bike;

/// <summary>What the engine sound needs to know about the bike in one physics step.</summary>
public readonly record struct EngineInputs(
    float GroundRpm,
    float WheelRpm,
    int Gear,
    float Ratio,
    bool Neutral,
    float Throttle,
    bool Crashed,
    bool Boost,
    bool Braking = false);

/// <summary>
/// The revolutions a rider hears. In gear with the clutch home they are the road speed's wheel revolutions
/// times the gear ratio, so they rise through each gear and drop at each up-shift by the ratio step; a rear
/// wheel spinning faster than the road (slip) flares them by part of the difference, up to a share of the
/// road's revolutions, so wheelspin is heard as revs running away without pinning every launch on the
/// limiter or blurring the drop at a shift. Below the speed where the gear can pull, the clutch slips:
/// the engine holds an idle-plus-throttle launch speed, and with the throttle closed it idles. Out of gear
/// (neutral, a crash) or braking hard (the rider pulls the clutch, so a locked wheel or a quick run of
/// down-shifts never drags the revolutions onto the limiter) it revs freely on the throttle and falls back
/// to idle. Only at the redline does the
/// limiter cut in, a flutter of about 15 cuts a second for as long as the revolutions press on it.
/// An up-shift is heard as a rider makes it: the throttle shut and the clutch out for a moment, so the
/// revolutions drop with the ratio and go on falling below what the new gear's road speed asks, until the
/// clutch bites again and pulls them back up to it.
/// Load is the throttle as the engine feels it: cut for a moment at each shift and at each limiter cut.
/// Pure and stepped with the physics time, so tests can drive it as tables.
/// </summary>
public sealed class EngineRevModel
{
    /// <summary>Where the limiter cuts.</summary>
    public const float Redline = 5500f;

    /// <summary>How far a limiter cut drops the revolutions.</summary>
    public const float LimiterDrop = 300f;

    /// <summary>Revolutions the slipping clutch holds at full throttle from a standstill.</summary>
    public const float LaunchRpm = 1900f;

    /// <summary>Share of the wheelspin (wheel over road, in engine revolutions) that the revolutions show.</summary>
    public const float SlipShare = 0.35f;

    /// <summary>The most wheelspin can add, as a share of the road's revolutions (so a shift still drops them by the ratio step).</summary>
    public const float MaxSlipFlare = 0.3f;

    /// <summary>Ignition cut at a gear change, seconds; at an up-shift the clutch is out as long.</summary>
    public const float ShiftCutSeconds = 0.09f;

    private const float EngagedSeconds = 0.045f;

    // After an up-shift's clutch-out, the clutch slips as it bites: the revolutions climb back to the road's
    // over a moment rather than snapping to it.
    private const float BiteSeconds = 0.15f;
    private const float BiteTimeConstant = 0.08f;
    private const float FreeRiseRpmPerSecond = 9000f;
    private const float FreeFallRpmPerSecond = 4200f;
    private const float LimiterPeriod = 1f / 15f;

    private int _lastGear = int.MinValue;
    private bool _lastNeutral;
    private float _lastRatio;
    private float _shiftCut;
    private float _clutchOut;
    private float _bite;
    private float _limiterClock;

    public EngineRevModel(float idleRpm = 700f)
    {
        IdleRpm = idleRpm;
        Rpm = idleRpm;
    }

    public float IdleRpm { get; }

    /// <summary>Revolutions per minute now.</summary>
    public float Rpm { get; private set; }

    /// <summary>0 (closed, coasting) .. 1 (full throttle, pulling).</summary>
    public float Load { get; private set; }

    /// <summary>The revolutions press on the redline this step.</summary>
    public bool OnLimiter { get; private set; }

    /// <summary>The clutch slips or is out: the revolutions do not follow the wheel this step.</summary>
    public bool Free { get; private set; }

    /// <summary>Seconds left of the ignition cut of the last gear change (0 when none).</summary>
    public float ShiftCut => _shiftCut;

    /// <summary>The revolutions road speed and wheelspin ask for in gear (before clutch, idle and limiter).</summary>
    public static float GearRpm(float groundRpm, float wheelRpm, float ratio)
    {
        float ground = MathF.Abs(groundRpm);
        float slip = MathF.Max(0f, MathF.Abs(wheelRpm) - ground);
        float r = MathF.Abs(ratio);
        return r * (ground + MathF.Min(slip * SlipShare, ground * MaxSlipFlare));
    }

    /// <summary>Puts the engine back at idle, as after a respawn.</summary>
    public void Reset()
    {
        Rpm = IdleRpm;
        Load = 0f;
        _shiftCut = 0f;
        _clutchOut = 0f;
        _bite = 0f;
        _limiterClock = 0f;
        OnLimiter = false;
    }

    public void Step(in EngineInputs x, float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }
        float throttle = float.IsFinite(x.Throttle) ? Math.Clamp(x.Throttle, 0f, 1f) : 0f;
        if (_lastGear != int.MinValue && (x.Gear != _lastGear || x.Neutral != _lastNeutral))
        {
            _shiftCut = ShiftCutSeconds;
            // From one forward gear to another the wheel turns on as before, so the engine meets the new ratio at
            // once: the drop (or the blip of a down-shift) is heard as a step, not smeared. An up-shift then has
            // the clutch out for the ignition cut, and the revolutions go on falling until it bites.
            bool forward = !x.Neutral && !_lastNeutral && x.Gear >= 1 && _lastGear >= 1 && !x.Crashed && !x.Braking;
            if (forward && MathF.Abs(_lastRatio) > 0f && float.IsFinite(x.Ratio))
            {
                float step = MathF.Abs(x.Ratio / _lastRatio);
                Rpm = Math.Clamp(Rpm * step, IdleRpm, Redline);
                _clutchOut = step < 1f ? ShiftCutSeconds : 0f;
            }
            else
            {
                _clutchOut = 0f;
            }
        }
        _lastGear = x.Gear;
        _lastNeutral = x.Neutral;
        _lastRatio = x.Ratio;

        float target;
        bool free = x.Neutral || x.Crashed || x.Braking;
        if (free)
        {
            _clutchOut = 0f;
            _bite = 0f;
        }
        if (_clutchOut > 0f)
        {
            // Up-shifting: the throttle is shut and nothing drives the engine until the clutch bites again.
            free = true;
            target = IdleRpm;
            _clutchOut -= dt;
            if (_clutchOut <= 0f)
            {
                _clutchOut = 0f;
                _bite = BiteSeconds;
            }
        }
        else if (free)
        {
            target = IdleRpm + (throttle * (Redline * 0.97f - IdleRpm));
        }
        else
        {
            float wheel = float.IsFinite(x.WheelRpm) ? x.WheelRpm : 0f;
            float ground = float.IsFinite(x.GroundRpm) ? x.GroundRpm : 0f;
            float gearRpm = GearRpm(ground, wheel, x.Ratio);
            // The clutch slips until the gear can carry the launch revolutions; closed, it lets the engine idle.
            float clutch = IdleRpm + (throttle * (LaunchRpm - IdleRpm));
            if (gearRpm < clutch)
            {
                free = true;
                target = clutch;
            }
            else
            {
                target = gearRpm;
            }
        }
        Free = free;

        float rpm = Rpm;
        if (free)
        {
            float rate = target > rpm ? FreeRiseRpmPerSecond : FreeFallRpmPerSecond;
            rpm = MoveTowards(rpm, target, rate * dt);
        }
        else
        {
            float tau = _bite > 0f ? BiteTimeConstant : EngagedSeconds;
            _bite = MathF.Max(0f, _bite - dt);
            rpm += (target - rpm) * (1f - MathF.Exp(-dt / tau));
        }

        OnLimiter = target >= Redline;
        bool cut = false;
        if (OnLimiter)
        {
            _limiterClock += dt;
            // A saw-tooth at the redline: held at the cut, dropped by the cut once a period.
            float phase = _limiterClock % LimiterPeriod / LimiterPeriod;
            cut = phase < 0.4f;
            rpm = cut ? Redline - (LimiterDrop * (1f - (phase / 0.4f))) : Redline;
        }
        else
        {
            _limiterClock = 0f;
        }
        Rpm = Math.Clamp(float.IsFinite(rpm) ? rpm : IdleRpm, IdleRpm * 0.5f, Redline);

        _shiftCut = MathF.Max(0f, _shiftCut - dt);
        float wantLoad = _shiftCut > 0f || cut ? 0f : throttle;
        if (x.Boost && !cut && _shiftCut <= 0f)
        {
            wantLoad = 1f;
        }
        float k = wantLoad > Load ? 1f - MathF.Exp(-dt / 0.05f) : 1f - MathF.Exp(-dt / 0.11f);
        Load += (wantLoad - Load) * k;
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);
}
