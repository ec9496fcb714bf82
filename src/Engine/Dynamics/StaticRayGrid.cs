using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Engine.Dynamics;

/// <summary>
/// The static shapes of a world (track, verge, terrain and barrier triangles, fixed boxes) bucketed in a
/// uniform grid over the ground plane, for ray casts. A circuit holds some 16,000 static triangles; walking
/// Jitter's tree for each of the hundreds of wheel and look-ahead rays a tick costs more than the whole solver,
/// while a short ray here touches one or two cells. Built lazily and rebuilt whenever a static is added,
/// removed or moved (rare: scenery does not move).
/// </summary>
internal sealed class StaticRayGrid
{
    private const int MaxCellsPerSide = 512;

    private RigidBodyShape[] _shapes = [];
    // Per shape: its box (min xyz, max xyz) and, for a triangle, its corners in world space, so the common
    // case never leaves these arrays.
    private float[] _box = [];
    private JVector[] _tri = [];
    private bool[] _isTri = [];
    private int[] _cellStart = [0];
    private int[] _cellItems = [];
    private float _minX;
    private float _minZ;
    private float _cell = 1f;
    private int _nx;
    private int _nz;

    public bool Dirty { get; set; } = true;

    public int ShapeCount => _shapes.Length;

    public void Build(List<Collider> statics)
    {
        Dirty = false;
        var shapes = new List<RigidBodyShape>();
        foreach (Collider c in statics)
        {
            shapes.AddRange(c.Shapes);
        }
        _shapes = [.. shapes];
        _box = new float[_shapes.Length * 6];
        _tri = new JVector[_shapes.Length * 3];
        _isTri = new bool[_shapes.Length];
        for (int i = 0; i < _shapes.Length; i++)
        {
            RigidBodyShape shape = _shapes[i];
            JBoundingBox b = shape.WorldBoundingBox;
            _box[i * 6] = b.Min.X;
            _box[i * 6 + 1] = b.Min.Y;
            _box[i * 6 + 2] = b.Min.Z;
            _box[i * 6 + 3] = b.Max.X;
            _box[i * 6 + 4] = b.Max.Y;
            _box[i * 6 + 5] = b.Max.Z;
            if (shape is MeshTriangleShape t && t.RigidBody is { } body)
            {
                ref readonly TriangleMesh.Triangle ix = ref t.Mesh.Indices[t.Index];
                ref RigidBodyData data = ref body.Data;
                JVector a = JVector.Transform(t.Mesh.Vertices[ix.IndexA], data.Orientation) + data.Position;
                _tri[i * 3] = a;
                _tri[i * 3 + 1] = JVector.Transform(t.Mesh.Vertices[ix.IndexB], data.Orientation) + data.Position - a;
                _tri[i * 3 + 2] = JVector.Transform(t.Mesh.Vertices[ix.IndexC], data.Orientation) + data.Position - a;
                _isTri[i] = true;
            }
        }
        if (_shapes.Length == 0)
        {
            _nx = _nz = 0;
            _cellStart = [0];
            _cellItems = [];
            return;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (RigidBodyShape s in _shapes)
        {
            JBoundingBox b = s.WorldBoundingBox;
            minX = MathF.Min(minX, b.Min.X);
            minZ = MathF.Min(minZ, b.Min.Z);
            maxX = MathF.Max(maxX, b.Max.X);
            maxZ = MathF.Max(maxZ, b.Max.Z);
        }
        float w = MathF.Max(maxX - minX, 1e-3f);
        float d = MathF.Max(maxZ - minZ, 1e-3f);
        // About one shape per cell on average, but never a grid too big to hold.
        float cell = Math.Clamp(MathF.Sqrt(w * d / _shapes.Length), 0.5f, 256f);
        cell = MathF.Max(cell, MathF.Max(w, d) / MaxCellsPerSide);
        _cell = cell;
        _minX = minX;
        _minZ = minZ;
        _nx = Math.Max(1, (int)MathF.Ceiling(w / cell));
        _nz = Math.Max(1, (int)MathF.Ceiling(d / cell));
        var counts = new int[_nx * _nz + 1];
        ForEachCell((cellIndex, _) => counts[cellIndex + 1]++);
        for (int i = 1; i < counts.Length; i++)
        {
            counts[i] += counts[i - 1];
        }
        _cellStart = counts;
        _cellItems = new int[counts[^1]];
        var fill = (int[])counts.Clone();
        ForEachCell((cellIndex, shapeIndex) => _cellItems[fill[cellIndex]++] = shapeIndex);
    }

    private void ForEachCell(Action<int, int> visit)
    {
        for (int i = 0; i < _shapes.Length; i++)
        {
            JBoundingBox b = _shapes[i].WorldBoundingBox;
            int x0 = CellX(b.Min.X), x1 = CellX(b.Max.X);
            int z0 = CellZ(b.Min.Z), z1 = CellZ(b.Max.Z);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    visit(z * _nx + x, i);
                }
            }
        }
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _minX) / _cell), 0, _nx - 1);

    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _minZ) / _cell), 0, _nz - 1);

    /// <summary>
    /// Nearest static shape the ray (unit direction) enters within 'best', which it lowers; the filter picks
    /// shapes before the exact test. Returns the shape hit or null. Read-only, so worker threads may cast at
    /// once; a shape in several cells is simply tested again (the same distance never wins twice).
    /// </summary>
    public RigidBodyShape? Cast(Vector3 origin, Vector3 dir, ref float best, in PhysicsWorld.RayFilter filter, out Vector3 normal)
    {
        normal = default;
        if (_nx == 0)
        {
            return null;
        }
        // Clip the segment to the grid's columns.
        float t0 = 0f, t1 = best;
        Vector3 inv = new(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        if (!GroundCells.Clip(origin.X, inv.X, _minX, _minX + _nx * _cell, ref t0, ref t1) ||
            !GroundCells.Clip(origin.Z, inv.Z, _minZ, _minZ + _nz * _cell, ref t0, ref t1))
        {
            return null;
        }
        var walk = new GroundCells(origin, dir, t0, _cell, _minX, _minZ);
        walk.X = Math.Clamp(walk.X, 0, _nx - 1);
        walk.Z = Math.Clamp(walk.Z, 0, _nz - 1);
        RigidBodyShape? found = null;
        JVector o = new(origin.X, origin.Y, origin.Z);
        JVector d = new(dir.X, dir.Y, dir.Z);
        while (true)
        {
            int cellIndex = walk.Z * _nx + walk.X;
            for (int k = _cellStart[cellIndex], end = _cellStart[cellIndex + 1]; k < end; k++)
            {
                int i = _cellItems[k];
                if (!RayHitsBox(i, origin, inv, best))
                {
                    continue;
                }
                RigidBodyShape s = _shapes[i];
                if (!filter.Accepts(s))
                {
                    continue;
                }
                JVector n;
                float lambda;
                bool hit = _isTri[i]
                    ? MeshTriangleShape.RayCast(_tri[i * 3], _tri[i * 3 + 1], _tri[i * 3 + 2], o, d, out n, out lambda)
                    : s.RayCast(o, d, out n, out lambda);
                // A ray that starts inside a shape does not report that shape (no normal).
                if (hit && lambda < best && n.LengthSquared() > 0f)
                {
                    best = lambda;
                    found = s;
                    normal = new Vector3(n.X, n.Y, n.Z);
                }
            }
            float exit = walk.Exit;
            if (exit >= best || exit >= t1)
            {
                return found;
            }
            walk.Next();
            if (walk.X < 0 || walk.X >= _nx || walk.Z < 0 || walk.Z >= _nz)
            {
                return found;
            }
        }
    }

    // Slab test against the stored box.
    private bool RayHitsBox(int i, Vector3 o, Vector3 inv, float best)
    {
        int k = i * 6;
        float tmin = 0f, tmax = best;
        return GroundCells.Clip(o.X, inv.X, _box[k], _box[k + 3], ref tmin, ref tmax) &&
               GroundCells.Clip(o.Y, inv.Y, _box[k + 1], _box[k + 4], ref tmin, ref tmax) &&
               GroundCells.Clip(o.Z, inv.Z, _box[k + 2], _box[k + 5], ref tmin, ref tmax);
    }
}
