/*
 * Helpers for lifecycle tests: probes write their callbacks, in the order they arrive, to an
 * EventLog that several can share, and TestScenes builds a registry from inline scene actions. A
 * test sets a probe's Log and Id before the callbacks it wants recorded.
 */
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Engine.Tests;

/// <summary>Shared event log for lifecycle tests: each Probe writes "name:Callback".</summary>
public sealed class EventLog
{
    public List<string> Events { get; } = [];

    public void Add(string e) => Events.Add(e);

    /// <summary>
    /// The colon keeps "p" from also matching "p2:Update". The query is lazy: it reflects events
    /// added later, and adding while it is enumerated throws.
    /// </summary>
    public IEnumerable<string> For(string name) => Events.Where(e => e.StartsWith(name + ":", StringComparison.Ordinal));
}

/// <summary>A behaviour that records every lifecycle callback it receives.</summary>
public sealed class Probe : MonoBehaviour
{
    /// <summary>
    /// While this is null nothing is recorded, but the hooks below still run.
    /// </summary>
    public EventLog? Log;
    public string Id = "p";
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnStart;
    public Action<Probe>? OnAwake;

    private void Add(string cb) => Log?.Add(Id + ":" + cb);

    protected internal override void Awake()
    {
        // Logged before the hook, so events the hook causes come after it.
        Add("Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Add("OnEnable");

    protected internal override void Start()
    {
        Add("Start");
        OnStart?.Invoke(this);
    }

    protected internal override void FixedUpdate() => Add("FixedUpdate");

    protected internal override void Update()
    {
        Add("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

public static class TestScenes
{
    /// <summary>A registry with the named scenes, each building the given action.</summary>
    public static SceneRegistry With(params (string Name, Action<Scene> Build)[] scenes)
    {
        var r = new SceneRegistry();
        foreach ((string name, Action<Scene> build) in scenes)
        {
            r.Register(name, s => build(s));
        }
        return r;
    }
}
