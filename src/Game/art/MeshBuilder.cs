using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Art;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles and turns them into an engine <see cref="Mesh"/>.
/// Every face gets its own three vertices and its face normal, which is what gives the low-poly look.
///
/// Winding: the engine's front faces wind so that Cross(b - a, c - a) points out of the front (see Mesh).
/// Primitives here orient each face against an "outward" hint (away from a solid's centre or axis), so
/// callers never have to reason about vertex order; the geometry tests check every primitive.
///
/// A placement matrix (row-vector, like Transform) applies to everything added while it is set, so parts
/// can be modelled in their own frame and dropped into place.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new(256);
    private readonly List<Vector3> _normals = new(256);
    private readonly List<Color> _colors = new(256);
    private readonly List<int> _triangles = new(256);
    private Matrix4x4 _placement = Matrix4x4.Identity;
    private bool _mirrored;

    public int TriangleCount => _triangles.Count / 3;

    /// <summary>
    /// Scales the segment counts of round primitives (cylinders, cones, spheres, capsules, lathes, wheels),
    /// never below three; below 0.75 icospheres lose one subdivision. Low-detail models (distant opponents)
    /// use about 0.6.
    /// </summary>
    public float SegmentScale { get; set; } = 1f;

    private int Seg(int n) => Math.Max(3, (int)MathF.Round(n * SegmentScale));
    public int VertexCount => _vertices.Count;

    /// <summary>Row-vector matrix applied to every point added from now on (identity by default).</summary>
    public Matrix4x4 Placement
    {
        get => _placement;
        set
        {
            _placement = value;
            // A mirroring placement would turn every face inside out; swapping two corners undoes that.
            _mirrored = value.GetDeterminant() < 0f;
        }
    }

    /// <summary>Sets the placement from a position, rotation and scale; returns the previous one for restoring.</summary>
    public Matrix4x4 Place(Vector3 position, Quaternion rotation, Vector3? scale = null)
    {
        Matrix4x4 old = _placement;
        Placement = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return old;
    }

    public void ResetPlacement() => Placement = Matrix4x4.Identity;

    /// <summary>A triangle exactly as wound (front face: Cross(b - a, c - a)).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        a = Vector3.Transform(a, _placement);
        b = Vector3.Transform(b, _placement);
        c = Vector3.Transform(c, _placement);
        if (_mirrored)
        {
            (b, c) = (c, b);
        }
        Vector3 n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-12f)
        {
            // Degenerate slivers add nothing visible and would carry a meaningless normal.
            return;
        }
        n /= len;
        int i = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _normals.Add(n);
        _normals.Add(n);
        _normals.Add(n);
        _colors.Add(color);
        _colors.Add(color);
        _colors.Add(color);
        _triangles.Add(i);
        _triangles.Add(i + 1);
        _triangles.Add(i + 2);
    }

    /// <summary>A triangle wound so its front faces along <paramref name="outward"/> (local space).</summary>
    public void TriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f)
        {
            (b, c) = (c, b);
        }
        Triangle(a, b, c, color);
    }

    /// <summary>A quad a-b-c-d (a loop around its edge, either direction) facing <paramref name="outward"/>.</summary>
    public void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color)
    {
        TriangleFacing(a, b, c, outward, color);
        TriangleFacing(a, c, d, outward, color);
    }

    /// <summary>Six faces from eight corners: bottom four then top four, each loop in the same turning sense.</summary>
    public void Hexahedron(ReadOnlySpan<Vector3> corners, Color color)
    {
        Hexahedron(corners, color, color, color);
    }

    /// <summary>Hexahedron with separate colours for top, sides and bottom (cheap fake lighting and trims).</summary>
    public void Hexahedron(ReadOnlySpan<Vector3> c, Color top, Color sides, Color bottom)
    {
        if (c.Length != 8)
        {
            throw new ArgumentException("A hexahedron needs eight corners.", nameof(c));
        }
        Vector3 centre = Vector3.Zero;
        foreach (Vector3 v in c)
        {
            centre += v;
        }
        centre /= 8f;
        Face(c[0], c[1], c[2], c[3], centre, bottom);
        Face(c[4], c[5], c[6], c[7], centre, top);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            Face(c[i], c[j], c[j + 4], c[i + 4], centre, sides);
        }
    }

    private void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 solidCentre, Color color)
    {
        Vector3 mid = (a + b + c + d) * 0.25f;
        QuadFacing(a, b, c, d, mid - solidCentre, color);
    }

    /// <summary>Axis-aligned box (in the current placement) by centre and full size.</summary>
    public void Box(Vector3 center, Vector3 size, Color color) => Box(center, size, Quaternion.Identity, color, color, color);

    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color color) => Box(center, size, rotation, color, color, color);

    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color top, Color sides, Color bottom)
    {
        Vector3 e = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        c[0] = new Vector3(-e.X, -e.Y, -e.Z);
        c[1] = new Vector3(e.X, -e.Y, -e.Z);
        c[2] = new Vector3(e.X, -e.Y, e.Z);
        c[3] = new Vector3(-e.X, -e.Y, e.Z);
        for (int i = 0; i < 4; i++)
        {
            c[i + 4] = c[i] with { Y = e.Y };
        }
        for (int i = 0; i < 8; i++)
        {
            c[i] = center + Vector3.Transform(c[i], rotation);
        }
        Hexahedron(c, top, sides, bottom);
    }

    /// <summary>A box whose bottom and top rectangles differ (tanks, torsos, tapered pillars), both centred on the y axis.</summary>
    public void TaperedBox(Vector3 bottomCenter, Vector2 bottomSize, Vector3 topCenter, Vector2 topSize, Color color)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        Vector2 b = bottomSize * 0.5f;
        Vector2 t = topSize * 0.5f;
        c[0] = bottomCenter + new Vector3(-b.X, 0, -b.Y);
        c[1] = bottomCenter + new Vector3(b.X, 0, -b.Y);
        c[2] = bottomCenter + new Vector3(b.X, 0, b.Y);
        c[3] = bottomCenter + new Vector3(-b.X, 0, b.Y);
        c[4] = topCenter + new Vector3(-t.X, 0, -t.Y);
        c[5] = topCenter + new Vector3(t.X, 0, -t.Y);
        c[6] = topCenter + new Vector3(t.X, 0, t.Y);
        c[7] = topCenter + new Vector3(-t.X, 0, t.Y);
        Hexahedron(c, color);
    }

    /// <summary>
    /// Joins a series of cross-section rings (each the same vertex count, each a closed convex loop) into a
    /// tube, with optional flat caps. Faces point away from the local ring centres, so any ring order works.
    /// </summary>
    public void Loft(IReadOnlyList<Vector3[]> rings, Color color, bool capStart = true, bool capEnd = true)
    {
        Loft(rings, _ => color, capStart, capEnd);
    }

    /// <summary>Loft with a colour per band (ring index) so trims and stripes come for free.</summary>
    public void Loft(IReadOnlyList<Vector3[]> rings, Func<int, Color> bandColor, bool capStart = true, bool capEnd = true)
    {
        ArgumentNullException.ThrowIfNull(rings);
        ArgumentNullException.ThrowIfNull(bandColor);
        if (rings.Count < 2)
        {
            throw new ArgumentException("A loft needs at least two rings.", nameof(rings));
        }
        int n = rings[0].Length;
        var centres = new Vector3[rings.Count];
        for (int r = 0; r < rings.Count; r++)
        {
            if (rings[r].Length != n || n < 3)
            {
                throw new ArgumentException("Every ring needs the same vertex count (at least three).", nameof(rings));
            }
            centres[r] = Centroid(rings[r]);
        }
        for (int r = 0; r + 1 < rings.Count; r++)
        {
            Vector3[] a = rings[r];
            Vector3[] b = rings[r + 1];
            Color col = bandColor(r);
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                Vector3 mid = (a[i] + a[j] + b[i] + b[j]) * 0.25f;
                Vector3 axisPoint = ClosestOnSegment(centres[r], centres[r + 1], mid);
                Vector3 outward = mid - axisPoint;
                if (outward.LengthSquared() < 1e-12f)
                {
                    outward = Vector3.Cross(b[i] - a[i], a[j] - a[i]);
                }
                QuadFacing(a[i], a[j], b[j], b[i], outward, col);
            }
        }
        if (capStart)
        {
            Cap(rings[0], centres[0], centres[0] - centres[1], bandColor(0));
        }
        if (capEnd)
        {
            int last = rings.Count - 1;
            Cap(rings[last], centres[last], centres[last] - centres[last - 1], bandColor(last - 1));
        }
    }

    private void Cap(Vector3[] ring, Vector3 centre, Vector3 outward, Color color)
    {
        if (outward.LengthSquared() < 1e-12f)
        {
            outward = Vector3.Cross(ring[1] - ring[0], ring[2] - ring[0]);
        }
        for (int i = 0; i < ring.Length; i++)
        {
            TriangleFacing(centre, ring[i], ring[(i + 1) % ring.Length], outward, color);
        }
    }

    /// <summary>A regular polygon ring around <paramref name="center"/> in the plane normal to <paramref name="axis"/>.</summary>
    public static Vector3[] Ring(Vector3 center, Vector3 axis, float radius, int segments, float startAngle = 0f) =>
        Ellipse(center, axis, radius, radius, segments, startAngle);

    /// <summary>An elliptical ring: radiusU along the axis frame's first perpendicular, radiusV along the second.</summary>
    public static Vector3[] Ellipse(Vector3 center, Vector3 axis, float radiusU, float radiusV, int segments, float startAngle = 0f)
    {
        (Vector3 u, Vector3 v) = Perpendiculars(axis);
        var ring = new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = startAngle + i * MathF.Tau / segments;
            ring[i] = center + u * (MathF.Cos(a) * radiusU) + v * (MathF.Sin(a) * radiusV);
        }
        return ring;
    }

    /// <summary>Two unit vectors perpendicular to the axis and each other; stable for the main axes (x picks y/z, y picks x/z, z picks x/y).</summary>
    public static (Vector3 U, Vector3 V) Perpendiculars(Vector3 axis)
    {
        axis = Vector3.Normalize(axis);
        Vector3 helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 u = Vector3.Normalize(Vector3.Cross(helper, axis));
        Vector3 v = Vector3.Cross(axis, u);
        return (u, v);
    }

    /// <summary>Cylinder from a to b (a prism with that many sides), capped.</summary>
    public void Cylinder(Vector3 a, Vector3 b, float radius, int segments, Color color, bool caps = true)
    {
        Vector3 axis = b - a;
        segments = Seg(segments);
        Loft([Ring(a, axis, radius, segments), Ring(b, axis, radius, segments)], color, caps, caps);
    }

    /// <summary>A tube whose radius changes from a to b (a truncated cone).</summary>
    public void Frustum(Vector3 a, Vector3 b, float radiusA, float radiusB, int segments, Color color, bool caps = true)
    {
        Vector3 axis = b - a;
        segments = Seg(segments);
        Loft([Ring(a, axis, radiusA, segments), Ring(b, axis, radiusB, segments)], color, caps, caps);
    }

    /// <summary>Cone with its base centred on <paramref name="baseCenter"/> and its point at <paramref name="tip"/>.</summary>
    public void Cone(Vector3 baseCenter, Vector3 tip, float radius, int segments, Color color, bool cap = true)
    {
        segments = Seg(segments);
        Vector3[] ring = Ring(baseCenter, tip - baseCenter, radius, segments);
        for (int i = 0; i < segments; i++)
        {
            Vector3 p = ring[i];
            Vector3 q = ring[(i + 1) % segments];
            Vector3 mid = (p + q + tip) / 3f;
            Vector3 axisPoint = ClosestOnSegment(baseCenter, tip, mid);
            TriangleFacing(p, q, tip, mid - axisPoint, color);
        }
        if (cap)
        {
            Cap(ring, baseCenter, baseCenter - tip, color);
        }
    }

    /// <summary>Latitude-longitude sphere: the chunky low-poly look at 6-10 segments.</summary>
    public void Sphere(Vector3 center, float radius, int segments, int rings, Color color) =>
        Ellipsoid(center, new Vector3(radius), segments, rings, color);

    public void Ellipsoid(Vector3 center, Vector3 radii, int segments, int rings, Color color)
    {
        rings = Math.Max(2, (int)MathF.Round(rings * MathF.Min(1f, SegmentScale + 0.2f)));
        segments = Seg(segments);
        Vector3 P(int lat, int lon)
        {
            float theta = MathF.PI * lat / rings;
            float phi = MathF.Tau * lon / segments;
            var unit = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            return center + unit * radii;
        }
        for (int lat = 0; lat < rings; lat++)
        {
            for (int lon = 0; lon < segments; lon++)
            {
                Vector3 a = P(lat, lon);
                Vector3 b = P(lat, lon + 1);
                Vector3 c = P(lat + 1, lon + 1);
                Vector3 d = P(lat + 1, lon);
                Vector3 mid = (a + b + c + d) * 0.25f - center;
                if (lat == 0)
                {
                    TriangleFacing(a, c, d, mid, color);
                }
                else if (lat == rings - 1)
                {
                    TriangleFacing(a, b, c, mid, color);
                }
                else
                {
                    QuadFacing(a, b, c, d, mid, color);
                }
            }
        }
    }

    /// <summary>Icosahedron-based sphere (0 subdivisions = 20 faces, 1 = 80): evenly faceted, good for rocks and helmets.</summary>
    public void Icosphere(Vector3 center, float radius, int subdivisions, Color color, Func<Vector3, Vector3>? displace = null)
    {
        Icosphere(center, new Vector3(radius), subdivisions, _ => color, displace);
    }

    /// <summary>Icosphere with a colour chosen per face from its unit-sphere direction (shading bands, visors).</summary>
    public void Icosphere(Vector3 center, Vector3 radii, int subdivisions, Func<Vector3, Color> faceColor, Func<Vector3, Vector3>? displace = null)
    {
        ArgumentNullException.ThrowIfNull(faceColor);
        List<(Vector3 A, Vector3 B, Vector3 C)> faces = IcosahedronFaces();
        int levels = Math.Clamp(SegmentScale < 0.75f ? subdivisions - 1 : subdivisions, 0, 4);
        for (int s = 0; s < levels; s++)
        {
            var next = new List<(Vector3, Vector3, Vector3)>(faces.Count * 4);
            foreach ((Vector3 a, Vector3 b, Vector3 c) in faces)
            {
                Vector3 ab = Vector3.Normalize(a + b);
                Vector3 bc = Vector3.Normalize(b + c);
                Vector3 ca = Vector3.Normalize(c + a);
                next.Add((a, ab, ca));
                next.Add((b, bc, ab));
                next.Add((c, ca, bc));
                next.Add((ab, bc, ca));
            }
            faces = next;
        }
        foreach ((Vector3 a, Vector3 b, Vector3 c) in faces)
        {
            Vector3 dir = Vector3.Normalize(a + b + c);
            Vector3 pa = center + (displace?.Invoke(a) ?? a) * radii;
            Vector3 pb = center + (displace?.Invoke(b) ?? b) * radii;
            Vector3 pc = center + (displace?.Invoke(c) ?? c) * radii;
            TriangleFacing(pa, pb, pc, dir, faceColor(dir));
        }
    }

    private static List<(Vector3, Vector3, Vector3)> IcosahedronFaces()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = Vector3.Normalize(v[i]);
        }
        int[] f =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var faces = new List<(Vector3, Vector3, Vector3)>(20);
        for (int i = 0; i < f.Length; i += 3)
        {
            faces.Add((v[f[i]], v[f[i + 1]], v[f[i + 2]]));
        }
        return faces;
    }

    /// <summary>Capsule from a to b: a prism with hemispherical ends (limbs, fork legs, grips).</summary>
    public void Capsule(Vector3 a, Vector3 b, float radius, int segments, Color color, int capRings = 2)
    {
        Vector3 axis = b - a;
        float len = axis.Length();
        Vector3 dir = len > 1e-6f ? axis / len : Vector3.UnitY;
        segments = Seg(segments);
        var rings = new List<Vector3[]>();
        // South cap (at a), body, north cap (at b): one loft from pole ring to pole ring.
        for (int i = capRings; i >= 1; i--)
        {
            float ang = MathF.PI * 0.5f * i / (capRings + 1);
            rings.Add(Ring(a - dir * (MathF.Sin(ang) * radius), dir, MathF.Cos(ang) * radius, segments));
        }
        rings.Add(Ring(a, dir, radius, segments));
        rings.Add(Ring(b, dir, radius, segments));
        for (int i = 1; i <= capRings; i++)
        {
            float ang = MathF.PI * 0.5f * i / (capRings + 1);
            rings.Add(Ring(b + dir * (MathF.Sin(ang) * radius), dir, MathF.Cos(ang) * radius, segments));
        }
        Loft(rings, color);
    }

    /// <summary>
    /// A flat polygon outline (convex or concave, counter-clockwise or clockwise, in the (u, v) plane)
    /// extruded by depth along w. Used for fairings, signs, gantry banners and shelf brackets.
    /// </summary>
    public void ExtrudedPolygon(IReadOnlyList<Vector2> outline, Vector3 origin, Vector3 u, Vector3 v, float depth, Color color, Color? sideColor = null)
    {
        ArgumentNullException.ThrowIfNull(outline);
        if (outline.Count < 3)
        {
            throw new ArgumentException("An outline needs at least three points.", nameof(outline));
        }
        Vector3 w = Vector3.Normalize(Vector3.Cross(u, v));
        float sign = SignedArea(outline) >= 0f ? 1f : -1f;
        List<int> tris = Triangulate(outline);
        Vector3 P(int i, float side) => origin + u * outline[i].X + v * outline[i].Y + w * (side * depth * 0.5f);
        for (int t = 0; t < tris.Count; t += 3)
        {
            TriangleFacing(P(tris[t], 1), P(tris[t + 1], 1), P(tris[t + 2], 1), w, color);
            TriangleFacing(P(tris[t], -1), P(tris[t + 1], -1), P(tris[t + 2], -1), -w, color);
        }
        Color sc = sideColor ?? color;
        for (int i = 0; i < outline.Count; i++)
        {
            int j = (i + 1) % outline.Count;
            Vector2 edge = outline[j] - outline[i];
            // Outward in the outline's plane: to the right of a counter-clockwise edge.
            Vector2 n2 = new Vector2(edge.Y, -edge.X) * sign;
            Vector3 outward = u * n2.X + v * n2.Y;
            QuadFacing(P(i, -1), P(j, -1), P(j, 1), P(i, 1), outward, sc);
        }
    }

    /// <summary>
    /// A surface of revolution about the y axis through <paramref name="center"/>: profile points are
    /// (radius, height), bottom to top. Faces point away from the axis (vases, lamps, turntables, pillars);
    /// a zero radius at either end closes it to a point.
    /// </summary>
    public void Lathe(IReadOnlyList<Vector2> profile, Vector3 center, int segments, Color color, bool capBottom = false, bool capTop = false)
    {
        Lathe(profile, center, segments, _ => color, capBottom, capTop);
    }

    public void Lathe(IReadOnlyList<Vector2> profile, Vector3 center, int segments, Func<int, Color> bandColor, bool capBottom = false, bool capTop = false)
    {
        ArgumentNullException.ThrowIfNull(profile);
        segments = Seg(segments);
        var rings = new List<Vector3[]>(profile.Count);
        foreach (Vector2 p in profile)
        {
            rings.Add(Ring(center + new Vector3(0, p.Y, 0), Vector3.UnitY, MathF.Max(p.X, 1e-4f), segments));
        }
        Loft(rings, bandColor, capBottom, capTop);
    }

    /// <summary>
    /// A closed convex profile (in (radial, axial) coordinates about the profile's own centre) swept round an
    /// axis: a torus-like solid. Faces point away from the profile centre, so the inner side of a tyre faces
    /// the hub and the outer tread faces out.
    /// </summary>
    public void Revolve(IReadOnlyList<Vector2> profile, Vector3 center, Vector3 axis, int segments, Func<int, Color> edgeColor)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(edgeColor);
        axis = Vector3.Normalize(axis);
        // Whole quarters, so a wheel always has a vertex straight down and sits exactly on the ground.
        segments = Math.Max(4, (Seg(segments) + 2) / 4 * 4);
        (Vector3 u, Vector3 v) = Perpendiculars(axis);
        Vector2 pc = Vector2.Zero;
        foreach (Vector2 p in profile)
        {
            pc += p;
        }
        pc /= profile.Count;
        Vector3 At(int seg, Vector2 p)
        {
            float a = seg * MathF.Tau / segments;
            Vector3 radial = u * MathF.Cos(a) + v * MathF.Sin(a);
            return center + radial * p.X + axis * p.Y;
        }
        for (int s = 0; s < segments; s++)
        {
            for (int k = 0; k < profile.Count; k++)
            {
                Vector2 p0 = profile[k];
                Vector2 p1 = profile[(k + 1) % profile.Count];
                Vector3 a = At(s, p0);
                Vector3 b = At(s, p1);
                Vector3 c = At(s + 1, p1);
                Vector3 d = At(s + 1, p0);
                Vector3 mid = (a + b + c + d) * 0.25f;
                Vector2 midP = (p0 + p1) * 0.5f;
                Vector3 profileCentre = At(s, pc) * 0.5f + At(s + 1, pc) * 0.5f;
                Vector3 outward = mid - profileCentre;
                if (MathF.Abs(midP.X - pc.X) < 1e-5f && MathF.Abs(midP.Y - pc.Y) < 1e-5f)
                {
                    outward = mid - center;
                }
                QuadFacing(a, b, c, d, outward, edgeColor(k));
            }
        }
    }

    /// <summary>
    /// A complete motorbike wheel about the local x axis, centred at the origin of the current placement:
    /// tyre with tread and sidewalls, hub and brake disc, rim and spokes (cast blades, or wire when asked).
    /// </summary>
    public void Wheel(float radius, float width, int segments, int spokes, Color tyre, Color rim, Color hub, bool wireSpokes = false)
    {
        Tyre(radius, width, segments, tyre, hub);
        WheelRim(radius, width, segments, spokes, wireSpokes, rim);
    }

    /// <summary>Tyre (a revolved rounded section, darker tread band), hub and brake disc.</summary>
    public void Tyre(float radius, float width, int segments, Color tyre, Color hub)
    {
        float tyreDepth = radius * 0.28f;
        float hw = width * 0.5f;
        float rimR = radius - tyreDepth;
        Vector2[] tyreProfile =
        [
            new(rimR, -hw * 0.8f), new(radius - tyreDepth * 0.35f, -hw), new(radius, -hw * 0.55f),
            new(radius, hw * 0.55f), new(radius - tyreDepth * 0.35f, hw), new(rimR, hw * 0.8f),
        ];
        Color tread = Palette.Shade(tyre, 0.8f);
        Revolve(tyreProfile, Vector3.Zero, Vector3.UnitX, segments, k => k == 2 ? tread : tyre);
        Cylinder(new Vector3(-hw * 0.9f, 0, 0), new Vector3(hw * 0.9f, 0, 0), radius * 0.13f, 8, hub);
        Cylinder(new Vector3(-hw * 0.45f, 0, 0), new Vector3(-hw * 0.35f, 0, 0), radius * 0.5f, 12, new Color(0.62f, 0.63f, 0.65f));
    }

    /// <summary>The rim inside a <see cref="Tyre"/> of the same size, with cast or wire spokes.</summary>
    public void WheelRim(float radius, float width, int segments, int spokes, bool wire, Color color)
    {
        float tyreDepth = radius * 0.28f;
        float rimR = radius - tyreDepth;
        float hw = width * 0.5f;
        Vector2[] rimProfile =
        [
            new(rimR - radius * 0.07f, -hw * 0.7f), new(rimR + 0.004f, -hw * 0.78f), new(rimR + 0.004f, hw * 0.78f), new(rimR - radius * 0.07f, hw * 0.7f),
        ];
        Revolve(rimProfile, Vector3.Zero, Vector3.UnitX, segments, _ => color);
        Span<Vector3> c = stackalloc Vector3[8];
        for (int s = 0; s < spokes; s++)
        {
            float a = s * MathF.Tau / spokes;
            var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            if (wire)
            {
                float x = (s % 2 == 0 ? 1f : -1f) * hw * 0.4f;
                Cylinder(new Vector3(x, 0, 0) + dir * (radius * 0.1f), dir * (rimR - radius * 0.06f), 0.004f, 3, color, false);
                continue;
            }
            // Cast spokes: flat blades, narrowing toward the rim.
            var side = new Vector3(0, -MathF.Sin(a), MathF.Cos(a));
            Vector3 inner = dir * (radius * 0.12f);
            Vector3 outer = dir * (rimR - radius * 0.06f);
            float t = radius * 0.04f;
            var th = new Vector3(MathF.Min(0.012f, hw * 0.3f), 0, 0);
            c[0] = inner - side * t - th;
            c[1] = inner + side * t - th;
            c[2] = inner + side * t + th;
            c[3] = inner - side * t + th;
            c[4] = outer - side * t * 0.6f - th;
            c[5] = outer + side * t * 0.6f - th;
            c[6] = outer + side * t * 0.6f + th;
            c[7] = outer - side * t * 0.6f + th;
            Hexahedron(c, color);
        }
    }

    /// <summary>Adds another builder's triangles as they are (merging parts into one draw).</summary>
    public void Append(MeshBuilder other)
    {
        ArgumentNullException.ThrowIfNull(other);
        int offset = _vertices.Count;
        _vertices.AddRange(other._vertices);
        _normals.AddRange(other._normals);
        _colors.AddRange(other._colors);
        foreach (int t in other._triangles)
        {
            _triangles.Add(t + offset);
        }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            vertices = [.. _vertices],
            normals = [.. _normals],
            colors = [.. _colors],
            triangles = [.. _triangles],
        };
        mesh.UploadChanged();
        return mesh;
    }

    public void Clear()
    {
        _vertices.Clear();
        _normals.Clear();
        _colors.Clear();
        _triangles.Clear();
        ResetPlacement();
    }

    internal static Vector3 Centroid(ReadOnlySpan<Vector3> points)
    {
        Vector3 c = Vector3.Zero;
        foreach (Vector3 p in points)
        {
            c += p;
        }
        return c / Math.Max(1, points.Length);
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f)
        {
            return a;
        }
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    internal static float SignedArea(IReadOnlyList<Vector2> poly)
    {
        float a = 0f;
        for (int i = 0; i < poly.Count; i++)
        {
            Vector2 p = poly[i];
            Vector2 q = poly[(i + 1) % poly.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear-clipping triangulation of a simple polygon; returns index triples into the outline.</summary>
    internal static List<int> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var result = new List<int>((poly.Count - 2) * 3);
        var idx = new List<int>(poly.Count);
        for (int i = 0; i < poly.Count; i++)
        {
            idx.Add(i);
        }
        bool ccw = SignedArea(poly) > 0f;
        int guard = poly.Count * poly.Count;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ip = idx[(i - 1 + idx.Count) % idx.Count];
                int ic = idx[i];
                int inx = idx[(i + 1) % idx.Count];
                Vector2 a = poly[ip];
                Vector2 b = poly[ic];
                Vector2 c = poly[inx];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (ccw ? cross <= 1e-9f : cross >= -1e-9f)
                {
                    continue;
                }
                bool inside = false;
                foreach (int k in idx)
                {
                    if (k != ip && k != ic && k != inx && PointInTriangle(poly[k], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }
                if (inside)
                {
                    continue;
                }
                result.Add(ip);
                result.Add(ic);
                result.Add(inx);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                break;
            }
        }
        if (idx.Count == 3)
        {
            result.Add(idx[0]);
            result.Add(idx[1]);
            result.Add(idx[2]);
        }
        return result;
    }

    private static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0;
        bool pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
