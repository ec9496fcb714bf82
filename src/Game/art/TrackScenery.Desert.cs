using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Art;

/// <summary>The desert set: striped tents for pits and a palm oasis behind them.</summary>
public static partial class TrackBuilder
{
    /// <summary>The desert: striped tents for pits, a tent-roofed stand, palm-trunk poles, an oasis behind the pits.</summary>
    internal static SceneryKit DesertKit { get; } = new()
    {
        Pits = static (mb, _, at, face) => Tents(mb, at, face, 40f),
        Stand = new(C("#D8C08E"), C("#C9A66C"), C("#F4EBDD"), C("#8A6A45"), Peaked: true),
        Gantry = new(PalmPole, C("#E8DCC0"), C("#E8DCC0"), C("#C0392B")),
        Dress = static (site, trees, props, _) => Oasis(site, trees, props),
    };

    /// <summary>A palm-trunk pole wrapped in rope bands.</summary>
    private static void PalmPole(MeshBuilder mb, Glow glow, TrackSample s0, Vector3 foot, float height)
    {
        mb.Frustum(foot, foot + s0.Up * (height + 0.4f), 0.5f, 0.35f, 7, C("#8A6A45"));
        for (int k = 1; k < 5; k++)
        {
            mb.Cylinder(foot + s0.Up * (k * 1.5f), foot + s0.Up * (k * 1.5f + 0.25f), 0.52f, 7, C("#D9C49A"));
        }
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
}
