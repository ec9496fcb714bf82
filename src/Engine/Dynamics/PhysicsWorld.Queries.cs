using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Engine.Dynamics;

public sealed partial class PhysicsWorld
{
    // ---- ray casts ---------------------------------------------------------------------------------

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
