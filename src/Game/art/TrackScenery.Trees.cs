/*
 * Scatters trees by drawing random points and rejecting those that fail a series of tests, then
 * picks a shape by the theme's tree kind. The shape methods append world-space geometry to the
 * tile builder chosen for the point, scaled by a common factor. Placement and shapes draw from the
 * same site generator, so adding, removing or reordering a draw changes the trees that follow.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Art;

/// <summary>Trees scattered over the land, and the shapes of each kind.</summary>
public static partial class TrackBuilder
{
    /// <summary>Trees scattered over the land, most of them near the circuit where riders see them, in clumps.</summary>
    private static void PlaceTrees(Site site, Tiles trees)
    {
        TrackDefinition def = site.Def;
        TrackLook look = site.Look;
        TrackSample[] s = site.S;
        // Seeded from the track alone, so the clump pattern does not depend on how many draws the
        // site generator has already made.
        var clumps = new ValueNoise((ulong)def.Seed + 99);
        // A forest is dense everywhere; elsewhere trees gather in clumps.
        float clumping = look.Trees == TreeKind.Pine ? 2.6f : 1.6f;
        int placed = 0;
        // The cap of 20 attempts per tree guarantees an end where little land is free; 100 trees
        // allow 2000 tries, and the circuit may finish with fewer than asked.
        for (int attempt = 0; attempt < def.TreeCount * 20 && placed < def.TreeCount; attempt++)
        {
            float x;
            float z;
            if (site.Rng.Next01() < 0.7f)
            {
                TrackSample near = s[site.Rng.Range(0, s.Length)];
                float side = site.Rng.Next01() < 0.5f ? -1f : 1f;
                // Lies 14 to 90 metres beyond the road's edge, so 20 to 96 from the centre of a 12
                // metre road. It may still land on another stretch of the loop, which is why the
                // clearance test follows for these points too.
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
            // Noise times clumping is the chance of keeping the point. A noise of 0.4 gives 0.64
            // normally, but 1.04 for pines, which then pass without fail.
            if (site.Rng.Next01() > clumps.Fbm(x * 0.015f, z * 0.015f, 2) * clumping)
            {
                continue;
            }
            // The sea test applies only to tracks that have a shoreline; its negative limit
            // rejects points before the shoreline value of zero is reached.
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

    /// <summary>
    /// Stacks overlapping cones on a short trunk. The 3.8 of rise is divided by the tier count, so
    /// more tiers pack closer instead of growing much taller. Three tiers at scale 1 start at 1.6,
    /// 2.87 and 4.13 with radii 2.4, 2.0 and 1.6; each cone is about 2.82 high, so it hides the
    /// base of the next.
    /// </summary>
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
        // A lambda cannot capture a ref parameter, so the vertex jitter uses a local generator. It
        // costs the site generator one draw, however many vertices are jittered.
        var local = new ArtRandom(rng.NextULong());
        mb.Icosphere(at + new Vector3(0, 4.2f * k, 0), new Vector3(2.4f * k, 2.1f * k, 2.4f * k), 0, dir => dir.Y > 0.3f ? Palette.Shade(leaf, 1.12f) : leaf,
            v => v * (1f + 0.18f * local.NextSigned()));
        // A smaller, darker ball set off to one side and sunk into the main crown, breaking up its
        // outline.
        mb.Icosphere(at + new Vector3(1.1f * k, 3.4f * k, 0.4f * k), new Vector3(1.4f * k), 0, _ => Palette.Shade(leaf, 0.92f));
    }

    private static void Cactus(MeshBuilder mb, Vector3 at, float k, TrackLook look, ref ArtRandom rng)
    {
        Color c = Palette.Vary(look.Leaf, ref rng, 0.08f);
        mb.Capsule(at, at + new Vector3(0, 3.2f * k, 0), 0.35f * k, 6, c, 1);
        float side = rng.Next01() < 0.5f ? -1f : 1f;
        // The arm starts 0.3 from the axis, inside the 0.35 trunk radius, so no gap shows. It goes
        // out 0.8, then up 1.2 from the same elbow point, ending at 2.7, below the 3.2 top.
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
            // The sideways step grows with each segment, so the trunk curves: the steps add up to
            // 5 times the lean, at most 1.25 over a height of 8 at scale 1.
            Vector3 q = p + new Vector3(lean * (seg + 1) * 0.5f, 2f, leanZ * (seg + 1) * 0.5f) * k;
            // Each top radius equals the next bottom radius (0.30 after the first), which keeps
            // the trunk continuous.
            mb.Frustum(p, q, (0.34f - seg * 0.04f) * k, (0.3f - seg * 0.04f) * k, 6, seg % 2 == 0 ? C("#8A6A45") : C("#7A5C3A"), false);
            p = q;
        }
        Color leaf = Palette.Vary(look.Leaf, ref rng, 0.1f);
        for (int f = 0; f < 7; f++)
        {
            // Fronds are about 0.9 radians apart and the jitter is at most 0.2 either way, so
            // neighbours cannot swap places.
            float a = f / 7f * MathF.Tau + rng.Range(-0.2f, 0.2f);
            var dir = new Vector3(MathF.Cos(a), -0.35f, MathF.Sin(a));
            // The centre lies about 1.7 from the trunk top, half the frond's 3.4 length, so its
            // inner end meets the crown.
            Vector3 mid = p + dir * 1.6f * k;
            mb.Box(mid, new Vector3(0.9f * k, 0.08f, 3.4f * k), Quat.LookRotation(dir), f % 2 == 0 ? leaf : Palette.Shade(leaf, 0.85f));
        }
    }

    /// <summary>A dry desert shrub: a low, flattened tuft.</summary>
    private static void Shrub(MeshBuilder mb, Vector3 at, float k, TrackLook look, ref ArtRandom rng)
    {
        Color c = Palette.Vary(Color.Lerp(look.LeafDark, look.Ground, 0.45f), ref rng, 0.08f);
        // The half height of 0.5 exceeds the 0.35 lift, so the tuft's underside sinks below its
        // base point.
        mb.Icosphere(at + new Vector3(0, 0.35f * k, 0), new Vector3(1.1f * k, 0.5f * k, 1f * k), 0, _ => c);
    }
}
