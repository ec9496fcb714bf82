using Raylib_cs;
using Image = Raylib_cs.Image;
using RlColor = Raylib_cs.Color;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// The game's icon, drawn in code like the rest of the art: a chequered band on an orange badge. The window
/// uses it at 64 pixels; the desktop entry's icon files in packaging/ are this drawing at the usual sizes
/// (--export-icons writes them).
/// </summary>
internal static class WindowIcon
{
    /// <summary>The desktop's usual icon sizes, in pixels.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public const string AppId = "io.github.throttlecircuit.ThrottleCircuit";

    public static void Apply()
    {
        Image img = Draw(64);
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>Writes DIR/hicolor/NxN/apps/&lt;app id&gt;.png for every usual size; false with a reason on failure.</summary>
    public static bool Export(string dir, out string? problem)
    {
        problem = null;
        foreach (int size in Sizes)
        {
            string folder = Path.Combine(dir, "hicolor", size + "x" + size, "apps");
            Directory.CreateDirectory(folder);
            string file = Path.Combine(folder, AppId + ".png");
            Image img = Draw(size);
            bool ok = Raylib.ExportImage(img, file);
            Raylib.UnloadImage(img);
            if (!ok)
            {
                problem = "could not write " + file;
                return false;
            }
        }
        return true;
    }

    /// <summary>The icon at size pixels: proportions of the 64-pixel design, at least a pixel per stroke.</summary>
    public static Image Draw(int size)
    {
        float k = size / 64f;
        int S(float v) => Math.Max(1, (int)MathF.Round(v * k));
        var dark = new RlColor(16, 20, 28, 255);
        var orange = new RlColor(255, 106, 26, 255);
        Image img = Raylib.GenImageColor(size, size, new RlColor(0, 0, 0, 0));
        int c = size / 2;
        Raylib.ImageDrawCircle(ref img, c, c, c - S(1), orange);
        Raylib.ImageDrawCircle(ref img, c, c, c - S(6), dark);
        // Two rows of chequers across the middle.
        int cell = S(7);
        const int Cols = 6;
        int y0 = c - cell;
        int x0 = (size - Cols * cell) / 2;
        for (int row = 0; row < 2; row++)
        {
            for (int col = 0; col < Cols; col++)
            {
                bool light = (row + col) % 2 == 0;
                Raylib.ImageDrawRectangle(ref img, x0 + col * cell, y0 + row * cell, cell, cell, light ? new RlColor(245, 245, 245, 255) : dark);
            }
        }
        Raylib.ImageDrawRectangle(ref img, x0, y0 + 2 * cell + S(4), Cols * cell, S(4), orange);
        return img;
    }
}
