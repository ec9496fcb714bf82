using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Art;

/// <summary>What the road is made of: sealed asphalt with lines and kerbs, or a packed dirt track.</summary>
public enum RoadSurface
{
    Asphalt,
    Dirt,
}

/// <summary>
/// Everything that makes one circuit: the closed loop of control points (y = elevation, metres), road
/// widths and the dressing around it. Immutable; the builder turns it into meshes and centre-line samples.
/// </summary>
public sealed record TrackDefinition
{
    public string Name { get; init; } = "Track";
    public IReadOnlyList<Vector3> ControlPoints { get; init; } = [];

    /// <summary>Road width at each control point; null uses <see cref="RoadWidth"/> everywhere.</summary>
    public IReadOnlyList<float>? Widths { get; init; }
    public float RoadWidth { get; init; } = 12f;
    public float SampleSpacing { get; init; } = 4f;
    public float KerbWidth { get; init; } = 1.2f;

    /// <summary>Grass (or gravel on the outside of corners) between the kerb and the barrier.</summary>
    public float RunoffWidth { get; init; } = 5f;
    public float BarrierHeight { get; init; } = 1.1f;
    public TrackTheme Theme { get; init; } = TrackTheme.Meadow;
    public int TreeCount { get; init; } = 220;
    public int RockCount { get; init; } = 24;
    public int BillboardCount { get; init; } = 6;
    public bool Grandstand { get; init; } = true;

    /// <summary>Land beyond the track's bounding box on every side.</summary>
    public float TerrainMargin { get; init; } = 160f;
    public float HillHeight { get; init; } = 14f;

    /// <summary>Land falls away by this many metres per metre along (x, z) from the circuit's centre (a coast).</summary>
    public Vector2 TerrainTilt { get; init; }

    /// <summary>When set, a water plane at this height fills whatever land lies below it.</summary>
    public float? WaterLevel { get; init; }

    /// <summary>A sea or harbour basin beyond a straight quay (needs <see cref="WaterLevel"/>); null: none.</summary>
    public Shoreline? Sea { get; init; }

    /// <summary>
    /// Bank of the tightest corners in degrees, the inside edge low (0: a flat road). Gentler corners get
    /// proportionally less; straights none. Banking lets a bike carry speed through a corner it would run
    /// wide on flat.
    /// </summary>
    public float BankDegrees { get; init; }
    public RoadSurface Surface { get; init; } = RoadSurface.Asphalt;
    public int Seed { get; init; } = 1;

    /// <summary>Tags for the surfaces a wheel can touch (the bike tells surfaces apart by these); null picks by surface.</summary>
    public string? RoadTag { get; init; }

    public string EffectiveRoadTag => RoadTag ?? (Surface == RoadSurface.Dirt ? "dirt" : "street");
    public string GroundTag { get; init; } = "grass";
    public string WallTag { get; init; } = "wall";

    /// <summary>The theme's colours, sky and light.</summary>
    public TrackLook Look => TrackLook.For(Theme);
}

