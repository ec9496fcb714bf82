using ThrottleCircuit.Engine;

namespace ThrottleCircuit;

/// <summary>
/// Wires the game into a runtime: registers every scene builder. Each subsystem adds its scenes here,
/// so the executable, the headless host and the tests all see the same game.
/// </summary>
public static class GameSetup
{
    /// <summary>The scene a normal launch opens.</summary>
    public const string FirstScene = "Splash";

    public static SceneRegistry CreateScenes()
    {
        var scenes = new SceneRegistry();
        Register(scenes);
        return scenes;
    }

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
    }
}
