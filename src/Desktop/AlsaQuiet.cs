using System.Runtime.InteropServices;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// Stops libasound from printing its own error lines to stderr (dozens when a machine has no sound card).
/// Our log still reports the outcome in one line. Harmless where the library is absent.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    // The real handler is variadic; ignoring every argument is safe for the caller-cleans-up C convention.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt)
    {
    }

    public static void Silence()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            SetHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing to quieten.
        }
    }
}
