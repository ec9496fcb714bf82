using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Art;

/// <summary>How finely a bike is modelled: full for the player and the garage, low for a crowd of opponents.</summary>
public enum BikeDetail
{
    Full,

    /// <summary>Fewer segments on every round part and no spokes: about half the triangles.</summary>
    Low,
}

/// <summary>The silhouettes the builder knows.</summary>
public enum BikeKind
{
    /// <summary>Full fairing, clip-ons, rear-sets, rider tucked.</summary>
    Sport,

    /// <summary>No fairing, round headlight, wide bars, upright rider.</summary>
    Naked,

    /// <summary>Long raked fork, low seat, teardrop tank, high bars, feet forward, twin pipes.</summary>
    Chopper,

    /// <summary>Tall and thin: long-travel fork, knobbly tyres, high fender and pipe, number plate.</summary>
    Dirt,

    /// <summary>Touring fairing and tall screen, panniers and a red/blue light bar.</summary>
    Police,
}

/// <summary>
/// What a bike looks like: kind, colours and the few proportions that make each catalogue bike distinct.
/// Distances in metres; the defaults are a sport bike's.
/// </summary>
public sealed record BikeLook
{
    public string Name { get; init; } = "Bike";
    public BikeKind Kind { get; init; } = BikeKind.Sport;
    public Color Paint { get; init; } = Palette.RacingRed;
    public Color Accent { get; init; } = Palette.Pearl;
    public Color FrameColor { get; init; } = Palette.Frame;
    public Color Rim { get; init; } = Palette.Chrome;
    public Color SeatColor { get; init; } = Palette.Seat;
    public Color Glass { get; init; } = new(0.32f, 0.42f, 0.52f, 0.6f);
    public Color BrakeLight { get; init; } = new(1f, 0.12f, 0.08f);
    public RiderLook Rider { get; init; } = new();
    public float Wheelbase { get; init; } = 1.42f;
    public float FrontWheelRadius { get; init; } = 0.31f;
    public float RearWheelRadius { get; init; } = 0.31f;
    public float FrontTyreWidth { get; init; } = 0.12f;
    public float RearTyreWidth { get; init; } = 0.19f;
    public float RakeDegrees { get; init; } = 24f;

    /// <summary>Height of the top of the steering head above the ground.</summary>
    public float HeadHeight { get; init; } = 0.9f;
    public float SeatHeight { get; init; } = 0.83f;

    /// <summary>Grip height above the steering head, and how far back toward the rider the grips sit.</summary>
    public float BarRise { get; init; } = -0.03f;
    public float BarPullback { get; init; } = 0.1f;
    public float BarHalfWidth { get; init; } = 0.31f;

    /// <summary>Rider's forward lean from upright, degrees (tucked sport ~45, chopper ~ -5).</summary>
    public float RiderLean { get; init; } = 42f;
    public int Spokes { get; init; } = 5;
    public EngineVoice Voice { get; init; } = EngineVoice.Four;

    public static BikeLook Sport(string name = "Sport") => new() { Name = name };

    public static BikeLook Naked(string name = "Naked") => new()
    {
        Name = name,
        Kind = BikeKind.Naked,
        Paint = Palette.Cobalt,
        Accent = Palette.Sunflower,
        HeadHeight = 0.95f,
        SeatHeight = 0.81f,
        BarRise = 0.1f,
        BarPullback = 0.16f,
        BarHalfWidth = 0.36f,
        RiderLean = 18f,
        Rider = new RiderLook { Suit = Palette.Midnight, SuitAccent = Palette.Sunflower, Helmet = Palette.Sunflower, HelmetStripe = Palette.Ink },
    };

    public static BikeLook Chopper(string name = "Chopper") => new()
    {
        Name = name,
        Kind = BikeKind.Chopper,
        Paint = C("#5B1A1E"),
        Accent = Palette.Chrome,
        FrameColor = C("#1B1B1E"),
        Wheelbase = 1.72f,
        FrontWheelRadius = 0.34f,
        RearWheelRadius = 0.31f,
        FrontTyreWidth = 0.1f,
        RearTyreWidth = 0.25f,
        RakeDegrees = 34f,
        HeadHeight = 0.98f,
        SeatHeight = 0.66f,
        BarRise = 0.26f,
        BarPullback = 0.42f,
        BarHalfWidth = 0.38f,
        RiderLean = -6f,
        Spokes = 12,
        Voice = EngineVoice.Twin,
        Rider = new RiderLook { Suit = C("#3A2A22"), SuitAccent = C("#7A5A3A"), Helmet = Palette.Ink, HelmetStripe = C("#5B1A1E") },
    };

    public static BikeLook Dirt(string name = "Dirt") => new()
    {
        Name = name,
        Kind = BikeKind.Dirt,
        Paint = Palette.Sunflower,
        Accent = Palette.Ink,
        FrameColor = C("#3B3E44"),
        Rim = C("#2F3136"),
        Wheelbase = 1.48f,
        FrontWheelRadius = 0.37f,
        RearWheelRadius = 0.35f,
        FrontTyreWidth = 0.09f,
        RearTyreWidth = 0.13f,
        RakeDegrees = 27f,
        HeadHeight = 1.08f,
        SeatHeight = 0.95f,
        BarRise = 0.12f,
        BarPullback = 0.12f,
        BarHalfWidth = 0.4f,
        RiderLean = 24f,
        Spokes = 16,
        Voice = EngineVoice.Single,
        Rider = new RiderLook { Suit = Palette.Lime, SuitAccent = Palette.Ink, Helmet = Palette.Lime, HelmetStripe = Palette.Ink },
    };

    public static BikeLook Police(string name = "Police") => new()
    {
        Name = name,
        Kind = BikeKind.Police,
        Paint = Palette.Pearl,
        Accent = Palette.Cobalt,
        Wheelbase = 1.5f,
        HeadHeight = 0.96f,
        SeatHeight = 0.82f,
        BarRise = 0.06f,
        BarPullback = 0.22f,
        BarHalfWidth = 0.34f,
        RiderLean = 20f,
        Rider = new RiderLook { Suit = Palette.Midnight, SuitAccent = C("#D9E021"), Helmet = Palette.Pearl, HelmetStripe = Palette.Cobalt },
    };

    private static Color C(string hex) => Color.FromHex(hex);
}
