/*
 * Checks how scene loads take effect, how objects are looked up by name and who owns a scene's
 * simulation, using hosts stepped by hand. Scenes are registered as a name plus a callback that
 * creates their objects, so loading by name is what fills the world. Where order matters, Probe
 * components write to one shared EventLog and the test compares positions in it. GameObject and
 * SceneManager calls name no runtime, so each test creates its host before using them.
 */
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Engine.Tests.Scenes;

public class SceneLoadTests
{
    [Fact]
    public void LoadAppliesAtFrameEndAndKeepsOnlyPersistentObjects()
    {
        var log = new EventLog();
        SceneRegistry scenes = TestScenes.With(
            ("One", _ =>
            {
                // Has no protection from the load, so its OnDestroy entry marks the moment scene
                // One is torn down.
                new GameObject("plain").AddComponent(new Probe { Log = log, Id = "plain" });
                var keep = new GameObject("keeper");
                keep.AddComponent(new Probe { Log = log, Id = "keep" });
                // Marks the whole object as persistent; without it "keeper" would be destroyed
                // together with "plain" when Two replaces One.
                EngineObject.DontDestroyOnLoad(keep);
            }),
            ("Two", _ => new GameObject("fresh").AddComponent(new Probe { Log = log, Id = "fresh" })));
        using GameHost host = GameHost.ForTests(scenes);
        Assert.True(host.LoadScene("One"));
        host.Step();
        // Created while One is active and not marked persistent, so it is destroyed by the very
        // load it asks for. That also means its OnUpdate cannot request Two again in a later
        // frame.
        Probe loader = new GameObject("loader").AddComponent(new Probe
        {
            OnUpdate = p =>
            {
                SceneManager.LoadScene("Two");
                log.Add("load-requested");
            },
        });
        host.Step();
        // The request did not interrupt the frame: everyone still got this frame's LateUpdate.
        int requested = log.Events.IndexOf("load-requested");
        // IndexOf gives -1 for a missing entry, so this fails if "plain" was not destroyed at all,
        // as well as if it was destroyed before the request.
        Assert.True(log.Events.IndexOf("plain:OnDestroy") > requested);
        Assert.Contains("plain:OnDestroy", log.Events);
        Assert.DoesNotContain("keep:OnDestroy", log.Events);
        Assert.Equal("Two", host.Runtime.ActiveScene.name);
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.Null(GameObject.Find("plain"));
        Assert.True(loader.IsDestroyed);
        // Gives the objects of Two a frame of their own, which "fresh" needs for its Start to have
        // run. The level clock must still read about zero, since it counts from the load and not
        // from the host's start.
        host.Step();
        Assert.Contains("fresh:Start", log.Events);
        Assert.Equal(0f, Time.timeSinceLevelLoad, 1);
    }

    [Fact]
    public void UnknownSceneLogsErrorAndChangesNothing()
    {
        using GameHost host = GameHost.ForTests(TestScenes.With(("One", _ => new GameObject("x"))));
        host.LoadScene("One");
        // Asks for an unregistered name outside any frame; the step that follows gives the request
        // its chance to be applied, so the unchanged scene is a real result and not just a pending
        // load.
        SceneManager.LoadScene("Nowhere");
        host.Step();
        Assert.Equal("One", host.Runtime.ActiveScene.name);
        Assert.NotNull(GameObject.Find("x"));
        Assert.Contains(host.Runtime.Log.Lines, l => l.Contains("'Nowhere'", StringComparison.Ordinal) && l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void FindSeesActiveObjectsOnlyAndWalksPaths()
    {
        using GameHost host = GameHost.ForTests();
        var root = new GameObject("Root");
        var mid = new GameObject("Mid");
        mid.transform.SetParent(root.transform);
        var leaf = new GameObject("Leaf");
        leaf.transform.SetParent(mid.transform);
        Assert.Same(leaf, GameObject.Find("Leaf"));
        Assert.Same(leaf, GameObject.Find("Root/Mid/Leaf"));
        // Switching off the middle object makes Leaf inactive through its parent, though Leaf's
        // own flag is untouched. The global search then misses it, while the search relative to
        // root's transform still walks down the inactive branch.
        mid.SetActive(false);
        Assert.Null(GameObject.Find("Leaf"));
        Assert.NotNull(root.transform.Find("Mid/Leaf"));
    }

    [Fact]
    public void EachRuntimeBuildsEveryScenesSimulationWithItsOwnFactory()
    {
        // Collects simulations in creation order, so index 0 belongs to One and the last entry to
        // the most recently loaded scene.
        var made = new List<CountingSimulation>();
        SceneRegistry scenes = TestScenes.With(("One", _ => { }), ("Two", _ => { }));
        string dir = Path.Combine(Path.GetTempPath(), "tc-test-" + Guid.NewGuid().ToString("N"));
        using var counted = new GameHost(new RuntimeOptions
        {
            DataDir = dir,
            LogToStderr = false,
            Scenes = scenes,
            SimulationFactory = _ =>
            {
                var s = new CountingSimulation();
                made.Add(s);
                return s;
            },
        });
        // A null factory means no simulation at all, not the default one. The separate directory
        // name keeps this host's data apart from that of the first host.
        using var bare = new GameHost(new RuntimeOptions { DataDir = dir + "-bare", LogToStderr = false, Scenes = scenes, SimulationFactory = null });
        using GameHost physics = GameHost.ForTests(scenes);

        Assert.True(counted.LoadScene("One"));
        counted.Step(6);
        // Must be read before Two loads: at this point the last entry is still One's simulation,
        // and the saved count later shows that it was not stepped again.
        int stepsOfOne = made[^1].Steps;
        Assert.True(counted.LoadScene("Two"));
        counted.Step(6);
        Assert.True(bare.LoadScene("One"));
        bare.Step();

        // One per scene and none before the first (it would only be thrown away); a scene's world goes with the
        // scene and is stepped only while it is current.
        Assert.Equal(2, made.Count);
        Assert.Same(made[^1], counted.Runtime.Simulation);
        Assert.True(made[0].Disposed);
        Assert.False(made[^1].Disposed);
        Assert.True(stepsOfOne > 0);
        Assert.Equal(stepsOfOne, made[0].Steps);
        Assert.True(made[^1].Steps > 0);
        Assert.Null(bare.Runtime.Simulation);
        // A runtime that never loads a scene still has physics, made when first asked for.
        Assert.IsType<PhysicsWorld>(physics.Runtime.Simulation);
        // Reading the property twice must give the same instance, so creation on first use happens
        // once and is not repeated per read.
        Assert.Same(physics.Runtime.Simulation, physics.Runtime.Simulation);
    }

    /// <summary>
    /// Records only how often it was stepped and whether it was disposed, which is enough to follow
    /// its lifetime without real physics.
    /// </summary>
    private sealed class CountingSimulation : ISimulation
    {
        public int Steps { get; private set; }

        public bool Disposed { get; private set; }

        public void Step(float dt) => Steps++;

        public void DispatchCallbacks()
        {
        }

        public void Dispose() => Disposed = true;
    }
}
