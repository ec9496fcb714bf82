using System.Diagnostics;

namespace ThrottleCircuit.Bench;

/// <summary>
/// better-sqlite3 compiles against the running Node's headers; the system's Node ships them under its prefix, and
/// pointed there node-gyp does not try to download them.
/// </summary>
internal static class NodeHeaders
{
    public static void PointNodeGyp(ProcessStartInfo psi)
    {
        if (Environment.GetEnvironmentVariable("npm_config_nodedir") is { Length: > 0 })
        {
            return;
        }
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "node")))
            {
                string prefix = Path.GetFullPath(Path.Combine(dir, ".."));
                if (File.Exists(Path.Combine(prefix, "include", "node", "node.h")))
                {
                    psi.Environment["npm_config_nodedir"] = prefix;
                }
                return;
            }
        }
    }
}
