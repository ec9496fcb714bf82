using System.Numerics;
using ThrottleCircuit.Engine;

namespace ThrottleCircuit.Scenes;

/// <summary>
/// The simple chase view: behind and above the bike along its heading, easing after it so turns and bumps read
/// as motion rather than a camera glued to the frame. Ignores the bike's lean and pitch.
/// </summary>
public sealed class FreeRideCamera : MonoBehaviour
{
    public Transform? target;
    public float distance = 6f;
    public float height = 2.2f;

    /// <summary>How fast the view catches up, per second (higher is tighter).</summary>
    public float follow = 6f;

    private Vector3 _heading = Vector3.UnitZ;
    private bool _placed;

    protected override void LateUpdate()
    {
        if (target is null || !IsAlive(target))
        {
            return;
        }
        float dt = Time.deltaTime;
        Vector3 fwd = target.forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() > 1e-4f)
        {
            _heading = Vector3.Normalize(Vec3.Lerp(_heading, Vector3.Normalize(fwd), _placed ? dt * follow * 0.5f : 1f));
        }
        Vector3 focus = target.position + Vector3.UnitY * 1.0f;
        Vector3 wanted = focus - _heading * distance + Vector3.UnitY * (height - 1.0f);
        transform.position = _placed ? Vec3.Lerp(transform.position, wanted, dt * follow) : wanted;
        transform.LookAt(focus);
        _placed = true;
    }
}
