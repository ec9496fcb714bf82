using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Race;

/// <summary>
/// Rides with a bike and keeps a target object running ahead of it on the race's waypoint circuit: the
/// bike's progress is its nearest point on the path (searched just around the last one, so it only moves
/// forward round the lap), and the target sits a look-ahead further on, longer at speed. The AI driver
/// steers at the target; the stuck respawn puts the bike on it.
/// </summary>
public sealed class WaypointProgressTracker : MonoBehaviour
{
    public WaypointCircuit? circuit;

    /// <summary>Look-ahead at standstill, metres.</summary>
    public float lookAheadForTargetOffset = 9f;

    /// <summary>Extra look-ahead per metre-per-second of speed.</summary>
    public float lookAheadForTargetFactor = 0.55f;

    /// <summary>
    /// How much of the look-ahead is kept where the path turns through 90 degrees or more within it: the target
    /// comes closer in a tight corner, so the driver steers into it and a distance-cautious driver slows.
    /// </summary>
    public float cornerLookAheadScale = 0.4f;

    /// <summary>The point driven at; created at start when not set.</summary>
    public Transform? target;

    /// <summary>Metres along the circuit of the bike's own place (grows past the lap length).</summary>
    public float progressDistance;

    private Rigidbody? _body;
    private bool _placed;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        target ??= new GameObject("Waypoint Target").transform;
    }

    protected override void Start()
    {
        circuit ??= GameObject.Find("Race Scene Manager")?.GetComponent<WaypointCircuit>();
        Track();
    }

    protected override void Update() => Track();

    /// <summary>Moves the progress and the target for the bike's present position.</summary>
    public void Track()
    {
        if (circuit is null || target is null || circuit.Length <= 0f)
        {
            return;
        }
        Vector3 pos = transform.position;
        if (!_placed)
        {
            // First look: the grid sits behind the start line, so search the whole lap once.
            progressDistance = circuit.Project(pos, 0f, circuit.Length * 0.5f, circuit.Length * 0.5f);
            if (progressDistance > circuit.Length * 0.5f)
            {
                progressDistance -= circuit.Length;
            }
            _placed = true;
        }
        else
        {
            float p = circuit.Project(pos, progressDistance, 15f, 60f);
            if (p > progressDistance)
            {
                progressDistance = p;
            }
        }
        float speed = _body is null ? 0f : _body.velocity.Length();
        float ahead = lookAheadForTargetOffset + lookAheadForTargetFactor * speed;
        circuit.GetRoutePoint(progressDistance, out Vector3 here);
        circuit.GetRoutePoint(progressDistance + ahead, out Vector3 there);
        float turn = Vec3.Angle(here, there);
        ahead *= Mathf.Lerp(1f, cornerLookAheadScale, turn / 90f);
        Vector3 point = circuit.GetRoutePoint(progressDistance + ahead, out Vector3 dir);
        target.SetPositionAndRotation(point, Quat.LookRotation(dir, Vector3.UnitY));
    }

    /// <summary>Forgets the progress so the next look searches the whole lap (after the bike was moved far).</summary>
    public void Relocate() => _placed = false;

    protected override void OnDestroy()
    {
        if (target is not null && IsAlive(target.gameObject) && target.parent is null)
        {
            Destroy(target.gameObject);
        }
    }
}
