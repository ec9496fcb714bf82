using System.Runtime.CompilerServices;
using ThrottleCircuit.Engine.Hosting;

namespace WebSocketIO;

/// <summary>
/// One value per running game. The online singletons live here rather than in a plain static, so two games in one
/// process (the online tests race two of them against one server) each keep their own session.
/// </summary>
internal sealed class RuntimeSlot<T> where T : class
{
    private readonly ConditionalWeakTable<GameRuntime, Box> _values = new();
    private T? _detached;

    /// <summary>The running game's value (outside any game: the one value kept for that case).</summary>
    public T? Value
    {
        get => GameRuntime.CurrentOrNull is { } rt ? (_values.TryGetValue(rt, out Box? b) ? b.Value : null) : _detached;
        set
        {
            if (GameRuntime.CurrentOrNull is { } rt)
            {
                _values.GetOrCreateValue(rt).Value = value;
            }
            else
            {
                _detached = value;
            }
        }
    }

    /// <summary>The running game's value, made on first use.</summary>
    public T GetOrCreate(Func<T> make)
    {
        if (Value is { } v)
        {
            return v;
        }
        T made = make();
        Value = made;
        return made;
    }

    private sealed class Box
    {
        public T? Value;
    }
}
