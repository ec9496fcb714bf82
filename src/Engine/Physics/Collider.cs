namespace ThrottleCircuit.Engine;

/// <summary>Base of every collider shape. Tag and layer come from the owning object.</summary>
public abstract class Collider : Component
{
    public bool isTrigger { get; set; }
    public bool enabled { get; set; } = true;
}

/// <summary>Details of a contact delivered to OnCollisionEnter/Stay/Exit.</summary>
public sealed class Collision
{
    public Collider? collider { get; internal set; }
    public GameObject? gameObject => collider?.gameObject;
    public Transform? transform => collider?.transform;
}
