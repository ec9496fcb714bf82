/*
 * Builds the garage hub from code: a 3D room with one display model per catalogue bike, and a
 * canvas holding the menu, shops and dialogs. Build creates the Zel_GarageManager first, because
 * the later steps fill its lists and its uI reference object and bind buttons to its methods.
 * BuildRoom adds the models in catalogue order; BuildInterface then runs the window builders, of
 * which BuildGarage must come before those that parent their windows to ui.garageUI. The windows
 * hold no game logic: a click goes to the manager, which reaches the widgets through the same
 * references.
 */
using System.Numerics;
using ThrottleCircuit.Art;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Garage;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Scenes;

/// <summary>
/// The hub: the garage room with the bikes on the turntable under an orbit camera, and the menus and shops
/// over it. Every widget is named, so input scripts and tests press the same buttons a player does.
/// </summary>
public sealed class GarageScene : ISceneDefinition
{
    public const string SceneName = Zel_GarageManager.GarageSceneName;

    /// <summary>
    /// The order is a contract: InfoMaxima returns its ranges in this order, and BuildGarage
    /// assigns sliders and status labels to the manager's fields by the same index. Reordering one
    /// without the others puts a value on the wrong bar.
    /// </summary>
    private static readonly string[] InfoCaptions = ["Top speed", "Power", "Brakes", "Grip", "Steering", "Springs"];

    /// <summary>
    /// Range of each information slider (what its status label can show): room for the best value any bike of
    /// the catalogue reaches at any level, so bars compare bikes on one scale.
    /// </summary>
    internal static float[] InfoMaxima(PlayerPrefsData p)
    {
        // Enumerable.Max throws on an empty sequence of floats, so an empty table yields 1 instead
        // and the slider still gets a usable range.
        static float Max(float[] t, Func<float, float> best) => t.Length == 0 ? 1f : t.Max(best);
        float[] max =
        [
            Max(p.LimitForwardSpeed, v => BikeUtility.ulockCalculating(v, 9)),
            Max(p.bikePower, v => BikeUtility.powerCalculating(v, 9)),
            Max(p.brakePower, v => BikeUtility.brakeCalculating(v, 9)),
            Max(p.stiffness, v => BikeUtility.tireCalculating(v, 9)),
            Max(p.maxSteerAngle, v => BikeUtility.steerCalculating(v, 9)),
            Max(p.springs, v => v),
        ];
        // Adds a tenth of headroom so the best bike doesn't fill its bar: a best value of 200
        // gives a range of 220. A best value of zero or less becomes 1, so the slider never runs
        // from 0 to 0 or backwards.
        for (int i = 0; i < max.Length; i++)
        {
            max[i] = max[i] > 0f ? max[i] * 1.1f : 1f;
        }
        return max;
    }

    public string Name => SceneName;

    public void Build(Scene scene)
    {
        GameData data = GameData.Current;
        PlayableBikes pb = data.playableBikes;
        RaceData rd = data.raceData;
        GameSettings settings = PlatformServices.Current.Settings;

        // The manager comes before the room and the interface because both write into it, and a
        // binding such as m.Button_Play needs the instance. Its uI object is read straight after
        // AddComponent, so it has to be there by then.
        var managerObject = new GameObject("Garage Manager");
        Zel_GarageManager m = managerObject.AddComponent<Zel_GarageManager>();
        m.purchaseLevelUnlock = Zel_GarageManager.Switch.On;
        m.autoUnlockNextRace = Zel_GarageManager.Switch.Off;
        m.lockButtonText = "Locked";
        // Uses the scene's own constant, so the free-ride button keeps working if that scene is
        // renamed.
        m.openWorldName = FreeRideScene.SceneName;
        GarageSceneReference ui = m.uI;
        ui.reviewAddress = settings.ReviewUrl;
        ui.developerAddress = settings.MoreUrl;

        BuildRoom(m, pb);
        BuildInterface(m, ui, pb, rd);
    }

    // ---- the room -------------------------------------------------------------------------------------

    private static void BuildRoom(Zel_GarageManager m, PlayableBikes pb)
    {
        // The look is applied before the room is built, and the directional key light below is
        // added on top of whatever the room brings.
        GarageRoomBuilder.Look.Apply();
        GarageRoom room = GarageRoomBuilder.Build();
        var sun = new GameObject("Key Light");
        Light key = sun.AddComponent<Light>();
        key.type = LightType.Directional;
        key.intensity = 0.75f;
        sun.transform.rotation = Quat.Euler(55f, 20f, 0f);

        // Every model is parented to the same mount, so the bikes stand in one place, and this
        // loop hides none of them. Which one is seen is decided through m.sceneBikeModel.
        for (int i = 0; i < pb.numberOfBikes; i++)
        {
            BikeLook look = LookFor(i);
            BikeModel model = BikeModelBuilder.Build(look, "Display Bike " + i);
            model.Root.transform.SetParent(room.BikeMount, false);
            // The catalogue's own materials carry the paint, so the colour editors preview on them.
            if (i < pb.bikeBodyMaterial.Length)
            {
                model.Body.sharedMaterial = pb.bikeBodyMaterial[i];
            }
            if (i < pb.rimMaterial.Length)
            {
                // The rims are found by looking for renderers that still use the model's own rim
                // material. The test is by reference, so a part that merely has a similar material
                // is left alone.
                foreach (MeshRenderer r in model.Root.GetComponentsInChildren<MeshRenderer>(true))
                {
                    if (ReferenceEquals(r.sharedMaterial, model.RimMaterial))
                    {
                        r.sharedMaterial = pb.rimMaterial[i];
                    }
                }
            }
            // The glow hangs on the model's GlowPoint and simulates in local space, so its
            // particles travel with the bike as the turntable turns rather than trailing behind in
            // the room.
            var glowGo = new GameObject("Glow");
            glowGo.transform.SetParent(model.GlowPoint, false);
            ParticleSystem glow = glowGo.AddComponent<ParticleSystem>();
            glow.additive = true;
            glow.startColor = new Color(0.2f, 0.9f, 1f, Zel_GarageManager.GlowAlpha);
            glow.startSize = 0.9f;
            glow.endSizeMultiplier = 1.6f;
            glow.startSpeed = 0.15f;
            glow.startLifetime = 1.2f;
            glow.emissionRate = 14f;
            glow.shapeRadius = 0.35f;
            glow.simulationSpace = ParticleSystemSimulationSpace.Local;
            // Both lists get exactly one entry per pass, so index i means the same catalogue bike
            // in each. Skipping a bike here, or adding to one list only, would shift every later
            // bike's glow or model.
            m.scenebikeGlowLight.Add(glow);
            m.sceneBikeModel.Add(model.Root);
        }
        room.Turntable.gameObject.AddComponent<TurntableSpin>();

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        // The orbit target is a separate object 0.75 above the mount's position, read once. It is
        // not a child of the turntable, so the camera's aim stays still while the bike turns
        // beneath it.
        var focus = new GameObject("Camera Focus");
        focus.transform.position = room.BikeMount.position + new Vector3(0f, 0.75f, 0f);
        // Places the camera at the room's marked spot as its starting pose, before the orbit
        // component is added and given its target, distance and vertical limits.
        camGo.transform.SetPositionAndRotation(room.CameraSpot.position, room.CameraSpot.rotation);
        Zel_RotateAround orbit = camGo.AddComponent<Zel_RotateAround>();
        orbit.target = focus.transform;
        orbit.distance = 5.2f;
        orbit.yMinLimit = 2f;
        orbit.yMaxLimit = 40f;
        // The orbit's rotationSpeed is zero here; the steady turn of the shown bike comes from
        // TurntableSpin on the turntable.
        orbit.rotationSpeed = 0f;
        camGo.AddComponent<OrbitUiGuard>().orbit = orbit;
    }

