using System.Numerics;
using Camera = ThrottleCircuit.Engine.Rendering.Camera;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Desktop.Passes;

/// <summary>
/// A camera's view volume as six inward-facing planes (normal, offset: n·p + d ≥ 0 inside), in engine
/// space. A value made once per camera per frame; testing a box costs a sphere check against each plane.
/// </summary>
internal readonly struct Frustum
{
    private readonly Vector4 _near;
    private readonly Vector4 _far;
    private readonly Vector4 _left;
    private readonly Vector4 _right;
    private readonly Vector4 _bottom;
    private readonly Vector4 _top;

    private Frustum(Vector4 near, Vector4 far, Vector4 left, Vector4 right, Vector4 bottom, Vector4 top)
    {
        _near = near;
        _far = far;
        _left = left;
        _right = right;
        _bottom = bottom;
        _top = top;
    }

    /// <summary>The volume the camera at <paramref name="pos"/> sees between the near and far distances (metres).</summary>
    public static Frustum Of(Camera cam, Vector3 pos, float aspect, float near, float far)
    {
        Transform t = cam.transform;
        Vector3 f = t.forward;
        Vector3 r = t.right;
        Vector3 u = t.up;
        Vector4 pn = Plane(f, pos + f * near);
        Vector4 pf = Plane(-f, pos + f * far);
        if (cam.orthographic)
        {
            float h = cam.orthographicSize;
            float w = h * aspect;
            return new Frustum(pn, pf, Plane(r, pos - r * w), Plane(-r, pos + r * w), Plane(u, pos - u * h), Plane(-u, pos + u * h));
        }
        float tanV = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float tanH = tanV * aspect;
        return new Frustum(pn, pf,
            Plane(Vector3.Normalize(f * tanH + r), pos),
            Plane(Vector3.Normalize(f * tanH - r), pos),
            Plane(Vector3.Normalize(f * tanV + u), pos),
            Plane(Vector3.Normalize(f * tanV - u), pos));
    }

    /// <summary>Whether the box's bounding sphere reaches inside every plane (so it may be seen).</summary>
    public bool Contains(in Bounds b)
    {
        float radius = b.extents.Length();
        Vector3 c = b.center;
        return Inside(_near, c, radius) && Inside(_far, c, radius) && Inside(_left, c, radius)
            && Inside(_right, c, radius) && Inside(_bottom, c, radius) && Inside(_top, c, radius);
    }

    // Written as "not outside" so that a box with NaN in it stays drawn, as it always was.
    private static bool Inside(Vector4 p, Vector3 c, float radius) => !(p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -radius);

    private static Vector4 Plane(Vector3 n, Vector3 p) => new(n, -Vector3.Dot(n, p));
}
