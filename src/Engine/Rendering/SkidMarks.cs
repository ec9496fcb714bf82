using System.Numerics;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Engine.Rendering;

/// <summary>
/// Tyre marks on the ground: a ring buffer of quads, each joining one mark section to the section before it.
/// Wheels call AddSkidMark every physics step while sliding, passing back the index they got last time
/// (-1 to start a new strip); the oldest marks are overwritten when the buffer is full. One component per
/// scene serves every wheel. The quad corners are kept ready for the renderer, so drawing allocates nothing.
/// </summary>
public sealed class SkidMarks : Behaviour
{
    private struct Section
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector3 Left;
        public Vector3 Right;
        public float Intensity;
        public int LastIndex;
        public bool Used;
    }

    private Section[] _sections = new Section[1024];
    private Vector3[] _corners = new Vector3[1024 * 4];
    private float[] _alpha = new float[1024];
    private bool[] _hasQuad = new bool[1024];
    private int _next;

    /// <summary>Width of a mark in world units.</summary>
    public float markWidth { get; set; } = 0.22f;

    /// <summary>Lift above the ground so marks do not flicker into it.</summary>
    public float groundOffset { get; set; } = 0.02f;

    /// <summary>Sections closer than this to the previous one are not added (returns the previous index).</summary>
    public float minDistance { get; set; } = 0.1f;

    public Color color { get; set; } = new(0.08f, 0.08f, 0.08f, 1f);

    /// <summary>Ring size; changing it clears the marks (set it when building).</summary>
    public int maxMarks
    {
        get => _sections.Length;
        set
        {
            int n = Math.Max(2, value);
            if (n == _sections.Length)
            {
                return;
            }
            _sections = new Section[n];
            _corners = new Vector3[n * 4];
            _alpha = new float[n];
            _hasQuad = new bool[n];
            _next = 0;
            Version++;
        }
    }

    /// <summary>Bumped whenever a mark is added or cleared, so a renderer can refresh its copy.</summary>
    public int Version { get; private set; }

    /// <summary>Quad i: corners 4i..4i+3 (previous-left, previous-right, right, left), drawn when HasQuad(i).</summary>
    public ReadOnlySpan<Vector3> Corners => _corners;

    public bool HasQuad(int i) => _hasQuad[i];

    /// <summary>Opacity of quad i, 0..1 (the slide's intensity).</summary>
    public float Alpha(int i) => _alpha[i];

    protected internal override void Awake() => gameObject.Runtime.Render.Register(this);

    protected internal override void OnDestroy() => gameObject.Runtime.Render.Unregister(this);

    /// <summary>
    /// Adds a mark section at pos (ground contact point) with the ground normal; intensity 0..1 is the opacity.
    /// lastIndex is what the previous call for this wheel returned, or -1 to start a new strip.
    /// Returns the index to pass next time (-1 when nothing was added).
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (!pos.IsFinite() || !normal.IsFinite())
        {
            return -1;
        }
        intensity = Mathf.Clamp01(intensity);
        if (intensity <= 0f)
        {
            return -1;
        }
        if (lastIndex >= _sections.Length || (lastIndex >= 0 && !_sections[lastIndex].Used))
        {
            lastIndex = -1;
        }
        if (lastIndex >= 0 && Vector3.DistanceSquared(pos, _sections[lastIndex].Position) < minDistance * minDistance)
        {
            return lastIndex;
        }

        if (lastIndex == _next)
        {
            // The wheel's previous section is the oldest one, about to be reused: start a new strip.
            lastIndex = -1;
        }
        normal = normal.LengthSquared() < 1e-8f ? Vec3.Up : Vector3.Normalize(normal);
        // Quads keep copies of their corners, so overwriting the oldest slot never bends a newer quad.
        int index = _next;
        _next = (_next + 1) % _sections.Length;
        ref Section s = ref _sections[index];
        s.Position = pos + normal * groundOffset;
        s.Normal = normal;
        s.Intensity = intensity;
        s.LastIndex = lastIndex;
        s.Used = true;

        if (lastIndex < 0)
        {
            _hasQuad[index] = false;
            s.Left = s.Position;
            s.Right = s.Position;
            Version++;
            return index;
        }

        ref Section last = ref _sections[lastIndex];
        Vector3 along = s.Position - last.Position;
        Vector3 side = Vector3.Cross(along, normal);
        side = side.LengthSquared() < 1e-10f ? Vec3.Right : Vector3.Normalize(side);
        Vector3 half = side * (markWidth * 0.5f);
        s.Left = s.Position - half;
        s.Right = s.Position + half;
        if (last.LastIndex < 0)
        {
            // The strip's first section had no direction yet; give it this one.
            last.Left = last.Position - half;
            last.Right = last.Position + half;
        }

        int c = index * 4;
        _corners[c] = last.Left;
        _corners[c + 1] = last.Right;
        _corners[c + 2] = s.Right;
        _corners[c + 3] = s.Left;
        _alpha[index] = intensity;
        _hasQuad[index] = true;
        Version++;
        return index;
    }

    /// <summary>Removes every mark.</summary>
    public void Clear()
    {
        Array.Clear(_sections);
        Array.Clear(_hasQuad);
        _next = 0;
        Version++;
    }
}
