/*
 * Shows the house ads by polling: Build makes the widgets once, then Sync copies the overlay and
 * banner state of HouseAds into them every frame. Create is the way in, as it sets the ad source
 * before it builds and syncs. Input flows the other way, from the skip button to HouseAds.Skip and
 * from a strip's button to the bound banner's Click, and the picture changes only when a later
 * Sync reads the new state. Two BannerStrip slots, top and bottom, show at most one banner each.
 */
using System.Globalization;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Platform;

/// <summary>
/// The house ads on screen, on a canvas above every other (it survives scene loads with the services):
/// the rewarded video fills the window behind a backdrop that stops clicks reaching the game below, with
/// a countdown, a progress bar and, for the second network, a skip button after a few seconds; a loaded
/// banner is a strip across the top (or bottom) of the window that opens the more-games page when clicked.
/// Update only mirrors HouseAds' state into the widgets; texts are cached so a steady frame allocates nothing.
/// </summary>
public sealed class HouseAdView : MonoBehaviour
{
    public const int SortingOrder = 30_000;
    private const float BannerHeight = 64f;
    private const int LineCount = 8;
    private const float LineSpacing = 110f;
    private const float LinesWidth = 840f;

    private static readonly Color ScreenColor = new(0.09f, 0.11f, 0.17f, 1f);
    private static readonly Color BannerColor = new(0.1f, 0.13f, 0.21f, 0.97f);

    /// <summary>
    /// Indexed by whole seconds, 0 to 300, and filled on first use. A longer time is clamped, so
    /// 400 seconds left still reads 300.
    /// </summary>
    private readonly string[] _countdownTexts = new string[301];
    private readonly string[] _skipInTexts = new string[301];
    private HouseAds? _ads;
    private GameObject _video = null!;
    private Label _countdown = null!;
    private Image _progress = null!;
    private Button _skip = null!;
    private Label _skipIn = null!;
    private readonly UiRect[] _lines = new UiRect[LineCount];
    private readonly Image[] _lineImages = new Image[LineCount];
    /// <summary>
    /// The unfaded colours, index for index with the two arrays above. Sync overwrites each image's
    /// colour with a faded one, so the base has to be kept here.
    /// </summary>
    private readonly Color[] _lineColors = new Color[LineCount];
    private BannerStrip _top = null!;
    private BannerStrip _bottom = null!;

    /// <summary>Makes the persistent canvas that shows these ads.</summary>
    public static HouseAdView Create(HouseAds ads)
    {
        GameObject root = Ui.Canvas("House Ads", SortingOrder);
        DontDestroyOnLoad(root);
        HouseAdView view = root.AddComponent<HouseAdView>();
        view._ads = ads;
        view.Build(root);
        // Syncing now sets the video group and strips to the current ad state at once, without
        // waiting for the first Update.
        view.Sync();
        return view;
    }

