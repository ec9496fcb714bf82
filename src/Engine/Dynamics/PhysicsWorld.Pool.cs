namespace ThrottleCircuit.Engine.Dynamics;

public sealed partial class PhysicsWorld
{
    // ---- which thread steps: the worker pool and the policy that decides -----------------------

    /// <summary>How this world's steps use the worker pool (default: measured while playing); kept by the runtime across scenes.</summary>
    public PhysicsThreading Threading
    {
        get => _runtime.PhysicsThreading;
        set => _runtime.PhysicsThreading = value;
    }

    /// <summary>The run-time measurement behind PhysicsThreading.Auto.</summary>
    public StepThreadPolicy Policy { get; } = new();

    private bool WantsPool() => Threading switch
    {
        PhysicsThreading.Single => false,
        PhysicsThreading.Pool => _awake >= StepThreadPolicy.MinPoolBodies,
        _ => Policy.UsePool(_awake),
    };

    private bool _holdsPool;

    public void EndUpdate()
    {
        if (_holdsPool)
        {
            GiveBackPool();
        }
    }

    private void GiveBackPool()
    {
        _holdsPool = false;
        if (PoolGate.IsHeldByCurrentThread)
        {
            ReleasePool();
        }
    }

    // Jitter's worker pool is one per process, and two worlds (parallel test runs, a scene loading beside
    // another) must not hand it work at the same time: a world that finds it taken works on its own thread.
    private static readonly Lock PoolGate = new();

    /// <summary>Takes the worker pool for this thread and wakes its workers; false when another world has it.</summary>
    private static bool TakePool()
    {
        if (!PoolGate.TryEnter())
        {
            return false;
        }
        Jitter2.Parallelization.ThreadPool.Instance.ResumeWorkers();
        return true;
    }

    /// <summary>Parks the workers again (they spin while awake) and gives the pool up.</summary>
    private static void ReleasePool()
    {
        Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
        PoolGate.Exit();
    }

    /// <summary>
    /// Threads a multithreaded step uses, Jitter's workers and the caller. Capped at two: a step of a 64-racer
    /// grid splits into too little work for more (13 threads were no faster than one), and the workers spin
    /// while the pool is held, so four cost about three cores for a race that one or two cores run as fast.
    /// </summary>
    public static int StepThreads { get; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 2);

    // The pool's size is set once, before any world exists: changing it later waits for the old workers to
    // stop, and a world stepping elsewhere meanwhile can park them again, so that wait would never end.
    static PhysicsWorld() => Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(StepThreads);

    // ---- wheels side by side in a multithreaded step -----------------------------------------------

    private bool _multiThreadStep;
    private bool _inParallel;
    private float _wheelH;
    private readonly List<Rigidbody> _wheelBodies = [];
    private readonly List<Rigidbody> _serialWheelBodies = [];
    private Action<Jitter2.Parallelization.Parallel.Batch>? _wheelBatch;

    /// <summary>
    /// Each body's wheels push only that body, and the ray casts read a world that holds still during this pass,
    /// so a big grid's wheels share Jitter's worker pool (awake, and this world's alone, during its step). A body
    /// standing on another moving body would push that one too, and waking a sleeping body edits the world's
    /// lists: those are stepped afterwards on this thread.
    /// </summary>
    private void StepWheelsSideBySide(float h, bool first)
    {
        _wheelBodies.Clear();
        _serialWheelBodies.Clear();
        foreach (Rigidbody rb in _movers)
        {
            ApplyQueued(rb, h, first);
            if (rb.Wheels.Count > 0)
            {
                (rb.Body!.IsActive && !OnMovingGround(rb) ? _wheelBodies : _serialWheelBodies).Add(rb);
            }
        }
        PrepareRays();
        _wheelH = h;
        _wheelBatch ??= batch =>
        {
            for (int i = batch.Start; i < batch.End; i++)
            {
                StepWheels(_wheelBodies[i], _wheelH);
            }
        };
        int n = _wheelBodies.Count;
        if (n > 0)
        {
            _inParallel = true;
            try
            {
                Jitter2.Parallelization.Parallel.ForBatch(0, n, Math.Min(n, StepThreads), _wheelBatch);
            }
            finally
            {
                _inParallel = false;
            }
        }
        // Chosen before the pass: a wheel that lands on a moving body during it must not step its body twice.
        foreach (Rigidbody rb in _serialWheelBodies)
        {
            StepWheels(rb, h);
        }
    }

    private static bool OnMovingGround(Rigidbody rb)
    {
        foreach (WheelCollider w in rb.Wheels)
        {
            if (w.Ground is not null)
            {
                return true;
            }
        }
        return false;
    }
}
