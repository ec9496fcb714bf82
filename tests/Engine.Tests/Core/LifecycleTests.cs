/*
 * Pins down when the engine runs component callbacks: on adding, activating, spawning, destroying
 * and throwing, and for instances of a template. In most tests a Probe writes "id:Callback" lines
 * to an EventLog, the test moves time on with host.Step, and the log is compared in exact order.
 * Objects are created without naming a host, so each test creates its host first and disposes of
 * it at the end. The last test reads activeInHierarchy instead, after changes higher up in the
 * hierarchy.
 */
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// A frame lasts 0.02 s, as long as one fixed step, so a frame normally holds one FixedUpdate;
    /// tests that want none in a frame shorten FrameTime. The caller disposes of the host.
    /// </summary>
    private static (GameHost Host, EventLog Log) NewHost()
    {
        GameHost host = GameHost.ForTests(frameTime: 0.02f);
        return (host, new EventLog());
    }

    [Fact]
    public void ComponentOnActiveObjectRunsCallbacksInContractOrder()
    {
        (GameHost host, EventLog log) = NewHost();
        using (host)
        {
            var go = new GameObject("a");
            go.AddComponent(new Probe { Log = log, Id = "a" });
            // Both callbacks run inside AddComponent, before any frame.
            Assert.Equal(["a:Awake", "a:OnEnable"], log.Events);
            host.Step();
            // One 0.02 s frame at a 0.02 s fixed step: Start, one FixedUpdate, then Update and LateUpdate.
            Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate"], log.Events);
            Object(go).Destroy();
            // Destroy only marks the object; the callbacks come at the end of the next step.
            Assert.DoesNotContain("a:OnDestroy", log.Events);
            host.Step();
            // Only the last two are compared, because the dying object still gets its normal
            // callbacks earlier in that frame.
            Assert.Equal(["a:OnDisable", "a:OnDestroy"], log.Events.TakeLast(2));
            Assert.True(go.IsDestroyed);
        }
    }

    /// <summary>
    /// Lets a test write Object(go).Destroy(), which forwards to the static EngineObject.Destroy.
    /// </summary>
    private static Destroyer Object(EngineObject o) => new(o);

    private readonly record struct Destroyer(EngineObject O)
    {
        public void Destroy() => EngineObject.Destroy(O);
    }

    /// <summary>
    /// Both cases end with the same list; they differ in when Awake appears, which the test checks
    /// halfway. The first string must match the one compared in the test, as any other value takes
    /// the disabled branch.
    /// </summary>
    public static TheoryData<string, string[]> ActivationCases => new()
    {
        // Inactive object: Awake waits for activation; Start waits for the first frame after.
        { "inactive-then-activated", ["a:Awake", "a:OnEnable", "a:Start", "a:Update"] },
        // Disabled behaviour: Awake runs, but no OnEnable/Start/Update until enabled.
        { "disabled-then-enabled", ["a:Awake", "a:OnEnable", "a:Start", "a:Update"] },
    };

    [Theory]
    [MemberData(nameof(ActivationCases))]
    public void DeferredActivationRunsAwakeAndStartOnlyWhenLive(string setup, string[] expected)
    {
        (GameHost host, EventLog log) = NewHost();
        using (host)
        {
            host.FrameTime = 0.01f; // no fixed step in these frames
            var go = new GameObject("a");
            var p = new Probe { Log = log, Id = "a" };
            if (setup == "inactive-then-activated")
            {
                // Must come before AddComponent, which on an active object would run Awake at
                // once.
                go.SetActive(false);
                go.AddComponent(p);
                host.Step(2);
                Assert.Empty(log.Events);
                go.SetActive(true);
            }
            else
            {
                // Cleared before adding, or OnEnable would follow Awake straight away.
                p.enabled = false;
                go.AddComponent(p);
                host.Step(2);
                // Two frames have passed and only Awake has run: the object is active, but its
                // behaviour is not enabled.
                Assert.Equal(["a:Awake"], log.Events);
                p.enabled = true;
            }
            host.Step();
            // LateUpdate is left out to keep the expected lists short. FixedUpdate is not, so a
            // fixed step in this frame would fail the test.
            Assert.Equal(expected, log.Events.Where(e => !e.EndsWith("LateUpdate", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrameAndDestroyedDuringUpdateDiesAtFrameEnd()
    {
        (GameHost host, EventLog log) = NewHost();
        using (host)
        {
            host.FrameTime = 0.01f;
            GameObject? spawned = null;
            var spawner = new Probe { Log = log, Id = "s" };
            // The first call creates the child, the second asks for its destruction, and later
            // calls do nothing once it is destroyed.
            spawner.OnUpdate = _ =>
            {
                if (spawned is null)
                {
                    spawned = new GameObject("child");
                    spawned.AddComponent(new Probe { Log = log, Id = "c" });
                }
                else if (!spawned.IsDestroyed)
                {
                    EngineObject.Destroy(spawned);
                    log.Add("c:destroy-requested");
                }
            };
            new GameObject("spawner").AddComponent(spawner);
            host.Step();
            // The child wakes in the middle of the spawner's Update, but gets no Start, Update or
            // LateUpdate in that frame.
            Assert.Equal(["s:Awake", "s:OnEnable", "s:Start", "s:Update", "c:Awake", "c:OnEnable", "s:LateUpdate"], log.Events);
            log.Events.Clear();
            // Two frames of 0.01 s add up to one fixed step of 0.02 s, so this frame can log
            // FixedUpdate; the filter below removes it.
            host.Step();
            // The new object started this frame and still got its Update and LateUpdate before dying.
            Assert.Equal(["c:Start", "s:Update", "c:destroy-requested", "c:Update", "s:LateUpdate", "c:LateUpdate", "c:OnDisable", "c:OnDestroy"],
                log.Events.Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void DestroyRunsChildrenFirstAndDeactivationCallsOnDisableOnly()
    {
        (GameHost host, EventLog log) = NewHost();
        using (host)
        {
            var parent = new GameObject("parent");
            var child = new GameObject("child");
            child.transform.SetParent(parent.transform);
            parent.AddComponent(new Probe { Log = log, Id = "p" });
            child.AddComponent(new Probe { Log = log, Id = "c" });
            host.Step();
            log.Events.Clear();
            parent.SetActive(false);
            // Deactivation goes from the parent down, unlike destruction below, which finishes the
            // child before it touches the parent.
            Assert.Equal(["p:OnDisable", "c:OnDisable"], log.Events);
            Assert.False(child.activeInHierarchy);
            // The child's own flag is untouched; only the answer that includes its parents has
            // changed.
            Assert.True(child.activeSelf);
            // Switched on again so that destruction has an OnDisable to run; the log is cleared
            // afterwards to drop the callbacks of this activation.
            parent.SetActive(true);
            log.Events.Clear();
            // Runs all the callbacks before it returns, so no step is needed before the check.
            EngineObject.DestroyImmediate(parent);
            Assert.Equal(["c:OnDisable", "c:OnDestroy", "p:OnDisable", "p:OnDestroy"], log.Events);
        }
    }

    [Fact]
    public void ThrowingUpdateIsLoggedWithNamesAndOthersStillRun()
    {
        (GameHost host, EventLog log) = NewHost();
        using (host)
        {
            // The Probe records the event before it calls the hook, so the throwing Updates are
            // counted as well.
            var bad = new Probe { Log = log, Id = "bad", OnUpdate = _ => throw new InvalidOperationException("boom") };
            new GameObject("Broken").AddComponent(bad);
            new GameObject("Fine").AddComponent(new Probe { Log = log, Id = "ok" });
            host.Step(3);
            Assert.Equal(3, log.For("ok").Count(e => e == "ok:Update"));
            // Three in three frames: throwing does not switch the component off.
            Assert.Equal(3, log.For("bad").Count(e => e == "bad:Update"));
            string[] errors = host.Runtime.Log.Lines.Where(l => l.Contains("boom", StringComparison.Ordinal)).ToArray();
            // One log line with the message per throw, so three frames give three.
            Assert.Equal(3, errors.Length);
            // The expected form is object name, component type in brackets, then the callback.
            Assert.Contains("Broken (Probe).Update", errors[0], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TemplateInstanceIsPlacedBeforeAwakeRuns()
    {
        using GameHost host = GameHost.ForTests();
        var seenAtAwake = new List<System.Numerics.Vector3>();
        var template = new Template("Thing", () =>
        {
            var root = new GameObject("Thing");
            var child = new GameObject("Part");
            child.transform.SetParent(root.transform, false);
            child.transform.localPosition = new System.Numerics.Vector3(0, 1, 0);
            // Records the world position as Awake sees it, which shows whether the root had been
            // placed by then.
            child.AddComponent(new Probe { OnAwake = p => seenAtAwake.Add(p.transform.position) });
            return root;
        });
        GameObject a = EngineObject.Instantiate(template, new System.Numerics.Vector3(10, 0, 5), Quat.Euler(0, 90, 0));
        GameObject b = EngineObject.Instantiate(template, System.Numerics.Vector3.Zero, Quat.Identity);
        // One Awake per instance; building from the template adds no extra one.
        Assert.Equal(2, seenAtAwake.Count);
        // The part sits 1 above the root and a turn about the vertical axis leaves that offset
        // alone, so (10, 0, 5) becomes (10, 1, 5). Awake before placement would have seen (0, 1,
        // 0). The tolerance allows for rounding in the rotation.
        Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(10, 1, 5), seenAtAwake[0]) < 1e-5f, seenAtAwake[0].ToString());
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), seenAtAwake[1]);
        Assert.NotSame(a, b);
        Assert.Equal(2, host.Runtime.FindObjectsOfType<Probe>().Length);
    }

    // The answer is kept between changes: each change is made after the grandchild was last asked, and must
    // still be seen by it.
    [Theory]
    [InlineData("grandparent off", false)]
    [InlineData("grandparent off and on", true)]
    [InlineData("moved under an inactive object", false)]
    [InlineData("moved out from under the inactive parent", true)]
    [InlineData("destroyed", false)]
    public void ActiveInHierarchyFollowsEveryChangeAbove(string change, bool expected)
    {
        using GameHost host = GameHost.ForTests();
        // The chain is top, mid, leaf; the inactive object stands apart, as a parent for mid to
        // move to or from.
        var top = new GameObject("top");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        var off = new GameObject("off");
        off.SetActive(false);
        mid.transform.SetParent(top.transform);
        leaf.transform.SetParent(mid.transform);
        if (change == "moved out from under the inactive parent")
        {
            mid.transform.SetParent(off.transform);
            Assert.False(leaf.activeInHierarchy);
        }
        // More than a check of the starting state: this read makes leaf hold an answer that the
        // change below has to overturn.
        Assert.Equal(change != "moved out from under the inactive parent", leaf.activeInHierarchy);
        switch (change)
        {
            case "grandparent off":
                top.SetActive(false);
                break;
            case "grandparent off and on":
                top.SetActive(false);
                // Read between the two changes, so that the kept false must in turn give way to
                // true.
                Assert.False(leaf.activeInHierarchy);
                top.SetActive(true);
                break;
            case "moved under an inactive object":
                mid.transform.SetParent(off.transform);
                break;
            case "moved out from under the inactive parent":
                mid.transform.SetParent(top.transform);
                break;
            case "destroyed":
                EngineObject.Destroy(leaf);
                // Destroy takes effect at the end of a frame, so one must pass before the final
                // check.
                host.Step();
                break;
        }
        Assert.Equal(expected, leaf.activeInHierarchy);
    }
}
