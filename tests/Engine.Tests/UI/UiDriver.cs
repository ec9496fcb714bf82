using System.Numerics;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Engine.Tests.UI;

/// <summary>Drives a headless host the way a player would: pointer, keys and typed text through InputFrame.</summary>
internal static class UiDriver
{
    public static Vector2 Center(Component c)
    {
        Rect r = c.GetComponent<UiRect>()!.screenRect;
        return new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
    }

    /// <summary>Presses the left button at one point and releases it at another (the same point by default).</summary>
    public static void Click(GameHost host, Vector2 down, Vector2? up = null)
    {
        host.Frame.MousePosition = down;
        host.Step();
        host.Frame.Held.Add(KeyCode.Mouse0);
        host.Step();
        host.Frame.MousePosition = up ?? down;
        host.Step();
        host.Frame.Held.Remove(KeyCode.Mouse0);
        host.Step();
    }

    public static void Click(GameHost host, Component widget) => Click(host, Center(widget));

    public static void Pad(GameHost host, int button)
    {
        host.Frame.Gamepad = new GamepadState { connected = true, buttons = (ushort)(1 << button) };
        host.Step();
        host.Frame.Gamepad = new GamepadState { connected = true };
        host.Step();
    }
}
