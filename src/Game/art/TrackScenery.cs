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
    internal sealed class Glow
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

    /// <summary>How a grandstand is dressed: step, back wall and roof colours, and a peaked roof or a flat one.</summary>
    internal readonly record struct StandStyle(Color Steps, Color Wall, Color Roof, Color Posts, bool Peaked = false, bool NeonEdge = false);

    /// <summary>Builds one pillar of the start gantry standing at <paramref name="foot"/>, facing along the start line.</summary>
    internal delegate void PillarBuilder(MeshBuilder mb, Glow glow, TrackSample s0, Vector3 foot, float height);

    /// <summary>
    /// The start gantry of a theme: its pillars (thick ones stand further out, by <see cref="PillarInset"/>, so
    /// their inner faces stay off the kerb), the beam's colours and its top strip, painted or neon.
    /// </summary>
    internal readonly record struct GantryStyle(PillarBuilder Pillar, Color BeamTop, Color BeamSide, Color Strip, float PillarInset = 0f, bool NeonTop = false);

    /// <summary>Builds a theme's pit building on the left of the start straight, centred on <paramref name="at"/>, facing the road.</summary>
    internal delegate void PitBuilder(MeshBuilder mb, Glow glow, Vector3 at, Quaternion face);

    /// <summary>A theme's own scenery set, dressed after the start area and before the props every circuit shares.</summary>
    internal delegate void SceneryStage(Site site, Tiles trees, Tiles props, Glow glow);

    /// <summary>
    /// What a theme builds round its circuit: the pits and grandstand of its start, its start gantry, and its
    /// scenery set. One per theme, held by its <see cref="TrackTheme"/>, next to the theme's look.
    /// </summary>
    internal sealed record SceneryKit
    {
        public required PitBuilder Pits { get; init; }
        public required StandStyle Stand { get; init; }
        public required GantryStyle Gantry { get; init; }
        public SceneryStage Dress { get; init; } = static (_, _, _, _) => { };
    }

    /// <summary>A club circuit's start: a plain pit building, a steel gantry, no scenery set of its own.</summary>
    internal static SceneryKit ClubKit { get; } = new()
    {
        Pits = static (mb, _, at, face) => PitBuilding(mb, at, face, 40f),
        Stand = new(Palette.Concrete, Palette.SteelDark, Palette.Orange, Palette.Steel),
        Gantry = new(SteelPillar, Palette.SteelDark, Palette.Ink, Palette.Orange),
    };

    /// <summary>The dressing stage: start area, the theme's set, then billboards, rocks, tyre stacks and trees.</summary>
    private static (GameObject Trees, GameObject Scenery) Dress(Site site, Transform parent)
    {
        var trees = new Tiles();
        var props = new Tiles();
        var glow = new Glow();
        StartArea(site, props, glow);
        site.Kit.Dress(site, trees, props, glow);
        Billboards(site, props, glow);
        Rocks(site, props);
        TyreStacks(site, props);
        PlaceTrees(site, trees);
        GameObject treesGo = trees.Emit("Trees", parent, site.Def.Name, ArtMaterials.VertexColor, "Untagged");
        GameObject sceneryGo = props.Emit("Scenery", parent, site.Def.Name, ArtMaterials.VertexColor, "Untagged");
        glow.Emit(sceneryGo.transform, site.Def.Name);
        return (treesGo, sceneryGo);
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
}
