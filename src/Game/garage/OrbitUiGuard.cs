using System.Numerics;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Garage;

/// <summary>
/// Keeps a drag that starts on a panel (a colour slider, a button) from also swinging the garage's orbit
/// view: the orbit camera rests from such a press until the button is let go.
/// </summary>
public sealed class OrbitUiGuard : MonoBehaviour
{
    public Zel_RotateAround? orbit;

    private bool _pressOnUi;

    protected override void Update()
    {
        if (orbit is null)
        {
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            Vector3 m = Input.mousePosition;
            // The input reports the mouse from the bottom of the window, the interface counts from the top.
            _pressOnUi = GameRuntime.Current.Ui.HitTest(new Vector2(m.X, Screen.height - m.Y)) >= 0;
        }
        else if (!Input.GetMouseButton(0) && _pressOnUi)
        {
            _pressOnUi = false;
            Zel_RotateAround.isDrag = false;
        }
        orbit.enabled = !_pressOnUi;
    }
}
