using System.Numerics;
using Raylib_cs;
using ThrottleCircuit.Desktop;
using ThrottleCircuit.Showcase;
using Material = ThrottleCircuit.Engine.Rendering.Material;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Bench;

/// <summary>
/// Cost of drawing a frame in the real window: the render test scene plus 1,000 extra boxes, then whole
/// game frames of a menu and of the free-ride world with widgets, uncapped (no vsync, no frame cap), and
/// the bytes each frame allocates. Needs a display (run it under xvfb-run on a headless machine).
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";

    public bool NeedsWindow => true;

    public void Run(BenchOutput output)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-bench-render-" + Environment.ProcessId);
        var scenes = new SceneRegistry();
        var test = new RenderTestScene();
        scenes.Register(test.Name, s =>
        {
            test.Build(s);
            Engine.Rendering.Mesh box = RenderTestScene.Box(new Engine.Core.Color(0.8f, 0.5f, 0.3f));
            var mat = new Material("Bench");
            for (int i = 0; i < 1000; i++)
            {
                var go = new GameObject("Bench Box " + i);
                go.transform.position = new Vector3(-30f + i % 40 * 1.5f, 0.5f + i / 40 % 5 * 1.2f, 10f + i / 200 * 6f);
                go.AddComponent<MeshFilter>().mesh = box;
                go.AddComponent<MeshRenderer>().sharedMaterial = mat;
            }
        });
        using var host = new GameHost(new RuntimeOptions { DataDir = dir, LogToStderr = false, LogToFile = false, Seed = 1, Scenes = scenes }, 1f / 60f);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        if (!BenchWindow.Open(output, "Throttle Circuit bench", "render: no window could be opened; skipped"))
        {
            return;
        }
        host.Runtime.Quality.Set(2);
        var renderer = new SceneRenderer(host.Runtime.Paths.assetsPath);
        host.Runtime.Renderer = renderer;
        host.LoadScene(test.Name);
        host.Step(30);
        Measure.Warmed run = Measure.WarmUp(host.Step);
        double us = run.MicrosPerCall(300);
        double bytes = run.BytesPerCall(300);
        output.Figure("render.frame1000", us, "us/frame");
        output.Figure("render.alloc", bytes, "bytes/frame");
        host.Runtime.Renderer = null;

        // Whole game frames with widgets: a menu, and the free-ride world with its HUD.
        renderer.UiHook = Desktop.Ui.UiRenderer.Draw;
        renderer.UiPrepare = Desktop.Ui.UiRenderer.Prepare;
        foreach ((string scene, string figure) in new[] { ("Settings", "menu"), ("FreeRide", "freeride") })
        {
            using var game = new GameHost(new RuntimeOptions { DataDir = dir + "-" + figure, LogToStderr = false, LogToFile = false, Seed = 1, Scenes = GameSetup.CreateScenes() }, 1f / 60f);
            game.Runtime.Quality.Set(2);
            game.Runtime.Renderer = renderer;
            if (!game.LoadScene(scene))
            {
                output.Note("render: scene " + scene + " is missing; skipped");
                continue;
            }
            game.Step(60);
            Measure.Warmed run2 = Measure.WarmUp(game.Step);
            output.Figure("render." + figure + ".frame", run2.MicrosPerCall(200), "us/frame");
            output.Figure("render." + figure + ".alloc", run2.BytesPerCall(200), "bytes/frame");
            if (figure == "freeride")
            {
                // Riding: the speed read-out, wheels, dust and marks all change every frame.
                game.Frame.Held.Add(KeyCode.W);
                game.Step(120);
                output.Figure("render.freeride.ride.alloc", Measure.WarmUp(game.Step).BytesPerCall(200), "bytes/frame");
            }
            game.Runtime.Renderer = null;
        }
        RaceBench.RenderFigures(renderer, dir, output);
        RaceBench.HitchFigure(renderer, dir, output);
        Desktop.Ui.UiRenderer.Unload();
        renderer.Dispose();
        Raylib.CloseWindow();

        // The "High" level also asks the window for 4x anti-aliasing, which only a new window can have.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        if (BenchWindow.Open(output, "Throttle Circuit bench (anti-aliased)", "render: no anti-aliased window could be opened; the High figures are skipped"))
        {
            var aa = new SceneRenderer(host.Runtime.Paths.assetsPath) { UiHook = Desktop.Ui.UiRenderer.Draw, UiPrepare = Desktop.Ui.UiRenderer.Prepare };
            RaceBench.HighFigures(aa, dir, output);
            Desktop.Ui.UiRenderer.Unload();
            aa.Dispose();
            Raylib.CloseWindow();
        }
        foreach (string d in new[] { dir, dir + "-menu", dir + "-freeride" })
        {
            try
            {
                if (Directory.Exists(d))
                {
                    Directory.Delete(d, true);
                }
            }
            catch (IOException)
            {
            }
        }
    }
}
