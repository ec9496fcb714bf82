using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Art;

/// <summary>How a rider looks: suit, trim, helmet and visor colours.</summary>
public sealed record RiderLook
{
    public Color Suit { get; init; } = Palette.Ink;
    public Color SuitAccent { get; init; } = Palette.Orange;
    public Color Helmet { get; init; } = Palette.Pearl;
    public Color HelmetStripe { get; init; } = Palette.Orange;
    public Color Visor { get; init; } = Palette.Visor;
    public Color Gloves { get; init; } = Palette.Glove;
    public Color Boots { get; init; } = Palette.Boot;
}

/// <summary>One posable segment of the rider: its joint transform, length (joint to next joint) and thickness.</summary>
public sealed record RiderBone(string Name, Transform Transform, float Length, float Radius);

/// <summary>
/// The rider's joints as separate transforms. Limb bones hang along their local -y from the joint (so the
/// next joint sits at (0, -length, 0)); the torso, neck and head rise along +y. Posing is rotating joints;
/// <see cref="ReachFor"/> puts hands and feet on targets with two-bone IK.
/// </summary>
public sealed class RiderModel
{
    internal RiderModel(GameObject root, Dictionary<string, RiderBone> bones)
    {
        Root = root;
        Bones = bones;
        // Looked up once: posing runs every frame for every rider.
        Hips = bones["Hips"].Transform;
        Torso = bones["Torso"].Transform;
        Head = bones["Head"].Transform;
        UpperArmLeft = bones["UpperArmL"].Transform;
        ForearmLeft = bones["ForearmL"].Transform;
        HandLeft = bones["HandL"].Transform;
        UpperArmRight = bones["UpperArmR"].Transform;
        ForearmRight = bones["ForearmR"].Transform;
        HandRight = bones["HandR"].Transform;
        ThighLeft = bones["ThighL"].Transform;
        ShinLeft = bones["ShinL"].Transform;
        FootLeft = bones["FootL"].Transform;
        ThighRight = bones["ThighR"].Transform;
        ShinRight = bones["ShinR"].Transform;
        FootRight = bones["FootR"].Transform;
    }

    public GameObject Root { get; }

    /// <summary>Every bone by name (Hips, Torso, Head, UpperArmL/R, ForearmL/R, HandL/R, ThighL/R, ShinL/R, FootL/R), with sizes for ragdoll colliders.</summary>
    public IReadOnlyDictionary<string, RiderBone> Bones { get; }

    public Transform Hips { get; }
    public Transform Torso { get; }
    public Transform Head { get; }
    public Transform UpperArmLeft { get; }
    public Transform ForearmLeft { get; }
    public Transform HandLeft { get; }
    public Transform UpperArmRight { get; }
    public Transform ForearmRight { get; }
    public Transform HandRight { get; }
    public Transform ThighLeft { get; }
    public Transform ShinLeft { get; }
    public Transform FootLeft { get; }
    public Transform ThighRight { get; }
    public Transform ShinRight { get; }
    public Transform FootRight { get; }

    /// <summary>
    /// Bends arms and legs so hands and feet land on the targets (any may be null to leave that limb as it is).
    /// Elbows bend out and back, knees out and forward, relative to the rider's hips.
    /// </summary>
    public void ReachFor(Transform? leftHand, Transform? rightHand, Transform? leftFoot, Transform? rightFoot)
    {
        Transform hips = Hips;
        Vector3 fwd = hips.forward;
        Vector3 right = hips.right;
        Vector3 up = hips.up;
        if (leftHand is not null)
        {
            TwoBoneIK.Solve(UpperArmLeft, ForearmLeft, HandLeft, leftHand.position, -right * 0.9f - fwd * 0.3f - up * 0.5f, leftHand.rotation);
        }
        if (rightHand is not null)
        {
            TwoBoneIK.Solve(UpperArmRight, ForearmRight, HandRight, rightHand.position, right * 0.9f - fwd * 0.3f - up * 0.5f, rightHand.rotation);
        }
        if (leftFoot is not null)
        {
            TwoBoneIK.Solve(ThighLeft, ShinLeft, FootLeft, leftFoot.position, fwd + up * 0.3f - right * 0.35f, leftFoot.rotation);
        }
        if (rightFoot is not null)
        {
            TwoBoneIK.Solve(ThighRight, ShinRight, FootRight, rightFoot.position, fwd + up * 0.3f + right * 0.35f, rightFoot.rotation);
        }
    }
}

