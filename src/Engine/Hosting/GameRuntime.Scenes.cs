/*
 * Swaps one scene for another. RequestSceneLoad only stores a name, which EndOfFrame applies after
 * the frame's destroys; LoadSceneNow does the same work immediately. Both go through
 * ApplySceneLoad, then compact the lists, then tell the renderer, so it prepares from live objects
 * only.
 */
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Engine.Hosting;

// Scene loads: requested during a frame and applied at its end, or at once for hosts and tests.
public sealed partial class GameRuntime
{
    internal void RequestSceneLoad(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Write(LogLevel.Error, "Scene '" + name + "' couldn't be loaded because it has not been added to the build settings.");
            return;
        }
        // A later request in the same frame replaces this one; an unknown name leaves it in place.
        _pendingScene = name;
    }

    /// <summary>Loads a scene now (hosts and tests; game code uses SceneManager.LoadScene).</summary>
    public bool LoadSceneNow(string name)
    {
        MakeCurrent();
        if (!Scenes.TryGet(name, out _))
        {
            Log.Write(LogLevel.Error, "Scene '" + name + "' couldn't be loaded because it has not been added to the build settings.");
            return false;
        }
        ApplySceneLoad(name);
        _objects.RemoveAll(static o => o.IsDestroyed);
        CompactBehaviours();
        NotifySceneLoaded();
        return true;
    }

    private void NotifySceneLoaded()
    {
        if (Renderer is { } r)
        {
            Guard.Run(() => r.SceneLoaded(this), "renderer scene preparation");
        }
    }

    private void ApplySceneLoad(string name)
    {
        if (!Scenes.TryGet(name, out SceneBuilder builder))
        {
            return;
        }
        foreach (GameObject go in _objects.ToArray())
        {
            // Roots are enough, since each takes its children along.
            if (!go.IsDestroyed && go.transform.parent is null && !go.Persistent)
            {
                DestroyObjectNow(go);
            }
        }
        _startQueue.RemoveAll(static b => b.IsDestroyed);
        Prefs.FlushIfDirty();
        _simulation?.Dispose();
        _simulation = _simulationFactory?.Invoke(this);
        // Stops the Simulation getter from building a second world over this one.
        _simulationDue = false;
        Audio.OnSceneChanged();
        ActiveScene.isLoaded = false;
        var scene = new Scene(name);
        ActiveScene = scene;
        Time.LevelLoadTime = Time.Time;
        // Holds back each Awake until the builder is done, so the first one can already find
        // objects the builder added last.
        BeginDeferredAwake();
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            // A failed build keeps what it had made: those behaviours still awake and the scene
            // still counts as loaded.
            Log.Write(LogLevel.Error, "Building scene '" + name + "' failed: " + e);
        }
        finally
        {
            EndDeferredAwake();
        }
        // Comes after the Awakes, so whatever they created exists before the physics prepares.
        Guard.Run(() => _simulation?.Prepare(), "physics preparation");
        scene.isLoaded = true;
        _compactNeeded = true;
    }
}
