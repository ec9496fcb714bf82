/*
 * Polls raylib and writes the current state of the input devices into a frame that the caller
 * supplies. Fill is the entry point; it handles keyboard and mouse itself, then calls ReadGamepad,
 * which returns the pad's state and also adds pad buttons to the same set of held keys. Nothing is
 * remembered here between calls, so anything that spans frames lives in the InputFrame.
 */
using System.Numerics;
using Raylib_cs;
using ThrottleCircuit.Engine.Controls;

namespace ThrottleCircuit.Desktop;

/// <summary>Reads the window's keyboard, mouse, wheel, typed characters and gamepad 0 into the engine's InputFrame.</summary>
internal static class DesktopInput
{
    /// <summary>Stick noise ignored around the centre; the player's own dead zone (the controls screen) is applied on top by the engine.</summary>
    public const float StickDeadZone = 0.08f;

    /// <summary>Trigger travel ignored at rest.</summary>
    public const float TriggerDeadZone = 0.05f;

    /// <summary>
    /// Held keys, mouse position and gamepad are replaced on each call, while wheel movement and
    /// typed characters are added to what the frame already holds. Emptying those two is left to
    /// the frame's user.
    /// </summary>
    public static void Fill(InputFrame frame)
    {
        // Must come before every Add, including those in ReadGamepad; otherwise released keys
        // would stay held.
        frame.Held.Clear();
        (KeyboardKey Rl, KeyCode Key)[] keys = RaylibConvert.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            if (Raylib.IsKeyDown(keys[i].Rl))
            {
                frame.Held.Add(keys[i].Key);
            }
        }
        if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            frame.Held.Add(KeyCode.Mouse0);
        }
        if (Raylib.IsMouseButtonDown(MouseButton.Right))
        {
            frame.Held.Add(KeyCode.Mouse1);
        }
        if (Raylib.IsMouseButtonDown(MouseButton.Middle))
        {
            frame.Held.Add(KeyCode.Mouse2);
        }
        frame.MousePosition = Raylib.GetMousePosition();
        frame.MouseScroll += Raylib.GetMouseWheelMoveV();
        // raylib queues typed characters and returns 0 once the queue is empty, so this drains
        // several typed within one frame.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Characters outside the basic plane are not typed into our fields.
            if (c is > 0 and < 0xD800 or > 0xDFFF and < 0x10000)
            {
                // The cast loses nothing, since the test admits only values that fit one UTF-16
                // unit: 0xE9 is kept, 0x1F600 is dropped.
                frame.TypedChars.Add((char)c);
            }
        }
        frame.Gamepad = ReadGamepad(frame);
    }

    private static GamepadState ReadGamepad(InputFrame frame)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            // The default state has connected false, sticks centred and no buttons.
            return default;
        }
        // raylib's stick y grows downwards; the engine's grows upwards.
        var left = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        var right = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        // Triggers rest at -1 and travel to 1.
        float lt = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger));
        float rt = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger));
        ushort buttons = 0;
        Set(ref buttons, 0, GamepadButton.RightFaceDown);
        Set(ref buttons, 1, GamepadButton.RightFaceRight);
        Set(ref buttons, 2, GamepadButton.RightFaceLeft);
        Set(ref buttons, 3, GamepadButton.RightFaceUp);
        Set(ref buttons, 4, GamepadButton.LeftTrigger1);
        Set(ref buttons, 5, GamepadButton.RightTrigger1);
        Set(ref buttons, 6, GamepadButton.MiddleLeft);
        Set(ref buttons, 7, GamepadButton.MiddleRight);
        Set(ref buttons, 8, GamepadButton.LeftThumb);
        Set(ref buttons, 9, GamepadButton.RightThumb);
        Set(ref buttons, 10, GamepadButton.LeftFaceUp);
        Set(ref buttons, 11, GamepadButton.LeftFaceDown);
        Set(ref buttons, 12, GamepadButton.LeftFaceLeft);
        Set(ref buttons, 13, GamepadButton.LeftFaceRight);
        // Only bits 0 to 9 become key codes, so bit 3 adds JoystickButton0 + 3. Renumbering the
        // Set calls above would change those keys. The d-pad bits, 10 to 13, stay in the mask
        // only.
        for (int i = 0; i < 10; i++)
        {
            if ((buttons & (1 << i)) != 0)
            {
                frame.Held.Add(KeyCode.JoystickButton0 + i);
            }
        }
        // The d-pad steers menus and bikes like the left stick when the stick rests.
        Vector2 dpad = new(
            (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft) ? 1f : 0f),
            (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown) ? 1f : 0f));
        // The dead zone comes before the zero test; otherwise slight drift, say 0.05, would keep
        // the d-pad from taking over.
        left = DeadZone(left);
        if (left == Vector2.Zero)
        {
            left = dpad;
        }
        return new GamepadState
        {
            connected = true,
            leftStick = left,
            rightStick = DeadZone(right),
            leftTrigger = lt,
            rightTrigger = rt,
            buttons = buttons,
        };
    }

    private static void Set(ref ushort buttons, int bit, GamepadButton b)
    {
        if (Raylib.IsGamepadButtonDown(0, b))
        {
            buttons |= (ushort)(1 << bit);
        }
    }

    /// <summary>Radial dead zone, rescaled so the usable travel still spans 0..1.</summary>
    public static Vector2 DeadZone(Vector2 v)
    {
        float len = v.Length();
        // Returning here also keeps a zero or non-finite length out of the division below.
        if (len <= StickDeadZone || !float.IsFinite(len))
        {
            return Vector2.Zero;
        }
        // A length of 0.54 gives 0.46 / 0.92 = 0.5, with the direction unchanged. The clamp holds
        // lengths above 1, possible in the corners, to 1.
        float scaled = Math.Clamp((len - StickDeadZone) / (1f - StickDeadZone), 0f, 1f);
        return v / len * scaled;
    }

    private static float Trigger(float raw)
    {
        // Maps -1 to 0, 0 to 0.5 and 1 to 1. The rescaling then starts from 0 at the dead zone's
        // edge, so the value does not jump: 0.5 becomes 0.45 / 0.95, about 0.47.
        float t = Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
        return t <= TriggerDeadZone ? 0f : (t - TriggerDeadZone) / (1f - TriggerDeadZone);
    }
}
