namespace ThrottleCircuit.Game.Tests;

public sealed class SceneListTests
{
    [Fact]
    public void PlayerScenesComeFirstAndEveryOtherSceneIsADeveloperScene()
    {
        IReadOnlyList<string> player = GameSetup.PlayerSceneNames;
        Assert.Equal(["Splash", "EmailLogin", "Garage", "FreeRide"], player.Take(4));
        Assert.Equal(["Multiplayer", "Settings"], player.TakeLast(2));
        Assert.Contains("Harbourside", player);
        Assert.DoesNotContain("RenderTest", player);
        Assert.Contains("RenderTest", GameSetup.DeveloperSceneNames);
        Assert.Equal(GameSetup.SceneNames.Order(StringComparer.Ordinal), player.Concat(GameSetup.DeveloperSceneNames).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("garage", "Garage")]
    [InlineData("HARBOURSIDE", "Harbourside")]
    [InlineData("Settings", "Settings")]
    [InlineData("nowhere", null)]
    public void SceneNamesMatchWithoutRegardToCase(string typed, string? scene) => Assert.Equal(scene, GameSetup.ResolveSceneName(typed));
}
