using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Engine.Hosting;

/// <summary>Settings that create a runtime.</summary>
public sealed class RuntimeOptions
{
    public string? DataDir { get; init; }
    public string? AssetsDir { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public bool LogToStderr { get; init; } = true;
    public bool LogToFile { get; init; } = true;
    public SceneRegistry? Scenes { get; init; }

    /// <summary>
    /// Physics solved in a fixed order (Jitter's deterministic solver, one thread): the same frames and seed then
    /// give the same race in every process. Jitter's regular solver takes contacts in an order that changes from
    /// run to run, so tests, which must not flake, ask for this; the game and the benchmarks keep the faster one.
    /// </summary>
    public bool DeterministicPhysics { get; init; }

    /// <summary>
    /// Creates each scene's simulation for the runtime (a PhysicsWorld by default); null: no physics. Held per
    /// runtime so that a test swapping it sees no other test's runtime, and all of them can run in parallel.
    /// </summary>
    public Func<GameRuntime, ISimulation?>? SimulationFactory { get; init; } = static rt => new PhysicsWorld(rt);

    /// <summary>
    /// The wall clock behind the real-time readings (Time.realtimeSinceStartup, WaitForSecondsRealtime); a test
    /// hands in one it moves by hand, so that what waits on real time is checked without waiting.
    /// </summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
