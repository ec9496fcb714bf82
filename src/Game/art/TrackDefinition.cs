using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Art;

/// <summary>What the road is made of: sealed asphalt with lines and kerbs, or a packed dirt track.</summary>
public enum RoadSurface
{
    Asphalt,
    Dirt,
}

/// <summary>
/// Everything that makes one circuit: the closed loop of control points (y = elevation, metres), road
/// widths and the dressing around it. Immutable; the builder turns it into meshes and centre-line samples.
/// </summary>
public sealed record TrackDefinition
{
    public string Name { get; init; } = "Track";
    public IReadOnlyList<Vector3> ControlPoints { get; init; } = [];

    /// <summary>Road width at each control point; null uses <see cref="RoadWidth"/> everywhere.</summary>
    public IReadOnlyList<float>? Widths { get; init; }
    public float RoadWidth { get; init; } = 12f;
    public float SampleSpacing { get; init; } = 4f;
    public float KerbWidth { get; init; } = 1.2f;

    /// <summary>Grass (or gravel on the outside of corners) between the kerb and the barrier.</summary>
    public float RunoffWidth { get; init; } = 5f;
    public float BarrierHeight { get; init; } = 1.1f;
    public TrackTheme Theme { get; init; } = TrackTheme.Meadow;
    public int TreeCount { get; init; } = 220;
    public int RockCount { get; init; } = 24;
    public int BillboardCount { get; init; } = 6;
    public bool Grandstand { get; init; } = true;

    /// <summary>Land beyond the track's bounding box on every side.</summary>
    public float TerrainMargin { get; init; } = 160f;
    public float HillHeight { get; init; } = 14f;

    /// <summary>Land falls away by this many metres per metre along (x, z) from the circuit's centre (a coast).</summary>
    public Vector2 TerrainTilt { get; init; }

    /// <summary>When set, a water plane at this height fills whatever land lies below it.</summary>
    public float? WaterLevel { get; init; }

    /// <summary>A sea or harbour basin beyond a straight quay (needs <see cref="WaterLevel"/>); null: none.</summary>
    public Shoreline? Sea { get; init; }

    /// <summary>
    /// Bank of the tightest corners in degrees, the inside edge low (0: a flat road). Gentler corners get
    /// proportionally less; straights none. Banking lets a bike carry speed through a corner it would run
    /// wide on flat.
    /// </summary>
    public float BankDegrees { get; init; }
    public RoadSurface Surface { get; init; } = RoadSurface.Asphalt;
    public int Seed { get; init; } = 1;

    /// <summary>Tags for the surfaces a wheel can touch (the bike tells surfaces apart by these); null picks by surface.</summary>
    public string? RoadTag { get; init; }

    public string EffectiveRoadTag => RoadTag ?? (Surface == RoadSurface.Dirt ? "dirt" : "street");
    public string GroundTag { get; init; } = "grass";
    public string WallTag { get; init; } = "wall";

    /// <summary>The theme's colours, sky and light.</summary>
    public TrackLook Look => Theme.Look;
}

/// <summary>A straight quay in plan: the sea lies beyond <see cref="Point"/> in the <see cref="Outward"/> direction (x, z).</summary>
public readonly record struct Shoreline(Vector2 Point, Vector2 Outward)
{
    /// <summary>Metres beyond the quay edge (negative on the land side).</summary>
    public float Beyond(float x, float z) => Vector2.Dot(new Vector2(x, z) - Point, Vector2.Normalize(Outward));
}
