using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Bike;

/// <summary>
/// Lays tyre marks under one wheel while it slides. Sits on the wheel collider's object or on the wheel mesh
/// (the bike then hands it the collider); the bike switches it on while the wheel touches the ground and off
/// in the air. Draws into the scene's one SkidMarks.
/// </summary>
public sealed class WheelSkidmarks : MonoBehaviour
{
    /// <summary>Sideways slip angle (radians) where a mark starts to show.</summary>
    public float sidewaysThreshold = 0.25f;

    /// <summary>Longitudinal slip where a mark starts to show (locked or spinning tyre).</summary>
    public float forwardThreshold = 0.8f;

    /// <summary>The wheel to mark for; found on this object when not set.</summary>
    public WheelCollider? wheelCollider;

    private SkidMarks? _marks;
    private int _last = -1;

    protected override void Start()
    {
        wheelCollider ??= GetComponent<WheelCollider>();
        _marks = FindObjectOfType<SkidMarks>();
    }

    protected override void OnDisable() => _last = -1;

    protected override void FixedUpdate()
    {
        if (wheelCollider is null || _marks is null || !IsAlive(_marks) || !wheelCollider.GetGroundHit(out WheelHit hit))
        {
            _last = -1;
            return;
        }
        float side = MathF.Abs(hit.sidewaysSlip) - sidewaysThreshold;
        float fwd = MathF.Abs(hit.forwardSlip) - forwardThreshold;
        float intensity = MathF.Max(side * 3f, fwd * 2f);
        if (intensity <= 0f)
        {
            _last = -1;
            return;
        }
        _last = _marks.AddSkidMark(hit.point, hit.normal, intensity, _last);
    }
}
