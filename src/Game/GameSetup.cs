using System.Reflection;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit;

/// <summary>
/// One scene of the game: its name and how to build it. The game's own are listed in <see cref="GameSetup"/>;
/// another assembly (the developer showcases) adds its own through <see cref="GameSetup.RegisterFrom"/>.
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

    // A list, not a search of the assembly: looking through every type of the game for scenes cost a launch
    // 15-40 ms before its window could open. A test checks that the list holds every scene the game defines.
    private static readonly Lazy<ISceneDefinition[]> Definitions = new(() =>
    [
        .. new ISceneDefinition[]
        {
            new Scenes.SplashScene(), new Scenes.EmailLoginScene(), new Scenes.LoginResultsScene(), new Scenes.GarageScene(),
            new Scenes.FreeRideScene(), new Scenes.SettingsScene(), new Scenes.PlayScene(),
            new Race.Circuits.HarboursideScene(), new Race.Circuits.RedrockScene(), new Race.Circuits.PinewoodScene(),
            new Race.Circuits.DunelineScene(), new Race.Circuits.NeonportScene(),
            new Online.MultiplayerScene(), new Online.LoginGuiScene(), new Online.LobbyScene(), new Online.RoomScene(),
        }.OrderBy(d => d.Name, StringComparer.Ordinal),
    ]);

    /// <summary>Every scene of the game itself: the player's and those its flows load (online, sign-in result).</summary>
    public static SceneRegistry CreateScenes()
    {
        var scenes = new SceneRegistry();
        Register(scenes);
        return scenes;
    }

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        Register(scenes, Definitions.Value);
    }

    /// <summary>
    /// The hook for scenes the game does not ship as its own (the developer showcases): registers every
    /// <see cref="ISceneDefinition"/> with a parameterless constructor that assembly holds, so the game never
    /// needs a reference to it.
    /// </summary>
    public static void RegisterFrom(SceneRegistry scenes, Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(assembly);
        Register(scenes, Discover(assembly));
    }

    private static void Register(SceneRegistry scenes, ISceneDefinition[] definitions)
    {
        foreach (ISceneDefinition d in definitions)
        {
            scenes.Register(d.Name, d.Build);
        }
    }

    /// <summary>The game's own scene names (player scenes and those its flows load).</summary>
    public static IEnumerable<string> SceneNames => Definitions.Value.Select(d => d.Name);

    /// <summary>
    /// Runs once at launch, before the first scene: the data version gate. With --scene any scene can be the
    /// first to write the store (a race's best time, the settings), and the garage's own gate would wipe that
    /// at the first visit; gated here first, the garage and the account scene find the current version.
    /// </summary>
    public static void PrepareStore(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.MakeCurrent();
        Data.GamePrefs.ApplyVersionRule(runtime.Prefs);
    }

    /// <summary>
    /// The scenes a player opens: the splash and account screens, the garage, free ride, every circuit, the
    /// online entry and the settings, in that order. Every other scene is a developer or showcase scene.
    /// </summary>
    public static IReadOnlyList<string> PlayerSceneNames => PlayerScenes.Value;

    /// <summary>Every scene of the registry that is not a player scene, by name: what --dev adds to the lists.</summary>
    public static IEnumerable<string> DeveloperSceneNames(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        var player = new HashSet<string>(PlayerScenes.Value, StringComparer.Ordinal);
        return scenes.Names.Where(n => !player.Contains(n)).Order(StringComparer.Ordinal);
    }

    public static bool IsPlayerScene(string name) => PlayerScenes.Value.Contains(name, StringComparer.Ordinal);

    /// <summary>The name registered in scenes that a player typed in any case ("garage", "HARBOURSIDE"), or null.</summary>
    public static string? ResolveSceneName(SceneRegistry scenes, string typed)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(typed);
        string[] names = [.. scenes.Names.Order(StringComparer.Ordinal)];
        return Array.Find(names, n => n == typed) ?? Array.Find(names, n => string.Equals(n, typed, StringComparison.OrdinalIgnoreCase));
    }

    private static readonly Lazy<string[]> PlayerScenes = new(() =>
    {
        string[] circuits = [.. Definitions.Value.OfType<Scenes.RaceSceneDefinition>().Select(d => d.Name)];
        string[] order = [FirstScene, Scenes.EmailLoginScene.SceneName, Scenes.GarageScene.SceneName, Scenes.FreeRideScene.SceneName,
            .. circuits, "Multiplayer", Scenes.SettingsScene.SceneName];
        var known = new HashSet<string>(SceneNames, StringComparer.Ordinal);
        return [.. order.Where(known.Contains).Distinct(StringComparer.Ordinal)];
    });

    private static ISceneDefinition[] Discover(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => typeof(ISceneDefinition).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } &&
                        t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is not null)
            .Select(t => (ISceneDefinition)Activator.CreateInstance(t)!)
            .OrderBy(d => d.Name, StringComparer.Ordinal)
            .ToArray();
}
