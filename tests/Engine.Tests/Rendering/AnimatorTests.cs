using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Engine.Tests.Rendering;

public class AnimatorTests
{
    private sealed class Rider : MonoBehaviour
    {
        public Animator? Anim;
        public Vector3 Hand;
        public int IkCalls;
        public bool InPass;

        protected internal override void Awake() => Anim = GetComponent<Animator>();

        protected internal override void Update() => Anim!.SetFloat("speed", 42f);

        protected internal override void OnAnimatorIK(int layerIndex)
        {
            IkCalls++;
            InPass = Anim!.InIKPass;
            Anim.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
            Anim.SetIKPosition(AvatarIKGoal.LeftHand, Hand);
        }
    }

    private sealed class Thrower : MonoBehaviour
    {
        protected internal override void OnAnimatorIK(int layerIndex) => throw new InvalidOperationException("boom");
    }

    private sealed class Pose : IAnimatorController
    {
        public readonly List<string> Calls = [];

        public void Evaluate(Animator animator, float deltaTime) => Calls.Add("evaluate speed=" + animator.GetFloat("speed"));

        public void ApplyIK(Animator animator) => Calls.Add("ik weight=" + animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
    }

    [Fact]
    public void ParametersReadZeroUntilSetAndKeepTheirKinds()
    {
        using GameHost host = GameHost.ForTests();
        Animator a = new GameObject("rider").AddComponent<Animator>();
        Assert.Equal(0f, a.GetFloat("speed"));
        Assert.False(a.GetBool("grounded"));
        a.SetFloat("right", -0.5f);
        a.SetBool("grounded", true);
        a.SetInteger("gear", 3);
        Assert.Equal(-0.5f, a.GetFloat(Animator.StringToHash("right")));
        Assert.True(a.GetBool("grounded"));
        Assert.Equal(3, a.GetInteger("gear"));
        a.SetTrigger("jump");
        Assert.True(a.ConsumeTrigger("jump"));
        Assert.False(a.ConsumeTrigger("jump"));
    }

    [Fact]
    public void EachFrameTheControllerPosesThenOnAnimatorIkSetsGoalsThenTheyAreApplied()
    {
        using GameHost host = GameHost.ForTests();
        var go = new GameObject("rider");
        Animator anim = go.AddComponent<Animator>();
        var pose = new Pose();
        anim.runtimeAnimatorController = pose;
        Rider rider = go.AddComponent<Rider>();
        rider.Hand = new Vector3(1f, 2f, 3f);
        go.AddComponent<Thrower>();

        host.Step();
        Assert.Equal(1, rider.IkCalls);
        Assert.True(rider.InPass);
        Assert.False(anim.InIKPass);
        Assert.Equal(new Vector3(1f, 2f, 3f), anim.GetIKPosition(AvatarIKGoal.LeftHand));
        // Parameters written in Update are seen by the same frame's pose; the throwing listener is only logged.
        Assert.Equal(["evaluate speed=42", "ik weight=1"], pose.Calls);
        Assert.True(host.Runtime.Log.Contains("boom"));

        anim.enabled = false;
        host.Step();
        Assert.Equal(1, rider.IkCalls);
    }

    private sealed class Clock : IAnimatorController
    {
        public int Poses;
        public float Time;
        public readonly List<int> Frames = [];

        public void Evaluate(Animator animator, float deltaTime)
        {
            Poses++;
            Time += deltaTime;
            Frames.Add(animator.gameObject.Runtime.Time.FrameCount);
        }

        public void ApplyIK(Animator animator)
        {
        }
    }

    // Where the rider stands from the camera (none: no camera at all) → poses in 40 frames of 0.02 s.
    [Theory]
    [InlineData(10f, 40)]
    [InlineData(100f, 10)]
    [InlineData(-1f, 40)]
    public void AFarRiderIsPosedEveryFewFramesWithTheTimeGoneBy(float distance, int poses)
    {
        using GameHost host = GameHost.ForTests(frameTime: 0.02f);
        if (distance >= 0f)
        {
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        }
        var go = new GameObject("rider");
        go.transform.position = new Vector3(0f, 0f, MathF.Max(distance, 0f));
        Animator anim = go.AddComponent<Animator>();
        anim.lodDistance = 30f;
        var clock = new Clock();
        anim.runtimeAnimatorController = clock;
        host.Step(40);
        Assert.Equal(poses, clock.Poses);
        // Skipped frames' time is handed over at the next pose, so the pose never falls behind by more than
        // the frames of one interval.
        Assert.InRange(clock.Time, 0.8f - anim.lodInterval * 0.02f - 1e-4f, 0.8f + 1e-4f);
    }

    // A far rider's pose moves its colliders, so the frames each one poses in are part of what a race does: two
    // runtimes built alike pose their far riders in the same frames (an object's hash code differs between them),
    // and a grid's riders are spread over the frames of an interval rather than posed all in one.
    [Fact]
    public void FarRidersPoseInTheSameFramesInEveryRuntimeSpreadOverTheInterval()
    {
        List<int>[] a = Ride();
        List<int>[] b = Ride();
        for (int i = 0; i < a.Length; i++)
        {
            Assert.Equal(a[i], b[i]);
        }
        Assert.Equal(4, a.Select(frames => frames[0] % 4).Distinct().Count());

        static List<int>[] Ride()
        {
            using GameHost host = GameHost.ForTests(frameTime: 0.02f);
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            var clocks = new Clock[8];
            for (int i = 0; i < clocks.Length; i++)
            {
                var go = new GameObject("rider " + i);
                go.transform.position = new Vector3(i, 0f, 100f);
                Animator anim = go.AddComponent<Animator>();
                anim.lodDistance = 30f;
                anim.runtimeAnimatorController = clocks[i] = new Clock();
            }
            host.Step(12);
            return [.. clocks.Select(c => c.Frames)];
        }
    }
}
