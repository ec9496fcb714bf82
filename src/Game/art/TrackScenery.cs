using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Art;

/// <summary>
/// The dressing round a circuit: the start gantry, the start area's buildings and each theme's scenery set
/// (quays, cranes and containers; canyon arches and mesas; forest; towers, lamps and neon; dunes and palms).
///
/// Everything is merged into a handful of tiled meshes per material (vertex-coloured props, trees, and one
/// set per glow colour), so a scenery set of thousands of parts stays a few dozen draws. Every prop is
/// placed beyond the skirt of the road or, for arches and the gantry beam, high over it, so nothing stands
/// on the racing line.
/// </summary>
public static partial class TrackBuilder
{
    /// <summary>Height an arch or beam over the road keeps clear of the asphalt, metres.</summary>
    internal const float Headroom = 6f;

    /// <summary>
    /// Glowing parts: one tiled set (and one emissive material) per colour, in tiles twice the usual size:
    /// they are light in triangles, and four colours in small tiles would multiply the draws.
    /// </summary>
    private sealed class Glow
    {
        public Tiles Windows { get; } = new(320f);
        public Tiles Pink { get; } = new(320f);
        public Tiles Cyan { get; } = new(320f);
        public Tiles Lamp { get; } = new(320f);

        public void Emit(Transform parent, string track)
        {
            foreach ((Tiles t, string name, Color c, float glow) in new[]
            {
                (Windows, "Windows", C("#9A7040"), 0.7f),
                (Pink, "Neon", C("#FF4FA3"), 1f),
                (Cyan, "Neon Cyan", C("#38E1FF"), 1f),
                (Lamp, "Lamps", C("#FFF1C8"), 1f),
            })
            {
                if (!t.IsEmpty)
                {
                    t.Emit(name, parent, track, ArtMaterials.Emissive(track + " " + name, c, glow), "Untagged");
                }
            }
        }
    }

    private static (GameObject Trees, GameObject Scenery) Dress(Site site, Transform parent)
    {
        var trees = new Tiles();
        var props = new Tiles();
        var glow = new Glow();
        StartArea(site, props, glow);
        switch (site.Look.Theme)
        {
            case TrackTheme.Harbour:
                Quay(site, props, glow);
                ContainerYards(site, props);
                break;
            case TrackTheme.Canyon:
                Arches(site, props, 2);
                Mesas(site, props, 26);
                break;
            case TrackTheme.City:
                Quay(site, props, glow);
                Towers(site, props, glow);
                StreetLamps(site, props, glow);
                break;
            case TrackTheme.Alpine:
                ForestEdge(site, trees);
                break;
            case TrackTheme.Desert:
                Oasis(site, trees, props);
                break;
        }
        Billboards(site, props, glow);
        Rocks(site, props);
        TyreStacks(site, props);
        PlaceTrees(site, trees);
        GameObject treesGo = trees.Emit("Trees", parent, site.Def.Name, ArtMaterials.VertexColor, "Untagged");
        GameObject sceneryGo = props.Emit("Scenery", parent, site.Def.Name, ArtMaterials.VertexColor, "Untagged");
        glow.Emit(sceneryGo.transform, site.Def.Name);
        return (treesGo, sceneryGo);
    }

    // ---------------------------------------------------------------- start gantry

