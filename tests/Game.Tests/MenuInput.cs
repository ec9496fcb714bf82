using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Game.Tests;

/// <summary>Menus driven by one device alone: a key or a gamepad button held one frame, then released.</summary>
internal static class MenuInput
{
    public static void Press(GameHost host, bool gamepad, PadInput pad, KeyCode key)
    {
        if (gamepad)
        {
            host.Frame.Gamepad = new GamepadState { connected = true, buttons = (ushort)(1 << ((int)pad - 1)) };
            host.Step();
            host.Frame.Gamepad = new GamepadState { connected = true };
        }
        else
        {
            host.Frame.Held.Add(key);
            host.Step();
            host.Frame.Held.Remove(key);
        }
        host.Step();
    }
}