/// <summary>Analytic two-bone inverse kinematics on transforms whose bones hang along local -y.</summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Rotates <paramref name="upper"/> and <paramref name="lower"/> so the end joint reaches the target (or
    /// points at it when out of reach), bending toward <paramref name="bendHint"/> (world direction).
    /// The end joint takes <paramref name="endRotation"/> when given.
    /// </summary>
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 target, Vector3 bendHint, Quaternion? endRotation = null)
    {
        ArgumentNullException.ThrowIfNull(upper);
        ArgumentNullException.ThrowIfNull(lower);
        ArgumentNullException.ThrowIfNull(end);
        Vector3 s = upper.position;
        float a = Vector3.Distance(s, lower.position);
        float b = Vector3.Distance(lower.position, end.position);
        Vector3 toTarget = target - s;
        float d = toTarget.Length();
        if (a < 1e-5f || b < 1e-5f || d < 1e-5f || !float.IsFinite(d))
        {
            return;
        }
        Vector3 u = toTarget / d;
        d = Math.Clamp(d, MathF.Abs(a - b) + 1e-4f, a + b - 1e-4f);
        (float cosA, float sinA) = UpperAngle(a, b, d);
        Vector3 v = bendHint - u * Vector3.Dot(bendHint, u);
        if (v.LengthSquared() < 1e-8f)
        {
            (v, _) = MeshBuilder.Perpendiculars(u);
        }
        v = Vector3.Normalize(v);
        Vector3 elbow = s + u * (a * cosA) + v * (a * sinA);
        Vector3 wrist = s + u * d;
        upper.rotation = BoneRotation(elbow - s, v);
        lower.rotation = BoneRotation(wrist - elbow, v);
        if (endRotation is { } r)
        {
            end.rotation = r;
        }
    }

    /// <summary>
    /// Cosine and sine of the angle between the upper bone (length a) and the line to the end joint (d away), the
    /// lower bone being b long: the law of cosines, clamped so a target just out of reach gives a straight limb.
    /// </summary>
    public static (float Cos, float Sin) UpperAngle(float a, float b, float d)
    {
        float cos = Math.Clamp((a * a + d * d - b * b) / (2f * a * d), -1f, 1f);
        return (cos, MathF.Sqrt(1f - cos * cos));
    }

    /// <summary>A rotation whose -y points along the bone and whose z leans toward the bend side.</summary>
    private static Quaternion BoneRotation(Vector3 bone, Vector3 bendSide)
    {
        Vector3 down = Vector3.Normalize(bone);
        Vector3 f = bendSide - down * Vector3.Dot(bendSide, down);
        if (f.LengthSquared() < 1e-8f)
        {
            (f, _) = MeshBuilder.Perpendiculars(down);
        }
        return Quat.LookRotation(Vector3.Normalize(f), -down);
    }
}

/// <summary>Builds a low-poly rider: helmet with visor, suit with trim, gloves and boots, each bone its own object.</summary>
public static class RiderBuilder
{
    // Proportions of a 1.75 m rider, in metres.
    public const float ThighLength = 0.44f;
    public const float ShinLength = 0.45f;
    public const float TorsoLength = 0.50f;
    public const float UpperArmLength = 0.29f;
    public const float ForearmLength = 0.27f;
    public const float HipWidth = 0.30f;
    public const float ShoulderWidth = 0.40f;

    // Riders in the same look share meshes, like bikes do.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(RiderLook, float, string), Mesh> MeshCache = new();

    /// <summary>
    /// Builds the rider with its root at the hip joint, standing pose (limbs straight down), in stages: hips,
    /// torso, head, then each side's arm and leg (the object tree comes out in that order).
    /// </summary>
    public static RiderModel Build(RiderLook style, Material material, string name = "Rider", float segmentScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (MeshCache.Count > 2000)
        {
            MeshCache.Clear();
        }
        var r = new Assembly(style, material, segmentScale);
        var root = new GameObject(name);
        Transform hips = Hips(r, root.transform);
        Transform torso = Torso(r, hips);
        Head(r, torso);
        foreach (int side in new[] { -1, 1 })
        {
            Arm(r, torso, side);
            Leg(r, hips, side);
        }
        return new RiderModel(root, r.Bones);
    }

