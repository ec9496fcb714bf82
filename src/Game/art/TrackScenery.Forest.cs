using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Art;

/// <summary>The forest set: the log lodge for pits and pines lining both verges.</summary>
public static partial class TrackBuilder
{
    /// <summary>The pine forest: a log lodge for pits, a wooden stand under a green roof, log posts, pines along both verges.</summary>
    internal static SceneryKit ForestKit { get; } = new()
    {
        Pits = static (mb, _, at, face) => Lodge(mb, at, face, 38f),
        Stand = new(C("#8E6540"), C("#5A3E27"), C("#2F5E3E"), C("#5A3E27"), Peaked: true),
        Gantry = new(LogPillar, C("#7A5535"), C("#8E6540"), C("#E2B07A")),
        Dress = static (site, trees, _, _) => ForestEdge(site, trees),
    };

    /// <summary>A log post braced with a diagonal.</summary>
    private static void LogPillar(MeshBuilder mb, Glow glow, TrackSample s0, Vector3 foot, float height)
    {
        mb.Cylinder(foot, foot + s0.Up * (height + 0.6f), 0.45f, 7, C("#6B4A2F"));
        mb.Cylinder(foot + s0.Tangent * 1.6f, foot + s0.Up * 3.2f, 0.2f, 5, C("#5A3E27"));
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
}
