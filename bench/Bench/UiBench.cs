/*
 * Builds one fixed set of widgets in BusyScreen and puts it through two benchmarks that differ in
 * the work done per frame. Each Run makes its own screen, wraps one frame in a delegate, warms
 * that up once through Measure, then takes time and allocated bytes from the same warmed run. Tick
 * comes first in both delegates because it supplies the frame's changes. The data folder is named
 * by process id alone, so one BusyScreen must be disposed before the next is built in the same
 * process.
 */
using System.Numerics;
using Raylib_cs;
using ThrottleCircuit.Desktop.Ui;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Bench;

/// <summary>
/// UI cost per frame on a busy screen: a 64-rider standings list, a menu, a form and a HUD whose numbers
/// change every frame, with the pointer sweeping across the widgets. "ui" times layout, hit-testing and
/// event handling headless; "uidraw" times the raylib renderer in a window.
/// </summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";

    public void Run(BenchOutput output)
    {
        using var scene = new BusyScreen();
        UiSystem ui = scene.Host.Runtime.Ui;
        // The order matters: Tick writes the pointer into Host.Frame, BeginFrame hands that frame
        // to the input, and only then are events processed. Layout comes last, so it follows the
        // frame's label changes and whatever the events did.
        Action frame = () =>
        {
            scene.Tick();
            scene.Host.Runtime.Input.BeginFrame(scene.Host.Frame, 1f / 60f);
            ui.ProcessEvents();
            ui.Layout();
        };
        Measure.Warmed run = Measure.WarmUp(frame);
        double us = run.MicrosPerCall(3000);
        double bytes = run.BytesPerCall(1000);
        output.Note(ui.Nodes.Length + " widgets laid out per pass");
        output.Figure("ui.frame", us, "us/frame");
        output.Figure("ui.alloc", bytes, "bytes/frame");
    }
}

/// <summary>The same busy screen drawn by the desktop renderer (needs a display; run under xvfb-run).</summary>
public sealed class UiDrawBench : IBenchmark
{
    public string Name => "uidraw";

    public bool NeedsWindow => true;

    public void Run(BenchOutput output)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Returning here, before the try, keeps CloseWindow from running when no window was
        // opened.
        if (!BenchWindow.Open(output, "ui bench", "no window could be opened; uidraw skipped"))
        {
            return;
        }
        try
        {
            using var scene = new BusyScreen();
            GameRuntime rt = scene.Host.Runtime;
            // The timed frame includes the clear and EndDrawing, which swaps the buffers, so the
            // figure is more than UiRenderer.Draw alone. Input and layout are not called from this
            // delegate.
            Action frame = () =>
            {
                scene.Tick();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                UiRenderer.Draw(rt);
                Raylib.EndDrawing();
            };
            Measure.Warmed run = Measure.WarmUp(frame);
            double us = run.MicrosPerCall(600);
            double bytes = run.BytesPerCall(300);
            output.Figure("uidraw.frame", us, "us/frame");
            output.Figure("uidraw.alloc", bytes, "bytes/frame");
            // Unload must come while the window, and with it the graphics context, still exists;
            // CloseWindow in the finally runs last, after the scene is disposed.
            UiRenderer.Unload();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}

internal sealed class BusyScreen : IDisposable
{
    private readonly Label _speed;
    private readonly Label _lap;
    private readonly string _dir;
    private int _frame;

    public BusyScreen()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-bench-ui-" + Environment.ProcessId);
        _dir = dir;
        Host = new GameHost(new RuntimeOptions { DataDir = dir, LogToStderr = false, LogToFile = false, Seed = 1 });
        // The host is made current before the first Ui call, as the calls below are given no
        // runtime.
        Host.Runtime.MakeCurrent();
        GameObject canvas = Ui.Canvas("Bench Canvas");
        GameObject menu = Ui.Panel(canvas, "Menu", Place.TopLeft(24f, 24f, 360f, 660f));
        for (int i = 0; i < 8; i++)
        {
            Ui.Button(menu, "Menu " + i, "MENU ITEM " + i, Place.TopStrip(24f + i * 60f, 52f, 24f), static () => { }, i == 0 ? ButtonStyle.Primary : ButtonStyle.Secondary);
        }
        Ui.Toggle(menu, "Sound", "Sound", Place.BottomStrip(120f, 44f, 24f), true);
        Ui.Slider(menu, "Volume", Place.BottomStrip(70f, 32f, 24f), 0f, 100f, 40f);
        Ui.InputField(menu, "Name", Place.BottomStrip(20f, 44f, 24f), "Rider name");

        GameObject standings = Ui.Panel(canvas, "Standings", Place.TopRight(24f, 24f, 420f, 660f));
        ScrollList list = Ui.ScrollList(standings, "List", Place.Fill(16f), 4f, 36f);
        // Each row is a panel with three labels, so 64 rows add 256 elements; their texts never
        // change after this.
        for (int i = 0; i < 64; i++)
        {
            GameObject row = Ui.Panel(list.content!.gameObject, "Row " + i, Place.TopLeft(0f, 0f, 0f, 0f), UiTheme.PanelRaised, 6f);
            Ui.Label(row, "Place", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Place.MiddleLeft(10f, 0f, 36f, 28f), UiTheme.FontSmall);
            Ui.Label(row, "Name", "Opponent number " + i, Place.Insets(50f, 0f, 100f, 0f), UiTheme.FontSmall);
            Ui.Label(row, "Gap", "+" + i + ".000", Place.MiddleRight(10f, 0f, 90f, 28f), UiTheme.FontSmall, TextAnchor.MiddleRight);
        }
        _speed = Ui.Label(canvas, "Speed", "0", Place.BottomCenter(0f, 40f, 200f, 80f), UiTheme.FontDisplay, TextAnchor.MiddleCenter, bold: true);
        _lap = Ui.Label(canvas, "Lap", "0", Place.TopCenter(0f, 24f, 200f, 40f), UiTheme.FontHeading, TextAnchor.MiddleCenter);
        Host.Step(5);
    }

    public GameHost Host { get; }

    /// <summary>One frame of changes: HUD numbers and a pointer moving over the menu and the list.</summary>
    public void Tick()
    {
        // The speed changes every frame and wraps from 299 to 0; the lap goes from 1 to 2 at frame
        // 600.
        _frame++;
        _speed.SetNumber(_frame % 300);
        _lap.SetNumber(_frame / 600 + 1);
        // The remainder is taken before the float division, so t runs from 0 to just under 1 every
        // 240 frames. Frame 120 gives 0.5 and the pointer (640, 360).
        float t = _frame % 240 / 240f;
        Host.Frame.MousePosition = new Vector2(40f + t * 1200f, 60f + t * 600f);
    }

    public void Dispose()
    {
        // The host goes first, so it is shut down before its data folder is deleted. An
        // IOException, which includes a missing folder, is ignored so that cleanup can't fail the
        // benchmark.
        Host.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
