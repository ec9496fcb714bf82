using System.Numerics;
using ThrottleCircuit.Engine;

namespace ThrottleCircuit.Art;

/// <summary>The setting of a circuit: ground colours, trees and the sky the scene should use.</summary>
public enum TrackTheme
{
    Meadow,
    Desert,
    Alpine,
    Dusk,

    /// <summary>Red canyon country: rust-coloured ground and flat-topped mesas.</summary>
    Canyon,

    /// <summary>A city at night: paved ground, tower blocks with lit windows and neon trims.</summary>
    City,
}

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
    public RoadSurface Surface { get; init; } = RoadSurface.Asphalt;
    public int Seed { get; init; } = 1;

    /// <summary>Tags for the surfaces a wheel can touch (the bike tells surfaces apart by these); null picks by surface.</summary>
    public string? RoadTag { get; init; }

    public string EffectiveRoadTag => RoadTag ?? (Surface == RoadSurface.Dirt ? "dirt" : "street");
    public string GroundTag { get; init; } = "grass";
    public string WallTag { get; init; } = "wall";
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
/// start gantry, terrain, trees and scenery, plus centre-line samples and collision meshes.
///
/// Cross-section, from the centre out on each side: asphalt with a dashed centre line, a white edge line,
/// the kerb (red and white on corners), the run-off verge, the barrier, then an embankment skirt down to
/// the terrain. Terrain vertices near the road are pushed under it so no hill pokes through the asphalt.
/// </summary>
public static class TrackBuilder
{
    private const float EdgeLine = 0.3f;
    private const float CentreLine = 0.12f;

    private readonly record struct Theme(Color Ground, Color GroundDark, Color GroundLight, Color High, Color Verge, Color Leaf, Color LeafDark, Color Trunk, bool Pines, bool Cacti,
        bool Mesas = false, bool Buildings = false);

    private static Theme ThemeOf(TrackTheme t) => t switch
    {
        TrackTheme.Desert => new(Palette.Sand, Palette.Shade(Palette.Sand, 0.88f), Palette.Shade(Palette.Sand, 1.06f), Palette.Dirt, Palette.Shade(Palette.Sand, 0.95f),
            C("#7E9A4A"), C("#5F7A38"), Palette.Trunk, false, true),
        TrackTheme.Alpine => new(Palette.GrassDark, Palette.Shade(Palette.GrassDark, 0.85f), Palette.Grass, Palette.Snow, Palette.Grass,
            Palette.Pine, Palette.Shade(Palette.Pine, 0.8f), Palette.Trunk, true, false),
        TrackTheme.Canyon => new(C("#C27A48"), C("#A8643A"), C("#D08C58"), C("#8E4A2A"), C("#C89A6A"),
            C("#7E9A4A"), C("#5F7A38"), Palette.Trunk, false, true, Mesas: true),
        TrackTheme.City => new(C("#5A5D63"), C("#4E5157"), C("#66696F"), C("#5A5D63"), C("#6B7A55"),
            C("#3F6A45"), C("#2F5236"), Palette.Trunk, false, false, Buildings: true),
        TrackTheme.Dusk => new(C("#4E6B3A"), C("#425C31"), C("#5C7B44"), C("#6A6F5A"), C("#557341"),
            C("#35583A"), C("#2A4830"), C("#4E3826"), false, false),
        _ => new(Palette.Grass, Palette.GrassDark, Palette.GrassLight, Palette.Shade(Palette.GrassDark, 0.9f), Palette.GrassLight,
            Palette.Leaf, Palette.LeafDark, Palette.Trunk, false, false),
    };

    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>Sets the scene's sun-side look (ambient, fog, sky) for a theme.</summary>
    public static void ApplyLook(TrackTheme theme)
    {
        switch (theme)
        {
            case TrackTheme.Desert:
                RenderSettings.ambientLight = new Color(0.5f, 0.47f, 0.42f);
                RenderSettings.fogColor = new Color(0.88f, 0.82f, 0.7f);
                RenderSettings.skyHorizonColor = new Color(0.9f, 0.84f, 0.72f);
                RenderSettings.skyTopColor = new Color(0.3f, 0.52f, 0.82f);
                break;
            case TrackTheme.Alpine:
                RenderSettings.ambientLight = new Color(0.44f, 0.48f, 0.56f);
                RenderSettings.fogColor = new Color(0.78f, 0.84f, 0.92f);
                RenderSettings.skyHorizonColor = new Color(0.8f, 0.86f, 0.94f);
                RenderSettings.skyTopColor = new Color(0.2f, 0.4f, 0.78f);
                break;
            case TrackTheme.Canyon:
                RenderSettings.ambientLight = new Color(0.52f, 0.44f, 0.4f);
                RenderSettings.fogColor = new Color(0.9f, 0.74f, 0.6f);
                RenderSettings.skyHorizonColor = new Color(0.94f, 0.78f, 0.62f);
                RenderSettings.skyTopColor = new Color(0.28f, 0.48f, 0.8f);
                break;
            case TrackTheme.City:
                RenderSettings.ambientLight = new Color(0.34f, 0.32f, 0.42f);
                RenderSettings.fogColor = new Color(0.32f, 0.24f, 0.38f);
                RenderSettings.skyHorizonColor = new Color(0.62f, 0.34f, 0.48f);
                RenderSettings.skyTopColor = new Color(0.1f, 0.1f, 0.24f);
                break;
            case TrackTheme.Dusk:
                RenderSettings.ambientLight = new Color(0.36f, 0.3f, 0.36f);
                RenderSettings.fogColor = new Color(0.85f, 0.55f, 0.42f);
                RenderSettings.skyHorizonColor = new Color(0.95f, 0.6f, 0.4f);
                RenderSettings.skyTopColor = new Color(0.22f, 0.2f, 0.42f);
                break;
            default:
                RenderSettings.ambientLight = new Color(0.42f, 0.45f, 0.52f);
                RenderSettings.fogColor = new Color(0.72f, 0.8f, 0.9f);
                RenderSettings.skyHorizonColor = new Color(0.74f, 0.82f, 0.92f);
                RenderSettings.skyTopColor = new Color(0.24f, 0.45f, 0.8f);
                break;
        }
        RenderSettings.fogStartDistance = 150f;
        RenderSettings.fogEndDistance = 700f;
    }

