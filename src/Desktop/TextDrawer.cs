/*
 * Chooses one font at construction, then draws and measures strings with it through raylib. Draw
 * and Measure both pass their text through Fill, which leaves it as null-terminated UTF-8 in one
 * shared buffer, and both apply the same spacing, so measured widths match drawn ones. Construct
 * it after the window opens and dispose it before the window closes, because the font's atlas is a
 * GPU texture.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// Text in the shipped font (the first .ttf/.otf under assets/fonts), or raylib's built-in font with one log
/// line when none loads. Strings are encoded into a reused buffer, so drawing text allocates nothing.
/// </summary>
public sealed class TextDrawer : IDisposable
{
    private const int BaseSize = 64;
    /// <summary>
    /// True only when this object loaded the font itself; raylib's built-in font must not be
    /// unloaded here.
    /// </summary>
    private readonly bool _owned;
    private byte[] _utf8 = new byte[256];

    public TextDrawer(string assetsPath)
    {
        // Set first so that the early returns below leave a usable font.
        Font = Raylib.GetFontDefault();
        string? file = FindFont(assetsPath);
        if (file is null)
        {
            Debug.LogWarning("No font found under " + Path.Combine(assetsPath, "fonts") + "; using the built-in font.");
            return;
        }
        // Latin-1 plus the few typographic signs menus use.
        var codepoints = new List<int>();
        for (int c = 32; c < 256; c++)
        {
            codepoints.Add(c);
        }
        codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x2713]);
        Font f = Raylib.LoadFontEx(file, BaseSize, [.. codepoints], codepoints.Count);
        if (f.Texture.Id == 0 || f.GlyphCount == 0)
        {
            Debug.LogWarning("The font " + file + " could not be loaded; using the built-in font.");
            return;
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        Font = f;
        _owned = true;
    }

    public Font Font { get; }

    /// <summary>Extra pixels between letters, per pixel of size.</summary>
    public float Spacing { get; set; } = 0.02f;

    private static string? FindFont(string assetsPath)
    {
        string dir = Path.Combine(assetsPath, "fonts");
        if (!Directory.Exists(dir))
        {
            return null;
        }
        string[] files = [.. Directory.GetFiles(dir, "*.ttf", SearchOption.AllDirectories), .. Directory.GetFiles(dir, "*.otf", SearchOption.AllDirectories)];
        // Directory listing order is not guaranteed; the ordinal sort makes the choice repeatable.
        Array.Sort(files, StringComparer.Ordinal);
        // Prefer a regular weight when a family ships several.
        foreach (string f in files)
        {
            if (Path.GetFileName(f).Contains("Regular", StringComparison.OrdinalIgnoreCase))
            {
                return f;
            }
        }
        return files.Length > 0 ? files[0] : null;
    }

    public unsafe void Draw(string text, Vector2 position, float size, RlColor color)
    {
        Fill(text);
        fixed (byte* p = _utf8)
        {
            // Spacing scales with size: at 0.02, text of size 50 gets 1 extra pixel between
            // letters.
            Raylib.DrawTextEx(Font, (sbyte*)p, position, size, size * Spacing, color);
        }
    }

    public unsafe Vector2 Measure(string text, float size)
    {
        Fill(text);
        fixed (byte* p = _utf8)
        {
            return Raylib.MeasureTextEx(Font, (sbyte*)p, size, size * Spacing);
        }
    }

    private void Fill(string text)
    {
        // Worst-case UTF-8 length plus the terminator, so GetBytes cannot overflow. For 100 chars
        // that is 303 + 1 = 304, which outgrows 256 bytes, and the buffer doubles to 512.
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need)
        {
            _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        }
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        // The buffer still holds bytes of earlier, longer strings; raylib reads up to this zero.
        _utf8[n] = 0;
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
