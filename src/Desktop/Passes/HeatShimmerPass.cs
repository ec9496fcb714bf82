using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using HeatHaze = ThrottleCircuit.Art.HeatHaze;
using HeatShimmer = ThrottleCircuit.Engine.Rendering.HeatShimmer;

namespace ThrottleCircuit.Desktop.Passes;

/// <summary>
/// Hot air over the road: the band of the main camera's view that the scene asks for (<see cref="HeatShimmer"/>)
/// is copied out of the frame and drawn back one pixel row at a time, each row shifted sideways by a ripple that
/// rises through the band, strongest over the far road and fading to nothing at the band's edges. What lies
/// behind the hot air itself wavers, as a true heat shimmer does, at the cost of one small copy and one batch of
/// thin quads (a few dozen rows of one texture), and only while the scene asks.
/// </summary>
internal sealed partial class HeatShimmerPass : IDisposable
{
    private RenderTexture2D _band;
    private bool _broken;

    /// <summary>Ripples the band of the view just drawn; the caller is back in 2D drawing over the whole target.</summary>
    public void Draw(in CameraView v, HeatShimmer shimmer, int targetHeight)
    {
        if (!shimmer.Active || _broken)
        {
            return;
        }
        // Rows of the view, counted from its top (2D drawing) and as GL counts them (from the target's bottom).
        int top = v.TopY + (int)((1f - shimmer.Top) * v.Height);
        int bottom = v.TopY + (int)MathF.Ceiling((1f - shimmer.Bottom) * v.Height);
        top = Math.Clamp(top, v.TopY, v.TopY + v.Height);
        bottom = Math.Clamp(bottom, v.TopY, v.TopY + v.Height);
        int rows = bottom - top;
        int width = v.Width;
        if (rows < 4 || width < 4)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Ensure(width, rows);
        if (!Copy(v.X, targetHeight - bottom, width, rows))
        {
            return;
        }

        float scale = v.Height / 720f;
        float amplitude = shimmer.Amplitude * scale;
        float t = shimmer.Time;
        Texture2D band = _band.Texture;
        // The copy keeps the frame's alpha, which blended meshes may have left below one: the rows replace the
        // picture under them rather than blend over it.
        Rlgl.DisableColorBlend();
        for (int r = 0; r < rows; r++)
        {
            float u = r / (float)(rows - 1);
            // Strongest in the upper part of the band (the far road and the ground behind it), none at its edges.
            float weight = HeatHaze.Smooth(0f, 0.3f, u) * (1f - HeatHaze.Smooth(0.45f, 1f, u));
            if (weight <= 0.001f)
            {
                continue;
            }
            // Ripples a few lines apart rising through the band, a slower swell beneath them; in 720-line units so
            // the look does not change with the window's size.
            float y = (top + r) / scale;
            float shift = amplitude * weight * (0.7f * MathF.Sin(y * 0.85f + t * 9f) + 0.3f * MathF.Sin(y * 0.23f + t * 3.1f));
            // Texture rows run bottom-up, as GL stored them.
            var source = new Rectangle(0, rows - 1 - r, width, 1);
            var dest = new Rectangle(v.X + shift, top + r, width, 1);
            Raylib.DrawTexturePro(band, source, dest, Vector2.Zero, 0f, RlColor.White);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Ensure(int width, int height)
    {
        if (_band.Id != 0 && _band.Texture.Width == width && _band.Texture.Height >= height)
        {
            return;
        }
        if (_band.Id != 0)
        {
            Raylib.UnloadRenderTexture(_band);
        }
        // A little taller than asked, so a band that grows by a row or two as the road climbs keeps its texture.
        _band = Raylib.LoadRenderTexture(width, height + 32);
        Raylib.SetTextureFilter(_band.Texture, TextureFilter.Bilinear);
    }

    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int Framebuffer = 0x8D40;
    private const int DrawFramebufferBinding = 0x8CA6;
    private const uint ColorBufferBit = 0x4000;
    private const int Nearest = 0x2600;

    [LibraryImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    private static partial void GlBindFramebuffer(int target, uint framebuffer);

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void GlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, int filter);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GlGetIntegerv(int name, out int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetError")]
    private static partial int GlGetError();

    /// <summary>
    /// Copies rows [y, y + height) (GL's count) of what is being drawn into the band's texture. A blit rather than a
    /// texture copy: it also reads an anti-aliased window, resolving its samples.
    /// </summary>
    private bool Copy(int x, int y, int width, int height)
    {
        try
        {
            GlGetIntegerv(DrawFramebufferBinding, out int drawing);
            while (GlGetError() != 0)
            {
            }
            GlBindFramebuffer(ReadFramebuffer, (uint)drawing);
            GlBindFramebuffer(DrawFramebuffer, _band.Id);
            GlBlitFramebuffer(x, y, x + width, y + height, 0, 0, width, height, ColorBufferBit, Nearest);
            GlBindFramebuffer(Framebuffer, (uint)drawing);
            int error = GlGetError();
            if (error != 0)
            {
                Fail("the frame could not be copied (GL error 0x" + error.ToString("X") + ")");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Fail(e.Message);
            return false;
        }
    }

    private void Fail(string why)
    {
        _broken = true;
        Engine.Diagnostics.Debug.LogWarning("Heat shimmer off: " + why + ".");
    }

    public void Dispose()
    {
        if (_band.Id != 0)
        {
            Raylib.UnloadRenderTexture(_band);
            _band = default;
        }
    }
}
