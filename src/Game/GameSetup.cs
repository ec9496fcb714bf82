using System.Reflection;
using ThrottleCircuit.Engine;

namespace ThrottleCircuit;

/// <summary>
/// One scene of the game: its name and how to build it. Every implementation in this assembly is
/// registered automatically, so each subsystem adds scenes without touching a shared list.
/// </summary>
public interface ISceneDefinition
{
    string Name { get; }

    /// <summary>Creates the scene's objects. Awake runs for all of them after this returns.</summary>
    void Build(Scene scene);
}

/// <summary>Wires the game into a runtime, the same way for the executable, the headless host and the tests.</summary>
public static class GameSetup
{
    /// <summary>The scene a normal launch opens.</summary>
    public const string FirstScene = "Splash";

    private static readonly Lazy<ISceneDefinition[]> Definitions = new(Discover);

    public static SceneRegistry CreateScenes()
    {
        var scenes = new SceneRegistry();
        Register(scenes);
        return scenes;
    }

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (ISceneDefinition d in Definitions.Value)
        {
            scenes.Register(d.Name, d.Build);
        }
    }

    public static IEnumerable<string> SceneNames => Definitions.Value.Select(d => d.Name);

    private static ISceneDefinition[] Discover() =>
        typeof(GameSetup).Assembly.GetTypes()
            .Where(t => typeof(ISceneDefinition).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } &&
                        t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is not null)
            .Select(t => (ISceneDefinition)Activator.CreateInstance(t)!)
            .OrderBy(d => d.Name, StringComparer.Ordinal)
            .ToArray();
}
