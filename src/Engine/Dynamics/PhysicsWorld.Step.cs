using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Engine.Dynamics;

public sealed partial class PhysicsWorld
{
    /// <summary>Advances one fixed tick (normally 0.02 s) as two Jitter steps.</summary>
    public void Step(float dt)
    {
        if (_disposed || !(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }
        _runtime.MakeCurrent();
        // A big grid's contacts and broadphase may spread over Jitter's worker pool, but only while that is
        // measured to pay (StepThreadPolicy); the deterministic solver keeps to one thread so that replays match.
        // The size is last tick's, so that the workers wake while this thread prepares the bodies.
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        bool multiThread = !Deterministic && WantsPool() && (_holdsPool || (_holdsPool = TakePool()));
        try
        {
            Resolve();
            _tickDt = dt;
            RefreshLive();
            _rayTick++;
            BeforeTick(dt);
            _castStale = true;
            BeginTriggerTick();
            _substep = 0;
            float h = dt / StepsPerTick;
            _multiThreadStep = multiThread;
            _stepping = true;
            try
            {
                for (int i = 0; i < StepsPerTick; i++)
                {
                    _world.Step(h, multiThread);
                }
            }
            finally
            {
                _stepping = false;
                _castStale = true;
            }
        }
        finally
        {
            // Within a frame the workers stay awake for the scripts' ray batches after the steps (their
            // wake-up costs more than the batch); stepped on its own, the world gives them back at once.
            if (_holdsPool && !_runtime.InFrame)
            {
                GiveBackPool();
            }
        }
        AfterTick(dt);
        EndTick();
        if (Threading == PhysicsThreading.Auto && !Deterministic)
        {
            Policy.Record(multiThread, System.Diagnostics.Stopwatch.GetTimestamp() - started);
        }
    }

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

    private void RefreshLive()
    {
        foreach (Collider c in _colliders)
        {
            GameObject go = c.gameObject;
            Rigidbody? rb = c.Attached;
            c.Live = c.enabled && !c.IsDestroyed && go.activeInHierarchy && (rb is null || rb.detectCollisions);
            c.Layer = go.layer & 31;
            Listen(c);
            c.HearsTriggers = c.Live && c.HearsAnyTrigger;
            c.HearsCollisions = c.Live && c.HearsAnyCollision;
            if (c.Attached is { Body: { } body } owner && c.Shapes.Count > 0)
            {
                bool rayOnly = c.Live && _settings.IgnoreMask[c.Layer] == uint.MaxValue;
                if (rayOnly != c.RayOnly)
                {
                    c.RayOnly = rayOnly;
                    foreach (RigidBodyShape s in c.Shapes)
                    {
                        if (rayOnly)
                        {
                            owner.RayOnlyShapes.Add(s);
                        }
                        else
                        {
                            owner.RayOnlyShapes.Remove(s);
                        }
                    }
                    _castStale = true;
                }
                if ((!c.Live || rayOnly) != c.Detached)
                {
                    SetDetached(c, body, !c.Detached);
                }
            }
        }
    }

    /// <summary>Works out who takes the collider's trigger and collision calls, again only after components change.</summary>
    private void Listen(Collider c)
    {
        int version = _runtime.ComponentsVersion;
        if (c.HearsVersion != version || !ReferenceEquals(c.HearsBody, c.Attached))
        {
            c.HearsAnyTrigger = Wants(c, Callbacks.Trigger);
            c.HearsAnyCollision = Wants(c, Callbacks.Collision);
            c.HearsVersion = version;
            c.HearsBody = c.Attached;
        }
    }

    /// <summary>
    /// Takes the shapes of a collider that cannot touch anything (switched off, or on a layer that meets
    /// nothing) off its body, or puts them back. Left on, they would move through the broadphase with the body
    /// and meet everything near it only to be filtered out: a bike's wheel spheres, on only while its rider lies
    /// on the ground, and the boxes the AI's rays look for followed every bike round the whole track. The body
    /// keeps its mass; contacts of the shapes end with them; rays still see a live one (RayOnlyShapes).
    /// </summary>
    private static void SetDetached(Collider c, RigidBody body, bool detached)
    {
        foreach (RigidBodyShape s in c.Shapes)
        {
            if (detached)
            {
                body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            else
            {
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
        }
        c.Detached = detached;
    }

    /// <summary>
    /// Threads a multithreaded step uses, Jitter's workers and the caller. Capped: a step of a 64-racer grid
    /// splits into too little work for more, and beyond four the extra threads only add lock contention and
    /// cores spinning for nothing (measured: 13 threads were no faster than one).
    /// </summary>
    public static int StepThreads { get; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    // The pool's size is set once, before any world exists: changing it later waits for the old workers to
    // stop, and a world stepping elsewhere meanwhile can park them again, so that wait would never end.
    static PhysicsWorld() => Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(StepThreads);

    private int _awake;

    // The tick's awake dynamic bodies, gathered before it: each substep pushes only these (a grid's idle rider
    // parts are most of the bodies).
    private readonly List<Rigidbody> _movers = [];

    private void BeforeTick(float dt)
    {
        _awake = 0;
        _movers.Clear();
        foreach (Rigidbody rb in _bodies)
        {
            RigidBody body = rb.Body!;
            bool live = rb.gameObject.activeInHierarchy;
            if (live != rb.Live)
            {
                rb.Live = live;
                if (live)
                {
                    UpdateMotionType(rb);
                    PlaceFromTransform(rb);
                }
                else
                {
                    // An inactive object's body stops in place and touches nothing until it comes back.
                    body.MotionType = MotionType.Static;
                }
            }
            if (!live)
            {
                continue;
            }
            bool dormant = IsDormant(rb);
            if (dormant != rb.Dormant)
            {
                rb.Dormant = dormant;
                if (dormant)
                {
                    body.MotionType = MotionType.Static;
                    Park(rb, body);
                    continue;
                }
                UpdateMotionType(rb);
                PlaceFromTransform(rb);
            }
            else if (dormant)
            {
                continue;
            }
            _awake++;
            if (!rb.isKinematic)
            {
                _movers.Add(rb);
            }
            Transform t = rb.transform;
            if (t.position != rb.SyncedPosition)
            {
                PlaceFromTransform(rb);
            }
            else if (t.rotation != rb.SyncedRotation)
            {
                // Turned a little in place by a script (an AI steering round an obstacle does it every frame): a
                // correction like a queued rotation, not a teleport that would drop the body's contacts. A big
                // turn is a teleport like any other.
                if (rb.isKinematic || MathF.Abs(Quaternion.Dot(Quaternion.Normalize(t.rotation), rb.SyncedRotation)) < SmallTurnCos)
                {
                    PlaceFromTransform(rb);
                }
                else
                {
                    TurnFromTransform(rb, body, t);
                }
            }
            if (rb.Colliders.Count > 0)
            {
                FollowChildColliders(rb);
            }
            if (rb.isKinematic)
            {
                Vector3 pivot = rb.position;
                Vector3 v = rb.HasMoveTarget ? (rb.MoveTarget - pivot) / dt : Vector3.Zero;
                Vector3 w = Vector3.Zero;
                if (rb.HasRotateTarget)
                {
                    Quaternion delta = rb.RotateTarget * Quaternion.Inverse(body.Orientation.ToN());
                    if (delta.W < 0f)
                    {
                        delta = -delta;
                    }
                    float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                    float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
                    if (s > 1e-6f)
                    {
                        w = new Vector3(delta.X, delta.Y, delta.Z) / s * (angle / dt);
                    }
                }
                body.Velocity = v.ToJ();
                body.AngularVelocity = w.ToJ();
            }
            else
            {
                // A queued move of a dynamic body is a small correction made every tick (a bike held upright):
                // it is written straight into the body's state. The property setters would also drop the contact
                // cache and rebuild the broadphase entries, which costs more than the rest of the body's tick and
                // makes a rolling wheel lose its contact; the step refreshes the broadphase of moving bodies anyway.
                if (rb.HasRotateTarget)
                {
                    SetPoseQuietly(rb, body, rb.position, rb.RotateTarget);
                    rb.HasRotateTarget = false;
                }
                if (rb.HasMoveTarget)
                {
                    ref RigidBodyData data = ref body.Data;
                    data.Position = (rb.MoveTarget + Vector3.Transform(rb.centerOfMass, data.Orientation.ToN())).ToJ();
                    rb.HasMoveTarget = false;
                    Wake(body);
                }
                UpdateLockTargets(rb);
            }
            foreach (WheelCollider w in rb.Wheels)
            {
                PrepareWheel(rb, w);
            }
        }
        foreach (Collider c in _statics)
        {
            Transform t = c.transform;
            Vector3 p = t.position;
            Quaternion q = t.rotation;
            if (p != c.BuiltPosition || q != c.BuiltRotation)
            {
                c.OwnStatic!.Position = p.ToJ();
                _rayGrid.Dirty = true;
                c.OwnStatic.Orientation = q.ToJ();
                c.BuiltPosition = p;
                c.BuiltRotation = q;
            }
        }
    }

    private void AfterTick(float dt)
    {
        foreach (Rigidbody rb in _bodies)
        {
            if (!rb.Live || rb.Dormant)
            {
                continue;
            }
            RigidBody body = rb.Body!;
            rb.ClearQueued();
            if (rb.isKinematic)
            {
                if (!rb.HasMoveTarget && !rb.HasRotateTarget)
                {
                    // Its transform drives it (perhaps through a moving parent): follow, below, once all are written.
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    continue;
                }
                // Land exactly on the requested pose; the sweep there only served the contacts.
                Quaternion q = rb.HasRotateTarget ? rb.RotateTarget : body.Orientation.ToN();
                Vector3 pivot = rb.HasMoveTarget ? rb.MoveTarget : rb.position;
                body.Orientation = q.ToJ();
                body.Position = (pivot + Vector3.Transform(rb.centerOfMass, q)).ToJ();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.HasMoveTarget = false;
                rb.HasRotateTarget = false;
            }
            else
            {
                JVector w = body.AngularVelocity;
                float max = rb.maxAngularVelocity;
                float len2 = w.LengthSquared();
                if (len2 > max * max && len2 > 0f)
                {
                    body.AngularVelocity = w * (max / MathF.Sqrt(len2));
                }
            }
            KeepFinite(rb, body);
            WriteTransform(rb);
        }
        foreach (Rigidbody rb in _bodies)
        {
            if (rb.Live && !rb.Dormant && rb.isKinematic && !rb.HasMoveTarget && !rb.HasRotateTarget)
            {
                Transform t = rb.transform;
                if (t.position != rb.SyncedPosition || t.rotation != rb.SyncedRotation)
                {
                    PlaceFromTransform(rb);
                }
            }
        }
    }

    // Parked bodies wait far below the world, each on its own spot, so their boxes overlap nothing: a parked
    // box left where it was would keep its pairs with the track's triangles, and the broadphase walks every
    // pair every step.
    private const float ParkDepth = -20000f;
    private int _parkSlot;

    private void Park(Rigidbody rb, RigidBody body)
    {
        if (rb.ParkSlot < 0)
        {
            rb.ParkSlot = _parkSlot++;
        }
        int slot = rb.ParkSlot;
        body.Position = new JVector(slot % 256 * 64f, ParkDepth, slot / 256 * 64f);
    }

    private static void Wake(RigidBody body)
    {
        if (!body.IsActive)
        {
            body.SetActivationState(true);
        }
    }

    private static bool IsDormant(Rigidbody rb)
    {
        if (!rb.isKinematic || rb.HasMoveTarget || rb.HasRotateTarget || rb.Wheels.Count > 0)
        {
            return false;
        }
        foreach (Collider c in rb.Colliders)
        {
            if (c.Live)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Inputs are checked where they enter; this is the last line should a step still go non-finite.</summary>
    private void KeepFinite(Rigidbody rb, RigidBody body)
    {
        Vector3 p = body.Position.ToN();
        Quaternion q = body.Orientation.ToN();
        Vector3 v = body.Velocity.ToN();
        Vector3 w = body.AngularVelocity.ToN();
        if (p.IsFinite() && q.IsFinite() && v.IsFinite() && w.IsFinite())
        {
            rb.GoodPosition = p;
            rb.GoodOrientation = q;
            rb.GoodVelocity = v;
            rb.GoodAngularVelocity = w;
            return;
        }
        Warn(rb, "simulated state");
        body.Position = rb.GoodPosition.ToJ();
        body.Orientation = rb.GoodOrientation.ToJ();
        if (body.MotionType == MotionType.Dynamic)
        {
            body.Velocity = rb.GoodVelocity.ToJ();
            body.AngularVelocity = rb.GoodAngularVelocity.ToJ();
        }
    }

    private static void WriteTransform(Rigidbody rb)
    {
        RigidBody body = rb.Body!;
        Quaternion q = body.Orientation.ToN();
        Vector3 pivot = body.Position.ToN() - Vector3.Transform(rb.centerOfMass, q);
        Transform t = rb.transform;
        t.SetPositionAndRotation(pivot, q);
        rb.SyncedPosition = t.position;
        rb.SyncedRotation = t.rotation;
    }

    /// <summary>Puts the body where its transform is (pivot + centre of mass), keeping its velocity.</summary>
    internal void PlaceFromTransform(Rigidbody rb)
    {
        if (rb.Body is not { } body)
        {
            return;
        }
        Transform t = rb.transform;
        Vector3 p = t.position;
        Quaternion q = Quaternion.Normalize(t.rotation);
        if (!p.IsFinite() || !q.IsFinite())
        {
            Warn(rb, "transform pose");
            return;
        }
        body.Orientation = q.ToJ();
        body.Position = (p + Vector3.Transform(rb.centerOfMass, q)).ToJ();
        rb.SyncedPosition = p;
        rb.SyncedRotation = t.rotation;
        _castStale = true;
        rb.GoodPosition = body.Position.ToN();
        rb.GoodOrientation = q;
        ResetLockReferences(rb);
    }

    // Quaternion dot of two orientations 2.5° apart (cos 1.25°).
    private const float SmallTurnCos = 0.99976f;

    private void TurnFromTransform(Rigidbody rb, RigidBody body, Transform t)
    {
        Quaternion q = Quaternion.Normalize(t.rotation);
        if (!q.IsFinite())
        {
            Warn(rb, "transform pose");
            return;
        }
        SetPoseQuietly(rb, body, t.position, q);
        rb.SyncedRotation = t.rotation;
        rb.GoodPosition = body.Data.Position.ToN();
        rb.GoodOrientation = q;
    }

    /// <summary>Writes a dynamic body's pose into its state, keeping its contacts (see the queued moves above).</summary>
    private void SetPoseQuietly(Rigidbody rb, RigidBody body, Vector3 pivot, Quaternion q)
    {
        ref RigidBodyData data = ref body.Data;
        data.Orientation = q.ToJ();
        data.Position = (pivot + Vector3.Transform(rb.centerOfMass, q)).ToJ();
        ResetLockReferences(rb);
        Wake(body);
    }

    internal void TeleportFromTransform(Rigidbody rb)
    {
        if (rb.Resolved)
        {
            PlaceFromTransform(rb);
        }
    }

    // ---- substeps: queued forces and wheels ------------------------------------------------------

    private void OnPreSubStep(TimeStep ts)
    {
        // The wheels' rays meet moving bodies through a hash of their spheres: built once a tick, with room
        // for how far each may go in it, and only its centres brought up to date for the later substeps.
        if (_substep == 0)
        {
            _castStale = true;
        }
        else
        {
            _castMoved = true;
        }
        float h = ts.SubstepDt;
        bool first = _substep == 0;
        if (_multiThreadStep)
        {
            StepWheelsSideBySide(h, first);
            _substep++;
            return;
        }
        foreach (Rigidbody rb in _movers)
        {
            ApplyQueued(rb, h, first);
            if (rb.Wheels.Count > 0)
            {
                StepWheels(rb, h);
            }
        }
        _substep++;
    }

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

    private static void ApplyQueued(Rigidbody rb, float h, bool first)
    {
        if (!rb.HasQueued)
        {
            return;
        }
        RigidBody body = rb.Body!;
        float invMass = 1f / rb.mass;
        Vector3 dv = (rb.QueuedForce * invMass + rb.QueuedAcceleration) * h;
        Vector3 dwImpulse = rb.QueuedTorque * h;
        Vector3 dw = rb.QueuedAngularAcceleration * h;
        if (first)
        {
            dv += rb.QueuedImpulse * invMass + rb.QueuedVelocityChange;
            dwImpulse += rb.QueuedAngularImpulse;
            dw += rb.QueuedAngularVelocityChange;
        }
        JVector angular = JVector.Transform(dwImpulse.ToJ(), body.Data.InverseInertiaWorld) + dw.ToJ();
        if (dv != Vector3.Zero)
        {
            body.Velocity += dv.ToJ();
        }
        if (angular.LengthSquared() > 0f)
        {
            body.AngularVelocity += angular;
        }
    }

    // ---- broad-phase filter: layers, ignores, triggers --------------------------------------------

    /// <summary>Clearance below which a shape and a static triangle still go to the full contact test.</summary>
    private const float PlaneGap = 0.02f;

    private static bool Apart(IDynamicTreeProxy triangle, IDynamicTreeProxy other) =>
        triangle is MeshTriangleShape t && other is RigidBodyShape s && s is not MeshTriangleShape && t.ClearOfPlane(s, PlaneGap);

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        Collider? a = ShapeOwner.Of(proxyA);
        Collider? b = ShapeOwner.Of(proxyB);
        if (a is null || b is null)
        {
            return true;
        }
        if (!a.Live || !b.Live || !_settings.LayersCollide(a.Layer, b.Layer))
        {
            return false;
        }
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(new ColliderPair(a, b)))
        {
            return false;
        }
        if (Apart(proxyA, proxyB) || Apart(proxyB, proxyA))
        {
            return false;
        }
        if (!a.isTrigger && !b.isTrigger)
        {
            return true;
        }
        // Triggers need a moving body on at least one side, and never push anything. A pair nobody hears (a
        // bike's sensor brushing the road) is not worth the overlap test.
        if ((a.Attached is null && b.Attached is null) || !(a.HearsTriggers || b.HearsTriggers))
        {
            return false;
        }
        var sa = (RigidBodyShape)proxyA;
        var sb = (RigidBodyShape)proxyB;
        ref RigidBodyData da = ref sa.RigidBody.Data;
        ref RigidBodyData db = ref sb.RigidBody.Data;
        if (NarrowPhase.Overlap(sa, sb, da.Orientation, db.Orientation, da.Position, db.Position))
        {
            // The worker threads of a multithreaded step run this filter side by side.
            lock (_triggerNow)
            {
                _triggerNow.Add(new ColliderPair(a, b));
            }
        }
        return false;
    }

    // ---- ray casts ---------------------------------------------------------------------------------

    // Inside a Jitter step nothing may add shapes, so queries then use the world as it stands.
    private bool _stepping;

    /// <summary>What a ray may hit; a value, so rays cast side by side from worker threads share nothing.</summary>
    internal readonly struct RayFilter(int layerMask, bool hitTriggers, Rigidbody? ignore)
    {
        public readonly Rigidbody? Ignore = ignore;

        public bool Accepts(RigidBodyShape shape)
        {
            Collider? c = ShapeOwner.Of(shape);
            if (c is null || !c.Live || (layerMask & (1 << c.Layer)) == 0)
            {
                return false;
            }
            if (c.isTrigger && !hitTriggers)
            {
                return false;
            }
            return Ignore is null || c.Attached != Ignore;
        }
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, Rigidbody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (_disposed || !origin.IsFinite() || !direction.IsFinite() || float.IsNaN(maxDistance) || maxDistance <= 0f)
        {
            return false;
        }
        float len = direction.Length();
        if (!(len > 1e-12f))
        {
            return false;
        }
        if (!_stepping && (_pendingBodies.Count > 0 || _pendingColliders.Count > 0))
        {
            Resolve();
            RefreshLive();
        }
        Vector3 dir = direction / len;
        var filter = new RayFilter(layerMask, hitTriggers, ignore);
        float best = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        PrepareRays();
        RigidBodyShape? shape = _rayGrid.Cast(origin, dir, ref best, filter, out Vector3 normal);
        if (CastBodies(origin, dir, ref best, filter, out Vector3 bodyNormal) is { } bodyShape)
        {
            shape = bodyShape;
            normal = bodyNormal;
        }
        if (shape is null)
        {
            return false;
        }
        hit.distance = best;
        hit.point = origin + dir * best;
        hit.normal = normal;
        hit.collider = ShapeOwner.Of(shape);
        return true;
    }

    /// <summary>
    /// Rays in a batch from which it is shared out over the worker pool while the pool is awake for this
    /// frame's steps, and from which it is worth waking the pool for (waking takes as long as a couple of hundred
    /// rays on one thread); and rays per worker task.
    /// </summary>
    internal const int ParallelRays = 48;
    internal const int WakeForRays = 200;

    // A big batch may wake the pool for itself only where the steps were measured to gain from it.
    private bool RaysMayWakePool => Threading == PhysicsThreading.Pool || (Threading == PhysicsThreading.Auto && Policy.PoolChosen);
    private const int RaysPerTask = 16;

    private RayQuery[]? _batchRays;
    private RaycastHit[]? _batchHits;
    private bool _batchTriggers;
    private Action<Jitter2.Parallelization.Parallel.Batch>? _rayBatch;

    /// <summary>
    /// Casts the first <paramref name="count"/> rays against the world as it stands and writes each first hit
    /// (no collider where a ray met nothing). The rays only read the world, so a long batch is shared out over
    /// the worker pool; the hits are those of as many single casts.
    /// </summary>
    internal void RaycastBatch(RayQuery[] rays, RaycastHit[] hits, int count, bool hitTriggers)
    {
        count = Math.Min(count, Math.Min(rays.Length, hits.Length));
        if (count <= 0 || _disposed)
        {
            return;
        }
        if (!_stepping && (_pendingBodies.Count > 0 || _pendingColliders.Count > 0))
        {
            Resolve();
            RefreshLive();
        }
        PrepareRays();
        bool took = false;
        if (count < ParallelRays || _stepping || !(_holdsPool || (count >= WakeForRays && RaysMayWakePool && (took = TakePool()))))
        {
            for (int i = 0; i < count; i++)
            {
                CastQuery(rays, hits, i, hitTriggers);
            }
            return;
        }
        try
        {
            _batchRays = rays;
            _batchHits = hits;
            _batchTriggers = hitTriggers;
            _rayBatch ??= batch =>
            {
                for (int i = batch.Start; i < batch.End; i++)
                {
                    CastQuery(_batchRays!, _batchHits!, i, _batchTriggers);
                }
            };
            int tasks = Math.Min(StepThreads, (count + RaysPerTask - 1) / RaysPerTask);
            Jitter2.Parallelization.Parallel.ForBatch(0, count, tasks, _rayBatch);
        }
        finally
        {
            _batchRays = null;
            _batchHits = null;
            if (took)
            {
                ReleasePool();
            }
        }
    }

    private void CastQuery(RayQuery[] rays, RaycastHit[] hits, int i, bool hitTriggers)
    {
        ref readonly RayQuery q = ref rays[i];
        Raycast(q.origin, q.direction, q.maxDistance, q.layerMask, hitTriggers, null, out hits[i]);
    }

    private readonly StaticRayGrid _rayGrid = new();
    private int _rayTick;

    /// <summary>Brings the ray structures up to date; rays from worker threads only read them.</summary>
    private void PrepareRays()
    {
        if (_rayGrid.Dirty)
        {
            _rayGrid.Build(_statics);
        }
        if (_castStale)
        {
            GatherCastBodies();
        }
        else if (_castMoved)
        {
            MoveCastCentres();
        }
    }

    // The bodies a ray can meet (live, awake, with shapes) with their centres and bounding radii, flat so a ray
    // walks one array instead of chasing three objects per body. Gathered again whenever bodies may have moved
    // (each substep, after the step, when bodies come and go); the radii once a tick.
    private Rigidbody[] _castBodies = [];
    private Vector4[] _castSpheres = [];
    private int _castCount;
    private bool _castStale = true;
    private int _castRadiusTick = -1;

    private readonly SphereRayHash _castHash = new();

    /// <summary>Moving bodies: bounding spheres in the cells the ray crosses first, then their shapes.</summary>
    private RigidBodyShape? CastBodies(Vector3 origin, Vector3 dir, ref float best, in RayFilter filter, out Vector3 normal)
    {
        var test = new BodyRayTest(this, origin, dir, filter);
        _castHash.Cast(origin, dir, ref best, ref test);
        normal = test.Normal;
        return test.Found;
    }

    private struct BodyRayTest(PhysicsWorld world, Vector3 origin, Vector3 dir, RayFilter filter) : ISphereTest
    {
        public RigidBodyShape? Found;
        public Vector3 Normal;

        public void Test(int i, ref float best)
        {
            Vector4 sphere = world._castSpheres[i];
            Vector3 toCenter = new Vector3(sphere.X, sphere.Y, sphere.Z) - origin;
            float radius = sphere.W;
            float along = Vector3.Dot(toCenter, dir);
            if (along + radius < 0f || along - radius > best || toCenter.LengthSquared() - along * along > radius * radius)
            {
                return;
            }
            Rigidbody rb = world._castBodies[i];
            if (ReferenceEquals(rb, filter.Ignore))
            {
                return;
            }
            JVector o = origin.ToJ();
            JVector d = dir.ToJ();
            foreach (RigidBodyShape s in rb.Body!.Shapes)
            {
                if (!filter.Accepts(s))
                {
                    continue;
                }
                if (s.RayCast(o, d, out JVector n, out float lambda) && lambda < best && n.LengthSquared() > 0f)
                {
                    best = lambda;
                    Found = s;
                    Normal = n.ToN();
                }
            }
            if (rb.RayOnlyShapes.Count == 0)
            {
                return;
            }
            // Off the Jitter body, these are cast in the body's frame here as the body would cast them.
            ref RigidBodyData data = ref rb.Body.Data;
            JVector lo = JVector.ConjugatedTransform(o - data.Position, data.Orientation);
            JVector ld = JVector.ConjugatedTransform(d, data.Orientation);
            foreach (RigidBodyShape s in rb.RayOnlyShapes)
            {
                if (!filter.Accepts(s))
                {
                    continue;
                }
                if (s.LocalRayCast(lo, ld, out JVector n, out float lambda) && lambda < best && n.LengthSquared() > 0f)
                {
                    best = lambda;
                    Found = s;
                    Normal = JVector.Transform(n, data.Orientation).ToN();
                }
            }
        }

        public void TestAll(ref float best)
        {
            for (int i = 0; i < world._castCount; i++)
            {
                Test(i, ref best);
            }
        }
    }

    private bool _castMoved;
    private Vector4[] _castRoom = [];

    private void MoveCastCentres()
    {
        _castMoved = false;
        for (int i = 0; i < _castCount; i++)
        {
            JVector p = _castBodies[i].Body!.Data.Position;
            _castSpheres[i] = new Vector4(p.X, p.Y, p.Z, _castSpheres[i].W);
        }
    }

    private void GatherCastBodies()
    {
        _castStale = false;
        _castMoved = false;
        bool measure = _castRadiusTick != _rayTick;
        _castRadiusTick = _rayTick;
        if (_castBodies.Length < _bodies.Count)
        {
            _castBodies = new Rigidbody[_bodies.Count * 2];
            _castSpheres = new Vector4[_bodies.Count * 2];
            _castRoom = new Vector4[_bodies.Count * 2];
        }
        // Within a step the hash must hold each body wherever it gets to by the tick's end: twice its present
        // speed's travel and half a metre more (nothing here gains that much speed in a fiftieth of a second).
        float reach = _stepping ? _tickDt * 2f : 0f;
        _castCount = 0;
        foreach (Rigidbody rb in _bodies)
        {
            if (rb.Live && !rb.Dormant && rb.Body is { } body && (body.Shapes.Count > 0 || rb.RayOnlyShapes.Count > 0))
            {
                if (measure || rb.RayRadius <= 0f)
                {
                    rb.RayRadius = RayRadius(body, rb.RayOnlyShapes);
                }
                JVector p = body.Data.Position;
                float room = reach > 0f ? body.Data.Velocity.Length() * reach + 0.5f : 0f;
                _castBodies[_castCount] = rb;
                _castRoom[_castCount] = new Vector4(p.X, p.Y, p.Z, rb.RayRadius + room);
                _castSpheres[_castCount++] = new Vector4(p.X, p.Y, p.Z, rb.RayRadius);
            }
        }
        _castHash.Build(_castRoom, _castCount);
    }

    /// <summary>
    /// Radius about the centre of mass that holds all the body's shapes, from their boxes in the body's own
    /// frame: the distance of a point from the centre does not change as the body turns.
    /// </summary>
    private static float RayRadius(RigidBody body, List<RigidBodyShape> rayOnly)
    {
        float r2 = 0f;
        foreach (RigidBodyShape s in body.Shapes)
        {
            r2 = MathF.Max(r2, Reach2(s));
        }
        foreach (RigidBodyShape s in rayOnly)
        {
            r2 = MathF.Max(r2, Reach2(s));
        }
        return MathF.Sqrt(r2);
    }

    private static float Reach2(RigidBodyShape s)
    {
        s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out JBoundingBox b);
        float x = MathF.Max(MathF.Abs(b.Min.X), MathF.Abs(b.Max.X));
        float y = MathF.Max(MathF.Abs(b.Min.Y), MathF.Abs(b.Max.Y));
        float z = MathF.Max(MathF.Abs(b.Min.Z), MathF.Abs(b.Max.Z));
        return x * x + y * y + z * z;
    }

    // ---- overlap queries -------------------------------------------------------------------------

    private readonly List<IDynamicTreeProxy> _queryHits = [];
    private readonly List<Collider> _overlapScratch = [];

    internal int OverlapSphere(Vector3 center, float radius, int layerMask, bool hitTriggers, List<Collider> into)
    {
        _overlapScratch.Clear();
        Overlap(center, radius, layerMask, hitTriggers);
        into.AddRange(_overlapScratch);
        return _overlapScratch.Count;
    }

    internal int OverlapSphere(Vector3 center, float radius, int layerMask, bool hitTriggers, Collider[] into)
    {
        _overlapScratch.Clear();
        Overlap(center, radius, layerMask, hitTriggers);
        int n = Math.Min(into.Length, _overlapScratch.Count);
        for (int i = 0; i < n; i++)
        {
            into[i] = _overlapScratch[i];
        }
        return n;
    }

    private void Overlap(Vector3 center, float radius, int layerMask, bool hitTriggers)
    {
        if (_disposed || !center.IsFinite() || !(radius > 0f) || !float.IsFinite(radius))
        {
            return;
        }
        if (!_stepping && (_pendingBodies.Count > 0 || _pendingColliders.Count > 0))
        {
            Resolve();
            RefreshLive();
        }
        _queryHits.Clear();
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        _world.DynamicTree.Query(_queryHits, box);
        var sphere = new Jitter2.Collision.SupportPrimitives.Sphere(radius);
        JVector c = center.ToJ();
        foreach (IDynamicTreeProxy p in _queryHits)
        {
            Collider? col = ShapeOwner.Of(p);
            if (col is null || !col.Live || (layerMask & (1 << col.Layer)) == 0 || (col.isTrigger && !hitTriggers) || _overlapScratch.Contains(col))
            {
                continue;
            }
            var shape = (RigidBodyShape)p;
            ref RigidBodyData d = ref shape.RigidBody.Data;
            if (NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, d.Orientation, c, d.Position))
            {
                _overlapScratch.Add(col);
            }
        }
    }
}
