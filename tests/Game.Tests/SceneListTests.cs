/*
 * Checks which scenes the game and the showcase assembly register, and which of them count as
 * player or developer scenes. GameSetup.CreateScenes gives the game's own registry, and
 * ShowcaseSetup.CreateScenes gives one that holds those scenes plus the showcases. The tests
 * compare these registries with GameSetup's name lists, name lookup and the scene types found by
 * reflection. The last test instead runs a host, to check that stored values outlive a garage
 * visit.
 */
using ThrottleCircuit.Data;
using ThrottleCircuit.Scenes;
using ThrottleCircuit.Showcase;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;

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
        SceneRegistry dev = ShowcaseSetup.CreateScenes();
        Assert.Contains("RenderTest", GameSetup.DeveloperSceneNames(dev));
        // Comparing sorted sequences rather than sets also catches overlap: a scene that was both
        // player and developer would appear twice on the right and fail.
        Assert.Equal(dev.Names.Order(StringComparer.Ordinal), player.Concat(GameSetup.DeveloperSceneNames(dev)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TheShippingGameHoldsNoShowcaseAndTheShowcasesComeInThroughTheHook()
    {
        // Dependencies run Engine <- Game <- Showcase: the game must build and run without the showcase assembly.
        Assert.DoesNotContain(typeof(GameSetup).Assembly.GetReferencedAssemblies(), a => a.Name == typeof(ShowcaseSetup).Assembly.GetName().Name);

        SceneRegistry game = GameSetup.CreateScenes();
        SceneRegistry dev = ShowcaseSetup.CreateScenes();
        // What remains after removing the game's names is the showcases' own contribution; the
        // checks below rest on this difference.
        string[] showcases = [.. dev.Names.Except(game.Names)];
        Assert.Equal(game.Names.Order(StringComparer.Ordinal), GameSetup.SceneNames.Order(StringComparer.Ordinal));
        Assert.Subset(dev.Names.ToHashSet(), game.Names.ToHashSet());
        foreach (string name in new[] { "RenderTest", "UiShowcase", "ArtPreview", "RaceShot.Grid", "EmailPassword", "TransactionTest", "HouseAdsShowcase" })
        {
            Assert.Contains(name, showcases);
        }
        // The second n is the failure message, so a failing check names the scene.
        Assert.All(showcases, n => Assert.False(GameSetup.IsPlayerScene(n), n));
        // Without the showcases the only other scenes are the ones the game's own flows load.
        Assert.Equal(["Lobby", "LoginGui", "LoginResults", "Play", "Room"], GameSetup.DeveloperSceneNames(game));
    }

    [Fact]
    public void TheGamesListOfScenesHoldsEverySceneItDefines()
    {
        // A scene left out of the list would never open, and one listed twice would show twice in the scene list.
        string[] defined = [.. typeof(GameSetup).Assembly.GetTypes()
            .Where(t => typeof(ISceneDefinition).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => ((ISceneDefinition)Activator.CreateInstance(t)!).Name)
            .Order(StringComparer.Ordinal)];
        // Only the left side was sorted here, so SceneNames must itself be in ordinal order; a new
        // scene added out of place fails. The registry's order is free, as the next check sorts
        // it.
        Assert.Equal(defined, GameSetup.SceneNames);
        Assert.Equal(defined, GameSetup.CreateScenes().Names.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A match returns the registered spelling, so "garage" gives "Garage". "rendertest" resolves
    /// only with the showcase registry, and an unknown name gives null.
    /// </summary>
    [Theory]
    [InlineData("garage", false, "Garage")]
    [InlineData("HARBOURSIDE", false, "Harbourside")]
    [InlineData("Settings", false, "Settings")]
    [InlineData("nowhere", true, null)]
    [InlineData("rendertest", false, null)]
    [InlineData("rendertest", true, "RenderTest")]
    [InlineData("raceshot.grid", true, "RaceShot.Grid")]
    public void SceneNamesMatchWithoutRegardToCase(string typed, bool developer, string? scene) =>
        Assert.Equal(scene, GameSetup.ResolveSceneName(developer ? ShowcaseSetup.CreateScenes() : GameSetup.CreateScenes(), typed));

    [Fact]
    public void WhatTheFirstSceneOfALaunchStoresSurvivesTheFirstGarageVisit()
    {
        using GameHost host = GameHost.ForTests(GameSetup.CreateScenes());
        // The store is prepared before the values are written, so the test covers what loading the
        // garage does to them afterwards.
        GameSetup.PrepareStore(host.Runtime);
        // As a race opened with --scene does at its finish.
        GamePrefs.BestTime(0).Set(61.5f, host.Runtime.Prefs);
        GamePrefs.SetCurrency(4321, host.Runtime.Prefs);

        Assert.True(host.LoadScene(GarageScene.SceneName));
        host.Step(2);

        Assert.Equal(61.5f, GamePrefs.BestTime(0).Get(host.Runtime.Prefs));
        // The fallback of 0 differs from 4321, so a lost balance cannot pass as a kept one.
        Assert.Equal(4321, GamePrefs.GetCurrency(0, host.Runtime.Prefs));
    }
}
