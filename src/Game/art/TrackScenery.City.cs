using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Art;

/// <summary>The night city set: glass-fronted pits, towers with lit windows and neon, street lamps.</summary>
public static partial class TrackBuilder
{
    /// <summary>The night city: glass pits, a stand edged in neon, steel pillars and beam lit in neon, the dark harbour, towers and lamps.</summary>
    internal static SceneryKit CityKit { get; } = new()
    {
        Pits = static (mb, glow, at, face) => GlassPits(mb, glow.Windows.At(at), glow.Cyan.At(at), at, face, 44f),
        Stand = new(C("#4A4F5A"), C("#23242C"), C("#1C1D24"), Palette.SteelDark, NeonEdge: true),
        Gantry = new(NeonPillar, Palette.SteelDark, Palette.Ink, Palette.Orange, NeonTop: true),
        Dress = static (site, _, props, glow) =>
        {
            Quay(site, props, glow);
            Towers(site, props, glow);
            StreetLamps(site, props, glow);
        },
    };

    /// <summary>A steel pillar with cyan neon strips up its front and back.</summary>
    private static void NeonPillar(MeshBuilder mb, Glow glow, TrackSample s0, Vector3 foot, float height)
    {
        SteelPillar(mb, glow, s0, foot, height);
        Quaternion rot = s0.Rotation;
        glow.Cyan.At(foot).Box(foot + s0.Up * (height * 0.5f) - s0.Tangent * 0.36f, new Vector3(0.25f, height, 0.06f), rot, Color.white);
        glow.Cyan.At(foot).Box(foot + s0.Up * (height * 0.5f) + s0.Tangent * 0.36f, new Vector3(0.25f, height, 0.06f), rot, Color.white);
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
}
