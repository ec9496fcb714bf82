using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Engine.Rendering;

/// <summary>
/// A ribbon left behind a moving object (boost streaks, tail-light trails): the transform's recent
/// positions, each fading out after 'time' seconds, facing the camera. Points live in a fixed ring,
/// so a trail allocates nothing while it runs.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private Vector3[] _points = new Vector3[64];
    private float[] _born = new float[64];
    private int _head;
    private int _count;
    private float _clock;

    /// <summary>Seconds a point stays in the trail.</summary>
    public float time { get; set; } = 0.5f;

    /// <summary>Movement in world units before another point is added.</summary>
    public float minVertexDistance { get; set; } = 0.1f;

    public float startWidth { get; set; } = 0.2f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white.WithAlpha(0f);

    /// <summary>False stops adding points; the trail left so far still fades away.</summary>
    public bool emitting { get; set; } = true;

    /// <summary>Most points kept; changing it clears the trail (set it when building).</summary>
    public int maxPoints
    {
        get => _points.Length;
        set
        {
            int n = Math.Max(2, value);
            if (n != _points.Length)
            {
                _points = new Vector3[n];
                _born = new float[n];
                Clear();
            }
        }
    }

    /// <summary>Points in the trail, oldest first.</summary>
    public int positionCount => _count;

    /// <summary>Point i, 0 the oldest.</summary>
    public Vector3 GetPosition(int i) => _points[Index(i)];

    /// <summary>0 for a point just added, 1 for one about to vanish.</summary>
    public float AgeFraction(int i) => time <= 0f ? 1f : Mathf.Clamp01((_clock - _born[Index(i)]) / time);

    public void Clear()
    {
        _count = 0;
        _head = 0;
    }

    private int Index(int i) => (_head - _count + i + _points.Length * 2) % _points.Length;

    public override Bounds bounds => Bounds.Enclosing(this, _count, static (r, i) => r.GetPosition(i));

    protected internal override void LateUpdate() => Advance(gameObject.Runtime.Time.DeltaTime);

    /// <summary>Ages the trail by dt seconds and adds the current position if the object moved far enough.</summary>
    public void Advance(float dt)
    {
        _clock += MathF.Max(0f, dt);
        while (_count > 0 && _clock - _born[Index(0)] >= time)
        {
            _count--;
        }
        if (!emitting)
        {
            return;
        }
        Vector3 here = transform.position;
        if (_count > 0 && Vector3.DistanceSquared(here, GetPosition(_count - 1)) < minVertexDistance * minVertexDistance)
        {
            return;
        }
        _points[_head] = here;
        _born[_head] = _clock;
        _head = (_head + 1) % _points.Length;
        _count = Math.Min(_count + 1, _points.Length);
    }
}
