using System.Diagnostics;
using System.Globalization;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.TestSupport;

/// <summary>
/// Waits on what runs outside the game's own clock: socket threads, service workers, child processes and the
/// reference server. They are bounded by the wall clock, one default for all; a wait that runs out says what it
/// waited for. (Waits on the game's own clock count frames instead: <see cref="GameHost.StepUntil(Func{bool}, int)"/>.)
/// </summary>
public static class Waits
{
    /// <summary>How long a wait on another thread or process may take before it fails: generous, for a busy machine.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Steps frames until the condition holds, pausing a moment between frames so other threads and processes get
    /// on; throws a <see cref="TimeoutException"/> naming <paramref name="reason"/> when the time is up.
    /// </summary>
    public static void StepUntil(this GameHost host, Func<bool> condition, string reason, TimeSpan? timeout = null) =>
        host.StepUntil(condition, () => reason, timeout);

    /// <summary>As above, with the reason worked out only on failure (for log tails and states at that moment).</summary>
    public static void StepUntil(this GameHost host, Func<bool> condition, Func<string> reason, TimeSpan? timeout = null)
    {
        TimeSpan limit = timeout ?? DefaultTimeout;
        if (!host.TryStepUntil(condition, limit))
        {
            throw new TimeoutException(reason() + " (waited " + limit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s)");
        }
    }

    /// <summary>Steps frames as <see cref="StepUntil(GameHost, Func{bool}, string, TimeSpan?)"/> does; returns whether the condition held.</summary>
    public static bool TryStepUntil(this GameHost host, Func<bool> condition, TimeSpan? timeout = null) =>
        Until(condition, timeout ?? DefaultTimeout, host.Step);

    /// <summary>Steps frames for a stretch of real time, so that what other threads or processes have pending gets its chance.</summary>
    public static void StepFor(this GameHost host, TimeSpan time) => Until(static () => false, time, host.Step);

    /// <summary>Waits, without stepping any game, until the condition holds (a thread or process of ours is watched).</summary>
    public static void Until(Func<bool> condition, string reason, TimeSpan? timeout = null)
    {
        TimeSpan limit = timeout ?? DefaultTimeout;
        if (!TryUntil(condition, limit))
        {
            throw new TimeoutException(reason + " (waited " + limit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s)");
        }
    }

    /// <summary>Waits, without stepping any game, until the condition holds or the time is up; returns whether it held.</summary>
    public static bool TryUntil(Func<bool> condition, TimeSpan? timeout = null) => Until(condition, timeout ?? DefaultTimeout, null);

    /// <summary>
    /// Steps every game at the frame rate of the wall clock (the first host's frame time) until the condition
    /// holds; for games that share a server whose rules run on real time. Throws naming the reason when the time is up.
    /// </summary>
    public static void RunUntil(IReadOnlyList<GameHost> hosts, Func<bool> condition, Func<string> reason, TimeSpan? timeout = null)
    {
        TimeSpan limit = timeout ?? DefaultTimeout;
        if (!TryRunUntil(hosts, condition, limit))
        {
            throw new TimeoutException(reason() + " (waited " + limit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s)");
        }
    }

    /// <inheritdoc cref="RunUntil(IReadOnlyList{GameHost}, Func{bool}, Func{string}, TimeSpan?)"/>
    public static void RunUntil(IReadOnlyList<GameHost> hosts, Func<bool> condition, string reason, TimeSpan? timeout = null) =>
        RunUntil(hosts, condition, () => reason, timeout);

    /// <summary>
    /// As <see cref="RunUntil(IReadOnlyList{GameHost}, Func{bool}, string, TimeSpan?)"/>; returns whether the condition held.
    /// <paramref name="afterFrame"/>, when given, runs right after each game's frame with that game's index.
    /// </summary>
    public static bool TryRunUntil(IReadOnlyList<GameHost> hosts, Func<bool> condition, TimeSpan? timeout = null, Action<int>? afterFrame = null)
    {
        double frame = hosts[0].FrameTime;
        double seconds = (timeout ?? DefaultTimeout).TotalSeconds;
        var sw = Stopwatch.StartNew();
        double next = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            for (int i = 0; i < hosts.Count; i++)
            {
                hosts[i].Step();
                afterFrame?.Invoke(i);
            }
            if (condition())
            {
                return true;
            }
            next += frame;
            double wait = next - sw.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                // The server's referee runs on real time: frames go no faster than its clock.
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            else if (wait < -0.5)
            {
                // Far behind (a busy machine): carry on from now rather than racing to catch up.
                next = sw.Elapsed.TotalSeconds;
            }
        }
        return condition();
    }

    private static bool Until(Func<bool> condition, TimeSpan timeout, Action? step)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            if (condition())
            {
                return true;
            }
            if (sw.Elapsed >= timeout)
            {
                return false;
            }
            step?.Invoke();
            // The threads and processes we wait for need the core now and then; a frame alone may not yield it.
            Thread.Sleep(1);
        }
    }
}
