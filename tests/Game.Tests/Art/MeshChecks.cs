using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Game.Tests.Art;

/// <summary>Geometry checks shared by the art tests.</summary>
internal static class MeshChecks
{
    /// <summary>Indices in range, arrays aligned, normals unit length and agreeing with each face's winding.</summary>
    public static void AssertWellFormed(Mesh m)
    {
        Assert.True(m.triangles.Length > 0, $"{m.name} has no triangles");
        Assert.Equal(0, m.triangles.Length % 3);
        Assert.Equal(m.vertices.Length, m.normals.Length);
        if (m.colors.Length > 0)
        {
            Assert.Equal(m.vertices.Length, m.colors.Length);
        }
        foreach (int i in m.triangles)
        {
            Assert.InRange(i, 0, m.vertices.Length - 1);
        }
        foreach (Vector3 v in m.vertices)
        {
            Assert.True(v.IsFinite(), $"{m.name} has a non-finite vertex");
        }
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            Vector3 a = m.vertices[m.triangles[t]];
            Vector3 b = m.vertices[m.triangles[t + 1]];
            Vector3 c = m.vertices[m.triangles[t + 2]];
            Vector3 face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            for (int k = 0; k < 3; k++)
            {
                Vector3 n = m.normals[m.triangles[t + k]];
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                Assert.True(Vector3.Dot(n, face) > 0.999f, $"{m.name}: normal disagrees with the winding of triangle {t / 3}");
            }
        }
    }

    /// <summary>Signed volume by the divergence theorem: positive when every face points outward.</summary>
    public static float SignedVolume(Mesh m)
    {
        double v = 0;
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            Vector3 a = m.vertices[m.triangles[t]];
            Vector3 b = m.vertices[m.triangles[t + 1]];
            Vector3 c = m.vertices[m.triangles[t + 2]];
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return (float)v;
    }

    /// <summary>
    /// Watertight and consistently wound: every edge (by rounded position) is used exactly once in each
    /// direction. Returns the edges used once in only one direction (the boundary), for open surfaces.
    /// </summary>
    public static List<(Vector3 A, Vector3 B)> BoundaryEdges(Mesh m)
    {
        var directed = new Dictionary<(Key, Key), int>();
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                Key a = Key.Of(m.vertices[m.triangles[t + k]]);
                Key b = Key.Of(m.vertices[m.triangles[t + (k + 1) % 3]]);
                directed[(a, b)] = directed.GetValueOrDefault((a, b)) + 1;
            }
        }
        var open = new List<(Vector3, Vector3)>();
        foreach (((Key a, Key b), int count) in directed)
        {
            int back = directed.GetValueOrDefault((b, a));
            if (count != back)
            {
                open.Add((a.ToVector(), b.ToVector()));
            }
        }
        return open;
    }

    /// <summary>Edges are matched on positions rounded to a tenth of a millimetre.</summary>
    internal readonly record struct Key(long X, long Y, long Z)
    {
        public static Key Of(Vector3 v) => new((long)MathF.Round(v.X * 10000f), (long)MathF.Round(v.Y * 10000f), (long)MathF.Round(v.Z * 10000f));

        public Vector3 ToVector() => new(X / 10000f, Y / 10000f, Z / 10000f);
    }

    public static string Hash(Mesh m)
    {
        var bytes = new List<byte>(m.vertices.Length * 16);
        foreach (Vector3 v in m.vertices)
        {
            bytes.AddRange(BitConverter.GetBytes(v.X));
            bytes.AddRange(BitConverter.GetBytes(v.Y));
            bytes.AddRange(BitConverter.GetBytes(v.Z));
        }
        foreach (Color c in m.colors)
        {
            bytes.AddRange(BitConverter.GetBytes(c.r + c.g * 3 + c.b * 7));
        }
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData([.. bytes]));
    }
}
