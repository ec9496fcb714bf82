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

    public void Prepare()
    {
        if (!_disposed)
        {
            Resolve();
        }
    }

    // Inside a Jitter step nothing may add shapes, so queries then use the world as it stands.
    private bool _stepping;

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
        if (a.IgnoredPairs > 0 && b.IgnoredPairs > 0 && _ignoredPairs.Contains(new ColliderPair(a, b)))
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
}
