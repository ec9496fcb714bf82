using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Engine.Dynamics;

/// <summary>A Jitter shape placed in its body's frame and tagged with the game collider it belongs to.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner, JVector offset, JMatrix rotation, Vector3 scaledCenter, Quaternion localRotation)
        : base(inner, offset, rotation)
    {
        Owner = owner;
        BodyOffset = offset;
        ScaledCenter = scaledCenter;
        LocalRotation = localRotation;
    }

    public Collider Owner { get; }

    /// <summary>Offset from the body pivot (before the centre-of-mass shift), in body axes.</summary>
    public JVector BodyOffset { get; set; }

    /// <summary>The shape's centre and axes in its collider object's frame, scale applied.</summary>
    public Vector3 ScaledCenter { get; }
    public Quaternion LocalRotation { get; }

    /// <summary>
    /// Boxes and balls are met by their exact ray tests in their own frame (this shape's placement is a pure
    /// turn, scale being built into the inner shape), not by the general support-point search, which takes
    /// several times as long; the AI's look-ahead rays meet a pack of bikes' boxes every frame.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (OriginalShape is not (BoxShape or SphereShape))
        {
            return base.LocalRayCast(origin, direction, out normal, out lambda);
        }
        JMatrix turn = Transformation;
        JVector o = JVector.TransposedTransform(origin - Translation, turn);
        JVector d = JVector.TransposedTransform(direction, turn);
        bool hit = OriginalShape is BoxShape box
            ? RayBox(box.Size * 0.5f, o, d, out JVector n, out lambda)
            : RaySphere(((SphereShape)OriginalShape).Radius, o, d, out n, out lambda);
        normal = hit ? JVector.Transform(n, turn) : JVector.Zero;
        return hit;
    }

    /// <summary>Slab test against a centred box; a ray starting inside meets nothing.</summary>
    internal static bool RayBox(in JVector half, in JVector o, in JVector d, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        float enter = 0f, exit = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-20f)
            {
                if (oi < -hi || oi > hi)
                {
                    return false;
                }
                continue;
            }
            float inv = 1f / di;
            float t0 = (-hi - oi) * inv;
            float t1 = (hi - oi) * inv;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }
            if (t0 > enter)
            {
                enter = t0;
                axis = i;
            }
            exit = MathF.Min(exit, t1);
            if (enter > exit)
            {
                return false;
            }
        }
        if (axis < 0)
        {
            return false;
        }
        float sign = (axis == 0 ? d.X : axis == 1 ? d.Y : d.Z) < 0f ? 1f : -1f;
        normal = axis == 0 ? new JVector(sign, 0f, 0f) : axis == 1 ? new JVector(0f, sign, 0f) : new JVector(0f, 0f, sign);
        lambda = enter;
        return true;
    }

    /// <summary>A centred ball; a ray starting inside meets nothing.</summary>
    internal static bool RaySphere(float radius, in JVector o, in JVector d, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        float a = JVector.Dot(d, d);
        float b = JVector.Dot(o, d);
        float c = JVector.Dot(o, o) - radius * radius;
        if (c <= 0f || b > 0f || a <= 0f)
        {
            return false;
        }
        float disc = b * b - a * c;
        if (disc < 0f)
        {
            return false;
        }
        lambda = (-b - MathF.Sqrt(disc)) / a;
        normal = JVector.Normalize(o + d * lambda);
        return true;
    }
}

