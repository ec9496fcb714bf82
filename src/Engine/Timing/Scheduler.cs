using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Engine.Timing;

/// <summary>Suspends a coroutine for a number of seconds of scaled time (frozen while timeScale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Suspends a coroutine for a number of seconds of real time (runs while paused).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate;

/// <summary>Resumes at the end of the current frame (here: next frame's scheduling point).</summary>
public sealed class WaitForEndOfFrame;

public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

public sealed class WaitWhile(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>Handle of a running coroutine; yield it from another coroutine to wait for it.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Behaviour Owner { get; }
    internal Stack<IEnumerator> Stack { get; } = new();
    internal double ResumeAt;
    internal int ResumeFrame;
    internal bool Realtime;
    internal Func<bool>? Until;
    internal Coroutine? Awaiting;
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Delayed calls, repeating calls and coroutines for one runtime. Runs once per frame after Update.
/// Scaled entries use the scaled clock, so they freeze while timeScale is 0; realtime waits do not.
/// </summary>
public sealed class Scheduler
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly GameRuntime _rt;
    private readonly List<Timer> _timers = [];
    private readonly List<Coroutine> _coroutines = [];
    private readonly List<Coroutine> _newCoroutines = [];
    private long _sequence;

    internal Scheduler(GameRuntime rt) => _rt = rt;

    private sealed class Timer
    {
        public Behaviour? Owner;
        public string? Name;
        public Action? Action;
        public double Due;
        public double Period;
        public long Sequence;
        public bool Cancelled;
    }

    public int PendingTimers => _timers.Count;
    public int RunningCoroutines => _coroutines.Count + _newCoroutines.Count;

    internal void Invoke(Behaviour owner, string methodName, float delay) => AddTimer(owner, methodName, null, delay, -1);
    internal void Invoke(Behaviour? owner, Action action, float delay) => AddTimer(owner, null, action, delay, -1);
    internal void InvokeRepeating(Behaviour owner, string methodName, float delay, float period) => AddTimer(owner, methodName, null, delay, Math.Max(period, 0.0001f));
    internal void InvokeRepeating(Behaviour owner, Action action, float delay, float period) => AddTimer(owner, null, action, delay, Math.Max(period, 0.0001f));

    /// <summary>Runs an action after a delay of scaled time with no owning behaviour (engine internals).</summary>
    public void After(float delay, Action action) => AddTimer(null, null, action, delay, -1);

    private void AddTimer(Behaviour? owner, string? name, Action? action, float delay, double period)
    {
        _timers.Add(new Timer
        {
            Owner = owner,
            Name = name,
            Action = action,
            Due = _rt.Time.Time + Math.Max(0f, delay),
            Period = period,
            Sequence = _sequence++,
        });
    }

    internal void CancelInvoke(Behaviour owner, string? name)
    {
        foreach (Timer t in _timers)
        {
            if (t.Owner == owner && (name is null || t.Name == name))
            {
                t.Cancelled = true;
            }
        }
    }

    internal bool IsInvoking(Behaviour owner, string name)
    {
        foreach (Timer t in _timers)
        {
            if (!t.Cancelled && t.Owner == owner && t.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    internal Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        // Like the engine the game was designed for, a coroutine runs synchronously up to its first yield.
        Advance(co);
        if (!co.IsDone)
        {
            _newCoroutines.Add(co);
        }
        return co;
    }

    internal void StopCoroutine(Coroutine? co)
    {
        if (co is not null)
        {
            co.IsDone = true;
        }
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (Coroutine c in _coroutines)
        {
            if (c.Owner == owner)
            {
                c.IsDone = true;
            }
        }
        foreach (Coroutine c in _newCoroutines)
        {
            if (c.Owner == owner)
            {
                c.IsDone = true;
            }
        }
    }

    /// <summary>Cancels everything owned by a destroyed or deactivated behaviour.</summary>
    internal void Forget(Behaviour owner, bool timersToo)
    {
        StopAll(owner);
        if (timersToo)
        {
            CancelInvoke(owner, null);
        }
    }

    internal void InvokeByName(Behaviour owner, string methodName)
    {
        MethodInfo? m = MethodCache.GetOrAdd((owner.GetType(), methodName), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (m is null)
        {
            Debug.LogError("Trying to Invoke method: " + owner.GetType().Name + "." + methodName + " couldn't be called.");
            return;
        }
        try
        {
            object? result = m.Invoke(owner, null);
            if (result is IEnumerator e)
            {
                StartCoroutine(owner, e);
            }
        }
        catch (TargetInvocationException tie)
        {
            Guard.Report(owner, methodName, tie.InnerException ?? tie);
        }
    }

    /// <summary>Runs due timers (in due order, ties by creation) and advances coroutines. Called once per frame.</summary>
    internal void Run()
    {
        double now = _rt.Time.Time;
        // Timers added while running wait for the next pass, even with zero delay, like the engine we mirror.
        int count = _timers.Count;
        bool anyDue = false;
        for (int i = 0; i < count; i++)
        {
            if (!_timers[i].Cancelled && _timers[i].Due <= now)
            {
                anyDue = true;
                break;
            }
        }
        if (anyDue)
        {
            RunDueTimers(now, count);
        }
        _timers.RemoveAll(static t => t.Cancelled);

        if (_newCoroutines.Count > 0)
        {
            _coroutines.AddRange(_newCoroutines);
            _newCoroutines.Clear();
        }
        for (int i = 0; i < _coroutines.Count; i++)
        {
            Coroutine co = _coroutines[i];
            if (!co.IsDone && Ready(co))
            {
                Advance(co);
            }
        }
        _coroutines.RemoveAll(static c => c.IsDone);
    }

    private readonly List<Timer> _due = [];

    private void RunDueTimers(double now, int count)
    {
        _due.Clear();
        for (int i = 0; i < count; i++)
        {
            Timer t = _timers[i];
            if (!t.Cancelled && t.Due <= now)
            {
                _due.Add(t);
            }
        }
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (Timer t in _due)
        {
            if (t.Cancelled)
            {
                continue;
            }
            if (t.Owner is not null && t.Owner.IsDestroyed)
            {
                t.Cancelled = true;
                continue;
            }
            if (t.Period > 0)
            {
                t.Due += t.Period;
                if (t.Due <= now)
                {
                    // A long frame owes several repetitions; run them all but never fall further behind.
                    t.Due = now + t.Period;
                }
            }
            else
            {
                t.Cancelled = true;
            }
            if (t.Owner is not null && t.Name is not null)
            {
                InvokeByName(t.Owner, t.Name);
            }
            else if (t.Action is not null)
            {
                try
                {
                    t.Action();
                }
                catch (Exception e)
                {
                    if (t.Owner is not null)
                    {
                        Guard.Report(t.Owner, "Invoke", e);
                    }
                    else
                    {
                        Debug.LogError("Exception in scheduled call: " + e);
                    }
                }
            }
        }
        _due.Clear();
    }

    private bool Ready(Coroutine co)
    {
        if (co.Owner.IsDestroyed)
        {
            co.IsDone = true;
            return false;
        }
        if (co.Awaiting is not null)
        {
            if (!co.Awaiting.IsDone)
            {
                return false;
            }
            co.Awaiting = null;
        }
        if (co.Until is not null)
        {
            if (!Survives(co, co.Until, static until => until(), "coroutine wait", out bool ok))
            {
                return false;
            }
            if (!ok)
            {
                return false;
            }
            co.Until = null;
        }
        if (_rt.Time.FrameCount < co.ResumeFrame)
        {
            return false;
        }
        double now = co.Realtime ? _rt.Time.Realtime : _rt.Time.Time;
        return now >= co.ResumeAt;
    }

    // A coroutine whose own code throws is reported against its owner and ends there; the frame and every other
    // coroutine carry on. False when it threw. A static step keeps a frame's coroutines free of allocations.
    private static bool Survives<T>(Coroutine co, T target, Func<T, bool> step, string what, out bool result)
    {
        try
        {
            result = step(target);
            return true;
        }
        catch (Exception e)
        {
            Guard.Report(co.Owner, what, e);
            co.IsDone = true;
            result = false;
            return false;
        }
    }

    private void Advance(Coroutine co)
    {
        while (co.Stack.Count > 0)
        {
            IEnumerator top = co.Stack.Peek();
            if (!Survives(co, top, static code => code.MoveNext(), "coroutine", out bool moved))
            {
                return;
            }
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }
            co.ResumeAt = double.MinValue;
            co.ResumeFrame = 0;
            co.Realtime = false;
            switch (top.Current)
            {
                case null:
                    // "Next frame" counts frames, not time, so it also advances while paused.
                    co.ResumeFrame = _rt.Time.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    co.ResumeAt = _rt.Time.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.Realtime = true;
                    co.ResumeAt = _rt.Time.Realtime + r.Seconds;
                    return;
                case WaitUntil u:
                    co.Until = u.Predicate;
                    return;
                case WaitWhile ww:
                    co.Until = () => !ww.Predicate();
                    return;
                case Coroutine other:
                    co.Awaiting = other;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                default:
                    // WaitForEndOfFrame, WaitForFixedUpdate and anything else: resume next frame.
                    co.ResumeFrame = _rt.Time.FrameCount + 1;
                    return;
            }
        }
        co.IsDone = true;
    }

    internal void Clear()
    {
        _timers.Clear();
        _coroutines.Clear();
        _newCoroutines.Clear();
    }
}

/// <summary>
/// Lets other threads hand work to the main thread (service completions, network events).
/// Posted actions run at the start of the next frame, each through the failure guard.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Thread-safe. The action runs on the main thread during the next frame.</summary>
    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    internal void Drain()
    {
        // Bound the drain so work posted while draining waits for the next frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out Action? a); i++)
        {
            Guard.Run(a, "main-thread dispatch");
        }
    }
}
