using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Art;

/// <summary>
/// A built circuit: render objects under one root, the centre-line samples for waypoints and spawns, and
/// collision meshes (per surface, and all of it in one) for the physics track collider.
/// </summary>
public sealed class TrackModel
{
    public required TrackDefinition Definition { get; init; }
    public required GameObject Root { get; init; }
    public required GameObject Road { get; init; }
    public required GameObject Verge { get; init; }
    public required GameObject Barriers { get; init; }
    public required GameObject Terrain { get; init; }
    public required GameObject Trees { get; init; }
    public required GameObject Scenery { get; init; }
    public required GameObject Gantry { get; init; }

    /// <summary>The five lamps on the start gantry, left to right; see <see cref="SetStartLights"/>.</summary>
    public required GameObject[] StartLights { get; init; }

    /// <summary>Evenly spaced centre-line samples; sample 0 is on the start line, the loop closes back onto it.</summary>
    public required TrackSample[] Samples { get; init; }
    public required float Length { get; init; }

    /// <summary>Road surface (kerb to kerb), tagged with the road tag.</summary>
    public required Mesh RoadCollider { get; init; }

    /// <summary>Run-off verges and the embankments beyond the barriers, tagged as ground.</summary>
    public required Mesh VergeCollider { get; init; }
    public required Mesh WallCollider { get; init; }
    public required Mesh TerrainCollider { get; init; }

    /// <summary>Road, verges, walls and terrain in one mesh (when one collider with one tag is enough).</summary>
    public required Mesh Collider { get; init; }

    internal TerrainGrid Grid { get; init; } = null!;

    public int RenderTriangleCount
    {
        get
        {
            int n = 0;
            foreach (MeshFilter f in Root.GetComponentsInChildren<MeshFilter>(true))
            {
                n += (f.mesh?.triangles.Length ?? 0) / 3;
            }
            return n;
        }
    }

    /// <summary>The centre line at any distance (wrapped round the lap), interpolated between samples.</summary>
    public TrackSample SampleAt(float distance)
    {
        int n = Samples.Length;
        float step = Length / n;
        float d = ((distance % Length) + Length) % Length;
        int i = Math.Min(n - 1, (int)(d / step));
        int j = (i + 1) % n;
        float f = (d - i * step) / step;
        TrackSample a = Samples[i];
        TrackSample b = Samples[j];
        Vector3 t = Vector3.Normalize(Vector3.Lerp(a.Tangent, b.Tangent, f));
        Vector3 r = Vector3.Normalize(Vector3.Lerp(a.Right, b.Right, f));
        Vector3 u = Vector3.Normalize(Vector3.Lerp(a.Up, b.Up, f));
        return new TrackSample(d, Vector3.Lerp(a.Position, b.Position, f), t, r, u, a.Width + (b.Width - a.Width) * f);
    }

    /// <summary>Evenly spaced points for waypoints (the first on the start line), in driving order.</summary>
    public TrackSample[] Waypoints(int count)
    {
        count = Math.Max(1, count);
        var w = new TrackSample[count];
        for (int i = 0; i < count; i++)
        {
            w[i] = SampleAt(i * Length / count);
        }
        return w;
    }

    /// <summary>
    /// Starting grid: two staggered columns behind the start line, slot 0 at the front. Positions are on the
    /// road surface; rotations face the driving direction.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) GridSlot(int index)
    {
        index = Math.Max(0, index);
        int row = index / 2;
        int side = index % 2 == 0 ? -1 : 1;
        float back = 8f + row * 6f + (side > 0 ? 3f : 0f);
        TrackSample s = SampleAt(-back);
        return (s.Offset(side * s.Width * 0.22f, 0.05f), s.Rotation);
    }

    /// <summary>Lights the first <paramref name="lit"/> start lamps in the colour given and darkens the rest.</summary>
    public void SetStartLights(int lit, Color color)
    {
        for (int i = 0; i < StartLights.Length; i++)
        {
            MeshRenderer? r = StartLights[i].GetComponent<MeshRenderer>();
            if (r?.sharedMaterial is Material m)
            {
                bool on = i < lit;
                m.color = on ? color : new Color(0.12f, 0.05f, 0.05f);
                m.emissionColor = on ? color : Color.black;
            }
        }
    }

    /// <summary>Height of the terrain mesh at a world position (for placing things off the road).</summary>
    public float TerrainHeight(float x, float z) => Grid.HeightAt(x, z);
}

/// <summary>The terrain as a height grid, so anything placed on it sits exactly on the drawn triangles.</summary>
internal sealed class TerrainGrid
{
    public TerrainGrid(float minX, float minZ, float cell, int nx, int nz)
    {
        MinX = minX;
        MinZ = minZ;
        Cell = cell;
        Nx = nx;
        Nz = nz;
        Heights = new float[nx * nz];
    }

    public float MinX { get; }
    public float MinZ { get; }
    public float Cell { get; }
    public int Nx { get; }
    public int Nz { get; }
    public float[] Heights { get; }

    public float H(int ix, int iz) => Heights[Math.Clamp(iz, 0, Nz - 1) * Nx + Math.Clamp(ix, 0, Nx - 1)];

    public Vector3 Vertex(int ix, int iz) => new(MinX + ix * Cell, H(ix, iz), MinZ + iz * Cell);

    /// <summary>Height on the drawn triangles (each cell split along its a–c diagonal).</summary>
    public float HeightAt(float x, float z)
    {
        float fx = (x - MinX) / Cell;
        float fz = (z - MinZ) / Cell;
        int ix = Math.Clamp((int)MathF.Floor(fx), 0, Nx - 2);
        int iz = Math.Clamp((int)MathF.Floor(fz), 0, Nz - 2);
        float u = Math.Clamp(fx - ix, 0f, 1f);
        float v = Math.Clamp(fz - iz, 0f, 1f);
        float h00 = H(ix, iz);
        float h10 = H(ix + 1, iz);
        float h01 = H(ix, iz + 1);
        float h11 = H(ix + 1, iz + 1);
        return u >= v ? h00 + (h10 - h00) * u + (h11 - h10) * v : h00 + (h11 - h01) * u + (h01 - h00) * v;
    }
}
