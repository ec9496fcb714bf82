using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Art;

/// <summary>
/// Turns a <see cref="TrackDefinition"/> into a circuit: road ribbon with lines and kerbs, verges, barriers,
/// start gantry, terrain, water and the theme's scenery, plus centre-line samples and collision meshes.
///
/// Cross-section, from the centre out on each side: asphalt with a dashed centre line, a white edge line,
/// the kerb (red and white on corners), the run-off verge, the barrier, then an embankment skirt down to
/// the terrain. The whole section up to the barrier tilts with the corner's bank; the skirt always ends at
/// one level below the lowest barrier, and terrain vertices near the road are pushed under that, so no hill
/// pokes through the asphalt.
///
/// Building runs in stages: survey the centre line (samples, curvature, banking, cross-sections, terrain
/// heights), then the ribbon, the start line, terrain, water, horizon, the gantry and the theme's dressing.
/// </summary>
public static partial class TrackBuilder
{
    private const float EdgeLine = 0.3f;
    private const float CentreLine = 0.12f;

    /// <summary>Corners this tight or tighter get the circuit's full bank; gentler ones proportionally less.</summary>
    private const float FullBankRadius = 45f;

    private static Color C(string hex) => Color.FromHex(hex);

    public static TrackModel Build(TrackDefinition def)
    {
        ArgumentNullException.ThrowIfNull(def);
        var site = new Site(def);
        var root = new GameObject(def.Name);
        Ribbon ribbon = BuildRibbon(site, root.transform);
        BuildStartLine(site, ribbon.Road.transform);
        (GameObject terrainGo, Mesh terrainCol) = BuildTerrain(site, root.transform);
        BuildWater(site, root.transform);
        BuildHorizon(site, root.transform);
        (GameObject gantryGo, GameObject[] lights) = BuildGantry(site, root.transform);
        (GameObject treesGo, GameObject sceneryGo) = Dress(site, root.transform);
        if (site.Look.HeatHaze)
        {
            HeatHaze.Attach(root.transform, site.S, site.Length, site.Look.SkyHorizon);
        }

        var all = new ColliderBuilder();
        all.Append(ribbon.RoadCollider);
        all.Append(ribbon.VergeCollider);
        all.Append(ribbon.WallCollider);
        all.Append(terrainCol);
        return new TrackModel
        {
            Definition = def,
            Root = root,
            Road = ribbon.Road,
            Verge = ribbon.Verge,
            Barriers = ribbon.Barriers,
            Terrain = terrainGo,
            Trees = treesGo,
            Scenery = sceneryGo,
            Gantry = gantryGo,
            StartLights = lights,
            Samples = site.S,
            Length = site.Length,
            RoadCollider = ribbon.RoadCollider,
            VergeCollider = ribbon.VergeCollider,
            WallCollider = ribbon.WallCollider,
            TerrainCollider = terrainCol,
            Collider = all.ToMesh(def.Name + " Collider"),
            Grid = site.Grid,
        };
    }

    /// <summary>
    /// What every stage reads: the centre line with its banked frames, curvature and cross-sections, the
    /// terrain heights, and the circuit's one random stream (stages draw from it in a fixed order).
    /// </summary>
    internal sealed class Site
    {
        public Site(TrackDefinition def)
        {
            Def = def;
            Look = def.Theme.Look;
            Kit = def.Theme.Scenery;
            var spline = new TrackSpline(def.ControlPoints, def.Widths, def.RoadWidth);
            Length = spline.Length;
            S = spline.SampleEvenly(def.SampleSpacing);
            Rng = new ArtRandom((ulong)def.Seed * 7919UL + 17UL);
            Curv = Curvature(S, Length);
            Bank = BankCorners(S, Curv, def.BankDegrees);
            Cell = TerrainCell(S, def);
            Off = CrossSections(S, Curv, def, Cell * 1.5f + 2f);
            Low = new float[S.Length];
            for (int i = 0; i < S.Length; i++)
            {
                float barrier = MathF.Max(Off[i].Outer(1).Barrier, Off[i].Outer(-1).Barrier) + 0.35f;
                Low[i] = S[i].Position.Y - barrier * MathF.Sin(MathF.Abs(Bank[i]));
            }
            Grid = BuildTerrainGrid(this);
        }

        public TrackDefinition Def { get; }
        public TrackLook Look { get; }

