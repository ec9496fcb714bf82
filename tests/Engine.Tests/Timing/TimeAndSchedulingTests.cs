/*
 * Checks the frame loop's clocks and everything scheduled on them: fixed steps, invokes,
 * coroutines and posts from other threads. Each test builds a host with a chosen frame time, so a
 * count of steps is also a known amount of game time. A Counter component turns each kind of
 * callback into a number the test can compare. Real-time waits follow a separate clock passed to
 * the host, which lets a test move wall time while scaled time stands still.
 */
using System.Collections;
using Microsoft.Extensions.Time.Testing;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Engine.Tests.Timing;

public class TimeAndSchedulingTests
{
    private sealed class Counter : MonoBehaviour
    {
        public int Fixed;
        public int Invoked;
        public int Repeated;
        public int ScaledWaits;
        public int RealtimeWaits;
        public int NextFrames;

        protected internal override void FixedUpdate() => Fixed++;

        /// <summary>
        /// Scheduled by its name through Invoke and InvokeRepeating, so it has to stay findable
        /// under that name.
        /// </summary>
        public void Ping() => Invoked++;

        public IEnumerator WaitScaled()
        {
            yield return new WaitForSeconds(0.5f);
            ScaledWaits++;
        }

        public IEnumerator WaitReal()
        {
            yield return new WaitForSecondsRealtime(0.05f);
            RealtimeWaits++;
        }

