using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;

namespace WebSocketIO;

/// <summary>
/// The running game's one live component of a kind that survives scene loads (the connection, the lobby sync, the
/// room session). A second one woken in the same game, as a reloaded scene builds it again, removes itself at once.
/// </summary>
internal sealed class SessionSlot<T> where T : MonoBehaviour
{
    private readonly RuntimeSlot<Holder> _slot = new();

    /// <summary>The live component of the running game (one left over from a finished run does not count).</summary>
    public T? Live =>
        _slot.Value is { } h && !h.Component.IsDestroyed && h.Runtime == GameRuntime.CurrentOrNull ? h.Component : null;

    /// <summary>
    /// From <paramref name="self"/>'s Awake: true when it now holds the slot and survives scene loads; false when
    /// another live one already does, and then <paramref name="self"/>'s object is destroyed.
    /// </summary>
    public bool Claim(T self)
    {
        if (Live is { } other && other != self)
        {
            EngineObject.Destroy(self.gameObject);
            return false;
        }
        _slot.Value = new Holder(self, GameRuntime.Current);
        EngineObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }

    /// <summary>From OnDestroy: frees the slot when <paramref name="self"/> holds it.</summary>
    public void Release(T self)
    {
        if (_slot.Value is { } h && h.Component == self)
        {
            _slot.Value = null;
        }
    }

    private sealed record Holder(T Component, GameRuntime Runtime);
}