        /// <summary>What the theme builds round the circuit: start area, gantry and scenery set.</summary>
        public SceneryKit Kit { get; }
        public float Length { get; }

        /// <summary>Centre-line samples with banked frames.</summary>
        public TrackSample[] S { get; }

        /// <summary>Signed curvature per sample, 1/m, positive turning right (smoothed).</summary>
        public float[] Curv { get; }

        /// <summary>Bank per sample, radians, positive tilting the right edge down.</summary>
        public float[] Bank { get; }
        public CrossSection[] Off { get; }

        /// <summary>Height of the lowest barrier foot at each sample: the skirt ends half a metre below it.</summary>
        public float[] Low { get; }
        public float Cell { get; }
        public TerrainGrid Grid { get; }
        public ArtRandom Rng;

        public int N => S.Length;

        public float MaxX => Grid.MinX + (Grid.Nx - 1) * Grid.Cell;
        public float MaxZ => Grid.MinZ + (Grid.Nz - 1) * Grid.Cell;

        /// <summary>True when (x, z) lies at least <paramref name="margin"/> beyond everything the road owns (skirt included).</summary>
        public bool Clear(float x, float z, float margin) => NearestDistance(S, x, z, out int i) >= Off[i].Reach + margin;

        /// <summary>True when the ground at (x, z) is under water (or within <paramref name="above"/> of its surface).</summary>
        public bool Wet(float x, float z, float above = 0f) => Def.WaterLevel is float wl && Grid.HeightAt(x, z) < wl + above;

        public Vector3 OnGround(float x, float z, float sink = 0f) => new(x, Grid.HeightAt(x, z) - sink, z);
    }

    private static float[] Curvature(TrackSample[] s, float length)
    {
        int n = s.Length;
        float step = length / n;
        var curv = new float[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 d = s[(i + 1) % n].Tangent - s[(i - 1 + n) % n].Tangent;
            curv[i] = Vector3.Dot(d, s[i].Right) / (2f * step);
        }
        // Smoothed so kerb colours, corner caps and banking do not flicker.
        return Smooth(curv, 3);
    }

    /// <summary>
    /// Tilts each sample's frame about its tangent: the inside of a corner goes down, in proportion to the
    /// corner's tightness up to the full bank, eased in and out over some 40 m so a bike rolls into it.
    /// </summary>
    private static float[] BankCorners(TrackSample[] s, float[] curv, float maxDegrees)
    {
        int n = s.Length;
        var bank = new float[n];
        if (maxDegrees <= 0f)
        {
            return bank;
        }
        float max = maxDegrees * MathF.PI / 180f;
        for (int i = 0; i < n; i++)
        {
            bank[i] = max * Math.Clamp(curv[i] * FullBankRadius, -1f, 1f);
        }
        bank = Smooth(Smooth(bank, 4), 4);
        for (int i = 0; i < n; i++)
        {
            (float sin, float cos) = MathF.SinCos(bank[i]);
            Vector3 right = s[i].Right * cos - s[i].Up * sin;
            Vector3 up = s[i].Right * sin + s[i].Up * cos;
            s[i] = s[i] with { Right = Vector3.Normalize(right), Up = Vector3.Normalize(up) };
        }
        return bank;
    }

    /// <summary>
    /// Lateral offsets per sample and side; on the inside of a tight corner they are capped short of the
    /// centre of curvature so the outer strips never fold over themselves.
    /// </summary>
    private static CrossSection[] CrossSections(TrackSample[] s, float[] curv, TrackDefinition def, float skirt)
    {
        var off = new CrossSection[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            float hw = s[i].Width * 0.5f;
            float radius = MathF.Abs(curv[i]) > 1e-5f ? 1f / MathF.Abs(curv[i]) : float.PositiveInfinity;
            float cap = radius * 0.8f;
            off[i] = new CrossSection(hw, def.KerbWidth, def.RunoffWidth, skirt, curv[i] > 0 ? cap : float.PositiveInfinity, curv[i] < 0 ? cap : float.PositiveInfinity);
        }
        return off;
    }

    private readonly record struct Ribbon(GameObject Road, GameObject Verge, GameObject Barriers, Mesh RoadCollider, Mesh VergeCollider, Mesh WallCollider);

    /// <summary>The ribbon's render tiles and colliders while it is laid, segment by segment.</summary>
    private sealed class RibbonParts
    {
        public Tiles Road { get; } = new();
        public ColliderBuilder RoadCol { get; } = new();
        public Tiles Verge { get; } = new();
        public ColliderBuilder VergeCol { get; } = new();
        public Tiles Walls { get; } = new();
        public ColliderBuilder WallCol { get; } = new();
    }

