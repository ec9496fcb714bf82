using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ThrottleCircuit.Desktop.Passes;

/// <summary>
/// What the player sees while a scene loads: a small "Loading…" badge on the frame that asks for the load,
/// then whole loading frames (background, scene name, progress bar) while the scene builds.
/// </summary>
internal sealed class LoadingScreen(TextDrawer text)
{
    private const string Label = "Loading…";
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrame = double.NegativeInfinity;

    /// <summary>A load was requested this frame: the build runs right after this frame is shown, so the frame says so.</summary>
    public void DrawBadge(int sw, int sh)
    {
        float size = MathF.Max(16f, sh / 36f);
        Vector2 m = text.Measure(Label, size);
        float pad = size * 0.6f;
        var box = new Rectangle(sw - m.X - pad * 3f, sh - m.Y - pad * 3f, m.X + pad * 2f, m.Y + pad * 1.2f);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new RlColor(13, 17, 24, 220));
        text.Draw(Label, new Vector2(box.X + pad, box.Y + pad * 0.6f), size, new RlColor(235, 238, 245, 255));
    }

    /// <summary>
    /// Draws and shows a whole loading frame, unless a game frame is being drawn (<paramref name="inFrame"/>);
    /// throttled to about 30 frames a second so reporting often costs little. The last report (progress 1)
    /// is always shown.
    /// </summary>
    public void Present(string scene, float progress, string? label, bool inFrame)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (inFrame || (progress < 1f && now - _lastFrame < 1.0 / 30.0))
        {
            return;
        }
        _lastFrame = now;
        int sw = Raylib.GetScreenWidth();
        int sh = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(11, 14, 20, 255));
        Raylib.DrawRectangleGradientV(0, sh / 2, sw, sh - sh / 2, new RlColor(11, 14, 20, 255), new RlColor(40, 22, 14, 255));
        float title = MathF.Max(20f, sh / 18f);
        float small = MathF.Max(14f, sh / 40f);
        string heading = scene.Length > 0 ? scene : "Loading";
        Vector2 hm = text.Measure(heading, title);
        float barW = MathF.Min(sw * 0.5f, 640f);
        float barH = MathF.Max(6f, sh / 90f);
        float cx = sw * 0.5f;
        float cy = sh * 0.5f;
        text.Draw(heading, new Vector2(cx - hm.X * 0.5f, cy - hm.Y - barH * 3f), title, new RlColor(240, 242, 247, 255));
        var track = new Rectangle(cx - barW * 0.5f, cy, barW, barH);
        Raylib.DrawRectangleRounded(track, 1f, 8, new RlColor(40, 46, 58, 255));
        if (progress > 0f)
        {
            Raylib.DrawRectangleRounded(track with { Width = MathF.Max(barH, barW * progress) }, 1f, 8, new RlColor(255, 106, 26, 255));
        }
        string caption = label ?? Label;
        Vector2 cm = text.Measure(caption, small);
        text.Draw(caption, new Vector2(cx - cm.X * 0.5f, cy + barH * 3f), small, new RlColor(160, 168, 182, 255));
        Raylib.EndDrawing();
    }
}
