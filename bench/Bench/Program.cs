using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace ThrottleCircuit.Bench;

/// <summary>A benchmark that prints figures. Implementations are found by reflection and run by name.</summary>
public interface IBenchmark
{
    /// <summary>Name on the command line and prefix of every figure (e.g. "physics").</summary>
    string Name { get; }

    /// <summary>True when it needs a display (excluded from "all").</summary>
    bool NeedsWindow => false;

    void Run(BenchOutput output);
}

/// <summary>Prints figures in the stable form "NAME.figure value unit".</summary>
public sealed class BenchOutput
{
    public void Figure(string name, double value, string unit) =>
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {Format(value)} {unit}").TrimEnd());

    /// <summary>A figure with a baseline from the same run; ratio = (higherIsBetter ? ours/base : base/ours) as the caller passes it.</summary>
    public void WithBaseline(string name, double ours, double baseline, string unit, double ratio)
    {
        Figure(name, ours, unit);
        Figure(name + ".baseline", baseline, unit);
        Figure(name + ".ratio", ratio, "");
    }

    public void Note(string text) => Console.Error.WriteLine("# " + text);

    private static string Format(double v) =>
        Math.Abs(v) >= 100 ? v.ToString("F0", CultureInfo.InvariantCulture) :
        Math.Abs(v) >= 1 ? v.ToString("F2", CultureInfo.InvariantCulture) :
        v.ToString("G4", CultureInfo.InvariantCulture);
}

/// <summary>
/// Timing helpers shared by benchmarks. Every figure is taken from a body warmed by <see cref="WarmUp"/>: it runs
/// until its time per call is stable and at least two seconds have passed, so the JIT has finished its tiers
/// and caches are settled whatever ran before in the process. Allocations count every thread (worker pools and
/// receive threads included), not only the caller's.
/// </summary>
public static class Measure
{
    /// <summary>Least warm-up, in seconds of wall time.</summary>
    public const double MinWarmSeconds = 2.0;

    private const double MaxWarmSeconds = 10.0;
    private const double BatchSeconds = 0.05;
    private const int StableBatches = 5;
    private const double StableSpread = 0.10;

    /// <summary>
    /// Calls 'body' in batches of about 50 ms until the last five batches' times per call lie within 10 % of
    /// their median and at least MinWarmSeconds have passed (at most ten seconds on a machine too busy to settle).
    /// </summary>
    public static Warmed WarmUp(Action body, double minSeconds = MinWarmSeconds)
    {
        var total = Stopwatch.StartNew();
        long t0 = Stopwatch.GetTimestamp();
        body();
        double first = Math.Max(1e-7, Stopwatch.GetElapsedTime(t0).TotalSeconds);
        int batch = Math.Max(1, (int)(BatchSeconds / first));
        var recent = new Queue<double>();
        bool stable = false;
        while (total.Elapsed.TotalSeconds < MaxWarmSeconds)
        {
            long b0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < batch; i++)
            {
                body();
            }
            recent.Enqueue(Stopwatch.GetElapsedTime(b0).TotalSeconds / batch);
            if (recent.Count > StableBatches)
            {
                recent.Dequeue();
            }
            stable = recent.Count == StableBatches && Spread(recent) <= StableSpread;
            if (stable && total.Elapsed.TotalSeconds >= minSeconds)
            {
                break;
            }
        }
        return new Warmed(body, total.Elapsed.TotalSeconds, stable);
    }

    private static double Spread(IEnumerable<double> values)
    {
        double[] v = values.Order().ToArray();
        double median = v[v.Length / 2];
        return median > 0 ? (v[^1] - v[0]) / median : 0;
    }

    /// <summary>A body after its warm-up; figures are read from it.</summary>
    public readonly record struct Warmed(Action Body, double WarmSeconds, bool Stable)
    {
        /// <summary>Microseconds of wall time per call over 'iterations' calls.</summary>
        public double MicrosPerCall(int iterations)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < iterations; i++)
            {
                Body();
            }
            return sw.Elapsed.TotalMilliseconds * 1000.0 / iterations;
        }

        /// <summary>Bytes allocated on every thread per call over 'iterations' calls.</summary>
        public double BytesPerCall(int iterations)
        {
            long before = GC.GetTotalAllocatedBytes(precise: true);
            for (int i = 0; i < iterations; i++)
            {
                Body();
            }
            return (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)iterations;
        }

        /// <summary>Microseconds of wall time per call and the process's CPU cores busy meanwhile (1.0 = one core).</summary>
        public (double Micros, double Cores) MicrosAndCores(int iterations)
        {
            TimeSpan cpu0 = CpuTime();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < iterations; i++)
            {
                Body();
            }
            double wall = sw.Elapsed.TotalSeconds;
            return (wall * 1e6 / iterations, (CpuTime() - cpu0).TotalSeconds / wall);
        }
    }

    /// <summary>CPU time of the whole process (every thread), user and system.</summary>
    public static TimeSpan CpuTime()
    {
        using Process me = Process.GetCurrentProcess();
        return me.TotalProcessorTime;
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args is ["--bare-window"])
        {
            return StartupBench.BareWindow();
        }
        if (args is ["--startup-phases"])
        {
            return StartupBench.Phases();
        }
        if (args is ["--physics-world", string bikes, string threading])
        {
            return PhysicsBench.OneWorld(bikes, threading);
        }
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Bench NAME | all    (benchmarks: " + string.Join(", ", all.Select(b => b.Name)) + ")");
            return 2;
        }
        var output = new BenchOutput();
        bool everything = args[0] == "all";
        var chosen = everything ? all : all.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("unknown benchmark '" + args[0] + "'; known: " + string.Join(", ", all.Select(b => b.Name)));
            return 2;
        }
        foreach (IBenchmark b in chosen)
        {
            // Window benchmarks never run under "all" (they fight the other runs for the GPU); run alone they
            // need a display, and raylib would crash the process without one, so ask first.
            if (b.NeedsWindow && everything)
            {
                output.Note("skipped " + b.Name + ": it opens a window; run it alone: Bench " + b.Name);
                continue;
            }
            if (b.NeedsWindow && !Desktop.DisplayProbe.Available(out string? noDisplay))
            {
                Console.Error.WriteLine("bench " + b.Name + ": " + noDisplay + " It needs a window: run it on a desktop or under xvfb-run -a.");
                return 3;
            }
            b.Run(output);
        }
        return 0;
    }
}

/// <summary>CPU time of the whole process with microsecond resolution (getrusage; /proc counts in 10 ms ticks).</summary>
public static partial class ProcessCpu
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSec;
        public long UserUsec;
        public long SysSec;
        public long SysUsec;
        public long Rest0, Rest1, Rest2, Rest3, Rest4, Rest5, Rest6, Rest7, Rest8, Rest9, Rest10, Rest11, Rest12, Rest13;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, out Rusage usage);

    /// <summary>User plus system CPU time of every thread so far, in milliseconds.</summary>
    public static double Milliseconds()
    {
        if (GetRusage(0, out Rusage u) != 0)
        {
            return 0;
        }
        return (u.UserSec + u.SysSec) * 1000.0 + (u.UserUsec + u.SysUsec) / 1000.0;
    }
}
