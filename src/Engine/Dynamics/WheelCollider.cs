using System.Numerics;
using Jitter2.Collision.Shapes;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;

namespace ThrottleCircuit.Engine.Dynamics;

/// <summary>A suspension spring: stiffness (N/m), damper (N·s/m) and rest point (0 = fully extended, 1 = fully compressed).</summary>
public struct JointSpring
{
    public override readonly string ToString() => FormattableString.Invariant($"(spring {spring}, damper {damper}, target {targetPosition})");

    public float spring;
    public float damper;
    public float targetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        this.spring = spring;
        this.damper = damper;
        this.targetPosition = targetPosition;
    }
}

/// <summary>
/// Tyre force against slip: rises from 0 to (extremumSlip, extremumValue), then falls to (asymptoteSlip,
/// asymptoteValue) and stays there. The force is the curve value × stiffness × the wheel's normal load.
/// </summary>
public struct WheelFrictionCurve
{
    public override readonly string ToString() =>
        FormattableString.Invariant($"(extremum {extremumSlip}/{extremumValue}, asymptote {asymptoteSlip}/{asymptoteValue}, stiffness {stiffness})");

    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    /// <summary>Curve value (before stiffness) at a slip; symmetric in the sign of the slip.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        if (s <= extremumSlip)
        {
            if (extremumSlip <= 0f)
            {
                return extremumValue;
            }
            // Hermite ease from the origin to the extremum: steep at first, flat at the peak.
            float t = s / extremumSlip;
            return extremumValue * t * (2f - t);
        }
        if (s >= asymptoteSlip || asymptoteSlip <= extremumSlip)
        {
            return asymptoteValue;
        }
        float u = (s - extremumSlip) / (asymptoteSlip - extremumSlip);
        u = u * u * (3f - 2f * u);
        return extremumValue + (asymptoteValue - extremumValue) * u;
    }

    internal readonly bool IsFinite =>
        float.IsFinite(extremumSlip) && float.IsFinite(extremumValue) && float.IsFinite(asymptoteSlip) &&
        float.IsFinite(asymptoteValue) && float.IsFinite(stiffness);

    public static WheelFrictionCurve DefaultForward => new()
    {
        extremumSlip = 0.4f,
        extremumValue = 1f,
        asymptoteSlip = 0.8f,
        asymptoteValue = 0.5f,
        stiffness = 1f,
    };

    public static WheelFrictionCurve DefaultSideways => new()
    {
        extremumSlip = 0.2f,
        extremumValue = 1f,
        asymptoteSlip = 0.5f,
        asymptoteValue = 0.75f,
        stiffness = 1f,
    };
}

/// <summary>What a grounded wheel touches.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;

    /// <summary>Rolling direction on the ground.</summary>
    public Vector3 forwardDir;

    /// <summary>Sideways direction on the ground (to the wheel's right).</summary>
    public Vector3 sidewaysDir;

    /// <summary>Suspension force pressing the wheel on the ground, N.</summary>
    public float force;

    /// <summary>Longitudinal slip: negative while the tyre spins faster than the ground (driving), positive while slower (braking).</summary>
    public float forwardSlip;

    /// <summary>Slip angle in radians: positive when the tyre points to the right of where its contact patch travels (steering right).</summary>
    public float sidewaysSlip;

    public Collider? collider;
}

/// <summary>
/// A ray-cast wheel: a spring-damper suspension along the body's down axis and a tyre with forward and sideways
/// friction curves. It adds no shape; it pushes its Rigidbody every substep. Put it on a child of the Rigidbody's
/// object; its transform position is the top of the suspension travel (the wheel centre when fully extended
/// sits suspensionDistance below it, offset by center).
/// </summary>
public sealed class WheelCollider : Collider
{
    private float _radius = 0.5f;
    private float _mass = 20f;
    private float _suspensionDistance = 0.3f;
    private float _motorTorque;
    private float _brakeTorque;
    private float _steerAngle;

    // Live state, updated each substep by the world.
    internal float AngularVelocity;
    internal float Rotation;
    internal float Compression;
    internal float LastCompression;
    internal bool Grounded;
    internal WheelHit Hit;
    internal float SprungMassValue;
    internal bool Warned;
    internal bool WasGrounded;

    // Per-substep tyre state shared between the contact pass and the solver passes.
    internal float Inertia;
    internal float Load;
    internal float LongMax;
    internal float LatMax;
    internal float LongAccum;
    internal float LatAccum;
    internal bool Held;
    internal Vector3 Contact;
    internal Vector3 Apply;
    internal Vector3 Forward;
    internal Vector3 Side;
    internal Jitter2.Dynamics.RigidBody? Ground;
    internal Jitter2.Dynamics.RigidBody? GroundMoving;
    internal Vector3 LocalTop;