    /// <summary>The display model of catalogue bike b, matching the bike the race spawns.</summary>
    internal static BikeLook LookFor(int bike) => (bike % 5) switch
    {
        0 => BikeLook.Dirt("Striker"),
        1 => BikeLook.Naked("Viper"),
        2 => BikeLook.Sport("Thunder"),
        3 => BikeLook.Police("Phantom"),
        _ => BikeLook.Sport("Tempest"),
    };

    // ---- the interface --------------------------------------------------------------------------------

    private static void BuildInterface(Zel_GarageManager m, GarageSceneReference ui, PlayableBikes pb, RaceData rd)
    {
        GameObject canvas = Ui.Canvas("Garage Canvas");
        // A soft vignette keeps text readable over the bright room.
        Image shade = Ui.Image(canvas, "Shade", Place.Fill(), new Color(0f, 0f, 0f, 0.18f));
        // The shade covers the whole canvas, so it must not be a raycast target, or it would take
        // pointer hits meant for the room behind it.
        shade.raycastTarget = false;

        // Always on screen: the balance and the version.
        GameObject top = Ui.Panel(canvas, "Balance Panel", Place.TopRight(24f, 20f, 250f, 56f));
        Ui.Label(top, "Balance Caption", "BALANCE", Place.MiddleLeft(18f, 0f, 90f, 30f), UiTheme.FontCaption, TextAnchor.MiddleLeft, UiTheme.TextMuted, bold: true);
        // The "$0" is only a starting text; the real balance is written through ui.currencyText.
        ui.currencyText = Ui.Label(top, "Currency Text", "$0", Place.MiddleRight(18f, 0f, 140f, 40f), UiTheme.FontHeading, TextAnchor.MiddleRight, UiTheme.Money, bold: true);
        ui.currentVersionText = Ui.Label(canvas, "Version Text", "", Place.BottomRight(16f, 8f, 120f, 24f), UiTheme.FontCaption, TextAnchor.MiddleRight, UiTheme.TextDim);

        // BuildGarage has to run before BuildUpgrades, BuildPaint, BuildRaces and BuildAssist,
        // which parent their windows to the ui.garageUI it sets. They use the null-forgiving
        // operator, so a changed order would hand a null parent to Ui.Panel without any compiler
        // warning.
        BuildMainMenu(m, ui, canvas);
        BuildGarage(m, ui, canvas, pb, InfoMaxima(GameData.Current.playerPrefsData));
        BuildUpgrades(m, ui, canvas);
        BuildPaint(m, ui, canvas);
        BuildRaces(m, ui, canvas, rd);
        BuildAssist(m, ui, canvas);
        BuildAds(m, ui, canvas);
        BuildConfirms(m, ui, canvas);

        // The loading window covers the full canvas with a nearly opaque backdrop and starts
        // hidden; the manager shows it through ui.loadingWindow.
        GameObject loading = Ui.Group(canvas, "Loading Window", Place.Fill());
        Ui.Backdrop(loading, "Backdrop", new Color(0.02f, 0.03f, 0.05f, 0.92f));
        Ui.Spinner(loading, "Spinner", Place.Center(0f, -30f, 72f, 72f)).gameObject.AddComponent<ImageRotation>().rotSpeed = -360f;
        Ui.Label(loading, "Loading Text", "LOADING", Place.Center(0f, 40f, 300f, 40f), UiTheme.FontHeading, TextAnchor.MiddleCenter, UiTheme.Text, bold: true);
        ui.loadingWindow = loading;
        loading.SetActive(false);
    }

    private static void BuildMainMenu(Zel_GarageManager m, GarageSceneReference ui, GameObject canvas)
    {
        GameObject main = Ui.Group(canvas, "Main Menu Window", Place.Fill());
        // Both fields refer to the same object, so switching mainMenuWindow on or off does the
        // same to menuWindow. This builder doesn't deactivate it, while BuildGarage hides its own
        // screen, so the garage scene opens on the main menu.
        ui.mainMenuWindow = main;
        ui.menuWindow = main;
        // A dark plate keeps the logo's tagline readable against the lit back wall.
        Image plate = Ui.Image(main, "Logo Plate", Place.TopLeft(48f, 26f, 540f, 120f), new Color(0.03f, 0.04f, 0.06f, 0.55f), radius: UiTheme.RadiusPanel);
        plate.raycastTarget = false;
        MenuLook.Logo(main, Place.TopLeft(40f, 40f, 560f, 110f), 0.52f);
        GameObject panel = Ui.Panel(main, "Main Menu Panel", Place.MiddleLeft(48f, 50f, 330f, 446f));
        float y = UiTheme.SpaceL;
        // Each call places one button at the captured y and moves y down by 58: 50 px of button
        // and 8 px of gap. The order of the calls is therefore the order on screen. With the links
        // row there are seven rows, 7 × 58 - 8 = 398 px in a panel of 446, which leaves 48 px for
        // the top and bottom margins, so another row needs a taller panel.
        Button Item(string name, string text, Action action, ButtonStyle style = ButtonStyle.Secondary)
        {
            Button b = Ui.Button(panel, name, text, Place.TopStrip(y, 50f, UiTheme.SpaceL), action, style);
            y += 58f;
            return b;
        }
        Item("Play Button", "PLAY", m.Button_Play, ButtonStyle.Primary);
        Item("Free Ride Button", "FREE RIDE", m.LoadOpenWorldButton);
        Item("Multiplayer Button", "MULTIPLAYER", () =>
        {
            m.Button_MultiplayerGame();
            m.AudioMenuSelect();
            // ui.multiplayerWindow is read when the button is clicked, not now. It is assigned
            // further down in this method, so passing its present value to the lambda would
            // capture a window that doesn't exist yet.
            Zel_GarageManager.Show(ui.multiplayerWindow, true);
        });
        Item("Settings Button", "SETTINGS", m.Button_Settings);
        Item("Login Button", "SIGN IN", m.LoginButton);
        // Two small buttons share this row, anchored to its left and right ends. The row doesn't
        // go through Item, so y has to be moved on by hand or QUIT would land on top of it.
        GameObject links = Ui.Group(panel, "Links", Place.TopStrip(y, 50f, UiTheme.SpaceL));
        Ui.Button(links, "Review Button", "RATE US", Place.At(0f, 0.5f, 0f, 0f, 134f, 50f), m.Button_Review, ButtonStyle.Ghost, UiTheme.FontSmall);
        Ui.Button(links, "More Button", "MORE GAMES", Place.At(1f, 0.5f, 0f, 0f, 134f, 50f), m.Button_More, ButtonStyle.Ghost, UiTheme.FontSmall);
        y += 58f;
        // Escape on the garage's first screen asks whether to quit (and Escape again stays).
        Item("Quit Button", "QUIT", m.Button_QuitGame, ButtonStyle.Danger).AsCancel();

        UiWindow online = Ui.Window(canvas, "Multiplayer Window", "RACE ONLINE", 520f, 300f);
        Ui.Label(online.Panel, "Multiplayer Text", "Sign in to the multiplayer server and race other riders in real time.",
            Place.Insets(UiTheme.SpaceL, 84f, UiTheme.SpaceL, 100f), UiTheme.FontBody, TextAnchor.UpperLeft, UiTheme.TextMuted).wrap = true;
        // CONNECT leaves the garage by loading the Multiplayer scene directly, without going
        // through the manager; BACK does go through it.
        ConfirmButtons(online.Panel, "Multiplayer Connect Button", "CONNECT", () => SceneManager.LoadScene("Multiplayer"),
            "Multiplayer Back Button", "BACK", m.Button_BackLobby);
        ui.multiplayerWindow = online.Root;
        online.Root.SetActive(false);
    }

