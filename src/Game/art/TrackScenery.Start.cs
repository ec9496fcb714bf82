using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Art;

public static partial class TrackBuilder
{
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
}
