/*
 * Tests how the game settings are loaded from and saved to settings.json in the data folder. Load
 * has to cope with a missing file, single bad values and a damaged file, and each case is handled
 * differently: defaults are written, the value is replaced, or the file is moved aside. SaveServer
 * is the narrow way back, storing only the multiplayer address and port. Tests write a file by
 * hand, call Load or SaveServer, then check the object, the file and the log.
 */
using ThrottleCircuit.Platform;

namespace ThrottleCircuit.Game.Tests.Platform;

public class SettingsTests
{
    [Fact]
    public void FirstStartWritesTheDefaultsWhichReadBackTheSame()
    {
        using var f = new PlatformFixture();
        GameSettings s = GameSettings.Load(f.DataDir, f.Log);
        string file = Path.Combine(f.DataDir, "settings.json");
        Assert.True(File.Exists(file));
        Assert.Equal("127.0.0.1", s.MultiplayerServerAddress);
        Assert.Equal("2558", s.MultiplayerServerPort);
        Assert.Equal(32, s.AdTestDeviceId.Length);
        Assert.True(s.AdTestDeviceId.All(Uri.IsHexDigit));
        Assert.Equal("", s.DemoAccountPassword);
        Assert.Contains("\"MultiplayerServerPort\": \"2558\"", File.ReadAllText(file), StringComparison.Ordinal);
        // Comparing both objects as JSON covers the serialized members in one go, so a new setting
        // that does not survive the round trip fails here without a check of its own.
        Assert.Equal(ThrottleCircuit.Engine.Serialization.JsonUtility.ToJson(s), ThrottleCircuit.Engine.Serialization.JsonUtility.ToJson(GameSettings.Load(f.DataDir, f.Log)));
    }

    /// <summary>
    /// Each bad value is replaced alone while its valid neighbours are kept. The failure rate of 7
    /// becomes the default 0.0 rather than a nearest limit, the length of -1 becomes 5.0, and a
    /// null counts as missing.
    /// </summary>
    [Fact]
    public void UnknownMembersAreIgnoredMissingOnesDefaultAndBadNumbersAreReplaced()
    {
        using var f = new PlatformFixture();
        File.WriteAllText(Path.Combine(f.DataDir, "settings.json"), """
            { "MultiplayerServerPort": "3001", "AdFillRate": 0.25, "AdFailureRate": 7, "RewardedVideoSeconds": -1, "MultiplayerMaxMessageBytes": 2000000000,
              "DemoAccountEmail": "demo@example.com", "SomethingFromTheFuture": [1, 2], "AdUnitRaceBanner": null }
            """);
        GameSettings s = GameSettings.Load(f.DataDir, f.Log);
        Assert.Equal("3001", s.MultiplayerServerPort);
        Assert.Equal(0.25, s.AdFillRate);
        Assert.Equal(0.0, s.AdFailureRate);
        Assert.Equal(5.0, s.RewardedVideoSeconds);
        Assert.Equal(1_000_000, s.MultiplayerMaxMessageBytes);
        Assert.Equal("demo@example.com", s.DemoAccountEmail);
        Assert.Equal("127.0.0.1", s.MultiplayerServerAddress);
        Assert.Equal(new GameSettings().AdUnitRaceBanner, s.AdUnitRaceBanner);
        Assert.Contains(f.Log.Lines, l => l.Contains("AdFailureRate", StringComparison.Ordinal));
        // Bad values do not make the file a damaged one, so it is not moved aside.
        Assert.Empty(Directory.GetFiles(f.DataDir, "settings.json.corrupt-*"));
    }

    /// <summary>
    /// The first four cannot be read as settings, including a text where a number belongs, so the
    /// whole file is given up. The last is readable, but 99999 is above the highest port, 65535.
    /// </summary>
    [Theory]
    [InlineData("{ \"MultiplayerServerPort\": ")]
    [InlineData("[\"not\", \"an\", \"object\"]")]
    [InlineData("null")]
    [InlineData("{ \"AdFillRate\": \"lots\" }")]
    [InlineData("{ \"MultiplayerServerPort\": \"99999\" }")]
    public void ACorruptFileIsMovedAsideAndDefaultsUsed(string content)
    {
        using var f = new PlatformFixture();
        string file = Path.Combine(f.DataDir, "settings.json");
        File.WriteAllText(file, content);
        GameSettings s = GameSettings.Load(f.DataDir, f.Log);
        Assert.Equal("2558", s.MultiplayerServerPort);
        Assert.Equal(1.0, s.AdFillRate);
        bool movedAside = Directory.GetFiles(f.DataDir, "settings.json.corrupt-*").Length == 1;
        // A port out of range is a bad value, not a damaged file: it is replaced, the file kept.
        Assert.Equal(!content.Contains("99999", StringComparison.Ordinal), movedAside);
        Assert.Contains(f.Log.Lines, l => l.Contains("settings", StringComparison.OrdinalIgnoreCase) || l.Contains("Setting", StringComparison.Ordinal));
    }

    [Fact]
    public void SavingTheServerChangesOnlyItsTwoMembersAndKeepsTheRestOfTheFile()
    {
        using var f = new PlatformFixture();
        string file = Path.Combine(f.DataDir, "settings.json");
        File.WriteAllText(file, """{ "AdFillRate": 0.25, "SomethingFromTheFuture": [1, 2], "MultiplayerServerPort": "3001" }""");
        GameSettings s = GameSettings.Load(f.DataDir, f.Log);
        s.MultiplayerServerAddress = "localhost";
        s.MultiplayerServerPort = "4100";
        // Changed in memory only. The reload below must give 0.25, which shows that SaveServer
        // edits the stored file instead of writing out the whole object.
        s.AdFillRate = 0.75; // not the server: stays as the file has it
        Assert.True(s.SaveServer(f.DataDir, f.Log));
        string text = File.ReadAllText(file);
        Assert.Contains("\"SomethingFromTheFuture\"", text, StringComparison.Ordinal);
        GameSettings back = GameSettings.Load(f.DataDir, f.Log);
        Assert.Equal(("localhost", "4100", 0.25), (back.MultiplayerServerAddress, back.MultiplayerServerPort, back.AdFillRate));
    }

    [Fact]
    public void SavingTheServerOverAnUnreadableFileWritesItWholeAndAFailedWriteKeepsTheOldFile()
    {
        using var f = new PlatformFixture();
        string file = Path.Combine(f.DataDir, "settings.json");
        // Built directly and not through Load, which would already have moved the damaged file
        // aside before SaveServer could meet it.
        var s = new GameSettings { MultiplayerServerPort = "4100" };
        File.WriteAllText(file, "[1, 2");
        // There is nothing readable to merge the two members into, so the save writes the complete
        // settings and still reports success.
        Assert.True(s.SaveServer(f.DataDir, f.Log));
        Assert.Equal("4100", GameSettings.Load(f.DataDir, f.Log).MultiplayerServerPort);

        // The temp file's place is taken by a folder: the write fails, is logged, and the stored file stays.
        Directory.CreateDirectory(file + ".tmp");
        s.MultiplayerServerPort = "5200";
        Assert.False(s.SaveServer(f.DataDir, f.Log));
        Assert.Contains(f.Log.Lines, l => l.Contains("server address could not be saved", StringComparison.Ordinal));
        // The object now holds 5200 but the file still says 4100: saving goes through the temp
        // file first, so a failure there leaves the stored settings untouched, and the caller
        // learns of it from the false result.
        Assert.Equal("4100", GameSettings.Load(f.DataDir, f.Log).MultiplayerServerPort);
    }
}
