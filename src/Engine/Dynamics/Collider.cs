using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Engine.Dynamics;

/// <summary>
/// Base of every collider. Tag and layer come from the owning object. A collider under an object with a
/// Rigidbody (itself or an ancestor) moves with that body; otherwise it is static and follows its transform.
/// </summary>
public abstract class Collider : Component, IDisposable
{
    private bool _enabled = true;
    private bool _isTrigger;
    private PhysicMaterial? _material;

    internal PhysicsWorld? World;
    internal int Id;

    /// <summary>
    /// At least the number of ignored pairs this collider is in (never fewer), so the broadphase asks the set only
    /// for the few colliders that have any: a rider's own parts ignore each other, every other pair asks nothing.
    /// </summary>
    internal int IgnoredPairs;

    /// <summary>Jitter body the shapes live on: the attached Rigidbody's, or a static body of our own.</summary>
    internal RigidBody? Host;
    internal RigidBody? OwnStatic;
    internal Rigidbody? Attached;
    internal readonly List<RigidBodyShape> Shapes = new(1);

    /// <summary>Enabled, on an active object and not destroyed; refreshed by the world before each step.</summary>
    internal bool Live;

    /// <summary>Whether a behaviour on this collider's object or its body's object takes trigger calls (this tick).</summary>
    internal bool HearsTriggers;

    /// <summary>Whether a behaviour on this collider's object or its body's object takes collision calls.</summary>
    internal bool HearsCollisions;

    // What the two were last worked out from: the runtime's component version and the body then.
    internal int HearsVersion = -1;
    internal Rigidbody? HearsBody;
    internal bool HearsAnyTrigger;
    internal bool HearsAnyCollision;

    /// <summary>Whether the shapes are off their body's Jitter body (while the collider is off, or on a layer that
    /// meets nothing: see RefreshLive).</summary>
    internal bool Detached;

    /// <summary>Live on a layer that meets nothing: off the Jitter body, but rays still see it.</summary>
    internal bool RayOnly;
    internal bool Resolved;
    internal int Layer;

    // A collider on a child object of its body remembers its pose relative to the body, so moving the child
    // (a leaning body part, a steered fork) moves the shapes with it.
    internal Vector3 RelativePosition;
    internal Quaternion RelativeRotation = Quaternion.Identity;

    // Static colliders remember the pose they were built at, so a moved transform moves the body.
    internal Vector3 BuiltPosition;
    internal Quaternion BuiltRotation = Quaternion.Identity;

    /// <summary>Triggers report overlaps (OnTriggerEnter/Stay/Exit) and never push anything.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>The Rigidbody this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => Attached is { IsDestroyed: false } ? Attached : null;

