using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Engine.Scenes;

/// <summary>A loaded scene: its name and root objects.</summary>
public sealed class Scene
{
    internal Scene(string name) => this.name = name;

    public string name { get; }
    public bool isLoaded { get; internal set; }
}

/// <summary>Builds a scene's objects. Runs inside the runtime with Awake deferred until it returns.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>
/// A named builder of an object hierarchy (a prefab). Instantiate builds a fresh copy, places it, then runs Awake.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    public string name { get; }

    internal GameObject Build(Vector3 position, Quaternion rotation, Transform? parent)
    {
        GameRuntime rt = GameRuntime.Current;
        GameObject root;
        rt.BeginDeferredAwake();
        try
        {
            root = _build();
            if (parent is not null)
            {
                root.transform.SetParent(parent, false);
            }
            root.transform.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            rt.EndDeferredAwake();
        }
        return root;
    }
}

/// <summary>Scene registry and loading. Loads are applied at the end of the frame.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => GameRuntime.Current.RequestSceneLoad(name);

    public static Scene GetActiveScene() => GameRuntime.Current.ActiveScene;

    /// <summary>Registers (or replaces) the builder for a scene name.</summary>
    public static void Register(string name, SceneBuilder builder) => GameRuntime.Current.Scenes.Register(name, builder);

    public static bool IsRegistered(string name) => GameRuntime.Current.Scenes.Contains(name);
}

/// <summary>Maps scene names to builders. Shared by reference between runtimes that want the same game.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, SceneBuilder> _builders = new(StringComparer.Ordinal);

    public void Register(string name, SceneBuilder builder) => _builders[name] = builder;
    public bool Contains(string name) => _builders.ContainsKey(name);
    public bool TryGet(string name, out SceneBuilder builder) => _builders.TryGetValue(name, out builder!);
    public IEnumerable<string> Names => _builders.Keys;
}
