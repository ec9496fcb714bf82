using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;

namespace ThrottleCircuit.Platform;

/// <summary>
/// The handler list behind a service event. Each handler runs through the engine's failure guard, so one
/// failing handler never keeps the others from hearing the event. A handler whose component has been
/// destroyed is dropped instead of called: services outlive scenes, and a completion for a controller that
/// is gone must change nothing.
/// </summary>
internal sealed class GuardedEvent<TArgs>
{
    private readonly List<EventHandler<TArgs>> _handlers = [];
    private readonly string _name;

    public GuardedEvent(string name) => _name = name;

    public int Count => _handlers.Count;

    public void Add(EventHandler<TArgs>? handler)
    {
        if (handler is not null)
        {
            _handlers.Add(handler);
        }
    }

    public void Remove(EventHandler<TArgs>? handler)
    {
        if (handler is null)
        {
            return;
        }
        int i = _handlers.LastIndexOf(handler);
        if (i >= 0)
        {
            _handlers.RemoveAt(i);
        }
    }

    public bool Contains(EventHandler<TArgs> handler) => _handlers.Contains(handler);

    public void Raise(object sender, TArgs args)
    {
        if (_handlers.Count == 0)
        {
            return;
        }
        EventHandler<TArgs>[] snapshot = [.. _handlers];
        foreach (EventHandler<TArgs> h in snapshot)
        {
            if (IsOrphaned(h))
            {
                _handlers.Remove(h);
                continue;
            }
            Invoke(h, sender, args);
        }
    }

    /// <summary>Calls one handler (guarded), unless it is orphaned or no longer registered.</summary>
    public void RaiseFor(EventHandler<TArgs> handler, object sender, TArgs args)
    {
        if (!_handlers.Contains(handler))
        {
            return;
        }
        if (IsOrphaned(handler))
        {
            _handlers.Remove(handler);
            return;
        }
        Invoke(handler, sender, args);
    }

    private void Invoke(EventHandler<TArgs> h, object sender, TArgs args)
    {
        try
        {
            h(sender, args);
        }
        catch (Exception e)
        {
            if (h.Target is Component c)
            {
                Guard.Report(c, _name, e);
            }
            else
            {
                Debug.LogError("Exception in " + _name + " handler: " + e);
            }
        }
    }

    private static bool IsOrphaned(EventHandler<TArgs> h) => h.Target is EngineObject o && o.IsDestroyed;
}
