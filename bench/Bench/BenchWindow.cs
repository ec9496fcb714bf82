using Raylib_cs;

namespace ThrottleCircuit.Bench;

/// <summary>The window the drawing benchmarks measure in.</summary>
internal static class BenchWindow
{
    /// <summary>
    /// Opens a 1280 × 720 window with no frame cap, so a figure is what the drawing costs and not the display's
    /// rate; false, with <paramref name="skipped"/> noted, where no window can be opened (no display).
    /// </summary>
    public static bool Open(BenchOutput output, string title, string skipped)
    {
        Raylib.InitWindow(1280, 720, title);
        if (!Raylib.IsWindowReady())
        {
            output.Note(skipped);
            return false;
        }
        Raylib.SetTargetFPS(0);
        return true;
    }
}
