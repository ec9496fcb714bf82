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

/// <summary>Small timing helpers shared by benchmarks.</summary>
public static class Measure
{
    /// <summary>Microseconds per call of 'body', after 'warmup' calls, over 'iterations' calls.</summary>
    public static double MicrosPerCall(Action body, int warmup, int iterations)
    {
        for (int i = 0; i < warmup; i++)
        {
            body();
        }
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++)
        {
            body();
        }
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds * 1000.0 / iterations;
    }

    /// <summary>Bytes allocated on every thread (worker pools included) per call of 'body', after warm-up.</summary>
    public static double BytesPerCallAllThreads(Action body, int warmup, int iterations)
    {
        for (int i = 0; i < warmup; i++)
        {
            body();
        }
        long before = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < iterations; i++)
        {
            body();
        }
        long after = GC.GetTotalAllocatedBytes(precise: true);
        return (after - before) / (double)iterations;
    }

    /// <summary>Bytes allocated on this thread per call of 'body', after warm-up.</summary>
    public static double BytesPerCall(Action body, int warmup, int iterations)
    {
        for (int i = 0; i < warmup; i++)
        {
            body();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iterations; i++)
        {
            body();
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (after - before) / (double)iterations;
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
