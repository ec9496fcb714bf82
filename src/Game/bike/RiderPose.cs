using System.Numerics;
using ThrottleCircuit.Art;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Bike;

/// <summary>
/// Poses the low-poly rider from the animator's parameters: "speed" tucks the torso, "right" leans the rider
/// into the turn, "grounded" false stands the rider up on the pegs. Hands and feet then reach for their IK
/// goals with two-segment limbs (elbows out, knees forward). Every part's pose is rewritten each frame, so a
/// rider put back after lying as a ragdoll is whole again at once.
/// </summary>
public sealed class RiderPose : IAnimatorController
{
    public Transform? root;
    public Transform? torso;
    public Transform? head;
    public Transform? upperArmL, lowerArmL, upperArmR, lowerArmR;
    public Transform? thighL, shinL, thighR, shinR;

    public float torsoLength = 0.55f;
    public float upperArm = 0.3f, lowerArm = 0.3f;
    public float thigh = 0.42f, shin = 0.42f;
    public float hipWidth = 0.13f, shoulderWidth = 0.2f;

    /// <summary>Torso pitch forward at rest and fully tucked, degrees from upright.</summary>
    public float restPitch = 25f, tuckPitch = 50f;

    // Where hands and feet go when no goal is set, in the rider's frame.
    public Vector3 defaultHand = new(0.28f, 0.3f, 0.55f);
    public Vector3 defaultFoot = new(0.2f, -0.35f, 0.05f);

    /// <summary>Below this speed the left foot leaves its peg and goes down beside the bike, rider's frame.</summary>
    public float footDownSpeed = 10f;
    public Vector3 footDown = new(-0.42f, -0.78f, 0.1f);

    private static readonly int SpeedId = Animator.StringToHash("speed");
    private static readonly int RightId = Animator.StringToHash("right");
    private static readonly int GroundedId = Animator.StringToHash("grounded");
    private float _stand;

    public void Evaluate(Animator animator, float deltaTime)
    {
        if (root is null || torso is null)
        {
            return;
        }
        float speed = animator.GetFloat(SpeedId);
        float right = Mathf.Clamp(animator.GetFloat(RightId), -1f, 1f);
        _stand = Mathf.MoveTowards(_stand, animator.GetBool(GroundedId) ? 0f : 1f, deltaTime * 4f);
        float pitch = Mathf.Lerp(restPitch, tuckPitch, Mathf.Clamp01(MathF.Abs(speed) / 150f));
        pitch = Mathf.Lerp(pitch, 15f, _stand);
        Vector3 hips = new(0f, 0.05f + 0.12f * _stand, -0.05f);
        torso.localPosition = hips;
        // Segments run along their local +z: pitch from straight up toward forward, then roll into the turn.
        torso.localRotation = Quat.Euler(0f, 0f, -right * 12f) * Quat.Euler(-90f + pitch, 0f, 0f);
        if (head is not null)
        {
            head.localPosition = hips + torso.localRotation.Rotate(new Vector3(0f, 0f, torsoLength + 0.14f));
            head.localRotation = Quat.Euler(pitch * 0.3f, 0f, -right * 12f);
        }
    }

    public void ApplyIK(Animator animator)
    {
        if (root is null || torso is null)
        {
            return;
        }
        Vector3 top = torso.TransformPoint(new Vector3(0f, 0f, torsoLength - 0.05f));
        Vector3 side = torso.TransformDirection(Vector3.UnitX);
        Vector3 down = -root.up;
        Vector3 fwd = root.forward;
        Limb(animator, AvatarIKGoal.LeftHand, upperArmL, lowerArmL, upperArm, lowerArm, top - side * shoulderWidth,
            new Vector3(-defaultHand.X, defaultHand.Y, defaultHand.Z), -side + down * 0.5f);
        Limb(animator, AvatarIKGoal.RightHand, upperArmR, lowerArmR, upperArm, lowerArm, top + side * shoulderWidth,
            defaultHand, side + down * 0.5f);
        Vector3 hips = torso.position;
        Vector3 hipSide = root.right;
        Vector3 stand = root.up * (0.12f * _stand);
        bool footDownNow = MathF.Abs(animator.GetFloat(SpeedId)) <= footDownSpeed;
        Limb(animator, AvatarIKGoal.LeftFoot, thighL, shinL, thigh, shin, hips - hipSide * hipWidth,
            footDownNow ? footDown : new Vector3(-defaultFoot.X, defaultFoot.Y, defaultFoot.Z), fwd + root.up * 0.2f - hipSide * 0.2f, stand,
            ignoreGoal: footDownNow);
        Limb(animator, AvatarIKGoal.RightFoot, thighR, shinR, thigh, shin, hips + hipSide * hipWidth,
            defaultFoot, fwd + root.up * 0.2f + hipSide * 0.2f, stand);
    }

