using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.UI;
namespace ThrottleCircuit.Engine.Rendering;

/// <summary>
/// Progress of a long scene build, for the loading screen. A scene builder that takes a while (track
/// meshes, terrain, a grid of 64 bikes) calls Report between its steps; the window redraws its loading
/// screen then (at most every few frames' worth of time), headless runs ignore it. Main thread only.
/// </summary>
public static class SceneLoading
{
    /// <summary>Reports progress 0..1 of the build in hand, with an optional short label ("Terrain").</summary>
    public static void Report(float progress, string? label = null)
    {
        GameRuntime? rt = GameRuntime.CurrentOrNull;
        if (rt is null)
        {
            return;
        }
        float p = float.IsFinite(progress) ? Mathf.Clamp01(progress) : 0f;
        rt.Render.Loading.Report(rt.ActiveScene.name, p, label);
    }
}

/// <summary>The loading screen hook: what the window draws while a scene builds.</summary>
public sealed class LoadingState
{
    /// <summary>Draws a loading frame: scene name, progress 0..1, label. Set by the window; null headless.</summary>
    public Action<string, float, string?>? Presenter { get; set; }

    /// <summary>The last reported progress (tests and the presenter read it).</summary>
    public float Progress { get; private set; }

    public string? Label { get; private set; }

    internal void Report(string scene, float progress, string? label)
    {
        Progress = progress;
        Label = label;
        Action<string, float, string?>? p = Presenter;
        if (p is null)
        {
            return;
        }
        try
        {
            p(scene, progress, label);
        }
        catch (Exception e)
        {
            Debug.LogError("Loading screen failed: " + e.Message);
        }
    }
}
