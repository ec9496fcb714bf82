using System.Runtime.InteropServices;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// Asks X11 whether a display answers before raylib tries: raylib crashes the process when its display
/// connection fails, and a clear message beats a segmentation fault. The probe's connection stays open
/// until the window is up (<see cref="Release"/>): an X server with no other client (Xvfb in tests and CI)
/// resets when its last client leaves, and a reset between the probe and raylib's own connection made
/// that connection fail.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);

    private static nint s_display;

    /// <summary>Closes the probe's connection once raylib holds its own.</summary>
    public static void Release()
    {
        if (s_display != 0)
        {
            XCloseDisplay(s_display);
            s_display = 0;
        }
    }

    /// <summary>False with a reason when no display can be reached; true when one answers or we cannot tell.</summary>
    public static bool Available(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            if (s_display != 0)
            {
                return true;
            }
            nint d = XOpenDisplay(0);
            if (d == 0)
            {
                reason = string.IsNullOrEmpty(display)
                    ? "No display is available (DISPLAY is not set)."
                    : "The display " + display + " cannot be opened.";
                return false;
            }
            s_display = d;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X11 client library: leave the decision to raylib's own platform layer.
            return true;
        }
    }
}