    private void Limb(Animator animator, AvatarIKGoal goal, Transform? upper, Transform? lower, float a, float b,
        Vector3 joint, Vector3 defaultLocal, Vector3 pole, Vector3 standOffset = default, bool ignoreGoal = false)
    {
        if (upper is null || lower is null || root is null)
        {
            return;
        }
        Vector3 fallback = root.TransformPoint(defaultLocal);
        float w = ignoreGoal ? 0f : animator.GetIKPositionWeight(goal);
        Vector3 target = Vector3.Lerp(fallback, animator.GetIKPosition(goal), w);
        if (!target.IsFinite())
        {
            target = fallback;
        }
        // The joint's own parent (torso for arms, rider root for legs) positions the upper segment.
        if (upper.parent == root)
        {
            upper.position = joint + standOffset;
        }
        else
        {
            upper.position = joint;
        }
        SolveTwoBone(upper, lower, a, b, target, pole);
    }

    /// <summary>Aims a two-segment limb (segments along local +z) at a target, bending toward the pole.</summary>
    internal static void SolveTwoBone(Transform upper, Transform lower, float a, float b, Vector3 target, Vector3 pole)
    {
        Vector3 s = upper.position;
        Vector3 d = target - s;
        float len = d.Length();
        if (len < 1e-4f)
        {
            return;
        }
        Vector3 u = d / len;
        len = Mathf.Clamp(len, MathF.Abs(a - b) + 1e-3f, a + b - 1e-3f);
        (float cosA, float sinA) = TwoBoneIK.UpperAngle(a, b, len);
        Vector3 v = pole - u * Vector3.Dot(pole, u);
        if (v.LengthSquared() < 1e-8f)
        {
            v = MathF.Abs(u.Y) < 0.9f ? Vector3.Cross(u, Vector3.UnitY) : Vector3.Cross(u, Vector3.UnitX);
        }
        v = Vector3.Normalize(v);
        Vector3 elbow = s + a * (u * cosA + v * sinA);
        Vector3 end = s + u * len;
        upper.rotation = Quat.LookRotation(elbow - s, v);
        lower.localPosition = new Vector3(0f, 0f, a);
        lower.rotation = Quat.LookRotation(end - elbow, v);
    }
}

/// <summary>
/// Holds one ragdoll body to another at an anchor with a soft, impulse-based pin (the physics layer has no
/// joints): each step the relative motion of the two anchor points is removed and a fraction of their
/// separation corrected. Only acts while both bodies simulate.
/// </summary>
public sealed class RagdollLink : MonoBehaviour
{
    public Rigidbody? body;
    public Rigidbody? connectedBody;

    /// <summary>Pin point in this body's frame and in the connected body's frame.</summary>
    public Vector3 anchor;
    public Vector3 connectedAnchor;

    /// <summary>Share of the separation corrected per step (0..1).</summary>
    public float stiffness = 0.25f;

    /// <summary>Anchor drift speed (m/s) below which the pin is left alone.</summary>
    public const float RestSpeed = 0.02f;

    protected override void FixedUpdate()
    {
        Rigidbody? a = body, b = connectedBody;
        if (a is null || b is null || a.isKinematic || b.isKinematic)
        {
            return;
        }
        if (a.IsSleeping() && b.IsSleeping())
        {
            return;
        }
        float dt = Time.fixedDeltaTime;
        Vector3 pa = a.transform.TransformPoint(anchor);
        Vector3 pb = b.transform.TransformPoint(connectedAnchor);
        Vector3 rel = a.GetPointVelocity(pa) - b.GetPointVelocity(pb);
        Vector3 wantedChange = (pb - pa) * (stiffness / dt) - rel;
        // A pin already held adds nothing; pushing it anyway would keep a rider at rest from ever falling asleep.
        if (wantedChange.LengthSquared() < RestSpeed * RestSpeed)
        {
            return;
        }
        float reduced = a.mass * b.mass / (a.mass + b.mass);
        Vector3 impulse = wantedChange * reduced * 0.5f;
        if (!impulse.IsFinite())
        {
            return;
        }
        a.AddForceAtPosition(impulse, pa, ForceMode.Impulse);
        b.AddForceAtPosition(-impulse, pb, ForceMode.Impulse);
    }
}

/// <summary>Makes a lamp mesh glow with its light: emission follows the light's intensity (brake and police lamps).</summary>
public sealed class LampGlow : MonoBehaviour
{
    public Light? source;
    public MeshRenderer? lamp;
    public Color glowColor = Color.red;

    /// <summary>Light intensity that means a fully lit lamp.</summary>
    public float fullIntensity = 6f;

    private Material? _material;

    protected override void Start() => _material = lamp?.material;

    protected override void LateUpdate()
    {
        if (source is null || _material is null)
        {
            return;
        }
        float k = Mathf.Clamp01(source.intensity / fullIntensity);
        _material.emissionColor = glowColor * (0.15f + 0.85f * k);
    }
}
