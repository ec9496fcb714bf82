using System.Numerics;
using ThrottleCircuit.Engine.Controls;

namespace ThrottleCircuit.Engine.UI;

public enum EventType
{
    MouseDown,
    MouseUp,
    MouseDrag,
    Repaint,
}

/// <summary>
/// The immediate-mode event being handled in OnGUI. This engine raises one event per frame: the pointer
/// edge of that frame (down, up, drag) if any, else Repaint.
/// </summary>
public sealed class Event
{
    [ThreadStatic] private static Event? t_current;

    public EventType type { get; internal set; } = EventType.Repaint;

    /// <summary>Pointer position in pixels from the top left.</summary>
    public Vector2 mousePosition { get; internal set; }

    public static Event current => t_current ??= new Event();

    internal static void Prepare(InputState input)
    {
        Event e = current;
        e.mousePosition = input.MousePosition;
        if (input.GetMouseButtonDown(0))
        {
            e.type = EventType.MouseDown;
        }
        else if (input.GetMouseButtonUp(0))
        {
            e.type = EventType.MouseUp;
        }
        else if (input.GetMouseButton(0) && input.MouseDelta != Vector2.Zero)
        {
            e.type = EventType.MouseDrag;
        }
        else
        {
            e.type = EventType.Repaint;
        }
    }
}
