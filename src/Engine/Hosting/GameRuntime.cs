using System.Diagnostics;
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

/// <summary>A fixed-step simulation plugged into the frame loop (the physics world).</summary>
public interface ISimulation : IDisposable
{
    /// <summary>Advances by one fixed step of dt seconds.</summary>
    void Step(float dt);

    /// <summary>Delivers the contact and trigger callbacks gathered during the last step.</summary>
    void DispatchCallbacks();

    /// <summary>The frame's scripts have updated: anything held for them since the fixed steps is given back.</summary>
    void EndUpdate()
    {
    }
}

/// <summary>Draws a frame; the Desktop window implements it. Headless runs have none.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws the scene, then the UI, then calls runtime.RunOnGUI() for immediate-mode drawing.</summary>
    void Render(GameRuntime runtime);

    /// <summary>
    /// Called once a new scene is built and the old one's objects are gone, still behind the loading screen:
    /// the place to free what the old scene left and to prepare what the new one draws.
    /// </summary>
    void SceneLoaded(GameRuntime runtime)
    {
    }
}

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
}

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
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _deferAwake;
    private string? _pendingScene;
    private bool _compactNeeded;

    public GameRuntime(RuntimeOptions options)
    {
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
        Simulation = SimulationFactory?.Invoke(this);
    }

    /// <summary>Creates the per-scene physics world (a PhysicsWorld by default). Null: no physics.</summary>
    public static Func<GameRuntime, ISimulation?>? SimulationFactory { get; set; } = static rt => new PhysicsWorld(rt);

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
    public ISimulation? Simulation { get; private set; }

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
        int steps = Time.BeginFrame(realDelta, _clock.Elapsed.TotalSeconds);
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

    internal void Register(GameObject go) => _objects.Add(go);

    // ---- lifecycle -------------------------------------------------------------------------------

    internal void BeginDeferredAwake() => _deferAwake++;

    internal void EndDeferredAwake()
    {
        _deferAwake--;
        if (_deferAwake > 0)
        {
            return;
        }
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
        if (b.IsDestroyed || !b.gameObject.activeInHierarchy)
        {
            return;
        }
        if (!b.Awoken)
        {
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

    // ---- destruction -----------------------------------------------------------------------------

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
        if (go.IsDestroyed)
        {
            return;
        }
        // Children first, then this object's components in reverse order of addition.
        foreach (Transform child in go.transform.Children.ToArray())
        {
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
        go.transform.root.gameObject.Persistent = true;
    }

    // ---- scenes ----------------------------------------------------------------------------------

    internal void RequestSceneLoad(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Write(LogLevel.Error, "Scene '" + name + "' couldn't be loaded because it has not been added to the build settings.");
            return;
        }
        _pendingScene = name;
    }

    /// <summary>Loads a scene now (hosts and tests; game code uses SceneManager.LoadScene).</summary>
    public bool LoadSceneNow(string name)
    {
        MakeCurrent();
        if (!Scenes.TryGet(name, out _))
        {
            Log.Write(LogLevel.Error, "Scene '" + name + "' couldn't be loaded because it has not been added to the build settings.");
            return false;
        }
        ApplySceneLoad(name);
        _objects.RemoveAll(static o => o.IsDestroyed);
        CompactBehaviours();
        NotifySceneLoaded();
        return true;
    }

    private void NotifySceneLoaded()
    {
        if (Renderer is { } r)
        {
            Guard.Run(() => r.SceneLoaded(this), "renderer scene preparation");
        }
    }

    private void ApplySceneLoad(string name)
    {
        if (!Scenes.TryGet(name, out SceneBuilder builder))
        {
            return;
        }
        foreach (GameObject go in _objects.ToArray())
        {
            if (!go.IsDestroyed && go.transform.parent is null && !go.Persistent)
            {
                DestroyObjectNow(go);
            }
        }
        _startQueue.RemoveAll(static b => b.IsDestroyed);
        Prefs.FlushIfDirty();
        Simulation?.Dispose();
        Simulation = SimulationFactory?.Invoke(this);
        Audio.OnSceneChanged();
        ActiveScene.isLoaded = false;
        var scene = new Scene(name);
        ActiveScene = scene;
        Time.LevelLoadTime = Time.Time;
        BeginDeferredAwake();
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Error, "Building scene '" + name + "' failed: " + e);
        }
        finally
        {
            EndDeferredAwake();
        }
        scene.isLoaded = true;
        _compactNeeded = true;
    }

    // ---- queries ---------------------------------------------------------------------------------

    internal GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            string[] parts = name.TrimStart('/').Split('/', 2);
            foreach (GameObject go in _objects)
            {
                if (!go.IsDestroyed && go.transform.parent is null && go.name == parts[0] && go.activeInHierarchy)
                {
                    Transform? t = go.transform.Find(parts[1]);
                    if (t is not null && t.gameObject.activeInHierarchy)
                    {
                        return t.gameObject;
                    }
                }
            }
            return null;
        }
        foreach (GameObject go in _objects)
        {
            if (!go.IsDestroyed && go.name == name && go.activeInHierarchy)
            {
                return go;
            }
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (GameObject go in _objects)
        {
            if (!go.IsDestroyed && go.tag == tag && go.activeInHierarchy)
            {
                return go;
            }
        }
        return null;
    }

    internal GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (GameObject go in _objects)
        {
            if (!go.IsDestroyed && go.tag == tag && go.activeInHierarchy)
            {
                list.Add(go);
            }
        }
        return [.. list];
    }

    internal T? FindObjectOfType<T>() where T : Component
    {
        foreach (GameObject go in _objects)
        {
            if (go.IsDestroyed || !go.activeInHierarchy)
            {
                continue;
            }
            foreach (Component c in go.Components)
            {
                if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.enabled))
                {
                    return t;
                }
            }
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>() where T : Component
    {
        var list = new List<T>();
        foreach (GameObject go in _objects)
        {
            if (go.IsDestroyed || !go.activeInHierarchy)
            {
                continue;
            }
            foreach (Component c in go.Components)
            {
                if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.enabled))
                {
                    list.Add(t);
                }
            }
        }
        return [.. list];
    }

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
        Simulation?.Dispose();
        Simulation = null;
        Audio.Dispose();
        Log.Dispose();
    }
}
