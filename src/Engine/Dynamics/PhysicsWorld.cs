using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Engine.Dynamics;

/// <summary>
/// One physics world per scene, stepped by the engine's fixed step. A 0.02 s tick runs as two Jitter steps of
/// 0.01 s with two substeps each (Jitter wants steps of at most 1/60 s). Queued forces and the wheels act at the
/// start of every substep, so a force added in FixedUpdate acts within the same tick. Poses are read from moved
/// transforms before the tick and written back after it; contact and trigger changes found during the tick are
/// queued in reused buffers and delivered afterwards by DispatchCallbacks.
/// </summary>
public sealed partial class PhysicsWorld : ISimulation, IBroadPhaseFilter
{
    internal const int StepsPerTick = 2;
    internal const int SubstepsPerStep = 2;

    /// <summary>Friction of surfaces without a material (Jitter takes the larger of the two bodies').</summary>
    internal const float DefaultFriction = 0.6f;

    private readonly GameRuntime _runtime;
    private readonly World _world;
    private readonly PhysicsSettings _settings;

    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<Collider> _statics = [];
    private readonly List<Rigidbody> _pendingBodies = [];
    private readonly List<Collider> _pendingColliders = [];
    private readonly List<RigidBodyShape> _shapeScratch = [];
    private readonly Dictionary<ulong, Collider> _shapeOwners = [];
    private readonly HashSet<ColliderPair> _ignoredPairs = new(ColliderPair.Comparer);
    private int _nextId = 1;
    private int _substep;
    private float _tickDt = 0.02f;
    private bool _disposed;

    public PhysicsWorld(GameRuntime runtime)
    {
        _runtime = runtime;
        _settings = PhysicsSettings.For(runtime);
        _world = new World
        {
            SubstepCount = SubstepsPerStep,
            BroadPhaseFilter = this,
            // Tighter than the defaults: a sphere resting on a shared edge otherwise loses its contacts and sinks.
            NarrowPhaseFilter = new TriangleEdgeCollisionFilter { ProjectionThreshold = 0.1f, EdgeThreshold = 0.001f },
            // The workers stay awake through both steps of a tick and are parked after it (see TakePool).
            ThreadModel = World.ThreadModelType.Persistent,
        };
        _world.Gravity = _settings.Gravity.ToJ();
        _world.DynamicTree.Filter = SceneryApart;
        Deterministic = runtime.DeterministicPhysics;
        _world.PreSubStep += OnPreSubStep;
        InitEvents();
        // Objects kept across a scene load bring their bodies and colliders into the new world.
        foreach (GameObject go in runtime.Objects)
        {
            if (go.IsDestroyed)
            {
                continue;
            }
            foreach (Component c in go.Components)
            {
                if (c.IsDestroyed)
                {
                    continue;
                }
                if (c is Rigidbody rb)
                {
                    Register(rb);
                }
                else if (c is Collider col)
                {
                    Register(col);
                }
            }
        }
    }

    /// <summary>The world the active scene of the current runtime steps, or null without physics.</summary>
    public static PhysicsWorld? Current => GameRuntime.CurrentOrNull?.Simulation as PhysicsWorld;

