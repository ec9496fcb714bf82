using System.Numerics;
using ThrottleCircuit.Art;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Garage;

/// <summary>
/// The look shared by the menu scenes: a dark gradient backdrop with diagonal speed streaks, the game's
/// logo lock-up, menu music and click sounds.
/// </summary>
public static class MenuLook
{
    private static readonly Lazy<Texture2D> Background = new(MakeBackground);
    private static readonly Lazy<Texture2D> Stripes = new(MakeStripes);

    /// <summary>A full-screen backdrop image (bottom-most on its canvas).</summary>
    public static Image Backdrop(GameObject canvas) => Ui.Image(canvas, "Background", Place.Fill(), Color.white, Background.Value);

    /// <summary>The logo: a chequered stripe above "THROTTLE CIRCUIT" with the accent-coloured tagline below.</summary>
    public static GameObject Logo(GameObject parent, Place place, float scale = 1f)
    {
        GameObject root = Ui.Group(parent, "Logo", place);
        Ui.Image(root, "Stripe", Place.TopCenter(0f, 0f, 420f * scale, 22f * scale), Color.white, Stripes.Value, 4f * scale);
        Label title = Ui.Label(root, "Title", "THROTTLE CIRCUIT", Place.TopCenter(0f, 30f * scale, 1000f * scale, 96f * scale),
            UiTheme.FontDisplay * 1.35f * scale, TextAnchor.MiddleCenter, UiTheme.Text, bold: true);
        title.shadow = true;
        Ui.Label(root, "Tagline", "STREET  ·  TRACK  ·  GLORY", Place.TopCenter(0f, 128f * scale, 700f * scale, 36f * scale),
            UiTheme.FontHeading * scale, TextAnchor.MiddleCenter, UiTheme.Accent, bold: true);
        return root;
    }

    /// <summary>Starts the menu loop on an object of its own, unless menu music already plays (it survives scene changes).</summary>
    public static void PlayMenuMusic()
    {
        if (GameObject.Find("Menu Music") is not null)
        {
            return;
        }
        var go = new GameObject("Menu Music");
        AudioSource src = go.AddComponent<AudioSource>();
        src.clip = SoundBank.Shared.MusicMenu;
        src.loop = true;
        src.bus = AudioBus.Music;
        EngineObject.DontDestroyOnLoad(go);
        src.Play();
    }

    public static void Click() => DestroyAudio.PlayOnce(SoundBank.Shared.MenuSelect, 0.8f, "Click Audio");

    public static void Back() => DestroyAudio.PlayOnce(SoundBank.Shared.MenuBack, 0.8f, "Back Audio");

    private static Texture2D MakeBackground()
    {
        const int w = 320;
        const int h = 180;
        var tex = new Texture2D("menu-background", w, h);
        var top = new Vector3(0.07f, 0.09f, 0.14f);
        var bottom = new Vector3(0.015f, 0.02f, 0.035f);
        var glow = new Vector3(0.55f, 0.2f, 0.05f);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float v = y / (float)(h - 1);
                Vector3 c = Vector3.Lerp(top, bottom, v);
                // A warm glow low on the right, like lights over a track at dusk.
                float dx = (x - w * 0.78f) / w;
                float dy = (y - h * 0.95f) / h;
                c += glow * MathF.Exp(-(dx * dx * 6f + dy * dy * 10f)) * 0.6f;
                // Diagonal speed streaks.
                float d = (x + y * 1.8f) % 46f;
                if (d < 1.6f)
                {
                    c += new Vector3(0.035f, 0.04f, 0.05f) * (1f - v * 0.5f);
                }
                tex.SetPixel(x, y, new Color(c.X, c.Y, c.Z));
            }
        }
        tex.Apply();
        return tex;
    }

    private static Texture2D MakeStripes()
    {
        // Drawn at about its own size, so the squares stay crisp under filtering.
        const int w = 420;
        const int h = 22;
        const int cell = 11;
        var tex = new Texture2D("logo-stripes", w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                bool dark = ((x / cell) + (y / cell)) % 2 == 0;
                tex.SetPixel(x, y, dark ? new Color(0.08f, 0.08f, 0.1f) : new Color(0.96f, 0.96f, 0.97f));
            }
        }
        tex.Apply();
        return tex;
    }
}
