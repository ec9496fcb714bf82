/*
 * Finds objects and components by scanning _objects in registration order, so the earliest
 * registered match wins. Destroyed objects remain listed until compaction, which is why each
 * search tests IsDestroyed as well as activeInHierarchy. Nothing is cached: the cost of a call
 * grows with the number of objects.
 */
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Engine.Hosting;

// Find, FindWithTag and FindObjectsOfType: walks over the live, active objects.
public sealed partial class GameRuntime
{
    internal GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // Splits at the first slash only: "/Garage/Car/Wheel" gives the root name "Garage" and
            // the path "Car/Wheel" for Transform.Find.
            string[] parts = name.TrimStart('/').Split('/', 2);
            foreach (GameObject go in _objects)
            {
                if (!go.IsDestroyed && go.transform.parent is null && go.name == parts[0] && go.activeInHierarchy)
                {
                    Transform? t = go.transform.Find(parts[1]);
                    // Roots can share a name, so a missing or inactive target moves the search on
                    // to the next one.
                    if (t is not null && t.gameObject.activeInHierarchy)
                    {
                        return t.gameObject;
                    }
                }
            }
            return null;
        }
        // Without a slash the name matches at any depth, not just among roots.
        foreach (GameObject go in _objects)
        {
            if (!go.IsDestroyed && go.name == name && go.activeInHierarchy)
            {
                return go;
            }
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (GameObject go in _objects)
        {
            if (!go.IsDestroyed && go.tag == tag && go.activeInHierarchy)
            {
                return go;
            }
        }
        return null;
    }

    /// <summary>
    /// Gives an empty array, not null, when nothing matches.
    /// </summary>
    internal GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (GameObject go in _objects)
        {
            if (!go.IsDestroyed && go.tag == tag && go.activeInHierarchy)
            {
                list.Add(go);
            }
        }
        return [.. list];
    }

    internal T? FindObjectOfType<T>() where T : Component
    {
        foreach (GameObject go in _objects)
        {
            if (go.IsDestroyed || !go.activeInHierarchy)
            {
                continue;
            }
            foreach (Component c in go.Components)
            {
                // A disabled behaviour is passed over; components that aren't behaviours have no
                // such switch and count whenever their object is active. Subclasses of T match
                // too.
                if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.enabled))
                {
                    return t;
                }
            }
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>() where T : Component
    {
        var list = new List<T>();
        foreach (GameObject go in _objects)
        {
            if (go.IsDestroyed || !go.activeInHierarchy)
            {
                continue;
            }
            // One object can add several entries, one for each matching component.
            foreach (Component c in go.Components)
            {
                if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.enabled))
                {
                    list.Add(t);
                }
            }
        }
        return [.. list];
    }
}