/// <summary>A straight quay in plan: the sea lies beyond <see cref="Point"/> in the <see cref="Outward"/> direction (x, z).</summary>
public readonly record struct Shoreline(Vector2 Point, Vector2 Outward)
{
    /// <summary>Metres beyond the quay edge (negative on the land side).</summary>
    public float Beyond(float x, float z) => Vector2.Dot(new Vector2(x, z) - Point, Vector2.Normalize(Outward));
}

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
    private sealed class Site
    {
        public Site(TrackDefinition def)
        {
            Def = def;
            Look = def.Look;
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

    /// <summary>Road (lines, kerbs), verges with their skirts, and barriers, as render tiles and colliders.</summary>
    private static Ribbon BuildRibbon(Site site, Transform parent)
    {
        TrackDefinition def = site.Def;
        TrackSample[] s = site.S;
        CrossSection[] off = site.Off;
        float[] curv = site.Curv;
        int n = site.N;
        var road = new Tiles();
        var roadCol = new ColliderBuilder();
        var verge = new Tiles();
        var vergeCol = new ColliderBuilder();
        var walls = new Tiles();
        var wallCol = new ColliderBuilder();
        bool dirt = def.Surface == RoadSurface.Dirt;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            bool corner = MathF.Abs(curv[i]) > 1f / 160f;
            Color asphalt = dirt ? Palette.Vary(Palette.Dirt, ref site.Rng, 0.05f) : Palette.Vary(site.Look.Asphalt, ref site.Rng, 0.025f);
            bool dash = !dirt && (i / 3) % 2 == 0;
            // Strips between lateral stations, left to right.
            float[] st = off[i].RoadStations();
            float[] st2 = off[j].RoadStations();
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
                        road.At(s[i].Position).QuadFacing(Vector3.Lerp(a, d, f0), Vector3.Lerp(b, cc, f0), Vector3.Lerp(b, cc, f1), Vector3.Lerp(a, d, f1), s[i].Up, stripe);
                    }
                    continue;
                }
                road.At(s[i].Position).QuadFacing(a, b, cc, d, s[i].Up, c);
            }
            roadCol.Quad(s[i].Offset(st[0]), s[i].Offset(st[^1]), s[j].Offset(st2[^1]), s[j].Offset(st2[0]), s[i].Up);

            foreach (int side in new[] { -1, 1 })
            {
                bool outside = corner && MathF.Sign(curv[i]) == -side;
                Color vergeColor = outside ? Palette.Vary(Palette.Gravel, ref site.Rng, 0.04f) : Palette.Vary(site.Look.Verge, ref site.Rng, 0.05f);
                (float a0, float a1, float a2) = off[i].Outer(side);
                (float b0, float b1, float b2) = off[j].Outer(side);
                // Verge: kerb edge to barrier line, dropping a little so rain would run off.
                Vector3 p0 = s[i].Offset(side * a0);
                Vector3 p1 = s[i].Offset(side * a1, -0.06f);
                Vector3 q0 = s[j].Offset(side * b0);
                Vector3 q1 = s[j].Offset(side * b1, -0.06f);
                verge.At(s[i].Position).QuadFacing(p0, p1, q1, q0, s[i].Up, vergeColor);
                vergeCol.Quad(p0, p1, q1, q0, s[i].Up);
                // Skirt: from the barrier line down to one level below the section's lowest barrier.
                Vector3 p2 = s[i].Offset(side * a2) with { Y = site.Low[i] - 0.5f };
                Vector3 q2 = s[j].Offset(side * b2) with { Y = site.Low[j] - 0.5f };
                Color skirtColor = Palette.Vary(site.Look.Ground, ref site.Rng, 0.05f);
                verge.At(s[i].Position).QuadFacing(p1, p2, q2, q1, Vector3.UnitY, skirtColor);
                vergeCol.Quad(p1, p2, q2, q1, Vector3.UnitY);

                // Barrier on the verge's outer edge: inner face, top, outer face.
                float h = def.BarrierHeight;
                Vector3 inward = -s[i].Right * side;
                Vector3 ib = s[i].Offset(side * a1, -0.6f);
                Vector3 it = s[i].Offset(side * a1, h);
                Vector3 ob = s[i].Offset(side * (a1 + 0.35f), -0.6f);
                Vector3 ot = s[i].Offset(side * (a1 + 0.35f), h);
                Vector3 jb = s[j].Offset(side * b1, -0.6f);
                Vector3 jt = s[j].Offset(side * b1, h);
                Vector3 kb = s[j].Offset(side * (b1 + 0.35f), -0.6f);
                Vector3 kt = s[j].Offset(side * (b1 + 0.35f), h);
                Color face = corner
                    ? ((i % 2 == 0) ? Palette.KerbRed : Palette.KerbWhite)
                    : (i % 10 < 3 ? (side > 0 ? Palette.Cream : Palette.Teal) : Palette.Vary(Palette.Concrete, ref site.Rng, 0.03f));
                MeshBuilder wb = walls.At(s[i].Position);
                wb.QuadFacing(ib, it, jt, jb, inward, face);
                wb.QuadFacing(it, ot, kt, jt, Vector3.UnitY, Palette.ConcreteDark);
                wb.QuadFacing(ob, ot, kt, kb, -inward, Palette.ConcreteDark);
                wallCol.Quad(ib, it, jt, jb, inward);
                wallCol.Quad(it, ot, kt, jt, Vector3.UnitY);
            }
        }
        Material vc = ArtMaterials.VertexColor;
        return new Ribbon(
            road.Emit("Road", parent, def.Name, vc, def.EffectiveRoadTag),
            verge.Emit("Verge", parent, def.Name, vc, def.GroundTag),
            walls.Emit("Barriers", parent, def.Name, vc, def.WallTag),
            roadCol.ToMesh(def.Name + " Road Collider"),
            vergeCol.ToMesh(def.Name + " Verge Collider"),
            wallCol.ToMesh(def.Name + " Wall Collider"));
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
    private readonly record struct CrossSection(float HalfWidth, float Kerb, float Runoff, float Skirt, float CapRight, float CapLeft)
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

    private static TrackSample SampleAtDistance(TrackSample[] s, float length, float distance)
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

    private static TerrainGrid BuildTerrainGrid(Site site)
    {
        TrackSample[] s = site.S;
        TrackDefinition def = site.Def;
        float cell = site.Cell;
        (Vector2 min, Vector2 max) = Extent(s);
        Vector2 centre = (min + max) * 0.5f;
        min -= new Vector2(def.TerrainMargin);
        max += new Vector2(def.TerrainMargin);
        int nx = (int)MathF.Ceiling((max.X - min.X) / cell) + 1;
        int nz = (int)MathF.Ceiling((max.Y - min.Y) / cell) + 1;
        var grid = new TerrainGrid(min.X, min.Y, cell, nx, nz);
        float baseY = float.MaxValue;
        foreach (TrackSample t in s)
        {
            baseY = MathF.Min(baseY, t.Position.Y);
        }
        var noise = new ValueNoise((ulong)def.Seed);
        float diag = cell * 1.42f;
        for (int iz = 0; iz < nz; iz++)
        {
            for (int ix = 0; ix < nx; ix++)
            {
                float x = min.X + ix * cell;
                float z = min.Y + iz * cell;
                // Nearest centre-line sample and the lowest barrier foot within reach of this vertex.
                float best = float.MaxValue;
                int bi = 0;
                float lowNear = float.MaxValue;
                for (int i = 0; i < s.Length; i++)
                {
                    float dx = s[i].Position.X - x;
                    float dz = s[i].Position.Z - z;
                    float d2 = dx * dx + dz * dz;
                    if (d2 < best)
                    {
                        best = d2;
                        bi = i;
                    }
                    float reach = site.Off[i].Reach + diag;
                    if (d2 < reach * reach)
                    {
                        lowNear = MathF.Min(lowNear, site.Low[i]);
                    }
                }
                float h;
                if (lowNear < float.MaxValue)
                {
                    // Under or right beside the road: below the skirt's foot.
                    h = lowNear - 0.9f;
                }
                else
                {
                    float beyond = MathF.Sqrt(best) - site.Off[bi].Reach - diag;
                    h = LandHeight(site, noise, x, z, beyond, s[bi].Position.Y, baseY, centre);
                }
                grid.Heights[iz * nx + ix] = h;
            }
        }
        return grid;
    }

    /// <summary>
    /// The land away from the road, by the theme's relief: it eases from just under the road level at the
    /// skirt's edge to the open land's own height. A sea beyond a quay is dug out to its bed, and the land
    /// behind the quay is levelled into a hard standing.
    /// </summary>
    private static float LandHeight(Site site, in ValueNoise noise, float x, float z, float beyond, float roadY, float baseY, Vector2 centre)
    {
        TrackDefinition def = site.Def;
        float open;
        float ease;
        switch (site.Look.Relief)
        {
            case TerrainRelief.Dunes:
            {
                // Ridges across a north-easterly wind, their crests wandering with the noise; the lee faces steeper.
                float u = (x * 0.8f + z * 0.6f) / 64f + 1.8f * noise.Fbm(x * 0.004f, z * 0.004f, 3);
                float phase = u - MathF.Floor(u);
                float ridge = phase < 0.7f ? phase / 0.7f : (1f - phase) / 0.3f;
                ridge = ridge * ridge * (3f - 2f * ridge);
                open = baseY + def.HillHeight * (0.65f * ridge + 0.5f * noise.Fbm(x * 0.01f, z * 0.01f, 2) - 0.3f);
                ease = 30f;
                break;
            }
            case TerrainRelief.Canyon:
            {
                // Walls that rise fast beside the road to a broken plateau; low notches let the mesas show through.
                float wall = Math.Clamp(0.25f + 1.25f * noise.Fbm(x * 0.008f, z * 0.008f, 3), 0.2f, 1.25f);
                open = roadY + def.HillHeight * wall;
                ease = 24f;
                break;
            }
            default:
            {
                float tilt = -Vector2.Dot(new Vector2(x, z) - centre, def.TerrainTilt);
                open = baseY + def.HillHeight * (noise.Fbm(x * 0.006f, z * 0.006f, 4) - 0.25f) + tilt;
                ease = 70f;
                break;
            }
        }
        float h = Mathf.Lerp(roadY - 0.5f, open, Mathf.SmoothStep(0f, 1f, beyond / ease));
        if (def.Sea is Shoreline sea && def.WaterLevel is float water)
        {
            float past = sea.Beyond(x, z);
            if (past > 0f)
            {
                return water - 4f;
            }
            // Hard standing behind the quay, blending into the land some 90 m inland.
            h = Mathf.Lerp(QuayTop(site) - 0.15f, h, Mathf.SmoothStep(0f, 1f, -past / 90f));
        }
        return h;
    }

    /// <summary>The quay's deck height: a little under the lowest road, well above the water.</summary>
    private static float QuayTop(Site site)
    {
        float low = float.MaxValue;
        foreach (TrackSample t in site.S)
        {
            low = MathF.Min(low, t.Position.Y);
        }
        return MathF.Max(low - 0.6f, (site.Def.WaterLevel ?? low - 3f) + 1.6f);
    }

    private static (GameObject Terrain, Mesh Collider) BuildTerrain(Site site, Transform parent)
    {
        var tiles = new Tiles();
        TerrainGrid g = site.Grid;
        var noise = new ValueNoise((ulong)site.Def.Seed + 7);
        float lo = float.MaxValue;
        float hi = float.MinValue;
        foreach (float h in g.Heights)
        {
            lo = MathF.Min(lo, h);
            hi = MathF.Max(hi, h);
        }
        for (int iz = 0; iz < g.Nz - 1; iz++)
        {
            for (int ix = 0; ix < g.Nx - 1; ix++)
            {
                Vector3 a = g.Vertex(ix, iz);
                Vector3 b = g.Vertex(ix + 1, iz);
                Vector3 c = g.Vertex(ix + 1, iz + 1);
                Vector3 d = g.Vertex(ix, iz + 1);
                Color c1 = GroundColor(site, (a + b + c) / 3f, lo, hi, noise);
                Color c2 = GroundColor(site, (a + c + d) / 3f, lo, hi, noise);
                MeshBuilder mb = tiles.At((a + c) * 0.5f);
                mb.TriangleFacing(a, b, c, Vector3.UnitY, c1);
                mb.TriangleFacing(a, c, d, Vector3.UnitY, c2);
            }
        }
        // Collider: shared vertices, same split as the drawn cells.
        var verts = new Vector3[g.Nx * g.Nz];
        for (int iz = 0; iz < g.Nz; iz++)
        {
            for (int ix = 0; ix < g.Nx; ix++)
            {
                verts[iz * g.Nx + ix] = g.Vertex(ix, iz);
            }
        }
        var tris = new List<int>((g.Nx - 1) * (g.Nz - 1) * 6);
        for (int iz = 0; iz < g.Nz - 1; iz++)
        {
            for (int ix = 0; ix < g.Nx - 1; ix++)
            {
                int a = iz * g.Nx + ix;
                int b = a + 1;
                int c = a + g.Nx + 1;
                int d = a + g.Nx;
                // Same winding as the drawn faces: up-facing (Cross(b - a, c - a) along +y).
                AddUp(tris, verts, a, b, c);
                AddUp(tris, verts, a, c, d);
            }
        }
        var colMesh = new Mesh(site.Def.Name + " Terrain Collider") { vertices = verts, triangles = [.. tris] };
        colMesh.RecalculateNormals();
        colMesh.UploadChanged();
        return (tiles.Emit("Terrain", parent, site.Def.Name, ArtMaterials.VertexColor, site.Def.GroundTag), colMesh);
    }

    private static void AddUp(List<int> tris, Vector3[] v, int a, int b, int c)
    {
        if (Vector3.Cross(v[b] - v[a], v[c] - v[a]).Y < 0f)
        {
            (b, c) = (c, b);
        }
        tris.Add(a);
        tris.Add(b);
        tris.Add(c);
    }

    private static Color GroundColor(Site site, Vector3 centre, float lo, float hi, in ValueNoise noise)
    {
        TrackLook look = site.Look;
        // Broad patches from noise, a whisper of per-face variation: meadows, not confetti.
        float patch = noise.Fbm(centre.X * 0.02f, centre.Z * 0.02f, 3);
        Color baseC = patch < 0.5f
            ? Color.Lerp(look.GroundDark, look.Ground, patch * 2f)
            : Color.Lerp(look.Ground, look.GroundLight, (patch - 0.5f) * 2f);
        if (site.Def.WaterLevel is float wl && centre.Y < wl + 0.3f)
        {
            // Sea bed and the quay's foot: dark silt under the water.
            return Palette.Shade(look.GroundDark, 0.55f);
        }
        if (look.Relief == TerrainRelief.Canyon)
        {
            // Strata: bands of rust, cream and deep red by height, the way canyon walls read from the floor.
            float band = (centre.Y - lo) / 3.2f;
            int k = (int)MathF.Floor(band) % 4;
            Color strata = k switch { 0 => look.Ground, 1 => look.High, 2 => look.GroundDark, _ => look.GroundLight };
            return Palette.Vary(Color.Lerp(baseC, strata, Math.Clamp((centre.Y - lo - 2f) / 4f, 0f, 0.85f)), ref site.Rng, 0.03f);
        }
        float t = hi > lo ? (centre.Y - lo) / (hi - lo) : 0f;
        if (t > 0.85f)
        {
            baseC = Color.Lerp(baseC, look.High, (t - 0.85f) / 0.15f);
        }
        return Palette.Vary(baseC, ref site.Rng, 0.025f);
    }

    /// <summary>
    /// A water plane over the low ground; a sea runs on past the terrain's edge on its own side, out to the
    /// horizon, with the quay wall along its edge.
    /// </summary>
    private static void BuildWater(Site site, Transform parent)
    {
        if (site.Def.WaterLevel is not float level)
        {
            return;
        }
        TerrainGrid grid = site.Grid;
        var water = new MeshBuilder();
        (float x0, float z0, float x1, float z1) = WaterExtent(site);
        // A few big tiles with slightly different blues read as a rippled surface from a distance.
        const int tiles = 8;
        for (int a = 0; a < tiles; a++)
        {
            for (int b = 0; b < tiles; b++)
            {
                float xa = x0 + (x1 - x0) * a / tiles;
                float xb = x0 + (x1 - x0) * (a + 1) / tiles;
                float za = z0 + (z1 - z0) * b / tiles;
                float zb = z0 + (z1 - z0) * (b + 1) / tiles;
                if (site.Def.Sea is null && (xa > site.MaxX || xb < grid.MinX || za > site.MaxZ || zb < grid.MinZ))
                {
                    continue;
                }
                water.QuadFacing(new Vector3(xa, level, za), new Vector3(xb, level, za), new Vector3(xb, level, zb), new Vector3(xa, level, zb), Vector3.UnitY,
                    Palette.Vary(site.Look.Water, ref site.Rng, 0.05f));
            }
        }
        MeshObject("Water", parent, water.ToMesh(site.Def.Name + " Water"), ArtMaterials.VertexColor, "Untagged");
    }

    private const float Apron = 500f;

    /// <summary>The grid's box, pushed out by the horizon apron on the sides a sea faces.</summary>
    private static (float X0, float Z0, float X1, float Z1) WaterExtent(Site site)
    {
        float x0 = site.Grid.MinX, z0 = site.Grid.MinZ, x1 = site.MaxX, z1 = site.MaxZ;
        if (site.Def.Sea is Shoreline sea)
        {
            Vector2 o = Vector2.Normalize(sea.Outward);
            x0 -= o.X < -0.3f ? Apron : 0f;
            x1 += o.X > 0.3f ? Apron : 0f;
            z0 -= o.Y < -0.3f ? Apron : 0f;
            z1 += o.Y > 0.3f ? Apron : 0f;
        }
        return (x0, z0, x1, z1);
    }

    /// <summary>A ring of far hills (or a skyline) just beyond the terrain's edge, so the land does not stop at a cliff.</summary>
    private static void BuildHorizon(Site site, Transform parent)
    {
        var tiles = new Tiles(400f);
        TerrainGrid g = site.Grid;
        TrackLook look = site.Look;
        float x0 = g.MinX;
        float z0 = g.MinZ;
        float x1 = site.MaxX;
        float z1 = site.MaxZ;
        float baseY = float.MaxValue;
        foreach (float h in g.Heights)
        {
            baseY = MathF.Min(baseY, h);
        }
        Color far = look.FarLand;
        // An apron of plain ground from the terrain's edge out to the hills, so no void shows under them; none
        // where the sea runs on.
        float y = (site.Def.Sea is not null && site.Def.WaterLevel is float wl ? MathF.Max(baseY, wl + 0.3f) : baseY) - 1.5f;
        Vector3 P(float x, float z) => new(x, y, z);
        Color ground = Palette.Shade(look.GroundDark, 0.95f);
        (float wx0, float wz0, float wx1, float wz1) = WaterExtent(site);
        if (wz0 >= z0)
        {
            tiles.At(P(x0, z0)).QuadFacing(P(x0 - Apron, z0 - Apron), P(x1 + Apron, z0 - Apron), P(x1, z0), P(x0, z0), Vector3.UnitY, ground);
        }
        if (wz1 <= z1)
        {
            tiles.At(P(x1, z1)).QuadFacing(P(x0, z1), P(x1, z1), P(x1 + Apron, z1 + Apron), P(x0 - Apron, z1 + Apron), Vector3.UnitY, ground);
        }
        if (wx0 >= x0)
        {
            tiles.At(P(x0, z1)).QuadFacing(P(x0 - Apron, z0 - Apron), P(x0, z0), P(x0, z1), P(x0 - Apron, z1 + Apron), Vector3.UnitY, ground);
        }
        if (wx1 <= x1)
        {
            tiles.At(P(x1, z0)).QuadFacing(P(x1, z0), P(x1 + Apron, z0 - Apron), P(x1 + Apron, z1 + Apron), P(x1, z1), Vector3.UnitY, ground);
        }

        // Hills (or a skyline) all round, just outside the edge, overlapping so the horizon has no gaps; across a
        // sea they stand further off, a far shore.
        bool skyline = look.Theme == TrackTheme.City;
        float perimeter = 2f * ((x1 - x0) + (z1 - z0));
        int peaks = Math.Max(16, (int)(perimeter / 75f));
        for (int i = 0; i < peaks; i++)
        {
            float d = (i + site.Rng.Range(-0.3f, 0.3f)) / peaks * perimeter;
            Vector3 edge;
            Vector3 outward;
            if (d < x1 - x0)
            {
                edge = new Vector3(x0 + d, 0, z0);
                outward = -Vector3.UnitZ;
            }
            else if (d < (x1 - x0) + (z1 - z0))
            {
                edge = new Vector3(x1, 0, z0 + d - (x1 - x0));
                outward = Vector3.UnitX;
            }
            else if (d < 2f * (x1 - x0) + (z1 - z0))
            {
                edge = new Vector3(x1 - (d - (x1 - x0) - (z1 - z0)), 0, z1);
                outward = Vector3.UnitZ;
            }
            else
            {
                edge = new Vector3(x0, 0, z1 - (d - 2f * (x1 - x0) - (z1 - z0)));
                outward = -Vector3.UnitX;
            }
            bool seaward = site.Def.Sea is Shoreline sea && Vector2.Dot(Vector2.Normalize(sea.Outward), new Vector2(outward.X, outward.Z)) > 0.5f;
            Vector3 foot = edge + outward * (seaward ? site.Rng.Range(380f, 460f) : site.Rng.Range(60f, 160f)) + new Vector3(0, y, 0);
            float w = site.Rng.Range(120f, 200f);
            float h = skyline ? site.Rng.Range(30f, 90f) : (site.Rng.Range(35f, 100f) + site.Def.HillHeight) * look.FarHeight;
            if (seaward)
            {
                h *= 0.45f;
            }
            MeshBuilder mb = tiles.At(foot);
            if (skyline)
            {
                for (int k = 0; k < 3; k++)
                {
                    float bw = w * site.Rng.Range(0.2f, 0.35f);
                    Vector3 at = foot + new Vector3(site.Rng.Range(-w * 0.4f, w * 0.4f), 0, site.Rng.Range(-w * 0.4f, w * 0.4f));
                    float bh = h * site.Rng.Range(0.5f, 1.1f);
                    mb.Box(at + new Vector3(0, bh * 0.5f, 0), new Vector3(bw, bh, bw), Quaternion.Identity, Palette.Shade(far, 0.9f), far, far);
                }
                continue;
            }
            Vector3 tip = foot + new Vector3(site.Rng.Range(-10f, 10f), h, site.Rng.Range(-10f, 10f));
            if (look.Relief == TerrainRelief.Canyon)
            {
                // Far buttes: flat-topped, not peaks.
                mb.TaperedBox(foot, new Vector2(w * 0.7f, w * 0.5f), foot + new Vector3(0, h * 0.6f, 0), new Vector2(w * 0.45f, w * 0.32f), Palette.Vary(far, ref site.Rng, 0.08f));
                continue;
            }
            mb.Cone(foot, tip, w * 0.5f, 6, Palette.Vary(far, ref site.Rng, 0.08f));
            if (look.Theme == TrackTheme.Alpine && h > 70f)
            {
                // Snow cap: a smaller cone over the top third, on the same axis.
                mb.Cone(Vector3.Lerp(foot, tip, 0.66f), tip + (tip - foot) * 0.01f, w * 0.5f * 0.35f, 6, Palette.Snow, false);
            }
        }
        tiles.Emit("Horizon", parent, site.Def.Name, ArtMaterials.VertexColor, "Untagged");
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
