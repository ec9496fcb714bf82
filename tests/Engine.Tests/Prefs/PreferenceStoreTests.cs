/*
 * Checks that preferences survive being written and read back, and that damaged files, interrupted
 * writes and failed saves cost no more than they must. Tests write through one store and usually
 * open a second on the same path, so that they see what reached the disk and not what the first
 * holds in memory. The constructor makes a directory for each test case and Dispose removes it.
 */
using System.Text;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Engine.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The random name keeps test cases apart, as xUnit builds a new instance for each and may run
    /// classes side by side.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tc-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, PreferenceStore.FileName);

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Recursive, because tests leave behind moved-aside files and subdirectories.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private PreferenceStore Open(Logger? log = null) => new(FilePath, log);

    [Fact]
    public void ThreeKindsRoundTripAndKindsDoNotCrossOver()
    {
        PreferenceStore s = Open();
        s.SetInt("Laps", -7);
        s.SetFloat("Best", 83.5f);
        // JSON has no number for NaN, so this value needs a form of its own in the file to come
        // back.
        s.SetFloat("Odd", float.NaN);
        s.SetString("Name", "Zoë \"quoted\"\nline");
        s.Save();

        PreferenceStore r = Open();
        Assert.Equal(-7, r.GetInt("Laps"));
        Assert.Equal(83.5f, r.GetFloat("Best"));
        Assert.True(float.IsNaN(r.GetFloat("Odd")));
        Assert.Equal("Zoë \"quoted\"\nline", r.GetString("Name"));
        // Reading a key as another kind gives the default, like the store the game was designed for.
        Assert.Equal(5, r.GetInt("Name", 5));
        Assert.Equal("d", r.GetString("Laps", "d"));
        // HasKey goes by the name alone, whatever kind is stored.
        Assert.True(r.HasKey("Laps"));
    }

    [Theory]
    [InlineData("missing", 0, 0f, "")]
    public void MissingKeysGiveDefaults(string key, int i, float f, string s)
    {
        PreferenceStore store = Open();
        Assert.Equal(i, store.GetInt(key));
        Assert.Equal(f, store.GetFloat(key));
        Assert.Equal(s, store.GetString(key));
        Assert.Equal(42, store.GetInt(key, 42));
        Assert.Equal("x", store.GetString(key, "x"));
        // Asking with a default must not create the key.
        Assert.False(store.HasKey(key));
    }

    [Fact]
    public void DeleteAllClearsTheFileToo()
    {
        PreferenceStore s = Open();
        s.SetInt("a", 1);
        s.SetString("b", "2");
        s.Save();
        s.DeleteAll();
        // Clearing counts as an unsaved change; without the dirty mark FlushIfDirty would skip the
        // write and the old keys would return on the next open.
        Assert.True(s.IsDirty);
        s.FlushIfDirty();
        Assert.Equal(0, Open().Count);
    }

    /// <summary>
    /// The cases fail at different depths: some do not parse, one parses but lacks the format mark,
    /// and the last two have a sound frame around a bad entry.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "empty", [] },
        { "garbage", Encoding.UTF8.GetBytes("\u0001\u0002not json at all") },
        { "truncated", Encoding.UTF8.GetBytes("{\"format\":\"ThrottleCircuit.Preferences\",\"version\":1,\"values\":{\"a\":[\"i\",") },
        { "foreign json", Encoding.UTF8.GetBytes("{\"hello\":\"world\"}") },
        { "bad kind", Encoding.UTF8.GetBytes("{\"format\":\"ThrottleCircuit.Preferences\",\"version\":1,\"values\":{\"a\":[\"q\",1]}}") },
        { "wrong value type", Encoding.UTF8.GetBytes("{\"format\":\"ThrottleCircuit.Preferences\",\"version\":1,\"values\":{\"a\":[\"i\",\"x\"]}}") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFileIsMovedAsideLoggedAndDefaultsUsed(string what, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);
        var log = new Logger { ToStderr = false };
        PreferenceStore s = Open(log);
        Assert.Equal(0, s.Count);
        Assert.False(File.Exists(FilePath), what);
        string[] aside = Directory.GetFiles(_dir, PreferenceStore.FileName + ".corrupt-*");
        Assert.Single(aside);
        // The bytes are kept exactly, so the player's data can still be examined or recovered.
        Assert.Equal(content, File.ReadAllBytes(aside[0]));
        Assert.Contains(log.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("corrupt", StringComparison.Ordinal));
        // The store works normally afterwards.
        s.SetInt("a", 3);
        s.Save();
        Assert.Equal(3, Open().GetInt("a"));
    }

    [Fact]
    public void CrashDuringAWriteLeavesTheOldContent()
    {
        PreferenceStore s = Open();
        s.SetInt("Currency", 100);
        s.Save();
        // A crash after the temp file was partly written but before the rename.
        File.WriteAllText(FilePath + ".tmp", "{\"format\":\"ThrottleCircuit.Prefe");
        PreferenceStore r = Open();
        Assert.Equal(100, r.GetInt("Currency"));
        // Opening clears the leftover temp file and reads only the real one.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void FailedSaveKeepsTheOldFileAndStaysDirty()
    {
        PreferenceStore s = Open();
        s.SetInt("a", 1);
        s.Save();
        // The temp path is a directory, so writing it fails the way a full disk would.
        Directory.CreateDirectory(FilePath + ".tmp");
        var log = new Logger { ToStderr = false };
        var t = new PreferenceStore(FilePath, log);
        // Made again in case opening the store cleared the path; the call does nothing if the
        // directory is still there.
        Directory.CreateDirectory(FilePath + ".tmp");
        t.SetInt("a", 2);
        t.Save();
        // Staying dirty is what lets a later flush try again.
        Assert.True(t.IsDirty);
        Assert.Contains(log.Lines, l => l.Contains("could not be saved", StringComparison.Ordinal));
        Directory.Delete(FilePath + ".tmp");
        Assert.Equal(1, Open().GetInt("a"));
    }

    [Fact]
    public void RuntimeFlushesAtTheEndOfAFrameThatWrote()
    {
        string dir = Path.Combine(_dir, "rt");
        using var host = new GameHost(new RuntimeOptions { DataDir = dir, LogToStderr = false });
        var writer = new Probe { OnUpdate = _ => PlayerPrefs.SetInt("Frame", Time.frameCount) };
        new GameObject("w").AddComponent(writer);
        host.Step(3);
        // Read while the host is still running, so the value must come from the frame's flush and
        // not from shutdown.
        var onDisk = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName), null);
        Assert.Equal(3, onDisk.GetInt("Frame"));
    }
}
