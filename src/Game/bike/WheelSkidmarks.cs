using System.Numerics;
using ThrottleCircuit.Engine;

namespace ThrottleCircuit.Bike;

/// <summary>
/// Lays tyre marks under one wheel while it slides. Sits on the wheel collider's object; the bike switches
/// it on while the wheel touches the ground and off in the air. Draws into the scene's one SkidMarks.
/// </summary>
public sealed class WheelSkidmarks : MonoBehaviour
{
    /// <summary>Sideways slip speed (m/s) where a mark starts to show.</summary>
    public float sidewaysThreshold = 1.5f;

    /// <summary>Longitudinal slip where a mark starts to show (locked or spinning tyre).</summary>
    public float forwardThreshold = 0.5f;

    private WheelCollider? _wheel;
    private SkidMarks? _marks;
    private int _last = -1;

    protected override void Start()
    {
        _wheel = GetComponent<WheelCollider>();
        _marks = FindObjectOfType<SkidMarks>();
    }

    protected override void OnDisable() => _last = -1;

    protected override void FixedUpdate()
    {
        if (_wheel is null || _marks is null || !IsAlive(_marks) || !_wheel.GetGroundHit(out WheelHit hit))
        {
            _last = -1;
            return;
        }
        float side = MathF.Abs(hit.sidewaysSlip) - sidewaysThreshold;
        float fwd = MathF.Abs(hit.forwardSlip) - forwardThreshold;
        float intensity = MathF.Max(side / 4f, fwd * 2f);
        if (intensity <= 0f)
        {
            _last = -1;
            return;
        }
        _last = _marks.AddSkidMark(hit.point, hit.normal, intensity, _last);
    }
}