    private static (GameObject Gantry, GameObject[] Lights) BuildGantry(Site site, Transform parent)
    {
        var mb = new MeshBuilder();
        var glow = new Glow();
        var go = new GameObject("Start Gantry");
        go.transform.SetParent(parent, false);
        TrackSample s0 = site.S[0];
        CrossSection cs = site.Off[0];
        TrackTheme theme = site.Look.Theme;
        // Thick pillars (containers, sandstone) stand further out so their inner faces stay off the kerb.
        float span = cs.HalfWidth + cs.Kerb + 0.9f + theme switch { TrackTheme.Harbour => 0.9f, TrackTheme.Canyon => 0.8f, _ => 0f };
        const float height = 6.8f;
        Quaternion rot = s0.Rotation;
        foreach (int side in new[] { -1, 1 })
        {
            Vector3 foot = s0.Offset(side * span, -0.5f);
            switch (theme)
            {
                case TrackTheme.Harbour:
                    // Pillars of stacked shipping containers, stood on end.
                    for (int k = 0; k < 3; k++)
                    {
                        Color box = k switch { 0 => C("#C0392B"), 1 => C("#1F6FA8"), _ => C("#E2A72E") };
                        mb.Box(foot + s0.Up * (1.3f + k * 2.6f), new Vector3(2.4f, 2.6f, 2.4f), rot, Palette.Shade(box, 1.1f), box, box);
                    }
                    break;
                case TrackTheme.Canyon:
                    // Rough sandstone columns.
                    mb.TaperedBox(foot, new Vector2(2.6f, 2.2f), foot + s0.Up * (height + 0.5f), new Vector2(1.8f, 1.6f), C("#B8643A"));
                    mb.Box(foot + s0.Up * (height * 0.45f), new Vector3(2.8f, 0.6f, 2.4f), rot, C("#E2B07A"));
                    break;
                case TrackTheme.Alpine:
                    // Log posts braced with a diagonal.
                    mb.Cylinder(foot, foot + s0.Up * (height + 0.6f), 0.45f, 7, C("#6B4A2F"));
                    mb.Cylinder(foot + s0.Tangent * 1.6f, foot + s0.Up * 3.2f, 0.2f, 5, C("#5A3E27"));
                    break;
                case TrackTheme.Desert:
                    // Palm-trunk poles wrapped in rope bands.
                    mb.Frustum(foot, foot + s0.Up * (height + 0.4f), 0.5f, 0.35f, 7, C("#8A6A45"));
                    for (int k = 1; k < 5; k++)
                    {
                        mb.Cylinder(foot + s0.Up * (k * 1.5f), foot + s0.Up * (k * 1.5f + 0.25f), 0.52f, 7, C("#D9C49A"));
                    }
                    break;
                default:
                    mb.Box(foot + s0.Up * (height * 0.5f), new Vector3(0.7f, height + 1f, 0.7f), rot, Palette.Steel, Palette.Steel, Palette.SteelDark);
                    mb.Box(foot + s0.Up * 0.6f, new Vector3(1.3f, 1.2f, 1.3f), rot, Palette.Concrete);
                    if (theme == TrackTheme.City)
                    {
                        glow.Cyan.At(foot).Box(foot + s0.Up * (height * 0.5f) - s0.Tangent * 0.36f, new Vector3(0.25f, height, 0.06f), rot, Color.white);
                        glow.Cyan.At(foot).Box(foot + s0.Up * (height * 0.5f) + s0.Tangent * 0.36f, new Vector3(0.25f, height, 0.06f), rot, Color.white);
                    }
                    break;
            }
        }
        Vector3 beamC = s0.Offset(0, height);
        (Color beamTop, Color beamSide, Color strip) = theme switch
        {
            TrackTheme.Canyon or TrackTheme.Alpine => (C("#7A5535"), C("#8E6540"), C("#E2B07A")),
            TrackTheme.Desert => (C("#E8DCC0"), C("#E8DCC0"), C("#C0392B")),
            TrackTheme.Harbour => (Palette.SteelDark, C("#1F6FA8"), C("#E2A72E")),
            _ => (Palette.SteelDark, Palette.Ink, Palette.Orange),
        };
        mb.Box(beamC, new Vector3(span * 2f + 0.7f, 1.4f, 0.8f), rot, beamTop, beamSide, beamTop);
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
        if (theme == TrackTheme.City)
        {
            // A neon strip along the top instead of paint.
            glow.Pink.At(beamC).Box(beamC + s0.Up * 0.85f, new Vector3(span * 2f + 0.7f, 0.25f, 0.85f), rot, Color.white);
        }
        else
        {
            mb.Box(beamC + s0.Up * 0.85f, new Vector3(span * 2f + 0.7f, 0.3f, 0.82f), rot, strip);
        }

        var lamps = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            var lamp = new GameObject("StartLight " + (i + 1));
            lamp.transform.SetParent(go.transform, false);
            lamp.transform.position = beamC + s0.Right * ((i - 2) * 0.9f) - s0.Up * 1.0f - s0.Tangent * 0.2f;
            lamp.transform.rotation = rot;
            var lm = new MeshBuilder();
            lm.Box(Vector3.Zero, new Vector3(0.55f, 0.55f, 0.3f), Color.white);
            Material m = ArtMaterials.Emissive(site.Def.Name + " Start Light " + (i + 1), new Color(0.12f, 0.05f, 0.05f), 0.9f);
            m.emissionColor = Color.black;
            AttachMesh(lamp, lm.ToMesh("Start Light"), m);
            // Housing.
            mb.Box(lamp.transform.position + s0.Tangent * 0.1f, new Vector3(0.75f, 0.75f, 0.35f), rot, Palette.Ink);
            lamps[i] = lamp;
        }
        AttachMesh(go, mb.ToMesh(site.Def.Name + " Gantry"), ArtMaterials.VertexColor);
        glow.Emit(go.transform, site.Def.Name + " Gantry");
        return (go, lamps);
    }

    // ---------------------------------------------------------------- start area

    /// <summary>How a grandstand is dressed: step, back wall and roof colours, and a peaked roof or a flat one.</summary>
    private readonly record struct StandStyle(Color Steps, Color Wall, Color Roof, Color Posts, bool Peaked = false, bool NeonEdge = false);

    /// <summary>The start area: a grandstand facing the straight on the right, the theme's pit building on the left.</summary>
    private static void StartArea(Site site, Tiles props, Glow glow)
    {
        TrackDefinition def = site.Def;
        TrackSample[] s = site.S;
        int n = site.N;
        TrackSample s0 = s[Math.Min(n - 1, 3)];
        (_, float barrierR, _) = site.Off[3].Outer(1);
        (_, float barrierL, _) = site.Off[3].Outer(-1);
        Vector3 standC = s0.Offset(barrierR + 7f, -0.6f);
        Vector3 pitC = s0.Offset(-(barrierL + 8f), -0.6f);
        Quaternion faceL = Quat.LookRotation(-s0.Right);
        Quaternion faceR = Quat.LookRotation(s0.Right);
        TrackTheme theme = site.Look.Theme;
        if (def.Grandstand)
        {
            StandStyle style = theme switch
            {
                TrackTheme.Canyon => new(C("#C8926A"), C("#8E5A3A"), C("#E4DED2"), C("#7A5535"), Peaked: true),
                TrackTheme.Alpine => new(C("#8E6540"), C("#5A3E27"), C("#2F5E3E"), C("#5A3E27"), Peaked: true),
                TrackTheme.Desert => new(C("#D8C08E"), C("#C9A66C"), C("#F4EBDD"), C("#8A6A45"), Peaked: true),
                TrackTheme.City => new(C("#4A4F5A"), C("#23242C"), C("#1C1D24"), Palette.SteelDark, NeonEdge: true),
                TrackTheme.Harbour => new(Palette.Concrete, C("#1F6FA8"), Palette.Teal, Palette.Steel),
                _ => new(Palette.Concrete, Palette.SteelDark, Palette.Orange, Palette.Steel),
            };
            Grandstand(props.At(standC), glow.Pink.At(standC), standC, faceL, 36f, style, ref site.Rng);
        }
        MeshBuilder pit = props.At(pitC);
        switch (theme)
        {
            case TrackTheme.Harbour:
                Warehouse(pit, pitC, faceR, 42f);
                break;
            case TrackTheme.Canyon:
                AdobePits(pit, pitC, faceR, 40f);
                break;
            case TrackTheme.Alpine:
                Lodge(pit, pitC, faceR, 38f);
                break;
            case TrackTheme.Desert:
                Tents(pit, pitC, faceR, 40f);
                break;
            case TrackTheme.City:
                GlassPits(pit, glow.Windows.At(pitC), glow.Cyan.At(pitC), pitC, faceR, 44f);
                break;
            default:
                PitBuilding(pit, pitC, faceR, 40f);
                break;
        }
    }

    private static void Grandstand(MeshBuilder mb, MeshBuilder neon, Vector3 baseC, Quaternion face, float length, StandStyle style, ref ArtRandom rng)
    {
        Matrix4x4 old = mb.Place(baseC, face);
        // Stepped rows rising away from the track (local +z faces the track).
        for (int r = 0; r < 6; r++)
        {
            float z = -r * 1.4f;
            float y = 0.8f + r * 0.8f;
            mb.Box(new Vector3(0, y * 0.5f, z), new Vector3(length, y, 1.4f), Quaternion.Identity, style.Steps, Palette.Shade(style.Steps, 0.85f), Palette.Shade(style.Steps, 0.85f));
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
        mb.Box(new Vector3(0, 4f, -8.6f), new Vector3(length, 8f, 0.4f), Quaternion.Identity, style.Wall);
        if (style.Peaked)
        {
            // A pitched roof in two slopes, ridge running along the stand.
            mb.Box(new Vector3(0, 9.3f, -6.3f), new Vector3(length + 1f, 0.35f, 6.2f), Quat.AngleAxis(18f, Vector3.UnitX), style.Roof, Palette.Shade(style.Roof, 0.8f), Palette.Shade(style.Roof, 0.8f));
            mb.Box(new Vector3(0, 9.3f, -1.1f), new Vector3(length + 1f, 0.35f, 6.2f), Quat.AngleAxis(-18f, Vector3.UnitX), style.Roof, Palette.Shade(style.Roof, 0.8f), Palette.Shade(style.Roof, 0.8f));
        }
        else
        {
            mb.Box(new Vector3(0, 8.6f, -4f), new Vector3(length + 1f, 0.35f, 10f), Quat.AngleAxis(-6f, Vector3.UnitX), style.Roof, Palette.Canvas, Palette.Canvas);
        }
        for (int p = 0; p <= 4; p++)
        {
            float x = -length * 0.5f + p * length / 4f;
            mb.Box(new Vector3(x, 4.3f, 0.6f), new Vector3(0.3f, 8.6f, 0.3f), Quaternion.Identity, style.Posts);
        }
        mb.Placement = old;
        if (style.NeonEdge)
        {
            Matrix4x4 o2 = neon.Place(baseC, face);
            neon.Box(new Vector3(0, 8.9f, 1.05f), new Vector3(length + 1f, 0.22f, 0.12f), Quaternion.Identity, Color.white);
            neon.Box(new Vector3(0, 1.0f, 0.75f), new Vector3(length, 0.12f, 0.12f), Quaternion.Identity, Color.white);
            neon.Placement = o2;
        }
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

    /// <summary>A brick dock warehouse with a saw-tooth roof and tall loading doors, the pit garages of the port.</summary>
    private static void Warehouse(MeshBuilder mb, Vector3 baseC, Quaternion face, float length)
    {
        Matrix4x4 old = mb.Place(baseC, face);
        Color brick = C("#9C4A36");
        mb.Box(new Vector3(0, 3.5f, -6f), new Vector3(length, 7f, 12f), Quaternion.Identity, Palette.ConcreteDark, brick, brick);
        // Saw-tooth roof: north lights facing away from the track.
        int teeth = (int)(length / 6f);
        for (int t = 0; t < teeth; t++)
        {
            float x = -length * 0.5f + 3f + t * 6f;
            mb.Box(new Vector3(x, 8.2f, -6f), new Vector3(6f, 0.3f, 12.4f), Quat.AngleAxis(22f, Vector3.UnitZ), Palette.SteelDark, Palette.Steel, Palette.Steel);
        }
        int doors = (int)(length / 7f);
        for (int d = 0; d < doors; d++)
        {
            float x = -length * 0.5f + 3.5f + d * 7f;
            mb.Box(new Vector3(x, 2.4f, 0.03f), new Vector3(4.4f, 4.8f, 0.1f), Quaternion.Identity, d % 2 == 0 ? C("#1F6FA8") : C("#E2A72E"));
            mb.Box(new Vector3(x, 5.6f, 0.03f), new Vector3(4.4f, 0.5f, 0.12f), Quaternion.Identity, C("#E9E7DF"));
        }
        // A harbour-master's clock tower.
        mb.Box(new Vector3(-length * 0.5f + 3f, 9f, -3f), new Vector3(5f, 18f, 5f), Quaternion.Identity, Palette.ConcreteDark, brick, brick);
        mb.Cone(new Vector3(-length * 0.5f + 3f, 18f, -3f), new Vector3(-length * 0.5f + 3f, 22f, -3f), 3.8f, 4, C("#2F6F5A"));
        mb.Box(new Vector3(-length * 0.5f + 3f, 15f, -0.45f), new Vector3(2.4f, 2.4f, 0.1f), Quaternion.Identity, Palette.Cream);
        mb.Placement = old;
    }

    /// <summary>Adobe pit garages: thick rounded walls, flat roofs with the beam ends showing, a bell tower.</summary>
    private static void AdobePits(MeshBuilder mb, Vector3 baseC, Quaternion face, float length)
    {
        Matrix4x4 old = mb.Place(baseC, face);
        Color adobe = C("#D89A6A");
        Color shade = C("#B87A50");
        mb.Box(new Vector3(0, 2.6f, -5f), new Vector3(length, 5.2f, 10f), Quaternion.Identity, shade, adobe, adobe);
        mb.Box(new Vector3(length * 0.25f, 6.4f, -6.5f), new Vector3(length * 0.4f, 2.6f, 7f), Quaternion.Identity, shade, adobe, adobe);
        for (float x = -length * 0.5f + 1f; x < length * 0.5f; x += 1.6f)
        {
            mb.Box(new Vector3(x, 4.7f, 0.35f), new Vector3(0.28f, 0.28f, 0.9f), Quaternion.Identity, C("#5A3E27"));
        }
        int doors = (int)(length / 6f);
        for (int d = 0; d < doors; d++)
        {
            float x = -length * 0.5f + 3f + d * 6f;
            mb.Box(new Vector3(x, 1.6f, 0.03f), new Vector3(3.8f, 3.2f, 0.1f), Quaternion.Identity, d % 2 == 0 ? C("#2E7D8C") : C("#8E3B2E"));
        }
        mb.Box(new Vector3(-length * 0.5f + 2.5f, 6f, -2.5f), new Vector3(4f, 12f, 4f), Quaternion.Identity, shade, adobe, adobe);
        mb.Box(new Vector3(-length * 0.5f + 2.5f, 10f, -0.45f), new Vector3(1.6f, 2.2f, 0.1f), Quaternion.Identity, C("#3A2A20"));
        mb.Placement = old;
    }

    /// <summary>A timber lodge: log walls, a steep roof with deep eaves and a stone chimney.</summary>
    private static void Lodge(MeshBuilder mb, Vector3 baseC, Quaternion face, float length)
    {
        Matrix4x4 old = mb.Place(baseC, face);
        Color log = C("#7A5535");
        for (int r = 0; r < 9; r++)
        {
            Color c = r % 2 == 0 ? log : Palette.Shade(log, 0.88f);
            mb.Box(new Vector3(0, 0.3f + r * 0.6f, -5f), new Vector3(length, 0.6f, 10f), Quaternion.Identity, c);
        }
        Color roof = C("#3A3F3A");
        mb.Box(new Vector3(0, 7.4f, -7.8f), new Vector3(length + 2f, 0.4f, 7.6f), Quat.AngleAxis(35f, Vector3.UnitX), roof, Palette.Shade(roof, 0.8f), Palette.Shade(roof, 0.8f));
        mb.Box(new Vector3(0, 7.4f, -2.2f), new Vector3(length + 2f, 0.4f, 7.6f), Quat.AngleAxis(-35f, Vector3.UnitX), roof, Palette.Shade(roof, 0.8f), Palette.Shade(roof, 0.8f));
        // Gable ends.
        foreach (float x in new[] { -length * 0.5f, length * 0.5f })
        {
            mb.TaperedBox(new Vector3(x, 5.4f, -5f), new Vector2(0.6f, 10f), new Vector3(x, 9.2f, -5f), new Vector2(0.6f, 0.4f), log);
        }
        int doors = (int)(length / 6f);
        for (int d = 0; d < doors; d++)
        {
            float x = -length * 0.5f + 3f + d * 6f;
            mb.Box(new Vector3(x, 1.7f, 0.03f), new Vector3(3.6f, 3.4f, 0.1f), Quaternion.Identity, d % 2 == 0 ? C("#A03A2A") : C("#2F5E3E"));
        }
        mb.Box(new Vector3(length * 0.3f, 7f, -8f), new Vector3(1.8f, 7f, 1.8f), Quaternion.Identity, Palette.RockDark, Palette.Rock, Palette.Rock);
        mb.Placement = old;
    }

    /// <summary>A row of striped canvas tents on poles: the pits of a desert rally.</summary>
    private static void Tents(MeshBuilder mb, Vector3 baseC, Quaternion face, float length)
    {
        Matrix4x4 old = mb.Place(baseC, face);
        int tents = (int)(length / 8f);
        for (int t = 0; t < tents; t++)
        {
            float x = -length * 0.5f + 4f + t * 8f;
            Color stripe = t % 2 == 0 ? C("#C0392B") : C("#2E7D8C");
            // A four-sided peak over an open front, low walls behind.
            mb.Cone(new Vector3(x, 3f, -3.5f), new Vector3(x, 6.2f, -3.5f), 5.2f, 4, t % 2 == 0 ? Palette.Cream : C("#EFE2C4"));
            mb.Box(new Vector3(x, 2.95f, -3.5f), new Vector3(7.2f, 0.5f, 7.2f), Quaternion.Identity, stripe);
            mb.Box(new Vector3(x, 1.4f, -6.9f), new Vector3(7.2f, 2.8f, 0.15f), Quaternion.Identity, Palette.Shade(Palette.Canvas, 0.92f));
            foreach (float dx in new[] { -3.4f, 3.4f })
            {
                mb.Cylinder(new Vector3(x + dx, 0, -0.2f), new Vector3(x + dx, 3f, -0.2f), 0.12f, 5, C("#8A6A45"), false);
            }
            // Rugs and crates in the shade.
            mb.Box(new Vector3(x, 0.04f, -3.2f), new Vector3(4f, 0.08f, 3f), Quaternion.Identity, t % 3 == 0 ? C("#8E3B2E") : C("#C9A66C"));
            mb.Box(new Vector3(x + 2.2f, 0.5f, -5.5f), new Vector3(1f, 1f, 1f), Quaternion.Identity, Palette.Wood);
        }
        mb.Placement = old;
    }

    /// <summary>Glass-fronted pit garages with lit floors above and a cyan neon line along the roof.</summary>
    private static void GlassPits(MeshBuilder mb, MeshBuilder windows, MeshBuilder neon, Vector3 baseC, Quaternion face, float length)
    {
        Matrix4x4 o1 = mb.Place(baseC, face);
        Matrix4x4 o2 = windows.Place(baseC, face);
        Matrix4x4 o3 = neon.Place(baseC, face);
        mb.Box(new Vector3(0, 5f, -5f), new Vector3(length, 10f, 10f), Quaternion.Identity, C("#23242C"), C("#2C2F3A"), C("#2C2F3A"));
        int bays = (int)(length / 5f);
        for (int d = 0; d < bays; d++)
        {
            float x = -length * 0.5f + 2.5f + d * 5f;
            // Garage mouths glow; the office floors above are bands of light.
            windows.Box(new Vector3(x, 1.7f, 0.03f), new Vector3(3.8f, 3.2f, 0.08f), Quaternion.Identity, d % 3 == 0 ? C("#FFE2B0") : C("#B8E4FF"));
            windows.Box(new Vector3(x, 6f, 0.03f), new Vector3(4.2f, 1.2f, 0.08f), Quaternion.Identity, C("#FFE2B0"));
            windows.Box(new Vector3(x, 8.2f, 0.03f), new Vector3(4.2f, 1.2f, 0.08f), Quaternion.Identity, d % 2 == 0 ? C("#FFE2B0") : C("#FFC37A"));
        }
        neon.Box(new Vector3(0, 10.1f, 0.1f), new Vector3(length + 0.4f, 0.3f, 0.2f), Quaternion.Identity, Color.white);
        neon.Box(new Vector3(0, 4.2f, 0.1f), new Vector3(length, 0.16f, 0.16f), Quaternion.Identity, Color.white);
        mb.Placement = o1;
        windows.Placement = o2;
        neon.Placement = o3;
    }

    // ---------------------------------------------------------------- harbour

    /// <summary>
    /// The quay along the sea: a concrete deck and wall on the shoreline, bollards, ship-to-shore cranes with
    /// their booms over the water and a container ship alongside; lit for a night port.
    /// </summary>
    private static void Quay(Site site, Tiles props, Glow glow)
    {
        if (site.Def.Sea is not Shoreline sea || site.Def.WaterLevel is not float water)
        {
            return;
        }
        Vector2 o = Vector2.Normalize(sea.Outward);
        var along = new Vector2(-o.Y, o.X);
        // The quay line clipped to the terrain's box.
        (float t0, float t1) = ClipLine(sea.Point, along, site.Grid.MinX, site.Grid.MinZ, site.MaxX, site.MaxZ);
        float top = QuayTop(site);
        float deck = site.Cell * 1.2f + 1.5f;
        Quaternion yaw = Quat.LookRotation(new Vector3(o.X, 0, o.Y));
        bool night = site.Look.Night;
        for (float t = t0; t < t1; t += 40f)
        {
            float len = MathF.Min(40f, t1 - t);
            Vector2 mid = sea.Point + along * (t + len * 0.5f);
            var c = new Vector3(mid.X, 0, mid.Y);
            MeshBuilder mb = props.At(c);
            // Deck slab over the terrain's last cell, its face the quay wall down into the water.
            Vector3 centre = c + new Vector3(o.X, 0, o.Y) * (0.5f - deck * 0.5f) + new Vector3(0, (top + water - 4f) * 0.5f + 0.05f, 0);
            mb.Box(centre, new Vector3(len + 0.02f, top - (water - 4f) + 0.1f, deck), yaw,
                Palette.ConcreteDark, Palette.Shade(Palette.Concrete, 0.85f), Palette.ConcreteDark);
            // A yellow safety line and bollards along the edge.
            Vector3 edge = c + new Vector3(o.X, 0, o.Y) * -0.6f + new Vector3(0, top + 0.11f, 0);
            mb.Box(edge, new Vector3(len, 0.02f, 0.25f), QuayRotation(o), C("#E2C23A"));
            for (float b = -len * 0.5f + 5f; b < len * 0.5f; b += 10f)
            {
                Vector3 at = c + new Vector3(along.X, 0, along.Y) * b + new Vector3(o.X, 0, o.Y) * -1.2f + new Vector3(0, top, 0);
                mb.Cylinder(at, at + new Vector3(0, 0.6f, 0), 0.25f, 6, Palette.Ink);
            }
        }
        // A lighthouse at the end of the quay that the start straight looks towards.
        Vector3 ahead = site.S[0].Position + site.S[0].Tangent * 300f;
        Vector2 endA = sea.Point + along * (t0 + 25f);
        Vector2 endB = sea.Point + along * (t1 - 25f);
        Vector2 tip = Vector2.Distance(endA, new Vector2(ahead.X, ahead.Z)) < Vector2.Distance(endB, new Vector2(ahead.X, ahead.Z)) ? endA : endB;
        Vector2 lh = tip - o * 4f;
        Lighthouse(props.At(new Vector3(lh.X, 0, lh.Y)), glow, new Vector3(lh.X, top, lh.Y));
        // Cranes along the middle of the quay, a ship moored under them.
        float span = t1 - t0;
        int cranes = Math.Clamp((int)(span / 150f), 2, 4);
        var shipMid = sea.Point + along * (t0 + span * 0.5f) + o * 22f;
        Ship(props.At(new Vector3(shipMid.X, 0, shipMid.Y)), glow, new Vector3(shipMid.X, water, shipMid.Y), QuayRotation(o), MathF.Min(span * 0.55f, 190f), night, ref site.Rng);
        for (int k = 0; k < cranes; k++)
        {
            float t = t0 + span * (0.5f + (k - (cranes - 1) * 0.5f) * 0.16f);
            Vector2 p = sea.Point + along * t - o * 8f;
            var foot = new Vector3(p.X, top, p.Y);
            Crane(props.At(foot), glow, foot, new Vector3(o.X, 0, o.Y), new Vector3(along.X, 0, along.Y), k, night);
        }
    }

    /// <summary>A red-and-white banded lighthouse with a gallery and a glowing lantern.</summary>
    private static void Lighthouse(MeshBuilder mb, Glow glow, Vector3 foot)
    {
        const int bands = 6;
        const float height = 18f;
        for (int b = 0; b < bands; b++)
        {
            float y0 = height * b / bands;
            float y1 = height * (b + 1) / bands;
            float r0 = 2.2f - 0.9f * b / bands;
            float r1 = 2.2f - 0.9f * (b + 1) / bands;
            mb.Frustum(foot + new Vector3(0, y0, 0), foot + new Vector3(0, y1, 0), r0, r1, 10, b % 2 == 0 ? Palette.KerbWhite : Palette.KerbRed, b == 0);
        }
        mb.Cylinder(foot + new Vector3(0, height, 0), foot + new Vector3(0, height + 0.4f, 0), 2f, 10, Palette.Ink);
        mb.Cone(foot + new Vector3(0, height + 2.6f, 0), foot + new Vector3(0, height + 4f, 0), 1.3f, 10, Palette.KerbRed);
        glow.Lamp.At(foot).Cylinder(foot + new Vector3(0, height + 0.4f, 0), foot + new Vector3(0, height + 2.6f, 0), 1.1f, 10, Color.white);
    }

    private static Quaternion QuayRotation(Vector2 outward) => Quat.LookRotation(new Vector3(outward.X, 0, outward.Y));

    /// <summary>Parameter range of the line p + t·dir inside the box (the line is assumed to cross it).</summary>
    private static (float T0, float T1) ClipLine(Vector2 p, Vector2 dir, float x0, float z0, float x1, float z1)
    {
        float lo = float.MinValue;
        float hi = float.MaxValue;
        foreach ((float pc, float dc, float a, float b) in new[] { (p.X, dir.X, x0, x1), (p.Y, dir.Y, z0, z1) })
        {
            if (MathF.Abs(dc) < 1e-6f)
            {
                continue;
            }
            float ta = (a - pc) / dc;
            float tb = (b - pc) / dc;
            lo = MathF.Max(lo, MathF.Min(ta, tb));
            hi = MathF.Min(hi, MathF.Max(ta, tb));
        }
        return hi > lo ? (lo, hi) : (0f, 0f);
    }

    /// <summary>A ship-to-shore container crane: four legs, a portal, the boom reaching out over the water.</summary>
    private static void Crane(MeshBuilder mb, Glow glow, Vector3 foot, Vector3 seaward, Vector3 along, int index, bool night)
    {
        Color paint = index % 2 == 0 ? C("#D9532B") : C("#2F7FC1");
        Color dark = Palette.Shade(paint, 0.75f);
        const float legH = 28f;
        const float gauge = 16f;
        const float width = 12f;
        Quaternion rot = Quat.LookRotation(seaward);
        foreach (float a in new[] { -width * 0.5f, width * 0.5f })
        {
            foreach (float b in new[] { -gauge * 0.5f, gauge * 0.5f })
            {
                Vector3 f = foot + along * a + seaward * b;
                mb.Box(f + new Vector3(0, legH * 0.5f, 0), new Vector3(1f, legH, 1f), rot, paint, paint, dark);
            }
            // Cross beams at mid height and the top of each side frame.
            mb.Box(foot + along * a + new Vector3(0, legH * 0.45f, 0), new Vector3(0.8f, 0.8f, gauge), rot, paint, dark, dark);
        }
        // Portal beams and the boom: back over the land, far out over the sea.
        mb.Box(foot + new Vector3(0, legH, 0), new Vector3(width + 1f, 1.2f, 1.2f), Quat.LookRotation(along), paint, dark, dark);
        foreach (float a in new[] { -width * 0.5f, width * 0.5f })
        {
            mb.Box(foot + along * a + seaward * 12f + new Vector3(0, legH + 1.2f, 0), new Vector3(1.2f, 1.6f, 64f), rot, paint, dark, dark);
        }
        // Machinery house and the A-frame stays.
        mb.Box(foot + seaward * -6f + new Vector3(0, legH + 3.2f, 0), new Vector3(width - 2f, 4f, 8f), rot, Palette.Pearl, Palette.Cream, Palette.Cream);
        Vector3 apex = foot + new Vector3(0, legH + 14f, 0);
        mb.Box(apex - new Vector3(0, 6.5f, 0), new Vector3(1f, 13f, 1f), rot, paint);
        Vector3 tip = foot + seaward * 42f + new Vector3(0, legH + 1.5f, 0);
        Vector3 back = foot + seaward * -18f + new Vector3(0, legH + 1.5f, 0);
        foreach (Vector3 end in new[] { tip, back })
        {
            Vector3 mid = (apex + end) * 0.5f;
            mb.Box(mid, new Vector3(0.35f, 0.35f, Vector3.Distance(apex, end)), Quat.LookRotation(end - apex), dark);
        }
        // A trolley with its hoist hanging over the ship.
        mb.Box(foot + seaward * 20f + new Vector3(0, legH - 0.2f, 0), new Vector3(4f, 1.6f, 3f), rot, Palette.SteelDark);
        mb.Box(foot + seaward * 20f + new Vector3(0, legH - 8f, 0), new Vector3(3f, 0.6f, 2.4f), rot, Palette.Sunflower);
        if (night)
        {
            // Aviation lights on the boom tip and the apex, and floodlights under the portal.
            glow.Pink.At(tip).Box(tip + new Vector3(0, 1.2f, 0), new Vector3(0.8f, 0.8f, 0.8f), Color.white);
            glow.Pink.At(apex).Box(apex + new Vector3(0, 0.6f, 0), new Vector3(0.8f, 0.8f, 0.8f), Color.white);
            glow.Lamp.At(foot).Box(foot + new Vector3(0, legH - 1f, 0), new Vector3(width, 0.25f, 0.6f), rot, Color.white);
        }
    }

    /// <summary>A container ship alongside: hull, white bridge at the stern, its deck stacked with boxes.</summary>
    private static void Ship(MeshBuilder mb, Glow glow, Vector3 waterline, Quaternion rot, float length, bool night, ref ArtRandom rng)
    {
        Matrix4x4 old = mb.Place(waterline, rot);
        const float beam = 26f;
        Color hull = C("#283A52");
        // Local frame: +x along the quay, +z out to sea. Hull with a pointed bow at +x.
        mb.Box(new Vector3(-length * 0.05f, 2f, 0), new Vector3(length * 0.9f, 9f, beam), Quaternion.Identity, C("#6B2A24"), hull, hull);
        mb.TaperedBox(new Vector3(length * 0.4f + 0.5f, -2.5f, 0), new Vector2(length * 0.1f, beam), new Vector3(length * 0.47f, 6.5f, 0), new Vector2(length * 0.04f, beam * 0.6f), hull);
        mb.Box(new Vector3(-length * 0.05f, 6.3f, 0), new Vector3(length * 0.9f, 0.4f, beam + 0.3f), Quaternion.Identity, C("#C0392B"));
        // Bridge house at the stern.
        mb.Box(new Vector3(-length * 0.44f, 14f, 0), new Vector3(12f, 15f, beam - 4f), Quaternion.Identity, Palette.Pearl, Palette.Pearl, Palette.Cream);
        mb.Box(new Vector3(-length * 0.44f, 21.8f, 0), new Vector3(13f, 1f, beam + 2f), Quaternion.Identity, Palette.Pearl);
        mb.Box(new Vector3(-length * 0.44f - 2f, 25f, 0), new Vector3(3f, 6f, 3f), Quaternion.Identity, C("#C0392B"));
        // Containers in bays on deck, a few rows each, stacked to uneven heights.
        Color[] boxes = ContainerColours;
        for (float x = -length * 0.36f; x < length * 0.36f; x += 13f)
        {
            int tiers = rng.Range(2, 5);
            for (int row = -3; row <= 3; row++)
            {
                int h = Math.Max(1, tiers + rng.Range(-1, 2));
                for (int k = 0; k < h; k++)
                {
                    Color c = boxes[rng.Range(0, boxes.Length)];
                    mb.Box(new Vector3(x, 7.8f + k * 2.6f, row * 2.5f), new Vector3(12.2f, 2.5f, 2.4f), Quaternion.Identity, Palette.Shade(c, 1.1f), c, c);
                }
            }
        }
        mb.Placement = old;
        if (night)
        {
            MeshBuilder w = glow.Windows.At(waterline);
            Matrix4x4 o2 = w.Place(waterline, rot);
            for (int f = 0; f < 4; f++)
            {
                w.Box(new Vector3(-length * 0.44f + 6.05f, 9.5f + f * 3f, 0), new Vector3(0.1f, 1f, beam - 6f), Quaternion.Identity, Color.white);
            }
            w.Placement = o2;
        }
    }

    private static readonly Color[] ContainerColours =
    [
        C("#C0392B"), C("#1F6FA8"), C("#2E8B57"), C("#E2A72E"), C("#D9532B"), C("#E9ECEF"), C("#7A3E8E"), C("#5A6B7A"),
    ];

    /// <summary>A stack of shipping containers, ribbed by a darker band, up to four high.</summary>
    private static void ContainerStack(MeshBuilder mb, Vector3 foot, Quaternion yaw, int rows, int high, ref ArtRandom rng)
    {
        for (int r = 0; r < rows; r++)
        {
            int h = Math.Max(1, high - rng.Range(0, 2));
            for (int k = 0; k < h; k++)
            {
                Color c = Palette.Vary(ContainerColours[rng.Range(0, ContainerColours.Length)], ref rng, 0.06f);
                Vector3 at = foot + Vector3.Transform(new Vector3(0, 1.3f + k * 2.6f, r * 2.5f), yaw);
                mb.Box(at, new Vector3(12.2f, 2.55f, 2.45f), yaw, Palette.Shade(c, 1.08f), c, Palette.Shade(c, 0.7f));
                // Door end, darker, so a stack reads as boxes and not a block.
                mb.Box(at + Vector3.Transform(new Vector3(6.12f, 0, 0), yaw), new Vector3(0.06f, 2.3f, 2.2f), yaw, Palette.Shade(c, 0.7f));
            }
        }
    }

    /// <summary>Container yards on the hard standing between the road and the quay, and a few stacks by the track.</summary>
    private static void ContainerYards(Site site, Tiles props)
    {
        int placed = 0;
        for (int attempt = 0; attempt < 3000 && placed < 110; attempt++)
        {
            float x;
            float z;
            if (site.Rng.Next01() < 0.5f)
            {
                // Beside the circuit, where riders pass them.
                TrackSample near = site.S[site.Rng.Range(0, site.N)];
                Vector3 p = near.Offset((site.Rng.Next01() < 0.5f ? -1f : 1f) * (site.Off[0].Reach + site.Rng.Range(4f, 40f)));
                x = p.X;
                z = p.Z;
            }
            else
            {
                x = site.Rng.Range(site.Grid.MinX + 10f, site.MaxX - 10f);
                z = site.Rng.Range(site.Grid.MinZ + 10f, site.MaxZ - 10f);
            }
            if (!site.Clear(x, z, 8f) || site.Wet(x, z, 0.5f) || site.Def.Sea is Shoreline quay && quay.Beyond(x, z) > -12f)
            {
                continue;
            }
            Quaternion yaw = site.Def.Sea is Shoreline s2 && s2.Beyond(x, z) > -90f ? QuayRotation(s2.Outward) : Quat.AngleAxis(site.Rng.Range(0f, 180f), Vector3.UnitY);
            Vector3 foot = site.OnGround(x, z, 0.05f);
            ContainerStack(props.At(foot), foot, yaw, site.Rng.Range(2, 5), site.Rng.Range(1, 5), ref site.Rng);
            placed++;
        }
    }

    // ---------------------------------------------------------------- canyon

    /// <summary>
    /// Natural rock arches over the road on the longest straights: legs beyond the skirt, the span high above
    /// the asphalt, in bands of the canyon's strata.
    /// </summary>
    private static void Arches(Site site, Tiles props, int count)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        foreach (int i in StraightCentres(site, count))
        {
            TrackSample s = site.S[i];
            float leg = site.Off[i].Reach + 3f;
            Vector3 centre = s.Position with { Y = site.Low[i] - 1f };
            var flat = Vector3.Normalize(s.Right with { Y = 0f });
            Vector3 tangent = Vector3.Normalize(s.Tangent with { Y = 0f });
            float rise = MathF.Max(Headroom + 12f, leg * 0.75f);
            const int segs = 14;
            const float thick = 5f;
            const float depth = 7f;
            MeshBuilder mb = props.At(s.Position);
            for (int k = 0; k < segs; k++)
            {
                float a0 = MathF.PI * k / segs;
                float a1 = MathF.PI * (k + 1) / segs;
                int q = 0;
                // Bottom loop at a0, top loop at a1: inner and outer edge, front and back face.
                Vector3 P(float a, float radial, float d) =>
                    centre + flat * (MathF.Cos(a) * (leg + radial)) + Vector3.UnitY * (MathF.Sin(a) * (rise + radial)) + tangent * d;
                c[q++] = P(a0, -thick * 0.5f, -depth * 0.5f);
                c[q++] = P(a0, thick * 0.5f, -depth * 0.5f);
                c[q++] = P(a0, thick * 0.5f, depth * 0.5f);
                c[q++] = P(a0, -thick * 0.5f, depth * 0.5f);
                c[q++] = P(a1, -thick * 0.5f, -depth * 0.5f);
                c[q++] = P(a1, thick * 0.5f, -depth * 0.5f);
                c[q++] = P(a1, thick * 0.5f, depth * 0.5f);
                c[q] = P(a1, -thick * 0.5f, depth * 0.5f);
                Color band = (k % 3) switch { 0 => site.Look.GroundDark, 1 => site.Look.Ground, _ => site.Look.High };
                mb.Hexahedron(c, Palette.Vary(band, ref site.Rng, 0.05f));
            }
            // Rubble at the feet.
            foreach (int side in new[] { -1, 1 })
            {
                Vector3 f = centre + flat * (side * (leg + 2f));
                mb.Icosphere(f + new Vector3(0, 1.5f, 0), new Vector3(4f, 3f, 4.5f), 0, _ => site.Look.GroundDark);
            }
        }
    }

    /// <summary>Sample indices in the middle of the longest straight stretches, spread round the lap (the start straight excluded).</summary>
    private static List<int> StraightCentres(Site site, int count)
    {
        int n = site.N;
        var runs = new List<(int Start, int Length)>();
        int runStart = -1;
        for (int i = 0; i <= n; i++)
        {
            bool straight = i < n && MathF.Abs(site.Curv[i]) < 1f / 400f;
            if (straight && runStart < 0)
            {
                runStart = i;
            }
            else if (!straight && runStart >= 0)
            {
                runs.Add((runStart, i - runStart));
                runStart = -1;
            }
        }
        var picks = new List<int>();
        foreach ((int start, int len) in runs.OrderByDescending(r => r.Length))
        {
            int mid = start + len / 2;
            // Keep clear of the start area and of picks already made.
            if (mid < 30 || mid > n - 20 || len < 8 || picks.Any(p => Math.Abs(p - mid) < n / 6))
            {
                continue;
            }
            picks.Add(mid);
            if (picks.Count == count)
            {
                break;
            }
        }
        return picks;
    }

    private static void Mesas(Site site, Tiles props, int count)
    {
        int placed = 0;
        for (int attempt = 0; attempt < count * 30 && placed < count; attempt++)
        {
            float x = site.Rng.Range(site.Grid.MinX + 10f, site.MaxX - 10f);
            float z = site.Rng.Range(site.Grid.MinZ + 10f, site.MaxZ - 10f);
            float size = site.Rng.Range(16f, 36f);
            if (!site.Clear(x, z, 8f + size * 0.75f))
            {
                continue;
            }
            Vector3 foot = site.OnGround(x, z, 1f);
            Mesa(props.At(foot), foot, size, site.Rng.Range(12f, 30f), site.Look, ref site.Rng);
            placed++;
        }
    }

    /// <summary>A flat-topped mesa: a tapered, banded rock table.</summary>
    private static void Mesa(MeshBuilder mb, Vector3 foot, float size, float height, TrackLook look, ref ArtRandom rng)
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
        Color band = look.GroundDark;
        mb.Loft(rings, k => k % 2 == 0 ? band : look.High);
    }

    // ---------------------------------------------------------------- city

    /// <summary>Blocks lining the circuit on both sides and filling the land beyond, lit windows and neon crowns.</summary>
    private static void Towers(Site site, Tiles props, Glow glow)
    {
        TrackSample[] s = site.S;
        for (int i = 14; i < s.Length - 10; i += 12)
        {
            foreach (int side in new[] { -1, 1 })
            {
                float size = site.Rng.Range(10f, 20f);
                float lateral = site.Off[i].Reach + 8f + size * 0.6f;
                Vector3 foot = s[i].Offset(side * lateral);
                if (!site.Clear(foot.X, foot.Z, 4f + size * 0.6f) || site.Wet(foot.X, foot.Z, 0.5f))
                {
                    continue;
                }
                foot = site.OnGround(foot.X, foot.Z, 1f);
                Tower(props.At(foot), glow, foot, size, site.Rng.Range(14f, 44f), ref site.Rng);
            }
        }
        int placed = 0;
        for (int attempt = 0; attempt < 1200 && placed < 40; attempt++)
        {
            float x = site.Rng.Range(site.Grid.MinX + 5f, site.MaxX - 5f);
            float z = site.Rng.Range(site.Grid.MinZ + 5f, site.MaxZ - 5f);
            float size = site.Rng.Range(12f, 26f);
            if (!site.Clear(x, z, 6f + size * 0.75f) || site.Wet(x, z, 0.5f) || site.Def.Sea is Shoreline sea && sea.Beyond(x, z) > -40f)
            {
                continue;
            }
            Vector3 foot = site.OnGround(x, z, 1f);
            Tower(props.At(foot), glow, foot, size, site.Rng.Range(16f, 64f), ref site.Rng);
            placed++;
        }
    }

    /// <summary>A tower block: a grid of lit and dark windows on every face and a neon band round the roof.</summary>
    private static void Tower(MeshBuilder mb, Glow glow, Vector3 foot, float size, float height, ref ArtRandom rng)
    {
        Color wall = Palette.Vary(rng.Next01() < 0.5f ? C("#2A2E3A") : C("#35303E"), ref rng, 0.08f);
        float w = size;
        float d = size * rng.Range(0.7f, 1.1f);
        Quaternion yaw = Quat.AngleAxis(rng.Range(0f, 90f), Vector3.UnitY);
        mb.Box(foot + new Vector3(0, height * 0.5f, 0), new Vector3(w, height, d), yaw, Palette.Shade(wall, 0.8f), wall, wall);
        MeshBuilder win = glow.Windows.At(foot);
        // Window rows: lit warm or cool, some dark, slightly proud of the wall; each one quad (there are many).
        for (float y = 3f; y < height - 2f; y += 3.2f)
        {
            foreach ((Vector3 n, float span) in new[] { (Vector3.UnitZ, w), (-Vector3.UnitZ, w), (Vector3.UnitX, d), (-Vector3.UnitX, d) })
            {
                Vector3 face = Vector3.Transform(n, yaw);
                float half = (n.X != 0 ? w : d) * 0.5f + 0.05f;
                Vector3 across = Vector3.Transform(new Vector3(n.Z, 0, -n.X), yaw);
                for (float a = -span * 0.5f + 1.5f; a < span * 0.5f - 1f; a += 3.2f)
                {
                    if (rng.Next01() < 0.45f)
                    {
                        continue;
                    }
                    Color lit = rng.Next01() < 0.75f ? C("#F5D58A") : C("#9FD8F0");
                    Vector3 c = foot + new Vector3(0, y, 0) + face * half + across * a;
                    Vector3 u = across * 0.7f;
                    var v = new Vector3(0, 0.8f, 0);
                    win.QuadFacing(c - u - v, c + u - v, c + u + v, c - u + v, face, lit);
                }
            }
        }
        // Neon trim: four thin bars round the roof edge, pink or cyan.
        MeshBuilder neon = (rng.Next01() < 0.5f ? glow.Pink : glow.Cyan).At(foot);
        Vector3 top = foot + new Vector3(0, height - 0.3f, 0);
        neon.Box(top + Vector3.Transform(new Vector3(0, 0, d * 0.5f + 0.1f), yaw), new Vector3(w + 0.4f, 0.4f, 0.2f), yaw, Color.white);
        neon.Box(top + Vector3.Transform(new Vector3(0, 0, -d * 0.5f - 0.1f), yaw), new Vector3(w + 0.4f, 0.4f, 0.2f), yaw, Color.white);
        neon.Box(top + Vector3.Transform(new Vector3(w * 0.5f + 0.1f, 0, 0), yaw), new Vector3(0.2f, 0.4f, d), yaw, Color.white);
        neon.Box(top + Vector3.Transform(new Vector3(-w * 0.5f - 0.1f, 0, 0), yaw), new Vector3(0.2f, 0.4f, d), yaw, Color.white);
    }

    /// <summary>Street lamps along both verges, their heads glowing: the road's light at night.</summary>
    private static void StreetLamps(Site site, Tiles props, Glow glow)
    {
        TrackSample[] s = site.S;
        for (int i = 0; i < s.Length; i += 7)
        {
            int side = (i / 7) % 2 == 0 ? -1 : 1;
            (_, float barrier, _) = site.Off[i].Outer(side);
            Vector3 foot = s[i].Offset(side * (barrier + 1.2f), -0.6f);
            Vector3 top = foot + new Vector3(0, 8f, 0);
            Vector3 arm = top - s[i].Right * side * 2.4f;
            MeshBuilder mb = props.At(foot);
            mb.Cylinder(foot, top, 0.14f, 5, Palette.SteelDark, false);
            mb.Box((top + arm) * 0.5f, new Vector3(0.12f, 0.12f, 2.4f), Quat.LookRotation(arm - top), Palette.SteelDark);
            glow.Lamp.At(foot).Box(arm - new Vector3(0, 0.15f, 0), new Vector3(0.5f, 0.18f, 0.9f), Quat.LookRotation(arm - top), Color.white);
        }
    }

    // ---------------------------------------------------------------- forest and desert

    /// <summary>Pines close along the verges, both sides, so the road runs down an aisle through the wood.</summary>
    private static void ForestEdge(Site site, Tiles trees)
    {
        TrackSample[] s = site.S;
        for (int i = 0; i < s.Length; i++)
        {
            if (i < 14 || i > s.Length - 12)
            {
                // The start area keeps its view of the grandstand and pits.
                continue;
            }
            foreach (int side in new[] { -1, 1 })
            {
                // Two staggered rows: tall pines at the wood's edge, more behind them.
                for (int row = 0; row < 2; row++)
                {
                    if (site.Rng.Next01() < (row == 0 ? 0.35f : 0.5f))
                    {
                        continue;
                    }
                    float lateral = site.Off[i].Reach + (row == 0 ? site.Rng.Range(1f, 6f) : site.Rng.Range(8f, 22f));
                    Vector3 p = s[i].Offset(side * lateral) + s[i].Tangent * site.Rng.Range(-2f, 2f);
                    p.Y = 0f;
                    if (!site.Clear(p.X, p.Z, 1f))
                    {
                        continue;
                    }
                    Vector3 at = site.OnGround(p.X, p.Z, 0.2f);
                    // The back row is seen through the front one: two tiers of branches are enough there.
                    Pine(trees.At(at), at, site.Rng.Range(1.2f, 2.1f), site.Look, ref site.Rng, row == 0 ? 3 : 2);
                }
            }
        }
    }

    /// <summary>A palm grove round a pool behind the pits: the one patch of green among the dunes.</summary>
    private static void Oasis(Site site, Tiles trees, Tiles props)
    {
        TrackSample s0 = site.S[Math.Min(site.N - 1, 12)];
        float lateral = -(site.Off[12].Reach + 34f);
        Vector3 c = s0.Offset(lateral);
        if (!site.Clear(c.X, c.Z, 10f))
        {
            return;
        }
        Vector3 pool = site.OnGround(c.X, c.Z, -0.15f);
        MeshBuilder mb = props.At(pool);
        var ring = MeshBuilder.Ring(pool, Vector3.UnitY, 11f, 12);
        for (int k = 0; k < ring.Length; k++)
        {
            mb.TriangleFacing(pool, ring[k], ring[(k + 1) % ring.Length], Vector3.UnitY, C("#3F8FA8"));
        }
        for (int k = 0; k < 14; k++)
        {
            float a = k / 14f * MathF.Tau + site.Rng.Range(-0.2f, 0.2f);
            float r = site.Rng.Range(13f, 22f);
            Vector3 p = pool + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            if (!site.Clear(p.X, p.Z, 2f))
            {
                continue;
            }
            Vector3 at = site.OnGround(p.X, p.Z, 0.2f);
            Palm(trees.At(at), at, site.Rng.Range(0.9f, 1.3f), site.Look, ref site.Rng);
        }
    }

    // ---------------------------------------------------------------- shared props

    /// <summary>Billboards on the outside of corners, facing oncoming riders; neon-faced in a night city.</summary>
    private static void Billboards(Site site, Tiles props, Glow glow)
    {
        TrackSample[] s = site.S;
        int n = site.N;
        int boards = 0;
        for (int i = n / 12; i < n && boards < site.Def.BillboardCount; i += Math.Max(1, n / Math.Max(1, site.Def.BillboardCount)))
        {
            int side = site.Curv[i] > 0 ? -1 : 1;
            (_, float barrier, _) = site.Off[i].Outer(side);
            Vector3 foot = s[i].Offset(side * (barrier + 2.5f), -0.5f);
            Quaternion facing = Quat.LookRotation(-s[i].Tangent + s[i].Right * (-side * 0.5f));
            Billboard(props.At(foot), site.Look.Night ? glow : null, foot, facing, boards);
            boards++;
        }
    }

    private static void Billboard(MeshBuilder mb, Glow? glow, Vector3 foot, Quaternion facing, int index)
    {
        Matrix4x4 old = mb.Place(foot, facing);
        foreach (int side in new[] { -1, 1 })
        {
            mb.Box(new Vector3(side * 3.2f, 2f, 0), new Vector3(0.25f, 4f, 0.25f), Quaternion.Identity, Palette.SteelDark);
        }
        Color a = index % 2 == 0 ? Palette.Orange : Palette.Teal;
        Color b = index % 2 == 0 ? Palette.Ink : Palette.Cream;
        mb.Box(new Vector3(0, 3.6f, 0), new Vector3(7.2f, 2.6f, 0.2f), Quaternion.Identity, glow is null ? b : Palette.Ink);
        if (glow is null)
        {
            mb.Box(new Vector3(0, 3.6f, 0.11f), new Vector3(6.6f, 1.0f, 0.02f), Quaternion.Identity, a);
            mb.Box(new Vector3(-2.2f, 3.6f, 0.12f), new Vector3(1.4f, 2.0f, 0.02f), Quaternion.Identity, Palette.Cream);
        }
        mb.Placement = old;
        if (glow is not null)
        {
            // Neon sign: a glowing frame and a bar of "lettering".
            MeshBuilder neon = (index % 2 == 0 ? glow.Pink : glow.Cyan).At(foot);
            MeshBuilder other = (index % 2 == 0 ? glow.Cyan : glow.Pink).At(foot);
            Matrix4x4 o2 = neon.Place(foot, facing);
            neon.Box(new Vector3(0, 4.85f, 0.12f), new Vector3(7f, 0.14f, 0.05f), Quaternion.Identity, Color.white);
            neon.Box(new Vector3(0, 2.35f, 0.12f), new Vector3(7f, 0.14f, 0.05f), Quaternion.Identity, Color.white);
            neon.Box(new Vector3(-3.45f, 3.6f, 0.12f), new Vector3(0.14f, 2.5f, 0.05f), Quaternion.Identity, Color.white);
            neon.Box(new Vector3(3.45f, 3.6f, 0.12f), new Vector3(0.14f, 2.5f, 0.05f), Quaternion.Identity, Color.white);
            neon.Placement = o2;
            Matrix4x4 o3 = other.Place(foot, facing);
            for (int k = 0; k < 4; k++)
            {
                other.Box(new Vector3(-2.1f + k * 1.4f, 3.6f, 0.12f), new Vector3(0.9f, 1.1f - (k % 2) * 0.4f, 0.05f), Quaternion.Identity, Color.white);
            }
            other.Placement = o3;
        }
    }

    /// <summary>Rocks scattered in the fields, clear of the road and out of the water.</summary>
    private static void Rocks(Site site, Tiles props)
    {
        int rocks = 0;
        for (int attempt = 0; attempt < site.Def.RockCount * 20 && rocks < site.Def.RockCount; attempt++)
        {
            float x = site.Rng.Range(site.Grid.MinX + 5f, site.MaxX - 5f);
            float z = site.Rng.Range(site.Grid.MinZ + 5f, site.MaxZ - 5f);
            if (!site.Clear(x, z, 4f))
            {
                continue;
            }
            float r = site.Rng.Range(0.6f, 2.2f);
            if (site.Wet(x, z, r * 0.5f))
            {
                continue;
            }
            var local = new ArtRandom(site.Rng.NextULong());
            Color tint = site.Look.Relief == TerrainRelief.Rolling ? (site.Rng.Next01() < 0.5f ? Palette.Rock : Palette.RockDark) : site.Look.GroundDark;
            Color rc = Palette.Vary(tint, ref site.Rng, 0.06f);
            props.At(new Vector3(x, 0, z)).Icosphere(new Vector3(x, site.Grid.HeightAt(x, z) + r * 0.25f, z), new Vector3(r * 1.2f, r * 0.8f, r), 0, _ => rc, v => v * (0.8f + 0.35f * local.Next01()));
            rocks++;
        }
    }

    /// <summary>Tyre stacks at the apex of the sharpest corners, against the barrier (on the verge, off the road).</summary>
    private static void TyreStacks(Site site, Tiles props)
    {
        for (int i = 0; i < site.N; i += 3)
        {
            if (MathF.Abs(site.Curv[i]) < 1f / 45f)
            {
                continue;
            }
            int side = site.Curv[i] > 0 ? -1 : 1;
            (_, float barrier, _) = site.Off[i].Outer(side);
            Vector3 foot = site.S[i].Offset(side * (barrier - 0.6f), -0.06f);
            for (int t = 0; t < 3; t++)
            {
                props.At(foot).Cylinder(foot + new Vector3(0, t * 0.3f, 0), foot + new Vector3(0, t * 0.3f + 0.28f, 0), 0.4f, 8, t % 2 == 0 ? Palette.TyreBlack : Palette.KerbWhite);
            }
        }
    }

    /// <summary>Trees scattered over the land, most of them near the circuit where riders see them, in clumps.</summary>
    private static void PlaceTrees(Site site, Tiles trees)
    {
        TrackDefinition def = site.Def;
        TrackLook look = site.Look;
        TrackSample[] s = site.S;
        var clumps = new ValueNoise((ulong)def.Seed + 99);
        // A forest is dense everywhere; elsewhere trees gather in clumps.
        float clumping = look.Trees == TreeKind.Pine ? 2.6f : 1.6f;
        int placed = 0;
        for (int attempt = 0; attempt < def.TreeCount * 20 && placed < def.TreeCount; attempt++)
        {
            float x;
            float z;
            if (site.Rng.Next01() < 0.7f)
            {
                TrackSample near = s[site.Rng.Range(0, s.Length)];
                float side = site.Rng.Next01() < 0.5f ? -1f : 1f;
                Vector3 p = near.Offset(side * site.Rng.Range(near.Width * 0.5f + 14f, near.Width * 0.5f + 90f));
                x = p.X;
                z = p.Z;
            }
            else
            {
                x = site.Rng.Range(site.Grid.MinX + 5f, site.MaxX - 5f);
                z = site.Rng.Range(site.Grid.MinZ + 5f, site.MaxZ - 5f);
            }
            if (!site.Clear(x, z, look.Trees == TreeKind.Pine ? 2f : 6f))
            {
                continue;
            }
            if (site.Rng.Next01() > clumps.Fbm(x * 0.015f, z * 0.015f, 2) * clumping)
            {
                continue;
            }
            if (site.Wet(x, z, 0.4f) || def.Sea is Shoreline sea && sea.Beyond(x, z) > -15f)
            {
                continue;
            }
            var at = site.OnGround(x, z, 0.2f);
            float scale = site.Rng.Range(0.8f, 1.35f);
            MeshBuilder tb = trees.At(at);
            switch (look.Trees)
            {
                case TreeKind.Cactus:
                    Cactus(tb, at, scale, look, ref site.Rng);
                    break;
                case TreeKind.Palm:
                    if (site.Rng.Next01() < 0.6f)
                    {
                        Shrub(tb, at, scale, look, ref site.Rng);
                    }
                    else
                    {
                        Palm(tb, at, scale, look, ref site.Rng);
                    }
                    break;
                case TreeKind.Pine:
                    Pine(tb, at, scale, look, ref site.Rng);
                    break;
                default:
                    if (site.Rng.Next01() < 0.35f)
                    {
                        Pine(tb, at, scale, look, ref site.Rng);
                    }
                    else
                    {
                        RoundTree(tb, at, scale, look, ref site.Rng);
                    }
                    break;
            }
            placed++;
        }
    }

    private static void Pine(MeshBuilder mb, Vector3 at, float k, TrackLook look, ref ArtRandom rng, int tiers = 3)
    {
        mb.Cylinder(at, at + new Vector3(0, 2.2f * k, 0), 0.25f * k, 5, look.Trunk, false);
        Color leaf = Palette.Vary(look.LeafDark, ref rng, 0.08f);
        float spread = 3.8f / tiers;
        for (int i = 0; i < tiers; i++)
        {
            float y = (1.6f + i * spread) * k;
            float r = (2.4f - i * 1.2f / tiers) * k;
            mb.Cone(at + new Vector3(0, y, 0), at + new Vector3(0, y + (2f + spread * 0.65f) * k, 0), r, 7, i == 1 ? Palette.Shade(leaf, 1.1f) : leaf);
        }
    }

    private static void RoundTree(MeshBuilder mb, Vector3 at, float k, TrackLook look, ref ArtRandom rng)
    {
        mb.Cylinder(at, at + new Vector3(0, 2.8f * k, 0), 0.3f * k, 5, look.Trunk, false);
        Color leaf = Palette.Vary(look.Leaf, ref rng, 0.1f);
        var local = new ArtRandom(rng.NextULong());
        mb.Icosphere(at + new Vector3(0, 4.2f * k, 0), new Vector3(2.4f * k, 2.1f * k, 2.4f * k), 0, dir => dir.Y > 0.3f ? Palette.Shade(leaf, 1.12f) : leaf,
            v => v * (1f + 0.18f * local.NextSigned()));
        mb.Icosphere(at + new Vector3(1.1f * k, 3.4f * k, 0.4f * k), new Vector3(1.4f * k), 0, _ => Palette.Shade(leaf, 0.92f));
    }

    private static void Cactus(MeshBuilder mb, Vector3 at, float k, TrackLook look, ref ArtRandom rng)
    {
        Color c = Palette.Vary(look.Leaf, ref rng, 0.08f);
        mb.Capsule(at, at + new Vector3(0, 3.2f * k, 0), 0.35f * k, 6, c, 1);
        float side = rng.Next01() < 0.5f ? -1f : 1f;
        Vector3 arm = at + new Vector3(side * 0.3f * k, 1.5f * k, 0);
        mb.Capsule(arm, arm + new Vector3(side * 0.8f * k, 0, 0), 0.22f * k, 6, c, 1);
        mb.Capsule(arm + new Vector3(side * 0.8f * k, 0, 0), arm + new Vector3(side * 0.8f * k, 1.2f * k, 0), 0.22f * k, 6, c, 1);
    }

    /// <summary>A date palm: a leaning, ringed trunk and a crown of drooping fronds.</summary>
    private static void Palm(MeshBuilder mb, Vector3 at, float k, TrackLook look, ref ArtRandom rng)
    {
        float lean = rng.Range(-0.25f, 0.25f);
        float leanZ = rng.Range(-0.25f, 0.25f);
        Vector3 p = at;
        for (int seg = 0; seg < 4; seg++)
        {
            Vector3 q = p + new Vector3(lean * (seg + 1) * 0.5f, 2f, leanZ * (seg + 1) * 0.5f) * k;
            mb.Frustum(p, q, (0.34f - seg * 0.04f) * k, (0.3f - seg * 0.04f) * k, 6, seg % 2 == 0 ? C("#8A6A45") : C("#7A5C3A"), false);
            p = q;
        }
        Color leaf = Palette.Vary(look.Leaf, ref rng, 0.1f);
        for (int f = 0; f < 7; f++)
        {
            float a = f / 7f * MathF.Tau + rng.Range(-0.2f, 0.2f);
            var dir = new Vector3(MathF.Cos(a), -0.35f, MathF.Sin(a));
            Vector3 mid = p + dir * 1.6f * k;
            mb.Box(mid, new Vector3(0.9f * k, 0.08f, 3.4f * k), Quat.LookRotation(dir), f % 2 == 0 ? leaf : Palette.Shade(leaf, 0.85f));
        }
    }

    /// <summary>A dry desert shrub: a low, flattened tuft.</summary>
    private static void Shrub(MeshBuilder mb, Vector3 at, float k, TrackLook look, ref ArtRandom rng)
    {
        Color c = Palette.Vary(Color.Lerp(look.LeafDark, look.Ground, 0.45f), ref rng, 0.08f);
        mb.Icosphere(at + new Vector3(0, 0.35f * k, 0), new Vector3(1.1f * k, 0.5f * k, 1f * k), 0, _ => c);
    }
}
