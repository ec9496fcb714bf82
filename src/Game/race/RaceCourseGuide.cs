using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Race;

/// <summary>
/// The race's answer to "where does this bike go back on": the racing line at the last waypoint its racer
/// passed (the start line before the first), facing the way the race runs, a lane aside when another bike
/// stands there. The world ends a fall's height below the lowest waypoint and a long way beyond the circuit.
/// </summary>
public sealed class RaceCourseGuide : CourseGuide
{
    /// <summary>Metres below the lowest waypoint at which a falling bike counts as out of the world.</summary>
    public const float FloorDepth = 30f;

    /// <summary>Metres beyond the circuit's outline at which a bike counts as out of the world.</summary>
    public const float EdgeMargin = 600f;

    /// <summary>Sideways step, metres, when the place is taken by another bike.</summary>
    public const float LaneStep = 3.2f;

    public Zel_Scene_Manager? manager;

    private bool _bounds;
    private float _floor;
    private Vector2 _min, _max;

    private Zel_Scene_Manager? Manager => manager ??= GetComponent<Zel_Scene_Manager>();

    public override bool Place(BikeControl bike, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        Zel_Scene_Manager? m = Manager;
        if (m is null || m.Waypoints.Count == 0)
        {
            return false;
        }
        ZelRacerInfo? racer = null;
        foreach (ZelRacerInfo r in m.racerInfo)
        {
            if (r.racer is not null && r.racer == bike.gameObject)
            {
                racer = r;
                break;
            }
        }
        int count = m.Waypoints.Count;
        bool passedOne = racer is not null && (racer.nextWP > 0 || racer.lap > 1);
        Transform? at = m.Waypoints[passedOne ? (racer!.nextWP - 1 + count) % count : count - 1];
        if (at is null)
        {
            return false;
        }
        Vector3 forward = at.forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        rotation = Quat.LookRotation(forward, Vector3.UnitY);
        position = FreeSpot(m, bike, at.position, Vector3.Cross(Vector3.UnitY, forward));

        if (racer?.waypointController is WaypointProgressTracker tracker && tracker.circuit is WaypointCircuit circuit && circuit.Length > 0f)
        {
            // Progress only runs forward; the bike is taken back to where it now stands.
            tracker.progressDistance = circuit.Project(position, tracker.progressDistance, circuit.Length * 0.25f, 5f);
        }
        return true;
    }

    // The waypoint itself, or a lane either side of it when another racer's bike is standing there.
    private static Vector3 FreeSpot(Zel_Scene_Manager m, BikeControl bike, Vector3 spot, Vector3 right)
    {
        float[] lanes = [0f, LaneStep, -LaneStep, 2f * LaneStep, -2f * LaneStep];
        foreach (float lane in lanes)
        {
            Vector3 p = spot + right * lane;
            bool taken = false;
            foreach (ZelRacerInfo r in m.racerInfo)
            {
                if (r.racer is not null && r.racer != bike.gameObject && Vector3.DistanceSquared(r.racer.transform.position, p) < 2.5f * 2.5f)
                {
                    taken = true;
                    break;
                }
            }
            if (!taken)
            {
                return p;
            }
        }
        return spot;
    }

    public override bool OutOfWorld(Vector3 position)
    {
        if (!_bounds && !FindBounds())
        {
            return false;
        }
        return position.Y < _floor || position.X < _min.X || position.X > _max.X || position.Z < _min.Y || position.Z > _max.Y;
    }

    private bool FindBounds()
    {
        Zel_Scene_Manager? m = Manager;
        if (m is null || m.Waypoints.Count == 0)
        {
            return false;
        }
        float floor = float.MaxValue;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (Transform? w in m.Waypoints)
        {
            if (w is null)
            {
                continue;
            }
            Vector3 p = w.position;
            floor = MathF.Min(floor, p.Y);
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        if (floor == float.MaxValue)
        {
            return false;
        }
        _floor = floor - FloorDepth;
        _min = min - new Vector2(EdgeMargin);
        _max = max + new Vector2(EdgeMargin);
        _bounds = true;
        return true;
    }
}