    /// <summary>Cross-platform deterministic solver (slower, one thread); a runtime made with DeterministicPhysics starts its worlds with it.</summary>
    public bool Deterministic
    {
        get => _world.SolveMode == SolveMode.Deterministic;
        set => _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>
    /// Whether resting bodies may fall asleep (default true). Kept per body: switching off Jitter's own
    /// deactivation would also keep static bodies awake, and a big track mesh would then cost milliseconds a step.
    /// </summary>
    public bool AllowSleep
    {
        get => _allowSleep;
        set
        {
            _allowSleep = value;
            foreach (Rigidbody rb in _bodies)
            {
                ApplySleep(rb);
            }
            foreach (Rigidbody rb in _pendingBodies)
            {
                ApplySleep(rb);
            }
        }
    }

    private bool _allowSleep = true;
    private static readonly (float Angular, float Linear) DefaultSleepThreshold = (0.316f, 0.316f);

    private void ApplySleep(Rigidbody rb)
    {
        if (rb.Body is { } body)
        {
            body.DeactivationThreshold = _allowSleep ? DefaultSleepThreshold : (0f, 0f);
            if (!_allowSleep)
            {
                body.SetActivationState(true);
            }
        }
    }

    public int BodyCount => _bodies.Count;

    internal bool QueriesHitTriggers => _settings.QueriesHitTriggers;
    public int ColliderCount => _colliders.Count;

    internal World Jitter => _world;
    internal GameRuntime Runtime => _runtime;

    // ---- registration ----------------------------------------------------------------------------

    internal void Register(Rigidbody rb)
    {
        if (rb.World == this)
        {
            return;
        }
        rb.World = this;
        rb.Resolved = false;
        RigidBody body = _world.CreateRigidBody();
        body.Tag = rb;
        body.AffectedByGravity = rb.useGravity;
        body.DeactivationTime = TimeSpan.FromSeconds(1);
        body.Friction = DefaultFriction;
        body.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        rb.Body = body;
        ApplySleep(rb);
        ApplyDamping(rb);
        body.SetMassInertia(rb.mass);
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        _pendingBodies.Add(rb);
    }

    internal void Register(Collider c)
    {
        if (c.World == this)
        {
            return;
        }
        c.World = this;
        c.Id = _nextId++;
        c.Resolved = false;
        _pendingColliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this)
        {
            return;
        }
        DetachCollider(c);
        _pendingColliders.Remove(c);
        c.World = null;
        ForgetPairs(c);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.World != this)
        {
            return;
        }
        rb.IsDestroyed = true;
        _pendingBodies.Remove(rb);
        _bodies.Remove(rb);
        _castStale = true;
        // Colliders that outlive their body become static (or join an outer body) at the next step.
        foreach (Collider c in rb.Colliders.ToArray())
        {
            DetachCollider(c);
            if (!c.IsDestroyed && c.World == this)
            {
                _pendingColliders.Add(c);
            }
        }
        foreach (WheelCollider w in rb.Wheels.ToArray())
        {
            DetachCollider(w);
            if (!w.IsDestroyed && w.World == this)
            {
                _pendingColliders.Add(w);
            }
        }
        RemoveLocks(rb);
        if (rb.Body is not null && !_disposed)
        {
            _world.Remove(rb.Body);
        }
        rb.Body = null;
        rb.World = null;
    }

    private void DetachCollider(Collider c)
    {
        if (c.Attached is { } rb)
        {
            rb.Colliders.Remove(c);
            if (c is WheelCollider w)
            {
                rb.Wheels.Remove(w);
            }
            if (rb.Body is not null && !_disposed)
            {
                foreach (RigidBodyShape s in c.Shapes)
                {
                    if (!c.Detached)
                    {
                        rb.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                    }
                    rb.RayOnlyShapes.Remove(s);
                }
                c.Detached = false;
                c.RayOnly = false;
                if (!rb.IsDestroyed)
                {
                    RecomputeMass(rb);
                    UpdateSprungMass(rb);
                }
            }
        }
        if (c.OwnStatic is not null && !_disposed)
        {
            _world.Remove(c.OwnStatic);
            _statics.Remove(c);
            _rayGrid.Dirty = true;
        }
        foreach (RigidBodyShape s in c.Shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
        }
        c.Shapes.Clear();
        c.OwnStatic = null;
        c.Host = null;
        c.Attached = null;
        c.Resolved = false;
        _colliders.Remove(c);
    }

    internal void RebuildCollider(Collider c)
    {
        if (c.World != this || !c.Resolved)
        {
            return;
        }
        DetachCollider(c);
        _pendingColliders.Add(c);
    }

    internal void OnMaterialChanged(Collider c)
    {
        if (c.Host is { } host && c.sharedMaterial is { } m)
        {
            host.Friction = MathF.Max(0f, m.dynamicFriction);
            host.Restitution = Math.Clamp(m.bounciness, 0f, 1f);
        }
    }

    internal void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        var pair = new ColliderPair(a, b);
        if (ignore)
        {
            if (_ignoredPairs.Add(pair))
            {
                a.IgnoredPairs++;
                b.IgnoredPairs++;
            }
        }
        else if (_ignoredPairs.Remove(pair))
        {
            a.IgnoredPairs--;
            b.IgnoredPairs--;
        }
    }

    /// <summary>Builds bodies and shapes for everything added since the last step.</summary>
    internal void Resolve()
    {
        if (_pendingBodies.Count == 0 && _pendingColliders.Count == 0)
        {
            return;
        }
        _castStale = true;
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            Rigidbody rb = _pendingBodies[i];
            if (rb.IsDestroyed || rb.Body is null)
            {
                continue;
            }
            rb.Resolved = true;
            _bodies.Add(rb);
            foreach (Collider c in rb.gameObject.GetComponentsInChildren<Collider>(true))
            {
                if (c.World == this && !c.IsDestroyed && OwningBody(c) == rb)
                {
                    if (c.Resolved)
                    {
                        DetachCollider(c);
                    }
                    TryAttach(c, rb);
                    _pendingColliders.Remove(c);
                }
            }
            if (!rb.CenterOfMassSet)
            {
                rb.SetComputedCenterOfMass(ComputeShapeCenter(rb));
            }
            ApplyCenterOfMass(rb);
            RecomputeMass(rb);
            UpdateSprungMass(rb);
            PlaceFromTransform(rb);
            UpdateConstraints(rb);
        }
        if (_pendingBodies.Count > 0)
        {
            SortByDepth(_bodies);
        }
        _pendingBodies.Clear();

        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            Collider c = _pendingColliders[i];
            if (c.IsDestroyed || c.World != this || c.Resolved)
            {
                continue;
            }
            Rigidbody? rb = OwningBody(c);
            try
            {
                ResolveCollider(c, rb);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                // One collider Jitter will not take must not stop the world: it is left without shapes.
                Debug.LogError("Collider '" + c.name + "' could not be built and touches nothing: " + e.Message);
                c.Resolved = true;
            }
        }
        _pendingColliders.Clear();
    }

    private void ResolveCollider(Collider c, Rigidbody? rb)
    {
        if (rb is not null && rb.Resolved && rb.Body is not null && (c.CanMove || c is WheelCollider))
        {
            AttachToBody(c, rb);
            if (!rb.CenterOfMassSet)
            {
                rb.SetComputedCenterOfMass(ComputeShapeCenter(rb));
            }
            ApplyCenterOfMass(rb);
            RecomputeMass(rb);
            UpdateSprungMass(rb);
            return;
        }
        if (rb is not null && !c.CanMove)
        {
            Debug.LogWarning("MeshCollider '" + c.name + "' sits under Rigidbody '" + rb.name + "'; triangle meshes are static, so it stays where it was built.");
        }
        MakeStatic(c);
    }

    /// <summary>Builds one collider on its body; a collider Jitter will not take is logged and left without shapes.</summary>
    private void TryAttach(Collider c, Rigidbody rb)
    {
        try
        {
            AttachToBody(c, rb);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Debug.LogError("Collider '" + c.name + "' could not be built and touches nothing: " + e.Message);
            c.Resolved = true;
        }
    }

    /// <summary>
    /// Parents before children (stable otherwise), so a body nested under another moving body is written to its
    /// transform after the parent has moved it, and keeps the pose the solver gave it.
    /// </summary>
    private static void SortByDepth(List<Rigidbody> bodies)
    {
        for (int i = 1; i < bodies.Count; i++)
        {
            Rigidbody b = bodies[i];
            int depth = Depth(b.transform);
            int j = i - 1;
            while (j >= 0 && Depth(bodies[j].transform) > depth)
            {
                bodies[j + 1] = bodies[j];
                j--;
            }
            bodies[j + 1] = b;
        }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (Transform? p = t.parent; p is not null; p = p.parent)
        {
            d++;
        }
        return d;
    }

    private static Rigidbody? OwningBody(Collider c)
    {
        for (Transform? t = c.transform; t is not null; t = t.parent)
        {
            foreach (Component comp in t.gameObject.Components)
            {
                if (comp is Rigidbody rb && !rb.IsDestroyed)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private void AttachToBody(Collider c, Rigidbody rb)
    {
        c.Attached = rb;
        c.Detached = false;
        c.RayOnly = false;
        c.Host = rb.Body;
        c.Resolved = true;
        _colliders.Add(c);
        if (c is WheelCollider w)
        {
            rb.Wheels.Add(w);
            return;
        }
        rb.Colliders.Add(c);
        RelativePose(c.transform, rb.transform, out c.RelativePosition, out c.RelativeRotation);
        Matrix4x4 toBody = c.transform.localToWorldMatrix * rb.transform.worldToLocalMatrix;
        _shapeScratch.Clear();
        c.BuildShapes(toBody, c.transform.lossyScale, _shapeScratch);
        foreach (RigidBodyShape s in _shapeScratch)
        {
            if (s is ColliderShape cs)
            {
                cs.Translation = cs.BodyOffset - rb.centerOfMass.ToJ();
            }
            c.Shapes.Add(s);
            _shapeOwners[s.ShapeId] = c;
            rb.Body!.AddShape(s, MassInertiaUpdateMode.Preserve);
        }
        OnMaterialChanged(c);
    }

    /// <summary>
    /// Pose of 'child' in the frame of 'body', composed from the local values along the chain between them, so an
    /// unchanged chain gives bit-identical results and a cheap exact comparison (scale is fixed at build time).
    /// </summary>
    private static void RelativePose(Transform child, Transform body, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        for (Transform? t = child; t is not null && !ReferenceEquals(t, body); t = t.parent)
        {
            position = Vector3.Transform(position * t.localScale, t.localRotation) + t.localPosition;
            rotation = t.localRotation * rotation;
            if (t.parent is null)
            {
                // Not below the body after all (it was re-parented away): fall back to world poses.
                Quaternion inv = Quaternion.Conjugate(body.rotation);
                position = Vector3.Transform(child.position - body.position, inv);
                rotation = Quaternion.Normalize(inv * child.rotation);
                return;
            }
        }
    }

    /// <summary>Moves the shapes of colliders whose objects moved within their body since the last tick.</summary>
    private static void FollowChildColliders(Rigidbody rb)
    {
        Transform bodyT = rb.transform;
        foreach (Collider c in rb.Colliders)
        {
            Transform t = c.transform;
            // A collider that is off touches nothing and no ray sees it: it is brought up to date when it is
            // back on (the bikes' wheel spheres, on only while the rider lies on the ground, follow a steered,
            // sprung wheel).
            if (ReferenceEquals(t, bodyT) || !c.Live)
            {
                continue;
            }
            RelativePose(t, bodyT, out Vector3 p, out Quaternion q);
            if (p == c.RelativePosition && q == c.RelativeRotation)
            {
                continue;
            }
            c.RelativePosition = p;
            c.RelativeRotation = q;
            JVector com = rb.centerOfMass.ToJ();
            foreach (RigidBodyShape s in c.Shapes)
            {
                if (s is ColliderShape cs)
                {
                    cs.BodyOffset = (p + Vector3.Transform(cs.ScaledCenter, q)).ToJ();
                    cs.Transformation = Quaternion.Normalize(q * cs.LocalRotation).ToJMatrix();
                    cs.Translation = cs.BodyOffset - com;
                }
            }
        }
    }

    private void MakeStatic(Collider c)
    {
        c.Attached = null;
        c.Detached = false;
        c.RayOnly = false;
        c.Resolved = true;
        _colliders.Add(c);
        if (!c.HasShapes)
        {
            return;
        }
        Transform t = c.transform;
        RigidBody body = _world.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Friction = DefaultFriction;
        body.Position = t.position.ToJ();
        body.Orientation = t.rotation.ToJ();
        c.BuiltPosition = t.position;
        c.BuiltRotation = t.rotation;
        Vector3 scale = t.lossyScale;
        _shapeScratch.Clear();
        c.BuildShapes(Matrix4x4.CreateScale(scale), scale, _shapeScratch);
        foreach (RigidBodyShape s in _shapeScratch)
        {
            c.Shapes.Add(s);
            _shapeOwners[s.ShapeId] = c;
        }
        if (_shapeScratch.Count > 0)
        {
            body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        }
        // Scenery never moves: it starts at rest rather than waiting out its rest timer, so that the first second of a
        // scene does not update the bounds of every triangle of the circuit each step.
        body.SetActivationState(false);
        c.OwnStatic = body;
        c.Host = body;
        _statics.Add(c);
        _rayGrid.Dirty = true;
        OnMaterialChanged(c);
    }

    /// <summary>
    /// The broadphase's pair test. Two pieces of fixed scenery (colliders without a rigidbody, which never move)
    /// can never touch; without this their tens of thousands of overlapping triangles, paired as the circuit's
    /// shapes are added, would be walked by every step of the scene's first seconds until the tree pruned them.
    /// </summary>
    private static bool SceneryApart(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        !(a is RigidBodyShape { RigidBody.Tag: Collider } && b is RigidBodyShape { RigidBody.Tag: Collider }) && World.DefaultDynamicTreeFilter(a, b);

    // ---- warnings --------------------------------------------------------------------------------

    internal void Warn(Rigidbody rb, string what)
    {
        if (rb.Warned)
        {
            return;
        }
        rb.Warned = true;
        Debug.LogWarning("Rigidbody '" + rb.name + "' rejected a non-finite or invalid " + what + "; it keeps its last valid state.");
    }

    // ---- disposal ----------------------------------------------------------------------------------

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // A scene load mid-frame replaces the world before the frame ends.
        EndUpdate();
        foreach (Rigidbody rb in _bodies)
        {
            rb.World = null;
            rb.Body = null;
            rb.Resolved = false;
            rb.Colliders.Clear();
            rb.Wheels.Clear();
            Array.Clear(rb.Locks);
        }
        foreach (Rigidbody rb in _pendingBodies)
        {
            rb.World = null;
            rb.Body = null;
        }
        foreach (Collider c in _colliders)
        {
            ResetCollider(c);
        }
        foreach (Collider c in _pendingColliders)
        {
            ResetCollider(c);
        }
        _bodies.Clear();
        _colliders.Clear();
        _statics.Clear();
        _pendingBodies.Clear();
        _pendingColliders.Clear();
        _shapeOwners.Clear();
        _world.Dispose();
    }

    private static void ResetCollider(Collider c)
    {
        c.World = null;
        c.Detached = false;
        c.RayOnly = false;
        c.Shapes.Clear();
        c.OwnStatic = null;
        c.Host = null;
        c.Attached = null;
        c.Resolved = false;
    }
}


/// <summary>An unordered pair of colliders; hashes by their ids so iteration order is the same every run.</summary>
internal readonly struct ColliderPair
{
    public ColliderPair(Collider a, Collider b)
    {
        if (a.Id <= b.Id)
        {
            A = a;
            B = b;
        }
        else
        {
            A = b;
            B = a;
        }
    }

    public Collider A { get; }
    public Collider B { get; }

    public static readonly IEqualityComparer<ColliderPair> Comparer = new PairComparer();

    private sealed class PairComparer : IEqualityComparer<ColliderPair>
    {
        public bool Equals(ColliderPair x, ColliderPair y) => ReferenceEquals(x.A, y.A) && ReferenceEquals(x.B, y.B);

        public int GetHashCode(ColliderPair p) => (p.A.Id * 73856093) ^ (p.B.Id * 19349663);
    }
}
