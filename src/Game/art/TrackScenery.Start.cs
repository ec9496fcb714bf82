/*
 * Builds the fixed structures round the start line out of coloured boxes. The gantry gets its own
 * object: pillars, beam and lamp housings go into one mesh builder, which becomes a mesh only once
 * all of them are in, while the five lamps stay separate children. The buildings beside the
 * straight are instead appended to the shared prop and glow tiles that the caller emits later.
 * Gantry parts are placed directly from the track sample's axes; the stand and pit building set a
 * local placement on the builder and put the old one back when done.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Art;

public static partial class TrackBuilder
{
    // ---------------------------------------------------------------- start gantry

    private const float GantryHeight = 6.8f;

    /// <summary>The gantry over the start line: the theme's pillars, the chequered beam and the five start lights.</summary>
    private static (GameObject Gantry, GameObject[] Lights) BuildGantry(Site site, Transform parent)
    {
        var mb = new MeshBuilder();
        var glow = new Glow();
        var go = new GameObject("Start Gantry");
        go.transform.SetParent(parent, false);
        TrackSample s0 = site.S[0];
        CrossSection cs = site.Off[0];
        GantryStyle style = site.Kit.Gantry;
        // Half the distance between pillar centres, also used for the beam, so an inset moves the
        // pillars out and widens the beam together. With a half width of 6, a kerb of 1 and no
        // inset it is 7.9; a steel pillar's inner face is then at 7.55, and its concrete foot at
        // 7.25, still 0.25 outside the kerb.
        float span = cs.HalfWidth + cs.Kerb + 0.9f + style.PillarInset;
        foreach (int side in new[] { -1, 1 })
        {
            style.Pillar(mb, glow, s0, s0.Offset(side * span, -0.5f), GantryHeight);
        }
        Vector3 beamC = s0.Offset(0, GantryHeight);
        GantryBeam(mb, glow, s0, beamC, span, style);
        // Must come before ToMesh below, because the lamp housings are added to this same builder.
        GameObject[] lamps = StartLights(site, mb, go, s0, beamC);
        AttachMesh(go, mb.ToMesh(site.Def.Name + " Gantry"), ArtMaterials.VertexColor);
        glow.Emit(go.transform, site.Def.Name + " Gantry");
        return (go, lamps);
    }

    /// <summary>The beam across the road: a chequered banner on both faces and a painted (or neon) strip on top.</summary>
    private static void GantryBeam(MeshBuilder mb, Glow glow, TrackSample s0, Vector3 beamC, float span, GantryStyle style)
    {
        Quaternion rot = s0.Rotation;
        mb.Box(beamC, new Vector3(span * 2f + 0.7f, 1.4f, 0.8f), rot, style.BeamTop, style.BeamSide, style.BeamTop);
        // Rounding down and then stretching the columns makes a whole number fill the span
        // exactly: a span of 7.9 gives 22 columns of about 0.718 rather than 22.57 of 0.7.
        int cols = (int)(span * 2f / 0.7f);
        float cw = span * 2f / cols;
        foreach (int face in new[] { -1, 1 })
        {
            for (int r = 0; r < 2; r++)
            {
                for (int c = 0; c < cols; c++)
                {
                    Color col = (r + c) % 2 == 0 ? Palette.LineWhite : Palette.Ink;
                    // The beam is 0.8 deep, so its faces lie 0.4 from the centre. Tiles 0.02 thick
                    // centred at 0.41 rest on the face instead of sharing its plane, which would
                    // flicker.
                    Vector3 centre = beamC + s0.Right * (-span + (c + 0.5f) * cw) + s0.Up * (0.3f - r * 0.45f) + s0.Tangent * (face * 0.41f);
                    mb.Box(centre, new Vector3(cw, 0.45f, 0.02f), rot, col);
                }
            }
        }
        if (style.NeonTop)
        {
            // Neon goes to the glow tiles, not the gantry mesh, since it needs the emissive
            // material. The strip starts 0.025 above the beam's top, whereas the painted one below
            // sits right on it.
            glow.Pink.At(beamC).Box(beamC + s0.Up * 0.85f, new Vector3(span * 2f + 0.7f, 0.25f, 0.85f), rot, Color.white);
        }
        else
        {
            mb.Box(beamC + s0.Up * 0.85f, new Vector3(span * 2f + 0.7f, 0.3f, 0.82f), rot, style.Strip);
        }
    }

    /// <summary>Five lamps hung under the beam, each its own object and material so the countdown can light them.</summary>
    private static GameObject[] StartLights(Site site, MeshBuilder housing, GameObject gantry, TrackSample s0, Vector3 beamC)
    {
        var lamps = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            var lamp = new GameObject("StartLight " + (i + 1));
            lamp.transform.SetParent(gantry.transform, false);
            // Indices 0 to 4 give lateral offsets of -1.8, -0.9, 0, 0.9 and 1.8, centred on the
            // road. The shift against the tangent moves the lamps towards oncoming riders.
            lamp.transform.position = beamC + s0.Right * ((i - 2) * 0.9f) - s0.Up * 1.0f - s0.Tangent * 0.2f;
            lamp.transform.rotation = s0.Rotation;
            var lm = new MeshBuilder();
            // Built round the origin because the lamp's own transform places it; the housing below
            // has no object of its own and takes its full position and rotation here.
            lm.Box(Vector3.Zero, new Vector3(0.55f, 0.55f, 0.3f), Color.white);
            Material m = ArtMaterials.Emissive(site.Def.Name + " Start Light " + (i + 1), new Color(0.12f, 0.05f, 0.05f), 0.9f);
            // Lamps start dark; whatever runs the countdown has to raise this emission.
            m.emissionColor = Color.black;
            AttachMesh(lamp, lm.ToMesh("Start Light"), m);
            // Centred 0.1 behind the lamp along the tangent, so the lamp's front stands 0.075
            // proud of the dark box and stays visible.
            housing.Box(lamp.transform.position + s0.Tangent * 0.1f, new Vector3(0.75f, 0.75f, 0.35f), s0.Rotation, Palette.Ink);
            lamps[i] = lamp;
        }
        return lamps;
    }

    /// <summary>Plain steel pillars on concrete feet, the gantry of a club circuit.</summary>
    private static void SteelPillar(MeshBuilder mb, Glow glow, TrackSample s0, Vector3 foot, float height)
    {
        Quaternion rot = s0.Rotation;
        // The extra metre of height is shared between both ends. With the foot at -0.5 and a
        // height of 6.8 the pillar runs from -1.0 to 6.8, ending inside the beam.
        mb.Box(foot + s0.Up * (height * 0.5f), new Vector3(0.7f, height + 1f, 0.7f), rot, Palette.Steel, Palette.Steel, Palette.SteelDark);
        mb.Box(foot + s0.Up * 0.6f, new Vector3(1.3f, 1.2f, 1.3f), rot, Palette.Concrete);
    }

    // ---------------------------------------------------------------- start area

    /// <summary>The start area: a grandstand facing the straight on the right, the theme's pit building on the left.</summary>
    private static void StartArea(Site site, Tiles props, Glow glow)
    {
        TrackSample s0 = site.S[Math.Min(site.N - 1, 3)];
        (_, float barrierR, _) = site.Off[3].Outer(1);
        (_, float barrierL, _) = site.Off[3].Outer(-1);
        // Both buildings are set back from the barrier on their own side, with their bases 0.6
        // below road level. Their local z points at the road, so depth is built towards negative
        // z.
        Vector3 standC = s0.Offset(barrierR + 7f, -0.6f);
        Vector3 pitC = s0.Offset(-(barrierL + 8f), -0.6f);
        if (site.Def.Grandstand)
        {
            // The crowd draws from the site's generator by reference, so leaving out the stand or
            // changing its rows shifts the random placement of everything dressed afterwards.
            Grandstand(props.At(standC), glow.Pink.At(standC), standC, Quat.LookRotation(-s0.Right), 36f, site.Kit.Stand, ref site.Rng);
        }
        site.Kit.Pits(props.At(pitC), glow, pitC, Quat.LookRotation(s0.Right));
    }

    /// <summary>
    /// Builds the stand in local coordinates, x along its length and z towards the track. Each step
    /// is a solid block from the base up to its own height, so row 5 is 4.8 high at z -7. Places
    /// are 1.1 apart: a length of 36 gives 32 per row, about a quarter of them left empty.
    /// </summary>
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
        // Five posts bound four equal bays, hence the inclusive limit; a length of 36 puts them at
        // -18, -9, 0, 9 and 18.
        for (int p = 0; p <= 4; p++)
        {
            float x = -length * 0.5f + p * length / 4f;
            mb.Box(new Vector3(x, 4.3f, 0.6f), new Vector3(0.3f, 8.6f, 0.3f), Quaternion.Identity, style.Posts);
        }
        // The tile's builder is shared with other props, some given in world coordinates, so a
        // placement left behind would displace them.
        mb.Placement = old;
        if (style.NeonEdge)
        {
            // The neon builder holds its own placement, so it is set and restored separately from
            // the one above.
            Matrix4x4 o2 = neon.Place(baseC, face);
            neon.Box(new Vector3(0, 8.9f, 1.05f), new Vector3(length + 1f, 0.22f, 0.12f), Quaternion.Identity, Color.white);
            neon.Box(new Vector3(0, 1.0f, 0.75f), new Vector3(length, 0.12f, 0.12f), Quaternion.Identity, Color.white);
            neon.Placement = o2;
        }
    }

    /// <summary>
    /// Builds a block whose front wall is at local z 0, with the tower rising from the roof slab at
    /// the positive x end. Doors take 5 metres each: a length of 40 gives 8, centred from -17.5 to
    /// 17.5, and any remainder stays blank wall at that same end.
    /// </summary>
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
        // The tower's front face is at z -1.5, so this 0.1 thick window rests exactly on it.
        mb.Box(new Vector3(length * 0.5f - 3f, 8f, -1.45f), new Vector3(4.6f, 1.6f, 0.1f), Quaternion.Identity, C("#3A5A78"));
        mb.Placement = old;
    }
}
