using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Showcase;

/// <summary>
/// The house ads on their own, to judge them by screenshot (--dev --scene HouseAdsShowcase): a banner strip over
/// a plain menu after half a second, then the second network's video from two seconds on, whose skip
/// button appears two seconds later. Fill and failure rates come from the settings as in the game.
/// </summary>
public sealed class HouseAdsShowcaseScene : ISceneDefinition
{
    public string Name => "HouseAdsShowcase";

    public void Build(Scene scene)
    {
        GameObject canvas = Ui.Canvas("Showcase Canvas");
        Ui.Image(canvas, "Background", Place.Fill(), new Color(0.06f, 0.07f, 0.1f, 1f));
        Ui.Label(canvas, "Brand", "THROTTLE CIRCUIT", Place.TopLeft(48f, 96f, 600f, 50f), UiTheme.FontHeading, bold: true);
        Ui.Label(canvas, "Note", "House ads showcase: banner first, then a skippable rewarded video.", Place.TopLeft(48f, 150f, 900f, 30f),
            UiTheme.FontBody, color: UiTheme.TextMuted);
        new GameObject("Showcase Director").AddComponent<Director>();
    }

    private sealed class Director : MonoBehaviour
    {
        private IBannerView? _banner;

        protected override void Start()
        {
            PlatformServices services = PlatformServices.Current;
            _banner = services.FirstAdNetwork.CreateBanner(services.Settings.AdUnitRaceBanner, AdSize.SmartBanner, AdPosition.Top);
            _banner.LoadAd(new AdRequest.Builder().AddKeyword("game").Build());
            _ = services.SecondAdNetwork;
            Invoke(ShowVideo, 2f);
        }

        private void ShowVideo()
        {
            ISecondAdNetwork second = PlatformServices.Current.SecondAdNetwork;
            second.Show(ISecondAdNetwork.RewardedVideoPlacement, new ShowOptions
            {
                resultCallback = r => Debug.Log("House ads showcase: video ended " + r),
            });
        }

        protected override void OnDestroy() => _banner?.Destroy();
    }
}
