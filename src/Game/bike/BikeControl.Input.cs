using System.Numerics;
using ThrottleCircuit.Engine;

namespace ThrottleCircuit.Bike;

// The input stage: runs at the start of every physics step and turns the local player's controls into the
// four driving inputs. AI and network drivers write the inputs themselves.
public partial class BikeControl
{
    internal void InputStage(InputState input, float dt)
    {
        if (activeControl && controlMode == ControlMode.touch)
        {
            if (crash)
            {
                return;
            }
            if (!isAcceleration)
            {
                accel = accelFwd != 0f ? accelFwd : accelBack;
                steer = Mathf.MoveTowards(steer, steerAmount, 0.07f);
            }
            else
            {
                steer = 0f;
                accel = 0f;
                TiltToInputs(input.Acceleration, dt, out steer, out accel);
            }
        }
        else if (activeControl && controlMode == ControlMode.simple)
        {
            accel = 0f;
            shift = false;
            brake = false;
            if (crash)
            {
                steer = 0f;
            }
            else
            {
                steer = Mathf.MoveTowards(steer, input.GetAxis("Horizontal"), 0.1f);
                accel = input.GetAxis("Vertical");
                brake = input.GetButton("Jump");
                shift = input.Held(Data.Controls.Of(Data.ControlAction.Boost));
            }
        }
        else if (!activeControl && !aiControl)
        {
            accel = 0f;
            steer = 0f;
            shift = false;
            brake = false;
        }
    }

    /// <summary>
    /// Tilt steering and throttle from the device's acceleration (in g). A device lying flat gives no steering
    /// and a throttle of about 1.3; tipped beyond half a g an axis is pulled further toward full.
    /// Values from a faulty sensor (not finite, or far outside what gravity can give) are clamped first so the
    /// inputs stay finite.
    /// </summary>
    internal static void TiltToInputs(Vector3 acceleration, float dt, out float steer, out float accel)
    {
        float x = Pull(Sane(acceleration.X), dt);
        float y = Pull(Sane(acceleration.Y) + 0.65f, dt);
        steer = 2f * x;
        accel = 2f * y;
    }

    private const float MaxTilt = 8f;

    private static float Sane(float v) => float.IsFinite(v) ? Mathf.Clamp(v, -MaxTilt, MaxTilt) : 0f;

    private static float Pull(float v, float dt)
    {
        if (v < -0.5f)
        {
            return Mathf.Lerp(v, -1f, dt / 6f);
        }
        if (v > 0.5f)
        {
            return Mathf.Lerp(v, 1f, dt / 6f);
        }
        return v;
    }
}
