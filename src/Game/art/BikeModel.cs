using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Art;

/// <summary>
/// A built bike: the object tree and the named parts game code wires (fork to steer, wheels to spin, lights
/// to switch, materials to paint, targets for the rider's hands and feet).
///
/// Tree: Root → MainBody (pivot at the rear tyre's contact patch, so rotating it about x lifts the front for a
/// wheelie and about z leans the bike on its contact line) → Chassis (offset so parts sit in bike space) →
/// {Body (paint), Frame, Seat, Exhaust, Windscreen, BrakeLight, Headlight, RearAxle → RearWheel → RearRim,
/// ForkPivot (steers about its own y, the steering axis) → {Fork, Handlebar, FrontAxle → FrontWheel →
/// FrontRim}, Rider, targets}. Wheels spin about local x.
/// </summary>
public sealed class BikeModel
{
    public required BikeLook Look { get; init; }
    public required GameObject Root { get; init; }
    public required Transform MainBody { get; init; }

    /// <summary>MainBody's child that carries every part, offset so the parts sit in bike space.</summary>
    public required Transform Chassis { get; init; }
    public required MeshRenderer Body { get; init; }
    /// <summary>Frame, engine, seat, exhaust and trim in one vertex-coloured mesh (one draw).</summary>
    public required GameObject Frame { get; init; }
    public required Transform ExhaustTip { get; init; }

    /// <summary>Every pipe outlet (one or two), facing out of the pipe: where boost flames go.</summary>
    public required Transform[] ExhaustTips { get; init; }
    public required Transform ForkPivot { get; init; }
    public required GameObject Handlebar { get; init; }
    public required Transform FrontAxle { get; init; }
    public required Transform FrontWheel { get; init; }
    public required Transform RearAxle { get; init; }
    public required Transform RearWheel { get; init; }
    public required GameObject BrakeLight { get; init; }
    public required GameObject Headlight { get; init; }
    public GameObject? Windscreen { get; init; }

    /// <summary>Police bikes: the red and blue lamps to flash (null on other kinds).</summary>
    public GameObject? PoliceLightRed { get; init; }
    public GameObject? PoliceLightBlue { get; init; }
    public required RiderModel Rider { get; init; }
    public required Transform LeftHandTarget { get; init; }
    public required Transform RightHandTarget { get; init; }
    public required Transform LeftFootTarget { get; init; }
    public required Transform RightFootTarget { get; init; }

    /// <summary>Origin and forward of the rider's impact probe (chest height, facing forward).</summary>
    public required Transform EventPoint { get; init; }

    /// <summary>Under the engine: where a glow effect sits.</summary>
    public required Transform GlowPoint { get; init; }
    /// <summary>The body paint on every painted part (tank, fairing, fenders, panniers); swap it with <see cref="UsePaintMaterial"/>.</summary>
    public Material PaintMaterial { get; internal set; } = null!;

    /// <summary>The rim colour on both rims; swap it with <see cref="UseRimMaterial"/>.</summary>
    public Material RimMaterial { get; internal set; } = null!;
    public required Material GlassMaterial { get; init; }
    public required Material BrakeLightMaterial { get; init; }
    public required Material HeadlightMaterial { get; init; }
    public Material? PoliceRedMaterial { get; init; }
    public Material? PoliceBlueMaterial { get; init; }

    public float Wheelbase => Look.Wheelbase;
    public float FrontWheelRadius => Look.FrontWheelRadius;
    public float RearWheelRadius => Look.RearWheelRadius;

    /// <summary>Triangles in every mesh of the bike and rider (for budgets).</summary>
    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (MeshFilter f in Root.GetComponentsInChildren<MeshFilter>(true))
            {
                n += (f.mesh?.triangles.Length ?? 0) / 3;
            }
            return n;
        }
    }

    /// <summary>Re-runs the rider's IK onto the hand and foot targets (after steering or suspension moved them).</summary>
    public void PoseRider() => Rider.ReachFor(LeftHandTarget, RightHandTarget, LeftFootTarget, RightFootTarget);

    /// <summary>
    /// Puts another material (a catalogue bike's shared paint, say) on every painted part at once, so a colour
    /// change reaches the fenders and panniers as well as the tank.
    /// </summary>
    public void UsePaintMaterial(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        Swap(PaintMaterial, material);
        PaintMaterial = material;
    }

    /// <summary>Puts another material on both rims.</summary>
    public void UseRimMaterial(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        Swap(RimMaterial, material);
        RimMaterial = material;
    }

    private void Swap(Material from, Material to)
    {
        foreach (MeshRenderer r in Root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (ReferenceEquals(r.sharedMaterial, from))
            {
                r.sharedMaterial = to;
            }
        }
    }

    /// <summary>Brake lamp on (bright, glowing) or off (a dim red lens).</summary>
    public void SetBrakeLight(bool on)
    {
        Color c = Look.BrakeLight;
        BrakeLightMaterial.emissionColor = on ? c * 1.6f : c * 0.35f;
        BrakeLightMaterial.glow = on ? 1f : 0.5f;
    }

    /// <summary>
    /// Police lamps: red and blue alternate four times a second, each with a double flash. Off leaves both
    /// lenses dark. No-op on bikes without a light bar.
    /// </summary>
    public void SetPoliceLights(bool on, float time)
    {
        if (PoliceRedMaterial is null || PoliceBlueMaterial is null)
        {
            return;
        }
        float phase = time * 4f - MathF.Floor(time * 4f);
        bool red = on && (phase < 0.15f || (phase > 0.25f && phase < 0.4f));
        bool blue = on && ((phase > 0.5f && phase < 0.65f) || (phase > 0.75f && phase < 0.9f));
        PoliceRedMaterial.emissionColor = red ? PoliceRedMaterial.color * 1.8f : Color.black;
        PoliceBlueMaterial.emissionColor = blue ? PoliceBlueMaterial.color * 1.8f : Color.black;
    }
}
