using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Engine.Tests.PhysicsLayer;

/// <summary>
/// Steady-state steps allocate nothing. These run alone: with other tests' worlds stepping in the same process,
/// Jitter's step was measured allocating inside itself (35 KB once, then 160 B now and then) at the same tick of
/// the same scene, which it never does with this world alone, as in a race.
/// </summary>
[Collection(AloneCollection.Name)]
public class SteadyStateAllocationTests
{
    private sealed class Listener : MonoBehaviour
    {
        public int Calls;

        protected internal override void OnCollisionStay(Collision collision) => Calls += collision.contactCount;

        protected internal override void OnTriggerStay(Collider other) => Calls++;
    }

    [Fact]
    public void TicksWithContactsTriggersCallbacksAndWheelsAllocateNothing()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var zone = new GameObject("zone");
        var z = zone.AddComponent<BoxCollider>();
        z.size = new Vector3(30f, 4f, 30f);
        z.isTrigger = true;
        Listener zoneListener = zone.AddComponent<Listener>();
        // Balls a clear half metre apart: a ball that knocks another makes a new contact pair, and how near two
        // graze depends on the solver's pair order, which differs from process to process; a new pair would
        // then be a one-off cost in some runs only.
        for (int i = 0; i < 8; i++)
        {
            GameObject ball = PhysicsRig.Ball(new Vector3(0.3f + i * 1.5f, 0.6f, 2.7f));
            ball.GetComponent<Rigidbody>()!.velocity = new Vector3(0.5f, 0f, 1f);
            ball.AddComponent<Listener>();
        }
        Bike bike = PhysicsRig.MakeBike(new Vector3(-5.3f, 0.5f, -5.1f));
        bike.Rear.motorTorque = 60f;
        bike.Front.steerAngle = 10f;
        rig.World.AllowSleep = false;
        rig.Tick(100);

        SteadyAllocation.AssertNone(
            () =>
            {
                for (int i = 0; i < 200; i++)
                {
                    rig.World.Step(0.02f);
                    rig.World.DispatchCallbacks();
                    Physics.Raycast(new Vector3(3.1f, 5f, 3.3f), -Vector3.UnitY, out _, 10f);
                }
            },
            "200 ticks");
        Assert.True(zoneListener.Calls > 0);
    }

    private sealed class Looker : MonoBehaviour, IFrameRays
    {
        public readonly RayQuery[] Aimed = new RayQuery[2];
        public readonly RaycastHit[] Seen = new RaycastHit[2];
        public int Batched;

        public void Aim(Span<RayQuery> rays)
        {
            Vector3 p = transform.position;
            rays[0] = new RayQuery(p, -Vector3.UnitY, 10f);
            rays[1] = new RayQuery(p, Vector3.UnitX, 5f);
        }

        protected internal override void OnEnable() => FrameRays<Looker>.Join(this, 2);

        protected internal override void OnDisable() => FrameRays<Looker>.Leave(this, 2);

        protected internal override void Update()
        {
            Aim(Aimed);
            if (FrameRays<Looker>.For(GameRuntime.Current, 2).TryRead(this, Aimed, Seen))
            {
                Batched++;
            }
        }
    }

    // Sixty behaviours reading their rays from the frame's batch (shared out over the workers) every frame.
    [Fact]
    public void FramesOfBatchedRaysAllocateNothing()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var lookers = new List<Looker>();
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject("looker " + i);
            go.transform.position = new Vector3(i * 2f, 3f, 0f);
            lookers.Add(go.AddComponent<Looker>());
        }
        rig.Tick(5);
        IReadOnlyList<long> windows = SteadyAllocation.AssertNone(() => rig.Tick(50), "window of 50 frames");
        Assert.All(lookers, l => Assert.Equal(5 + 50 * windows.Count, l.Batched));
        Assert.All(lookers, l => Assert.Equal("ground", l.Seen[0].collider?.name));
    }
}

/// <summary>Tests that must not share the process with other tests' worlds while they measure.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    /// <summary>The collection's name.</summary>
    public const string Name = "Alone";
}
