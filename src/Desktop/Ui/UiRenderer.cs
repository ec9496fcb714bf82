using System.Numerics;
using Raylib_cs;
using EngineColor = ThrottleCircuit.Engine.Core.Color;
using EngineImage = ThrottleCircuit.Engine.UI.Image;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Desktop.Ui;

/// <summary>
/// Draws every active canvas over the 3D scene with raylib: rounded panels with soft shadows, textures,
/// text in the shipped typeface, state tints, the focus ring, the text caret and scroll bars.
/// One pass over UiSystem.Nodes in draw order; text is laid out glyph by glyph into reused buffers, so a
/// steady frame allocates nothing. Main thread, inside the window's BeginDrawing/EndDrawing.
/// </summary>
public static class UiRenderer
{
    private const int MaxLines = 64;

    // Text is measured at a large size and scaled back: the advances are proportional, and the big atlas rounds least.
    private const float MeasureProbe = 60f;
    private static readonly LineSpan[] Lines = new LineSpan[MaxLines];
    private static readonly FontMeasurer Measurer = new();
    private static UiFonts? s_fonts;
    private static string? s_fontsFor;

    private struct LineSpan
    {
        public int Start;
        public int End;
        public float Width;
    }

    public static void Draw(GameRuntime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        UiSystem ui = rt.Ui;
        if (ui.Clipboard is MemoryClipboard)
        {
            ui.Clipboard = new RaylibClipboard();
        }
        ui.TextMeasurer ??= Measurer;
        FontsFor(rt.Paths.assetsPath);
        ui.Layout();
        ReadOnlySpan<UiNode> nodes = ui.Nodes;
        bool scissor = false;
        RlRect current = default;
        for (int i = 0; i < nodes.Length; i++)
        {
            ref readonly UiNode n = ref nodes[i];
            if (n.Alpha <= 0.002f)
            {
                continue;
            }
            if (n.HasClip != scissor || (n.HasClip && !SameRect(current, n.Clip)))
            {
                if (scissor)
                {
                    Raylib.EndScissorMode();
                }
                scissor = n.HasClip;
                if (scissor)
                {
                    current = ToRl(n.Clip);
                    Raylib.BeginScissorMode((int)n.Clip.x, (int)n.Clip.y, (int)MathF.Ceiling(n.Clip.width), (int)MathF.Ceiling(n.Clip.height));
                }
            }
            if (n.HasClip && (n.Clip.width <= 0f || n.Clip.height <= 0f || !Overlaps(n.Clip, n.Screen)))
            {
                continue;
            }
            switch (n.Graphic)
            {
                case EngineImage img:
                    DrawImage(ui, in n, img);
                    break;
                case Label label:
                    DrawLabel(ui, in n, label);
                    break;
            }
            if (n.Scroll is { } list && list.maxOffset > 0.5f)
            {
                DrawScrollBar(in n, list);
            }
        }
        if (scissor)
        {
            Raylib.EndScissorMode();
        }
    }

    private static UiFonts FontsFor(string assets)
    {
        if (s_fonts is null || s_fontsFor != assets)
        {
            s_fonts?.Unload();
            s_fonts = new UiFonts(assets);
            s_fontsFor = assets;
        }
        return s_fonts;
    }

    /// <summary>
    /// Behind the loading screen: rasterises the font sizes that the scene's labels ask for at this window
    /// size, hidden windows' included, so that no frame of the scene stalls on loading a font (about 20 ms a
    /// size). Input fields also get the size their caret is measured with. A label whose size changes later
    /// (best fit, a resized window) still loads its size on first use.
    /// </summary>
    public static void Prepare(GameRuntime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        UiFonts fonts = FontsFor(rt.Paths.assetsPath);
        List<(float, bool)> wants = FontsWanted(rt);
        fonts.Rasterize(wants);
        foreach ((float px, bool bold) in wants)
        {
            fonts.Get(px, bold);
        }
    }

    /// <summary>
    /// The CPU half of <see cref="Prepare"/>, for a scene built before the window can draw (the first one, on
    /// the start-up thread): its faces are rasterised, and Prepare later only uploads them. Touches no GPU state.
    /// </summary>
    public static void RasterizeFonts(GameRuntime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        FontsFor(rt.Paths.assetsPath).Rasterize(FontsWanted(rt));
    }

