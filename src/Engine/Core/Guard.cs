using ThrottleCircuit.Engine.Diagnostics;
namespace ThrottleCircuit.Engine.Core;

/// <summary>
/// The one failure guard: every callback, scheduled call, UI handler and service completion runs through it.
/// An exception is logged with the object, component and callback names and the stack; the frame goes on.
/// </summary>
public static class Guard
{
    public static void Run(Behaviour b, string callback, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Report(b, callback, e);
        }
    }

    public static void Run(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogError("Exception in " + what + ": " + e);
        }
    }

    public static void Report(Component? c, string callback, Exception e)
    {
        string owner = c is null ? "?" : SafeName(c) + " (" + c.GetType().Name + ")";
        Debug.LogError("Exception in " + owner + "." + callback + ": " + e);
    }

    private static string SafeName(Component c)
    {
        try
        {
            return c.name;
        }
        catch (InvalidOperationException)
        {
            return "<detached>";
        }
    }
}
