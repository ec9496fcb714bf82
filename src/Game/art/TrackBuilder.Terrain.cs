using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Art;

/// <summary>The land round the circuit: the terrain grid and mesh, water and the far horizon.</summary>
public static partial class TrackBuilder
{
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
        var xs = new List<float>();
        var zs = new List<float>();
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
                Color blue = Palette.Vary(site.Look.Water, ref site.Rng, 0.05f);
                // Under dry land the plane can never be seen (the camera stays above the ground), yet a software
                // rasterizer with anti-aliasing shades every fragment of it before the depth test throws it away:
                // so the tile is cut along the terrain's cells and the cells with land over them are left out.
                // Every cut runs along a grid line or a tile edge that the neighbours cut at the same places, so
                // the pieces meet vertex to vertex and leave no cracks.
                Cuts(xa, xb, grid.MinX, grid.Cell, grid.Nx, xs);
                Cuts(za, zb, grid.MinZ, grid.Cell, grid.Nz, zs);
                for (int i = 0; i < xs.Count - 1; i++)
                {
                    for (int k = 0; k < zs.Count - 1; k++)
                    {
                        float px = xs[i], qx = xs[i + 1], pz = zs[k], qz = zs[k + 1];
                        if (UnderLand(grid, (px + qx) * 0.5f, (pz + qz) * 0.5f, level))
                        {
                            continue;
                        }
                        water.QuadFacing(new Vector3(px, level, pz), new Vector3(qx, level, pz), new Vector3(qx, level, qz), new Vector3(px, level, qz), Vector3.UnitY, blue);
                    }
                }
            }
        }
        MeshObject("Water", parent, water.ToMesh(site.Def.Name + " Water"), ArtMaterials.VertexColor, "Untagged");
    }

    /// <summary>The span's ends and every grid line strictly between them, in order.</summary>
    private static void Cuts(float from, float to, float gridMin, float cell, int lines, List<float> cuts)
    {
        cuts.Clear();
        cuts.Add(from);
        for (int i = 0; i < lines; i++)
        {
            float at = gridMin + i * cell;
            if (at > from && at < to)
            {
                cuts.Add(at);
            }
        }
        cuts.Add(to);
    }

    // Clear of the water by more than the depth buffer could tell apart at a distance, so leaving the water out
    // under it changes no pixel.
    private const float DryMargin = 0.5f;

    /// <summary>
    /// Whether the terrain cell holding (x, z) lies wholly above the water with some margin: the drawn
    /// triangles span their cell's corners, so all four corners above is the whole cell above.
    /// </summary>
    private static bool UnderLand(TerrainGrid g, float x, float z, float level)
    {
        int ix = (int)MathF.Floor((x - g.MinX) / g.Cell);
        int iz = (int)MathF.Floor((z - g.MinZ) / g.Cell);
        if (ix < 0 || iz < 0 || ix >= g.Nx - 1 || iz >= g.Nz - 1)
        {
            return false;
        }
        float dry = level + DryMargin;
        return g.H(ix, iz) > dry && g.H(ix + 1, iz) > dry && g.H(ix, iz + 1) > dry && g.H(ix + 1, iz + 1) > dry;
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

    /// <summary>
    /// A ring of far hills (or a skyline) just beyond the terrain's edge, so the land does not stop at a cliff,
    /// over an apron of plain ground that hides the void under them.
    /// </summary>
    private static void BuildHorizon(Site site, Transform parent)
    {
        var tiles = new Tiles(400f);
        float baseY = float.MaxValue;
        foreach (float h in site.Grid.Heights)
        {
            baseY = MathF.Min(baseY, h);
        }
        // The apron runs a little under the lowest ground (or the sea where it runs on).
        float y = (site.Def.Sea is not null && site.Def.WaterLevel is float wl ? MathF.Max(baseY, wl + 0.3f) : baseY) - 1.5f;
        HorizonApron(site, tiles, y);
        FarHills(site, tiles, y);
        tiles.Emit("Horizon", parent, site.Def.Name, ArtMaterials.VertexColor, "Untagged");
    }

    /// <summary>Plain ground from the terrain's edge out to the hills on every side; none where the sea runs on.</summary>
    private static void HorizonApron(Site site, Tiles tiles, float y)
    {
        TerrainGrid g = site.Grid;
        float x0 = g.MinX;
        float z0 = g.MinZ;
        float x1 = site.MaxX;
        float z1 = site.MaxZ;
        Vector3 P(float x, float z) => new(x, y, z);
        Color ground = Palette.Shade(site.Look.GroundDark, 0.95f);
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
    }

    /// <summary>
    /// Hills (or a skyline, buttes, snow peaks) all round, just outside the terrain's edge, overlapping so the
    /// horizon has no gaps; across a sea they stand further off and lower, a far shore.
    /// </summary>
    private static void FarHills(Site site, Tiles tiles, float y)
    {
        TerrainGrid g = site.Grid;
        TrackLook look = site.Look;
        float x0 = g.MinX;
        float z0 = g.MinZ;
        float x1 = site.MaxX;
        float z1 = site.MaxZ;
        Color far = look.FarLand;
        bool skyline = look.Horizon == HorizonShape.Skyline;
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
            if (look.Horizon == HorizonShape.Buttes)
            {
                // Far buttes: flat-topped, not peaks.
                mb.TaperedBox(foot, new Vector2(w * 0.7f, w * 0.5f), foot + new Vector3(0, h * 0.6f, 0), new Vector2(w * 0.45f, w * 0.32f), Palette.Vary(far, ref site.Rng, 0.08f));
                continue;
            }
            mb.Cone(foot, tip, w * 0.5f, 6, Palette.Vary(far, ref site.Rng, 0.08f));
            if (look.Horizon == HorizonShape.SnowPeaks && h > 70f)
            {
                // Snow cap: a smaller cone over the top third, on the same axis.
                mb.Cone(Vector3.Lerp(foot, tip, 0.66f), tip + (tip - foot) * 0.01f, w * 0.5f * 0.35f, 6, Palette.Snow, false);
            }
        }
    }
}
