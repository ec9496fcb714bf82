/*
 * Calls the system's OpenGL library directly, to clear depth and to read the strings that identify
 * the driver. Both public methods need a current GL context on the calling thread, and both catch
 * a missing library or entry point instead of letting it throw.
 */
using System.Runtime.InteropServices;

namespace ThrottleCircuit.Desktop;

/// <summary>The one GL call rlgl does not wrap: clearing depth alone (each camera starts with empty depth).</summary>
internal static partial class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private static bool s_broken;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GlGetString(uint name);

    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    /// <summary>"vendor, renderer, OpenGL version" of the current context, for the log's header.</summary>
    public static string Describe()
    {
        try
        {
            // GL owns the returned string, so it is copied and not freed; a null pointer gives
            // "unknown".
            string Get(uint name) => Marshal.PtrToStringUTF8(GlGetString(name)) ?? "unknown";
            return Get(GlVendor) + ", " + Get(GlRenderer) + ", OpenGL " + Get(GlVersion);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "unknown (" + e.Message + ")";
        }
    }

    /// <summary>
    /// Draws still queued in rlgl's batch are not flushed here, and GL limits the clear to the
    /// bound framebuffer and any enabled scissor box.
    /// </summary>
    public static void ClearDepth()
    {
        if (s_broken)
        {
            return;
        }
        try
        {
            GlClear(DepthBufferBit);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Stays set for the rest of the run, so the failing call is not retried each frame and
            // the warning is not repeated.
            s_broken = true;
            Engine.Diagnostics.Debug.LogWarning("Depth clear between cameras unavailable (" + e.Message + "); overlay cameras may be hidden.");
        }
    }
}