    /// <summary>
    /// Road (lines, kerbs), verges with their skirts, and barriers, as render tiles and colliders: one segment
    /// from each sample to the next, the road first, then each side's verge and barrier (the random stream is
    /// drawn in that order).
    /// </summary>
    private static Ribbon BuildRibbon(Site site, Transform parent)
    {
        TrackDefinition def = site.Def;
        var parts = new RibbonParts();
        for (int i = 0; i < site.N; i++)
        {
            RoadSegment(site, i, parts);
            foreach (int side in new[] { -1, 1 })
            {
                VergeSegment(site, i, side, parts);
                BarrierSegment(site, i, side, parts);
            }
        }
        Material vc = ArtMaterials.VertexColor;
        return new Ribbon(
            parts.Road.Emit("Road", parent, def.Name, vc, def.EffectiveRoadTag),
            parts.Verge.Emit("Verge", parent, def.Name, vc, def.GroundTag),
            parts.Walls.Emit("Barriers", parent, def.Name, vc, def.WallTag),
            parts.RoadCol.ToMesh(def.Name + " Road Collider"),
            parts.VergeCol.ToMesh(def.Name + " Verge Collider"),
            parts.WallCol.ToMesh(def.Name + " Wall Collider"));
    }

    private static bool IsCorner(Site site, int i) => MathF.Abs(site.Curv[i]) > 1f / 160f;

    /// <summary>The asphalt from sample i to the next: strips between lateral stations, edge and centre lines, kerbs on corners.</summary>
    private static void RoadSegment(Site site, int i, RibbonParts parts)
    {
        TrackSample[] s = site.S;
        int j = (i + 1) % site.N;
        bool dirt = site.Def.Surface == RoadSurface.Dirt;
        bool corner = IsCorner(site, i);
        Color asphalt = dirt ? Palette.Vary(Palette.Dirt, ref site.Rng, 0.05f) : Palette.Vary(site.Look.Asphalt, ref site.Rng, 0.025f);
        bool dash = !dirt && (i / 3) % 2 == 0;
        // Strips between lateral stations, left to right.
        float[] st = site.Off[i].RoadStations();
        float[] st2 = site.Off[j].RoadStations();
        for (int k = 0; k < st.Length - 1; k++)
        {
            Color c = dirt
                ? (k is 0 or 6 ? Palette.Shade(Palette.Dirt, 0.85f) : k is 1 or 5 ? Palette.Shade(asphalt, 0.93f) : asphalt)
                : k switch
                {
                    0 or 6 => Palette.Shade(site.Look.Asphalt, 0.86f),
                    1 or 5 => Palette.LineWhite,
                    3 => dash ? Palette.LineWhite : asphalt,
                    _ => asphalt,
                };
            Vector3 a = s[i].Offset(st[k]);
            Vector3 b = s[i].Offset(st[k + 1]);
            Vector3 cc = s[j].Offset(st2[k + 1]);
            Vector3 d = s[j].Offset(st2[k]);
            if (!dirt && corner && k is 0 or 6)
            {
                // Kerb stripes a metre or so long: the segment in four, red and white in turn.
                for (int q = 0; q < 4; q++)
                {
                    float f0 = q / 4f;
                    float f1 = (q + 1) / 4f;
                    Color stripe = (q % 2 == 0) ? Palette.KerbRed : Palette.KerbWhite;
                    parts.Road.At(s[i].Position).QuadFacing(Vector3.Lerp(a, d, f0), Vector3.Lerp(b, cc, f0), Vector3.Lerp(b, cc, f1), Vector3.Lerp(a, d, f1), s[i].Up, stripe);
                }
                continue;
            }
            parts.Road.At(s[i].Position).QuadFacing(a, b, cc, d, s[i].Up, c);
        }
        parts.RoadCol.Quad(s[i].Offset(st[0]), s[i].Offset(st[^1]), s[j].Offset(st2[^1]), s[j].Offset(st2[0]), s[i].Up);
    }

