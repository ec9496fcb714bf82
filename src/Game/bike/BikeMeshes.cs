using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Bike;

/// <summary>
/// Low-poly, flat-shaded primitives for the bikes and riders: every face has its own vertices so lighting reads
/// as facets. Meshes are cached by shape and size, so sixty-four bikes share one copy of each part.
/// </summary>
internal static class BikeMeshes
{
    private static readonly Dictionary<(int Kind, Vector3 Size, int Sides), Mesh> Cache = [];

    /// <summary>A box of the given size centred on the origin.</summary>
    public static Mesh Box(Vector3 size) => Cached(0, size, 0, () => BuildBox(size));

    /// <summary>A box running from z = 0 to z = length along +z (limb segments pivot at their start).</summary>
    public static Mesh Segment(float width, float height, float length) =>
        Cached(1, new Vector3(width, height, length), 0, () => Offset(BuildBox(new Vector3(width, height, length)), new Vector3(0f, 0f, length / 2f)));

    /// <summary>A cylinder along the x axis (a wheel or a rim), radius and width.</summary>
    public static Mesh Cylinder(float radius, float width, int sides) =>
        Cached(2, new Vector3(radius, width, 0f), sides, () => BuildCylinder(radius, width, sides));

    /// <summary>A faceted ball (helmet, lamps).</summary>
    public static Mesh Ball(float radius) => Cached(3, new Vector3(radius), 0, () => BuildBall(radius, 8, 6));

    /// <summary>A wedge: a box whose top face slopes from full height at the back to 'frontHeight' at the front.</summary>
    public static Mesh Wedge(Vector3 size, float frontHeight) =>
        Cached(4, size, (int)(frontHeight * 1000f), () => BuildWedge(size, frontHeight));

    private static Mesh Cached(int kind, Vector3 size, int sides, Func<Mesh> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((kind, size, sides), out Mesh? m))
            {
                m = make();
                m.RecalculateBounds();
                Cache[(kind, size, sides)] = m;
            }
            return m;
        }
    }

    private static Mesh Offset(Mesh m, Vector3 by)
    {
        Vector3[] v = m.vertices;
        for (int i = 0; i < v.Length; i++)
        {
            v[i] += by;
        }
        m.vertices = v;
        return m;
    }

    // Every shape here is convex and built around the origin, so "outward" is away from the centre. The engine's
    // front faces are those whose Cross(b - a, c - a) points out of them (as Mesh and the mesh collider read
    // them); each face is turned to match, whatever order its builder listed it in.
    private static Mesh FromQuads(string name, List<Vector3[]> faces)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        foreach (Vector3[] face in faces)
        {
            Vector3[] f = face;
            Vector3 cross = Vector3.Cross(f[1] - f[0], f[2] - f[0]);
            Vector3 centre = Vector3.Zero;
            foreach (Vector3 p in f)
            {
                centre += p;
            }
            centre /= f.Length;
            if (Vector3.Dot(cross, centre) < 0f)
            {
                f = (Vector3[])f.Clone();
                Array.Reverse(f);
                cross = -cross;
            }
            Vector3 n = Vector3.Normalize(cross);
            if (!n.IsFinite())
            {
                continue;
            }
            int start = verts.Count;
            foreach (Vector3 p in f)
            {
                verts.Add(p);
                normals.Add(n);
            }
            for (int k = 1; k + 1 < f.Length; k++)
            {
                tris.Add(start);
                tris.Add(start + k);
                tris.Add(start + k + 1);
            }
        }
        var white = new Color[verts.Count];
        Array.Fill(white, Color.white);
        return new Mesh(name) { vertices = [.. verts], normals = [.. normals], triangles = [.. tris], colors = white };
    }

    private static Vector3[] Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => [a, b, c, d];

    private static Mesh BuildBox(Vector3 s) => BuildWedge(s, s.Y);

    private static Mesh BuildWedge(Vector3 s, float frontHeight)
    {
        float x = s.X / 2f, y = s.Y / 2f, z = s.Z / 2f;
        float yf = -y + frontHeight;
        Vector3 p000 = new(-x, -y, -z), p100 = new(x, -y, -z), p010 = new(-x, y, -z), p110 = new(x, y, -z);
        Vector3 p001 = new(-x, -y, z), p101 = new(x, -y, z), p011 = new(-x, yf, z), p111 = new(x, yf, z);
        var faces = new List<Vector3[]>
        {
            Quad(p001, p101, p111, p011), // front +z
            Quad(p100, p000, p010, p110), // back -z
            Quad(p101, p100, p110, p111), // right +x
            Quad(p000, p001, p011, p010), // left -x
            Quad(p010, p011, p111, p110), // top
            Quad(p000, p100, p101, p001), // bottom
        };
        return FromQuads("box", faces);
    }

    private static Mesh BuildCylinder(float r, float w, int sides)
    {
        var faces = new List<Vector3[]>();
        float hx = w / 2f;
        var right = new Vector3[sides];
        var left = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            float y = MathF.Cos(a) * r, z = MathF.Sin(a) * r;
            right[i] = new Vector3(hx, y, z);
            left[i] = new Vector3(-hx, y, z);
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            faces.Add(Quad(right[i], right[j], left[j], left[i]));
        }
        faces.Add(right);
        var l = (Vector3[])left.Clone();
        Array.Reverse(l);
        faces.Add(l);
        return FromQuads("cylinder", faces);
    }

    private static Mesh BuildBall(float r, int seg, int rings)
    {
        var faces = new List<Vector3[]>();
        for (int i = 0; i < rings; i++)
        {
            float t0 = MathF.PI * i / rings, t1 = MathF.PI * (i + 1) / rings;
            for (int j = 0; j < seg; j++)
            {
                float p0 = MathF.Tau * j / seg, p1 = MathF.Tau * (j + 1) / seg;
                Vector3 P(float t, float p) => new(MathF.Sin(t) * MathF.Cos(p) * r, MathF.Cos(t) * r, MathF.Sin(t) * MathF.Sin(p) * r);
                Vector3 a = P(t0, p0), b = P(t0, p1), c = P(t1, p1), d = P(t1, p0);
                faces.Add(i == 0 ? [a, c, d] : i == rings - 1 ? [a, b, c] : Quad(a, b, c, d));
            }
        }
        return FromQuads("ball", faces);
    }
}
