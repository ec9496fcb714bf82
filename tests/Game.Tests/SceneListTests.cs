using ThrottleCircuit.Data;
using ThrottleCircuit.Scenes;
using ThrottleCircuit.Engine.Hosting;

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

    [Fact]
    public void WhatTheFirstSceneOfALaunchStoresSurvivesTheFirstGarageVisit()
    {
        using GameHost host = GameHost.ForTests(GameSetup.CreateScenes());
        GameSetup.PrepareStore(host.Runtime);
        // As a race opened with --scene does at its finish.
        GamePrefs.BestTime(0).Set(61.5f, host.Runtime.Prefs);
        GamePrefs.SetCurrency(4321, host.Runtime.Prefs);

        Assert.True(host.LoadScene(GarageScene.SceneName));
        host.Step(2);

        Assert.Equal(61.5f, GamePrefs.BestTime(0).Get(host.Runtime.Prefs));
        Assert.Equal(4321, GamePrefs.GetCurrency(0, host.Runtime.Prefs));
    }
}
