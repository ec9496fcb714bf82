using ThrottleCircuit.Engine.Core;
namespace ThrottleCircuit.Engine.UI;

/// <summary>
/// A widget's event: a list of listeners called in the order added. Each listener runs through the failure
/// guard, so one that throws is logged with its widget's name and the others still run. Listeners may add
/// or remove listeners while the event is being raised; the change applies from the next raise.
/// </summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    internal Component? Owner { get; set; }
    internal string Name { get; set; } = "event";

    public int listenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Action[] next = new Action[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0)
        {
            return;
        }
        Action[] next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, next.Length - i);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        Action[] snapshot = _listeners;
        foreach (Action a in snapshot)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Guard.Report(Owner, Name, e);
            }
        }
    }
}

/// <summary>A widget's event carrying a value (toggle state, slider value, field text); see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    internal Component? Owner { get; set; }
    internal string Name { get; set; } = "event";

    public int listenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Action<T>[] next = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0)
        {
            return;
        }
        Action<T>[] next = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, next.Length - i);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        Action<T>[] snapshot = _listeners;
        foreach (Action<T> a in snapshot)
        {
            try
            {
                a(value);
            }
            catch (Exception e)
            {
                Guard.Report(Owner, Name, e);
            }
        }
    }
}