    /// <summary>
    /// Ahead of the first scene, while it is being built: the faces of the theme's type sizes at this window size,
    /// both weights, on worker threads, so that <see cref="RasterizeFonts"/> finds most of what its labels want
    /// ready. A face no label asks for is only rasterised, never uploaded. Nothing else may use the fonts until
    /// the task has finished.
    /// </summary>
    public static Task RasterizeThemeFonts(GameRuntime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        float scale = CanvasScale(rt);
        var wants = new List<(float, bool)>();
        foreach (float size in (ReadOnlySpan<float>)[UiTheme.FontDisplay, UiTheme.FontTitle, UiTheme.FontHeading, UiTheme.FontBody, UiTheme.FontSmall, UiTheme.FontCaption])
        {
            wants.Add((size * scale, false));
            wants.Add((size * scale, true));
        }
        UiFonts fonts = FontsFor(rt.Paths.assetsPath);
        return Task.Run(() => fonts.Rasterize(wants));
    }

    /// <summary>How much larger than the reference canvas the window draws text.</summary>
    private static float CanvasScale(GameRuntime rt) =>
        MathF.Min(Math.Max(1, rt.ScreenWidth) / Canvas.ReferenceWidth, Math.Max(1, rt.ScreenHeight) / Canvas.ReferenceHeight);

