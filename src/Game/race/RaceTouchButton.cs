using ThrottleCircuit.Bike;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Race;

/// <summary>What an on-screen driving control does while held.</summary>
public enum TouchInput
{
    SteerLeft,
    SteerRight,
    Throttle,
    Brake,
    Boost,
    HandBrake,
}

/// <summary>
/// An on-screen driving control: while its button is held it forwards its input through the race manager's
/// touch operations; on release it forwards the rest value. The first press switches the bike to the touch
/// input stage, so the mouse can drive on the desktop too.
/// </summary>
public sealed class RaceTouchButton : MonoBehaviour
{
    public Button? button;
    public Zel_Scene_Manager? manager;
    public TouchInput input;
    private bool _held;

    protected override void Update()
    {
        if (button is null || manager is null)
        {
            return;
        }
        bool held = button.isPressed;
        if (held == _held)
        {
            return;
        }
        _held = held;
        if (held && manager.playerController is BikeControl c && c.activeControl)
        {
            c.controlMode = ControlMode.touch;
        }
        switch (input)
        {
            case TouchInput.SteerLeft:
                manager.BikeSteer(held ? -1f : 0f);
                break;
            case TouchInput.SteerRight:
                manager.BikeSteer(held ? 1f : 0f);
                break;
            case TouchInput.Throttle:
                manager.BikeAccelForward(held ? 1f : 0f);
                break;
            case TouchInput.Brake:
                manager.BikeAccelBack(held ? -1f : 0f);
                break;
            case TouchInput.Boost:
                manager.BikeShift(held);
                break;
            case TouchInput.HandBrake:
                manager.BikeHandBrake(held);
                break;
        }
    }
}
