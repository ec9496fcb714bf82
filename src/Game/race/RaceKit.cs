using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Net;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Race;

/// <summary>
/// The race parts a spawned bike needs: AI driver, obstacle helper, waypoint tracker and network set-up
/// (only when the template carries no AI driver of its own, so an authored template keeps its values), a
/// sensor two levels below the bike so waypoints recognise an opponent (bike, body part, collider), a target
/// the other racers' AI rays can see, and for the player the waypoint arrow over the bike.
/// </summary>
public static class RaceKit
{
    public const string SensorName = "Race Sensor";

    /// <summary>Tag the AI helpers steer around: every racer's sensor carries it.</summary>
    public const string RacerTag = "Opponent";

    public const string RayTargetName = "Racer Ray Target";

    /// <summary>Layer of the racers' ray targets: seen by rays, touching nothing.</summary>
    public const int RayTargetLayer = 10;

    /// <summary>Sideways grip (m/s²) the AI drivers trust in a bend; the bikes hold about twice that at full lock.</summary>
    public const float CornerGrip = 12f;

    public static void Equip(GameObject bike, bool player)
    {
        if (!player && bike.GetComponent<BikeControl>() is BikeControl control)
        {
            // An opponent is driven by its AI whichever catalogue template it was built from.
            control.aiControl = true;
            control.activeControl = false;
        }
        if (bike.GetComponent<BikeAiControl>() is null)
        {
            BikeAiControl ai = bike.AddComponent<BikeAiControl>();
            ai.m_Driving = true;
            ai.m_CautiousMaxDistance = 60f;
            ai.m_CautiousMaxAngle = 70f;
            ai.m_SteerSensitivity = 0.06f;
            ai.m_AccelWanderAmount = 0.15f;
            // Slows in time for the bends ahead: without it the fast bikes arrive at hairpins at half their
            // top speed and ride into the outside barrier.
            ai.m_CornerGrip = CornerGrip;
            ai.enabled = false;
            Zel_AIHelper helper = bike.AddComponent<Zel_AIHelper>();
            helper.avoidTagName = RacerTag;
            // Turning away from a racer ahead rotates the bike itself; a slow turn keeps a bike that pulls out
            // behind another from swinging its nose into that one's tail (at 20 degrees a second the racers
            // spun each other into the barriers more often).
            helper.rotationSpeed = 8f;
            bike.AddComponent<WaypointProgressTracker>();
            if (bike.GetComponent<Zel_NetPlayer>() is null)
            {
                bike.AddComponent<Zel_NetPlayer>().isLocalPlayer = player;
            }
        }
        if (bike.GetComponent<BikeRecovery>() is null)
        {
            bike.AddComponent<BikeRecovery>();
        }
        if (bike.transform.Find(SensorName) is null)
        {
            var holder = new GameObject(SensorName) { layer = RaceResources.IgnoreRaycastLayer, tag = RacerTag };
            holder.transform.SetParent(bike.transform, false);
            var sensor = new GameObject("Sensor") { layer = RaceResources.IgnoreRaycastLayer, tag = RacerTag };
            sensor.transform.SetParent(holder.transform, false);
            BoxCollider box = sensor.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vector3(0f, 0.6f, 0f);
            box.size = new Vector3(0.6f, 0.8f, 1.8f);
        }
        if (bike.transform.Find(RayTargetName) is null)
        {
            // The AI helpers cast their rays a metre above the ground, over the bodies of the bikes, and the
            // riders are kept out of the rays (a helper would see its own rider). This box where a rider sits
            // is what their rays see of another racer. It is a trigger on a layer that meets nothing, so it
            // adds no mass, no contacts and no trigger calls.
            for (int layer = 0; layer < 32; layer++)
            {
                Physics.IgnoreLayerCollision(RayTargetLayer, layer);
            }
            var target = new GameObject(RayTargetName) { layer = RayTargetLayer, tag = RacerTag };
            target.transform.SetParent(bike.transform, false);
            BoxCollider box = target.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // Kept inside the rider's outline and clear of the crash probe (0.65 m up at the front tyre), which
            // sees this layer too: a larger box made riders fall off behind one another.
            box.center = new Vector3(0f, 1.2f, 0f);
            box.size = new Vector3(0.5f, 0.5f, 1.4f);
        }
        if (player && bike.transform.Find("Waypoint Arrow") is null)
        {
            GameObject arrow = ArrowModel();
            arrow.transform.SetParent(bike.transform, false);
            arrow.transform.localPosition = new Vector3(0f, 2.3f, 1.2f);
            Zel_NetPlayer? net = bike.GetComponent<Zel_NetPlayer>();
            if (net is not null)
            {
                net.waypointArrow = arrow;
            }
        }
    }

    private static readonly Material ArrowMaterial = new("waypoint arrow")
    {
        color = new Color(1f, 0.5f, 0.1f),
        emissionColor = new Color(0.55f, 0.22f, 0.02f),
    };

    /// <summary>A flat arrow pointing along +z, drawn over the player's bike; the manager turns it to the next waypoint.</summary>
    private static GameObject ArrowModel()
    {
        var root = new GameObject("Waypoint Arrow") { layer = RaceResources.IgnoreRaycastLayer };
        var mesh = new Mesh("Waypoint Arrow")
        {
            vertices =
            [
                new(0f, 0f, 0.55f), new(-0.34f, 0f, 0.05f), new(0.34f, 0f, 0.05f),
                new(-0.14f, 0f, 0.05f), new(0.14f, 0f, 0.05f), new(-0.14f, 0f, -0.45f), new(0.14f, 0f, -0.45f),
                new(0f, -0.06f, 0.55f), new(-0.34f, -0.06f, 0.05f), new(0.34f, -0.06f, 0.05f),
                new(-0.14f, -0.06f, 0.05f), new(0.14f, -0.06f, 0.05f), new(-0.14f, -0.06f, -0.45f), new(0.14f, -0.06f, -0.45f),
            ],
            triangles = [0, 2, 1, 3, 4, 5, 5, 4, 6, 7, 8, 9, 10, 12, 11, 12, 13, 11],
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var body = new GameObject("Player Arrow") { layer = RaceResources.IgnoreRaycastLayer };
        body.transform.SetParent(root.transform, false);
        body.AddComponent<MeshFilter>().mesh = mesh;
        body.AddComponent<MeshRenderer>().sharedMaterial = ArrowMaterial;
        return root;
    }
}