    /// <summary>One side's verge (kerb edge to barrier line, gravel outside a corner) and the skirt below it.</summary>
    private static void VergeSegment(Site site, int i, int side, RibbonParts parts)
    {
        TrackSample[] s = site.S;
        int j = (i + 1) % site.N;
        bool outside = IsCorner(site, i) && MathF.Sign(site.Curv[i]) == -side;
        Color vergeColor = outside ? Palette.Vary(Palette.Gravel, ref site.Rng, 0.04f) : Palette.Vary(site.Look.Verge, ref site.Rng, 0.05f);
        (float a0, float a1, float a2) = site.Off[i].Outer(side);
        (float b0, float b1, float b2) = site.Off[j].Outer(side);
        // Verge: kerb edge to barrier line, dropping a little so rain would run off.
        Vector3 p0 = s[i].Offset(side * a0);
        Vector3 p1 = s[i].Offset(side * a1, -0.06f);
        Vector3 q0 = s[j].Offset(side * b0);
        Vector3 q1 = s[j].Offset(side * b1, -0.06f);
        parts.Verge.At(s[i].Position).QuadFacing(p0, p1, q1, q0, s[i].Up, vergeColor);
        parts.VergeCol.Quad(p0, p1, q1, q0, s[i].Up);
        // Skirt: from the barrier line down to one level below the section's lowest barrier.
        Vector3 p2 = s[i].Offset(side * a2) with { Y = site.Low[i] - 0.5f };
        Vector3 q2 = s[j].Offset(side * b2) with { Y = site.Low[j] - 0.5f };
        Color skirtColor = Palette.Vary(site.Look.Ground, ref site.Rng, 0.05f);
        parts.Verge.At(s[i].Position).QuadFacing(p1, p2, q2, q1, Vector3.UnitY, skirtColor);
        parts.VergeCol.Quad(p1, p2, q2, q1, Vector3.UnitY);
    }

    /// <summary>One side's barrier on the verge's outer edge: inner face (red and white on corners), top, outer face.</summary>
    private static void BarrierSegment(Site site, int i, int side, RibbonParts parts)
    {
        TrackSample[] s = site.S;
        int j = (i + 1) % site.N;
        float a1 = site.Off[i].Outer(side).Barrier;
        float b1 = site.Off[j].Outer(side).Barrier;
        float h = site.Def.BarrierHeight;
        Vector3 inward = -s[i].Right * side;
        Vector3 ib = s[i].Offset(side * a1, -0.6f);
        Vector3 it = s[i].Offset(side * a1, h);
        Vector3 ob = s[i].Offset(side * (a1 + 0.35f), -0.6f);
        Vector3 ot = s[i].Offset(side * (a1 + 0.35f), h);
        Vector3 jb = s[j].Offset(side * b1, -0.6f);
        Vector3 jt = s[j].Offset(side * b1, h);
        Vector3 kb = s[j].Offset(side * (b1 + 0.35f), -0.6f);
        Vector3 kt = s[j].Offset(side * (b1 + 0.35f), h);
        Color face = IsCorner(site, i)
            ? ((i % 2 == 0) ? Palette.KerbRed : Palette.KerbWhite)
            : (i % 10 < 3 ? (side > 0 ? Palette.Cream : Palette.Teal) : Palette.Vary(Palette.Concrete, ref site.Rng, 0.03f));
        MeshBuilder wb = parts.Walls.At(s[i].Position);
        wb.QuadFacing(ib, it, jt, jb, inward, face);
        wb.QuadFacing(it, ot, kt, jt, Vector3.UnitY, Palette.ConcreteDark);
        wb.QuadFacing(ob, ot, kt, kb, -inward, Palette.ConcreteDark);
        parts.WallCol.Quad(ib, it, jt, jb, inward);
        parts.WallCol.Quad(it, ot, kt, jt, Vector3.UnitY);
    }

