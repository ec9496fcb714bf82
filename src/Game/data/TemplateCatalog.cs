using System.Reflection;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Data;

/// <summary>
/// A named object template (bike, prop) that the data files refer to by name. Every implementation in this
/// assembly is found automatically, like scene definitions, so each subsystem adds templates on its own.
/// </summary>
public interface ITemplateDefinition
{
    string Name { get; }

    /// <summary>Builds a fresh hierarchy; runs inside Instantiate, so Awake follows once it returns.</summary>
    GameObject Build();
}

/// <summary>Resolves template names from the data files to templates.</summary>
public static class TemplateCatalog
{
    private static readonly Lazy<Dictionary<string, ITemplateDefinition>> Definitions = new(Discover);

    public static IEnumerable<string> Names => Definitions.Value.Keys;

    public static bool Contains(string name) => Definitions.Value.ContainsKey(name);

    /// <summary>
    /// A template that builds the definition of that name when instantiated. The lookup happens at build time,
    /// so a data file may name a template whose definition is missing: building it then logs an error and
    /// gives an empty object of that name instead of failing the scene.
    /// </summary>
    public static Template Get(string name) => new(name, () => Build(name));

    private static GameObject Build(string name)
    {
        if (Definitions.Value.TryGetValue(name, out ITemplateDefinition? d))
        {
            return d.Build();
        }
        Debug.LogError("No template named \"" + name + "\"; an empty object stands in for it.");
        return new GameObject(name);
    }

    private static Dictionary<string, ITemplateDefinition> Discover()
    {
        var map = new Dictionary<string, ITemplateDefinition>(StringComparer.Ordinal);
        foreach (Type t in typeof(TemplateCatalog).Assembly.GetTypes())
        {
            if (typeof(ITemplateDefinition).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } &&
                t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is not null)
            {
                var d = (ITemplateDefinition)Activator.CreateInstance(t)!;
                map[d.Name] = d;
            }
        }
        return map;
    }
}
