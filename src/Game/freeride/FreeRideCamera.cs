using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.FreeRide;

/// <summary>
/// The simple chase view: behind and above the bike along its heading, easing after it so turns and bumps read
/// as motion rather than a camera glued to the frame. Ignores the bike's lean and pitch. The C key swings it
/// round to a side view and a front three-quarter view and back.
/// </summary>
public sealed class FreeRideCamera : MonoBehaviour
{
    public Transform? target;
    public float distance = 6f;
    public float height = 2.2f;

    /// <summary>How fast the view catches up, per second (higher is tighter).</summary>
    public float follow = 6f;

    /// <summary>0 chase, 1 side, 2 front three-quarter.</summary>
    public int view;

    // Camera offsets in the bike's heading frame (x right, z forward), before the height.
    private static readonly Vector3[] Views = [new(0f, 0f, -1f), new(1f, 0f, 0.1f), new(0.7f, 0f, 0.8f)];

    private Vector3 _heading = Vector3.UnitZ;
    private bool _placed;

    protected override void LateUpdate()
    {
        if (target is null || !IsAlive(target))
        {
            return;
        }
        float dt = Time.deltaTime;
        if (Data.Controls.Current.Down(Data.ControlAction.Camera))
        {
            view = (view + 1) % Views.Length;
        }
        Vector3 fwd = target.forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() > 1e-4f)
        {
            _heading = Vector3.Normalize(Vec3.Lerp(_heading, Vector3.Normalize(fwd), _placed ? dt * follow * 0.5f : 1f));
        }
        Vector3 focus = target.position + Vector3.UnitY * 1.0f;
        Vector3 side = Vector3.Cross(Vector3.UnitY, _heading);
        Vector3 o = Views[Math.Clamp(view, 0, Views.Length - 1)];
        Vector3 offset = Vector3.Normalize(side * o.X + _heading * o.Z) * distance;
        Vector3 wanted = focus + offset + Vector3.UnitY * (height - 1.0f);
        transform.position = _placed ? Vec3.Lerp(transform.position, wanted, dt * follow) : wanted;
        transform.LookAt(focus);
        _placed = true;
    }
}
