using System.Runtime.InteropServices;

namespace ThrottleCircuit.Desktop;

/// <summary>The one GL call rlgl does not wrap: clearing depth alone (each camera starts with empty depth).</summary>
internal static partial class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private static bool s_broken;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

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
            s_broken = true;
            Engine.Debug.LogWarning("Depth clear between cameras unavailable (" + e.Message + "); overlay cameras may be hidden.");
        }
    }
}