    private static void BuildGarage(Zel_GarageManager m, GarageSceneReference ui, GameObject canvas, PlayableBikes pb, float[] infoMax)
    {
        // The parent of the garage screen and of the upgrade, paint, race and assist windows, so
        // switching it off hides them all. The confirm dialogs hang on the canvas instead and need
        // hiding on their own.
        GameObject garageUI = Ui.Group(canvas, "Garage UI", Place.Fill());
        ui.garageUI = garageUI;

        ui.bikeNameText = Ui.Label(garageUI, "Bike Name Text", "", Place.TopCenter(0f, 24f, 560f, 56f), UiTheme.FontTitle, TextAnchor.MiddleCenter, UiTheme.Text, bold: true);
        ui.bikeNameText.shadow = true;

        ui.previousBikeButton = Ui.Button(garageUI, "Previous Bike Button", "<", Place.MiddleLeft(40f, -20f, 64f, 64f), m.PreviousBike, ButtonStyle.Secondary, UiTheme.FontHeading).gameObject;
        ui.nextBikeButton = Ui.Button(garageUI, "Next Bike Button", ">", Place.MiddleRight(40f, -20f, 64f, 64f), m.NextBike, ButtonStyle.Secondary, UiTheme.FontHeading).gameObject;

        // Ownership badges under the name: owned, for sale with its price, or coming soon.
        GameObject price = Ui.Panel(garageUI, "Price UI", Place.TopCenter(0f, 84f, 180f, 34f), UiTheme.PanelRaised, 17f);
        ui.selectbikeText = Ui.Label(price, "Bike Price Text", "", Place.Fill(), UiTheme.FontBody, TextAnchor.MiddleCenter, UiTheme.Money, bold: true);
        ui.priceUI = price;
        price.SetActive(false);
        GameObject soon = Ui.Panel(garageUI, "Bike Locked Icon", Place.TopCenter(0f, 84f, 200f, 34f), new Color(0.3f, 0.32f, 0.38f, 0.95f), 17f);
        Ui.Label(soon, "Coming Soon Text", "COMING SOON", Place.Fill(), UiTheme.FontSmall, TextAnchor.MiddleCenter, UiTheme.Warning, bold: true);
        ui.BikeLockedIcon = soon;
        soon.SetActive(false);
        ui.buybikeButton = Ui.Button(garageUI, "Buy Bike Button", "BUY BIKE", Place.BottomCenter(0f, 112f, 240f, 56f), m.Button_BuyBike).gameObject;
        ui.buybikeButton.SetActive(false);
        // The old confirm strip of the shop; the bike's confirm window below does the asking.
        GameObject strip = Ui.Group(garageUI, "Buy Bike Confirm Strip", Place.BottomCenter(0f, 180f, 10f, 10f));
        // The strip is an empty group whose only role is to give ui.buybikeConfirmWindow an
        // object. The dialog the player answers is ui.bikeConfirmWindow, made in BuildConfirms.
        ui.buybikeConfirmWindow = strip;
        strip.SetActive(false);

        // Bike information: what the upgrade formulas make of the base tuning.
        GameObject info = Ui.Panel(garageUI, "Bike Information Window", Place.MiddleRight(124f, 40f, 300f, 330f));
        Ui.Label(info, "Info Title", "SPECS", Place.TopStrip(14f, 30f, UiTheme.SpaceM), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted, bold: true);
        var infoSliders = new Slider[InfoCaptions.Length];
        var status = new Label[InfoCaptions.Length];
        for (int i = 0; i < InfoCaptions.Length; i++)
        {
            // Rows are 45 px apart, with the slider 22 px below its caption. The sixth row starts
            // at 50 + 5 × 45 = 275 and its slider ends at 313, inside the 330 px panel; a seventh
            // would not fit.
            float y = 50f + i * 45f;
            Ui.Label(info, InfoCaptions[i] + " Caption", InfoCaptions[i], Place.TopLeft(UiTheme.SpaceM, y, 150f, 22f), UiTheme.FontCaption, TextAnchor.MiddleLeft, UiTheme.Text);
            status[i] = Ui.Label(info, InfoCaptions[i] + " Status", "", Place.TopRight(UiTheme.SpaceM, y, 110f, 22f), UiTheme.FontCaption, TextAnchor.MiddleRight, UiTheme.Accent, bold: true);
            // The upper bound is this row's entry from InfoMaxima, which is why infoMax has to
            // follow the order of InfoCaptions. The slider is made non-interactive next, as it
            // only displays a value.
            Slider s = Ui.Slider(info, InfoCaptions[i] + " Info Slider", Place.TopStrip(y + 22f, 16f, UiTheme.SpaceM), 0f, infoMax[i], 0f);
            s.interactable = false;
            infoSliders[i] = s;
        }
        // From here indices turn into named fields, in the order of InfoCaptions. The compiler
        // can't catch a swapped pair, because every entry has the same type.
        ui.infoUnlockMaxSpeedSlider = infoSliders[0];
        ui.infoAccelerationSlider = infoSliders[1];
        ui.infoBrakePowerSlider = infoSliders[2];
        ui.infoTireTractionSlider = infoSliders[3];
        ui.infoSteerSensitivitySlider = infoSliders[4];
        ui.infoSpringSensitivitySlider = infoSliders[5];
        ui.maxSpeedStatusText = status[0];
        ui.accelerationStatusText = status[1];
        ui.brakePowerStatusText = status[2];
        ui.tireTractionStatusText = status[3];
        ui.steerSensetivityStatusText = status[4];
        ui.springSensetivityStatusText = status[5];
        ui.bikeInformationWindow = info;
        info.SetActive(false);

        // The shop bar. The shops that change a bike sit in the owned-bike group, so a bike for sale or an
        // announced one can be looked at and raced but not tuned.
        GameObject bar = Ui.Panel(garageUI, "Garage Window", Place.BottomStrip(20f, 76f, 40f));
        ui.garageWindow = bar;
        // The group fills the bar, so a button placed in it lands at the same x as one placed
        // directly in the bar. That lets the loop below choose either parent and still use one
        // position formula.
        GameObject owned = Ui.Group(bar, "Unlocked Bike Options", Place.Fill());
        ui.unlockedBikeOptions = owned;
        // The owned badge under the bike's name (the bar's top is 624 px down the canvas, the badge 84 px).
        GameObject badge = Ui.Panel(owned, "Owned Badge", Place.TopCenter(0f, 84f - 624f, 150f, 34f), UiTheme.AccentSoft, 17f);
        Ui.Label(badge, "Owned Text", "OWNED", Place.Fill(), UiTheme.FontSmall, TextAnchor.MiddleCenter, UiTheme.Accent, bold: true);
        (string Name, string Text, Action Action, ButtonStyle Style)[] items =
        [
            ("Back Button", "BACK", m.Button_Play, ButtonStyle.Ghost),
            ("Upgrades Button", "UPGRADES", m.Button_Upgrades, ButtonStyle.Secondary),
            ("Paint Button", "PAINT", m.Button_Paint, ButtonStyle.Secondary),
            ("Rim Color Button", "RIMS", m.Button_RimColor, ButtonStyle.Secondary),
            ("Glow Button", "GLOW", m.Button_Glow, ButtonStyle.Secondary),
            ("Brake Color Button", "BRAKE LIGHT", m.Button_BrakeColor, ButtonStyle.Secondary),
            ("Glass Color Button", "GLASS", m.Button_GlassColor, ButtonStyle.Secondary),
            ("Ai Setting Button", "AI ASSIST", m.Button_AiSetting, ButtonStyle.Secondary),
            ("Race Selection Button", "RACE", m.Button_RaceSelection, ButtonStyle.Primary),
        ];
        // Divides a fixed 1200 px among the buttons: nine widths, eight SpaceS gaps and two SpaceM
        // margins add up to it. A new item narrows all of them, but the sum doesn't follow the
        // bar's real width if its side margins change.
        float w = (1200f - 2 * UiTheme.SpaceM - (items.Length - 1) * UiTheme.SpaceS) / items.Length;
        for (int i = 0; i < items.Length; i++)
        {
            // Only the first and last items, BACK and RACE, go straight into the bar. Items 1 to 7
            // go into the owned group and vanish with it, so the order of the items array decides
            // which buttons need an owned bike.
            bool tunes = i > 0 && i < items.Length - 1;
            Button b = Ui.Button(tunes ? owned : bar, items[i].Name, items[i].Text, Place.MiddleLeft(UiTheme.SpaceM + i * (w + UiTheme.SpaceS), 0f, w, 52f),
                items[i].Action, items[i].Style, UiTheme.FontSmall);
            // Makes BACK, and no other button of the bar, the one that Escape presses.
            b.cancel = i == 0;
        }
        garageUI.SetActive(false);
    }