    private void Build(GameObject root)
    {
        _top = new BannerStrip(root, "House Ad Banner", AdPosition.Top);
        _bottom = new BannerStrip(root, "House Ad Bottom Banner", AdPosition.Bottom);

        _video = Ui.Group(root, "House Ad Video", Place.Fill());
        Ui.Backdrop(_video, "Backdrop", new Color(0.02f, 0.03f, 0.05f, 0.97f));
        GameObject screen = Ui.Panel(_video, "Screen", Place.Center(0f, 0f, 960f, 500f), ScreenColor);
        Ui.Image(screen, "Stripe", Place.TopStrip(0f, 6f), UiTheme.Accent);
        Badge(screen, Place.TopLeft(28f, 26f, 44f, 26f));
        Ui.Label(screen, "Headline", "THROTTLE CIRCUIT", Place.TopLeft(60f, 110f, 840f, 86f), 72f, bold: true);
        Ui.Label(screen, "Tagline", "Sixty-four riders. One finish line.", Place.TopLeft(64f, 206f, 840f, 44f), 32f, color: UiTheme.Accent, bold: true);
        Ui.Label(screen, "Pitch", "Upgrade your bike, paint it your way and race for the prize.", Place.TopLeft(64f, 258f, 840f, 34f), UiTheme.FontBody, color: UiTheme.TextMuted);
        // Kerb-like bars sliding past: the frame is a still, the motion says "video".
        GameObject road = Ui.Group(screen, "Road", Place.TopLeft(60f, 330f, LinesWidth, 40f));
        for (int i = 0; i < LineCount; i++)
        {
            Image bar = Ui.Image(road, "Line", Place.MiddleLeft(i * LineSpacing, 0f, 60f, 10f), i % 2 == 0 ? UiTheme.Accent : UiTheme.Text, radius: 3f);
            _lines[i] = bar.GetComponent<UiRect>()!;
            _lineImages[i] = bar;
            _lineColors[i] = bar.color;
        }
        _countdown = Ui.Label(screen, "House Ad Countdown", "", Place.TopRight(28f, 22f, 300f, 34f), UiTheme.FontBody, TextAnchor.MiddleRight);
        Ui.Image(screen, "Track", Place.BottomLeft(60f, 52f, 840f, 10f), UiTheme.Track, radius: 5f);
        _progress = Ui.Image(screen, "Progress", Place.BottomLeft(60f, 52f, 840f, 10f), UiTheme.Accent, radius: 5f);
        _progress.fillAmount = 0f;
        // The button and the label below share one rectangle, so Sync must never show both; it
        // picks by SkipAvailable.
        _skip = Ui.Button(_video, "House Ad Skip", "Skip  >", Place.Center(380f, 298f, 200f, 56f), OnSkip);
        _skipIn = Ui.Label(_video, "House Ad Skip In", "", Place.Center(380f, 298f, 200f, 56f), UiTheme.FontBody, TextAnchor.MiddleCenter, UiTheme.TextMuted);
    }

    private static void Badge(GameObject parent, Place place)
    {
        Image badge = Ui.Image(parent, "Badge", place, UiTheme.Warning, radius: 4f);
        Ui.Label(badge.gameObject, "Text", "Ad", Place.Fill(), UiTheme.FontCaption, TextAnchor.MiddleCenter, new Color(0.08f, 0.08f, 0.1f), bold: true);
    }

    /// <summary>
    /// HouseAds.Skip checks for itself that a skip is allowed, so a late click does nothing and its
    /// result can be ignored.
    /// </summary>
    private void OnSkip() => _ads?.Skip();

    protected override void Update() => Sync();

    private void Sync()
    {
        if (_ads is null)
        {
            return;
        }
        HouseAdOverlay o = _ads.Overlay;
        SetActive(_video, o.Visible);
        if (o.Visible)
        {
            // Rounding up keeps the count at 1 until no time is left: 0.3 seconds shows 1, and
            // only 0 gives the earned text.
            _countdown.text = CountdownText((int)Math.Ceiling(o.SecondsLeft));
            // A duration of zero or less shows a full bar instead of dividing by it.
            _progress.fillAmount = o.Duration > 0 ? (float)Math.Clamp(o.Elapsed / o.Duration, 0, 1) : 1f;
            // Bars wrap round a loop longer than the frame and fade at its edges, so none pokes out of it.
            const float loop = LineCount * LineSpacing;
            // The last x at which a 60-wide bar still fits the road: 840 - 60 = 780. The loop is 8
            // * 110 = 880, so a bar wraps while fully faded; if the loop fell below this span,
            // bars would pop in visibly.
            const float span = LinesWidth - 60f;
            // Bars move left 420 units a second. After 1 second bar 2 is at 220 - 420 = -200,
            // which wraps to 680. The shift stays within one loop, so a single addition is enough
            // to wrap.
            float shift = (float)(o.Elapsed * 420.0 % loop);
            for (int i = 0; i < LineCount; i++)
            {
                float x = i * LineSpacing - shift;
                if (x < 0f)
                {
                    x += loop;
                }
                // Alpha ramps over 60 units at both ends: x = 30 and x = 750 both give 0.5, and
                // anything past 780 gives 0.
                float fade = Math.Clamp(MathF.Min(x, span - x) / 60f, 0f, 1f);
                // A bar past the span is held at 780, where it is invisible, until it comes back
                // into range.
                _lines[i].Set(Place.MiddleLeft(MathF.Min(x, span), 0f, 60f, 10f));
                _lineImages[i].color = _lineColors[i].WithAlpha(fade);
            }
            // The kind must be tested too: a rewarded video has an infinite SkipAfter and never
            // allows a skip, so without this test the wait label would appear with a number that
            // cannot be converted to int.
            bool skippable = o.Kind == HouseAdKind.SkippableVideo;
            SetActive(_skip.gameObject, skippable && o.SkipAvailable);
            SetActive(_skipIn.gameObject, skippable && !o.SkipAvailable);
            if (skippable && !o.SkipAvailable)
            {
                _skipIn.text = SkipInText((int)Math.Ceiling(Math.Max(0, o.SkipAfter - o.Elapsed)));
            }
        }
        _top.Bind(FirstVisible(AdPosition.Top));
        _bottom.Bind(FirstVisible(AdPosition.Bottom));
    }

