/*
 * Fills a game host with spinning objects, warms up its frame step, then times that step and
 * counts the bytes it allocates, reporting both per frame.
 */
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Bench;

/// <summary>Frame cost of the bare engine loop: 1,000 objects, each with a component that updates every frame.</summary>
public sealed class EngineBench : IBenchmark
{
    public string Name => "engine";

    private sealed class Spinner : MonoBehaviour
    {
        public float Angle;

        protected internal override void Update()
        {
            // With the host's 1/60 s step this adds 1.5 degrees a frame; the rotation is then
            // rebuilt from the running total, so every object writes its transform each frame.
            Angle += 90f * Time.deltaTime;
            transform.localRotation = Quat.Euler(0f, Angle, 0f);
        }
    }

    public void Run(BenchOutput output)
    {
        // The process id keeps benchmark processes running at once out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "tc-bench-engine-" + Environment.ProcessId);
        using var host = new GameHost(new RuntimeOptions { DataDir = dir, LogToStderr = false, LogToFile = false, Seed = 1 }, 1f / 60f);
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<Spinner>();
        }
        host.Step(10);
        Measure.Warmed run = Measure.WarmUp(host.Step);
        // One call is one frame, so both results are per-frame figures.
        double us = run.MicrosPerCall(2000);
        double bytes = run.BytesPerCall(1000);
        output.Figure("engine.frame1000", us, "us/frame");
        output.Figure("engine.alloc1000", bytes, "bytes/frame");
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
