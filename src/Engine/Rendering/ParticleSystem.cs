using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Engine.Rendering;

/// <summary>One live particle, world space (or the system's local space when simulationSpace is Local).</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Seconds since emission.</summary>
    public float age;
    public float lifetime;
    public float size;
    public Color color;
    /// <summary>Billboard spin in degrees.</summary>
    public float rotation;
    public float angularVelocity;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => lifetime <= 0f ? 1f : age / lifetime;
}

public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles stay where they were emitted when the emitter moves (smoke, dust).</summary>
    World,
    /// <summary>Particles move with the emitter (exhaust flames).</summary>
    Local,
}

/// <summary>
/// A CPU particle emitter: a fixed pool (maxParticles) simulated each Update without allocation. Particles
/// leave in a cone around the transform's forward, fall with gravityModifier × 9.81, fade from startColor to
/// endColor and grow from startSize to startSize × endSizeMultiplier. The quality level's particle scale
/// multiplies the emission rate. Its own random stream keeps the game's seeded random untouched.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private const float TeleportDistance = 30f;
    private Particle[] _pool = new Particle[256];
    private int _count;
    private float _emitDebt;
    private float _playTime;
    private uint _rng;
    private Vector3 _lastPosition;
    private bool _hasLastPosition;

    public ParticleSystem() => _rng = (uint)(RuntimeHelpersId.Next() * 2654435761u) | 1u;

    /// <summary>Particles per second while playing and emitting.</summary>
    public float emissionRate { get; set; } = 10f;

    /// <summary>Continuous emission on or off; Emit(n) works either way.</summary>
    public bool enableEmission { get; set; } = true;

    public Color startColor { get; set; } = Color.white;

    /// <summary>Colour at the end of life; defaults to startColor faded out.</summary>
    public Color? endColor { get; set; }

    /// <summary>Diameter in world units at birth.</summary>
    public float startSize { get; set; } = 1f;
    public float endSizeMultiplier { get; set; } = 1f;

    /// <summary>Units per second along the emission direction.</summary>
    public float startSpeed { get; set; } = 5f;

    /// <summary>Seconds a particle lives.</summary>
    public float startLifetime { get; set; } = 2f;

    /// <summary>0..1 random spread of speed, size and lifetime.</summary>
    public float randomness { get; set; } = 0.2f;

    /// <summary>Multiplier of 9.81 downward; negative rises (smoke).</summary>
    public float gravityModifier { get; set; }

    /// <summary>Velocity loss per second, 0..1 (air drag).</summary>
    public float damping { get; set; }

    /// <summary>Half-angle of the emission cone in degrees (0 is a straight jet, 180 every direction).</summary>
    public float shapeAngle { get; set; } = 25f;

    /// <summary>Radius of the disc particles start from.</summary>
    public float shapeRadius { get; set; }

    public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.World;

    public bool playOnAwake { get; set; } = true;
    public bool loop { get; set; } = true;

    /// <summary>Seconds a non-looping system emits for after Play.</summary>
    public float duration { get; set; } = 5f;

    /// <summary>Draws by adding light (sparks, flames) instead of alpha blending (smoke, dust).</summary>
    public bool additive { get; set; }

    /// <summary>Optional sprite; the renderer uses a soft round dot otherwise.</summary>
    public Texture2D? texture { get; set; }

    /// <summary>Pool size; changing it reallocates (set it when building, not per frame).</summary>
    public int maxParticles
    {
        get => _pool.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n != _pool.Length)
            {
                Array.Resize(ref _pool, n);
                _count = Math.Min(_count, n);
            }
        }
    }

    public bool isPlaying { get; private set; }
    public bool isEmitting => isPlaying && enableEmission;
    public bool isStopped => !isPlaying && _count == 0;
    public bool isPaused { get; private set; }
    public int particleCount => _count;

    /// <summary>The live particles, first particleCount entries.</summary>
    public ReadOnlySpan<Particle> Particles => new(_pool, 0, _count);

    protected internal override void Awake()
    {
        gameObject.Runtime.Render.Register(this);
        if (playOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDestroy() => gameObject.Runtime.Render.Unregister(this);

    /// <summary>Starts emitting (a playing system just carries on; a paused one resumes).</summary>
    public void Play()
    {
        isPaused = false;
        if (isPlaying)
        {
            return;
        }
        _hasLastPosition = false;
        isPlaying = true;
        _playTime = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => Stop(clear: false);

    public void Stop(bool clear)
    {
        isPlaying = false;
        isPaused = false;
        _emitDebt = 0f;
        if (clear)
        {
            Clear();
        }
    }

    public void Pause()
    {
        isPaused = true;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits count particles now, whether or not the system is playing.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (!EmitOne())
            {
                return;
            }
        }
    }

    protected internal override void Update() => Simulate(gameObject.Runtime.Time.DeltaTime);

    /// <summary>
    /// Advances every particle by dt seconds, then emits this frame's share. A moving emitter spreads its
    /// new particles along the path it travelled since the last frame, each already aged by the part of the
    /// frame since it left, so a fast bike leaves an even trail instead of clumps.
    /// </summary>
    public void Simulate(float dt)
    {
        if (isPaused || dt <= 0f)
        {
            return;
        }
        if (_count == 0 && !(isPlaying && enableEmission && emissionRate > 0f) && (!isPlaying || loop))
        {
            // Idle (a grid's boost flames and dust most of the time): nothing to move and nothing to emit. The
            // next emission starts where the emitter is then, not along a path from here. A playing one-shot
            // goes on below, to count down its duration.
            _hasLastPosition = false;
            return;
        }

        var gravity = new Vector3(0f, -9.81f * gravityModifier * dt, 0f);
        float keep = 1f - Mathf.Clamp01(damping * dt);
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _pool[i] = _pool[_count - 1];
                _count--;
                i--;
                continue;
            }
            p.velocity = (p.velocity + gravity) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
        }

        bool local = simulationSpace == ParticleSystemSimulationSpace.Local;
        Vector3 here = local ? Vector3.Zero : transform.position;
        Vector3 from = _hasLastPosition && !local ? _lastPosition : here;
        if (Vector3.DistanceSquared(from, here) > TeleportDistance * TeleportDistance)
        {
            // A respawn or a reset, not travel: no trail across the gap.
            from = here;
        }
        _lastPosition = here;
        _hasLastPosition = true;
        if (!isPlaying)
        {
            return;
        }
        _playTime += dt;
        if (!loop && _playTime >= duration)
        {
            isPlaying = false;
            return;
        }
        if (!enableEmission || emissionRate <= 0f)
        {
            return;
        }
        float scale = gameObject.Runtime.Quality.Current.ParticleScale;
        _emitDebt += emissionRate * scale * dt;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        for (int k = 0; k < n; k++)
        {
            float t = (k + 1) / (float)n;
            if (!EmitOne(Vector3.Lerp(from, here, t), (1f - t) * dt))
            {
                _emitDebt = 0f;
                break;
            }
        }
    }

    /// <summary>Colour of a particle now: start colour blended to the end colour over its life.</summary>
    public Color ColorAt(in Particle p)
    {
        return Color.Lerp(p.color, endColor ?? p.color.WithAlpha(0f), p.NormalizedAge);
    }

    /// <summary>Diameter of a particle now.</summary>
    public float SizeAt(in Particle p) => p.size * Mathf.LerpUnclamped(1f, endSizeMultiplier, p.NormalizedAge);

    private bool EmitOne() =>
        EmitOne(simulationSpace == ParticleSystemSimulationSpace.Local ? Vector3.Zero : transform.position, 0f);

    // origin: where the emitter was when this particle left; age: how long ago that was.
    private bool EmitOne(Vector3 origin, float age)
    {
        if (_count >= _pool.Length)
        {
            return false;
        }
        bool local = simulationSpace == ParticleSystemSimulationSpace.Local;
        Quaternion rot = local ? Quaternion.Identity : transform.rotation;

        // Direction inside the cone around +z, uniform in angle.
        float half = Mathf.Clamp(shapeAngle, 0f, 180f) * Mathf.Deg2Rad;
        float cosA = MathF.Cos(half);
        float z = 1f - NextFloat() * (1f - cosA);
        float phi = NextFloat() * MathF.Tau;
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var dir = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), z);
        Vector3 offset = Vector3.Zero;
        if (shapeRadius > 0f)
        {
            float r = shapeRadius * MathF.Sqrt(NextFloat());
            float a = NextFloat() * MathF.Tau;
            offset = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0f);
        }
        float spread = Mathf.Clamp01(randomness);
        ref Particle p = ref _pool[_count++];
        p.position = origin + Vector3.Transform(offset, rot);
        p.velocity = Vector3.Transform(dir, rot) * startSpeed * Vary(spread);
        p.lifetime = MathF.Max(0.01f, startLifetime * Vary(spread));
        p.age = MathF.Min(age, p.lifetime * 0.5f);
        p.position += p.velocity * p.age;
        p.size = startSize * Vary(spread);
        p.color = startColor;
        p.rotation = NextFloat() * 360f;
        p.angularVelocity = (NextFloat() - 0.5f) * 90f;
        return true;
    }

    private float Vary(float spread) => 1f + (NextFloat() * 2f - 1f) * spread;

    // xorshift32: cheap and allocation-free.
    private float NextFloat()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}

/// <summary>Distinct seeds for emitters made in the same run, in creation order (deterministic).</summary>
internal static class RuntimeHelpersId
{
    private static int s_next;

    public static uint Next() => (uint)Interlocked.Increment(ref s_next);
}
