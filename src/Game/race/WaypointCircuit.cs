using System.Numerics;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Race;

/// <summary>
/// The closed path the AI drivers follow: a Catmull-Rom curve through the positions of this object's child
/// objects, in child order (the race's waypoints), sampled once into a dense polyline so a look-up is a
/// short walk along precomputed segments. Distances are metres along the path from the first waypoint.
/// </summary>
public sealed class WaypointCircuit : MonoBehaviour
{
    /// <summary>Polyline samples between two waypoints; enough that the chord error on a hairpin stays well inside the road.</summary>
    public int subdivisions = 12;

    private Vector3[] _points = [];
    private float[] _distances = [];

    /// <summary>Waypoint positions the path was built from, in driving order.</summary>
    public IReadOnlyList<Vector3> Waypoints { get; private set; } = [];

    public float Length { get; private set; }

    public int SampleCount => _points.Length;

    protected override void Awake()
    {
        if (_points.Length == 0)
        {
            AssignWaypoints();
        }
    }

    /// <summary>Rebuilds the path from the current children (the authoring step calls this after changing them).</summary>
    public void AssignWaypoints()
    {
        var list = new List<Vector3>(transform.childCount);
        for (int i = 0; i < transform.childCount; i++)
        {
            list.Add(transform.GetChild(i).position);
        }
        SetPoints(list);
    }

    /// <summary>Builds the path through these points (closed: the last joins the first).</summary>
    public void SetPoints(IReadOnlyList<Vector3> waypoints)
    {
        Waypoints = [.. waypoints];
        int n = waypoints.Count;
        if (n == 0)
        {
            _points = [];
            _distances = [];
            Length = 0f;
            return;
        }
        if (n < 3)
        {
            _points = [.. waypoints];
        }
        else
        {
            int sub = Math.Max(1, subdivisions);
            _points = new Vector3[n * sub];
            for (int i = 0; i < n; i++)
            {
                Vector3 p0 = waypoints[(i - 1 + n) % n], p1 = waypoints[i], p2 = waypoints[(i + 1) % n], p3 = waypoints[(i + 2) % n];
                for (int k = 0; k < sub; k++)
                {
                    _points[i * sub + k] = CatmullRom(p0, p1, p2, p3, k / (float)sub);
                }
            }
        }
        _distances = new float[_points.Length + 1];
        for (int i = 0; i < _points.Length; i++)
        {
            _distances[i + 1] = _distances[i] + Vector3.Distance(_points[i], _points[(i + 1) % _points.Length]);
        }
        Length = _distances[_points.Length];
        BuildRadii();
    }

    /// <summary>The point at a distance along the path (wrapped round the lap) and the path's direction there.</summary>
    public Vector3 GetRoutePoint(float distance, out Vector3 direction)
    {
        int n = _points.Length;
        if (n == 0)
        {
            direction = Vector3.UnitZ;
            return Vector3.Zero;
        }
        if (n == 1 || Length <= 0f)
        {
            direction = Vector3.UnitZ;
            return _points[0];
        }
        float d = Mathf.Repeat(distance, Length);
        int i = Segment(d);
        Vector3 a = _points[i], b = _points[(i + 1) % n];
        float len = _distances[i + 1] - _distances[i];
        float t = len > 1e-6f ? (d - _distances[i]) / len : 0f;
        Vector3 ab = b - a;
        direction = ab.LengthSquared() > 1e-12f ? Vector3.Normalize(ab) : Vector3.UnitZ;
        return a + ab * t;
    }

    /// <summary>
    /// Distance along the path of the point nearest to a position, searched only near a previous distance
    /// (from 'behind' metres back to 'ahead' metres on), so a circuit that crosses itself never jumps laps.
    /// </summary>
    public float Project(Vector3 position, float near, float behind, float ahead)
    {
        int n = _points.Length;
        if (n < 2 || Length <= 0f)
        {
            return near;
        }
        float start = near - behind;
        int i = Segment(Mathf.Repeat(start, Length));
        float baseDistance = start - (Mathf.Repeat(start, Length) - _distances[i]);
        float best = near, bestSq = float.MaxValue;
        float walked = 0f;
        for (int guard = 0; guard < n && walked <= behind + ahead + 1f; guard++)
        {
            Vector3 a = _points[i], b = _points[(i + 1) % n];
            float len = _distances[i + 1] - _distances[i];
            Vector3 ab = b - a;
            float t = len > 1e-6f ? Mathf.Clamp01(Vector3.Dot(position - a, ab) / (len * len)) : 0f;
            float sq = Vector3.DistanceSquared(position, a + ab * t);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = baseDistance + walked + t * len;
            }
            walked += len;
            i = (i + 1) % n;
        }
        return best;
    }

    /// <summary>Radius of the path at each polyline point, metres (large on a straight), worked out when the path is built.</summary>
    private float[] _radius = [];

    private const float StraightRadius = 100000f;

    private void BuildRadii()
    {
        int n = _points.Length;
        _radius = new float[n];
        const int k = 2;
        for (int i = 0; i < n; i++)
        {
            if (n < 2 * k + 1)
            {
                _radius[i] = StraightRadius;
                continue;
            }
            Vector3 a = _points[(i - k + n) % n], b = _points[i], c = _points[(i + k) % n];
            Vector3 u = b - a, v = c - b;
            u.Y = 0f;
            v.Y = 0f;
            float arc = u.Length() + v.Length();
            float angle = u.LengthSquared() > 1e-8f && v.LengthSquared() > 1e-8f ? Vec3.Angle(u, v) * (MathF.PI / 180f) : 0f;
            _radius[i] = angle > 1e-4f ? MathF.Min(StraightRadius, arc / angle) : StraightRadius;
        }
    }

    /// <summary>
    /// The fastest a bike at 'distance' along the path may go now (metres per second) and still take every
    /// bend within 'reach' metres ahead at a sideways grip of 'grip' m/s², braking at 'brake' m/s² on the way.
    /// </summary>
    public float SafeSpeed(float distance, float grip, float brake, float reach)
    {
        int n = _points.Length;
        if (n < 5 || Length <= 0f || _radius.Length != n)
        {
            return float.MaxValue;
        }
        float d = Mathf.Repeat(distance, Length);
        int i = Segment(d);
        float ahead = _distances[i] - d;
        float best = float.MaxValue;
        for (int guard = 0; guard < n && ahead <= reach; guard++)
        {
            float v2 = grip * _radius[i] + 2f * brake * MathF.Max(0f, ahead);
            best = MathF.Min(best, v2);
            ahead += _distances[i + 1] - _distances[i];
            i = (i + 1) % n;
        }
        return MathF.Sqrt(best);
    }

    private int Segment(float wrappedDistance)
    {
        // Binary search in the cumulative distances: the segment whose span holds the distance.
        int lo = 0, hi = _points.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_distances[mid] <= wrappedDistance)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return lo;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 + p2 * -3f + p3) * t3);
    }
}
