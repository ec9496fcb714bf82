/*
 * Checks only that CreateScenes returns a registry, not what it holds.
 */
namespace ThrottleCircuit.Game.Tests;

public class SetupTests
{
    [Fact]
    public void SceneRegistryIsCreated() => Assert.NotNull(GameSetup.CreateScenes());
}
