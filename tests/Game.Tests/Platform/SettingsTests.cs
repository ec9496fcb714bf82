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
        Assert.Equal(ThrottleCircuit.Engine.Serialization.JsonUtility.ToJson(s), ThrottleCircuit.Engine.Serialization.JsonUtility.ToJson(GameSettings.Load(f.DataDir, f.Log)));
    }

    [Fact]
    public void UnknownMembersAreIgnoredMissingOnesDefaultAndBadNumbersAreReplaced()
    {
        using var f = new PlatformFixture();
        File.WriteAllText(Path.Combine(f.DataDir, "settings.json"), """
            { "MultiplayerServerPort": "3001", "AdFillRate": 0.25, "AdFailureRate": 7, "RewardedVideoSeconds": -1,
              "DemoAccountEmail": "demo@example.com", "SomethingFromTheFuture": [1, 2], "AdUnitRaceBanner": null }
            """);
        GameSettings s = GameSettings.Load(f.DataDir, f.Log);
        Assert.Equal("3001", s.MultiplayerServerPort);
        Assert.Equal(0.25, s.AdFillRate);
        Assert.Equal(0.0, s.AdFailureRate);
        Assert.Equal(5.0, s.RewardedVideoSeconds);
        Assert.Equal("demo@example.com", s.DemoAccountEmail);
        Assert.Equal("127.0.0.1", s.MultiplayerServerAddress);
        Assert.Equal(new GameSettings().AdUnitRaceBanner, s.AdUnitRaceBanner);
        Assert.Contains(f.Log.Lines, l => l.Contains("AdFailureRate", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(f.DataDir, "settings.json.corrupt-*"));
    }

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
}
