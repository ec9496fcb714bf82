using System.Numerics;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Engine.Rendering;

/// <summary>
/// A flat ribbon through a list of points, facing the camera (racing lines, debug paths, tow ropes).
/// Width and colour blend from start to end along the line.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _points = new Vector3[2];

    public int positionCount
    {
        get => _count;
        set
        {
            int n = Math.Max(0, value);
            if (n > _points.Length)
            {
                Array.Resize(ref _points, n);
            }
            _count = n;
        }
    }

    private int _count = 2;

    public float startWidth { get; set; } = 0.1f;
    public float endWidth { get; set; } = 0.1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;

    /// <summary>Points are world positions; false: local to this transform.</summary>
    public bool useWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop { get; set; }

    public void SetPosition(int index, Vector3 position) => _points[index] = position;

    public Vector3 GetPosition(int index) => _points[index];

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        positionCount = positions.Length;
        positions.CopyTo(_points);
    }

    /// <summary>The points, first positionCount entries.</summary>
    public ReadOnlySpan<Vector3> Positions => new(_points, 0, _count);

    /// <summary>World position of point i.</summary>
    public Vector3 WorldPoint(int i) => useWorldSpace ? _points[i] : transform.TransformPoint(_points[i]);

    public override Bounds bounds => Bounds.Enclosing(this, _count, static (r, i) => r.WorldPoint(i));
}