/// <summary>One triangle of a mesh collider, tagged with its collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape
{
    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index)
    {
        Owner = owner;
        ref readonly TriangleMesh.Triangle tri = ref mesh.Indices[index];
        JVector a = mesh.Vertices[tri.IndexA];
        JVector n = JVector.Cross(mesh.Vertices[tri.IndexB] - a, mesh.Vertices[tri.IndexC] - a);
        float len = n.Length();
        // Degenerate triangles are refused when the mesh is built; a zero normal here only disables the test.
        LocalNormal = len > 0f ? n * (1f / len) : JVector.Zero;
        LocalOffset = JVector.Dot(LocalNormal, a);
    }

    public Collider Owner { get; }

    /// <summary>The triangle's plane in its body's frame: unit normal and distance from the body's origin.</summary>
    public JVector LocalNormal { get; }
    public float LocalOffset { get; }

    /// <summary>
    /// Whether a convex shape lies wholly to one side of the triangle's plane, clear of it by more than
    /// <paramref name="gap"/>: then the two cannot touch. Most shapes a road triangle's bounds overlap ride above
    /// it, and the general contact test takes microseconds to find each such pair apart.
    /// </summary>
    public bool ClearOfPlane(RigidBodyShape other, float gap)
    {
        if (LocalNormal == JVector.Zero || RigidBody is not { } body || other.RigidBody is not { } otherBody)
        {
            return false;
        }
        ref RigidBodyData t = ref body.Data;
        ref RigidBodyData o = ref otherBody.Data;
        JVector n = JVector.Transform(LocalNormal, t.Orientation);
        float plane = LocalOffset + JVector.Dot(n, t.Position);
        // The other shape's extent along the normal, from its support points in its own body's frame.
        JVector local = JVector.ConjugatedTransform(n, o.Orientation);
        other.SupportMap(local, out JVector top);
        other.SupportMap(-local, out JVector bottom);
        float at = JVector.Dot(n, o.Position);
        return JVector.Dot(local, bottom) + at > plane + gap || JVector.Dot(local, top) + at < plane - gap;
    }

    /// <summary>
    /// Front faces only, with a small tolerance on the edges: a ray straight down a shared edge or through a
    /// shared vertex must hit one of the triangles there, or a wheel on a grid line would drop through.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly TriangleMesh.Triangle tri = ref Mesh.Indices[Index];
        JVector a = Mesh.Vertices[tri.IndexA];
        return RayCast(a, Mesh.Vertices[tri.IndexB] - a, Mesh.Vertices[tri.IndexC] - a, origin, direction, out normal, out lambda);
    }

    /// <summary>The front-face test with its edge tolerance, for a triangle given as a corner and two edges.</summary>
    internal static bool RayCast(in JVector a, in JVector e1, in JVector e2, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        JVector n = JVector.Cross(e1, e2);
        float facing = JVector.Dot(direction, n);
        if (facing >= 0f)
        {
            return false;
        }
        JVector p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        float inv = 1f / det;
        JVector s = origin - a;
        float u = JVector.Dot(s, p) * inv;
        const float tolerance = 1e-5f;
        if (u < -tolerance || u > 1f + tolerance)
        {
            return false;
        }
        JVector qv = JVector.Cross(s, e1);
        float v = JVector.Dot(direction, qv) * inv;
        if (v < -tolerance || u + v > 1f + tolerance)
        {
            return false;
        }
        float t = JVector.Dot(e2, qv) * inv;
        if (t < 0f)
        {
            return false;
        }
        lambda = t;
        normal = JVector.Normalize(n);
        return true;
    }
}

internal static class ShapeOwner
{
    public static Collider? Of(object proxy) => proxy switch
    {
        ColliderShape c => c.Owner,
        MeshTriangleShape m => m.Owner,
        _ => null,
    };
}

/// <summary>An oriented box: centre and full size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set => SetShapeValue(ref _center, value, "center");
    }

    public Vector3 size
    {
        get => _size;
        set => SetShapeValue(ref _size, value, "size");
    }

    internal override void BuildShapes(in Matrix4x4 toBody, Vector3 scale, List<RigidBodyShape> into)
    {
        Vector3 s = Vector3.Abs(_size * scale);
        s = Vector3.Max(s, new Vector3(1e-3f));
        Place(this, new BoxShape(s.ToJ()), _center, Quaternion.Identity, toBody, into);
    }

    internal static void Place(Collider owner, RigidBodyShape inner, Vector3 localCenter, Quaternion localRotation, in Matrix4x4 toBody, List<RigidBodyShape> into)
    {
        Vector3 offset = Vector3.Transform(localCenter, toBody);
        Matrix4x4.Decompose(toBody, out Vector3 scale, out Quaternion rot, out _);
        Quaternion r = Quaternion.Normalize(rot * localRotation);
        into.Add(new ColliderShape(owner, inner, offset.ToJ(), r.ToJMatrix(), localCenter * scale, localRotation));
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set => SetShapeValue(ref _center, value, "center");
    }

    public float radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, value, "radius");
    }

    internal override void BuildShapes(in Matrix4x4 toBody, Vector3 scale, List<RigidBodyShape> into)
    {
        Vector3 a = Vector3.Abs(scale);
        float r = MathF.Max(1e-3f, MathF.Abs(_radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        BoxCollider.Place(this, new SphereShape(r), _center, Quaternion.Identity, toBody, into);
    }
}

/// <summary>A capsule: height includes both caps; direction 0, 1, 2 = local x, y, z axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 center
    {
        get => _center;
        set => SetShapeValue(ref _center, value, "center");
    }

    public float radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, value, "radius");
    }

    public float height
    {
        get => _height;
        set => SetShapeValue(ref _height, value, "height");
    }

    public int direction
    {
        get => _direction;
        set
        {
            int d = Math.Clamp(value, 0, 2);
            if (d == _direction)
            {
                return;
            }
            _direction = d;
            Rebuild();
        }
    }

    internal override void BuildShapes(in Matrix4x4 toBody, Vector3 scale, List<RigidBodyShape> into)
    {
        Vector3 a = Vector3.Abs(scale);
        float along = _direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float across = _direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = MathF.Max(1e-3f, MathF.Abs(_radius) * across);
        float length = MathF.Max(0f, MathF.Abs(_height) * along - 2f * r);
        // Jitter's capsule runs along its local y axis.
        Quaternion axis = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        BoxCollider.Place(this, new CapsuleShape(r, length), _center, axis, toBody, into);
    }
}

