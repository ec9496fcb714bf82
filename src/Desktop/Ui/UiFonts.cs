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
    private readonly Raster?[] _regularRasters = new Raster?[Sizes.Length];
    private readonly Raster?[] _boldRasters = new Raster?[Sizes.Length];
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
        int i = SizeIndex(pixelSize);
        Face?[] set = bold ? _bold : _regular;
        if (set[i] is { } f)
        {
            return f;
        }
        Raster?[] rasters = bold ? _boldRasters : _regularRasters;
        Raster? raster = rasters[i] ?? Raster.Make(path, Sizes[i], _codepoints);
        rasters[i] = null;
        if (raster is null)
        {
            // One line for the whole run: every later size and weight goes straight to the built-in font.
            Debug.LogWarning("UI font " + path + " could not be loaded; using the built-in font.");
            _regularPath = null;
            _boldPath = null;
            return _fallback ??= WrapDefault();
        }
        int[] lookup = raster.Lookup;
        Font font = raster.Upload();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Face face = Wrap(font, lookup);
        set[i] = face;
        return face;
    }

    /// <summary>
    /// Rasterises the faces these (pixel size, bold) wants will draw with and that are not loaded yet, each on
    /// a worker thread of its own; <see cref="Get"/> then only uploads their atlases. No GPU call is made here, so
    /// it may run before the window is open, on any one thread at a time.
    /// </summary>
    public void Rasterize(IEnumerable<(float PixelSize, bool Bold)> wants)
    {
        var todo = new List<(int Index, bool Bold, string Path)>();
        foreach ((float px, bool bold) in wants)
        {
            string? path = bold ? _boldPath : _regularPath;
            int i = SizeIndex(px);
            if (path is not null && (bold ? _bold : _regular)[i] is null && (bold ? _boldRasters : _regularRasters)[i] is null && !todo.Contains((i, bold, path)))
            {
                todo.Add((i, bold, path));
            }
        }
        var made = new Raster?[todo.Count];
        Parallel.For(0, todo.Count, k => made[k] = Raster.Make(todo[k].Path, Sizes[todo[k].Index], _codepoints));
        for (int k = 0; k < todo.Count; k++)
        {
            (bool bold, int i) = (todo[k].Bold, todo[k].Index);
            (bold ? _boldRasters : _regularRasters)[i] = made[k];
        }
    }

    private static int SizeIndex(float pixelSize)
    {
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize * 0.97f)
        {
            i++;
        }
        return i;
    }

    /// <summary>
    /// A face's glyphs and atlas in memory, made exactly as raylib's own font loading makes them (its glyph
    /// padding, its packing), so text looks the same; only the texture upload is left for the main thread.
    /// </summary>
    private sealed class Raster
    {
        private const int GlyphPadding = 4;

        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private Raylib_cs.Image _atlas;
        private readonly int _size;
        private readonly int _count;

        /// <summary>The face's codepoint-to-glyph table.</summary>
        public int[] Lookup { get; }

        private Raster(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas, int size, int count)
        {
            // The search reads only the glyphs, so the table is made here too, off the main thread.
            Lookup = UiFonts.Lookup(new Font { GlyphCount = count, Glyphs = glyphs });
            _glyphs = glyphs;
            _recs = recs;
            _atlas = atlas;
            _size = size;
            _count = count;
        }

        /// <summary>Null when the file cannot be read or holds no usable font.</summary>
        public static Raster? Make(string path, int size, int[] codepoints)
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
            {
                glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
            }
            if (glyphs is null)
            {
                return null;
            }
            Rectangle* recs = null;
            Raylib_cs.Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            // Each glyph keeps its own cut of the atlas, as raylib's loader leaves it (image text drawing reads it).
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            return new Raster(glyphs, recs, atlas, size, codepoints.Length);
        }

        /// <summary>The font with its atlas on the GPU (main thread); the font owns the glyphs from here on.</summary>
        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = _size,
                GlyphCount = _count,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(_atlas),
                Recs = _recs,
                Glyphs = _glyphs,
            };
            Raylib.UnloadImage(_atlas);
            _glyphs = null;
            _recs = null;
            _atlas = default;
            return font;
        }

        /// <summary>Frees a face that was never uploaded.</summary>
        public void Free()
        {
            if (_glyphs is not null)
            {
                Raylib.UnloadFontData(_glyphs, _count);
                Raylib.MemFree(_recs);
                Raylib.UnloadImage(_atlas);
                _glyphs = null;
                _recs = null;
            }
        }
    }

    private static Face WrapDefault()
    {
        Face f = Wrap(Raylib.GetFontDefault());
        f.Spacing = 1f;
        return f;
    }

    private static Face Wrap(Font font, int[]? lookup = null) =>
        new() { Font = font, BaseSize = Math.Max(1, font.BaseSize), Glyph = lookup ?? Lookup(font) };

    // raylib's own glyph search for every codepoint of the table (a linear search each, so it is made once per face).
    private static int[] Lookup(Font font)
    {
        int[] table = new int[LookupSize];
        for (int cp = 0; cp < LookupSize; cp++)
        {
            table[cp] = Raylib.GetGlyphIndex(font, cp);
        }
        return table;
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
            _regularRasters[i]?.Free();
            _boldRasters[i]?.Free();
            _regularRasters[i] = null;
            _boldRasters[i] = null;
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