    /// <summary>A checker band laid just above the asphalt, and a white bracket at each of the first grid slots.</summary>
    private static void BuildStartLine(Site site, Transform road)
    {
        var start = new MeshBuilder();
        TrackSample s0 = site.S[0];
        float hw = s0.Width * 0.5f;
        int cols = Math.Max(2, (int)MathF.Round(s0.Width / 0.75f));
        float cw = s0.Width / cols;
        for (int r = 0; r < 2; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                Color col = (r + c) % 2 == 0 ? Palette.LineWhite : Palette.Ink;
                float x0 = -hw + c * cw;
                float z0 = -0.75f + r * 0.75f;
                Vector3 a = s0.Offset(x0, 0.015f) + s0.Tangent * z0;
                Vector3 b = s0.Offset(x0 + cw, 0.015f) + s0.Tangent * z0;
                start.QuadFacing(a, b, b + s0.Tangent * 0.75f, a + s0.Tangent * 0.75f, s0.Up, col);
            }
        }
        for (int g = 0; g < 12; g++)
        {
            TrackSample gs = SampleAtDistance(site.S, site.Length, -(8f + (g / 2) * 6f + (g % 2 == 1 ? 3f : 0f)));
            float lat = (g % 2 == 0 ? -1 : 1) * gs.Width * 0.22f;
            Vector3 centre = gs.Offset(lat, 0.015f) + gs.Tangent * 1.4f;
            Vector3 a = centre - gs.Right * 1f;
            Vector3 b = centre + gs.Right * 1f;
            start.QuadFacing(a, b, b + gs.Tangent * 0.25f, a + gs.Tangent * 0.25f, gs.Up, Palette.LineWhite);
        }
        MeshObject("Start Line", road, start.ToMesh(site.Def.Name + " Start Line"), ArtMaterials.VertexColor, site.Def.EffectiveRoadTag);
    }

    /// <summary>Per-sample lateral stations (metres from the centre line).</summary>
    internal readonly record struct CrossSection(float HalfWidth, float Kerb, float Runoff, float Skirt, float CapRight, float CapLeft)
    {
        /// <summary>Kerb, edge line, asphalt, centre dash, asphalt, edge line, kerb: eight stations.</summary>
        public float[] RoadStations()
        {
            float hw = HalfWidth;
            float k = Kerb;
            return [-(hw + k), -hw, -hw + EdgeLine, -CentreLine, CentreLine, hw - EdgeLine, hw, hw + k];
        }

        /// <summary>Verge start, barrier line and skirt end on one side (positive distances).</summary>
        public (float VergeStart, float Barrier, float SkirtEnd) Outer(int side)
        {
            float cap = side > 0 ? CapRight : CapLeft;
            float v = HalfWidth + Kerb;
            float b = MathF.Min(v + Runoff, MathF.Max(v + 0.5f, cap));
            float e = MathF.Min(b + Skirt, MathF.Max(b + 0.5f, cap));
            return (v, b, e);
        }

        public float Reach => HalfWidth + Kerb + Runoff + Skirt;
    }

    private static float[] Smooth(float[] x, int radius)
    {
        int n = x.Length;
        var y = new float[n];
        for (int i = 0; i < n; i++)
        {
            float sum = 0f;
            for (int k = -radius; k <= radius; k++)
            {
                sum += x[((i + k) % n + n) % n];
            }
            y[i] = sum / (2 * radius + 1);
        }
        return y;
    }

    internal static TrackSample SampleAtDistance(TrackSample[] s, float length, float distance)
    {
        int n = s.Length;
        float step = length / n;
        float d = ((distance % length) + length) % length;
        int i = Math.Min(n - 1, (int)(d / step));
        TrackSample a = s[i];
        TrackSample b = s[(i + 1) % n];
        float f = (d - i * step) / step;
        return a with { Distance = d, Position = Vector3.Lerp(a.Position, b.Position, f) };
    }

    private static float TerrainCell(TrackSample[] s, TrackDefinition def)
    {
        (Vector2 min, Vector2 max) = Extent(s);
        float size = MathF.Max(max.X - min.X, max.Y - min.Y) + 2f * def.TerrainMargin;
        // About 64 cells across keeps the terrain near 8,000 triangles whatever the circuit's size.
        return MathF.Max(6f, size / 64f);
    }

    private static (Vector2 Min, Vector2 Max) Extent(TrackSample[] s)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (TrackSample t in s)
        {
            min = Vector2.Min(min, new Vector2(t.Position.X, t.Position.Z));
            max = Vector2.Max(max, new Vector2(t.Position.X, t.Position.Z));
        }
        return (min, max);
    }

    private static float NearestDistance(TrackSample[] s, float x, float z, out int index)
    {
        float best = float.MaxValue;
        index = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float dx = s[i].Position.X - x;
            float dz = s[i].Position.Z - z;
            float d2 = dx * dx + dz * dz;
            if (d2 < best)
            {
                best = d2;
                index = i;
            }
        }
        return MathF.Sqrt(best);
    }

    private static GameObject MeshObject(string name, Transform parent, Mesh mesh, Material material, string tag)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.SetParent(parent, false);
        AttachMesh(go, mesh, material);
        return go;
    }

    private static void AttachMesh(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }
}