/// <summary>
/// A static triangle mesh (the track). Front faces are those whose normal is cross(b - a, c - a), the same rule
/// the engine Mesh uses for its normals; ray casts ignore back faces. A mesh collider never moves with a body.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private TriangleMesh? _triangles;
    private Vector3 _builtScale = Vector3.One;

    /// <summary>
    /// Setting a mesh builds the collision geometry at once. A mesh with no triangles, bad indices, non-finite
    /// vertices or zero-area triangles is refused: an error is logged and the collider keeps its previous mesh.
    /// </summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(value, _mesh))
            {
                // Assign null first to rebuild a mesh edited in place.
                return;
            }
            if (value is null)
            {
                _mesh = null;
                _triangles = null;
                Rebuild();
                return;
            }
            Vector3 scale = IsAttached ? transform.lossyScale : Vector3.One;
            if (!TryBuild(value, scale, out TriangleMesh? built, out string? error))
            {
                Debug.LogError("MeshCollider '" + SafeName + "' refused mesh '" + value.name + "': " + error);
                return;
            }
            _mesh = value;
            _triangles = built;
            _builtScale = scale;
            Rebuild();
        }
    }

    /// <summary>Checks a mesh the way sharedMesh does; returns false with the reason when it cannot collide.</summary>
    public static bool Validate(Mesh mesh, out string? error) => TryBuild(mesh, Vector3.One, out _, out error);

    internal override bool CanMove => false;

    internal int TriangleCount => _triangles?.Indices.Length ?? 0;

    private bool IsAttached
    {
        get
        {
            try
            {
                _ = gameObject;
                return true;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
    }

    private string SafeName => IsAttached ? name : "(unattached)";

    private static bool TryBuild(Mesh mesh, Vector3 scale, out TriangleMesh? built, out string? error)
    {
        built = null;
        Vector3[] v = mesh.vertices;
        int[] t = mesh.triangles;
        if (t.Length == 0 || v.Length == 0)
        {
            error = "it has no triangles";
            return false;
        }
        if (t.Length % 3 != 0)
        {
            error = "its index count " + t.Length + " is not a multiple of three";
            return false;
        }
        var scaled = new JVector[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            if (!v[i].IsFinite())
            {
                error = "vertex " + i + " is not finite";
                return false;
            }
            scaled[i] = (v[i] * scale).ToJ();
        }
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length)
            {
                error = "triangle " + (i / 3) + " refers to a vertex outside the mesh";
                return false;
            }
            Vector3 e1 = v[b] - v[a];
            Vector3 e2 = v[c] - v[a];
            float area2 = Vector3.Cross(e1, e2).Length();
            float scaleLen = MathF.Max(e1.LengthSquared(), e2.LengthSquared());
            // Relative test: a sliver whose area is tiny against its own edge lengths is as bad as a point.
            if (!(area2 > 1e-6f * scaleLen) || area2 < 1e-10f)
            {
                error = "triangle " + (i / 3) + " has zero area";
                return false;
            }
        }
        try
        {
            built = new TriangleMesh(scaled, t, ignoreDegenerated: false);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or TriangleMesh.DegenerateTriangleException)
        {
            error = e.Message;
            return false;
        }
        error = null;
        return true;
    }

    internal override void BuildShapes(in Matrix4x4 toBody, Vector3 scale, List<RigidBodyShape> into)
    {
        if (_mesh is not null && (_triangles is null || _builtScale != scale))
        {
            if (TryBuild(_mesh, scale, out TriangleMesh? built, out _))
            {
                _triangles = built;
                _builtScale = scale;
            }
        }
        if (_triangles is null)
        {
            return;
        }
        int n = _triangles.Indices.Length;
        for (int i = 0; i < n; i++)
        {
            into.Add(new MeshTriangleShape(this, _triangles, i));
        }
    }
}