    /// <summary>One rider in the making: its look, material and detail, the bones made so far, the one part maker.</summary>
    private sealed class Assembly(RiderLook style, Material material, float segmentScale)
    {
        public RiderLook Style { get; } = style;
        public Material Material { get; } = material;
        public Dictionary<string, RiderBone> Bones { get; } = [];

        public GameObject Part(string partName, Transform parent, Vector3 localPosition, Material m, Action<MeshBuilder> build)
        {
            var go = new GameObject(partName);
            go.transform.SetParent(parent, false);
            go.transform.localPosition = localPosition;
            Mesh mesh = MeshCache.GetOrAdd((Style, segmentScale, partName), _ =>
            {
                var mb = new MeshBuilder { SegmentScale = segmentScale };
                build(mb);
                return mb.ToMesh(partName);
            });
            AttachMesh(go, mesh, m);
            return go;
        }
    }

    /// <summary>The hips, the root bone the torso and legs hang from.</summary>
    private static Transform Hips(Assembly r, Transform root)
    {
        GameObject hips = r.Part("Hips", root, Vector3.Zero, r.Material, mb =>
        {
            mb.Box(new Vector3(0, 0.02f, -0.02f), new Vector3(HipWidth + 0.04f, 0.16f, 0.22f), Quaternion.Identity, r.Style.Suit, r.Style.Suit, Palette.Shade(r.Style.Suit, 0.8f));
        });
        r.Bones["Hips"] = new RiderBone("Hips", hips.transform, 0.12f, 0.15f);
        return hips.transform;
    }

    /// <summary>The torso: a tapered suit with a chest stripe, the aero hump on the back and the shoulder yoke.</summary>
    private static Transform Torso(Assembly r, Transform hips)
    {
        GameObject torso = r.Part("Torso", hips, new Vector3(0, 0.08f, 0), r.Material, mb =>
        {
            mb.TaperedBox(new Vector3(0, 0, -0.02f), new Vector2(HipWidth, 0.2f), new Vector3(0, TorsoLength - 0.05f, 0), new Vector2(ShoulderWidth, 0.24f), r.Style.Suit);
            // Chest stripe and back hump (the aero pad on a racing suit).
            mb.TaperedBox(new Vector3(0, 0.18f, 0.1f), new Vector2(0.09f, 0.02f), new Vector3(0, 0.4f, 0.12f), new Vector2(0.1f, 0.02f), r.Style.SuitAccent);
            mb.Box(new Vector3(0, 0.38f, -0.13f), new Vector3(0.18f, 0.14f, 0.06f), Quaternion.Identity, Palette.Shade(r.Style.Suit, 0.85f), Palette.Shade(r.Style.Suit, 0.85f), r.Style.Suit);
            mb.Box(new Vector3(0, TorsoLength - 0.03f, 0), new Vector3(ShoulderWidth + 0.05f, 0.08f, 0.22f), Quaternion.Identity, r.Style.SuitAccent, r.Style.Suit, r.Style.Suit);
        });
        r.Bones["Torso"] = new RiderBone("Torso", torso.transform, TorsoLength, 0.16f);
        return torso.transform;
    }

    /// <summary>Neck and helmet: visor faces dark, a stripe over the crown.</summary>
    private static void Head(Assembly r, Transform torso)
    {
        GameObject head = r.Part("Head", torso, new Vector3(0, TorsoLength + 0.02f, 0.02f), r.Material, mb =>
        {
            mb.Cylinder(new Vector3(0, -0.04f, 0), new Vector3(0, 0.06f, 0), 0.055f, 6, r.Style.Suit);
            // Helmet: an icosphere stretched front to back, visor faces dark, a stripe over the crown.
            mb.Icosphere(new Vector3(0, 0.17f, 0.01f), new Vector3(0.145f, 0.15f, 0.165f), 1, dir =>
            {
                if (dir.Z > 0.45f && dir.Y > -0.35f && dir.Y < 0.45f)
                {
                    return r.Style.Visor;
                }
                if (MathF.Abs(dir.X) < 0.28f && dir.Y > 0.1f)
                {
                    return r.Style.HelmetStripe;
                }
                return dir.Y < -0.55f ? Palette.Shade(r.Style.Helmet, 0.75f) : r.Style.Helmet;
            });
        });
        r.Bones["Head"] = new RiderBone("Head", head.transform, 0.3f, 0.15f);
    }

