using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Timing;
namespace ThrottleCircuit.Engine.Core;

/// <summary>
/// A named scene object with a transform and components. Components are stored in the order added;
/// lookups walk that list (objects carry a handful of components, so a list beats a dictionary).
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> Components = new(4);
    private bool _activeSelf = true;
    internal bool Awoken;
    internal GameRuntime Runtime;
    internal bool Persistent;

    public GameObject(string name = "GameObject") : this(name, GameRuntime.Current)
    {
    }

    internal GameObject(string name, GameRuntime runtime)
    {
        Runtime = runtime;
        this.name = name;
        transform = new Transform();
        transform.AttachTo(this);
        Components.Add(transform);
        runtime.Register(this);
    }

    public Transform transform { get; }
    public GameObject gameObject => this;
    public string tag { get; set; } = "Untagged";

    /// <summary>Physics and ray-cast layer, 0..31.</summary>
    public int layer { get; set; }

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every ancestor is active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            // Asked for every behaviour, body and collider every frame, and a rider's parts sit five levels
            // deep: the answer is kept until anything in the runtime is switched, re-parented or destroyed.
            int version = Runtime.HierarchyVersion;
            if (_activeVersion != version)
            {
                _activeInHierarchy = ActiveUpTheChain();
                _activeVersion = version;
            }
            return _activeInHierarchy;
        }
    }

    private int _activeVersion = -1;
    private bool _activeInHierarchy;

    private bool ActiveUpTheChain()
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (!t.gameObject._activeSelf)
            {
                return false;
            }
        }
        return !IsDestroyed;
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        Runtime.HierarchyVersion++;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive)
        {
            Runtime.OnHierarchyActiveChanged(this, nowActive);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component (used by templates that configure before Awake).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component is Transform)
        {
            throw new InvalidOperationException("An object has exactly one Transform.");
        }
        component.AttachTo(this);
        Components.Add(component);
        Runtime.ComponentsVersion++;
        Runtime.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return [.. list];
    }

    /// <summary>Depth-first: this object first, then children. Inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (Transform child in transform.Children)
        {
            T? found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }
        foreach (Component c in Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        foreach (Transform child in transform.Children)
        {
            child.gameObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            T? c = t.gameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Finds an active object by name; a path "a/b" walks down from a root object.</summary>
    public static GameObject? Find(string name) => GameRuntime.Current.Find(name);

    public static GameObject? FindWithTag(string tag) => GameRuntime.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => GameRuntime.Current.FindGameObjectsWithTag(tag);

    /// <summary>Sends a message to every behaviour on this object that defines a public method of that name with no parameters.</summary>
    public void SendMessage(string methodName)
    {
        foreach (Component c in Components.ToArray())
        {
            if (c is Behaviour b)
            {
                Runtime.Scheduler.InvokeByName(b, methodName);
            }
        }
    }
}
