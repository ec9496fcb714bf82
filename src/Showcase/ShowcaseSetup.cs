using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Showcase;

/// <summary>
/// The developer build of the scene list: the game's scenes plus every showcase of this assembly, registered
/// through the game's hook so the game itself never knows they exist.
/// </summary>
public static class ShowcaseSetup
{
    /// <summary>The game's scenes and the showcases: what Desktop opens with --dev, and what tests and benchmarks use.</summary>
    public static SceneRegistry CreateScenes()
    {
        SceneRegistry scenes = GameSetup.CreateScenes();
        Register(scenes);
        return scenes;
    }

    public static void Register(SceneRegistry scenes) => GameSetup.RegisterFrom(scenes, typeof(ShowcaseSetup).Assembly);
}
