using System.Globalization;
using ThrottleCircuit.Engine;

namespace ThrottleCircuit.Platform;

/// <summary>
/// Draws the house ads with immediate-mode calls on top of everything (most negative depth): the full-screen
/// video with its countdown, progress bar and, on the second network, the skip button; and each visible
/// banner as a strip across the top. Clicks on the skip button and on a banner are taken from the frame's
/// pointer event. Layout is in 1280×720 reference units scaled to the window.
/// </summary>
internal sealed class HouseAdView
{
    private const int Depth = -10_000;
    private static readonly Color Backdrop = new(0.03f, 0.04f, 0.07f, 0.97f);
    private static readonly Color Screen = new(0.09f, 0.11f, 0.17f, 1f);
    private static readonly Color Accent = new(1f, 0.55f, 0.1f, 1f);
    private static readonly Color AccentDark = new(0.55f, 0.27f, 0.03f, 1f);
    private static readonly Color Ink = new(0.94f, 0.95f, 0.98f, 1f);
    private static readonly Color Dim = new(0.62f, 0.66f, 0.75f, 1f);
    private static readonly Color BannerColor = new(0.1f, 0.13f, 0.21f, 0.96f);

    private readonly string[] _countdownTexts = new string[301];
    private readonly string[] _skipInTexts = new string[301];

    public void Draw(HouseAds ads)
    {
        GameRuntime rt = GameRuntime.Current;
        float w = rt.ScreenWidth;
        float h = rt.ScreenHeight;
        float s = MathF.Min(w / 1280f, h / 720f);
        int savedDepth = GUI.depth;
        Color savedColor = GUI.color;
        GUI.depth = Depth;
        Event e = Event.current;
        bool click = e.type == EventType.MouseDown;

        IReadOnlyList<HouseBanner> banners = ads.Banners;
        for (int i = 0; i < banners.Count; i++)
        {
            HouseBanner b = banners[i];
            if (!b.Visible)
            {
                continue;
            }
            Rect strip = BannerRect(b, w, h, s);
            Fill(strip, BannerColor);
            Fill(new Rect(strip.x, strip.yMax - 3f * s, strip.width, 3f * s), Accent);
            Fill(new Rect(strip.x + 12f * s, strip.y + strip.height * 0.5f - 11f * s, 34f * s, 22f * s), Accent);
            Text(new Rect(strip.x + 17f * s, strip.y + strip.height * 0.5f - 9f * s, 40f * s, 20f * s), "Ad", 15f * s, Backdrop);
            Text(new Rect(strip.x + 60f * s, strip.y + strip.height * 0.5f - 12f * s, strip.width, 26f * s),
                "THROTTLE CIRCUIT  ·  New bikes and races are waiting in the garage  ·  Click for more", 20f * s, Ink);
            if (click && strip.Contains(e.mousePosition))
            {
                b.Click();
                click = false;
            }
        }

        HouseAdOverlay o = ads.Overlay;
        if (o.Visible)
        {
            Fill(new Rect(0, 0, w, h), Backdrop);
            var screen = new Rect(w * 0.5f - 480f * s, h * 0.5f - 250f * s, 960f * s, 500f * s);
            Fill(screen, Screen);
            Fill(new Rect(screen.x, screen.y, screen.width, 6f * s), Accent);
            Text(new Rect(screen.x + 60f * s, screen.y + 120f * s, screen.width, 80f * s), "THROTTLE CIRCUIT", 72f * s, Ink);
            Text(new Rect(screen.x + 64f * s, screen.y + 215f * s, screen.width, 40f * s), "Sixty-four riders. One finish line.", 30f * s, Accent);
            Text(new Rect(screen.x + 64f * s, screen.y + 262f * s, screen.width, 30f * s), "Upgrade your bike, paint it your way and race for the prize.", 22f * s, Dim);

            int left = (int)Math.Ceiling(o.SecondsLeft);
            Text(new Rect(screen.xMax - 230f * s, screen.y + 24f * s, 220f * s, 30f * s), CountdownText(left), 24f * s, Ink);

            float progress = o.Duration > 0 ? (float)Math.Clamp(o.Elapsed / o.Duration, 0, 1) : 1f;
            var bar = new Rect(screen.x + 60f * s, screen.yMax - 60f * s, screen.width - 120f * s, 10f * s);
            Fill(bar, AccentDark);
            Fill(new Rect(bar.x, bar.y, bar.width * progress, bar.height), Accent);

            if (o.Kind == HouseAdKind.SkippableVideo)
            {
                var skip = new Rect(screen.xMax - 200f * s, screen.yMax + 20f * s, 200f * s, 56f * s);
                if (o.SkipAvailable)
                {
                    Fill(skip, Accent);
                    Text(new Rect(skip.x + 58f * s, skip.y + 14f * s, skip.width, 30f * s), "Skip  >", 26f * s, Backdrop);
                    if (click && skip.Contains(e.mousePosition))
                    {
                        ads.Skip();
                    }
                }
                else
                {
                    int until = (int)Math.Ceiling(Math.Max(0, o.SkipAfter - o.Elapsed));
                    Text(new Rect(skip.x + 30f * s, skip.y + 16f * s, skip.width, 30f * s), SkipInText(until), 22f * s, Dim);
                }
            }
        }
        GUI.depth = savedDepth;
        GUI.color = savedColor;
    }

    /// <summary>Where a banner is drawn: full width for a smart banner, 320×50 reference units otherwise.</summary>
    public static Rect BannerRect(HouseBanner b, float w, float h, float s)
    {
        float height = MathF.Max(50f, 64f * s);
        float width = b.Size == AdSize.SmartBanner ? w : 468f * s;
        float x = (w - width) * 0.5f;
        float y = b.Position == AdPosition.Top ? 0f : h - height;
        return new Rect(x, y, width, height);
    }

    private string CountdownText(int seconds)
    {
        int i = Math.Clamp(seconds, 0, _countdownTexts.Length - 1);
        return _countdownTexts[i] ??= i == 0 ? "Reward earned" : "Reward in " + i.ToString(CultureInfo.InvariantCulture) + " s";
    }

    private string SkipInText(int seconds)
    {
        int i = Math.Clamp(seconds, 0, _skipInTexts.Length - 1);
        return _skipInTexts[i] ??= "Skip in " + i.ToString(CultureInfo.InvariantCulture);
    }

    private static void Fill(Rect r, Color c)
    {
        GUI.color = c;
        GUI.DrawTexture(r, null);
    }

    private static void Text(Rect r, string text, float size, Color c)
    {
        GUI.color = c;
        GUI.Label(r, text, (int)MathF.Max(10f, size));
    }
}
