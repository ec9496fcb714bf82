using System.Numerics;
using RlColor = Raylib_cs.Color;
using RlKey = Raylib_cs.KeyboardKey;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// The one place where the engine's world meets raylib's. The engine is left-handed (x right, y up,
/// z forward); raylib and OpenGL are right-handed. Mirroring z maps one onto the other: every position,
/// direction and model matrix crosses through here. Scene and camera are mirrored together, so the picture
/// is the same and so is the on-screen winding: the engine's front faces stay clockwise on screen, and the
/// renderer culls GL's counter-clockwise "front" instead of its default.
/// Matrices: System.Numerics is row-vector (p * M); raylib wants the transpose.
/// </summary>
internal static class RaylibConvert
{
    /// <summary>The z mirror as a row-vector matrix.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRl(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Vector3 ToEngine(Vector3 rl) => new(rl.X, rl.Y, -rl.Z);

    /// <summary>An engine local-to-world matrix as the model matrix raylib draws with.</summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(engineLocalToWorld * Mirror);

    public static RlColor ToRl(Color c) => new(
        (byte)(Mathf.Clamp01(c.r) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.g) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.b) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.a) * 255f + 0.5f));

    public static Vector4 ToVec4(Color c) => new(c.r, c.g, c.b, c.a);

    public static Vector3 ToVec3(Color c) => new(c.r, c.g, c.b);

    /// <summary>raylib keys and the engine key codes they report, checked every frame.</summary>
    public static readonly (RlKey Rl, KeyCode Key)[] Keys = BuildKeys();

    private static (RlKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(RlKey, KeyCode)>
        {
            (RlKey.Backspace, KeyCode.Backspace),
            (RlKey.Tab, KeyCode.Tab),
            (RlKey.Enter, KeyCode.Return),
            (RlKey.Pause, KeyCode.Pause),
            (RlKey.Escape, KeyCode.Escape),
            (RlKey.Space, KeyCode.Space),
            (RlKey.Apostrophe, KeyCode.Quote),
            (RlKey.Comma, KeyCode.Comma),
            (RlKey.Minus, KeyCode.Minus),
            (RlKey.Period, KeyCode.Period),
            (RlKey.Slash, KeyCode.Slash),
            (RlKey.Semicolon, KeyCode.Semicolon),
            (RlKey.Equal, KeyCode.Equals),
            (RlKey.LeftBracket, KeyCode.LeftBracket),
            (RlKey.Backslash, KeyCode.Backslash),
            (RlKey.RightBracket, KeyCode.RightBracket),
            (RlKey.Grave, KeyCode.BackQuote),
            (RlKey.Delete, KeyCode.Delete),
            (RlKey.KpDecimal, KeyCode.KeypadPeriod),
            (RlKey.KpDivide, KeyCode.KeypadDivide),
            (RlKey.KpMultiply, KeyCode.KeypadMultiply),
            (RlKey.KpSubtract, KeyCode.KeypadMinus),
            (RlKey.KpAdd, KeyCode.KeypadPlus),
            (RlKey.KpEnter, KeyCode.KeypadEnter),
            (RlKey.Up, KeyCode.UpArrow),
            (RlKey.Down, KeyCode.DownArrow),
            (RlKey.Right, KeyCode.RightArrow),
            (RlKey.Left, KeyCode.LeftArrow),
            (RlKey.Insert, KeyCode.Insert),
            (RlKey.Home, KeyCode.Home),
            (RlKey.End, KeyCode.End),
            (RlKey.PageUp, KeyCode.PageUp),
            (RlKey.PageDown, KeyCode.PageDown),
            (RlKey.RightShift, KeyCode.RightShift),
            (RlKey.LeftShift, KeyCode.LeftShift),
            (RlKey.RightControl, KeyCode.RightControl),
            (RlKey.LeftControl, KeyCode.LeftControl),
            (RlKey.RightAlt, KeyCode.RightAlt),
            (RlKey.LeftAlt, KeyCode.LeftAlt),
        };
        for (int i = 0; i < 10; i++)
        {
            list.Add((RlKey.Zero + i, KeyCode.Alpha0 + i));
            list.Add((RlKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        for (int i = 0; i < 26; i++)
        {
            list.Add((RlKey.A + i, KeyCode.A + i));
        }
        for (int i = 0; i < 12; i++)
        {
            list.Add((RlKey.F1 + i, KeyCode.F1 + i));
        }
        return [.. list];
    }
}