    public static TrackModel Build(TrackDefinition def)
    {
        ArgumentNullException.ThrowIfNull(def);
        var spline = new TrackSpline(def.ControlPoints, def.Widths, def.RoadWidth);
        TrackSample[] s = spline.SampleEvenly(def.SampleSpacing);
        int n = s.Length;
        Theme theme = ThemeOf(def.Theme);
        var rng = new ArtRandom((ulong)def.Seed * 7919UL + 17UL);

        // Signed curvature (positive turning right), smoothed so kerb colours and corner caps do not flicker.
        float step = spline.Length / n;
        var curv = new float[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 d = s[(i + 1) % n].Tangent - s[(i - 1 + n) % n].Tangent;
            curv[i] = Vector3.Dot(d, s[i].Right) / (2f * step);
        }
        curv = Smooth(curv, 3);

        // Lateral offsets per sample and side; on the inside of a tight corner they are capped short of the
        // centre of curvature so the outer strips never fold over themselves.
        float cellSize = TerrainCell(s, def);
        float skirt = cellSize * 1.5f + 2f;
        var off = new CrossSection[n];
        for (int i = 0; i < n; i++)
        {
            float hw = s[i].Width * 0.5f;
            float radius = MathF.Abs(curv[i]) > 1e-5f ? 1f / MathF.Abs(curv[i]) : float.PositiveInfinity;
            float cap = radius * 0.8f;
            off[i] = new CrossSection(hw, def.KerbWidth, def.RunoffWidth, skirt, curv[i] > 0 ? cap : float.PositiveInfinity, curv[i] < 0 ? cap : float.PositiveInfinity);
        }

        var root = new GameObject(def.Name);
        Material vc = ArtMaterials.VertexColor;

        // ---- road ribbon ----
        var road = new Tiles();
        var roadCol = new ColliderBuilder();
        var verge = new Tiles();
        var vergeCol = new ColliderBuilder();
        var walls = new Tiles();
        var wallCol = new ColliderBuilder();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            bool corner = MathF.Abs(curv[i]) > 1f / 160f;
            bool dirt = def.Surface == RoadSurface.Dirt;
            Color asphalt = dirt ? Palette.Vary(Palette.Dirt, ref rng, 0.05f) : Palette.Vary(Palette.Asphalt, ref rng, 0.025f);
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
                        0 or 6 => corner ? (((i / 2) % 2 == 0) ? Palette.KerbRed : Palette.KerbWhite) : Palette.AsphaltDark,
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
                Color vergeColor = outside ? Palette.Vary(Palette.Gravel, ref rng, 0.04f) : Palette.Vary(theme.Verge, ref rng, 0.05f);
                (float a0, float a1, float a2) = off[i].Outer(side);
                (float b0, float b1, float b2) = off[j].Outer(side);
                // Verge: kerb edge to barrier line, dropping a little so rain would run off.
                Vector3 p0 = s[i].Offset(side * a0);
                Vector3 p1 = s[i].Offset(side * a1, -0.06f);
                Vector3 q0 = s[j].Offset(side * b0);
                Vector3 q1 = s[j].Offset(side * b1, -0.06f);
                verge.At(s[i].Position).QuadFacing(p0, p1, q1, q0, s[i].Up, vergeColor);
                vergeCol.Quad(p0, p1, q1, q0, s[i].Up);
                // Skirt: from the barrier line down to the terrain level at its outer edge.
                Vector3 p2 = s[i].Offset(side * a2, -0.5f);
                Vector3 q2 = s[j].Offset(side * b2, -0.5f);
                Color skirtColor = Palette.Vary(theme.Ground, ref rng, 0.05f);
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
                    : (i % 10 < 3 ? (side > 0 ? Palette.Cream : Palette.Teal) : Palette.Vary(Palette.Concrete, ref rng, 0.03f));
                MeshBuilder wb = walls.At(s[i].Position);
                wb.QuadFacing(ib, it, jt, jb, inward, face);
                wb.QuadFacing(it, ot, kt, jt, Vector3.UnitY, Palette.ConcreteDark);
                wb.QuadFacing(ob, ot, kt, kb, -inward, Palette.ConcreteDark);
                wallCol.Quad(ib, it, jt, jb, inward);
                wallCol.Quad(it, ot, kt, jt, Vector3.UnitY);
            }
        }
        GameObject roadGo = road.Emit("Road", root.transform, def.Name, vc, def.EffectiveRoadTag);
        GameObject vergeGo = verge.Emit("Verge", root.transform, def.Name, vc, def.GroundTag);
        GameObject wallGo = walls.Emit("Barriers", root.transform, def.Name, vc, def.WallTag);

        // Start line: a checker band laid just above the asphalt.
        var start = new MeshBuilder();
        {
            TrackSample s0 = s[0];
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
            // Grid boxes: a white bracket at each of the first slots.
            for (int g = 0; g < 12; g++)
            {
                TrackSample gs = SampleAtDistance(s, spline.Length, -(8f + (g / 2) * 6f + (g % 2 == 1 ? 3f : 0f)));
                float lat = (g % 2 == 0 ? -1 : 1) * gs.Width * 0.22f;
                Vector3 centre = gs.Offset(lat, 0.015f) + gs.Tangent * 1.4f;
                Vector3 a = centre - gs.Right * 1f;
                Vector3 b = centre + gs.Right * 1f;
                start.QuadFacing(a, b, b + gs.Tangent * 0.25f, a + gs.Tangent * 0.25f, gs.Up, Palette.LineWhite);
            }
        }
        MeshObject("Start Line", roadGo.transform, start.ToMesh(def.Name + " Start Line"), vc, def.EffectiveRoadTag);

        // ---- terrain ----
        TerrainGrid grid = BuildTerrainGrid(s, off, def, cellSize);
        var terrainTiles = new Tiles();
        Mesh terrainCol = TerrainMeshes(terrainTiles, grid, theme, def, ref rng);
        GameObject terrainGo = terrainTiles.Emit("Terrain", root.transform, def.Name, vc, def.GroundTag);

        if (def.WaterLevel is float level)
        {
            var water = new MeshBuilder();
            float x1 = grid.MinX + (grid.Nx - 1) * grid.Cell;
            float z1 = grid.MinZ + (grid.Nz - 1) * grid.Cell;
            // A few big tiles with slightly different blues read as a rippled surface from a distance.
            int tiles = 8;
            for (int a = 0; a < tiles; a++)
            {
                for (int b = 0; b < tiles; b++)
                {
                    float xa = grid.MinX + (x1 - grid.MinX) * a / tiles;
                    float xb = grid.MinX + (x1 - grid.MinX) * (a + 1) / tiles;
                    float za = grid.MinZ + (z1 - grid.MinZ) * b / tiles;
                    float zb = grid.MinZ + (z1 - grid.MinZ) * (b + 1) / tiles;
                    water.QuadFacing(new Vector3(xa, level, za), new Vector3(xb, level, za), new Vector3(xb, level, zb), new Vector3(xa, level, zb), Vector3.UnitY,
                        Palette.Vary(C("#3F7FA8"), ref rng, 0.05f));
                }
            }
            MeshObject("Water", root.transform, water.ToMesh(def.Name + " Water"), vc, "Untagged");
        }

        // ---- a ring of far hills just beyond the terrain's edge, so the land does not stop at a cliff ----
        var horizon = new Tiles(400f);
        Horizon(horizon, grid, theme, def, ref rng);
        horizon.Emit("Horizon", root.transform, def.Name, vc, "Untagged");

        // ---- gantry, trees, scenery ----
        var gantry = new MeshBuilder();
        GameObject gantryGo = new("Start Gantry");
        gantryGo.transform.SetParent(root.transform, false);
        GameObject[] lights = BuildGantry(gantry, gantryGo.transform, s[0], off[0], def);
        AttachMesh(gantryGo, gantry.ToMesh(def.Name + " Gantry"), vc);

        var trees = new Tiles();
        var neon = new Tiles();
        PlaceTrees(trees, neon, s, off, grid, def, theme, ref rng);
        GameObject treesGo = trees.Emit("Trees", root.transform, def.Name, vc, "Untagged");
        if (!neon.IsEmpty)
        {
            // Neon trims glow in one colour each, so they are a separate draw with an emissive material.
            neon.Emit("Neon", root.transform, def.Name, ArtMaterials.Emissive(def.Name + " Neon", C("#FF4FA3"), 1f), "Untagged");
        }

        var props = new Tiles();
        BuildScenery(props, s, off, curv, grid, def, theme, ref rng);
        GameObject sceneryGo = props.Emit("Scenery", root.transform, def.Name, vc, "Untagged");

        Mesh roadCollider = roadCol.ToMesh(def.Name + " Road Collider");
        Mesh vergeCollider = vergeCol.ToMesh(def.Name + " Verge Collider");
        Mesh wallCollider = wallCol.ToMesh(def.Name + " Wall Collider");
        var all = new ColliderBuilder();
        all.Append(roadCollider);
        all.Append(vergeCollider);
        all.Append(wallCollider);
        all.Append(terrainCol);

        return new TrackModel
        {
            Definition = def,
            Root = root,
            Road = roadGo,
            Verge = vergeGo,
            Barriers = wallGo,
            Terrain = terrainGo,
            Trees = treesGo,
            Scenery = sceneryGo,
            Gantry = gantryGo,
            StartLights = lights,
            Samples = s,
            Length = spline.Length,
            RoadCollider = roadCollider,
            VergeCollider = vergeCollider,
            WallCollider = wallCollider,
            TerrainCollider = terrainCol,
            Collider = all.ToMesh(def.Name + " Collider"),
            Grid = grid,
        };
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

    private static TerrainGrid BuildTerrainGrid(TrackSample[] s, CrossSection[] off, TrackDefinition def, float cell)
    {
        (Vector2 min, Vector2 max) = Extent(s);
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
        Vector2 centre = (Extent(s).Min + Extent(s).Max) * 0.5f;
        for (int iz = 0; iz < nz; iz++)
        {
            for (int ix = 0; ix < nx; ix++)
            {
                float x = min.X + ix * cell;
                float z = min.Y + iz * cell;
                // Nearest centre-line sample and the lowest road height within reach of this vertex.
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
                    float reach = off[i].Reach + diag;
                    if (d2 < reach * reach)
                    {
                        lowNear = MathF.Min(lowNear, s[i].Position.Y);
                    }
                }
                float d = MathF.Sqrt(best);
                float roadY = s[bi].Position.Y;
                float reachHere = off[bi].Reach;
                float h;
                if (lowNear < float.MaxValue)
                {
                    // Under or right beside the road: well below the lowest asphalt nearby.
                    h = lowNear - 0.9f;
                }
                else
                {
                    float tilt = -Vector2.Dot(new Vector2(x, z) - centre, def.TerrainTilt);
                    float hills = baseY + def.HillHeight * (noise.Fbm(x * 0.006f, z * 0.006f, 4) - 0.25f) + tilt;
                    float t = Mathf.SmoothStep(0f, 1f, (d - reachHere - diag) / 70f);
                    h = Mathf.Lerp(roadY - 0.5f, hills, t);
                }
                grid.Heights[iz * nx + ix] = h;
            }
        }
        return grid;
    }

    private static Mesh TerrainMeshes(Tiles tiles, TerrainGrid g, Theme theme, TrackDefinition def, ref ArtRandom rng)
    {
        var noise = new ValueNoise((ulong)def.Seed + 7);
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
                Color c1 = GroundColor(theme, (a + b + c) / 3f, lo, hi, noise, ref rng);
                Color c2 = GroundColor(theme, (a + c + d) / 3f, lo, hi, noise, ref rng);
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
        var colMesh = new Mesh(def.Name + " Terrain Collider") { vertices = verts, triangles = [.. tris] };
        colMesh.RecalculateNormals();
        colMesh.UploadChanged();
        return colMesh;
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

    private static Color GroundColor(Theme theme, Vector3 centre, float lo, float hi, in ValueNoise noise, ref ArtRandom rng)
    {
        // Broad patches from noise, a whisper of per-face variation: meadows, not confetti.
        float patch = noise.Fbm(centre.X * 0.02f, centre.Z * 0.02f, 3);
        Color baseC = patch < 0.5f
            ? Color.Lerp(theme.GroundDark, theme.Ground, patch * 2f)
            : Color.Lerp(theme.Ground, theme.GroundLight, (patch - 0.5f) * 2f);
        float t = hi > lo ? (centre.Y - lo) / (hi - lo) : 0f;
        if (t > 0.85f)
        {
            baseC = Color.Lerp(baseC, theme.High, (t - 0.85f) / 0.15f);
        }
        return Palette.Vary(baseC, ref rng, 0.025f);
    }

    private static GameObject[] BuildGantry(MeshBuilder mb, Transform parent, TrackSample s0, CrossSection cs, TrackDefinition def)
    {
        float span = cs.HalfWidth + cs.Kerb + 0.9f;
        const float height = 6.8f;
        Quaternion rot = s0.Rotation;
        foreach (int side in new[] { -1, 1 })
        {
            Vector3 foot = s0.Offset(side * span, -0.5f);
            mb.Box(foot + s0.Up * (height * 0.5f), new Vector3(0.7f, height + 1f, 0.7f), rot, Palette.Steel, Palette.Steel, Palette.SteelDark);
            mb.Box(foot + s0.Up * 0.6f, new Vector3(1.3f, 1.2f, 1.3f), rot, Palette.Concrete);
        }
        Vector3 beamC = s0.Offset(0, height);
        mb.Box(beamC, new Vector3(span * 2f + 0.7f, 1.4f, 0.8f), rot, Palette.SteelDark, Palette.Ink, Palette.SteelDark);
        // Checker banner on both faces of the beam.
        int cols = (int)(span * 2f / 0.7f);
        float cw = span * 2f / cols;
        foreach (int face in new[] { -1, 1 })
        {
            for (int r = 0; r < 2; r++)
            {
                for (int c = 0; c < cols; c++)
                {
                    Color col = (r + c) % 2 == 0 ? Palette.LineWhite : Palette.Ink;
                    Vector3 centre = beamC + s0.Right * (-span + (c + 0.5f) * cw) + s0.Up * (0.3f - r * 0.45f) + s0.Tangent * (face * 0.41f);
                    mb.Box(centre, new Vector3(cw, 0.45f, 0.02f), rot, col);
                }
            }
        }
        // Brand strip along the top.
        mb.Box(beamC + s0.Up * 0.85f, new Vector3(span * 2f + 0.7f, 0.3f, 0.82f), rot, Palette.Orange);

        var lamps = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            var lamp = new GameObject("StartLight " + (i + 1));
            lamp.transform.SetParent(parent, false);
            lamp.transform.position = beamC + s0.Right * ((i - 2) * 0.9f) - s0.Up * 1.0f - s0.Tangent * 0.2f;
            lamp.transform.rotation = rot;
            var lm = new MeshBuilder();
            lm.Box(Vector3.Zero, new Vector3(0.55f, 0.55f, 0.3f), Color.white);
            Material m = ArtMaterials.Emissive(def.Name + " Start Light " + (i + 1), new Color(0.12f, 0.05f, 0.05f), 0.9f);
            m.emissionColor = Color.black;
            AttachMesh(lamp, lm.ToMesh("Start Light"), m);
            // Housing.
            mb.Box(lamp.transform.position + s0.Tangent * 0.1f, new Vector3(0.75f, 0.75f, 0.35f), rot, Palette.Ink);
            lamps[i] = lamp;
        }
        return lamps;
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

    private static void PlaceTrees(Tiles mb, Tiles neon, TrackSample[] s, CrossSection[] off, TerrainGrid g, TrackDefinition def, Theme theme, ref ArtRandom rng)
    {
        float maxX = g.MinX + (g.Nx - 1) * g.Cell;
        float maxZ = g.MinZ + (g.Nz - 1) * g.Cell;
        int placed = 0;
        if (theme.Buildings)
        {
            // A street of blocks lining the circuit on both sides (clear of the start area).
            for (int i = 14; i < s.Length - 10; i += 12)
            {
                foreach (int side in new[] { -1, 1 })
                {
                    float size = rng.Range(10f, 20f);
                    float lateral = off[i].Reach + 8f + size * 0.6f;
                    Vector3 foot = s[i].Offset(side * lateral);
                    if (NearestDistance(s, foot.X, foot.Z, out int ni) < off[ni].Reach + 4f + size * 0.6f)
                    {
                        continue;
                    }
                    foot.Y = g.HeightAt(foot.X, foot.Z) - 1f;
                    Tower(mb.At(foot), neon.At(foot), foot, size, rng.Range(12f, 40f), ref rng);
                }
            }
        }
        for (int attempt = 0; attempt < def.TreeCount * 20 && placed < def.TreeCount; attempt++)
        {
            float x;
            float z;
            if (rng.Next01() < 0.7f)
            {
                // Most trees line the circuit, where riders see them.
                TrackSample near = s[rng.Range(0, s.Length)];
                float side = rng.Next01() < 0.5f ? -1f : 1f;
                Vector3 p = near.Offset(side * rng.Range(near.Width * 0.5f + 14f, near.Width * 0.5f + 90f));
                x = p.X;
                z = p.Z;
            }
            else
            {
                x = rng.Range(g.MinX + 5f, maxX - 5f);
                z = rng.Range(g.MinZ + 5f, maxZ - 5f);
            }
            float d = NearestDistance(s, x, z, out int ni);
            float size = theme.Buildings ? rng.Range(10f, 26f) : theme.Mesas && rng.Next01() < 0.12f ? rng.Range(18f, 40f) : 0f;
            float clear = off[ni].Reach + 6f + size * 0.75f;
            if (d < clear)
            {
                continue;
            }
            if (size > 0f)
            {
                var foot = new Vector3(x, g.HeightAt(x, z) - 1f, z);
                if (theme.Buildings)
                {
                    Tower(mb.At(foot), neon.At(foot), foot, size, rng.Range(12f, 60f), ref rng);
                }
                else
                {
                    Mesa(mb.At(foot), foot, size, rng.Range(10f, 28f), theme, ref rng);
                }
                placed++;
                continue;
            }
            // Clusters: trees are likelier near other trees' seeds (cheap woodland look).
            float cluster = new ValueNoise((ulong)def.Seed + 99).Fbm(x * 0.015f, z * 0.015f, 2);
            if (rng.Next01() > cluster * 1.6f)
            {
                continue;
            }
            if (def.WaterLevel is float wl && g.HeightAt(x, z) < wl + 0.4f)
            {
                continue;
            }
            var at = new Vector3(x, g.HeightAt(x, z) - 0.2f, z);
            float scale = rng.Range(0.8f, 1.35f);
            MeshBuilder tb = mb.At(at);
            if (theme.Cacti)
            {
                Cactus(tb, at, scale, theme, ref rng);
            }
            else if (theme.Pines || rng.Next01() < 0.35f)
            {
                Pine(tb, at, scale, theme, ref rng);
            }
            else
            {
                RoundTree(tb, at, scale, theme, ref rng);
            }
            placed++;
        }
    }

    private static void Horizon(Tiles tiles, TerrainGrid g, Theme theme, TrackDefinition def, ref ArtRandom rng)
    {
        float x0 = g.MinX;
        float z0 = g.MinZ;
        float x1 = g.MinX + (g.Nx - 1) * g.Cell;
        float z1 = g.MinZ + (g.Nz - 1) * g.Cell;
        float baseY = float.MaxValue;
        foreach (float h in g.Heights)
        {
            baseY = MathF.Min(baseY, h);
        }
        Color far = def.Theme switch
        {
            TrackTheme.Alpine => C("#5F6E78"),
            TrackTheme.Desert => Palette.Shade(Palette.Dirt, 1.1f),
            TrackTheme.Canyon => theme.High,
            TrackTheme.City => C("#2E2A3A"),
            _ => Palette.Shade(theme.GroundDark, 0.85f),
        };
        // An apron of plain ground from the terrain's edge out to the hills, so no void shows under them.
        const float apron = 500f;
        float y = baseY - 1.5f;
        Vector3 P(float x, float z) => new(x, y, z);
        Color ground = Palette.Shade(theme.GroundDark, 0.95f);
        tiles.At(P(x0, z0)).QuadFacing(P(x0 - apron, z0 - apron), P(x1 + apron, z0 - apron), P(x1, z0), P(x0, z0), Vector3.UnitY, ground);
        tiles.At(P(x1, z1)).QuadFacing(P(x0, z1), P(x1, z1), P(x1 + apron, z1 + apron), P(x0 - apron, z1 + apron), Vector3.UnitY, ground);
        tiles.At(P(x0, z1)).QuadFacing(P(x0 - apron, z0 - apron), P(x0, z0), P(x0, z1), P(x0 - apron, z1 + apron), Vector3.UnitY, ground);
        tiles.At(P(x1, z0)).QuadFacing(P(x1, z0), P(x1 + apron, z0 - apron), P(x1 + apron, z1 + apron), P(x1, z1), Vector3.UnitY, ground);

        // Hills (or a skyline) all round, just outside the edge, overlapping so the horizon has no gaps.
        float perimeter = 2f * ((x1 - x0) + (z1 - z0));
        int peaks = Math.Max(16, (int)(perimeter / 75f));
        for (int i = 0; i < peaks; i++)
        {
            float d = (i + rng.Range(-0.3f, 0.3f)) / peaks * perimeter;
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
            Vector3 foot = edge + outward * rng.Range(60f, 160f) + new Vector3(0, y, 0);
            float w = rng.Range(120f, 200f);
            float h = theme.Buildings ? rng.Range(30f, 90f) : rng.Range(35f, 100f) + def.HillHeight;
            MeshBuilder mb = tiles.At(foot);
            if (theme.Buildings)
            {
                for (int k = 0; k < 3; k++)
                {
                    float bw = w * rng.Range(0.2f, 0.35f);
                    Vector3 at = foot + new Vector3(rng.Range(-w * 0.4f, w * 0.4f), 0, rng.Range(-w * 0.4f, w * 0.4f));
                    float bh = h * rng.Range(0.5f, 1.1f);
                    mb.Box(at + new Vector3(0, bh * 0.5f, 0), new Vector3(bw, bh, bw), Quaternion.Identity, Palette.Shade(far, 0.9f), far, far);
                }
                continue;
            }
            Vector3 tip = foot + new Vector3(rng.Range(-10f, 10f), h, rng.Range(-10f, 10f));
            mb.Cone(foot, tip, w * 0.5f, 6, Palette.Vary(far, ref rng, 0.08f));
            if (def.Theme == TrackTheme.Alpine && h > 70f)
            {
                // Snow cap: a smaller cone over the top third, on the same axis.
                mb.Cone(Vector3.Lerp(foot, tip, 0.66f), tip + (tip - foot) * 0.01f, w * 0.5f * 0.35f, 6, Palette.Snow, false);
            }
        }
    }

    /// <summary>A tower block: stacked setbacks, a grid of lit and dark windows, a neon band round the top.</summary>
    private static void Tower(MeshBuilder mb, MeshBuilder neon, Vector3 foot, float size, float height, ref ArtRandom rng)
    {
        Color wall = Palette.Vary(rng.Next01() < 0.5f ? C("#3A3F4E") : C("#4A4552"), ref rng, 0.08f);
        float w = size;
        float d = size * rng.Range(0.7f, 1.1f);
        Quaternion yaw = Quat.AngleAxis(rng.Range(0f, 90f), Vector3.UnitY);
        mb.Box(foot + new Vector3(0, height * 0.5f, 0), new Vector3(w, height, d), yaw, Palette.Shade(wall, 0.8f), wall, wall);
        // Window rows: lit warm, some dark, on all four faces, slightly proud of the wall.
        for (float y = 3f; y < height - 2f; y += 3.2f)
        {
            foreach ((Vector3 n, float span) in new[] { (Vector3.UnitZ, w), (-Vector3.UnitZ, w), (Vector3.UnitX, d), (-Vector3.UnitX, d) })
            {
                Vector3 face = Vector3.Transform(n, yaw);
                float half = (n.X != 0 ? w : d) * 0.5f + 0.05f;
                Vector3 across = Vector3.Transform(new Vector3(n.Z, 0, -n.X), yaw);
                for (float a = -span * 0.5f + 1.5f; a < span * 0.5f - 1f; a += 3.2f)
                {
                    if (rng.Next01() < 0.35f)
                    {
                        continue;
                    }
                    Color lit = rng.Next01() < 0.8f ? C("#F5D58A") : C("#9FD8F0");
                    // One quad just proud of the wall: windows are many, so each costs two triangles.
                    Vector3 c = foot + new Vector3(0, y, 0) + face * half + across * a;
                    Vector3 u = across * 0.7f;
                    var v = new Vector3(0, 0.8f, 0);
                    mb.QuadFacing(c - u - v, c + u - v, c + u + v, c - u + v, face, lit);
                }
            }
        }
        // Neon trim: four thin bars round the roof edge (a band from the street, not a glowing roof from above).
        Vector3 top = foot + new Vector3(0, height - 0.3f, 0);
        neon.Box(top + Vector3.Transform(new Vector3(0, 0, d * 0.5f + 0.1f), yaw), new Vector3(w + 0.4f, 0.4f, 0.2f), yaw, Color.white);
        neon.Box(top + Vector3.Transform(new Vector3(0, 0, -d * 0.5f - 0.1f), yaw), new Vector3(w + 0.4f, 0.4f, 0.2f), yaw, Color.white);
        neon.Box(top + Vector3.Transform(new Vector3(w * 0.5f + 0.1f, 0, 0), yaw), new Vector3(0.2f, 0.4f, d), yaw, Color.white);
        neon.Box(top + Vector3.Transform(new Vector3(-w * 0.5f - 0.1f, 0, 0), yaw), new Vector3(0.2f, 0.4f, d), yaw, Color.white);
    }

    /// <summary>A flat-topped mesa: a tapered, banded rock table.</summary>
    private static void Mesa(MeshBuilder mb, Vector3 foot, float size, float height, Theme theme, ref ArtRandom rng)
    {
        var rings = new List<Vector3[]>();
        int sides = 7;
        float[] radius = [size * 0.6f, size * 0.52f, size * 0.46f, size * 0.44f];
        float[] level = [0f, 0.35f, 0.7f, 1f];
        var jitter = new float[sides];
        for (int i = 0; i < sides; i++)
        {
            jitter[i] = rng.Range(0.8f, 1.2f);
        }
        for (int r = 0; r < radius.Length; r++)
        {
            Vector3[] ring = MeshBuilder.Ring(foot + new Vector3(0, height * level[r], 0), Vector3.UnitY, radius[r], sides);
            for (int i = 0; i < sides; i++)
            {
                Vector3 off = ring[i] - foot;
                ring[i] = foot + new Vector3(off.X * jitter[i], off.Y, off.Z * jitter[i]);
            }
            rings.Add(ring);
        }
        Color band = theme.High;
        mb.Loft(rings, k => k % 2 == 0 ? band : Palette.Shade(band, 1.15f));
    }

    private static void Pine(MeshBuilder mb, Vector3 at, float k, Theme theme, ref ArtRandom rng)
    {
        mb.Cylinder(at, at + new Vector3(0, 2.2f * k, 0), 0.25f * k, 5, theme.Trunk, false);
        Color leaf = Palette.Vary(theme.LeafDark, ref rng, 0.08f);
        for (int i = 0; i < 3; i++)
        {
            float y = (1.6f + i * 1.9f) * k;
            float r = (2.4f - i * 0.6f) * k;
            mb.Cone(at + new Vector3(0, y, 0), at + new Vector3(0, y + 3.2f * k, 0), r, 7, i == 1 ? Palette.Shade(leaf, 1.1f) : leaf);
        }
    }

    private static void RoundTree(MeshBuilder mb, Vector3 at, float k, Theme theme, ref ArtRandom rng)
    {
        mb.Cylinder(at, at + new Vector3(0, 2.8f * k, 0), 0.3f * k, 5, theme.Trunk, false);
        Color leaf = Palette.Vary(theme.Leaf, ref rng, 0.1f);
        var seed = rng.NextULong();
        var local = new ArtRandom(seed);
        mb.Icosphere(at + new Vector3(0, 4.2f * k, 0), new Vector3(2.4f * k, 2.1f * k, 2.4f * k), 0, dir => dir.Y > 0.3f ? Palette.Shade(leaf, 1.12f) : leaf,
            v => v * (1f + 0.18f * local.NextSigned()));
        mb.Icosphere(at + new Vector3(1.1f * k, 3.4f * k, 0.4f * k), new Vector3(1.4f * k), 0, _ => Palette.Shade(leaf, 0.92f));
    }

    private static void Cactus(MeshBuilder mb, Vector3 at, float k, Theme theme, ref ArtRandom rng)
    {
        Color c = Palette.Vary(theme.Leaf, ref rng, 0.08f);
        mb.Capsule(at, at + new Vector3(0, 3.2f * k, 0), 0.35f * k, 6, c, 1);
        float side = rng.Next01() < 0.5f ? -1f : 1f;
        Vector3 arm = at + new Vector3(side * 0.3f * k, 1.5f * k, 0);
        mb.Capsule(arm, arm + new Vector3(side * 0.8f * k, 0, 0), 0.22f * k, 6, c, 1);
        mb.Capsule(arm + new Vector3(side * 0.8f * k, 0, 0), arm + new Vector3(side * 0.8f * k, 1.2f * k, 0), 0.22f * k, 6, c, 1);
    }

    private static void BuildScenery(Tiles mb, TrackSample[] s, CrossSection[] off, float[] curv, TerrainGrid g, TrackDefinition def, Theme theme, ref ArtRandom rng)
    {
        int n = s.Length;
        if (def.Grandstand)
        {
            // Grandstand facing the start straight on the right, pit building on the left.
            TrackSample s0 = s[Math.Min(n - 1, 3)];
            (_, float barrier, _) = off[3].Outer(1);
            Vector3 baseC = s0.Offset(barrier + 7f, -0.6f);
            Quaternion face = Quat.LookRotation(-s0.Right);
            Grandstand(mb.At(baseC), baseC, face, 36f, ref rng);
            (_, float barrierL, _) = off[3].Outer(-1);
            Vector3 pitC = s0.Offset(-(barrierL + 8f), -0.6f);
            PitBuilding(mb.At(pitC), pitC, Quat.LookRotation(s0.Right), 40f);
        }
        // Billboards on the outside of corners, facing oncoming riders.
        int boards = 0;
        for (int i = n / 12; i < n && boards < def.BillboardCount; i += Math.Max(1, n / Math.Max(1, def.BillboardCount)))
        {
            int side = curv[i] > 0 ? -1 : 1;
            (_, float barrier, _) = off[i].Outer(side);
            Vector3 foot = s[i].Offset(side * (barrier + 2.5f), -0.5f);
            Quaternion facing = Quat.LookRotation(-s[i].Tangent + s[i].Right * (-side * 0.5f));
            Billboard(mb.At(foot), foot, facing, boards);
            boards++;
        }
        // Rocks scattered in the fields.
        float maxX = g.MinX + (g.Nx - 1) * g.Cell;
        float maxZ = g.MinZ + (g.Nz - 1) * g.Cell;
        int rocks = 0;
        for (int attempt = 0; attempt < def.RockCount * 20 && rocks < def.RockCount; attempt++)
        {
            float x = rng.Range(g.MinX + 5f, maxX - 5f);
            float z = rng.Range(g.MinZ + 5f, maxZ - 5f);
            if (NearestDistance(s, x, z, out int ni) < off[ni].Reach + 4f)
            {
                continue;
            }
            float r = rng.Range(0.6f, 2.2f);
            if (def.WaterLevel is float wl && g.HeightAt(x, z) < wl - r * 0.5f)
            {
                continue;
            }
            var local = new ArtRandom(rng.NextULong());
            Color rc = Palette.Vary(rng.Next01() < 0.5f ? Palette.Rock : Palette.RockDark, ref rng, 0.06f);
            mb.At(new Vector3(x, 0, z)).Icosphere(new Vector3(x, g.HeightAt(x, z) + r * 0.25f, z), new Vector3(r * 1.2f, r * 0.8f, r), 0, _ => rc, v => v * (0.8f + 0.35f * local.Next01()));
            rocks++;
        }
        // Tyre stacks at the apex of the sharpest corners.
        for (int i = 0; i < n; i += 3)
        {
            if (MathF.Abs(curv[i]) < 1f / 45f)
            {
                continue;
            }
            int side = curv[i] > 0 ? -1 : 1;
            (_, float barrier, _) = off[i].Outer(side);
            Vector3 foot = s[i].Offset(side * (barrier - 0.6f), -0.06f);
            for (int t = 0; t < 3; t++)
            {
                mb.At(foot).Cylinder(foot + new Vector3(0, t * 0.3f, 0), foot + new Vector3(0, t * 0.3f + 0.28f, 0), 0.4f, 8, t % 2 == 0 ? Palette.TyreBlack : Palette.KerbWhite);
            }
        }
    }

    private static void Grandstand(MeshBuilder mb, Vector3 baseC, Quaternion face, float length, ref ArtRandom rng)
    {
        Matrix4x4 old = mb.Place(baseC, face);
        // Stepped concrete rows rising away from the track (local +z faces the track).
        for (int r = 0; r < 6; r++)
        {
            float z = -r * 1.4f;
            float y = 0.8f + r * 0.8f;
            mb.Box(new Vector3(0, y * 0.5f, z), new Vector3(length, y, 1.4f), Quaternion.Identity, Palette.Concrete, Palette.ConcreteDark, Palette.ConcreteDark);
            // The crowd: a row of little coloured figures on each step.
            for (int p = 0; p < (int)(length / 1.1f); p++)
            {
                if (rng.Next01() < 0.25f)
                {
                    continue;
                }
                Color shirt = rng.Range(0, 6) switch
                {
                    0 => Palette.Orange,
                    1 => Palette.Teal,
                    2 => Palette.RacingRed,
                    3 => Palette.Sunflower,
                    4 => Palette.Cobalt,
                    _ => Palette.Pearl,
                };
                float x = -length * 0.5f + 0.6f + p * 1.1f;
                mb.Box(new Vector3(x, y + 0.35f, z + 0.1f), new Vector3(0.45f, 0.7f, 0.35f), Quaternion.Identity, shirt);
                mb.Box(new Vector3(x, y + 0.85f, z + 0.1f), new Vector3(0.25f, 0.25f, 0.25f), Quaternion.Identity, C("#C99E7A"));
            }
        }
        // Back wall, roof on posts.
        mb.Box(new Vector3(0, 4f, -8.6f), new Vector3(length, 8f, 0.4f), Quaternion.Identity, Palette.SteelDark);
        mb.Box(new Vector3(0, 8.6f, -4f), new Vector3(length + 1f, 0.35f, 10f), Quat.AngleAxis(-6f, Vector3.UnitX), Palette.Orange, Palette.Canvas, Palette.Canvas);
        for (int p = 0; p <= 4; p++)
        {
            float x = -length * 0.5f + p * length / 4f;
            mb.Box(new Vector3(x, 4.3f, 0.6f), new Vector3(0.3f, 8.6f, 0.3f), Quaternion.Identity, Palette.Steel);
        }
        mb.Placement = old;
    }

    private static void PitBuilding(MeshBuilder mb, Vector3 baseC, Quaternion face, float length)
    {
        Matrix4x4 old = mb.Place(baseC, face);
        mb.Box(new Vector3(0, 2.5f, -4f), new Vector3(length, 5f, 8f), Quaternion.Identity, Palette.Pearl, Palette.Cream, Palette.Concrete);
        // Garage doors along the front, alternating team colours.
        int doors = (int)(length / 5f);
        for (int d = 0; d < doors; d++)
        {
            float x = -length * 0.5f + 2.5f + d * 5f;
            Color c = d % 3 == 0 ? Palette.Orange : d % 3 == 1 ? Palette.Teal : Palette.SteelDark;
            mb.Box(new Vector3(x, 1.7f, 0.02f), new Vector3(3.6f, 3.2f, 0.1f), Quaternion.Identity, c);
        }
        mb.Box(new Vector3(0, 5.3f, -3.5f), new Vector3(length + 1f, 0.6f, 9.5f), Quaternion.Identity, Palette.Ink);
        // Control tower at one end.
        mb.Box(new Vector3(length * 0.5f - 3f, 7.5f, -4f), new Vector3(5f, 5f, 5f), Quaternion.Identity, Palette.Pearl, Palette.Cream, Palette.Cream);
        mb.Box(new Vector3(length * 0.5f - 3f, 8f, -1.45f), new Vector3(4.6f, 1.6f, 0.1f), Quaternion.Identity, C("#3A5A78"));
        mb.Placement = old;
    }

    private static void Billboard(MeshBuilder mb, Vector3 foot, Quaternion facing, int index)
    {
        Matrix4x4 old = mb.Place(foot, facing);
        foreach (int side in new[] { -1, 1 })
        {
            mb.Box(new Vector3(side * 3.2f, 2f, 0), new Vector3(0.25f, 4f, 0.25f), Quaternion.Identity, Palette.SteelDark);
        }
        Color a = index % 2 == 0 ? Palette.Orange : Palette.Teal;
        Color b = index % 2 == 0 ? Palette.Ink : Palette.Cream;
        mb.Box(new Vector3(0, 3.6f, 0), new Vector3(7.2f, 2.6f, 0.2f), Quaternion.Identity, b);
        mb.Box(new Vector3(0, 3.6f, 0.11f), new Vector3(6.6f, 1.0f, 0.02f), Quaternion.Identity, a);
        mb.Box(new Vector3(-2.2f, 3.6f, 0.12f), new Vector3(1.4f, 2.0f, 0.02f), Quaternion.Identity, Palette.Cream);
        mb.Placement = old;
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
