using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Race;

/// <summary>
/// The translucent ghost of a recorded lap: a copy of the drawn parts of the player's bike (no body,
/// colliders or behaviours, so nothing can touch it), posed every frame from the ghost's samples. The
/// fork steers, the wheels turn at the recorded speeds, the body leans and lifts, and the brake light glows.
/// </summary>
public sealed class GhostBike : MonoBehaviour
{
    public static readonly Color Tint = new(0.55f, 0.85f, 1f, 0.38f);

    private Transform? _fork;
    private Quaternion _forkRest = Quaternion.Identity;
    private Transform? _body;
    private Transform? _front;
    private Transform? _rear;
    private float _frontAngle;
    private float _rearAngle;
    private Material? _shell;

    /// <summary>Builds the ghost's look from the player's spawned bike; it starts hidden.</summary>
    public static GhostBike Build(GameObject bike)
    {
        var root = new GameObject("Ghost Bike");
        GhostBike ghost = root.AddComponent<GhostBike>();
        ghost._shell = new Material("ghost") { color = Tint, unlit = false };
        var map = new Dictionary<Transform, Transform>();
        CopyChildren(bike.transform, root.transform, ghost._shell, map);
        BikeControl? c = bike.GetComponent<BikeControl>();
        if (c is not null)
        {
            ghost._fork = Mapped(map, c.bikeSetting.bikeSteer);
            ghost._forkRest = c.SteerRotation;
            ghost._body = Mapped(map, c.bikeSetting.MainBody);
            if (c.wheels.Length >= 2)
            {
                ghost._front = Mapped(map, c.wheels[0].wheel);
                ghost._rear = Mapped(map, c.wheels[1].wheel);
            }
        }
        root.SetActive(false);
        return ghost;
    }

    private static Transform? Mapped(Dictionary<Transform, Transform> map, Transform? t) =>
        t is not null && map.TryGetValue(t, out Transform? copy) ? copy : null;

    private static void CopyChildren(Transform from, Transform to, Material shell, Dictionary<Transform, Transform> map)
    {
        for (int i = 0; i < from.childCount; i++)
        {
            Transform child = from.GetChild(i);
            string name = child.gameObject.name;
            if (!child.gameObject.activeSelf || name is RaceKit.SensorName or RaceKit.RayTargetName or "Waypoint Arrow")
            {
                continue;
            }
            var copy = new GameObject(name);
            copy.transform.SetParent(to, false);
            copy.transform.localPosition = child.localPosition;
            copy.transform.localRotation = child.localRotation;
            copy.transform.localScale = child.localScale;
            map[child] = copy.transform;
            if (child.GetComponent<MeshFilter>() is { mesh: Mesh mesh } && child.GetComponent<MeshRenderer>() is { enabled: true })
            {
                copy.AddComponent<MeshFilter>().mesh = mesh;
                MeshRenderer r = copy.AddComponent<MeshRenderer>();
                r.sharedMaterial = shell;
                r.castShadows = false;
                r.receiveShadows = false;
            }
            CopyChildren(child, copy.transform, shell, map);
        }
    }

    /// <summary>Shows the ghost in the pose s; dt (seconds) turns the wheels at the recorded speeds.</summary>
    public void Pose(in GhostSample s, float dt)
    {
        if (!gameObject.activeSelf)
        {
            gameObject.SetActive(true);
        }
        transform.SetPositionAndRotation(s.position, s.rotation);
        if (_fork is not null)
        {
            _fork.localRotation = _forkRest * Quat.Euler(0f, s.steer, 0f);
        }
        if (_body is not null)
        {
            _body.localRotation = Quat.Euler(-s.wheelie, 0f, s.lean);
        }
        _frontAngle = Mathf.Repeat(_frontAngle + dt * s.frontRpm * 6f, 360f);
        _rearAngle = Mathf.Repeat(_rearAngle + dt * s.rearRpm * 6f, 360f);
        if (_front is not null)
        {
            _front.localRotation = Quat.Euler(_frontAngle, 0f, 0f);
        }
        if (_rear is not null)
        {
            _rear.localRotation = Quat.Euler(_rearAngle, 0f, 0f);
        }
        if (_shell is not null)
        {
            // One shell material for the whole ghost: its glow shows the recorded brake light and boost.
            _shell.emissionColor = (s.lights & GhostSample.BoostFlame) != 0 ? new Color(0.1f, 0.3f, 0.6f)
                : (s.lights & GhostSample.BrakeLight) != 0 ? new Color(0.35f, 0.05f, 0.05f) : Color.black;
        }
    }

    public void Hide()
    {
        if (gameObject.activeSelf)
        {
            gameObject.SetActive(false);
        }
    }

    /// <summary>The recordable pose of a bike right now.</summary>
    public static GhostSample Capture(BikeControl bike)
    {
        Transform t = bike.transform;
        var s = new GhostSample
        {
            position = t.position,
            rotation = t.rotation,
            steer = bike.wheels.Length > 0 && bike.wheels[0].collider is WheelCollider fc ? fc.steerAngle : 0f,
            frontRpm = bike.wheels.Length > 0 && bike.wheels[0].collider is WheelCollider f ? f.rpm : 0f,
            rearRpm = bike.wheels.Length > 1 && bike.wheels[1].collider is WheelCollider r ? r.rpm : 0f,
            wheelie = bike.Wheelie,
        };
        if (bike.bikeSetting.MainBody is Transform body)
        {
            float z = body.localEulerAngles.Z;
            s.lean = z > 180f ? z - 360f : z;
        }
        if (bike.accel < 0f || bike.speed < 1f)
        {
            s.lights |= GhostSample.BrakeLight;
        }
        if (bike.shifting)
        {
            s.lights |= GhostSample.BoostFlame;
        }
        return s;
    }
}
