using System.Diagnostics;
using Raylib_cs;
using ThrottleCircuit.Data;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// The first start's short frame-rate measurement: a window of its own (anti-aliased, so the levels that
/// ask for it are measured with it, and without vsync, so a fast machine is not capped at the display's
/// rate) shows the 16-racer grid of the big city circuit, the heaviest race view, at each graphics level
/// from the top down. The choice is made and stored by <see cref="GraphicsDefault"/>; the game's own window
/// then opens as the stored level asks.
/// </summary>
internal static class GraphicsProbe
{
    private const string Circuit = "Neonport";
    private const int Racers = 16;

    public static void Run(GameRuntime rt, int width, int height)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-graphics-probe-" + Environment.ProcessId);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Throttle Circuit");
        if (!Raylib.IsWindowReady())
        {
            // No measurement is possible; the game keeps its stored default and tries again next start.
            rt.Log.Write(LogLevel.Warning, "No window for the graphics measurement; starting on the default level.");
            return;
        }
        Raylib.SetTargetFPS(0);
        try
        {
            using var host = new GameHost(new RuntimeOptions { DataDir = dir, LogToStderr = false, LogToFile = false, Seed = 1, Scenes = GameSetup.CreateScenes() }, 1f / 60f);
            GameRuntime probe = host.Runtime;
            probe.MakeCurrent();
            RaceData rd = GameData.For(probe).raceData;
            int race = Array.IndexOf(rd.raceNames, Circuit);
            if (race < 0 || !PrepareRace(host, rd, race))
            {
                rt.Log.Write(LogLevel.Warning, "The graphics measurement could not build its race; starting on the default level.");
                return;
            }
            using var renderer = new SceneRenderer(probe.Paths.assetsPath) { UiHook = Ui.UiRenderer.Draw, UiPrepare = Ui.UiRenderer.Prepare };
            probe.Renderer = renderer;
            probe.ScreenWidth = width;
            probe.ScreenHeight = height;
            host.Step(20);
            GraphicsDefault.Choose(rt, level =>
            {
                probe.MakeCurrent();
                probe.Quality.Set(level);
                host.Step(8);
                return Fps(host);
            });
            probe.Renderer = null;
            Ui.UiRenderer.Unload();
        }
        finally
        {
            rt.MakeCurrent();
            Raylib.CloseWindow();
            try
            {
                if (Directory.Exists(dir))
                {
                    Directory.Delete(dir, true);
                }
            }
            catch (IOException)
            {
            }
        }
    }

    private static bool PrepareRace(GameHost host, RaceData rd, int race)
    {
        rd.numberOfRacers[race] = Math.Min(Racers, rd.racerLimit[race]);
        GamePrefs.RaceNumber.Set(race);
        GamePrefs.GameMode.Set(GamePrefs.SinglePlayer);
        return host.LoadScene(Circuit) && EngineObject.FindObjectOfType<Zel_Scene_Manager>() is not null;
    }

    /// <summary>Frames a second over about a second of frames (at least eight, at most 60).</summary>
    private static double Fps(GameHost host)
    {
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (frames < 60 && (frames < 8 || sw.Elapsed.TotalSeconds < 1.0))
        {
            host.Step();
            frames++;
        }
        return frames / sw.Elapsed.TotalSeconds;
    }
}
