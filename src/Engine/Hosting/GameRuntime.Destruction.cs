/*
 * Ends objects and components, either at once or by queuing them for the end of the frame. Destroy
 * only adds to _destroyQueue, which EndOfFrame drains through DestroyImmediate; that ends a whole
 * subtree or a single component, and both paths finish behaviours through EndBehaviour. What has
 * ended is only flagged IsDestroyed and stays in the runtime's lists until the next compaction, so
 * code that walks those lists must test the flag.
 */
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Engine.Hosting;

// Destroy and DestroyImmediate: children first, OnDisable then OnDestroy, and objects kept across scene loads.
public sealed partial class GameRuntime
{
    internal void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        if (obj is Transform)
        {
            Log.Write(LogLevel.Error, "Destroying a Transform is not allowed; destroy its GameObject.");
            return;
        }
        if (delay > 0f)
        {
            // The timer comes back with delay 0, so an object destroyed in the meantime is ignored
            // and a live one still goes through the queue.
            Scheduler.After(delay, () => Destroy(obj, 0f));
            return;
        }
        if (!_destroyQueue.Contains(obj))
        {
            _destroyQueue.Add(obj);
        }
    }

    internal void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        switch (obj)
        {
            case GameObject go:
                DestroyObjectNow(go);
                break;
            case Transform:
                Log.Write(LogLevel.Error, "Destroying a Transform is not allowed; destroy its GameObject.");
                break;
            case Component c:
                DestroyComponentNow(c);
                break;
        }
        _compactNeeded = true;
    }

    private void DestroyObjectNow(GameObject go)
    {
        // A callback may already have ended this object while a caller's copied child list still
        // holds it.
        if (go.IsDestroyed)
        {
            return;
        }
        // Children first, then this object's components in reverse order of addition.
        foreach (Transform child in go.transform.Children.ToArray())
        {
            // Each child takes itself out of Children as it ends, hence the copy.
            DestroyObjectNow(child.gameObject);
        }
        for (int i = go.Components.Count - 1; i >= 0; i--)
        {
            Component c = go.Components[i];
            if (c is Behaviour b)
            {
                EndBehaviour(b);
            }
            else if (c is IDisposable d && c is not Transform)
            {
                Guard.Run(d.Dispose, go.name + " dispose");
            }
        }
        // Behaviours were flagged one by one above; the Transform and other components stay
        // unflagged until the last OnDestroy has run.
        foreach (Component c in go.Components)
        {
            c.IsDestroyed = true;
        }
        if (go.transform.parent is not null)
        {
            go.transform.parent.Children.Remove(go.transform);
        }
        go.IsDestroyed = true;
        HierarchyVersion++;
        _compactNeeded = true;
    }

    /// <summary>
    /// Unlike the end of a whole object, this shortens the owner's component list, so
    /// ComponentsVersion must move on for cached lookups.
    /// </summary>
    private void DestroyComponentNow(Component c)
    {
        if (c is Behaviour b)
        {
            EndBehaviour(b);
        }
        else if (c is IDisposable d)
        {
            Guard.Run(d.Dispose, c.GetType().Name + " dispose");
        }
        c.IsDestroyed = true;
        c.gameObject.Components.Remove(c);
        ComponentsVersion++;
        _compactNeeded = true;
    }

    private void EndBehaviour(Behaviour b)
    {
        if (b.IsDestroyed)
        {
            return;
        }
        // The flag is cleared before the call, so an OnDisable that sets enabled to false doesn't
        // trigger a second one. A behaviour that never awoke gets neither callback.
        if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            if (b.Has(Callbacks.OnDisable))
            {
                Guard.Run(b, "OnDisable", static x => x.OnDisable());
            }
        }
        if (b.Awoken && b.Has(Callbacks.OnDestroy))
        {
            Guard.Run(b, "OnDestroy", static x => x.OnDestroy());
        }
        Scheduler.Forget(b, timersToo: true);
        b.IsDestroyed = true;
    }

    internal void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null)
        {
            return;
        }
        // Scene loads test Persistent only on roots, so marking a child keeps its whole tree.
        go.transform.root.gameObject.Persistent = true;
    }
}
