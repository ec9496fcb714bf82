using System.Globalization;
using ThrottleCircuit.Engine.Prefs;

namespace ThrottleCircuit.Bench;

/// <summary>
/// Cost of what the end of a frame does after a write: one changed value, then the whole 200-key store
/// written to a temp file, synced to disk and renamed over the old one.
/// </summary>
public sealed class PrefsBench : IBenchmark
{
    public string Name => "prefs";

    public void Run(BenchOutput output)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-bench-prefs-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var store = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName), null);
            for (int k = 0; k < 200; k++)
            {
                switch (k % 3)
                {
                    case 0:
                        store.SetInt("MaxSpeedLevel" + k, k % 10);
                        break;
                    case 1:
                        store.SetFloat("Red" + k, k / 200f);
                        break;
                    default:
                        store.SetString("RaceLock" + k, "UNLOCKED");
                        break;
                }
            }
            store.SetString("Currency", "1000");
            store.Save();
            long balance = 1000;
            void WriteAndFlush()
            {
                balance++;
                store.SetString("Currency", balance.ToString(CultureInfo.InvariantCulture));
                store.FlushIfDirty();
            }
            output.Figure("prefs.flush200", Measure.WarmUp(WriteAndFlush).MicrosPerCall(500), "us/flush");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
