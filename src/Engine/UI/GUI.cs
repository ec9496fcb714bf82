using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
namespace ThrottleCircuit.Engine.UI;

/// <summary>One immediate-mode draw request recorded during OnGUI.</summary>
public readonly record struct GuiDrawCommand(Rect Rect, Texture2D? Texture, Color Color, int Depth, string? Text, int FontSize);

/// <summary>
/// Immediate-mode drawing for OnGUI. Calls record commands; the renderer draws them after the UI,
/// smaller depth on top. Headless runs record and drop them (tests can read LastFrame).
/// </summary>
public static class GUI
{
    [ThreadStatic] private static GuiFrame? t_frame;

    /// <summary>Tint for following draws (alpha included).</summary>
    public static Color color
    {
        get => Frame.Color;
        set => Frame.Color = value;
    }

    /// <summary>Draw depth for following draws; smaller is drawn on top.</summary>
    public static int depth
    {
        get => Frame.Depth;
        set => Frame.Depth = value;
    }

    private static GuiFrame Frame => t_frame ??= new GuiFrame();

    public static void DrawTexture(Rect position, Texture2D? image)
    {
        GuiFrame f = Frame;
        f.Commands.Add(new GuiDrawCommand(position, image, f.Color, f.Depth, null, 0));
    }

    public static void Label(Rect position, string text, int fontSize = 20)
    {
        GuiFrame f = Frame;
        f.Commands.Add(new GuiDrawCommand(position, null, f.Color, f.Depth, text, fontSize));
    }

    /// <summary>Commands recorded during the last OnGUI pass of the runtime, in call order.</summary>
    public static IReadOnlyList<GuiDrawCommand> Commands(GameRuntime rt) => rt.GuiCommands;

    internal static void BeginFrame(GameRuntime rt)
    {
        t_frame = rt.GuiFrameState;
        t_frame.Commands.Clear();
        t_frame.Color = Color.white;
        t_frame.Depth = 0;
        Event.Prepare(rt.Input);
    }

    internal static void EndFrame()
    {
    }
}

internal sealed class GuiFrame
{
    public readonly List<GuiDrawCommand> Commands = new(32);
    public Color Color = Color.white;
    public int Depth;
}