    /// <summary>
    /// Takes the first match in creation order, so an older visible banner hides newer ones at the
    /// same position until it is hidden or destroyed. Relies on Sync having checked _ads for null.
    /// </summary>
    private HouseBanner? FirstVisible(AdPosition position)
    {
        IReadOnlyList<HouseBanner> banners = _ads!.Banners;
        for (int i = 0; i < banners.Count; i++)
        {
            if (banners[i].Visible && banners[i].Position == position)
            {
                return banners[i];
            }
        }
        return null;
    }

    /// <summary>
    /// Sync calls this every frame, so the engine is only told about real changes.
    /// </summary>
    private static void SetActive(GameObject go, bool active)
    {
        if (go.activeSelf != active)
        {
            go.SetActive(active);
        }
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

    /// <summary>One banner slot: the strip's widgets and the banner they show now.</summary>
    private sealed class BannerStrip
    {
        private readonly GameObject _root;
        private readonly UiRect _rect;
        private readonly AdPosition _position;
        private HouseBanner? _banner;
        /// <summary>
        /// Must equal the size the constructor lays out, because Bind moves the strip only when the
        /// size differs from this.
        /// </summary>
        private AdSize _size = AdSize.SmartBanner;

        public BannerStrip(GameObject canvas, string name, AdPosition position)
        {
            // Set first, since PlaceFor reads it just below.
            _position = position;
            _root = Ui.Group(canvas, name, PlaceFor(AdSize.SmartBanner));
            _rect = _root.GetComponent<UiRect>()!;
            Ui.Image(_root, "Background", Place.Fill(), BannerColor);
            Ui.Image(_root, "Edge", position == AdPosition.Top
                ? Place.BottomStrip(0f, 3f)
                : Place.TopStrip(0f, 3f), UiTheme.Accent);
            Badge(_root, Place.MiddleLeft(16f, 0f, 40f, 24f));
            Ui.Label(_root, "Text", "THROTTLE CIRCUIT  ·  New bikes and races are waiting in the garage  ·  Click for more",
                Place.Insets(70f, 0f, 16f, 0f), 20f);
            // The lambda reads _banner at click time, so one button serves whichever banner is
            // bound; with none bound the click does nothing.
            Ui.Button(_root, name + " Button", "", Place.Fill(), () => _banner?.Click(), ButtonStyle.Ghost);
            _root.SetActive(false);
        }

        /// <summary>
        /// Null hides the strip but keeps the last size, so a later banner of that size needs no
        /// new layout.
        /// </summary>
        public void Bind(HouseBanner? banner)
        {
            _banner = banner;
            SetActive(_root, banner is not null);
            if (banner is not null && banner.Size != _size)
            {
                _size = banner.Size;
                _rect.Set(PlaceFor(_size));
            }
        }

        /// <summary>
        /// A smart banner spans the whole width; any other size gets a centred box 468 wide. The
        /// height is the same for both.
        /// </summary>
        private Place PlaceFor(AdSize size) => size == AdSize.SmartBanner
            ? (_position == AdPosition.Top
                ? Place.TopStrip(0f, BannerHeight)
                : Place.BottomStrip(0f, BannerHeight))
            : (_position == AdPosition.Top
                ? Place.TopCenter(0f, 0f, 468f, BannerHeight)
                : Place.BottomCenter(0f, 0f, 468f, BannerHeight));
    }
}
