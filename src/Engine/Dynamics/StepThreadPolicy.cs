namespace ThrottleCircuit.Engine.Dynamics;

/// <summary>How a world's steps use Jitter's worker pool.</summary>
public enum PhysicsThreading
{
    /// <summary>Measured while playing: the pool only while it makes the tick clearly faster.</summary>
    Auto,

    /// <summary>Every step on the calling thread.</summary>
    Single,

    /// <summary>Every big enough step on the pool (benchmarks compare it with Single).</summary>
    Pool,
}

/// <summary>
/// Decides, tick by tick, whether a world steps on one thread or on the worker pool. Work too small to split
/// never tries the pool. Above that size it times short runs of ticks both ways and keeps the pool only when
/// its median tick is clearly shorter than the single thread's: the pool costs whole extra cores (its workers
/// spin while awake), so a few per cent of wall time does not pay for it. The choice is measured again after a
/// while, and sooner (but not within a few seconds) when the work grows far beyond the size it was measured at,
/// or shrinks far below it while the pool is kept, since the machine's load and the race both change. A trial
/// the pool is plainly losing ends early. Main thread only; times are Stopwatch ticks.
/// </summary>
public sealed class StepThreadPolicy
{
    /// <summary>Awake bodies below which a step is not worth splitting (Jitter's fixed cost per step dominates).</summary>
    public const int MinPoolBodies = 40;

    /// <summary>Ticks timed each way in one trial; the first few of each run are dropped while the workers wake.</summary>
    public const int TrialTicks = 16;

    /// <summary>Ticks at the start of each way of a trial that are not counted (the workers wake, caches fill).</summary>
    public const int SettleTicks = 3;

    /// <summary>The pool is kept only if its median tick is at most this share of the single thread's.</summary>
    public const double PoolMustTake = 0.8;

    /// <summary>Ticks a decision holds before it is measured again (30 s at 50 Hz).</summary>
    public const int HoldTicks = 1500;

    /// <summary>
    /// Ticks a decision holds at least, however the work moves (5 s at 50 Hz). A big grid's riders falling off
    /// and getting up move the awake count by a quarter many times a minute, and every trial spends ticks on
    /// the side that loses (measured: 15 trials in a minute of a 64-racer race).
    /// </summary>
    public const int MinHoldTicks = 250;

    /// <summary>Pool ticks after which a trial the pool is already losing ends without the rest.</summary>
    public const int EarlyVerdictTicks = 5;

    private enum Phase
    {
        Settled,
        TrialSingle,
        TrialPool,
    }

    private Phase _phase = Phase.Settled;
    private bool _pool;
    private int _heldFor = int.MaxValue; // nothing measured yet: the first big enough tick starts a trial
    private int _decidedAt;
    private int _trialTick;
    private readonly long[] _single = new long[TrialTicks - SettleTicks];
    private readonly long[] _pooled = new long[TrialTicks - SettleTicks];

    /// <summary>Whether the last trial chose the pool.</summary>
    public bool PoolChosen => _pool;

    /// <summary>Trials run so far (tests and the log read it).</summary>
    public int Trials { get; private set; }

    /// <summary>The median tick times of the last trial, single thread and pool, in Stopwatch ticks.</summary>
    public (long Single, long Pool) LastTrial { get; private set; }

    /// <summary>Whether the coming tick, with this much work, should step on the pool.</summary>
    public bool UsePool(int awakeBodies)
    {
        if (awakeBodies < MinPoolBodies)
        {
            if (_phase != Phase.Settled)
            {
                _phase = Phase.Settled;
                _heldFor = int.MaxValue;
            }
            return false;
        }
        if (_phase == Phase.Settled && (_heldFor >= HoldTicks || (_heldFor >= MinHoldTicks && Moved(awakeBodies))))
        {
            _phase = Phase.TrialSingle;
            _trialTick = 0;
            _decidedAt = awakeBodies;
        }
        return _phase switch
        {
            Phase.TrialSingle => false,
            Phase.TrialPool => true,
            _ => _pool,
        };
    }

    /// <summary>Records how long the tick that UsePool was asked about took.</summary>
    public void Record(bool pooled, long elapsed)
    {
        switch (_phase)
        {
            case Phase.Settled:
                if (_heldFor < int.MaxValue)
                {
                    _heldFor++;
                }
                return;
            case Phase.TrialSingle when !pooled:
                if (Take(_single, elapsed))
                {
                    _phase = Phase.TrialPool;
                    _trialTick = 0;
                }
                return;
            case Phase.TrialPool when pooled:
                bool done = Take(_pooled, elapsed);
                int taken = _trialTick - SettleTicks;
                long s = Median(_single);
                // Slower than one thread over its first few ticks, the pool cannot win: the rest would only cost.
                if (done || (taken >= EarlyVerdictTicks && Median(_pooled.AsSpan(0, taken)) >= s))
                {
                    long p = Median(_pooled.AsSpan(0, taken));
                    LastTrial = (s, p);
                    _pool = p < s * PoolMustTake;
                    _phase = Phase.Settled;
                    _heldFor = 0;
                    Trials++;
                }
                return;
            case Phase.TrialPool:
                // The pool was not to be had (another world holds it): stay on this thread for a while.
                _pool = false;
                _phase = Phase.Settled;
                _heldFor = 0;
                return;
            default:
                return;
        }
    }

    // Less work than was measured only makes the pool pay less: after a trial it lost, only more work asks again.
    private bool Moved(int awakeBodies) => awakeBodies * 4 > _decidedAt * 5 || (_pool && awakeBodies * 5 < _decidedAt * 4);

    private bool Take(long[] into, long elapsed)
    {
        int i = _trialTick++ - SettleTicks;
        if (i >= 0)
        {
            into[i] = elapsed;
        }
        return _trialTick >= TrialTicks;
    }

    private static long Median(ReadOnlySpan<long> values)
    {
        Span<long> copy = stackalloc long[values.Length];
        values.CopyTo(copy);
        copy.Sort();
        return copy[copy.Length / 2];
    }
}
