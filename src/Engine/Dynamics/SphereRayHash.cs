using System.Numerics;

namespace ThrottleCircuit.Engine.Dynamics;

/// <summary>
/// Bounding spheres of the moving bodies hashed by ground-plane cell, rebuilt whenever the bodies move. A ray
/// then meets only the spheres in the cells it crosses: testing all 64 bikes of a full grid for each of the
/// hundreds of wheel and look-ahead rays a tick cost more than the static world did.
/// </summary>
internal sealed class SphereRayHash
{
    private const float Cell = 8f;
    private const int Buckets = 1024;
    private const int MaxCellsPerRay = 64;

    private readonly int[] _head = new int[Buckets];
    private int[] _next = [];
    private int[] _item = [];
    private int _entries;
    private float _minX, _minZ, _maxX, _maxZ;
    private bool _empty = true;

    public void Build(Vector4[] spheres, int count)
    {
        Array.Fill(_head, -1);
        _entries = 0;
        _empty = count == 0;
        _minX = _minZ = float.MaxValue;
        _maxX = _maxZ = float.MinValue;
        if (_item.Length < count * 4)
        {
            _item = new int[count * 8];
            _next = new int[count * 8];
        }
        for (int i = 0; i < count; i++)
        {
            Vector4 s = spheres[i];
            _minX = MathF.Min(_minX, s.X - s.W);
            _maxX = MathF.Max(_maxX, s.X + s.W);
            _minZ = MathF.Min(_minZ, s.Z - s.W);
            _maxZ = MathF.Max(_maxZ, s.Z + s.W);
            int x0 = CellOf(s.X - s.W), x1 = CellOf(s.X + s.W);
            int z0 = CellOf(s.Z - s.W), z1 = CellOf(s.Z + s.W);
            // A sphere wider than a few cells (a huge body) goes in every bucket it could touch anyway.
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    Add(Bucket(x, z), i);
                }
            }
        }
    }

    private void Add(int bucket, int item)
    {
        if (_entries == _item.Length)
        {
            Array.Resize(ref _item, _item.Length * 2 + 8);
            Array.Resize(ref _next, _next.Length * 2 + 8);
        }
        _item[_entries] = item;
        _next[_entries] = _head[bucket];
        _head[bucket] = _entries++;
    }

    private static int CellOf(float v) => (int)MathF.Floor(v / Cell);

    private static int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) % Buckets);

    /// <summary>
    /// Calls 'test' for each sphere index in the cells the ray crosses up to 'best' (which 'test' may lower),
    /// nearest cells first; a sphere spanning several cells may come more than once.
    /// </summary>
    public void Cast<T>(Vector3 origin, Vector3 dir, ref float best, ref T test) where T : struct, ISphereTest
    {
        if (_empty)
        {
            return;
        }
        float t0 = 0f, t1 = best;
        if (!GroundCells.Clip(origin.X, 1f / dir.X, _minX, _maxX, ref t0, ref t1) || !GroundCells.Clip(origin.Z, 1f / dir.Z, _minZ, _maxZ, ref t0, ref t1))
        {
            return;
        }
        var walk = new GroundCells(origin, dir, t0, Cell, 0f, 0f);
        for (int visited = 0; visited < MaxCellsPerRay; visited++)
        {
            for (int e = _head[Bucket(walk.X, walk.Z)]; e >= 0; e = _next[e])
            {
                test.Test(_item[e], ref best);
            }
            float exit = walk.Exit;
            if (exit >= best || exit >= t1)
            {
                return;
            }
            walk.Next();
        }
        // A very long ray across a wide field: finish it the plain way rather than walk hundreds of cells.
        test.TestAll(ref best);
    }
}

/// <summary>The per-sphere work of a ray cast through <see cref="SphereRayHash"/>.</summary>
internal interface ISphereTest
{
    void Test(int sphere, ref float best);

    void TestAll(ref float best);
}
