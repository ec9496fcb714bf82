using System.Globalization;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Prefs;

namespace ThrottleCircuit.Game.Tests.Data;

/// <summary>
/// Kills a process that is writing preferences, at random moments, and checks that the file it leaves always
/// opens cleanly with one whole generation of values: never a mix, never a corrupt file.
/// </summary>
public sealed class PreferenceCrashTests
{
    private const int Keys = 200;
    private const int Kills = 50;

    [Fact]
    public void Killed_writer_leaves_every_key_at_its_old_or_new_value()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, PreferenceStore.FileName);
        var rng = new GameRandom(20261223);
        int lastSeen = 0;
        int advanced = 0;
        try
        {
            for (int kill = 0; kill < Kills; kill++)
            {
                int acknowledged = RunAndKill(file, TimeSpan.FromMilliseconds(rng.Next(5, 120)));

                var log = new Logger { ToStderr = false };
                var store = new PreferenceStore(file, log);
                Assert.False(log.Contains("corrupt"), "kill " + kill + ": " + string.Join(" | ", log.Lines));
                Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
                int g = store.GetInt("generation");
                // Everything the child reported as saved is there; at most the one flush in flight is lost.
                int floor = Math.Max(acknowledged, lastSeen);
                Assert.InRange(g, floor, floor + 1);
                if (g > 0)
                {
                    AssertWholeGeneration(store, g, kill);
                }
                advanced += g > lastSeen ? 1 : 0;
                lastSeen = g;
            }
            Assert.True(advanced > Kills / 2, "the child rarely got to write before it was killed (" + advanced + " of " + Kills + ")");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void AssertWholeGeneration(PreferenceStore store, int g, int kill)
    {
        Assert.Equal((Keys * 3) + 1, store.Count);
        for (int k = 0; k < Keys; k++)
        {
            Assert.True(store.GetInt("i" + k, -1) == (g * 1000) + k, "kill " + kill + ": i" + k + " is from another generation");
            Assert.Equal(g + (k / 1000f), store.GetFloat("f" + k, -1f));
            Assert.Equal(g.ToString(CultureInfo.InvariantCulture) + "-" + k.ToString(CultureInfo.InvariantCulture) + new string('x', k % 40), store.GetString("s" + k));
        }
    }

    /// <summary>Starts the writer, lets it run for 'after', SIGKILLs it; returns the last generation it reported saved.</summary>
    private static int RunAndKill(string file, TimeSpan after)
    {
        int baseline = ReadGeneration(file);
        using var child = new CrashChild("saved", file, Keys.ToString(CultureInfo.InvariantCulture));
        // Wait until the child is writing, so kills land inside the write loop rather than in its start-up.
        child.WaitFor(baseline, TimeSpan.FromSeconds(20));
        Thread.Sleep(after);
        child.Kill();
        return child.Progress;
    }

    /// <summary>Read before the child starts: opening a store clears a stale temp file, which must not race the writer.</summary>
    private static int ReadGeneration(string file) =>
        File.Exists(file) ? new PreferenceStore(file, null).GetInt("generation") : 0;
}
