/*
 * Dresses a circuit as canyon country through one kit record, `CanyonKit`, which holds delegates
 * for the pits, gantry pillars and dressing, and colours for the stand. The delegates append
 * geometry to mesh builders they are handed and return nothing. Dressing works from the `Site`:
 * arches are centred on samples picked by curvature, while mesas are scattered by trial over the
 * terrain rectangle. Both steps advance the shared `site.Rng`, so the scenery depends on the order
 * and number of draws.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Art;

/// <summary>The canyon set: adobe pits, natural arches over the road and mesas.</summary>
public static partial class TrackBuilder
{
    /// <summary>Canyon country: adobe pits, a timber stand under canvas, sandstone pillars, arches and mesas.</summary>
    internal static SceneryKit CanyonKit { get; } = new()
    {
        Pits = static (mb, _, at, face) => AdobePits(mb, at, face, 40f),
        Stand = new(C("#C8926A"), C("#8E5A3A"), C("#E4DED2"), C("#7A5535"), Peaked: true),
        Gantry = new(SandstonePillar, C("#7A5535"), C("#8E6540"), C("#E2B07A"), PillarInset: 0.8f),
        Dress = static (site, _, props, _) =>
        {
            // Arches go first: their colour variation draws from `site.Rng`, so swapping these
            // calls would move the mesas.
            Arches(site, props, 2);
            Mesas(site, props, 26);
        },
    };

    /// <summary>A rough sandstone column with a band of paler rock.</summary>
    private static void SandstonePillar(MeshBuilder mb, Glow glow, TrackSample s0, Vector3 foot, float height)
    {
        mb.TaperedBox(foot, new Vector2(2.6f, 2.2f), foot + s0.Up * (height + 0.5f), new Vector2(1.8f, 1.6f), C("#B8643A"));
        // At 2.8 by 2.4 the band is wider than even the foot of the column (2.6 by 2.2), so it
        // stands proud on all sides.
        mb.Box(foot + s0.Up * (height * 0.45f), new Vector3(2.8f, 0.6f, 2.4f), s0.Rotation, C("#E2B07A"));
    }

    /// <summary>Adobe pit garages: thick rounded walls, flat roofs with the beam ends showing, a bell tower.</summary>
    private static void AdobePits(MeshBuilder mb, Vector3 baseC, Quaternion face, float length)
    {
        // Everything below is in local coordinates with the front wall at z = 0. The earlier
        // placement is put back at the end, or later geometry in this builder would land in the
        // pits' frame.
        Matrix4x4 old = mb.Place(baseC, face);
        Color adobe = C("#D89A6A");
        Color shade = C("#B87A50");
        mb.Box(new Vector3(0, 2.6f, -5f), new Vector3(length, 5.2f, 10f), Quaternion.Identity, shade, adobe, adobe);
        mb.Box(new Vector3(length * 0.25f, 6.4f, -6.5f), new Vector3(length * 0.4f, 2.6f, 7f), Quaternion.Identity, shade, adobe, adobe);
        for (float x = -length * 0.5f + 1f; x < length * 0.5f; x += 1.6f)
        {
            // Each beam runs from z = -0.1 to 0.8, rooted in the wall so that no gap shows.
            mb.Box(new Vector3(x, 4.7f, 0.35f), new Vector3(0.28f, 0.28f, 0.9f), Quaternion.Identity, C("#5A3E27"));
        }
        // Whole 6 m bays only: a length of 40 gives 6 doors, centred from x = -17 to 13, with the
        // remaining 4 m left as plain wall.
        int doors = (int)(length / 6f);
        for (int d = 0; d < doors; d++)
        {
            float x = -length * 0.5f + 3f + d * 6f;
            mb.Box(new Vector3(x, 1.6f, 0.03f), new Vector3(3.8f, 3.2f, 0.1f), Quaternion.Identity, d % 2 == 0 ? C("#2E7D8C") : C("#8E3B2E"));
        }
        // The tower's front is at z = -0.5, behind the garage wall, so it hides no door; the dark
        // opening sits just proud of it, above the roof.
        mb.Box(new Vector3(-length * 0.5f + 2.5f, 6f, -2.5f), new Vector3(4f, 12f, 4f), Quaternion.Identity, shade, adobe, adobe);
        mb.Box(new Vector3(-length * 0.5f + 2.5f, 10f, -0.45f), new Vector3(1.6f, 2.2f, 0.1f), Quaternion.Identity, C("#3A2A20"));
        mb.Placement = old;
    }

    /// <summary>
    /// Natural rock arches over the road on the longest straights: legs beyond the skirt, the span high above
    /// the asphalt, in bands of the canyon's strata.
    /// </summary>
    private static void Arches(Site site, Tiles props, int count)
    {
        // Allocated once outside the loops, since stack memory is released only when the method
        // returns; each segment overwrites all eight corners.
        Span<Vector3> c = stackalloc Vector3[8];
        foreach (int i in StraightCentres(site, count))
        {
            TrackSample s = site.S[i];
            // Half the 5 m thickness comes off the inside, so at its base the leg's inner face is
            // 0.5 m beyond `Reach`.
            float leg = site.Off[i].Reach + 3f;
            Vector3 centre = s.Position with { Y = site.Low[i] - 1f };
            // Levelled directions keep the arch upright where the road banks or climbs.
            var flat = Vector3.Normalize(s.Right with { Y = 0f });
            Vector3 tangent = Vector3.Normalize(s.Tangent with { Y = 0f });
            // The rise grows with the leg spacing, so a wide arch does not become too flat.
            float rise = MathF.Max(Headroom + 12f, leg * 0.75f);
            const int segs = 14;
            const float thick = 5f;
            const float depth = 7f;
            MeshBuilder mb = props.At(s.Position);
            for (int k = 0; k < segs; k++)
            {
                // Angles run from 0 (right foot) to pi (left foot). Each segment starts at the
                // angle where the last one ended, which leaves no gaps.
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
        // The extra step at i == n counts as not straight, closing a run that lasts to the final
        // sample; the bounds test must precede the `Curv` read.
        for (int i = 0; i <= n; i++)
        {
            // Curvature below 1/400 means a radius above 400 m, so very gentle bends count as
            // straight too.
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
            // Longest runs choose first, and later ones must keep n / 6 samples away. With n = 400
            // that is 66: after a pick at 120, a middle at 180 is skipped but 186 passes. Fewer
            // than `count` may be returned.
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

    /// <summary>
    /// Scatters mesas by rejection sampling, with at most 30 attempts per mesa wanted (780 for 26),
    /// so a crowded site ends up with fewer instead of looping forever.
    /// </summary>
    private static void Mesas(Site site, Tiles props, int count)
    {
        int placed = 0;
        for (int attempt = 0; attempt < count * 30 && placed < count; attempt++)
        {
            float x = site.Rng.Range(site.Grid.MinX + 10f, site.MaxX - 10f);
            float z = site.Rng.Range(site.Grid.MinZ + 10f, site.MaxZ - 10f);
            float size = site.Rng.Range(16f, 36f);
            // The widest base corner is size * 0.6 * 1.2 = 0.72 * size from the centre, so 0.75 *
            // size covers the rock and the 8 m is spare.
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
            // One factor per side, reused on every ring, keeps the corners in line from foot to
            // top; a fresh draw per ring would make the walls jagged.
            jitter[i] = rng.Range(0.8f, 1.2f);
        }
        for (int r = 0; r < radius.Length; r++)
        {
            Vector3[] ring = MeshBuilder.Ring(foot + new Vector3(0, height * level[r], 0), Vector3.UnitY, radius[r], sides);
            for (int i = 0; i < sides; i++)
            {
                Vector3 off = ring[i] - foot;
                // Only x and z are scaled, so each ring stays level and the top flat.
                ring[i] = foot + new Vector3(off.X * jitter[i], off.Y, off.Z * jitter[i]);
            }
            rings.Add(ring);
        }
        Color band = look.GroundDark;
        mb.Loft(rings, k => k % 2 == 0 ? band : look.High);
    }
}
