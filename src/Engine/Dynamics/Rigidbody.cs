using Jitter2.Collision.Shapes;
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Engine.Dynamics;

/// <summary>How hard a body tries not to tunnel through thin geometry at speed.</summary>
public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
    ContinuousDynamic = 2,
    ContinuousSpeculative = 3,
}

public enum ForceMode
{
    /// <summary>Continuous force in newtons, spread over the fixed step (uses mass).</summary>
    Force = 0,

    /// <summary>Continuous acceleration in m/s² (ignores mass).</summary>
    Acceleration = 5,

    /// <summary>Instant impulse in N·s (uses mass).</summary>
    Impulse = 1,

    /// <summary>Instant velocity change in m/s (ignores mass).</summary>
    VelocityChange = 2,
}

/// <summary>
/// Motion a body is not allowed. Position freezes are about world axes. Rotation freezes are about the body's
/// own axes and follow it as it turns: FreezeRotationZ keeps a bike from rolling while it still yaws and pitches.
/// </summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body. Its position is the object's pivot (the transform position); the centre of mass sits at
/// centerOfMass in the body's local frame and can be moved at run time without moving the colliders.
/// The physics step writes the pose back to the transform; moving the transform by hand teleports the body.
/// </summary>
public sealed class Rigidbody : Component, IDisposable
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _detectCollisions = true;
    private RigidbodyConstraints _constraints;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private float _maxAngularVelocity = 7f;
    private CollisionDetectionMode _collisionMode;

    internal PhysicsWorld? World;
    internal RigidBody? Body;
    internal readonly List<Collider> Colliders = new(2);
    internal readonly List<WheelCollider> Wheels = new(2);
    internal bool Resolved;
    internal bool Live;

    // A kinematic body that touches nothing (every collider off, no wheels, no move queued) is parked as a
    // static Jitter body and left where it is: a rider's idle ragdoll would otherwise cost a broadphase update
    // per bone per tick. Its transform is the truth meanwhile; it is placed again when it wakes.
    internal bool Dormant;
    internal int ParkSlot = -1;

    // Bounding radius about the centre of mass for ray casts, measured once a tick.
    internal float RayRadius;

    /// <summary>Shapes of colliders on a layer that meets nothing: off the Jitter body, seen by rays only.</summary>
    internal readonly List<RigidBodyShape> RayOnlyShapes = [];

    // Pose last written to the transform; a different transform pose means somebody moved the object.
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation = Quaternion.Identity;

    // Queued for the next fixed step: continuous (per second) and instant parts, world axes.
    internal Vector3 QueuedForce;
    internal Vector3 QueuedTorque;
    internal Vector3 QueuedImpulse;
    internal Vector3 QueuedAngularImpulse;
    internal Vector3 QueuedAcceleration;
    internal Vector3 QueuedVelocityChange;
    internal Vector3 QueuedAngularAcceleration;
    internal Vector3 QueuedAngularVelocityChange;
    internal bool HasQueued;

    internal bool HasMoveTarget;
    internal Vector3 MoveTarget;
    internal bool HasRotateTarget;
    internal Quaternion RotateTarget = Quaternion.Identity;

    internal bool Warned;

    // Last state that came out of a step finite; restored if anything ever poisons the body.
    internal Vector3 GoodPosition;
    internal Quaternion GoodOrientation = Quaternion.Identity;
    internal Vector3 GoodVelocity;
    internal Vector3 GoodAngularVelocity;
    internal readonly AngularMotor?[] Locks = new AngularMotor?[3];
    internal readonly float[] LockReference = new float[3];

    /// <summary>Mass in kilograms (inertia scales with it, shaped by the colliders).</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                World?.Warn(this, "mass " + value);
                return;
            }
            if (value == _mass)
            {
                return;
            }
            _mass = value;
            World?.UpdateMass(this);
        }
    }

    /// <summary>Linear drag: velocity falls by drag × dt each step (per second of fixed time).</summary>
    public float drag
    {
        get => _drag;
        set
        {
            _drag = float.IsFinite(value) ? MathF.Max(0f, value) : _drag;
            World?.UpdateDamping(this);
        }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : _angularDrag;
            World?.UpdateDamping(this);
        }
    }

    /// <summary>Kinematic bodies are moved by MovePosition/MoveRotation or their transform, and push others without being pushed.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            _isKinematic = value;
            World?.UpdateMotionType(this);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null)
            {
                Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>When false, the body's colliders touch nothing (triggers included).</summary>
    public bool detectCollisions
    {
        get => _detectCollisions;
        set => _detectCollisions = value;
    }

    /// <summary>Any continuous mode sweeps the body between steps so it cannot pass through thin walls.</summary>
    public CollisionDetectionMode collisionDetectionMode
    {
        get => _collisionMode;
        set
        {
            _collisionMode = value;
            if (Body is not null)
            {
                Body.EnableCcd = value != CollisionDetectionMode.Discrete;
            }
        }
    }

    /// <summary>Angular speed cap in rad/s, applied after each step.</summary>
    public float maxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = float.IsFinite(value) ? MathF.Max(0f, value) : _maxAngularVelocity;
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            World?.UpdateConstraints(this);
        }
    }

    /// <summary>All rotation frozen, or none: shorthand for the rotation bits of constraints.</summary>
    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Centre of mass in the body's local frame, relative to the pivot. Moving it leaves the colliders where they are.</summary>
    public Vector3 centerOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!value.IsFinite())
            {
                World?.Warn(this, "centerOfMass " + value);
                return;
            }
            _centerOfMassSet = true;
            if (value == _centerOfMass)
            {
                // Game code sets it every step; an unchanged value must not disturb the contacts.
                return;
            }
            Vector3 old = _centerOfMass;
            _centerOfMass = value;
            World?.MoveCenterOfMass(this, old);
        }
    }

    /// <summary>Clears a set centerOfMass so it follows the colliders again.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        Vector3 old = _centerOfMass;
        _centerOfMass = World?.ComputeShapeCenter(this) ?? Vector3.Zero;
        World?.MoveCenterOfMass(this, old);
    }

    internal bool CenterOfMassSet => _centerOfMassSet;

    internal void SetComputedCenterOfMass(Vector3 c) => _centerOfMass = c;

    public Vector3 worldCenterOfMass => Body is not null ? Body.Position.ToN() : transform.TransformPoint(_centerOfMass);

    /// <summary>Pivot position in world space (the transform's position after the step).</summary>
    public Vector3 position
    {
        get
        {
            if (Body is null || !Resolved || Dormant)
            {
                return transform.position;
            }
            return Body.Position.ToN() - Vector3.Transform(_centerOfMass, Body.Orientation.ToN());
        }
        set
        {
            if (!value.IsFinite())
            {
                World?.Warn(this, "position " + value);
                return;
            }
            transform.position = value;
            World?.TeleportFromTransform(this);
        }
    }

    public Quaternion rotation
    {
        get => Body is not null && Resolved && !Dormant ? Body.Orientation.ToN() : transform.rotation;
        set
        {
            if (!value.IsFinite() || value.LengthSquared() < 1e-12f)
            {
                World?.Warn(this, "rotation " + value);
                return;
            }
            transform.rotation = Quaternion.Normalize(value);
            World?.TeleportFromTransform(this);
        }
    }

    /// <summary>Velocity of the centre of mass, m/s, world axes.</summary>
    public Vector3 velocity
    {
        get => Body is not null ? Body.Velocity.ToN() : Vector3.Zero;
        set
        {
            if (!value.IsFinite())
            {
                World?.Warn(this, "velocity " + value);
                return;
            }
            if (Body is not null && Body.MotionType != MotionType.Static)
            {
                Body.Velocity = value.ToJ();
            }
        }
    }

    /// <summary>Angular velocity, rad/s, world axes.</summary>
    public Vector3 angularVelocity
    {
        get => Body is not null ? Body.AngularVelocity.ToN() : Vector3.Zero;
        set
        {
            if (!value.IsFinite())
            {
                World?.Warn(this, "angularVelocity " + value);
                return;
            }
            if (Body is not null && Body.MotionType != MotionType.Static)
            {
                Body.AngularVelocity = value.ToJ();
            }
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Check(force, "force"))
        {
            return;
        }
        Queue(force, mode, ref QueuedForce, ref QueuedAcceleration, ref QueuedImpulse, ref QueuedVelocityChange);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>A force applied at a world point: the force plus the torque about the centre of mass it causes.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Check(force, "force") || !Check(position, "force position"))
        {
            return;
        }
        Vector3 torque = Vector3.Cross(position - worldCenterOfMass, force);
        AddForce(force, mode);
        AddTorque(torque, mode);
    }

    /// <summary>Torque in world axes (N·m for Force, N·m·s for Impulse; rad/s² or rad/s for the mass-free modes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Check(torque, "torque"))
        {
            return;
        }
        Queue(torque, mode, ref QueuedTorque, ref QueuedAngularAcceleration, ref QueuedAngularImpulse, ref QueuedAngularVelocityChange);
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 relativePoint) => GetPointVelocity(transform.TransformPoint(relativePoint));

    /// <summary>
    /// Moves the pivot to a position during the next step. Kinematic bodies sweep there (pushing what they
    /// meet); dynamic bodies are placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!Check(position, "MovePosition"))
        {
            return;
        }
        MoveTarget = position;
        HasMoveTarget = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!rotation.IsFinite() || rotation.LengthSquared() < 1e-12f)
        {
            World?.Warn(this, "MoveRotation " + rotation);
            return;
        }
        RotateTarget = Quaternion.Normalize(rotation);
        HasRotateTarget = true;
    }

    public void Sleep() => Body?.SetActivationState(false);

    public void WakeUp() => Body?.SetActivationState(true);

    public bool IsSleeping() => Body is not null && !Body.IsActive;

    private bool Check(Vector3 v, string what)
    {
        if (v.IsFinite())
        {
            return true;
        }
        World?.Warn(this, what + " " + v);
        return false;
    }

    // A force and a torque share the rule of which part of the next step a mode lands in.
    private void Queue(Vector3 amount, ForceMode mode, ref Vector3 perSecond, ref Vector3 acceleration, ref Vector3 impulse, ref Vector3 velocityChange)
    {
        switch (mode)
        {
            case ForceMode.Force:
                perSecond += amount;
                break;
            case ForceMode.Acceleration:
                acceleration += amount;
                break;
            case ForceMode.Impulse:
                impulse += amount;
                break;
            case ForceMode.VelocityChange:
                velocityChange += amount;
                break;
        }
        HasQueued = true;
    }

    internal void ClearQueued()
    {
        QueuedForce = QueuedTorque = QueuedImpulse = QueuedAngularImpulse = Vector3.Zero;
        QueuedAcceleration = QueuedVelocityChange = QueuedAngularAcceleration = QueuedAngularVelocityChange = Vector3.Zero;
        HasQueued = false;
    }

    internal override void AttachTo(GameObject owner)
    {
        base.AttachTo(owner);
        (owner.Runtime.Simulation as PhysicsWorld)?.Register(this);
    }

    public void Dispose() => World?.Unregister(this);
}
