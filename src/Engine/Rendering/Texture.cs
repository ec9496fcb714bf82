using ThrottleCircuit.Engine.Core;
namespace ThrottleCircuit.Engine.Rendering;

/// <summary>An RGBA8 image made in code (art is procedural) or loaded from the assets folder.</summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, byte[]? rgba = null)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        Pixels = rgba ?? new byte[width * height * 4];
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }

    /// <summary>Row-major RGBA8, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped whenever Pixels change so the renderer re-uploads.</summary>
    public int Version { get; private set; }

    /// <summary>Backend handle (the GPU texture), owned by the renderer.</summary>
    public object? BackendHandle { get; set; }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        Pixels[i] = (byte)(Mathf.Clamp01(c.r) * 255f);
        Pixels[i + 1] = (byte)(Mathf.Clamp01(c.g) * 255f);
        Pixels[i + 2] = (byte)(Mathf.Clamp01(c.b) * 255f);
        Pixels[i + 3] = (byte)(Mathf.Clamp01(c.a) * 255f);
    }

    public void Apply() => Version++;

    /// <summary>A 1x1 texture of one colour.</summary>
    public static Texture2D Solid(string name, Color c)
    {
        var t = new Texture2D(name, 1, 1);
        t.SetPixel(0, 0, c);
        return t;
    }
}
