/*
 * Takes each behaviour through Awake, OnEnable and OnDisable, with the flags Awoken, EnabledCalled
 * and Started preventing repeats. A new behaviour joins the per-frame lists and goes to TryAwake,
 * or waits in _awakeQueue while _deferAwake is above zero. TryAwake puts it in _startQueue, and
 * RunStarts later calls Start. Active-state and parent changes walk the subtree and feed the same
 * TryAwake, or hand out OnDisable.
 */
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Engine.Hosting;

// Awake, OnEnable, Start and OnDisable: when each behaviour gets them as objects are added, switched on or off and re-parented.
public sealed partial class GameRuntime
{
    /// <summary>
    /// Calls nest by counting, so each one needs its EndDeferredAwake, even when the work between
    /// them throws.
    /// </summary>
    internal void BeginDeferredAwake() => _deferAwake++;

    internal void EndDeferredAwake()
    {
        _deferAwake--;
        if (_deferAwake > 0)
        {
            return;
        }
        // The count is zero by now, so a component added inside an Awake wakes at once. A
        // behaviour queued twice is harmless: its flags make the second TryAwake do nothing.
        while (_awakeQueue.Count > 0)
        {
            Behaviour[] batch = [.. _awakeQueue];
            _awakeQueue.Clear();
            foreach (Behaviour b in batch)
            {
                TryAwake(b);
            }
        }
    }

    private static void AddIf(List<Behaviour> list, Behaviour b, Callbacks which)
    {
        if ((b.Overrides & which) != 0)
        {
            list.Add(b);
        }
    }

    /// <summary>
    /// RunCallback walks these lists by index up to a count taken beforehand, so removing entries
    /// during a pass would skip behaviours or run past the end.
    /// </summary>
    private void CompactBehaviours()
    {
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _fixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        _updaters.RemoveAll(static b => b.IsDestroyed);
        _lateUpdaters.RemoveAll(static b => b.IsDestroyed);
        _guiUsers.RemoveAll(static b => b.IsDestroyed);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b)
        {
            return;
        }
        _behaviours.Add(b);
        AddIf(_fixedUpdaters, b, Callbacks.FixedUpdate);
        AddIf(_updaters, b, Callbacks.Update);
        AddIf(_lateUpdaters, b, Callbacks.LateUpdate);
        AddIf(_guiUsers, b, Callbacks.OnGUI);
        if (_deferAwake > 0)
        {
            _awakeQueue.Add(b);
            return;
        }
        TryAwake(b);
    }

    /// <summary>Awake (once, when first active), then OnEnable if enabled, then queue Start.</summary>
    private void TryAwake(Behaviour b)
    {
        // An inactive object's behaviour is dropped here, not kept waiting; ActivateSubtree calls
        // again when the object is switched on.
        if (b.IsDestroyed || !b.gameObject.activeInHierarchy)
        {
            return;
        }
        if (!b.Awoken)
        {
            // Set before the call, so an Awake that toggles enabled can't start itself again. If
            // Awake sets enabled to false, the test below fails and neither OnEnable nor Start
            // follows.
            b.Awoken = true;
            if (b.Has(Callbacks.Awake))
            {
                Guard.Run(b, "Awake", static x => x.Awake());
            }
            if (b.IsDestroyed)
            {
                return;
            }
        }
        if (b.enabled && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            if (b.Has(Callbacks.OnEnable))
            {
                Guard.Run(b, "OnEnable", static x => x.OnEnable());
            }
            // RunStarts discards entries that are disabled at that moment, so enabling again must
            // queue again. On, off and on before the next RunStarts gives two entries; the second
            // is skipped because Started is set.
            if (!b.Started)
            {
                _startQueue.Add(b);
            }
        }
    }

    internal static void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.Awoken)
        {
            return;
        }
        GameRuntime rt = b.gameObject.Runtime;
        // Deactivation already gave the OnDisable, and the next activation reads enabled for
        // itself.
        if (!b.gameObject.activeInHierarchy)
        {
            return;
        }
        if (b.enabled)
        {
            rt.TryAwake(b);
        }
        else if (b.EnabledCalled)
        {
            // Scheduled work is not forgotten here, whereas switching the whole object off does
            // call Scheduler.Forget.
            b.EnabledCalled = false;
            if (b.Has(Callbacks.OnDisable))
            {
                Guard.Run(b, "OnDisable", static x => x.OnDisable());
            }
        }
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (nowActive)
        {
            // Only activation waits for the deferral; deactivation takes effect at once and
            // touches just the behaviours whose EnabledCalled is set.
            if (_deferAwake > 0)
            {
                QueueAwakeSubtree(go);
                return;
            }
            ActivateSubtree(go);
        }
        else
        {
            DeactivateSubtree(go);
        }
    }

    /// <summary>
    /// wasActive is the state from before the move. Moving between two active parents changes
    /// nothing, so no callback runs.
    /// </summary>
    internal void OnParentChanged(Transform t, bool wasActive)
    {
        bool now = t.gameObject.activeInHierarchy;
        if (now != wasActive)
        {
            OnHierarchyActiveChanged(t.gameObject, now);
        }
    }

    private void QueueAwakeSubtree(GameObject go)
    {
        if (!go.activeSelf)
        {
            return;
        }
        foreach (Component c in go.Components)
        {
            if (c is Behaviour b)
            {
                _awakeQueue.Add(b);
            }
        }
        foreach (Transform child in go.transform.Children)
        {
            QueueAwakeSubtree(child.gameObject);
        }
    }

    private void ActivateSubtree(GameObject go)
    {
        // A child switched off by itself stays inactive under an active parent, so its whole
        // branch is left out.
        if (!go.activeSelf || go.IsDestroyed)
        {
            return;
        }
        foreach (Component c in go.Components.ToArray())
        {
            if (c is Behaviour b)
            {
                TryAwake(b);
            }
        }
        foreach (Transform child in go.transform.Children.ToArray())
        {
            ActivateSubtree(child.gameObject);
        }
    }

    private void DeactivateSubtree(GameObject go)
    {
        if (!go.activeSelf && go.transform.parent is not null && go.transform.parent.gameObject != go)
        {
            // Children that were already inactive on their own got their OnDisable back then.
        }
        foreach (Component c in go.Components.ToArray())
        {
            if (c is Behaviour b && b.EnabledCalled)
            {
                b.EnabledCalled = false;
                // Runs before OnDisable, so whatever OnDisable schedules is not dropped by this
                // call.
                Scheduler.Forget(b, timersToo: false);
                if (b.Has(Callbacks.OnDisable))
                {
                    Guard.Run(b, "OnDisable", static x => x.OnDisable());
                }
            }
        }
        foreach (Transform child in go.transform.Children.ToArray())
        {
            if (child.gameObject.activeSelf)
            {
                DeactivateSubtree(child.gameObject);
            }
        }
    }
}