    private static List<(float, bool)> FontsWanted(GameRuntime rt)
    {
        float scale = CanvasScale(rt);
        var wants = new List<(float, bool)>();
        IReadOnlyList<Behaviour> all = rt.Behaviours;
        for (int i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case Label { IsDestroyed: false } label when label.fontSize > 0:
                    wants.Add((label.fontSize * scale, label.bold));
                    break;
                case InputField { IsDestroyed: false, textComponent: { } text }:
                    wants.Add((MeasureProbe, text.bold));
                    break;
            }
        }
        return wants;
    }

    private static bool SameRect(RlRect a, Engine.Core.Rect b) => a.X == b.x && a.Y == b.y && a.Width == b.width && a.Height == b.height;

    private static Engine.Core.Rect Intersect(Engine.Core.Rect a, Engine.Core.Rect b)
    {
        float x0 = MathF.Max(a.x, b.x);
        float y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax);
        float y1 = MathF.Min(a.yMax, b.yMax);
        return new Engine.Core.Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private static bool Overlaps(Engine.Core.Rect a, Engine.Core.Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    private static RlRect ToRl(Engine.Core.Rect r) => new(r.x, r.y, r.width, r.height);

    private static RlColor Rl(EngineColor c, float alpha) => RaylibConvert.ToRl(new EngineColor(c.r, c.g, c.b, c.a * alpha));

    // ---- images ------------------------------------------------------------------------------------------

    private static void DrawImage(UiSystem ui, in UiNode n, EngineImage img)
    {
        EngineColor c = img.color;
        Selectable? owner = n.Owner;
        bool isTarget = owner is not null && ReferenceEquals(owner.targetGraphic, img);
        if (isTarget)
        {
            c *= owner!.tint;
        }
        Engine.Core.Rect r = n.Screen;
        if (r.width <= 0f || r.height <= 0f)
        {
            return;
        }
        float radius = MathF.Min(img.cornerRadius * n.Scale, MathF.Min(r.width, r.height) * 0.5f);
        float fill = Mathf.Clamp01(img.fillAmount);

        if (img.shadow > 0f && c.a * n.Alpha > 0.05f)
        {
            DrawShadow(r, radius, img.shadow * n.Scale, n.Alpha * MathF.Min(1f, img.color.a * 1.2f));
        }

        if (img.texture is { } tex)
        {
            Raylib_cs.Texture2D gpu = GpuResources.GetTexture(tex);
            var src = new RlRect(0f, 0f, gpu.Width * fill, gpu.Height);
            RlRect dest = ToRl(r);
            dest.Width *= fill;
            if (img.preserveAspect && tex.height > 0 && tex.width > 0)
            {
                float aspect = tex.width / (float)tex.height;
                float w = MathF.Min(dest.Width, dest.Height * aspect);
                float h = w / aspect;
                dest = new RlRect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
            }
            // Rotate about the pivot: raylib rotates about 'origin' measured from dest's top left.
            var origin = new Vector2(n.PivotScreen.X - dest.X, n.PivotScreen.Y - dest.Y);
            dest.X += origin.X;
            dest.Y += origin.Y;
            Raylib.DrawTexturePro(gpu, src, dest, origin, n.Rotation, Rl(c, n.Alpha));
        }
        else if (c.a * n.Alpha > 0.002f)
        {
            var rect = new RlRect(r.x, r.y, r.width * fill, r.height);
            if (n.Rotation != 0f)
            {
                var origin = new Vector2(n.PivotScreen.X - r.x, n.PivotScreen.Y - r.y);
                Raylib.DrawRectanglePro(new RlRect(n.PivotScreen.X, n.PivotScreen.Y, rect.Width, rect.Height), origin, n.Rotation, Rl(c, n.Alpha));
            }
            else
            {
                FillRounded(rect, radius, Rl(c, n.Alpha));
            }
        }

        bool focusedField = isTarget && owner is InputField && owner.isFocused;
        if (img.borderWidth > 0f && img.borderColor.a > 0f)
        {
            EngineColor bc = focusedField ? UiTheme.Accent : img.borderColor;
            float bw = MathF.Max(1f, img.borderWidth * n.Scale * (focusedField ? 1.4f : 1f));
            StrokeRounded(r, radius, bw, Rl(bc, n.Alpha));
        }
        if (isTarget && owner!.isFocused && ui.FocusVisible && owner is not InputField)
        {
            // The focus ring sits just outside the widget so it never hides its caption.
            float gap = 3f * n.Scale;
            var ring = new Engine.Core.Rect(r.x - gap, r.y - gap, r.width + 2f * gap, r.height + 2f * gap);
            // White, not the accent: the primary buttons are accent-coloured and the ring must stand out on them.
            StrokeRounded(ring, radius + gap, MathF.Max(1.5f, 2.5f * n.Scale), Rl(new EngineColor(1f, 1f, 1f, 0.9f), n.Alpha));
        }
    }

    // A soft shadow is one nine-sliced quad set over a blurred square: the same look as stacked translucent
    // layers for a fraction of the fill, which matters on software GL.
    private static void DrawShadow(Engine.Core.Rect r, float radius, float size, float alpha)
    {
        Raylib_cs.Texture2D tex = GpuResources.GetTexture(ShadowTexture.Value);
        float grow = size * 0.6f;
        float drop = size * 0.35f;
        var outer = new Engine.Core.Rect(r.x - grow, r.y - grow + drop, r.width + 2f * grow, r.height + 2f * grow);
        float k = MathF.Min(MathF.Max(size * 1.6f, radius), MathF.Min(outer.width, outer.height) * 0.5f);
        var tint = new RlColor((byte)255, (byte)255, (byte)255, (byte)(Math.Clamp(alpha * 0.55f, 0f, 1f) * 255f));
        const float half = ShadowSize * 0.5f;
        float[] xs = NineX;
        float[] ys = NineY;
        xs[0] = outer.x;
        xs[1] = outer.x + k;
        xs[2] = outer.xMax - k;
        xs[3] = outer.xMax;
        ys[0] = outer.y;
        ys[1] = outer.y + k;
        ys[2] = outer.yMax - k;
        ys[3] = outer.yMax;
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                var src = new RlRect(i == 0 ? 0f : i == 1 ? half - 1f : half, j == 0 ? 0f : j == 1 ? half - 1f : half,
                    i == 1 ? 2f : half, j == 1 ? 2f : half);
                var dest = new RlRect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                if (dest.Width > 0f && dest.Height > 0f)
                {
                    Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
                }
            }
        }
    }

    private const int ShadowSize = 64;
    private static readonly float[] NineX = new float[4];
    private static readonly float[] NineY = new float[4];
    private static readonly Lazy<Engine.Rendering.Texture2D> ShadowTexture = new(MakeShadow);

    private static Engine.Rendering.Texture2D MakeShadow()
    {
        var t = new Engine.Rendering.Texture2D("ui-shadow", ShadowSize, ShadowSize);
        float half = ShadowSize * 0.5f;
        for (int y = 0; y < ShadowSize; y++)
        {
            for (int x = 0; x < ShadowSize; x++)
            {
                float dx = MathF.Min(x + 0.5f, ShadowSize - x - 0.5f) / half;
                float dy = MathF.Min(y + 0.5f, ShadowSize - y - 0.5f) / half;
                t.SetPixel(x, y, new EngineColor(0f, 0f, 0f, Ramp(dx) * Ramp(dy)));
            }
        }
        t.Apply();
        return t;
    }

    // 0 at the outer edge to 1 at the centre line, eased like a blur's falloff.
    private static float Ramp(float v)
    {
        v = Mathf.Clamp01(v);
        return v * v * (3f - 2f * v);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.6f), 4, 16);

    private static void FillRounded(RlRect r, float radius, RlColor color)
    {
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        float shorter = MathF.Min(r.Width, r.Height);
        if (radius < 0.75f || shorter <= 0f)
        {
            Raylib.DrawRectangleRec(r, color);
            return;
        }
        Raylib.DrawRectangleRounded(r, MathF.Min(1f, 2f * radius / shorter), Segments(radius), color);
    }

    private static void StrokeRounded(Engine.Core.Rect r, float radius, float width, RlColor color)
    {
        // raylib strokes outside the rectangle; inset by the width so borders stay inside the widget.
        var inner = new RlRect(r.x + width, r.y + width, r.width - 2f * width, r.height - 2f * width);
        if (inner.Width <= 0f || inner.Height <= 0f)
        {
            return;
        }
        float rad = MathF.Max(0f, radius - width);
        float shorter = MathF.Min(inner.Width, inner.Height);
        if (rad < 0.75f)
        {
            Raylib.DrawRectangleLinesEx(new RlRect(r.x, r.y, r.width, r.height), width, color);
            return;
        }
        Raylib.DrawRectangleRoundedLinesEx(inner, MathF.Min(1f, 2f * rad / shorter), Segments(radius), width, color);
    }

    private static void DrawScrollBar(in UiNode n, ScrollList list)
    {
        Engine.Core.Rect r = n.Screen;
        float w = 4f * n.Scale;
        float track = r.height - 8f * n.Scale;
        float share = list.viewportHeight / MathF.Max(1f, list.contentHeight);
        float h = MathF.Max(24f * n.Scale, track * share);
        float y = r.y + 4f * n.Scale + (track - h) * (list.scrollOffset / list.maxOffset);
        // In the margin just right of the viewport, so it never sits on top of a row.
        float x = r.xMax + 5f * n.Scale;
        FillRounded(new RlRect(x, r.y + 4f * n.Scale, w, track), w * 0.5f, Rl(new EngineColor(1f, 1f, 1f, 0.06f), n.Alpha));
        FillRounded(new RlRect(x, y, w, h), w * 0.5f, Rl(new EngineColor(1f, 1f, 1f, 0.3f), n.Alpha));
    }

    // ---- text --------------------------------------------------------------------------------------------

    private static void DrawLabel(UiSystem ui, in UiNode n, Label label)
    {
        ReadOnlySpan<char> text = label.Chars;
        InputField? field = n.Owner as InputField;
        bool caret = field is not null && ReferenceEquals(field.textComponent, label) && field.isFocused &&
                     ((ui.Time - field.CaretTime) % 1.06f) < 0.6f;
        if (text.Length == 0 && !caret)
        {
            return;
        }
        EngineColor c = label.color;
        if (n.Owner is not null && !n.Interactable)
        {
            // A locked widget's caption fades with it, so it reads as unavailable at a glance.
            c.a *= 0.45f;
        }
        if (c.a * n.Alpha <= 0.002f)
        {
            return;
        }
        Engine.Core.Rect r = n.Screen;
        float size = label.fontSize * n.Scale;
        UiFonts.Face face = s_fonts!.Get(size, label.bold);
        float spacing = 0f;
        int lines = Break(face, text, size, label.wrap ? r.width : float.MaxValue, out float widest);
        if (label.bestFit && widest > r.width && widest > 0f)
        {
            float fit = MathF.Max(0.6f, r.width / widest);
            size *= fit;
            face = s_fonts.Get(size, label.bold);
            lines = Break(face, text, size, label.wrap ? r.width : float.MaxValue, out _);
        }
        float lineH = size * label.lineSpacing;
        float blockH = (lines - 1) * lineH + size;
        float y = label.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.yMax - blockH,
            _ => r.y + (r.height - blockH) * 0.5f,
        };
        RlColor color = Rl(c, n.Alpha);
        RlColor shadow = new((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.6f));
        float so = MathF.Max(1f, 1.5f * n.Scale);
        float caretX = float.NaN;
        float caretY = y;

        // A field's text longer than the field slides left to keep the caret in view, clipped to the field.
        float scroll = 0f;
        bool clipped = false;
        if (field is not null && ReferenceEquals(field.textComponent, label))
        {
            field.TextScroll = 0f;
        }
        if (field is not null && ReferenceEquals(field.textComponent, label) && lines == 1 && Lines[0].Width > r.width)
        {
            if (field.isFocused)
            {
                float caretRel = MeasureSpan(face, text, 0, Math.Min(field.caretPosition, text.Length), size);
                scroll = Math.Clamp(caretRel - r.width + 3f * n.Scale, 0f, Lines[0].Width - r.width + 3f * n.Scale);
            }
            field.TextScroll = scroll / n.Scale;
            Engine.Core.Rect box = n.HasClip ? Intersect(n.Clip, r) : r;
            Raylib.BeginScissorMode((int)box.x, (int)box.y, (int)MathF.Ceiling(box.width + 3f * n.Scale), (int)MathF.Ceiling(box.height));
            clipped = true;
        }
        for (int li = 0; li < Math.Max(1, lines); li++)
        {
            LineSpan line = lines == 0 ? default : Lines[li];
            float x = label.alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.x + (r.width - line.Width) * 0.5f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax - line.Width,
                _ => r.x,
            };
            if (clipped)
            {
                x = r.x - scroll;
            }
            float ly = MathF.Round(y + li * lineH);
            x = MathF.Round(x);
            bool cut = label.ellipsis && !clipped && line.Width > r.width + 0.5f;
            float limit = float.MaxValue;
            if (cut)
            {
                x = r.x;
                limit = r.xMax - face.Advance(0x2026, size);
            }
            for (int k = line.Start; k < line.End; k++)
            {
                char ch = text[k];
                if (cut && x + face.Advance(ch, size) > limit)
                {
                    UiFonts.DrawGlyph(face, 0x2026, new Vector2(x, ly), size, color);
                    break;
                }
                if (caret && k == field!.caretPosition)
                {
                    caretX = x;
                    caretY = ly;
                }
                if (label.shadow)
                {
                    UiFonts.DrawGlyph(face, ch, new Vector2(x + so, ly + so), size, shadow);
                }
                UiFonts.DrawGlyph(face, ch, new Vector2(x, ly), size, color);
                x += face.Advance(ch, size) + spacing;
            }
            if (caret && field!.caretPosition >= line.End && (li == lines - 1 || lines == 0))
            {
                caretX = x;
                caretY = ly;
            }
        }
        if (caret && !float.IsNaN(caretX))
        {
            float cw = MathF.Max(1.5f, 2f * n.Scale);
            Raylib.DrawRectangleRec(new RlRect(caretX, caretY + size * 0.08f, cw, size * 0.92f), Rl(UiTheme.Accent, n.Alpha));
        }
        if (clipped)
        {
            // Hand the scissor back to the list this label sits in, if any.
            if (n.HasClip)
            {
                Raylib.BeginScissorMode((int)n.Clip.x, (int)n.Clip.y, (int)MathF.Ceiling(n.Clip.width), (int)MathF.Ceiling(n.Clip.height));
            }
            else
            {
                Raylib.EndScissorMode();
            }
        }
    }

    /// <summary>Splits text into lines at '\n' and, when maxWidth is finite, at spaces before overflow.</summary>
    private static int Break(UiFonts.Face face, ReadOnlySpan<char> text, float size, float maxWidth, out float widest)
    {
        int count = 0;
        widest = 0f;
        int start = 0;
        float width = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        for (int i = 0; i <= text.Length && count < MaxLines; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                Emit(ref count, start, i, width, ref widest);
                start = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            char ch = text[i];
            float adv = face.Advance(ch, size);
            if (ch == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            else if (width + adv > maxWidth && i > start)
            {
                if (lastSpace > start)
                {
                    Emit(ref count, start, lastSpace, widthAtSpace, ref widest);
                    start = lastSpace + 1;
                    width = MeasureSpan(face, text, start, i, size);
                }
                else
                {
                    Emit(ref count, start, i, width, ref widest);
                    start = i;
                    width = 0f;
                }
                lastSpace = -1;
            }
            width += adv;
        }
        return count;
    }

    private static void Emit(ref int count, int start, int end, float width, ref float widest)
    {
        if (count >= MaxLines)
        {
            return;
        }
        Lines[count++] = new LineSpan { Start = start, End = end, Width = width };
        widest = MathF.Max(widest, width);
    }

    private static float MeasureSpan(UiFonts.Face face, ReadOnlySpan<char> text, int start, int end, float size)
    {
        float w = 0f;
        for (int i = start; i < end; i++)
        {
            w += face.Advance(text[i], size);
        }
        return w;
    }

    internal static float MeasureReference(Label label, ReadOnlySpan<char> text)
    {
        if (s_fonts is null)
        {
            return 0f;
        }
        UiFonts.Face face = s_fonts.Get(MeasureProbe, label.bold);
        return MeasureSpan(face, text, 0, text.Length, MeasureProbe) * label.fontSize / MeasureProbe;
    }

    /// <summary>Releases the fonts (window shutdown).</summary>
    public static void Unload()
    {
        s_fonts?.Unload();
        s_fonts = null;
        s_fontsFor = null;
    }
}

/// <summary>Widths in reference pixels from the same glyph advances the renderer draws with.</summary>
internal sealed class FontMeasurer : ITextMeasurer
{
    public float Width(Label label, ReadOnlySpan<char> text) => UiRenderer.MeasureReference(label, text);
}

/// <summary>The window's clipboard for Ctrl+C and Ctrl+V in input fields.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string? GetText() => Raylib.GetClipboardText_();

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
