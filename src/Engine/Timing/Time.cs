using ThrottleCircuit.Engine.Hosting;
namespace ThrottleCircuit.Engine.Timing;

/// <summary>
/// The engine clocks, all in seconds. Scaled clocks (time, deltaTime, timeSinceLevelLoad, fixed steps) stand
/// still while timeScale is 0; the unscaled and realtime clocks never do.
/// </summary>
public static class Time
{
    private static TimeState S => GameRuntime.Current.Time;

    /// <summary>Scaled frame time: real frame time clamped to maximumDeltaTime, times timeScale. Inside FixedUpdate it is fixedDeltaTime.</summary>
    public static float deltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float smoothDeltaTime => S.DeltaTime;

    /// <summary>Physics step length, 0.02 s unless changed.</summary>
    public static float fixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    public static float time => S.InFixedStep ? (float)S.FixedTime : (float)S.Time;
    public static float fixedTime => (float)S.FixedTime;
    public static float unscaledTime => (float)S.UnscaledTime;
    public static float timeSinceLevelLoad => (float)(S.Time - S.LevelLoadTime);
    public static float realtimeSinceStartup => (float)S.Realtime;
    public static int frameCount => S.FrameCount;

    /// <summary>Multiplier on every scaled clock; 0 pauses the game's simulation.</summary>
    public static float timeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0f || !float.IsFinite(value) ? 0f : value;
    }

    public static float maximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        set => S.MaximumDeltaTime = value;
    }

    /// <summary>True on a frame where the fixed-step accumulator hit its cap and dropped the rest of its debt.</summary>
    public static bool losingFrames => S.LosingFrames;
}

/// <summary>Per-runtime clock state behind the static Time facade.</summary>
public sealed class TimeState
{
    public const int MaxFixedStepsPerFrame = 5;

    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float FixedDeltaTime = 0.02f;
    public float TimeScale = 1f;
    public float MaximumDeltaTime = 1f / 3f;
    public double Time;
    public double FixedTime;
    public double UnscaledTime;
    public double Realtime;
    public double LevelLoadTime;
    public int FrameCount;
    public bool InFixedStep;
    public bool LosingFrames;
    internal double Accumulator;

    /// <summary>Advances the frame clocks by a real frame time; returns how many fixed steps to run.</summary>
    internal int BeginFrame(double realDelta, double realNow)
    {
        if (realDelta < 0 || !double.IsFinite(realDelta))
        {
            realDelta = 0;
        }
        Realtime = realNow;
        float clamped = (float)Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = clamped;
        UnscaledTime += clamped;
        DeltaTime = clamped * TimeScale;
        Time += DeltaTime;
        FrameCount++;

        Accumulator += DeltaTime;
        int steps = (int)Math.Floor(Accumulator / FixedDeltaTime + 1e-9);
        LosingFrames = false;
        if (steps > MaxFixedStepsPerFrame)
        {
            steps = MaxFixedStepsPerFrame;
            LosingFrames = true;
            Accumulator = 0;
        }
        else
        {
            Accumulator -= steps * FixedDeltaTime;
            if (Accumulator < 0)
            {
                Accumulator = 0;
            }
        }
        return steps;
    }
}
