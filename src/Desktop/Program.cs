using System.Reflection;
using System.Diagnostics;
using Raylib_cs;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.UI;
using ThrottleCircuit.Showcase;

namespace ThrottleCircuit.Desktop;

/// <summary>The Throttle Circuit executable: command line, window, frame loop, audio device.</summary>
public static class Program
{
    private static long s_started;

    public static int Main(string[] args)
    {
        s_started = Stopwatch.GetTimestamp();
        if (!CommandLine.TryParse(args, out CommandLine o, out string? error))
        {
            Console.Error.WriteLine("ThrottleCircuit: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (o.ExportIconsDir is not null)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!WindowIcon.Export(o.ExportIconsDir, out string? problem))
            {
                Console.Error.WriteLine("ThrottleCircuit: " + problem);
                return 1;
            }
            return 0;
        }
        // The showcases are not the player's game: only a developer run registers them, lists them and opens
        // the game's own internal scenes (online screens, the sign-in result) directly.
        SceneRegistry scenes = o.Developer ? ShowcaseSetup.CreateScenes() : GameSetup.CreateScenes();
        string sceneList = CommandLine.SceneList(GameSetup.PlayerSceneNames, o.Developer ? GameSetup.DeveloperSceneNames(scenes) : null);
        if (o.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            Console.Out.WriteLine(sceneList);
            return 0;
        }
        if (o.Headless && o.ScreenshotPath is not null)
        {
            Console.Error.WriteLine("ThrottleCircuit: --screenshot needs a window; it cannot be combined with --headless");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (o.Scene is not null)
        {
            if (GameSetup.ResolveSceneName(scenes, o.Scene) is not { } known || !(o.Developer || GameSetup.IsPlayerScene(known)))
            {
                Console.Error.WriteLine("ThrottleCircuit: unknown scene '" + o.Scene + "'.");
                Console.Error.WriteLine(sceneList);
                return 2;
            }
            o.Scene = known;
        }
        InputScript? script = null;
        if (o.InputScriptPath is not null)
        {
            if (!InputScript.TryLoad(o.InputScriptPath, out InputScript s, out List<string> problems))
            {
                Console.Error.WriteLine("ThrottleCircuit: the input script " + o.InputScriptPath + " cannot be used:");
                foreach (string p in problems)
                {
                    Console.Error.WriteLine("  " + p);
                }
                return 2;
            }
            script = s;
        }

        var options = new RuntimeOptions
        {
            DataDir = o.DataDir,
            Seed = o.Seed ?? Environment.TickCount,
            Scenes = scenes,
        };
        string scene = o.Scene ?? GameSetup.FirstScene;
        // Music and engine loops take a moment to synthesize; do it while the splash shows, not on first use.
        _ = Art.SoundBank.Shared.WarmUpInBackground();
        return o.Headless ? RunHeadless(o, options, scene, script) : RunWindow(o, options, scene, script);
    }

    /// <summary>What the command line sets in the runtime before the first scene, and the player's bindings.</summary>
    private static void ApplyLaunch(GameHost host, CommandLine o)
    {
        host.Runtime.MakeCurrent();
        GameLaunch.For(host.Runtime).Autopilot = o.Autopilot;
        // The player's bindings are in force from the first frame, menus included.
        _ = Data.Controls.For(host.Runtime);
    }

    /// <summary>The --time-trial circuit is checked against the catalogue, which only a runtime can read.</summary>
    private static bool CheckTimeTrial(GameHost host, CommandLine o)
    {
        if (o.TimeTrial is null)
        {
            return true;
        }
        host.Runtime.MakeCurrent();
        if (GameLaunch.PrepareTimeTrial(o.TimeTrial, out string? problem) is null)
        {
            Console.Error.WriteLine("ThrottleCircuit: " + problem);
            Console.Error.WriteLine(CommandLine.Usage);
            return false;
        }
        return true;
    }

    private static void StartScene(GameHost host, CommandLine o, string scene)
    {
        if (o.TimeTrial is not null)
        {
            scene = GameLaunch.PrepareTimeTrial(o.TimeTrial, out _) ?? scene;
        }
        if (!host.LoadScene(scene))
        {
            host.Runtime.Log.Write(LogLevel.Error, "The first scene '" + scene + "' is not available; showing an empty world.");
        }
    }

    private static InputScriptPlayer? AttachScript(GameHost host, InputScript? script)
    {
        if (script is null)
        {
            return null;
        }
        var player = new InputScriptPlayer(script);
        host.BeforeFrame = h => player.Apply(h.Frame, h.Runtime, h.FrameTime);
        return player;
    }

    /// <summary>A wait of the input script ran out: the run fails with the script's message.</summary>
    private static int ScriptFailed(InputScriptPlayer player)
    {
        Console.Error.WriteLine("ThrottleCircuit: " + player.FailureMessage);
        return 1;
    }

    /// <summary>The first lines of Player.log (what ran, where it keeps the player's data), then the store's version gate.</summary>
    private static void LogHeader(GameRuntime rt)
    {
        string version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        rt.Log.Write(LogLevel.Info, "Throttle Circuit " + (plus > 0 ? version[..plus] : version) + " (.NET " + Environment.Version + ", " +
            System.Runtime.InteropServices.RuntimeInformation.OSDescription + ")");
        rt.Log.Write(LogLevel.Info, "Data folder: " + rt.Paths.persistentDataPath);
        GameSetup.PrepareStore(rt);
    }

    private static int RunHeadless(CommandLine o, RuntimeOptions options, string scene, InputScript? script)
    {
        using var host = new GameHost(options, o.FixedDt ?? 1f / 60f);
        LogHeader(host.Runtime);
        host.Runtime.Log.Write(LogLevel.Info, "Renderer: none (headless)");
        ApplyLaunch(host, o);
        if (!CheckTimeTrial(host, o))
        {
            return 2;
        }
        StartScene(host, o, scene);
        InputScriptPlayer? player = AttachScript(host, script);
        if (o.Frames is null)
        {
            host.Runtime.Log.Write(LogLevel.Info, "Running headless until the game quits" + (player is null ? "" : " or the input script ends") + ".");
        }
        for (int frame = 0; o.Frames is null || frame < o.Frames; frame++)
        {
            host.Step();
            if (host.Runtime.QuitRequested || player is { QuitRequested: true })
            {
                break;
            }
            if (o.Frames is null && player is { Finished: true })
            {
                break;
            }
            if (player is { Failed: true })
            {
                return ScriptFailed(player);
            }
        }
        return 0;
    }

    private static int RunWindow(CommandLine o, RuntimeOptions options, string scene, InputScript? script)
    {
        // The runtime is made on the start-up thread, which then waits while the main thread reads what decides the
        // window; the sound device, the content and the first scene's objects are built while the window opens.
        GameHost? made = null;
        Task? records = null;
        bool trialKnown = false;
        StartupWork work = StartupWork.Start(
            prepare: () =>
            {
                StartupWork.RecordCompiledMethods(o.DataDir, o.TimeTrial is null ? scene : "TimeTrial");
                made = new GameHost(options, o.FixedDt ?? 1f / 60f);
                // The content records are the slowest part of a launch's own work (their first read compiles the
                // JSON reader); a pool thread reads them from here on.
                GameRuntime runtime = made.Runtime;
                records = Task.Run(() => Data.GameData.For(runtime));
                LogHeader(runtime);
                if (o.TimeTrial is not null)
                {
                    // The circuit is looked up in the records; read twice at once, they would be read twice.
                    records.GetAwaiter().GetResult();
                }
                trialKnown = CheckTimeTrial(made, o);
            },
            build: () => BuildFirstScene(made!, o, scene, records!));
        // The display is asked about meanwhile; what it says is said after any fault of the command line.
        bool display = DisplayProbe.Available(out string? noDisplay);
        work.WaitPrepared();
        using GameHost host = made!;
        GameRuntime rt = host.Runtime;
        rt.MakeCurrent();
        // A circuit that is not there is said before any window opens.
        if (!trialKnown)
        {
            work.Abandon();
            return 2;
        }
        if (!display)
        {
            work.Abandon();
            rt.Log.Write(LogLevel.Error, noDisplay + " Use --headless to run without a window, or start it under xvfb-run.");
            return 1;
        }
        SceneRenderer? renderer = null;
        try
        {
            // A player's first start measures what the machine holds. Scripted and timed runs (tests, demos,
            // screenshots) keep the stored or default level so they look the same on every machine.
            if (Data.GraphicsDefault.NeedsProbe(rt.Prefs) && o.Frames is null && script is null && o.FixedDt is null)
            {
                GraphicsProbe.Run(rt, o.Width, o.Height);
            }
            // The stored graphics level decides what only a new window can change (anti-aliasing) from frame one.
            rt.Quality.Set(rt.Prefs.GetInt(Data.GamePrefs.Quality.Key, Data.GamePrefs.Quality.Default));
            QualityLevel quality = rt.Quality.Current;
            // The window's size as asked for is what the first scene sees until the first frame reads the real one.
            rt.ScreenWidth = o.Width;
            rt.ScreenHeight = o.Height;
            rt.Input.ScreenHeight = o.Height;
            // One raylib log callback for both threads, installed before either opens anything.
            RaylibLog.Attach(rt.Log);
            work.Continue();
            int? opened = OpenWindow(o, rt, quality);
            if (opened is { } failed)
            {
                return failed;
            }
            renderer = new SceneRenderer(rt.Paths.assetsPath) { UiHook = Ui.UiRenderer.Draw, UiPrepare = Ui.UiRenderer.Prepare };
        }
        finally
        {
            // Nothing may touch the runtime, nor dispose it, while the worker builds.
            work.Join();
        }
        using (renderer)
        {
            return RunFrames(host, o, script, renderer);
        }
    }

    /// <summary>The start-up thread's second step: the sound device, the launch options, the first scene and its fonts.</summary>
    private static void BuildFirstScene(GameHost host, CommandLine o, string scene, Task records)
    {
        GameRuntime rt = host.Runtime;
        rt.MakeCurrent();
        // The sound device, the records and the theme's faces are made side by side; each is a few tens of ms.
        Task<IAudioBackend?> device = Task.Run(RaylibAudioBackend.TryOpen);
        Task faces = Ui.UiRenderer.RasterizeThemeFonts(rt);
        records.GetAwaiter().GetResult();
        ApplyLaunch(host, o);
        // The sound device opens before the first scene is built: its bikes and music start playing as they wake.
        if (device.GetAwaiter().GetResult() is { } audio)
        {
            rt.Audio.Backend = audio;
        }
        Platform.PlatformServices.For(rt).Settings.ApplyVolumes(rt.Audio);
        StartScene(host, o, scene);
        faces.GetAwaiter().GetResult();
        Ui.UiRenderer.RasterizeFonts(rt);
    }

    private static int RunFrames(GameHost host, CommandLine o, InputScript? script, SceneRenderer renderer)
    {
        GameRuntime rt = host.Runtime;
        bool screenshotOk = o.ScreenshotPath is null;
        renderer.Captured = path =>
        {
            if (path is not null && o.ScreenshotPath is not null && Path.GetFullPath(path) == Path.GetFullPath(o.ScreenshotPath))
            {
                screenshotOk = true;
            }
        };
        rt.Renderer = renderer;
        rt.Render.Loading.Presenter = renderer.PresentLoading;
        UpdateScreenSize(rt);
        // The first scene was built without a renderer: it is prepared for drawing now, as every later one is.
        Guard.Run(() => renderer.SceneLoaded(rt), "renderer scene preparation");
        InputScriptPlayer? player = AttachScript(host, script);

        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        int frames = 0;
        bool captured = false;
        try
        {
            while (!Raylib.WindowShouldClose() && !rt.QuitRequested)
            {
                double now = clock.Elapsed.TotalSeconds;
                float real = (float)(now - last);
                last = now;
                host.FrameTime = o.FixedDt ?? Math.Clamp(real, 0f, 0.25f);
                UpdateScreenSize(rt);
                if (player is null)
                {
                    // A replay owns the input; the real devices would make it unrepeatable.
                    DesktopInput.Fill(host.Frame);
                }
                frames++;
                bool lastFrame = o.Frames is { } n && frames >= n;
                if (lastFrame && o.ScreenshotPath is not null)
                {
                    renderer.CapturePath = o.ScreenshotPath;
                    captured = true;
                }
                host.Step();
                if (frames == 1)
                {
                    // Start-up speed as a player feels it (the start-up benchmark reads this line).
                    rt.Log.Write(LogLevel.Info, "First frame shown " + Stopwatch.GetElapsedTime(s_started).TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms after start.");
                }
                if (lastFrame || player is { QuitRequested: true } || player is { Failed: true })
                {
                    break;
                }
                // F11 switches between a window and borderless full screen.
                if (rt.Input.GetKeyDown(KeyCode.F11))
                {
                    Raylib.ToggleBorderlessWindowed();
                }
                // F12 (from the keyboard or a script) keeps the next frame.
                if (rt.Input.GetKeyDown(KeyCode.F12) && renderer.CapturePath is null)
                {
                    renderer.CapturePath = Screenshot.NextPath(rt.Paths.persistentDataPath);
                }
            }
            if (o.ScreenshotPath is not null && !captured)
            {
                // Closed before --frames ran out (or no --frames): one more frame is the last one, and we keep it.
                renderer.CapturePath = o.ScreenshotPath;
                host.Step();
            }
        }
        finally
        {
            rt.Renderer = null;
            rt.Render.Loading.Presenter = null;
        }
        Ui.UiRenderer.Unload();
        renderer.Dispose();
        Raylib.CloseWindow();
        if (player is { Failed: true })
        {
            return ScriptFailed(player);
        }
        return screenshotOk ? 0 : 1;
    }

    /// <summary>Opens the game's window and sets it up; null when it is open, else the exit code.</summary>
    private static int? OpenWindow(CommandLine o, GameRuntime rt, QualityLevel quality)
    {
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (quality.AntiAliasing > 0)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetConfigFlags(flags);
        RaylibLog.OpeningWindow = true;
        Raylib.InitWindow(o.Width, o.Height, "Throttle Circuit");
        RaylibLog.OpeningWindow = false;
        DisplayProbe.Release();
        if (!Raylib.IsWindowReady())
        {
            rt.Log.Write(LogLevel.Error, "No window could be opened (is a display available?). Use --headless to run without one.");
            return 1;
        }
        rt.Log.Write(LogLevel.Info, "Renderer: " + GlNative.Describe());
        rt.Log.Write(LogLevel.Info, "Window: " + Raylib.GetScreenWidth() + " x " + Raylib.GetScreenHeight() + (o.Fullscreen ? ", full screen" : ""));
        WindowIcon.Apply();
        // Escape belongs to the game (pause menus), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetTargetFPS(60);
        if (o.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        return null;
    }

    private static void UpdateScreenSize(GameRuntime rt)
    {
        int w = Math.Max(1, Raylib.GetScreenWidth());
        int h = Math.Max(1, Raylib.GetScreenHeight());
        rt.ScreenWidth = w;
        rt.ScreenHeight = h;
        rt.Input.ScreenHeight = h;
    }
}
