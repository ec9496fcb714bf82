using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Bike;

/// <summary>
/// How a bike sounds: the three engine loops driven from <see cref="EngineRevModel"/> (pitch from the
/// revolutions, the on-load and off-load layers cross-faded by the load, louder and harder on the
/// throttle), a tyre squeal whose level follows the slip of the wheels, and a crash sound scaled by the
/// speed of the impact. The player's own bike plays on the engine bus, centred and close; every other bike
/// plays the same sounds on the other-bikes bus, quieter, placed and panned in 3D.
/// </summary>
public sealed class BikeAudio : Behaviour
{
    /// <summary>Revolutions at which the running loops play at their recorded pitch.</summary>
    public const float RunLoopRpm = 1900f;

    /// <summary>Revolutions at which the idle loop plays at its recorded pitch (it fires at 8/15 of the running loops' rate).</summary>
    public const float IdleLoopRpm = RunLoopRpm * 8f / 15f;

    /// <summary>The player's bike (engine bus, close and centred) rather than another racer's.</summary>
    public bool own;

    public AudioSource? skid;

    private BikeControl? _bike;
    private BikeAnimation? _rider;
    private EngineRevModel _model = new();
    private bool _busApplied;
    private bool _appliedOwn;
    private bool _wasCrashed;
    private float _skidLevel;
    private float _recentSpeed;

    public EngineRevModel Model => _model;

    protected override void Awake()
    {
        _bike = GetComponent<BikeControl>();
        _rider = GetComponentInChildren<BikeAnimation>();
        _model = new EngineRevModel(_bike is null ? 700f : _bike.bikeSetting.idleRPM);
    }

    protected override void Start()
    {
        // In a race the manager knows which bike the player rides; elsewhere the template's word holds.
        Zel_Scene_Manager? manager = FindObjectOfType<Zel_Scene_Manager>();
        if (manager?.playerController is { } player && _bike is not null)
        {
            own = ReferenceEquals(player, _bike);
        }
        ApplyBuses();
    }

    private void ApplyBuses()
    {
        if (_bike is null)
        {
            return;
        }
        _busApplied = true;
        _appliedOwn = own;
        BikeSounds s = _bike.bikeSounds;
        AudioBus engineBus = own ? AudioBus.Engine : AudioBus.OtherBikes;
        AudioBus fxBus = own ? AudioBus.Effects : AudioBus.OtherBikes;
        foreach (AudioSource? a in (ReadOnlySpan<AudioSource?>)[s.IdleEngine, s.LowEngine, s.HighEngine, s.nitro, s.switchGear])
        {
            Place(a, engineBus);
        }
        foreach (AudioSource? a in (ReadOnlySpan<AudioSource?>)[s.lowCrash, skid, _rider?.crashSound])
        {
            Place(a, fxBus);
        }
    }

    private void Place(AudioSource? a, AudioBus bus)
    {
        if (a is null)
        {
            return;
        }
        a.bus = bus;
        if (own)
        {
            // The camera rides a few metres behind: the player's own bike is heard close, not across the distance.
            a.spatialBlend = 0.15f;
            a.minDistance = 8f;
        }
        else
        {
            a.spatialBlend = 1f;
            a.minDistance = 6f;
            a.maxDistance = 300f;
        }
    }

    protected override void FixedUpdate()
    {
        BikeControl? b = _bike;
        if (b is null)
        {
            return;
        }
        if (!_busApplied || _appliedOwn != own)
        {
            ApplyBuses();
        }
        float dt = Time.fixedDeltaTime;
        var inputs = new EngineInputs(
            GroundRpm: GroundRpm(b.myRigidbody is { } rb ? rb.velocity.Length() : 0f, b.bikeWheels.setting.Radius),
            WheelRpm: b.DrivenWheelRpm(),
            Gear: b.currentGear,
            Ratio: b.bikeSetting.gears.Count == 0 ? 0f : b.bikeSetting.gears[Math.Clamp(b.currentGear, 0, b.bikeSetting.gears.Count - 1)],
            Neutral: b.NeutralGear,
            Throttle: DriveThrottle(b),
            Crashed: b.crash,
            Boost: b.shifting,
            Braking: b.brake || (b.accel < 0f && b.currentGear >= 1 && !b.NeutralGear));
        if (_wasCrashed && !b.crash)
        {
            _model.Reset();
        }
        _wasCrashed = b.crash;
        _model.Step(inputs, dt);
        ApplyEngine(b.bikeSounds, _model);
        UpdateSkid(b, dt);
        // The impact has already slowed the bike by the time the rider is thrown: the crash is as loud as the
        // speed of the moment before.
        _recentSpeed = MathF.Max(b.speed, _recentSpeed - (dt * 200f));
        if (_rider?.crashSound is { isPlaying: false } crash)
        {
            crash.volume = CrashVolume(_recentSpeed);
        }
    }