    /// <summary>One arm: upper arm with its accent, forearm with the glove cuff, hand.</summary>
    private static void Arm(Assembly r, Transform torso, int side)
    {
        string s = side < 0 ? "L" : "R";
        float sx = side;
        GameObject upperArm = r.Part("UpperArm" + s, torso, new Vector3(sx * (ShoulderWidth * 0.5f + 0.02f), TorsoLength - 0.06f, 0), r.Material, mb =>
        {
            mb.Capsule(Vector3.Zero, new Vector3(0, -UpperArmLength, 0), 0.055f, 6, r.Style.Suit, 1);
            mb.Box(new Vector3(sx * 0.035f, -0.06f, 0), new Vector3(0.03f, 0.1f, 0.08f), Quaternion.Identity, r.Style.SuitAccent);
        });
        GameObject forearm = r.Part("Forearm" + s, upperArm.transform, new Vector3(0, -UpperArmLength, 0), r.Material, mb =>
        {
            mb.Capsule(Vector3.Zero, new Vector3(0, -ForearmLength, 0), 0.045f, 6, r.Style.Suit, 1);
            mb.Frustum(new Vector3(0, -ForearmLength + 0.07f, 0), new Vector3(0, -ForearmLength + 0.01f, 0), 0.05f, 0.058f, 6, r.Style.Gloves);
        });
        GameObject hand = r.Part("Hand" + s, forearm.transform, new Vector3(0, -ForearmLength, 0), r.Material, mb =>
        {
            mb.Box(new Vector3(0, -0.02f, 0.02f), new Vector3(0.08f, 0.09f, 0.1f), Quaternion.Identity, r.Style.Gloves);
        });
        r.Bones["UpperArm" + s] = new RiderBone("UpperArm" + s, upperArm.transform, UpperArmLength, 0.055f);
        r.Bones["Forearm" + s] = new RiderBone("Forearm" + s, forearm.transform, ForearmLength, 0.05f);
        r.Bones["Hand" + s] = new RiderBone("Hand" + s, hand.transform, 0.09f, 0.05f);
    }

    /// <summary>One leg: thigh with its accent, shin with knee slider and boot cuff, foot.</summary>
    private static void Leg(Assembly r, Transform hips, int side)
    {
        string s = side < 0 ? "L" : "R";
        float sx = side;
        GameObject thigh = r.Part("Thigh" + s, hips, new Vector3(sx * HipWidth * 0.32f, 0, 0), r.Material, mb =>
        {
            mb.Capsule(Vector3.Zero, new Vector3(0, -ThighLength, 0), 0.075f, 6, r.Style.Suit, 1);
            mb.Box(new Vector3(sx * 0.06f, -ThighLength * 0.55f, 0), new Vector3(0.03f, 0.2f, 0.1f), Quaternion.Identity, r.Style.SuitAccent);
        });
        GameObject shin = r.Part("Shin" + s, thigh.transform, new Vector3(0, -ThighLength, 0), r.Material, mb =>
        {
            // Knee slider, shin, then the boot cuff.
            mb.Box(new Vector3(0, 0, 0.06f), new Vector3(0.1f, 0.1f, 0.04f), Quaternion.Identity, r.Style.SuitAccent);
            mb.Capsule(Vector3.Zero, new Vector3(0, -ShinLength, 0), 0.06f, 6, r.Style.Suit, 1);
            mb.Frustum(new Vector3(0, -ShinLength * 0.55f, 0), new Vector3(0, -ShinLength, 0), 0.066f, 0.07f, 6, r.Style.Boots);
        });
        GameObject foot = r.Part("Foot" + s, shin.transform, new Vector3(0, -ShinLength, 0), r.Material, mb =>
        {
            mb.TaperedBox(new Vector3(0, -0.07f, 0.04f), new Vector2(0.1f, 0.26f), new Vector3(0, 0.01f, 0.0f), new Vector2(0.1f, 0.14f), r.Style.Boots);
        });
        r.Bones["Thigh" + s] = new RiderBone("Thigh" + s, thigh.transform, ThighLength, 0.075f);
        r.Bones["Shin" + s] = new RiderBone("Shin" + s, shin.transform, ShinLength, 0.065f);
        r.Bones["Foot" + s] = new RiderBone("Foot" + s, foot.transform, 0.1f, 0.06f);
    }

    /// <summary>A child object at a local position carrying one mesh.</summary>
    internal static void AttachMesh(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }
}
