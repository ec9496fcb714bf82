using System.Numerics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene: game objects and their components. Holds the static
/// scene-object operations (Instantiate, Destroy, Find...) so game code can call them unqualified.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once Destroy or DestroyImmediate has been applied (not merely requested).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Requests destruction at the end of the current frame (children first, OnDisable then OnDestroy).</summary>
    public static void Destroy(EngineObject? obj) => GameRuntime.Current.Destroy(obj, 0f);

    /// <summary>Requests destruction after 'delay' seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delay) => GameRuntime.Current.Destroy(obj, delay);

    public static void DestroyImmediate(EngineObject? obj) => GameRuntime.Current.DestroyImmediate(obj);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => GameRuntime.Current.DontDestroyOnLoad(obj);

    public static GameObject Instantiate(Template template) => template.Build(Vector3.Zero, Quaternion.Identity, null);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        template.Build(position, rotation, null);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent) =>
        template.Build(position, rotation, parent);

    /// <summary>First enabled component of type T on an active object in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>() where T : Component => GameRuntime.Current.FindObjectOfType<T>();

    public static T[] FindObjectsOfType<T>() where T : Component => GameRuntime.Current.FindObjectsOfType<T>();

    public override string ToString() => name;

    /// <summary>Null or destroyed: the engine's "missing reference" test.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;
}
