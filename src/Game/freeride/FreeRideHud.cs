using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.FreeRide;

/// <summary>The free-ride overlay: speed and gear, the boost reserve, the controls, and the save and load buttons.</summary>
public sealed class FreeRideHud : MonoBehaviour
{
    public BikeControl? bike;
    public Label? speedLabel;
    public Label? gearLabel;
    public UiRect? boostFill;

    private int _shownSpeed = -1;
    private int _shownGear = int.MinValue;
    private bool _shownNeutral;

    public static FreeRideHud Build(SaveSystem save, BikeControl bike)
    {
        GameObject canvas = Ui.Canvas("Free Ride Canvas");
        // The arrows and the pad's stick ride the bike, never the buttons: a stick that walked the focus would
        // let the pad's A (the hand brake) press Load mid-ride.
        Canvas c = canvas.GetComponent<Canvas>()!;
        c.arrowKeysFocus = false;
        c.gamepadNavigation = false;
        GameObject panel = Ui.Panel(canvas, "Dash", Place.BottomLeft(24f, 24f, 300f, 132f));
        Label speed = Ui.Label(panel, "Speed", "0", Place.TopLeft(20f, 10f, 180f, 64f), UiTheme.FontDisplay, TextAnchor.MiddleLeft, null, bold: true);
        Ui.Label(panel, "Unit", "SPEED", Place.TopLeft(190f, 30f, 90f, 30f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        Label gear = Ui.Label(panel, "Gear", "N", Place.TopRight(20f, 14f, 60f, 56f), UiTheme.FontHeading, TextAnchor.MiddleRight, UiTheme.Accent, bold: true);
        Ui.Image(panel, "BoostTrack", Place.BottomLeft(20f, 22f, 260f, 10f), UiTheme.Track, radius: 5f);
        Image fill = Ui.Image(panel, "BoostFill", Place.BottomLeft(20f, 22f, 260f, 10f), UiTheme.Accent, radius: 5f);
        Ui.Label(panel, "BoostCaption", "BOOST", Place.BottomLeft(20f, 36f, 120f, 20f), UiTheme.FontCaption, TextAnchor.MiddleLeft, UiTheme.TextDim);

        GameObject buttons = Ui.Panel(canvas, "Pose", Place.TopRight(24f, 24f, 360f, 72f));
        Ui.Button(buttons, "SaveButton", "Save", Place.MiddleLeft(12f, 0f, 100f, 48f), save.SaveData);
        Ui.Button(buttons, "LoadButton", "Load", Place.MiddleLeft(124f, 0f, 100f, 48f), save.LoadData, ButtonStyle.Secondary);
        Ui.Button(buttons, "Free Ride Garage Button", "Garage", Place.MiddleRight(12f, 0f, 112f, 48f), BackToGarage, ButtonStyle.Secondary);

        Ui.Label(canvas, "Controls",
            "Arrows / WASD ride   Space hand brake   Shift boost   PgUp/PgDn gears (manual)   E lights   R restart   Esc garage",
            Place.BottomCenter(0f, 16f, 1000f, 28f), UiTheme.FontCaption, TextAnchor.MiddleCenter, UiTheme.TextMuted);

        FreeRideHud hud = canvas.AddComponent<FreeRideHud>();
        hud.bike = bike;
        hud.speedLabel = speed;
        hud.gearLabel = gear;
        hud.boostFill = fill.GetComponent<UiRect>();
        return hud;
    }

    /// <summary>Free ride has no race to pause: the pause binding (Escape, P, the pad's Start) leaves for the garage.</summary>
    private static void BackToGarage()
    {
        Garage.MenuLook.Back();
        SceneManager.LoadScene(Garage.Zel_GarageManager.GarageSceneName);
    }

    protected override void Update()
    {
        if (Controls.Current.Down(ControlAction.Pause))
        {
            BackToGarage();
            return;
        }
        if (bike is null || speedLabel is null || gearLabel is null)
        {
            return;
        }
        // The text only changes when the number does, so the dash allocates nothing while riding.
        int shown = (int)MathF.Round(bike.speed);
        if (shown != _shownSpeed)
        {
            speedLabel.SetNumber(shown);
            _shownSpeed = shown;
        }
        bool neutralShown = bike.NeutralGear || (bike.currentGear == 0 && bike.speed < 1f);
        if (bike.currentGear != _shownGear || neutralShown != _shownNeutral)
        {
            // An automatic bike waits in gear 0 until the first throttle; standing there it reads as neutral.
            bool waiting = bike.bikeSetting.automaticGear && bike.currentGear == 0 && bike.speed < 1f;
            gearLabel.text = bike.NeutralGear || waiting ? "N" : bike.currentGear == 0 ? "R" : GearText(bike.currentGear);
            _shownGear = bike.currentGear;
            _shownNeutral = neutralShown;
        }
        boostFill?.Set(Place.BottomLeft(20f, 22f, 260f * Mathf.Clamp01(bike.powerShift / 100f), 10f));
    }

    private static readonly string[] Gears = ["R", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private static string GearText(int gear) => gear >= 0 && gear < Gears.Length ? Gears[gear] : gear.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
