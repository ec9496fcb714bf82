namespace ThrottleCircuit.Engine.Tests;

/// <summary>Bytes that steady-state work allocates on the calling thread, judged over repeated windows.</summary>
internal static class SteadyAllocation
{
    /// <summary>
    /// Runs <paramref name="window"/> up to <paramref name="tries"/> times and returns the bytes each run allocated,
    /// stopping at the first run that allocated nothing.
    /// </summary>
    /// <remarks>
    /// A path's first runs can pay a one-off cost that is not the code under test's: a method compiled again at a
    /// higher tier while parallel tests keep the compiler busy, or the process-wide worker pool held by another
    /// test's world, which sends a batch down the single-thread path once. Steady state is a window that allocates
    /// nothing; an allocation made on every run fails every window.
    /// </remarks>
    public static IReadOnlyList<long> Windows(Action window, int tries = 3)
    {
        var bytes = new List<long>();
        do
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        while (bytes[^1] != 0 && bytes.Count < tries);
        return bytes;
    }

    /// <summary>Fails unless one of the windows allocated nothing; the message lists every window's bytes.</summary>
    public static IReadOnlyList<long> AssertNone(Action window, string unit)
    {
        IReadOnlyList<long> bytes = Windows(window);
        Assert.True(bytes[^1] == 0, $"bytes allocated per {unit}: {string.Join(", ", bytes)}");
        return bytes;
    }
}
