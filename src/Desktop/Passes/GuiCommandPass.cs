using System.Numerics;
using Raylib_cs;
using static ThrottleCircuit.Desktop.RaylibConvert;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Desktop.Passes;

/// <summary>
/// The immediate-mode GUI's recorded commands (textures, rectangles, labels) drawn over everything else,
/// larger depth first (smaller is on top), equal depths in call order.
/// </summary>
internal sealed class GuiCommandPass(TextDrawer text)
{
    private int[] _order = new int[64];

    public void Draw(GameRuntime runtime)
    {
        IReadOnlyList<GuiDrawCommand> cmds = runtime.GuiCommands;
        int n = cmds.Count;
        if (n == 0)
        {
            return;
        }
        if (_order.Length < n)
        {
            _order = new int[Math.Max(n, _order.Length * 2)];
        }
        // An insertion sort is stable and allocates nothing; a frame holds few commands.
        for (int i = 0; i < n; i++)
        {
            int j = i;
            int d = cmds[i].Depth;
            while (j > 0 && cmds[_order[j - 1]].Depth < d)
            {
                _order[j] = _order[j - 1];
                j--;
            }
            _order[j] = i;
        }
        for (int k = 0; k < n; k++)
        {
            GuiDrawCommand c = cmds[_order[k]];
            RlColor tint = ToRl(c.Color);
            if (c.Text is not null)
            {
                text.Draw(c.Text, new Vector2(c.Rect.x, c.Rect.y), c.FontSize <= 0 ? 20 : c.FontSize, tint);
                continue;
            }
            var dest = new Rectangle(c.Rect.x, c.Rect.y, c.Rect.width, c.Rect.height);
            if (c.Texture is null)
            {
                Raylib.DrawRectangleRec(dest, tint);
                continue;
            }
            RlTexture tex = GpuResources.GetTexture(c.Texture);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, tint);
        }
    }
}
