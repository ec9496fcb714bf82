using Raylib_cs;
using Image = Raylib_cs.Image;
using RlColor = Raylib_cs.Color;

namespace ThrottleCircuit.Desktop;

/// <summary>The window's icon, drawn in code like the rest of the art: a chequered band on an orange badge.</summary>
internal static class WindowIcon
{
    public static void Apply()
    {
        const int Size = 64;
        var dark = new RlColor(16, 20, 28, 255);
        var orange = new RlColor(255, 106, 26, 255);
        Image img = Raylib.GenImageColor(Size, Size, new RlColor(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref img, Size / 2, Size / 2, Size / 2 - 1, orange);
        Raylib.ImageDrawCircle(ref img, Size / 2, Size / 2, Size / 2 - 6, dark);
        // Two rows of chequers across the middle.
        const int Cell = 7;
        int y0 = Size / 2 - Cell;
        const int Cols = 6;
        int x0 = (Size - Cols * Cell) / 2;
        for (int row = 0; row < 2; row++)
        {
            for (int col = 0; col < Cols; col++)
            {
                bool light = (row + col) % 2 == 0;
                Raylib.ImageDrawRectangle(ref img, x0 + col * Cell, y0 + row * Cell, Cell, Cell, light ? new RlColor(245, 245, 245, 255) : dark);
            }
        }
        Raylib.ImageDrawRectangle(ref img, x0, y0 + 2 * Cell + 4, Cols * Cell, 4, orange);
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }
}
