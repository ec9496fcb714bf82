using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Engine.Hosting;

/// <summary>
/// One running game: clocks, objects, scenes, scheduler, input, preferences, audio and physics.
/// Game code reaches it through the static facades (Time, Input, PlayerPrefs, SceneManager...), which read
/// GameRuntime.Current. Current flows with the async context, so parallel tests each see their own runtime.
/// </summary>
public sealed partial class GameRuntime : IDisposable
{
    private static readonly AsyncLocal<GameRuntime?> CurrentSlot = new();

    private readonly List<GameObject> _objects = [];
    private readonly List<Behaviour> _behaviours = [];

    // The behaviours that override each per-frame callback, in the order they were added: a race holds
    // thousands of behaviours and only a few hundred of them take part in any one pass.
    private readonly List<Behaviour> _fixedUpdaters = [];
    private readonly List<Behaviour> _updaters = [];
    private readonly List<Behaviour> _lateUpdaters = [];
    private readonly List<Behaviour> _guiUsers = [];
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<Behaviour> _awakeQueue = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly TimeProvider _clock;
    private readonly long _startedAt;
    private int _deferAwake;
    private string? _pendingScene;
    private bool _compactNeeded;

    // Builds each scene's simulation (RuntimeOptions.SimulationFactory); null: this runtime has no physics.
    private readonly Func<GameRuntime, ISimulation?>? _simulationFactory;

    public GameRuntime(RuntimeOptions options)
    {
        _clock = options.Clock;
        _startedAt = _clock.GetTimestamp();
        Log = new Logger { ToStderr = options.LogToStderr };
        CurrentSlot.Value = this;
        string data = GamePaths.ResolveDataDir(options.DataDir);
        data = GamePaths.EnsureWritable(data, out string? problem);
        Paths = new GamePaths(data, options.AssetsDir ?? GamePaths.DefaultAssetsDir());
        if (options.LogToFile)
        {
            Log.OpenFile(data);
        }
        if (problem is not null)
        {
            Log.Write(LogLevel.Warning, problem);
        }
        Time = new TimeState();
        Scheduler = new Scheduler(this);
        Dispatcher = new MainThreadDispatcher();
        Input = new InputState();
        Random = new GameRandom(options.Seed);
        DeterministicPhysics = options.DeterministicPhysics;
        Scenes = options.Scenes ?? new SceneRegistry();
        Prefs = new PreferenceStore(Path.Combine(data, PreferenceStore.FileName), Log);
        Audio = new AudioSystem(this);
        Quality = new QualitySettingsState();
        ActiveScene = new Scene("") { isLoaded = true };
        _simulationFactory = options.SimulationFactory;
    }

    public static GameRuntime Current => CurrentSlot.Value ?? throw new InvalidOperationException("No game runtime is running on this context.");
    public static GameRuntime? CurrentOrNull => CurrentSlot.Value;

    /// <summary>Makes this runtime the one the static facades see on the calling context.</summary>
    public void MakeCurrent() => CurrentSlot.Value = this;

