using System.Numerics;
using System.Runtime.CompilerServices;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Engine.Dynamics;

public enum QueryTriggerInteraction
{
    /// <summary>Follow Physics.queriesHitTriggers.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>The first thing a ray met.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    public readonly Transform? transform => collider?.transform;
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
}

/// <summary>One ray of a batch (see <see cref="Physics.RaycastBatch"/>).</summary>
public struct RayQuery
{
    public Vector3 origin;
    public Vector3 direction;
    public float maxDistance;
    public int layerMask;

    public RayQuery(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = Physics.DefaultRaycastLayers)
    {
        this.origin = origin;
        this.direction = direction;
        this.maxDistance = maxDistance;
        this.layerMask = layerMask;
    }
}

/// <summary>Per-runtime physics settings that outlive a scene's world: gravity, the layer matrix, query defaults.</summary>
internal sealed class PhysicsSettings
{
    private static readonly ConditionalWeakTable<GameRuntime, PhysicsSettings> Table = new();

    /// <summary>Bit j of IgnoreMask[i] set: layers i and j do not collide.</summary>
    public readonly uint[] IgnoreMask = new uint[32];
    public Vector3 Gravity = new(0f, -9.81f, 0f);
    public bool QueriesHitTriggers = true;

    public static PhysicsSettings For(GameRuntime rt) => Table.GetValue(rt, static _ => new PhysicsSettings());

    public bool LayersCollide(int a, int b) => (IgnoreMask[a & 31] & (1u << (b & 31))) == 0;
}

/// <summary>Scene-wide physics queries and settings.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private static PhysicsSettings Settings => PhysicsSettings.For(GameRuntime.Current);

    private static PhysicsWorld? World => GameRuntime.Current.Simulation as PhysicsWorld;

    public static Vector3 gravity
    {
        get => Settings.Gravity;
        set
        {
            if (!value.IsFinite())
            {
                Debug.LogWarning("Physics.gravity ignored a non-finite value " + value);
                return;
            }
            Settings.Gravity = value;
            World?.ApplyGravity();
        }
    }

    /// <summary>Whether queries report triggers when they pass UseGlobal (default true).</summary>
    public static bool queriesHitTriggers
    {
        get => Settings.QueriesHitTriggers;
        set => Settings.QueriesHitTriggers = value;
    }

    /// <summary>Makes the two layers pass through each other (or collide again with ignore false).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31)
        {
            Debug.LogError("IgnoreLayerCollision: layers must be 0..31, got " + layer1 + " and " + layer2);
            return;
        }
        PhysicsSettings s = Settings;
        if (ignore)
        {
            s.IgnoreMask[layer1] |= 1u << layer2;
            s.IgnoreMask[layer2] |= 1u << layer1;
        }
        else
        {
            s.IgnoreMask[layer1] &= ~(1u << layer2);
            s.IgnoreMask[layer2] &= ~(1u << layer1);
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && !Settings.LayersCollide(layer1, layer2);

    /// <summary>Makes two particular colliders pass through each other (or collide again).</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World?.IgnoreCollision(a, b, ignore);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>First hit along the ray within maxDistance on the layers in layerMask. Back faces of meshes are not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        PhysicsWorld? w = World;
        return w is not null && w.Raycast(origin, direction, maxDistance, layerMask, HitTriggers(w, queryTriggerInteraction), null, out hitInfo);
    }

    /// <summary>
    /// Casts the first <paramref name="count"/> rays at once and writes each one's first hit into
    /// <paramref name="hits"/> (a hit without a collider where the ray met nothing). The world does not move
    /// during the batch, so the hits are those of as many single casts; a long batch runs side by side.
    /// </summary>
    public static void RaycastBatch(RayQuery[] rays, RaycastHit[] hits, int count,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        PhysicsWorld? w = World;
        if (w is null)
        {
            Array.Clear(hits, 0, Math.Min(hits.Length, Math.Max(count, 0)));
            return;
        }
        w.RaycastBatch(rays, hits, count, HitTriggers(w, queryTriggerInteraction));
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>First hit on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Vector3 d = end - start;
        float len = d.Length();
        if (!(len > 0f))
        {
            hitInfo = default;
            return false;
        }
        return Raycast(start, d / len, out hitInfo, len, layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>Colliders whose shapes overlap the sphere (allocates the result array).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        World?.OverlapSphere(position, radius, layerMask, HitTriggers(queryTriggerInteraction), list);
        return [.. list];
    }

    /// <summary>Writes overlapping colliders into 'results' and returns how many; no allocation.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World?.OverlapSphere(position, radius, layerMask, HitTriggers(queryTriggerInteraction), results) ?? 0;

    private static bool HitTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => Settings.QueriesHitTriggers,
    };

    // The world holds its runtime's settings: a ray cast every few microseconds need not look them up again.
    private static bool HitTriggers(PhysicsWorld w, QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => w.QueriesHitTriggers,
    };
}
