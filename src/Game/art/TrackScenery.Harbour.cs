using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Art;

/// <summary>The port set: the dock warehouse for pits, the quay with cranes and a moored ship, container yards.</summary>
public static partial class TrackBuilder
{
    /// <summary>A working port: dock warehouse pits, a grandstand in harbour blue, container pillars, quays and yards.</summary>
    internal static SceneryKit HarbourKit { get; } = new()
    {
        Pits = static (mb, _, at, face) => Warehouse(mb, at, face, 42f),
        Stand = new(Palette.Concrete, C("#1F6FA8"), Palette.Teal, Palette.Steel),
        Gantry = new(ContainerPillar, Palette.SteelDark, C("#1F6FA8"), C("#E2A72E"), PillarInset: 0.9f),
        Dress = static (site, _, props, glow) =>
        {
            Quay(site, props, glow);
            ContainerYards(site, props);
        },
    };

    /// <summary>A gantry pillar of stacked shipping containers, stood on end.</summary>
    private static void ContainerPillar(MeshBuilder mb, Glow glow, TrackSample s0, Vector3 foot, float height)
    {
        for (int k = 0; k < 3; k++)
        {
            Color box = k switch { 0 => C("#C0392B"), 1 => C("#1F6FA8"), _ => C("#E2A72E") };
            mb.Box(foot + s0.Up * (1.3f + k * 2.6f), new Vector3(2.4f, 2.6f, 2.4f), s0.Rotation, Palette.Shade(box, 1.1f), box, box);
        }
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
}