    public Logger Log { get; }
    public GamePaths Paths { get; }
    public TimeState Time { get; }
    public Scheduler Scheduler { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public InputState Input { get; }
    public GameRandom Random { get; }
    public SceneRegistry Scenes { get; }
    public PreferenceStore Prefs { get; }
    public AudioSystem Audio { get; }
    public QualitySettingsState Quality { get; }
    public Scene ActiveScene { get; private set; }
    /// <summary>
    /// The physics of the loaded scene. A runtime that has loaded no scene yet makes its world on first use: a launch
    /// builds its first scene's world straight away, so one made at construction would only be thrown away.
    /// </summary>
    public ISimulation? Simulation
    {
        get
        {
            if (_simulationDue)
            {
                _simulationDue = false;
                _simulation = _simulationFactory?.Invoke(this);
            }
            return _simulation;
        }
    }

    private ISimulation? _simulation;
    private bool _simulationDue = true;

    /// <summary>Whether this runtime's physics worlds (one per scene) use the fixed-order solver (see RuntimeOptions).</summary>
    public bool DeterministicPhysics { get; }

    /// <summary>How the physics worlds of this runtime (one per scene) use worker threads; benchmarks pin it.</summary>
    public PhysicsThreading PhysicsThreading { get; set; } = PhysicsThreading.Auto;
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Screen size in pixels the UI and cameras use (the window's, or the reference size headless).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public bool QuitRequested { get; private set; }
    public string? PendingScene => _pendingScene;
    public IReadOnlyList<GameObject> Objects => _objects;

    internal void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// One frame. The order is the contract the game relies on:
    ///  1. input snapshot (done by the host before calling), main-thread posts from other threads;
    ///  2. pending Starts, then 0..5 fixed steps, each: every FixedUpdate, the physics step, contact callbacks;
    ///  3. pending Starts, then every Update;
    ///  4. scheduled calls (Invoke) and coroutines;
    ///  5. every LateUpdate;
    ///  6. render: scene, UI, then OnGUI (headless: OnGUI only);
    ///  7. end of frame: destroys, then a pending scene load, then a preferences flush if anything was written.
    /// </summary>
    public void RunFrame(double realDelta)
    {
        MakeCurrent();
        InFrame = true;
        try
        {
            RunFrameBody(realDelta);
        }
        finally
        {
            InFrame = false;
            Simulation?.EndUpdate();
        }
    }

    /// <summary>Moves on whenever an object is switched on or off, re-parented or destroyed (see activeInHierarchy).</summary>
    internal int HierarchyVersion;

    /// <summary>Moves on whenever a component is added to or removed from any object (cached listener lookups).</summary>
    internal int ComponentsVersion;

    /// <summary>Whether a frame is running (the physics world keeps its worker pool awake until the scripts' update).</summary>
    internal bool InFrame { get; private set; }

    private void RunFrameBody(double realDelta)
    {
        int steps = Time.BeginFrame(realDelta, _clock.GetElapsedTime(_startedAt).TotalSeconds);
        Dispatcher.Drain();
        Ui.ProcessEvents();

        RunStarts();
        for (int s = 0; s < steps; s++)
        {
            Time.InFixedStep = true;
            Time.FixedTime += Time.FixedDeltaTime;
            RunCallback(Callbacks.FixedUpdate);
            if (Simulation is not null)
            {
                try
                {
                    Simulation.Step(Time.FixedDeltaTime);
                }
                catch (Exception e)
                {
                    Log.Write(LogLevel.Error, "Physics step failed: " + e);
                }
                Simulation.DispatchCallbacks();
            }
            Time.InFixedStep = false;
            RunStarts();
        }

        RunStarts();
        RunCallback(Callbacks.Update);
        Scheduler.Run();
        Simulation?.EndUpdate();
        RunCallback(Callbacks.LateUpdate);
        Audio.Update();

        if (Renderer is not null)
        {
            Renderer.Render(this);
        }
        else
        {
            RunOnGUI();
        }

        EndOfFrame();
        Input.EndFrame();
    }

    /// <summary>Calls every active OnGUI once (the renderer calls this after drawing the UI).</summary>
    public void RunOnGUI()
    {
        GUI.BeginFrame(this);
        RunCallback(Callbacks.OnGUI);
        GUI.EndFrame();
    }

    private void RunCallback(Callbacks which)
    {
        List<Behaviour> list = which switch
        {
            Callbacks.FixedUpdate => _fixedUpdaters,
            Callbacks.Update => _updaters,
            Callbacks.LateUpdate => _lateUpdaters,
            _ => _guiUsers,
        };
        // Index loop over a list that may grow during the pass: behaviours added now are not Started, so skipped.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = list[i];
            if (!b.Started || b.IsDestroyed || !b.enabled || !b.gameObject.activeInHierarchy)
            {
                continue;
            }
            try
            {
                switch (which)
                {
                    case Callbacks.FixedUpdate:
                        b.FixedUpdate();
                        break;
                    case Callbacks.Update:
                        b.Update();
                        break;
                    case Callbacks.LateUpdate:
                        b.LateUpdate();
                        break;
                    case Callbacks.OnGUI:
                        b.OnGUI();
                        break;
                }
            }
            catch (Exception e)
            {
                Guard.Report(b, which.ToString(), e);
            }
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }
        // Start may create objects that queue more Starts; loop until stable.
        while (_startQueue.Count > 0)
        {
            Behaviour[] batch = [.. _startQueue];
            _startQueue.Clear();
            foreach (Behaviour b in batch)
            {
                if (b.Started || b.IsDestroyed)
                {
                    continue;
                }
                if (!b.enabled || !b.gameObject.activeInHierarchy)
                {
                    continue;
                }
                b.Started = true;
                if (b.Has(Callbacks.Start))
                {
                    Guard.Run(b, "Start", static x => x.Start());
                }
            }
        }
    }

    private void EndOfFrame()
    {
        // Destroys requested during OnDestroy run in the same pass.
        while (_destroyQueue.Count > 0)
        {
            EngineObject[] batch = [.. _destroyQueue];
            _destroyQueue.Clear();
            foreach (EngineObject o in batch)
            {
                DestroyImmediate(o);
            }
        }
        bool loaded = false;
        if (_pendingScene is not null)
        {
            string name = _pendingScene;
            _pendingScene = null;
            ApplySceneLoad(name);
            loaded = true;
        }
        if (_compactNeeded)
        {
            _objects.RemoveAll(static o => o.IsDestroyed);
            CompactBehaviours();
            _compactNeeded = false;
        }
        if (loaded)
        {
            NotifySceneLoaded();
        }
        Prefs.FlushIfDirty();
    }

    internal void Register(GameObject go) => _objects.Add(go);

    /// <summary>Every live behaviour, for engine systems (renderer, audio) that walk them.</summary>
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>Ends the run: OnApplicationQuit on every behaviour, preferences saved, resources released.</summary>
    public void Quit()
    {
        MakeCurrent();
        foreach (Behaviour b in _behaviours.ToArray())
        {
            if (!b.IsDestroyed && b.Has(Callbacks.OnApplicationQuit))
            {
                Guard.Run(b, "OnApplicationQuit", static x => x.OnApplicationQuit());
            }
        }
        Prefs.Save();
    }

    public void Dispose()
    {
        _simulationDue = false;
        _simulation?.Dispose();
        _simulation = null;
        Audio.Dispose();
        Log.Dispose();
    }
}
