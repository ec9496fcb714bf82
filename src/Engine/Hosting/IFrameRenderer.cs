namespace ThrottleCircuit.Engine.Hosting;

/// <summary>Draws a frame; the Desktop window implements it. Headless runs have none.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws the scene, then the UI, then calls runtime.RunOnGUI() for immediate-mode drawing.</summary>
    void Render(GameRuntime runtime);

    /// <summary>
    /// Called once a new scene is built and the old one's objects are gone, still behind the loading screen:
    /// the place to free what the old scene left and to prepare what the new one draws.
    /// </summary>
    void SceneLoaded(GameRuntime runtime)
    {
    }
}