    private Vector3 _center;
    private JointSpring _spring = new(35000f, 4500f, 0.5f);
    private WheelFrictionCurve _forward = WheelFrictionCurve.DefaultForward;
    private WheelFrictionCurve _sideways = WheelFrictionCurve.DefaultSideways;
    private float _forceAppPointDistance;
    private float _wheelDampingRate = 0.25f;

    /// <summary>Wheel centre offset in the collider object's local space.</summary>
    public Vector3 center
    {
        get => _center;
        set => _center = value.IsFinite() ? value : Reject(_center, "center", value);
    }

    public float radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) && value > 0f ? value : _radius;
    }

    /// <summary>Mass of the wheel, kg: sets its spin inertia (½ m r²).</summary>
    public float mass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) && value > 0f ? value : _mass;
    }

    /// <summary>Suspension travel, m.</summary>
    public float suspensionDistance
    {
        get => _suspensionDistance;
        set => _suspensionDistance = float.IsFinite(value) && value >= 0f ? value : _suspensionDistance;
    }

    public JointSpring suspensionSpring
    {
        get => _spring;
        set => _spring = float.IsFinite(value.spring) && float.IsFinite(value.damper) && float.IsFinite(value.targetPosition)
            ? new JointSpring(MathF.Max(0f, value.spring), MathF.Max(0f, value.damper), Math.Clamp(value.targetPosition, 0f, 1f))
            : Reject(_spring, "suspensionSpring", value);
    }

    /// <summary>Height above the tyre's contact point at which suspension and tyre forces act, m (0 = at the contact).</summary>
    public float forceAppPointDistance
    {
        get => _forceAppPointDistance;
        set => _forceAppPointDistance = float.IsFinite(value) ? value : Reject(_forceAppPointDistance, "forceAppPointDistance", value);
    }

    /// <summary>Spin damping torque coefficient, N·m per rad/s.</summary>
    public float wheelDampingRate
    {
        get => _wheelDampingRate;
        set => _wheelDampingRate = float.IsFinite(value) ? MathF.Max(0f, value) : Reject(_wheelDampingRate, "wheelDampingRate", value);
    }

    public WheelFrictionCurve forwardFriction
    {
        get => _forward;
        set => _forward = value.IsFinite ? value : Reject(_forward, "forwardFriction", value);
    }

    public WheelFrictionCurve sidewaysFriction
    {
        get => _sideways;
        set => _sideways = value.IsFinite ? value : Reject(_sideways, "sidewaysFriction", value);
    }

    /// <summary>Drive torque on the axle, N·m (positive drives forward).</summary>
    public float motorTorque
    {
        get => _motorTorque;
        set => _motorTorque = float.IsFinite(value) ? value : Reject(_motorTorque, "motorTorque", value);
    }

    /// <summary>Brake torque, N·m (magnitude). It slows the wheel toward rest and never spins it the other way.</summary>
    public float brakeTorque
    {
        get => _brakeTorque;
        set => _brakeTorque = float.IsFinite(value) ? MathF.Abs(value) : Reject(_brakeTorque, "brakeTorque", value);
    }

    /// <summary>Steering angle in degrees about the body's up axis, positive turning right.</summary>
    public float steerAngle
    {
        get => _steerAngle;
        set => _steerAngle = float.IsFinite(value) ? value : Reject(_steerAngle, "steerAngle", value);
    }

    /// <summary>Wheel spin in revolutions per minute (positive rolling forward).</summary>
    public float rpm => AngularVelocity * 60f / (2f * MathF.PI);

    public bool isGrounded => Grounded;

    /// <summary>Mass this wheel carries, from where the wheels sit about the centre of mass.</summary>
    public float sprungMass => SprungMassValue;

    /// <summary>Current spin angle in degrees, for drawing the wheel.</summary>
    public float rotationAngle => Rotation;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Hit;
        return Grounded;
    }

    /// <summary>World pose of the wheel centre and its spin and steer, for placing the wheel's visual.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        Transform t = transform;
        Quaternion bodyRot = attachedRigidbody?.rotation ?? t.rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, bodyRot);
        Vector3 top = t.TransformPoint(center);
        pos = top - up * (_suspensionDistance * (1f - Compression));
        Quaternion steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * MathF.PI / 180f);
        Quaternion spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Rotation * MathF.PI / 180f);
        quat = bodyRot * steer * spin;
    }

    internal override bool HasShapes => false;

    internal override void BuildShapes(in Matrix4x4 toBody, Vector3 scale, List<RigidBodyShape> into)
    {
    }

    private T Reject<T>(T keep, string what, T value)
    {
        if (!Warned)
        {
            Warned = true;
            Debug.LogWarning("WheelCollider '" + name + "' ignored non-finite " + what + " " + value + "; keeping " + keep);
        }
        return keep;
    }
}