        /// <summary>
        /// Counts before it yields, so the count rises once as soon as the coroutine starts and
        /// then once per resumed frame. The loop has no exit of its own; it ends only when the
        /// runtime stops resuming it.
        /// </summary>
        public IEnumerator EveryFrame()
        {
            while (true)
            {
                NextFrames++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// The expected counts follow from a fixed step of 0.02 s: 10 frames of 0.05 s make 0.5 s, or
    /// 25 steps. In the last case 30 steps are owed over three frames, but 3 × 5 = 15 run.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 10, 10)]   // one step per frame
    [InlineData(0.01f, 10, 5)]    // every other frame
    [InlineData(0.05f, 10, 25)]   // 2.5 steps per frame on average
    [InlineData(0.2f, 3, 15)]     // 10 owed per frame, capped at 5, debt dropped
    public void FixedStepsFollowScaledTimeWithCap(float frameTime, int frames, int expectedSteps)
    {
        using GameHost host = GameHost.ForTests(frameTime: frameTime);
        Counter c = new GameObject("c").AddComponent<Counter>();
        host.Step(frames);
        Assert.Equal(expectedSteps, c.Fixed);
        // Only the 0.2 s case reaches the cap, so only there may the runtime report that it is
        // losing time.
        Assert.Equal(frameTime >= 0.2f, host.Runtime.Time.LosingFrames);
    }

    [Fact]
    public void FrameTimeIsClampedToAThirdOfASecond()
    {
        using GameHost host = GameHost.ForTests(frameTime: 2f);
        host.Step();
        Assert.Equal(1f / 3f, host.Runtime.Time.DeltaTime, 5);
    }

    [Fact]
    public void TimeScaleZeroFreezesScaledClocksInvokesAndWaitsButNotRealtime()
    {
        // Drives the real-time wait only; the scaled clocks advance by the host's 0.02 s frame
        // time whatever this clock says.
        var clock = new FakeTimeProvider();
        using GameHost host = GameHost.ForTests(frameTime: 0.02f, clock: clock);
        Counter c = new GameObject("c").AddComponent<Counter>();
        host.Step();
        c.Invoke(nameof(Counter.Ping), 0.1f);
        c.InvokeRepeating(() => c.Repeated++, 0.1f, 0.1f);
        c.StartCoroutine(c.WaitScaled());
        c.StartCoroutine(c.EveryFrame());
        int fixedBefore = c.Fixed;
        int framesBefore = c.NextFrames;
        host.Runtime.Time.TimeScale = 0f;
        // Read after the scale is set but before the next step, and still expected to be non-zero:
        // a new scale changes DeltaTime only when a frame runs.
        float scaledBefore = host.Runtime.Time.DeltaTime;
        double timeBefore = host.Runtime.Time.Time;
        // Started while already paused, so its 0.05 s can only be satisfied by the wall clock.
        c.StartCoroutine(c.WaitReal());
        // 120 ms of wall clock over 24 frames: past the real-time wait, while the scaled clocks stand still.
        for (int i = 0; i < 24; i++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(5));
            host.Step();
        }
        Assert.Equal(fixedBefore, c.Fixed);
        Assert.Equal(timeBefore, host.Runtime.Time.Time);
        Assert.Equal(0f, host.Runtime.Time.DeltaTime);
        Assert.NotEqual(0f, scaledBefore);
        Assert.Equal(0, c.Invoked);
        Assert.Equal(0, c.Repeated);
        Assert.Equal(0, c.ScaledWaits);
        Assert.Equal(1, c.RealtimeWaits);
        Assert.True(c.NextFrames > framesBefore + 5, "yield null still advances each frame while paused");

        host.Runtime.Time.TimeScale = 1f;
        // Long enough for the 0.5 s wait and the 0.1 s invoke, whose delays resume from where the
        // pause held them. The repeat is due at 0.1, 0.2, 0.3, 0.4 and 0.5 s, five times; the
        // range allows one either way for frame rounding.
        host.RunSeconds(0.55f);
        Assert.Equal(1, c.Invoked);
        Assert.Equal(1, c.ScaledWaits);
        Assert.InRange(c.Repeated, 4, 6);
    }

    [Fact]
    public void InvokeByUnknownNameLogsAndCancelInvokeStopsRepeats()
    {
        using GameHost host = GameHost.ForTests(frameTime: 0.05f);
        Counter c = new GameObject("c").AddComponent<Counter>();
        // An unknown name must be reported in the log and not thrown, or the test would stop here.
        c.Invoke("NoSuchMethod", 0f);
        c.InvokeRepeating(nameof(Counter.Ping), 0f, 0.05f);
        host.Step(4);
        int afterFour = c.Invoked;
        // Without arguments it cancels whatever this component has scheduled, so four more frames
        // must leave the count unchanged.
        c.CancelInvoke();
        host.Step(4);
        Assert.InRange(afterFour, 3, 5);
        Assert.Equal(afterFour, c.Invoked);
        Assert.Contains(host.Runtime.Log.Lines, l => l.Contains("NoSuchMethod", StringComparison.Ordinal));
    }

    [Fact]
    public void DestroyedOwnerCancelsItsInvokesAndCoroutines()
    {
        using GameHost host = GameHost.ForTests(frameTime: 0.05f);
        Counter c = new GameObject("c").AddComponent<Counter>();
        c.Invoke(nameof(Counter.Ping), 0.1f);
        c.StartCoroutine(c.EveryFrame());
        // Takes effect at the end of the next frame, 0.05 s in, which is before the invoke falls
        // due at 0.1 s.
        EngineObject.Destroy(c.gameObject);
        host.Step(10);
        Assert.Equal(0, c.Invoked);
        // Ran once at start and once more in the frame whose end applied the destroy; never after.
        Assert.Equal(2, c.NextFrames);
        Assert.Equal(0, host.Runtime.Scheduler.PendingTimers);
    }

    [Fact]
    public void DispatcherRunsPostsFromOtherThreadsOnTheNextFrame()
    {
        using GameHost host = GameHost.ForTests();
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        var t = new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // The thread id is read when the action runs, not when it is posted, so it tells
                // which thread executed it. The list needs no lock because only the stepping
                // thread adds to it.
                host.Runtime.Dispatcher.Post(() => ran.Add(Environment.CurrentManagedThreadId));
            }
            // An exception in a posted action must end up in the log; if it escaped, the Step
            // below would throw.
            host.Runtime.Dispatcher.Post(() => throw new InvalidOperationException("posted failure"));
        });
        t.Start();
        // Joining first ensures that all posts are queued before the single step, and that the
        // empty list proves posting alone runs nothing.
        t.Join();
        Assert.Empty(ran);
        host.Step();
        Assert.Equal(50, ran.Count);
        Assert.All(ran, id => Assert.Equal(mainThread, id));
        Assert.Contains(host.Runtime.Log.Lines, l => l.Contains("posted failure", StringComparison.Ordinal));
    }
}
