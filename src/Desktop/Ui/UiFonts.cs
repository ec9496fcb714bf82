using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Desktop.Ui;

/// <summary>
/// The interface typeface (regular and bold) rasterised at a ladder of sizes, each loaded the first time a
/// label needs it. Text is drawn from the smallest atlas at least as large as the wanted size, so glyphs are
/// only ever scaled down a little and stay crisp at any window size. A missing font file logs one line and
/// raylib's built-in font stands in.
/// </summary>
internal sealed unsafe class UiFonts
{
    private static readonly int[] Sizes = [16, 22, 30, 42, 60, 84, 120, 168];
    private const int LookupSize = 0x2200;

    private string? _regularPath;
    private string? _boldPath;
    private readonly Face?[] _regular = new Face?[Sizes.Length];
    private readonly Face?[] _bold = new Face?[Sizes.Length];
    private readonly int[] _codepoints;
    private Face? _fallback;

    public UiFonts(string assetsPath)
    {
        string dir = Path.Combine(assetsPath, "fonts");
        _regularPath = Existing(Path.Combine(dir, "Inter-Regular.otf"));
        _boldPath = Existing(Path.Combine(dir, "Inter-Bold.otf")) ?? _regularPath;
        if (_regularPath is null)
        {
            Debug.LogWarning("UI font not found in " + dir + "; using the built-in font.");
        }
        var cps = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            cps.Add(c);
        }
        for (int c = 160; c < 384; c++)
        {
            cps.Add(c);
        }
        // Dashes, quotes, bullet, ellipsis, euro, arrows, check and cross: what menus and HUDs reach for.
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x25B6, 0x25C0]);
        _codepoints = [.. cps];
    }

    private static string? Existing(string path) => File.Exists(path) ? path : null;

    /// <summary>One rasterised font: its raylib handle and a codepoint-to-glyph table for measuring without searches.</summary>
    public sealed class Face
    {
        public Font Font;
        public int[] Glyph = [];
        public float BaseSize;

        /// <summary>Extra advance per glyph at BaseSize: raylib's pixel font is drawn with one pixel between letters.</summary>
        public float Spacing;

        public float Advance(int cp, float size)
        {
            int gi = Index(Map(cp));
            float adv = Font.Glyphs[gi].AdvanceX;
            if (adv == 0f)
            {
                adv = Font.Recs[gi].Width;
            }
            return (adv + Spacing) * size / BaseSize;
        }

        private int Index(int cp) => cp >= 0 && cp < Glyph.Length ? Glyph[cp] : Raylib.GetGlyphIndex(Font, cp);

        /// <summary>The codepoint to draw for cp: itself, or a plain stand-in when this font lacks it (mask dots, dashes, quotes).</summary>
        public int Map(int cp)
        {
            if (cp < 128 || Font.Glyphs[Index(cp)].Value == cp)
            {
                return cp;
            }
            return cp switch
            {
                0x2022 => '*',
                0x2013 or 0x2014 => '-',
                0x2018 or 0x2019 => '\'',
                0x201C or 0x201D => '"',
                0x2026 => '.',
                _ => cp,
            };
        }
    }

    /// <summary>The face to draw text of this pixel size with.</summary>
    public Face Get(float pixelSize, bool bold)
    {
        string? path = bold ? _boldPath : _regularPath;
        if (path is null)
        {
            return _fallback ??= WrapDefault();
        }
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize * 0.97f)
        {
            i++;
        }
        Face?[] set = bold ? _bold : _regular;
        if (set[i] is { } f)
        {
            return f;
        }
        Font font = Raylib.LoadFontEx(path, Sizes[i], _codepoints, _codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            // One line for the whole run: every later size and weight goes straight to the built-in font.
            Debug.LogWarning("UI font " + path + " could not be loaded; using the built-in font.");
            _regularPath = null;
            _boldPath = null;
            return _fallback ??= WrapDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Face face = Wrap(font);
        set[i] = face;
        return face;
    }

    private static Face WrapDefault()
    {
        Face f = Wrap(Raylib.GetFontDefault());
        f.Spacing = 1f;
        return f;
    }

    private static Face Wrap(Font font)
    {
        var face = new Face { Font = font, BaseSize = Math.Max(1, font.BaseSize), Glyph = new int[LookupSize] };
        for (int cp = 0; cp < LookupSize; cp++)
        {
            face.Glyph[cp] = Raylib.GetGlyphIndex(font, cp);
        }
        return face;
    }

    public static void DrawGlyph(Face face, int cp, Vector2 pos, float size, RlColor color)
    {
        if (cp == ' ' || cp == 0xA0)
        {
            return;
        }
        Raylib.DrawTextCodepoint(face.Font, face.Map(cp), pos, size, color);
    }

    public void Unload()
    {
        for (int i = 0; i < Sizes.Length; i++)
        {
            Release(ref _regular[i]);
            Release(ref _bold[i]);
        }
    }

    private void Release(ref Face? f)
    {
        if (f is not null && f != _fallback && f.Font.Texture.Id != 0)
        {
            Raylib.UnloadFont(f.Font);
        }
        f = null;
    }
}
