using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Art;

/// <summary>
/// Render geometry bucketed into square tiles of the ground plan, one object per tile, so the renderer can
/// cull what is behind the camera or past the draw distance instead of drawing the whole circuit every frame.
/// </summary>
internal sealed class Tiles(float size = 160f)
{
    private readonly Dictionary<(int X, int Z), MeshBuilder> _tiles = [];

    public bool IsEmpty => _tiles.Values.All(t => t.TriangleCount == 0);

    public MeshBuilder At(Vector3 p)
    {
        (int, int) key = ((int)MathF.Floor(p.X / size), (int)MathF.Floor(p.Z / size));
        if (!_tiles.TryGetValue(key, out MeshBuilder? mb))
        {
            mb = new MeshBuilder();
            _tiles[key] = mb;
        }
        return mb;
    }

    /// <summary>A parent object carrying the tag, with one child mesh per non-empty tile (in a fixed order).</summary>
    public GameObject Emit(string name, Transform parent, string trackName, Material material, string tag)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.SetParent(parent, false);
        foreach (KeyValuePair<(int X, int Z), MeshBuilder> t in _tiles.OrderBy(t => t.Key.Z).ThenBy(t => t.Key.X))
        {
            if (t.Value.TriangleCount == 0)
            {
                continue;
            }
            var child = new GameObject(name + " " + t.Key.X + "," + t.Key.Z) { tag = tag };
            child.transform.SetParent(go.transform, false);
            child.AddComponent<MeshFilter>().mesh = t.Value.ToMesh(trackName + " " + name + " " + t.Key.X + "," + t.Key.Z);
            child.AddComponent<MeshRenderer>().sharedMaterial = material;
        }
        return go;
    }
}

/// <summary>Indexed, shared-vertex triangle soup for collision (smaller than flat-shaded render meshes).</summary>
internal sealed class ColliderBuilder
{
    private readonly List<Vector3> _v = [];
    private readonly List<int> _t = [];
    private readonly Dictionary<Vector3, int> _index = [];

    private int V(Vector3 p)
    {
        if (!_index.TryGetValue(p, out int i))
        {
            i = _v.Count;
            _v.Add(p);
            _index[p] = i;
        }
        return i;
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        Tri(a, b, c, outward);
        Tri(a, c, d, outward);
    }

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float area2 = n.Length();
        float edge2 = MathF.Max((b - a).LengthSquared(), (c - a).LengthSquared());
        // The physics refuses slivers; a zero-width strip (a capped corner) adds no surface anyway.
        if (area2 < 1e-5f || area2 < 1e-5f * edge2)
        {
            return;
        }
        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
        }
        _t.Add(V(a));
        _t.Add(V(b));
        _t.Add(V(c));
    }

    public void Append(Mesh m)
    {
        for (int i = 0; i + 2 < m.triangles.Length; i += 3)
        {
            _t.Add(V(m.vertices[m.triangles[i]]));
            _t.Add(V(m.vertices[m.triangles[i + 1]]));
            _t.Add(V(m.vertices[m.triangles[i + 2]]));
        }
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name) { vertices = [.. _v], triangles = [.. _t] };
        m.RecalculateNormals();
        m.UploadChanged();
        return m;
    }
}

/// <summary>Seeded 2D value noise with smooth interpolation, summed in octaves for rolling hills.</summary>
internal readonly struct ValueNoise(ulong seed)
{
    private float Lattice(int x, int z)
    {
        ulong h = seed * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)x * 0xC2B2AE3D27D4EB4FUL ^ (ulong)(uint)z * 0x165667B19E3779F9UL;
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        return (h >> 40) / (float)(1 << 24);
    }

    public float Noise(float x, float z)
    {
        int ix = (int)MathF.Floor(x);
        int iz = (int)MathF.Floor(z);
        float fx = x - ix;
        float fz = z - iz;
        float u = fx * fx * (3f - 2f * fx);
        float v = fz * fz * (3f - 2f * fz);
        float a = Lattice(ix, iz);
        float b = Lattice(ix + 1, iz);
        float c = Lattice(ix, iz + 1);
        float d = Lattice(ix + 1, iz + 1);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    /// <summary>Octave sum normalised to 0..1.</summary>
    public float Fbm(float x, float z, int octaves)
    {
        float sum = 0f;
        float amp = 1f;
        float norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(x, z) * amp;
            norm += amp;
            amp *= 0.5f;
            x *= 2.03f;
            z *= 2.03f;
        }
        return sum / norm;
    }
}
