using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Garage;

/// <summary>Spins an interface image (the please-wait spinner) about its own forward axis.</summary>
public sealed class ImageRotation : MonoBehaviour
{
    /// <summary>Degrees per second; negative turns clockwise on screen.</summary>
    public float rotSpeed = -180f;

    protected override void Update() => transform.Rotate(Vec3.Forward, rotSpeed * Time.deltaTime, Space.Self);
}