    /// <summary>Surface friction and bounce; shared between the colliders of one body (the body takes the first one set).</summary>
    public PhysicMaterial? sharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            World?.OnMaterialChanged(this);
        }
    }

    public PhysicMaterial? material
    {
        get => sharedMaterial;
        set => sharedMaterial = value;
    }

    /// <summary>World-space bounding box of the collider's shapes (empty before the first physics step).</summary>
    public Bounds bounds
    {
        get
        {
            if (Shapes.Count == 0)
            {
                return new Bounds(transform.position, Vector3.Zero);
            }
            Vector3 min = new(float.MaxValue);
            Vector3 max = new(float.MinValue);
            foreach (RigidBodyShape s in Shapes)
            {
                min = Vector3.Min(min, s.WorldBoundingBox.Min.ToN());
                max = Vector3.Max(max, s.WorldBoundingBox.Max.ToN());
            }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    /// <summary>Builds the Jitter shapes in the frame of the body they go on; 'toBody' maps collider-local to body-local.</summary>
    internal abstract void BuildShapes(in Matrix4x4 toBody, Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Wheel colliders and other query-only colliders build no shapes.</summary>
    internal virtual bool HasShapes => true;

    /// <summary>Only primitive colliders may move with a body; triangle meshes are always static.</summary>
    internal virtual bool CanMove => true;

    internal override void AttachTo(GameObject owner)
    {
        base.AttachTo(owner);
        (owner.Runtime.Simulation as PhysicsWorld)?.Register(this);
    }

    private bool _warned;

    /// <summary>Non-finite geometry never reaches the solver: one warning per collider, the old value stays.</summary>
    internal void RejectNonFinite(string what, object value)
    {
        if (_warned)
        {
            return;
        }
        _warned = true;
        string owner;
        try
        {
            owner = name;
        }
        catch (InvalidOperationException)
        {
            owner = "(unattached)";
        }
        Debug.LogWarning(GetType().Name + " '" + owner + "' ignored a non-finite " + what + " " + value + "; keeping the last valid value.");
    }

    /// <summary>Called when the collider's geometry parameters change after it was built.</summary>
    protected void Rebuild() => World?.RebuildCollider(this);

    /// <summary>Sets a geometry parameter: non-finite values are refused, a real change rebuilds the shape.</summary>
    protected void SetShapeValue(ref Vector3 field, Vector3 value, string what)
    {
        if (!value.IsFinite())
        {
            RejectNonFinite(what, value);
            return;
        }
        if (field != value)
        {
            field = value;
            Rebuild();
        }
    }

    protected void SetShapeValue(ref float field, float value, string what)
    {
        if (!float.IsFinite(value))
        {
            RejectNonFinite(what, value);
            return;
        }
        if (field != value)
        {
            field = value;
            Rebuild();
        }
    }

    public void Dispose() => World?.Unregister(this);
}

/// <summary>Friction and bounciness of a surface.</summary>
public sealed class PhysicMaterial
{
    public PhysicMaterial(string name = "Material") => this.name = name;

    public string name { get; set; }
    public float dynamicFriction { get; set; } = 0.6f;
    public float staticFriction { get; set; } = 0.6f;
    public float bounciness { get; set; }
}

/// <summary>One point of contact reported with a collision.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider, float impulse)
    {
        this.point = point;
        this.normal = normal;
        this.separation = separation;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
        this.impulse = impulse;
    }

    /// <summary>World-space contact point (midway between the two surfaces).</summary>
    public Vector3 point { get; }

    /// <summary>Unit normal pointing away from the other collider, toward this one.</summary>
    public Vector3 normal { get; }

    /// <summary>Distance between the surfaces: negative when they overlap.</summary>
    public float separation { get; }

    public Collider thisCollider { get; }
    public Collider otherCollider { get; }

    /// <summary>Normal impulse applied at this point during the last substep, in N·s.</summary>
    public float impulse { get; }
}

/// <summary>
/// Details of a contact delivered to OnCollisionEnter/Stay/Exit. The engine reuses these objects: read what
/// you need inside the callback and do not keep a reference to it.
/// </summary>
public sealed class Collision
{
    internal const int MaxContacts = 8;
    internal readonly ContactPoint[] Buffer = new ContactPoint[MaxContacts];
    internal int Count;

    /// <summary>The other collider.</summary>
    public Collider? collider { get; internal set; }

    /// <summary>The other collider's Rigidbody, or null when it is static.</summary>
    public Rigidbody? rigidbody => collider?.attachedRigidbody;

    public GameObject? gameObject => collider?.gameObject;
    public Transform? transform => collider?.transform;

    /// <summary>Velocity of the other body relative to this one at the contact (zero for exits).</summary>
    public Vector3 relativeVelocity { get; internal set; }

    /// <summary>Total impulse the contact applied to this body during the step, in N·s.</summary>
    public Vector3 impulse { get; internal set; }

    public int contactCount => Count;

    /// <summary>The contacts of this collision. Allocates a copy; prefer GetContact in hot code.</summary>
    public ContactPoint[] contacts => Buffer.AsSpan(0, Count).ToArray();

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)Count ? Buffer[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Copies the contacts into 'into' and returns how many were written.</summary>
    public int GetContacts(ContactPoint[] into)
    {
        int n = Math.Min(Count, into.Length);
        Buffer.AsSpan(0, n).CopyTo(into);
        return n;
    }

    internal void Add(in ContactPoint p)
    {
        if (Count < MaxContacts)
        {
            Buffer[Count++] = p;
        }
    }
}