    /// <summary>Revolutions per minute a wheel of this radius rolls at this road speed (metres per second, either direction).</summary>
    public static float GroundRpm(float metresPerSecond, float radius) =>
        radius > 0f && float.IsFinite(metresPerSecond) ? MathF.Abs(metresPerSecond) / (2f * MathF.PI * radius) * 60f : 0f;

    /// <summary>The throttle as it drives the bike: forward throttle in a forward gear, the back control in reverse.</summary>
    internal static float DriveThrottle(BikeControl b)
    {
        if (b.brake)
        {
            return 0f;
        }
        float a = b.accel;
        if (b.currentGear == 0 && !b.NeutralGear)
        {
            return MathF.Abs(a);
        }
        return MathF.Max(0f, a);
    }

    /// <summary>Layer volumes and pitches for the three engine loops: (idle, low, high, run pitch, idle pitch).</summary>
    public static (float Idle, float Low, float High, float RunPitch, float IdlePitch) Mix(float rpm, float load, float idleRpm)
    {
        float span = MathF.Max(1f, 1700f - idleRpm);
        float idleW = Math.Clamp(1f - ((rpm - idleRpm) / span), 0f, 1f);
        float run = 1f - idleW;
        float rev = Math.Clamp((rpm - idleRpm) / (EngineRevModel.Redline - idleRpm), 0f, 1f);
        // On load the engine is louder (about 6 dB over coasting) and rises a little more with the revolutions.
        float loud = (0.5f + (0.5f * load)) * (0.75f + (0.25f * rev));
        float high = run * load * loud;
        float low = run * (1f - load) * loud * 0.9f;
        float idle = idleW * (0.55f + (0.2f * load));
        return (idle, low, high, Math.Clamp(rpm / RunLoopRpm, 0.2f, 3f), Math.Clamp(rpm / IdleLoopRpm, 0.2f, 3f));
    }

    private static void ApplyEngine(BikeSounds s, EngineRevModel m)
    {
        (float idle, float low, float high, float runPitch, float idlePitch) = Mix(m.Rpm, m.Load, m.IdleRpm);
        Set(s.IdleEngine, idle, idlePitch);
        Set(s.LowEngine, low, runPitch);
        Set(s.HighEngine, high, runPitch);
    }

    private static void Set(AudioSource? a, float volume, float pitch)
    {
        if (a is null)
        {
            return;
        }
        a.volume = volume;
        a.pitch = pitch;
        if (!a.isPlaying && a.clip is not null && a.enabled && a.gameObject.activeInHierarchy)
        {
            a.Play();
        }
    }

    /// <summary>Tyre squeal level from how hard the tyres slip (0 below a light slide, 1 for a locked wheel at speed).</summary>
    public static float SkidLevel(float forwardSlip, float sidewaysSlip, float speedKmh, bool underPower = false)
    {
        // Wheelspin under power chirps; a locked or sliding tyre squeals.
        float forward = underPower ? MathF.Min(0.5f, MathF.Abs(forwardSlip) * 0.35f) : MathF.Abs(forwardSlip);
        float slip = MathF.Max(forward, MathF.Abs(sidewaysSlip) * 0.8f);
        float grip = Math.Clamp((slip - 0.15f) / 0.5f, 0f, 1f);
        float speed = Math.Clamp((speedKmh - 5f) / 40f, 0f, 1f);
        return grip * speed;
    }

    private void UpdateSkid(BikeControl b, float dt)
    {
        AudioSource? a = skid;
        if (a is null)
        {
            return;
        }
        float want = b.crash ? 0f : b.SlipForSound(out float fwd, out float side) ? SkidLevel(fwd, side, b.speed, !b.brake && b.accel > 0f) : 0f;
        // Fast on, a little slower off: a squeal that chatters on and off with the slip reads as a glitch.
        _skidLevel = Mathf.MoveTowards(_skidLevel, want, dt * (want > _skidLevel ? 12f : 5f));
        a.volume = _skidLevel;
        a.pitch = 0.92f + (0.16f * _skidLevel);
        if (_skidLevel > 0f && !a.isPlaying)
        {
            a.Play();
        }
        else if (_skidLevel <= 0f && a.isPlaying)
        {
            a.Stop();
        }
    }

    /// <summary>Crash loudness from the impact speed: a scrape at 50 km/h, full at 150 km/h and above.</summary>
    public static float CrashVolume(float speedKmh) => Math.Clamp(0.25f + (0.75f * ((speedKmh - 50f) / 100f)), 0.25f, 1f);
}
