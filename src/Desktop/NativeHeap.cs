using System.Runtime.InteropServices;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// The C library's heap keeps the pages a finished scene freed (vertex data handed to the GL driver, the
/// driver's own buffers and shader code) for reuse, and a scene change rarely fits the next scene's blocks
/// back into the same holes; so, left alone, resident memory creeps up with every garage → race → garage
/// round. After a scene change, behind the loading screen, the free pages go back to the system.
/// </summary>
internal static partial class NativeHeap
{
    private static bool s_unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    public static void Trim()
    {
        if (s_unavailable)
        {
            return;
        }
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no such call): nothing to hand back this way.
            s_unavailable = true;
        }
    }
}
