using System.Numerics;
using Raylib_cs;
using static ThrottleCircuit.Desktop.RaylibConvert;
using Camera = ThrottleCircuit.Engine.Rendering.Camera;
using Color = ThrottleCircuit.Engine.Core.Color;
using RlColor = Raylib_cs.Color;
using Transform = ThrottleCircuit.Engine.Core.Transform;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Desktop.Passes;

/// <summary>
/// The sky: bands of rows coloured by the elevation of the view ray through them (horizon to top above the
/// horizon, horizon to bottom below it), and the sun's glow and disc.
/// </summary>
internal static class SkyPass
{
    // Eye depth that the 2D projection (near 0, far 1) maps to exactly 1.0, the cleared depth.
    private const float SkyZ = -1f;

    /// <summary>
    /// Draws the sky after the opaque scene at the far end of the depth range: the depth test (less or equal,
    /// rlgl's setting) lets it through only where nothing was drawn, so the rasterizer never fills the pixels
    /// that terrain and scenery cover. The picture is the same as drawing it first. Leaves the camera's
    /// matrices and viewport as it found them.
    /// </summary>
    public static void DrawBehind(in CameraView v, RenderSettingsState look, Light? sun, int tw, int th)
    {
        Rlgl.DrawRenderBatchActive();
        // Set and restored directly: rlgl's matrix stack would route a pushed model-view into its CPU transform.
        Matrix4x4 proj = Rlgl.GetMatrixProjection();
        Matrix4x4 view = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, tw, th, 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.Viewport(0, 0, tw, th);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Draw(v.Camera, look, sun, v.X, v.TopY, v.Width, v.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.Viewport(v.X, v.Y, v.Width, v.Height);
    }

    private static void Draw(Camera cam, RenderSettingsState look, Light? sun, int x, int y, int w, int h)
    {
        const int Bands = 12;
        // A parallel view looks one way everywhere: one sky colour (camera roll ignored either way).
        float tan = cam.orthographic ? 0f : MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        Transform t = cam.transform;
        Vector3 f = t.forward;
        Vector3 u = t.up;
        RlColor prev = ColourAt(look, Elevation(f, u, tan, 1f));
        for (int i = 0; i < Bands; i++)
        {
            float v1 = 1f - (i + 1) / (float)Bands * 2f;
            RlColor next = ColourAt(look, Elevation(f, u, tan, v1));
            int y0 = y + h * i / Bands;
            int y1 = y + h * (i + 1) / Bands;
            Band(x, y0, w, y1, prev, next);
            prev = next;
        }
        if (sun is not null)
        {
            DrawSun(cam, sun, x, y, w, h);
        }
    }

    // A soft glow and a disc where the sun is, behind everything else in the scene.
    private static void DrawSun(Camera cam, Light sun, int x, int y, int w, int h)
    {
        Vector3 toSun = -Vector3.Normalize(sun.transform.forward);
        if (toSun.Y < -0.05f)
        {
            return;
        }
        Vector3 v = cam.WorldToViewportPoint(cam.transform.position + toSun * 1000f);
        if (v.Z <= 0f || v.X < -0.5f || v.X > 1.5f || v.Y < -0.5f || v.Y > 1.5f)
        {
            return;
        }
        int sx = x + (int)(v.X * w);
        int sy = y + (int)((1f - v.Y) * h);
        Color c = sun.color;
        float glow = h * 0.22f;
        Disc(sx, sy, glow, ToRl(new Color(1f, 0.97f, 0.88f, 0.35f) * c.WithAlpha(1f)), new RlColor(255, 255, 255, 0));
        Disc(sx, sy, h * 0.035f, new RlColor(255, 253, 245, 255), new RlColor(255, 250, 230, 0));
        var disc = new RlColor(255, 254, 248, 255);
        Disc(sx, sy, h * 0.018f, disc, disc);
    }

    private static void Band(int x, int y0, int w, int y1, RlColor top, RlColor bottom)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(x, y0, SkyZ);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(x, y1, SkyZ);
        Rlgl.Vertex3f(x + w, y1, SkyZ);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(x + w, y0, SkyZ);
        Rlgl.End();
    }

    private static void Disc(float cx, float cy, float radius, RlColor inner, RlColor outer)
    {
        const int Segments = 36;
        Rlgl.CheckRenderBatchLimit(3 * Segments);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < Segments; i++)
        {
            float a0 = i * (MathF.Tau / Segments);
            float a1 = (i + 1) * (MathF.Tau / Segments);
            Rlgl.Color4ub(inner.R, inner.G, inner.B, inner.A);
            Rlgl.Vertex3f(cx, cy, SkyZ);
            Rlgl.Color4ub(outer.R, outer.G, outer.B, outer.A);
            Rlgl.Vertex3f(cx + MathF.Cos(a0) * radius, cy + MathF.Sin(a0) * radius, SkyZ);
            Rlgl.Vertex3f(cx + MathF.Cos(a1) * radius, cy + MathF.Sin(a1) * radius, SkyZ);
        }
        Rlgl.End();
    }

    private static float Elevation(Vector3 f, Vector3 u, float tan, float ndcY)
    {
        Vector3 d = Vector3.Normalize(f + u * (ndcY * tan));
        return MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
    }

    private static RlColor ColourAt(RenderSettingsState look, float elevation)
    {
        if (elevation >= 0f)
        {
            float k = MathF.Sqrt(Math.Clamp(elevation / (MathF.PI * 0.5f), 0f, 1f));
            return ToRl(Color.Lerp(look.skyHorizonColor, look.skyTopColor, k));
        }
        float b = Math.Clamp(-elevation / 0.35f, 0f, 1f);
        return ToRl(Color.Lerp(look.skyHorizonColor, look.skyBottomColor, b));
    }
}
