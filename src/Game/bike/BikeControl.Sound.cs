using ThrottleCircuit.Engine.Dynamics;

namespace ThrottleCircuit.Bike;

// What the bike's sound reads from the wheels, each step.
public partial class BikeControl
{
    /// <summary>Revolutions per minute of the driven wheel (the mean of the driven wheels), 0 before the wheels exist.</summary>
    public float DrivenWheelRpm()
    {
        float sum = 0f;
        int n = 0;
        foreach (WheelComponent w in wheels)
        {
            if (w.drive && w.collider is { } c && IsAlive(c))
            {
                sum += c.rpm;
                n++;
            }
        }
        return n == 0 ? 0f : sum / n;
    }

    /// <summary>The largest tyre slip of the wheels touching the ground; false when none touches.</summary>
    public bool SlipForSound(out float forwardSlip, out float sidewaysSlip)
    {
        forwardSlip = 0f;
        sidewaysSlip = 0f;
        bool any = false;
        foreach (WheelComponent w in wheels)
        {
            if (w.collider is { } c && IsAlive(c) && c.enabled && c.GetGroundHit(out WheelHit hit))
            {
                any = true;
                forwardSlip = MathF.Max(forwardSlip, MathF.Abs(hit.forwardSlip));
                sidewaysSlip = MathF.Max(sidewaysSlip, MathF.Abs(hit.sidewaysSlip));
            }
        }
        return any;
    }
}
