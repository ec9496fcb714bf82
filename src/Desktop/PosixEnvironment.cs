using System.Runtime.InteropServices;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// Sets a variable in the C library's environment of this process. .NET keeps its own copy on Unix, so
/// native libraries (libpulse, read by the sound backend) see only what is set here.
/// </summary>
internal static partial class PosixEnvironment
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            _ = SetEnv(name, value, 1);
        }
    }
}
