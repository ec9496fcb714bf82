using System.Numerics;

namespace ThrottleCircuit.Art;

/// <summary>
/// One point on a track's centre line. Right is horizontal (roads are not banked); Up is the road's surface
/// normal, tilted with the slope. Distance is metres along the centre line from the start line.
/// </summary>
public readonly record struct TrackSample(float Distance, Vector3 Position, Vector3 Tangent, Vector3 Right, Vector3 Up, float Width)
{
    public Quaternion Rotation => Engine.Core.Quat.LookRotation(Tangent, Up);

    /// <summary>A point across the road: lateral metres to the right of the centre, height above the surface.</summary>
    public Vector3 Offset(float lateral, float height = 0f) => Position + Right * lateral + Up * height;
}

/// <summary>
/// A closed centripetal Catmull-Rom spline through control points (y is elevation). Centripetal
/// parameterisation keeps tight corners from overshooting into loops. Sampling by arc length gives evenly
/// spaced points whatever the control-point spacing.
/// </summary>
public sealed class TrackSpline
{
    private const int DenseStepsPerSegment = 48;

    private readonly Vector3[] _points;
    private readonly float[] _widths;
    private readonly List<(Vector3 P, float W, float S)> _dense = [];

    /// <param name="points">At least three control points, in driving order; the loop closes itself.</param>
    /// <param name="widths">Road width at each control point (null: <paramref name="defaultWidth"/> everywhere).</param>
    /// <param name="defaultWidth">Road width where no per-point width is given.</param>
    public TrackSpline(IReadOnlyList<Vector3> points, IReadOnlyList<float>? widths = null, float defaultWidth = 12f)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 3)
        {
            throw new ArgumentException("A closed track needs at least three control points.", nameof(points));
        }
        if (widths is not null && widths.Count != points.Count)
        {
            throw new ArgumentException("Give one width per control point.", nameof(widths));
        }
        _points = [.. points];
        foreach (Vector3 p in _points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                throw new ArgumentException("Control points must be finite.", nameof(points));
            }
        }
        for (int i = 0; i < _points.Length; i++)
        {
            // Coincident neighbours leave the curve without a direction there (and the ribbon without a frame).
            if (Vector3.Distance(_points[i], _points[(i + 1) % _points.Length]) < 0.5f)
            {
                throw new ArgumentException("Control points " + i + " and " + ((i + 1) % _points.Length) + " are less than half a metre apart.", nameof(points));
            }
        }
        _widths = widths is null ? Enumerable.Repeat(defaultWidth, points.Count).ToArray() : [.. widths];
        foreach (float w in _widths)
        {
            if (!(w >= 1f) || !float.IsFinite(w))
            {
                throw new ArgumentException("Road widths must be finite and at least a metre.", nameof(widths));
            }
        }
        BuildDense();
    }

    public int ControlPointCount => _points.Length;

    /// <summary>Centre-line length in metres.</summary>
    public float Length { get; private set; }

    /// <summary>Position on segment i (from control point i to i + 1) at t in 0..1.</summary>
    public Vector3 Evaluate(int segment, float t)
    {
        int n = _points.Length;
        Vector3 p0 = _points[(segment - 1 + n) % n];
        Vector3 p1 = _points[segment % n];
        Vector3 p2 = _points[(segment + 1) % n];
        Vector3 p3 = _points[(segment + 2) % n];
        // Centripetal knots: t_{i+1} = t_i + |p_{i+1} - p_i|^0.5.
        float t0 = 0f;
        float t1 = t0 + MathF.Sqrt(MathF.Max(Vector3.Distance(p0, p1), 1e-4f));
        float t2 = t1 + MathF.Sqrt(MathF.Max(Vector3.Distance(p1, p2), 1e-4f));
        float t3 = t2 + MathF.Sqrt(MathF.Max(Vector3.Distance(p2, p3), 1e-4f));
        float u = t1 + (t2 - t1) * t;
        Vector3 a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        Vector3 a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        Vector3 a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        Vector3 b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        Vector3 b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }

    private void BuildDense()
    {
        int n = _points.Length;
        float s = 0f;
        Vector3 prev = Evaluate(0, 0f);
        for (int seg = 0; seg < n; seg++)
        {
            for (int k = 0; k < DenseStepsPerSegment; k++)
            {
                float t = k / (float)DenseStepsPerSegment;
                Vector3 p = seg == 0 && k == 0 ? prev : Evaluate(seg, t);
                s += Vector3.Distance(prev, p);
                float w = _widths[seg] + (_widths[(seg + 1) % n] - _widths[seg]) * (0.5f - 0.5f * MathF.Cos(MathF.PI * t));
                _dense.Add((p, w, s));
                prev = p;
            }
        }
        Length = s + Vector3.Distance(prev, _dense[0].P);
    }

    /// <summary>
    /// Evenly spaced samples round the loop, the first on control point 0 (the start line). The spacing is
    /// adjusted so a whole number of samples fits; the loop closes back onto sample 0 (it is not repeated).
    /// </summary>
    public TrackSample[] SampleEvenly(float spacing)
    {
        if (!(spacing > 0f) || !float.IsFinite(spacing))
        {
            throw new ArgumentOutOfRangeException(nameof(spacing), "Spacing must be a positive number of metres.");
        }
        int count = Math.Max(8, (int)MathF.Round(Length / spacing));
        float step = Length / count;
        var pos = new Vector3[count];
        var wid = new float[count];
        int j = 0;
        for (int i = 0; i < count; i++)
        {
            float target = i * step;
            while (j + 1 < _dense.Count && _dense[j + 1].S <= target)
            {
                j++;
            }
            (Vector3 pa, float wa, float sa) = _dense[j];
            (Vector3 pb, float wb, float sb) = j + 1 < _dense.Count ? _dense[j + 1] : (_dense[0].P, _dense[0].W, Length);
            float f = sb > sa ? (target - sa) / (sb - sa) : 0f;
            pos[i] = Vector3.Lerp(pa, pb, f);
            wid[i] = wa + (wb - wa) * f;
        }
        var samples = new TrackSample[count];
        for (int i = 0; i < count; i++)
        {
            Vector3 ahead = pos[(i + 1) % count];
            Vector3 behind = pos[(i - 1 + count) % count];
            Vector3 tangent = Vector3.Normalize(ahead - behind);
            Vector3 right = Vector3.Cross(Vector3.UnitY, tangent);
            right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
            Vector3 up = Vector3.Normalize(Vector3.Cross(tangent, right));
            samples[i] = new TrackSample(i * step, pos[i], tangent, right, up, wid[i]);
        }
        return samples;
    }
}