    private static void BuildUpgrades(Zel_GarageManager m, GarageSceneReference ui, GameObject canvas)
    {
        GameObject win = Ui.Panel(ui.garageUI!, "Upgrades Window", Place.MiddleLeft(40f, 10f, 560f, 470f));
        Ui.Label(win, "Upgrades Title", "UPGRADES", Place.TopStrip(UiTheme.SpaceM, 40f, UiTheme.SpaceL), UiTheme.FontHeading, TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
        // DONE calls the same handler as the bar's UPGRADES button, so that handler has to work as
        // a toggle: open when closed, closed when open. The paint, race and assist windows close
        // the same way.
        Ui.Button(win, "Upgrades Close Button", "DONE", Place.TopRight(UiTheme.SpaceM, UiTheme.SpaceM, 100f, 40f), m.Button_Upgrades, ButtonStyle.Ghost, UiTheme.FontSmall).AsCancel();
        (string Caption, Action Down, Action Up)[] rows =
        [
            ("Top speed", m.Button_LockMaxSpeed, m.Button_UnlockMaxSpeed),
            ("Power", m.Button_DecreaseAcceleration, m.Button_Acceleration),
            ("Brakes", m.Button_DecreaseBrakePower, m.Button_BrakePower),
            ("Tire grip", m.Button_DecreaseTireTraction, m.Button_TireTraction),
            ("Steering", m.Button_DecreaseSteerSensitivity, m.Button_SteerSensitivity),
            ("Springs", m.Button_DecreaseSpringSensitivity, m.Button_SpringSensitivity),
        ];
        // These names build the object names, for example "Upgrade Max Speed Button", and scripts
        // press buttons by name, so they are not free to change the way the captions are. They run
        // in the same order as rows, and the arrays below are sized for exactly six; a seventh row
        // without larger arrays would throw.
        string[] names = ["Max Speed", "Acceleration", "Brake Power", "Tire Traction", "Steer Sensitivity", "Spring Sensitivity"];
        var sliders = new Slider[6];
        var prices = new Label[6];
        var ups = new GameObject[6];
        var downs = new GameObject[6];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 64 px apart and 56 px high. The sixth starts at 74 + 5 × 64 = 394 and ends
            // at 450, within the panel's 470.
            float y = 74f + i * 64f;
            GameObject row = Ui.Group(win, names[i] + " Row", Place.TopStrip(y, 56f, UiTheme.SpaceL));
            Ui.Label(row, "Caption", rows[i].Caption, Place.TopLeft(0f, 0f, 170f, 26f), UiTheme.FontBody, TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
            prices[i] = Ui.Label(row, "Price", "", Place.TopLeft(0f, 28f, 170f, 24f), UiTheme.FontCaption, TextAnchor.MiddleLeft, UiTheme.Money);
            // Whole steps from 0 to 9 stand for the upgrade level. InfoMaxima computes its best
            // values at the same level 9, so raising the top level means changing both. The player
            // moves the level only with the - and + buttons, as the slider itself is locked.
            Slider s = Ui.Slider(row, names[i] + " Level Slider", Place.MiddleLeft(180f, 0f, 190f, 24f), 0f, 9f, 0f, wholeNumbers: true);
            s.interactable = false;
            sliders[i] = s;
            downs[i] = Ui.Button(row, "Downgrade " + names[i] + " Button", "-", Place.MiddleRight(62f, 0f, 52f, 48f), rows[i].Down, ButtonStyle.Secondary, UiTheme.FontHeading).gameObject;
            ups[i] = Ui.Button(row, "Upgrade " + names[i] + " Button", "+", Place.MiddleRight(0f, 0f, 52f, 48f), rows[i].Up, ButtonStyle.Primary, UiTheme.FontHeading).gameObject;
        }
        // The order is that of rows: speed, power, brakes, grip, steering, springs. Each index
        // feeds four fields, for slider, price, upgrade button and downgrade button, and they have
        // to agree or a row would show another part's price or level.
        ui.unlockMaxSpeedSlider = sliders[0];
        ui.accelerationSlider = sliders[1];
        ui.brakePowerSlider = sliders[2];
        ui.tireTractionSlider = sliders[3];
        ui.steerSensitivitySlider = sliders[4];
        ui.springSensitivitySlider = sliders[5];
        ui.maxSpeedPriceText = prices[0];
        ui.accelerationPriceText = prices[1];
        ui.brakePowerPriceText = prices[2];
        ui.tireTractionPriceText = prices[3];
        ui.steerSensetivityPriceText = prices[4];
        ui.springSensetivityPriceText = prices[5];
        ui.unlockMaxSpeedButton = ups[0];
        ui.relockMaxSpeedButton = downs[0];
        ui.upgradeAccelerationButton = ups[1];
        ui.downgradeAccelerationButton = downs[1];
        ui.upgradeBrakePowerButton = ups[2];
        ui.downgradeBrakePowerButton = downs[2];
        ui.upgradeTireTractionButton = ups[3];
        ui.downgradeTireTractionButton = downs[3];
        ui.upgradeSteerSensitivityButton = ups[4];
        ui.downgradeSteerSensitivityButton = downs[4];
        ui.upgradeSpringSensitivityButton = ups[5];
        ui.downgradeSpringSensitivityButton = downs[5];
        ui.upgradesWindow = win;
        win.SetActive(false);

        // One dialog serves all six upgrades. It carries no knowledge of which part was chosen, so
        // the manager has to remember that between the + click and Button_AcceptUpgrade, and to
        // fill in the text.
        UiWindow confirm = Ui.Window(canvas, "Upgrades Confirm Window", "CONFIRM UPGRADE", 460f, 300f);
        ui.upgradeConfirmText = OfferText(confirm.Panel, "Upgrade Confirm Text");
        ConfirmButtons(confirm.Panel, "Accept Upgrade Button", "BUY", m.Button_AcceptUpgrade, "Decline Upgrade Button", "CANCEL", m.DeclinePurchase);
        ui.upgradesConfirmWindow = confirm.Root;
        confirm.Root.SetActive(false);
    }

    private static void BuildPaint(Zel_GarageManager m, GarageSceneReference ui, GameObject canvas)
    {
        // Builds one colour editor and returns its sliders in channel order, which the callers
        // rely on when they assign them to named fields. The panel grows by 54 px per channel:
        // three channels give 312 px and four give 366. With paid set to false there is no price
        // label, and the out value is null.
        Slider[] Editor(string name, string title, string[] channels, Action close, Action offer, string offerCaption,
            out GameObject window, out Label? priceLabel, bool paid)
        {
            float h = 150f + channels.Length * 54f;
            window = Ui.Panel(ui.garageUI!, name + " Window", Place.MiddleLeft(40f, 10f, 420f, h));
            Ui.Label(window, "Title", title, Place.TopStrip(UiTheme.SpaceM, 40f, UiTheme.SpaceL), UiTheme.FontHeading, TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
            Ui.Button(window, name + " Close Button", "CLOSE", Place.TopRight(UiTheme.SpaceM, UiTheme.SpaceM, 100f, 40f), close, ButtonStyle.Ghost, UiTheme.FontSmall).AsCancel();
            var sliders = new Slider[channels.Length];
            // One tint per channel position, the fourth for alpha. With only four entries here, a
            // fifth channel would run past the end of the array.
            Color[] tints = [new(0.95f, 0.3f, 0.3f), new(0.35f, 0.85f, 0.4f), new(0.35f, 0.55f, 1f), new(0.8f, 0.8f, 0.85f)];
            for (int i = 0; i < channels.Length; i++)
            {
                float y = 72f + i * 54f;
                Ui.Label(window, channels[i] + " Caption", channels[i], Place.TopLeft(UiTheme.SpaceL, y, 80f, 40f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted, bold: true);
                // From the caption's right edge to the panel's margin.
                var place = new Place(Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(110f, y), new Vector2(-110f - UiTheme.SpaceL, 40f));
                Slider s = Ui.Slider(window, name + " " + channels[i] + " Slider", place, 0f, 1f, 1f);
                s.fillRect!.GetComponent<Image>()!.color = tints[i];
                sliders[i] = s;
            }
            priceLabel = paid
                ? Ui.Label(window, name + " Price Text", "", Place.BottomLeft(UiTheme.SpaceL, UiTheme.SpaceL, 150f, 52f), UiTheme.FontHeading, TextAnchor.MiddleLeft, UiTheme.Money, bold: true)
                : null;
            Ui.Button(window, name + " Select Button", offerCaption, Place.BottomRight(UiTheme.SpaceL, UiTheme.SpaceL, 180f, 52f), offer);
            window.SetActive(false);
            return sliders;
        }

        string[] rgb = ["Red", "Green", "Blue"];
        // Paint and rims hand the manager's method straight to the offer button. The three free
        // editors below wrap theirs in a lambda that also shows the confirm dialog, so the two
        // groups open their dialogs by different routes.
        Slider[] paint = Editor("Paint", "PAINT", rgb, m.Button_Paint, m.SelectPaint, "BUY PAINT", out GameObject paintWin, out Label? paintPrice, true);
        ui.redSlider = paint[0];
        ui.greenSlider = paint[1];
        ui.blueSlider = paint[2];
        ui.paintWindow = paintWin;
        ui.selectPaintText = paintPrice;

        Slider[] rim = Editor("Rim Color", "RIMS", rgb, m.Button_RimColor, m.SelectRimColor, "BUY COLOUR", out GameObject rimWin, out Label? rimPrice, true);
        ui.redRimSlider = rim[0];
        ui.greenRimSlider = rim[1];
        ui.blueRimSlider = rim[2];
        ui.rimColorWindow = rimWin;
        ui.selectRimColorText = rimPrice;

        // Declared before the editors because the lambdas below refer to them. A lambda captures
        // the variable rather than its value, so the dialogs assigned at the end of this method
        // are the ones found when the player clicks.
        GameObject? glowConfirm = null, brakeConfirm = null, glassConfirm = null;
        Slider[] glow = Editor("Glow", "GLOW", rgb, m.Button_Glow, () =>
        {
            m.SelectGlow();
            Zel_GarageManager.Show(glowConfirm, true);
        }, "APPLY", out GameObject glowWin, out _, false);
        ui.redGlowSlider = glow[0];
        ui.greenGlowSlider = glow[1];
        ui.blueGlowSlider = glow[2];
        ui.glowWindow = glowWin;

        Slider[] brake = Editor("Brake Color", "BRAKE LIGHT", rgb, m.Button_BrakeColor, () =>
        {
            m.SelectBrakeColor();
            Zel_GarageManager.Show(brakeConfirm, true);
        }, "APPLY", out GameObject brakeWin, out _, false);
        ui.redBrakeSlider = brake[0];
        ui.greenBrakeSlider = brake[1];
        ui.blueBrakeSlider = brake[2];
        ui.brakeColorWindow = brakeWin;

        // The only editor with a fourth channel, so glass[3] exists here and nowhere else; it sets
        // how see-through the tint is.
        Slider[] glass = Editor("Glass Color", "GLASS TINT", ["Red", "Green", "Blue", "Alpha"], m.Button_GlassColor, () =>
        {
            m.SelectGlassColor();
            Zel_GarageManager.Show(glassConfirm, true);
        }, "APPLY", out GameObject glassWin, out _, false);
        ui.redGlassSlider = glass[0];
        ui.greenGlassSlider = glass[1];
        ui.blueGlassSlider = glass[2];
        ui.alphaGlassSlider = glass[3];
        ui.glassColorWindow = glassWin;

        // Paint and rim dialogs get no text here, because the wording comes through
        // ui.buyPaintText and ui.buyRimColorText once an offer is made.
        ui.paintConfirmWindow = Confirm(canvas, "Paint Confirm Window", "REPAINT", out Label paintText, "Accept Paint Button", "BUY", m.AcceptPurchasePaint, m.DeclinePurchase);
        ui.buyPaintText = paintText;
        ui.rimColorConfirmWindow = Confirm(canvas, "Rim Color Confirm Window", "RIM COLOUR", out Label rimText, "Accept Rim Color Button", "BUY", m.AcceptPurchaseRimColor, m.DeclinePurchase);
        ui.buyRimColorText = rimText;
        // Fills the variable that the APPLY lambda above captured. Without this assignment the
        // lambda would pass null to Show.
        glowConfirm = Confirm(canvas, "Glow Confirm Window", "GLOW", out Label glowText, "Accept Glow Button", "APPLY", m.AcceptPurchaseGlow, m.DeclinePurchase);
        glowText.text = "Use this glow colour?\nFree of charge";
        ui.buyGlowText = glowText;
        ui.glowConfirmWindow = glowConfirm;
        brakeConfirm = Confirm(canvas, "Brake Color Confirm Window", "BRAKE LIGHT", out Label brakeText, "Accept Brake Color Button", "APPLY", m.AcceptPurchaseBrakeColor, m.DeclinePurchase);
        brakeText.text = "Use this brake light colour?\nFree of charge";
        ui.buyBrakeColorText = brakeText;
        ui.brakeColorConfirmWindow = brakeConfirm;
        glassConfirm = Confirm(canvas, "Glass Color Confirm Window", "GLASS TINT", out Label glassText, "Accept Glass Color Button", "APPLY", m.AcceptPurchaseGlassColor, m.DeclinePurchase);
        glassText.text = "Use this glass tint?\nFree of charge";
        ui.buyGlassTintText = glassText;
        ui.glassColorConfirmWindow = glassConfirm;
    }

    private static void BuildRaces(Zel_GarageManager m, GarageSceneReference ui, GameObject canvas, RaceData rd)
    {
        GameObject win = Ui.Panel(ui.garageUI!, "Races Window", Place.BottomCenter(0f, 20f, 1040f, 330f));
        ui.racesWindow = win;
        Ui.Label(win, "Races Title", "CHOOSE A RACE", Place.TopLeft(UiTheme.SpaceL, UiTheme.SpaceM, 300f, 36f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted, bold: true);
        Ui.Button(win, "Races Close Button", "BACK", Place.TopRight(UiTheme.SpaceM, UiTheme.SpaceM, 100f, 40f), m.Button_RaceSelection, ButtonStyle.Ghost, UiTheme.FontSmall).AsCancel();
        // The records screen hangs on the canvas rather than on the races window, so hiding the
        // races window doesn't hide it.
        ui.recordsWindow = RecordsScreen.Build(canvas, rd).gameObject;
        Ui.Button(win, "Records Button", "RECORDS", Place.TopRight(UiTheme.SpaceM + 110f, UiTheme.SpaceM, 130f, 40f), m.Button_Records, ButtonStyle.Secondary, UiTheme.FontSmall);

        // A preview card per race, one shown at a time.
        Color[] cards = [Palette.Teal, Palette.RacingRed, new(0.2f, 0.55f, 0.3f), new(0.55f, 0.25f, 0.8f), Palette.Sunflower];
        // The cards all sit in the same place, and index r in m.raceImage is race r, so they have
        // to be added in race order and without gaps. The five colours repeat by remainder: the
        // sixth race (r = 5) gets the first colour again.
        for (int r = 0; r < rd.numberOfRaces; r++)
        {
            GameObject card = Ui.Panel(win, "Race Image " + r, Place.TopLeft(UiTheme.SpaceL, 60f, 300f, 190f), Palette.Shade(cards[r % cards.Length], 0.55f), 12f);
            // Races are counted from 0 but numbered from 1, with two digits: r = 0 shows "01". The
            // invariant culture keeps the number the same on every system language.
            Ui.Label(card, "Number", (r + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture), Place.TopLeft(16f, 8f, 120f, 70f),
                UiTheme.FontDisplay, TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.35f), bold: true);
            Ui.Label(card, "Name", Zel_GarageManager.Name(rd.raceNames, r).ToUpperInvariant(), Place.BottomLeft(16f, 12f, 270f, 40f),
                UiTheme.FontHeading, TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
            m.raceImage.Add(card);
        }
        ui.raceNameText = Ui.Label(win, "Race Name Text", "", Place.TopLeft(UiTheme.SpaceL, 262f, 300f, 40f), UiTheme.FontHeading, TextAnchor.MiddleCenter, UiTheme.Text, bold: true);
        // The arrows lie over the two ends of the 300 px name label: one at its left edge, the
        // other 252 px along, where 252 + 48 meets the right edge. A long race name can therefore
        // run under them.
        Ui.Button(win, "Previous Race Button", "<", Place.TopLeft(UiTheme.SpaceL, 262f, 48f, 44f), m.PreviousRace, ButtonStyle.Secondary);
        Ui.Button(win, "Next Race Button", ">", Place.TopLeft(UiTheme.SpaceL + 252f, 262f, 48f, 44f), m.NextRace, ButtonStyle.Secondary);

        GameObject detailsWindow = Ui.Group(win, "Race Details Window", Place.Insets(350f, 60f, UiTheme.SpaceL, UiTheme.SpaceL));
        ui.raceDetailsWindow = detailsWindow;
        // The right inset of 260 keeps the details clear of the action buttons, which begin at
        // 440. Two 190 px counters at 0 and 210 end at 400, the same width as the prize panel
        // below them.
        GameObject details = Ui.Group(detailsWindow, "Race Details", Place.Insets(0f, 0f, 260f, 0f));
        ui.raceDetails = details;
        ui.lapText = Counter(details, "Laps", 0f, m.LapDecrease, m.LapIncrease);
        ui.numberOfRacersText = Counter(details, "Racers", 210f, m.NumberOfRacersDecrease, m.NumberOfRacersIncrease);
        GameObject prizes = Ui.Panel(details, "Prizes", Place.TopLeft(0f, 120f, 400f, 130f), UiTheme.PanelRaised, 10f);
        // Caption and reward text share the same vertical insets and are both centred vertically,
        // so the amounts line up with 1st to 3rd only when the reward text has matching lines,
        // including one beside the PRIZES heading.
        Ui.Label(prizes, "Prize Caption", "PRIZES\n1st\n2nd\n3rd", Place.Insets(UiTheme.SpaceM, 6f, 0f, 6f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted, bold: true);
        ui.rewardText = Ui.Label(prizes, "Reward Text", "", Place.Insets(0f, 6f, UiTheme.SpaceM, 6f), UiTheme.FontSmall, TextAnchor.MiddleRight, UiTheme.Money, bold: true);

        GameObject side = Ui.Group(detailsWindow, "Race Actions", Place.Insets(440f, 0f, 0f, 0f));
        Button select = Ui.Button(side, "Select Race Button", "Select Race", Place.BottomStrip(0f, 60f), m.SelectRace, ButtonStyle.Primary, UiTheme.FontHeading);
        // The button's own label goes to the manager, which can then change the caption, as it can
        // for the unlock button below.
        ui.selectRaceText = select.label;
        Button unlock = Ui.Button(side, "Unlock Race Button", "Unlock", Place.BottomStrip(72f, 60f), m.UnlockRaceButton, ButtonStyle.Secondary, UiTheme.FontSmall);
        ui.unlockRaceButton = unlock.gameObject;
        ui.unlockLevelButtonText = unlock.label;
        // The same place as the unlock button, which only a locked race shows: a trial needs an open one.
        ui.timeTrialButton = Ui.Button(side, "Time Trial Button", "TIME TRIAL", Place.BottomStrip(72f, 60f), m.SelectTimeTrial, ButtonStyle.Secondary, UiTheme.FontSmall).gameObject;
        // Where the details of an open race would be: why this one cannot be started.
        GameObject lockIcon = Ui.Panel(detailsWindow, "Race Locked Icon", Place.Insets(0f, 0f, 260f, 0f), UiTheme.PanelRaised, 10f);
        Ui.Label(lockIcon, "Locked Text", "LOCKED", Place.TopStrip(48f, 50f, UiTheme.SpaceL), UiTheme.FontTitle, TextAnchor.MiddleCenter, UiTheme.Warning, bold: true);
        Ui.Label(lockIcon, "Locked Hint", "Laps, racers and prizes open up\nonce this race is yours.", Place.TopStrip(112f, 70f, UiTheme.SpaceL),
            UiTheme.FontSmall, TextAnchor.MiddleCenter, UiTheme.TextMuted);
        ui.raceLockedIcon = lockIcon;
        lockIcon.SetActive(false);
        win.SetActive(false);

        ui.unlockRaceConfirmWindow = Confirm(canvas, "Unlock Race Confirm Window", "UNLOCK RACE", out Label unlockText,
            "Accept Unlock Race Button", "UNLOCK", m.AcceptPurchaseUnlockRace, m.DeclinePurchase);
        ui.unlockLevelText = unlockText;
    }

    /// <summary>
    /// Builds a value between a minus and a plus button and returns the value's label. The counter
    /// stores no number: the two actions have to change it and write the new text into that label.
    /// The 56 px side insets keep the text clear of the buttons, which end 52 px in.
    /// </summary>
    private static Label Counter(GameObject parent, string name, float x, Action down, Action up)
    {
        GameObject box = Ui.Panel(parent, name + " Counter", Place.TopLeft(x, 0f, 190f, 108f), UiTheme.PanelRaised, 10f);
        Label value = Ui.Label(box, name + " Text", "", Place.Insets(56f, 8f, 56f, 8f), UiTheme.FontBody, TextAnchor.MiddleCenter, UiTheme.Text, bold: true);
        Ui.Button(box, name + " Decrease Button", "-", Place.MiddleLeft(8f, 0f, 44f, 44f), down, ButtonStyle.Secondary, UiTheme.FontHeading);
        Ui.Button(box, name + " Increase Button", "+", Place.MiddleRight(8f, 0f, 44f, 44f), up, ButtonStyle.Secondary, UiTheme.FontHeading);
        return value;
    }

    private static void BuildAssist(Zel_GarageManager m, GarageSceneReference ui, GameObject canvas)
    {
        GameObject win = Ui.Panel(ui.garageUI!, "Ai Upgrade Window", Place.MiddleLeft(40f, 10f, 560f, 380f));
        ui.aiUpgradeWindow = win;
        Ui.Label(win, "Ai Title", "AI ASSIST", Place.TopStrip(UiTheme.SpaceM, 40f, UiTheme.SpaceL), UiTheme.FontHeading, TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
        Ui.Button(win, "Ai Close Button", "DONE", Place.TopRight(UiTheme.SpaceM, UiTheme.SpaceM, 100f, 40f), m.Button_AiSetting, ButtonStyle.Ghost, UiTheme.FontSmall).AsCancel();
        Ui.Label(win, "Ai Hint", "Let the computer ride your bike in a race. Buy a level, then pick how it brakes.",
            Place.TopStrip(62f, 48f, UiTheme.SpaceL), UiTheme.FontCaption, TextAnchor.UpperLeft, UiTheme.TextMuted).wrap = true;
        (string Caption, Action Toggle, Action Unlock)[] rows =
        [
            ("Level 1 · Never brake", m.AiNeverBreak_Toggle, m.Button_AiNeverBreakUnlock),
            ("Level 2 · Target distance", m.AiTargetDirection_Toggle, m.Button_AiTargetDirectionUnlock),
            ("Level 3 · Turn difference", m.AiTargetDirectionDifference_Toggle, m.Button_AiTargetDirectionDifferenceUnlock),
        ];
        // As with the upgrades, these form the object names and follow the order of rows. The
        // player-facing captions differ from them: the row named Target Direction reads "Target
        // distance".
        string[] names = ["Never Brake", "Target Direction", "Target Difference"];
        var toggles = new Toggle[3];
        var checks = new GameObject[3];
        var unlocks = new GameObject[3];
        var prices = new Label[3];
        for (int i = 0; i < 3; i++)
        {
            float y = 120f + i * 78f;
            GameObject row = Ui.Panel(win, names[i] + " Row", Place.TopStrip(y, 66f, UiTheme.SpaceL), UiTheme.PanelRaised, 10f);
            // Copies the delegate into a variable that belongs to this pass. A for loop has one i
            // for all its passes, so a lambda using rows[i] would see i = 3 when clicked and run
            // past the end of the array.
            Action onToggle = rows[i].Toggle;
            // The toggle's new state is dropped, as the handler takes no argument; it has to read
            // the state from the toggle or keep its own.
            toggles[i] = Ui.Toggle(row, names[i] + " Toggle", rows[i].Caption, Place.Insets(UiTheme.SpaceM, 0f, 170f, 0f), false, _ => onToggle());
            // The BOUGHT mark and the unlock button take the same spot at the row's right end.
            // Neither is hidden here, so whoever sets the purchase state has to show one and hide
            // the other.
            GameObject check = Ui.Panel(row, names[i] + " Check", Place.MiddleRight(UiTheme.SpaceM, 0f, 130f, 40f), UiTheme.AccentSoft, 20f);
            Ui.Label(check, "Bought", "BOUGHT", Place.Fill(), UiTheme.FontCaption, TextAnchor.MiddleCenter, UiTheme.Success, bold: true);
            checks[i] = check;
            Button unlock = Ui.Button(row, names[i] + " Unlock Button", "", Place.MiddleRight(UiTheme.SpaceM, 0f, 130f, 44f), rows[i].Unlock, ButtonStyle.Primary, UiTheme.FontSmall);
            // The unlock button is made without a caption because its label doubles as the price
            // text.
            prices[i] = unlock.label!;
            unlocks[i] = unlock.gameObject;
        }
        // The field names don't all match the row names: row 1 fills targetDistanceToggle but also
        // targetDirectionCheckbox and targetDirectionUnlockButton. They belong together, so go by
        // the index when changing a row.
        ui.neverBrakeToggle = toggles[0];
        ui.targetDistanceToggle = toggles[1];
        ui.targetDirectionDifferenceToggle = toggles[2];
        ui.neverBrakeCheck = checks[0];
        ui.targetDirectionCheckbox = checks[1];
        ui.targetDirectionDifferenceCheck = checks[2];
        ui.neverBrakeUnlockButton = unlocks[0];
        ui.targetDirectionUnlockButton = unlocks[1];
        ui.targetDirectionDifferenceUnlockButton = unlocks[2];
        ui.priceAiNeverBrakeText = prices[0];
        ui.priceAiTargetDirectionText = prices[1];
        ui.priceAiTargetDifferenceText = prices[2];
        win.SetActive(false);

        // Each level gets a dialog and an accept handler of its own, unlike the upgrades, so the
        // purchase is known from the dialog that was answered.
        ui.aiNeverBrakeUnlockConfirmWindow = Confirm(canvas, "Ai Never Brake Confirm Window", "AI ASSIST", out Label l1,
            "Accept Ai Never Brake Button", "UNLOCK", m.AcceptPurchaseUnlockAiNeverBrake, m.DeclinePurchase);
        ui.purchaseAiNeverBrakeText = l1;
        ui.aiTargetDirectionUnlockConfirmWindow = Confirm(canvas, "Ai Target Direction Confirm Window", "AI ASSIST", out Label l2,
            "Accept Ai Target Direction Button", "UNLOCK", m.AcceptPurchaseUnlockAiTargetDirection, m.DeclinePurchase);
        ui.purchaseAiTargetDirectionText = l2;
        ui.aiTargetDifferenceUnlockConfirmWindow = Confirm(canvas, "Ai Target Difference Confirm Window", "AI ASSIST", out Label l3,
            "Accept Ai Target Difference Button", "UNLOCK", m.AcceptPurchaseUnlockAiTargetDirectionDifference, m.DeclinePurchase);
        ui.purchaseAiTargetDifferenceText = l3;
    }

    /// <summary>
    /// The two offer buttons call different manager methods, and each of the two request windows
    /// has its own pair of watch and skip handlers. All these windows start hidden; the error
    /// window is shared, with a fixed text and a single way out.
    /// </summary>
    private static void BuildAds(Zel_GarageManager m, GarageSceneReference ui, GameObject canvas)
    {
        // The free-money offers, under the balance: one per network.
        GameObject ads = Ui.Panel(canvas, "Ads Reward", Place.TopRight(24f, 86f, 250f, 108f), UiTheme.Panel);
        Ui.Label(ads, "Ads Caption", "FREE MONEY", Place.TopStrip(8f, 24f, UiTheme.SpaceM), UiTheme.FontCaption, TextAnchor.MiddleLeft, UiTheme.Warning, bold: true);
        Ui.Button(ads, "Ad Reward Button", "WATCH AD", Place.BottomLeft(UiTheme.SpaceM, 12f, 104f, 48f), m.Button_AdReward, ButtonStyle.Primary, UiTheme.FontCaption);
        Ui.Button(ads, "Video Reward Button", "VIDEO", Place.BottomRight(UiTheme.SpaceM, 12f, 104f, 48f), m.RequestAdmobRewardBasedVideo, ButtonStyle.Secondary, UiTheme.FontCaption);
        ui.adsReward = ads;
        ads.SetActive(false);

        UiWindow tarvo = Ui.Window(canvas, "Request Tarvo Money Window", "FREE MONEY", 480f, 280f);
        ui.requestTarvoMoneyText = OfferText(tarvo.Panel, "Request Tarvo Money Text");
        ConfirmButtons(tarvo.Panel, "View Tarvo Video Button", "WATCH", m.viewTarvoVideoAdvertising, "Skip Tarvo Video Button", "NO THANKS", m.skipViewTarvoVideoAdvertising);
        ui.requestTarvoMoneyWindow = tarvo.Root;
        tarvo.Root.SetActive(false);

        UiWindow admob = Ui.Window(canvas, "Request Admob Money Window", "BONUS VIDEO", 480f, 280f);
        ui.requestAdmobMoneyText = OfferText(admob.Panel, "Request Admob Money Text");
        ConfirmButtons(admob.Panel, "View Video Button", "WATCH", m.viewVideoAdvertising, "Skip Video Button", "NO THANKS", m.skipViewVideoAdvertising);
        ui.requestAdmobMoneyWindow = admob.Root;
        admob.Root.SetActive(false);

        UiWindow error = Ui.Window(canvas, "Request Money Error Window", "NO VIDEO", 460f, 250f);
        OfferText(error.Panel, "Request Money Error Text").text = "No advertisement could be shown.\nPlease try again later.";
        // The only button of this window is also its cancel button, so Escape closes it too.
        Ui.Button(error.Panel, "Request Money Error Close Button", "OK", Place.BottomCenter(0f, UiTheme.SpaceL, 180f, UiTheme.ButtonHeight), m.skipRequestMoneyErrorWindow).AsCancel();
        ui.requestMoneyErrorWindow = error.Root;
        error.Root.SetActive(false);
    }

    private static void BuildConfirms(Zel_GarageManager m, GarageSceneReference ui, GameObject canvas)
    {
        ui.bikeConfirmWindow = Confirm(canvas, "Bike Confirm Window", "BUY BIKE", out Label buyText, "Accept Bike Button", "BUY", m.AcceptPurchase, m.DeclinePurchase);
        ui.buybikeText = buyText;

        UiWindow money = Ui.Window(canvas, "Not Enough Money Window", "SORRY", 440f, 250f);
        ui.notEnoughMoneyText = OfferText(money.Panel, "Not Enough Money Text");
        Ui.Button(money.Panel, "Not Enough Money Close Button", "OK", Place.BottomCenter(0f, UiTheme.SpaceL, 180f, UiTheme.ButtonHeight), m.skipNotEnoughMoneyWindow).AsCancel();
        ui.notEnoughMoneyWindow = money.Root;
        money.Root.SetActive(false);

        UiWindow quit = Ui.Window(canvas, "Quit Confirm Window", "QUIT", 440f, 250f);
        OfferText(quit.Panel, "Quit Text").text = "Leave the garage and quit the game?";
        // STAY calls the same handler as the main menu's QUIT button, so that handler has to open
        // this dialog when it is closed and close it when it is open. Only Button_QuitConfirm
        // carries the decision to leave.
        ConfirmButtons(quit.Panel, "Quit Confirm Button", "QUIT", m.Button_QuitConfirm, "Quit Cancel Button", "STAY", m.Button_QuitGame);
        ui.quitConfirmWindow = quit.Root;
        quit.Root.SetActive(false);
    }

    // ---- window helpers ---------------------------------------------------------------------------------

    private static GameObject Confirm(GameObject canvas, string name, string title, out Label text, string acceptName, string accept,
        Action onAccept, Action onDecline)
    {
        UiWindow w = Ui.Window(canvas, name, title, 460f, 300f);
        text = OfferText(w.Panel, name.Replace(" Window", " Text", StringComparison.Ordinal));
        ConfirmButtons(w.Panel, acceptName, accept, onAccept, name.Replace(" Window", " Decline Button", StringComparison.Ordinal), "CANCEL", onDecline);
        w.Root.SetActive(false);
        return w.Root;
    }

    /// <summary>
    /// The insets keep the text below the window's title, 80 px down, and 96 px above the bottom
    /// edge, where the buttons sit.
    /// </summary>
    private static Label OfferText(GameObject panel, string name) =>
        Ui.Label(panel, name, "", Place.Insets(UiTheme.SpaceL, 80f, UiTheme.SpaceL, 96f), UiTheme.FontBody, TextAnchor.MiddleCenter, UiTheme.Text, bold: true);

    /// <summary>
    /// The decline button is the cancel one, so Escape refuses an offer and can't accept it. Two
    /// 180 px buttons take 360 px, and the narrowest window using them, the quit dialog, is 440
    /// wide, which leaves 80 px for both margins and the gap.
    /// </summary>
    private static void ConfirmButtons(GameObject panel, string acceptName, string accept, Action onAccept, string declineName, string decline, Action onDecline)
    {
        Ui.Button(panel, declineName, decline, Place.BottomLeft(UiTheme.SpaceL, UiTheme.SpaceL, 180f, UiTheme.ButtonHeight), onDecline, ButtonStyle.Secondary).AsCancel();
        Ui.Button(panel, acceptName, accept, Place.BottomRight(UiTheme.SpaceL, UiTheme.SpaceL, 180f, UiTheme.ButtonHeight), onAccept);
    }
}

/// <summary>Turns the garage's turntable slowly, so the shown bike is seen from every side.</summary>
public sealed class TurntableSpin : MonoBehaviour
{
    /// <summary>
    /// At 8 degrees per second a full turn takes 360 / 8 = 45 seconds.
    /// </summary>
    public float degreesPerSecond = 8f;

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate: at 60 frames a
    /// second each step is about 0.13 degrees.
    /// </summary>
    protected override void Update() => transform.Rotate(0f, degreesPerSecond * Time.deltaTime, 0f);
}
