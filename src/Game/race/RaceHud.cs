/*
 * Creates the race screen in code and then keeps it in step with the manager. Build makes the
 * whole tree once, putting objects the manager drives into its managerReference and keeping the
 * rest on the hud. Start follows when the scene is running: it draws the mini map from the
 * waypoint circuit and adapts the layout if a time trial is present. Tick then reads the manager's
 * state and passes it to the smaller update methods. Several of these remember the value last
 * shown in a _shown field and skip the work while it is unchanged, so code that writes to those
 * labels elsewhere would not be corrected until the value changes.
 */
using System.Numerics;
using ThrottleCircuit.Art;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Race;

/// <summary>
/// The race's screen: position, lap and clock at the top left, balance at the top right, the standings list
/// on the right, the mini map at the bottom left, the dash at the bottom centre, on-screen driving controls
/// at the bottom right, the wrong-way warning in the middle, and the loading, pause, options and results
/// windows. Everything the manager drives is wired into its reference bundle.
/// </summary>
public sealed class RaceHud : MonoBehaviour
{
    /// <summary>
    /// Side of the square map in UI units. BuildMap, DotPlace and Tick all rely on it, together
    /// with a margin of 8 on each side.
    /// </summary>
    private const float MapSize = 200f;
    /// <summary>
    /// Number of points sampled along the circuit, both to measure its extent and to draw its
    /// outline.
    /// </summary>
    private const int MapTrackDots = 90;
    /// <summary>
    /// Distance between standings rows; the panel height is worked out from it in Build and again
    /// in FitStandings.
    /// </summary>
    private const float RowHeight = 35f;

    public Label? speedLabel;
    public Label? gearLabel;
    public GameObject? dash;
    /// <summary>
    /// Runs parallel to racerDotImages, and index i is slot i of manager.racerInfo. Both stay empty
    /// until BuildMap has run, and Tick then has no dots to move.
    /// </summary>
    public UiRect[] racerDots = [];
    public Image[] racerDotImages = [];
    public GameObject? resultsList;
    /// <summary>
    /// At most eight rows, fewer when the race has fewer slots.
    /// </summary>
    public Label[] resultRows = [];
    public Button? nextButton;

    /// <summary>The large 3, 2, 1, GO in the middle of the screen.</summary>
    public Label? countdownLabel;

    /// <summary>"FINAL LAP", shown for a few seconds as the player starts the last lap.</summary>
    public GameObject? finalLapBanner;

    public Label? lastLapLabel;
    public Label? bestLapLabel;
    public UiRect? standingsPanel;
    /// <summary>
    /// Filled for all slots in Build; FitStandings later hides those past the number of racers.
    /// </summary>
    public GameObject[] standingRows = [];

    /// <summary>Seconds "GO" and "FINAL LAP" stay up.</summary>
    public const float GoTime = 1f;
    public const float FinalLapTime = 3f;

    /// <summary>
    /// Kept running in a time trial as well, although its labels are hidden there.
    /// </summary>
    private readonly LapClock _laps = new();
    /// <summary>
    /// Race clock time at which the "FINAL LAP" banner goes away. The starting value lies before
    /// the race, so the banner stays down until TickLaps sets a real time.
    /// </summary>
    private float _finalLapUntil = -1f;
    /// <summary>
    /// Racer count last laid out. The starting value matches no real count, so the first Tick sizes
    /// the panel.
    /// </summary>
    private int _shownCount = -2;
    /// <summary>
    /// Set by the first touch on the race view and not cleared again in this class, so the
    /// on-screen controls stay available from then on.
    /// </summary>
    private bool _touchSeen;
    /// <summary>
    /// Looked up once in Start; a TimeTrial created after that is not noticed.
    /// </summary>
    private bool _trial;

    /// <summary>
    /// World X and Z that fall on the map's lower left margin, after centring. With _mapScale, UI
    /// units per world unit, it defines the mapping used for all dots.
    /// </summary>
    private Vector2 _mapMin;
    private float _mapScale = 1f;
    /// <summary>
    /// Last speed and gear written to the dash. The starting values differ from a bike at rest and
    /// from any gear character, so the first Tick writes both.
    /// </summary>
    private int _shownSpeed = -1;
    private char _shownGear;
    /// <summary>
    /// Number of finishers at the last rewrite of the results; -1 forces the first one, even when
    /// nobody has finished.
    /// </summary>
    private int _shownResults = -1;
    /// <summary>
    /// Reused for the gear text in Tick.
    /// </summary>
    private readonly RaceText _text = new();

    public static RaceHud Build(Zel_Scene_Manager manager, int slots, string raceName)
    {
        // The bundle is filled as the tree is built, so the manager must already own one when
        // Build is called.
        ZelManagerReference m = manager.managerReference;
        GameObject canvas = Ui.Canvas("Race Canvas");
        // The arrows ride the bike; they reach the HUD's buttons only inside an open window.
        canvas.GetComponent<Canvas>()!.arrowKeysFocus = false;
        RaceHud hud = canvas.AddComponent<RaceHud>();

        // ---- top left: position, lap, clock ----
        // The position column is wide enough for "64/64" in the display font, the largest field a race can have.
        GameObject top = Ui.Panel(canvas, "Race Info", Place.TopLeft(20f, 20f, 330f, 150f));
        Ui.Label(top, "Position Caption", "POS", Place.TopLeft(18f, 10f, 80f, 22f), UiTheme.FontCaption, TextAnchor.MiddleLeft, UiTheme.TextDim, bold: true);
        m.playerPositionText = Ui.Label(top, "Player Position", "1/1", Place.TopLeft(16f, 28f, 172f, 60f), UiTheme.FontDisplay, TextAnchor.MiddleLeft, UiTheme.Accent, bold: true);
        m.playerLapText = Ui.Label(top, "Player Lap", "Lap     1 / 1", Place.TopLeft(190f, 34f, 130f, 26f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
        m.timerText = Ui.Label(top, "Race Timer", "00:00.000", Place.TopLeft(190f, 62f, 130f, 26f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        hud.lastLapLabel = Ui.Label(top, "Last Lap", "LAST  --:--.---", Place.TopLeft(18f, 94f, 140f, 22f), UiTheme.FontCaption, TextAnchor.MiddleLeft, UiTheme.TextMuted, bold: true);
        hud.bestLapLabel = Ui.Label(top, "Best Lap", "BEST  --:--.---", Place.TopLeft(190f, 94f, 130f, 22f), UiTheme.FontCaption, TextAnchor.MiddleLeft, UiTheme.TextMuted, bold: true);
        Ui.Label(top, "Race Name", raceName.ToUpperInvariant(), Place.BottomLeft(18f, 8f, 290f, 20f), UiTheme.FontCaption, TextAnchor.MiddleLeft, UiTheme.TextDim, bold: true);

        // ---- top right: balance and buttons ----
        GameObject money = Ui.Panel(canvas, "Balance", Place.TopRight(20f, 20f, 190f, 52f));
        m.currency = Ui.Label(money, "Currency", "$ 0", Place.Fill(12f), UiTheme.FontBody, TextAnchor.MiddleCenter, UiTheme.Money, bold: true);
        Ui.Button(canvas, "Pause Button", "II", Place.TopRight(220f, 20f, 52f, 52f), manager.PauseButton, ButtonStyle.Secondary);
        Ui.Button(canvas, "Camera Switch Button", "CAM", Place.TopRight(280f, 20f, 72f, 52f), manager.SwitchCamera, ButtonStyle.Secondary, UiTheme.FontCaption);
        Button ai = Ui.Button(canvas, "AI Control Button", "AI DRIVE", Place.TopRight(360f, 20f, 110f, 52f), manager.AiControlUpdate, ButtonStyle.Secondary, UiTheme.FontCaption);
        m.aiControlButton = ai.gameObject;
        // Starts hidden; the manager holds the object in its bundle to show it when wanted.
        ai.gameObject.SetActive(false);

        // ---- right: standings ----
        GameObject standings = Ui.Panel(canvas, "Standings", Place.TopRight(20f, 84f, 230f, 8 * RowHeight + 44f));
        m.racePositionWindow = standings;
        hud.standingsPanel = standings.GetComponent<UiRect>();
        // One row per slot, not per racer, since the number taking part is read later, in Tick.
        hud.standingRows = new GameObject[slots];
        Ui.Label(standings, "Standings Title", "STANDINGS", Place.TopStrip(8f, 24f, 14f), UiTheme.FontCaption, TextAnchor.MiddleLeft, UiTheme.TextDim, bold: true);
        GameObject rowsHost = Ui.Group(standings, "Standings Rows", Place.Insets(8f, 36f, 8f, 8f));
        // Clips the rows to the panel, so that rows beyond the eighth exist but are out of sight
        // until the list moves.
        ScrollList clip = rowsHost.AddComponent<ScrollList>();
        // The clip keeps its content anchored to its top edge: give it the height of the eight visible rows.
        GameObject rows = Ui.Group(rowsHost, "Content", Place.TopStrip(0f, 8 * RowHeight));
        clip.content = rows.GetComponent<UiRect>();
        for (int k = 0; k < slots; k++)
        {
            // Row k sits at offset 260 − 70k in the window's units (up positive); rows 8 and on start below view.
            float offset = 260f - 70f * k;
            GameObject row = Ui.Group(rows, "Standing " + (k + 1), new Place(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f),
                new Vector2(0f, Zel_Scene_Manager.RowY(offset)), new Vector2(0f, RowHeight - 4f)));
            // The stripe is an image on every row; odd rows get zero alpha instead of having no
            // image, which keeps all rows built alike.
            Image bg = row.AddComponent<Image>();
            bg.color = k % 2 == 0 ? new Color(1f, 1f, 1f, 0.04f) : new Color(1f, 1f, 1f, 0f);
            bg.cornerRadius = 6f;
            Label text = Ui.Label(row, "Text", (k + 1) + "   ", Place.Insets(10f, 0f, 6f, 0f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Text);
            text.ellipsis = true;
            text.gameObject.SetActive(false);
            // Text and rectangle are appended in the same pass, so one index means the same row in
            // both lists. Keep the two calls together.
            m.positionText.Add(text);
            m.positionObject.Add(row.GetComponent<UiRect>());
            hud.standingRows[k] = row;
        }

        // ---- bottom left: mini map ----
        GameObject border = Ui.Panel(canvas, "Mini Map Border", Place.BottomLeft(20f, 20f, MapSize + 20f, MapSize + 20f));
        m.miniMapBorder = border;
        GameObject map = Ui.Group(canvas, "Mini Map", Place.BottomLeft(30f, 30f, MapSize, MapSize));
        m.miniMap = map;

        // ---- bottom centre: dash ----
        GameObject dash = Ui.Panel(canvas, "Dash", Place.BottomCenter(0f, 20f, 220f, 76f));
        hud.dash = dash;
        hud.speedLabel = Ui.Label(dash, "Speed", "0", Place.MiddleLeft(16f, 0f, 110f, 56f), UiTheme.FontTitle, TextAnchor.MiddleRight, UiTheme.Text, bold: true);
        Ui.Label(dash, "Speed Unit", "KM/H", Place.MiddleLeft(132f, 6f, 50f, 20f), UiTheme.FontCaption, TextAnchor.MiddleLeft, UiTheme.TextDim, bold: true);
        hud.gearLabel = Ui.Label(dash, "Gear", "N", Place.MiddleRight(14f, 0f, 40f, 56f), UiTheme.FontHeading, TextAnchor.MiddleRight, UiTheme.Accent, bold: true);

        // ---- bottom right: on-screen controls ----
        GameObject controls = Ui.Group(canvas, "GUI Controller", Place.BottomRight(20f, 20f, 330f, 160f));
        m.guiController = controls;
        // Hidden on a desktop until the player touches the race view (see Tick).
        controls.SetActive(false);
        GameObject analog = Ui.Group(controls, "Analog Control", Place.BottomLeft(0f, 0f, 150f, 70f));
        // The steering pair has its own group in the bundle, so it can be switched apart from the
        // pedals, boost and hand brake.
        m.analogControl = analog;
        Hold(analog, "Steer Left", "<", Place.BottomLeft(0f, 0f, 70f, 70f), manager, TouchInput.SteerLeft);
        Hold(analog, "Steer Right", ">", Place.BottomLeft(80f, 0f, 70f, 70f), manager, TouchInput.SteerRight);
        Hold(controls, "Throttle", "GAS", Place.BottomRight(0f, 0f, 80f, 110f), manager, TouchInput.Throttle);
        Hold(controls, "Brake", "BRK", Place.BottomRight(90f, 0f, 80f, 70f), manager, TouchInput.Brake);
        Hold(controls, "Boost", "NOS", Place.BottomRight(90f, 80f, 80f, 40f), manager, TouchInput.Boost);
        Hold(controls, "Hand Brake", "HB", Place.BottomLeft(0f, 80f, 70f, 40f), manager, TouchInput.HandBrake);

        // ---- middle: countdown and final lap ----
        hud.countdownLabel = Ui.Label(canvas, "Countdown", "", Place.Center(0f, -165f, 420f, 220f), 170f, TextAnchor.MiddleCenter, UiTheme.Accent, bold: true);
        hud.countdownLabel.shadow = true;
        // Hidden until TickCountdown has something to show. This agrees with _shownCountdown
        // starting as null; an active label here would stay up, empty, until the first figure.
        hud.countdownLabel.gameObject.SetActive(false);
        GameObject finalLap = Ui.Panel(canvas, "Final Lap", Place.Center(0f, -230f, 380f, 76f), new Color(0.08f, 0.09f, 0.12f, 0.88f));
        Ui.Label(finalLap, "Final Lap Text", "FINAL LAP", Place.Fill(), UiTheme.FontTitle, TextAnchor.MiddleCenter, UiTheme.Warning, bold: true);
        finalLap.SetActive(false);
        hud.finalLapBanner = finalLap;

        // ---- middle: wrong way ----
        GameObject wrong = Ui.Panel(canvas, "Wrong Way", Place.Center(0f, -150f, 420f, 84f), new Color(0.75f, 0.08f, 0.08f, 0.92f));
        Ui.Label(wrong, "Wrong Way Text", "WRONG WAY", Place.Fill(), UiTheme.FontTitle, TextAnchor.MiddleCenter, Color.white, bold: true);
        wrong.SetActive(false);
        m.wrongWayWarning = wrong;

        // The windows are built after the bundle's HUD entries and add their own roots to it.
        BuildPause(canvas, manager);
        BuildOptions(canvas, manager);
        BuildResults(canvas, manager, hud, slots);
        BuildLoading(canvas, m, raceName);
        return hud;
    }

    /// <summary>
    /// Makes a driving button. No click handler is given, because the input must last as long as
    /// the button is held; the RaceTouchButton added here gets the button, the manager and the kind
    /// of input instead.
    /// </summary>
    private static void Hold(GameObject parent, string name, string text, Place place, Zel_Scene_Manager manager, TouchInput input)
    {
        Button b = Ui.Button(parent, name, text, place, null, ButtonStyle.Secondary, UiTheme.FontSmall);
        // More than a third transparent, so the track stays visible behind the controls.
        b.GetComponent<Image>()!.color = new Color(0.19f, 0.225f, 0.29f, 0.55f);
        RaceTouchButton t = b.gameObject.AddComponent<RaceTouchButton>();
        t.button = b;
        t.manager = manager;
        t.input = input;
    }

    private static void BuildPause(GameObject canvas, Zel_Scene_Manager manager)
    {
        UiWindow w = Ui.Window(canvas, "Pause Window", "Paused", 420f, 444f);
        Ui.Button(w.Panel, "Resume Button", "Resume", Place.TopCenter(0f, 90f, 340f, UiTheme.ButtonHeight), manager.PauseButton);
        // Options from the pause window: close the pause first, since the options toggle resumes a paused game.
        Ui.Button(w.Panel, "Options Button", "Options", Place.TopCenter(0f, 154f, 340f, UiTheme.ButtonHeight), () =>
        {
            manager.PauseButton();
            manager.optionWindow();
        }, ButtonStyle.Secondary);
        Ui.Button(w.Panel, "Pause Restart Button", "Restart", Place.TopCenter(0f, 218f, 340f, UiTheme.ButtonHeight), manager.RestartButton, ButtonStyle.Secondary);
        // Controls from the pause window: the game stays paused; closing them comes back here.
        Garage.ControlsScreen controls = Garage.ControlsScreen.Build(canvas);
        // The paused flag is read when the controls screen closes, not when it opens, so the pause
        // window comes back only if the game is still paused then.
        controls.closed = () => Zel_Scene_Manager.Show(w.Root, manager.gamePaused);
        Ui.Button(w.Panel, "Pause Controls Button", "Controls", Place.TopCenter(0f, 282f, 340f, UiTheme.ButtonHeight), () =>
        {
            // Hidden directly rather than through PauseButton, which would resume the game.
            w.Root.SetActive(false);
            controls.Open();
        }, ButtonStyle.Secondary);
        Ui.Button(w.Panel, "Pause Garage Button", "Garage", Place.TopCenter(0f, 346f, 340f, UiTheme.ButtonHeight), manager.LoadGarageButton, ButtonStyle.Secondary);
        // Built hidden, then handed to the manager, which opens and closes it through the bundle.
        w.Root.SetActive(false);
        manager.managerReference.pauseWindow = w.Root;
    }

    private static void BuildOptions(GameObject canvas, Zel_Scene_Manager manager)
    {
        ZelManagerReference m = manager.managerReference;
        UiWindow w = Ui.Window(canvas, "Options Window", "Options", 520f, 430f);
        // The toggle's new value is dropped and the manager's method is called without it, so the
        // method has to find the state itself. The acceleration toggle below works the same way.
        m.audioToggle = Ui.Toggle(w.Panel, "Audio Toggle", "Sound", Place.TopStrip(88f, 44f, 32f), true, _ => manager.UpdateAudio());
        m.configAccelerationToggle = Ui.Toggle(w.Panel, "Acceleration Toggle", "Tilt to accelerate", Place.TopStrip(140f, 44f, 32f), false, _ => manager.ConfigAcceleration());
        // The prefix is stored beside the label so that the manager can rebuild the whole text
        // when the level changes. Keep it equal to the start of the label's first text.
        m.qualityTextPrefix = "Graphics: ";
        m.qualityText = Ui.Label(w.Panel, "Quality Text", "Graphics: ", Place.TopLeft(32f, 198f, 280f, 44f), UiTheme.FontBody);
        Ui.Button(w.Panel, "Quality Down", "-", Place.TopRight(92f, 198f, 50f, 44f), manager.QualityDown, ButtonStyle.Secondary);
        Ui.Button(w.Panel, "Quality Up", "+", Place.TopRight(32f, 198f, 50f, 44f), manager.QualityUp, ButtonStyle.Secondary);
        m.aiLevelTextPrefix = "Opponents: ";
        m.aiLevelText = Ui.Label(w.Panel, "AI Level Text", "Opponents: EASY", Place.TopLeft(32f, 254f, 280f, 44f), UiTheme.FontBody);
        Ui.Button(w.Panel, "AI Level Down", "-", Place.TopRight(92f, 254f, 50f, 44f), manager.DecreaseAiLevel, ButtonStyle.Secondary);
        Ui.Button(w.Panel, "AI Level Up", "+", Place.TopRight(32f, 254f, 50f, 44f), manager.IncreaseAiLevel, ButtonStyle.Secondary);
        Ui.Label(w.Panel, "AI Level Note", "Difficulty applies from the next start", Place.TopLeft(32f, 298f, 440f, 24f), UiTheme.FontCaption, TextAnchor.MiddleLeft, UiTheme.TextDim);
        Ui.Button(w.Panel, "Options Close Button", "Done", Place.BottomCenter(0f, 28f, 200f, UiTheme.ButtonHeight), manager.optionWindow);
        w.Root.SetActive(false);
        m.optionsWindow = w.Root;
    }

    private static void BuildResults(GameObject canvas, Zel_Scene_Manager manager, RaceHud hud, int slots)
    {
        ZelManagerReference m = manager.managerReference;
        UiWindow w = Ui.Window(canvas, "Race Complete Window", "Race Complete", 720f, 500f);
        m.finalStanding = Ui.Label(w.Panel, "Final Standing", "Final Standing: ", Place.TopLeft(32f, 84f, 320f, 36f), UiTheme.FontHeading, TextAnchor.MiddleLeft, UiTheme.Accent, bold: true);
        m.completeTime = Ui.Label(w.Panel, "Complete Time", "Finish Time: ", Place.TopLeft(32f, 126f, 320f, 30f), UiTheme.FontBody);
        m.rewardText = Ui.Label(w.Panel, "Reward Text", "Reward: $0", Place.TopLeft(32f, 162f, 320f, 30f), UiTheme.FontBody, TextAnchor.MiddleLeft, UiTheme.Money);
        m.adRewardText = Ui.Label(w.Panel, "Ad Reward Text", "Ad Reward:", Place.TopLeft(32f, 198f, 320f, 30f), UiTheme.FontBody, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        GameObject list = Ui.Panel(w.Panel, "Results List", Place.TopRight(28f, 84f, 300f, 300f), UiTheme.PanelRaised, 10f);
        hud.resultsList = list;
        // Eight rows are what the list panel holds: the last starts at 10 + 7 × 35 = 255 and ends
        // at 287 of its 300 units.
        int rows = Math.Min(slots, 8);
        hud.resultRows = new Label[rows];
        for (int i = 0; i < rows; i++)
        {
            hud.resultRows[i] = Ui.Label(list, "Result " + (i + 1), "", Place.TopStrip(10f + i * 35f, 32f, 14f), UiTheme.FontSmall);
            hud.resultRows[i].ellipsis = true;
        }
        Ui.Button(w.Panel, "Restart Button", "Restart", Place.BottomLeft(32f, 28f, 190f, UiTheme.ButtonHeight), manager.RestartButton, ButtonStyle.Secondary);
        // Kept on the hud as well as in the bundle, because UpdateResults decides on each pass
        // whether it is shown.
        hud.nextButton = Ui.Button(w.Panel, "Next Level Button", "Next Race", Place.BottomCenter(0f, 28f, 190f, UiTheme.ButtonHeight), manager.LoadNextLevelButton);
        Ui.Button(w.Panel, "Garage Button", "Garage", Place.BottomRight(32f, 28f, 190f, UiTheme.ButtonHeight), manager.LoadGarageButton, ButtonStyle.Secondary);
        m.nextLevelButton = hud.nextButton.gameObject;
        w.Root.SetActive(false);
        m.raceCompleteWindow = w.Root;
    }

    private static void BuildLoading(GameObject canvas, ZelManagerReference m, string raceName)
    {
        GameObject loading = Ui.Group(canvas, "Loading Image", Place.Fill());
        Ui.Backdrop(loading, "Backdrop", new Color(0.04f, 0.05f, 0.08f, 1f));
        Ui.Label(loading, "Loading Title", raceName.ToUpperInvariant(), Place.Center(0f, -30f, 800f, 70f), UiTheme.FontDisplay, TextAnchor.MiddleCenter, UiTheme.Text, bold: true);
        Ui.Label(loading, "Loading Text", "Lining up the grid…", Place.Center(0f, 30f, 800f, 30f), UiTheme.FontBody, TextAnchor.MiddleCenter, UiTheme.TextMuted);
        Ui.Spinner(loading, "Loading Spinner", Place.Center(0f, 90f, 48f, 48f));
        // Left active, unlike the other windows, so it covers the screen from the start until the
        // manager takes it down.
        m.loadingImage = loading;
    }

    protected override void Start()
    {
        // Looks up the parents first and then through the whole scene, as the canvas need not sit
        // below the manager.
        Zel_Scene_Manager? manager = GetComponentInParent<Zel_Scene_Manager>() ?? FindObjectOfType<Zel_Scene_Manager>();
        if (manager?.managerReference.miniMap is GameObject map && GameObject.Find(Zel_Scene_Manager.ObjectName)?.GetComponent<WaypointCircuit>() is WaypointCircuit c)
        {
            // One dot is made per entry in racerInfo at this moment, so the list must be filled
            // before Start; entries added later get no dot.
            BuildMap(map, c, manager.racerInfo.Count);
        }
        _trial = FindObjectOfType<TimeTrial>() is not null;
        if (_trial)
        {
            // The trial's own panel times the laps.
            Show(lastLapLabel, false);
            Show(bestLapLabel, false);
            // The trial's panel holds the top centre: the countdown drops just below it, a size smaller, into
            // the sky over the rider's head, so the lap to beat stays readable while the lights go out.
            if (countdownLabel is not null)
            {
                countdownLabel.GetComponent<UiRect>()?.Set(Place.TopCenter(0f, 176f, 420f, 118f));
                countdownLabel.fontSize = 120f;
            }
        }
    }

    /// <summary>
    /// Lets callers pass a label that may not have been built; null is ignored.
    /// </summary>
    private static void Show(Component? c, bool on)
    {
        if (c is not null)
        {
            Zel_Scene_Manager.Show(c.gameObject, on);
        }
    }

    /// <summary>Rows for the racers in the race only, and a panel the height of the rows it shows (eight at most).</summary>
    private void FitStandings(int racers)
    {
        // Called each Tick, so an unchanged count returns before any row is touched.
        if (racers == _shownCount)
        {
            return;
        }
        _shownCount = racers;
        for (int k = 0; k < standingRows.Length; k++)
        {
            Zel_Scene_Manager.Show(standingRows[k], k < racers);
        }
        if (standingsPanel is not null)
        {
            // Keeps the width and resizes the height: 3 racers give 3 × 35 + 44 = 149, and 20 give
            // the same 324 as 8. The lower limit keeps one row's height when there are no racers.
            standingsPanel.sizeDelta = new Vector2(standingsPanel.sizeDelta.X, Math.Clamp(racers, 1, 8) * RowHeight + 44f);
        }
    }

    /// <summary>The countdown's big figure at race clock 'gameTime': 3, 2, 1 in the last three seconds, then GO for a second.</summary>
    public static string? CountdownText(bool countingDown, bool racing, float gameTime)
    {
        if (countingDown)
        {
            // Rounding up shows each figure for a full second: 3.0 and 2.4 give "3", 0.2 gives
            // "1". Above 3 and at 0 the result is null, which hides the label.
            return gameTime > 0f && gameTime <= 3f ? ((int)MathF.Ceiling(gameTime)).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
        }
        // Relies on the race clock starting again from zero once racing begins; from 1 second on
        // the result is null.
        return racing && gameTime < GoTime ? "GO" : null;
    }

    /// <summary>
    /// Text now on screen, or null while the label is hidden.
    /// </summary>
    private string? _shownCountdown;

    private void TickCountdown(Zel_Scene_Manager manager)
    {
        string? text = CountdownText(manager.countDown, manager.countUp, manager.gameTime);
        // Compares the text and not the clock, so the label changes a few times per start instead
        // of every frame.
        if (countdownLabel is null || text == _shownCountdown)
        {
            return;
        }
        _shownCountdown = text;
        Zel_Scene_Manager.Show(countdownLabel.gameObject, text is not null);
        if (text is not null)
        {
            countdownLabel.text = text;
            countdownLabel.color = text == "GO" ? UiTheme.Success : UiTheme.Accent;
        }
    }

    private void TickLaps(Zel_Scene_Manager manager, ZelRacerInfo me, int laps)
    {
        // The lap number starts at 1 and counts the lap being ridden, so lap 3 means two done. The
        // finish does not raise it, hence the extra one: a rider who has finished on lap 3 has
        // completed 3.
        int done = me.lap - 1 + (me.finishedRace ? 1 : 0);
        // At the finish the recorded finish time is used, so the last lap does not depend on when
        // this frame falls. Update stands before the trial check on purpose of order: it must run
        // in a trial too, while the labels and the banner are skipped.
        if (_laps.Update(done, me.finishedRace ? me.finishTime : manager.gameTime) && !_trial)
        {
            SetLapText(lastLapLabel, "LAST  ", _laps.Last);
            SetLapText(bestLapLabel, "BEST  ", _laps.Best);
            // Reached just once per completed lap, so the banner is timed from the start of the
            // last lap. A race of one lap gets no banner.
            if (!me.finishedRace && me.lap == laps && laps > 1)
            {
                _finalLapUntil = manager.gameTime + FinalLapTime;
            }
        }
        if (finalLapBanner is not null)
        {
            // Evaluated on every call, as the banner must also go down between laps. Entering the
            // last lap at 120 s keeps it up until 123 s, or until the rider finishes.
            Zel_Scene_Manager.Show(finalLapBanner, !me.finishedRace && manager.gameTime < _finalLapUntil);
        }
    }

    private void SetLapText(Label? label, string caption, float seconds)
    {
        if (label is not null)
        {
            label.text = caption + FormatTime(seconds);
        }
    }

    // The on-screen driving buttons are for touch screens: they appear once the player touches the race view
    // itself (not a button), or rides with tilt steering, and go with the rest of the driving HUD at the finish.
    private void TickTouchControls(Zel_Scene_Manager manager, ZelRacerInfo? me)
    {
        GameObject? controls = manager.managerReference.guiController;
        if (controls is null)
        {
            return;
        }
        // The count is tested first because GetTouch(0) needs a touch to exist. Only a touch that
        // begins with no UI element under it counts, so pressing Pause or CAM does not bring up
        // the controls.
        if (!_touchSeen && Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began && GameRuntime.Current.Ui.Hovered is null)
        {
            _touchSeen = true;
        }
        // Tilt steering or another touch mode counts without a touch; with no player bike the
        // pattern is false.
        bool touchMode = manager.playerController is { controlMode: ControlMode.touch };
        // A missing racer entry passes the finish test, so the controls do not depend on it. They
        // are down during the countdown and while paused.
        Zel_Scene_Manager.Show(controls, (_touchSeen || touchMode) && manager.countUp && me is not { finishedRace: true } && !manager.gamePaused);
    }

    /// <summary>
    /// Works in two passes: the first finds the circuit's extent, which fixes the scale and origin,
    /// and the second places the dots through DotPlace, which needs both.
    /// </summary>
    private void BuildMap(GameObject map, WaypointCircuit circuit, int racers)
    {
        if (circuit.Length <= 0f)
        {
            // Without a length there is nothing to sample; the dot arrays stay empty.
            return;
        }
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < MapTrackDots; i++)
        {
            // Points are spaced evenly by distance. The index stops at 89, so the start of the
            // loop is not sampled twice.
            Vector3 p = circuit.GetRoutePoint(i * circuit.Length / MapTrackDots, out _);
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        // One scale for both axes, taken from the longer side, keeps the circuit's shape.
        float span = MathF.Max(max.X - min.X, max.Y - min.Y);
        _mapScale = span > 0f ? (MapSize - 16f) / span : 1f;
        // Moves the origin back by half the unused length on the shorter side, which centres the
        // circuit. An extent of 920 by 460 gives a scale of 184 / 920 = 0.2 and a shift of 230, so
        // the short side starts 46 units inside the margin.
        _mapMin = min - new Vector2((span - (max.X - min.X)) / 2f, (span - (max.Y - min.Y)) / 2f);
        for (int i = 0; i < MapTrackDots; i++)
        {
            Vector3 p = circuit.GetRoutePoint(i * circuit.Length / MapTrackDots, out _);
            Image dot = Ui.Image(map, "Track Dot", DotPlace(p, 5f), new Color(1f, 1f, 1f, 0.35f), radius: 2.5f);
            dot.raycastTarget = false;
        }
        racerDots = new UiRect[racers];
        racerDotImages = new Image[racers];
        for (int i = 0; i < racers; i++)
        {
            // The position is provisional: the dot stays hidden until Tick has a living racer for
            // its slot and moves it there.
            Image dot = Ui.Image(map, "Racer Dot " + (i + 1), DotPlace(Vector3.Zero, 8f), new Color(0.3f, 0.75f, 1f), radius: 4f);
            dot.raycastTarget = false;
            racerDotImages[i] = dot;
            racerDots[i] = dot.GetComponent<UiRect>()!;
            dot.gameObject.SetActive(false);
        }
    }

    private Place DotPlace(Vector3 world, float size)
    {
        // Half the dot's size is taken off further down, because the place is given by its top
        // left corner while the point should be at its centre.
        float x = 8f + (world.X - _mapMin.X) * _mapScale;
        // World Z grows up the map while UI y grows down, hence the subtraction. A point at
        // _mapMin lands at (8, 192) before the half size is taken off.
        float y = MapSize - 8f - (world.Z - _mapMin.Y) * _mapScale;
        return Place.TopLeft(x - size / 2f, y - size / 2f, size, size);
    }

    /// <summary>
    /// What the dash shows for a gear state and the bike's speed along its own nose (speed units, negative
    /// rolling back). The automatic box sits in reverse from creation until the first throttle, and a bike
    /// settling onto the grid or bumped at rest moves a little, so reverse reads "R" only while the bike
    /// really backs up; otherwise it reads "N", like a dash on a bike standing in neutral.
    /// </summary>
    public static char GearReadout(bool neutral, int gear, float forwardSpeed)
    {
        // Gear 0 is reverse. At a forward speed of -0.5 it reads "N", at -1 or faster backwards it
        // reads "R".
        if (neutral || gear < 0 || (gear == 0 && forwardSpeed > -1f))
        {
            return 'N';
        }
        // The dash has room for one character, so gears 1 to 9 show as their digit and 10 or
        // higher as "+".
        return gear == 0 ? 'R' : gear < 10 ? (char)('0' + gear) : '+';
    }

    /// <summary>Per frame: the dash, the mini map dots and, after the finish, the results list.</summary>
    public void Tick(Zel_Scene_Manager manager)
    {
        BikeControl? bike = manager.playerController;
        if (bike is not null && speedLabel is not null && gearLabel is not null)
        {
            int kmh = (int)MathF.Round(bike.speed);
            // The label is rewritten only when the rounded figure changes.
            if (kmh != _shownSpeed)
            {
                speedLabel.SetNumber(kmh);
                _shownSpeed = kmh;
            }
            // A bike without a rigid body counts as standing still, so its reverse gear reads "N".
            Vector3 velocity = bike.myRigidbody?.velocity ?? Vector3.Zero;
            // The dot product with the bike's forward direction gives a signed speed, negative
            // when rolling back and close to zero when sliding sideways. After the factor of 2.7,
            // the limit of -1 in GearReadout is about 0.37 velocity units backwards.
            char gear = GearReadout(bike.NeutralGear, bike.currentGear, Vector3.Dot(velocity, bike.transform.forward) * 2.7f);
            if (gear != _shownGear)
            {
                _text.Clear().Append(gear).ApplyTo(gearLabel);
                _shownGear = gear;
            }
        }
        // Bounded by both lists, since the dots were counted in Start and racerInfo may have
        // changed length since.
        for (int i = 0; i < racerDots.Length && i < manager.racerInfo.Count; i++)
        {
            GameObject? racer = manager.racerInfo[i].racer;
            // A slot can be empty or its object gone; the dot is then hidden and not moved.
            bool alive = racer is not null && IsAlive(racer);
            Zel_Scene_Manager.Show(racerDots[i].gameObject, alive);
            if (alive)
            {
                bool me = i == manager.localSpawnPosition;
                float size = me ? 12f : 8f;
                Vector3 p = racer!.transform.position;
                // Same mapping as in DotPlace, written out here to move an existing dot; change
                // the two together. The size enters because the player's dot is 12 wide and the
                // others are 8.
                racerDots[i].anchoredPosition = new Vector2(8f + (p.X - _mapMin.X) * _mapScale - size / 2f, MapSize - 8f - (p.Z - _mapMin.Y) * _mapScale - size / 2f);
                racerDots[i].sizeDelta = new Vector2(size, size);
                racerDotImages[i].color = me ? UiTheme.Accent : new Color(0.3f, 0.75f, 1f);
            }
        }
        if (dash is not null)
        {
            Zel_Scene_Manager.Show(dash, manager.gameStarted);
        }
        // Null when the player's slot is not in the list; the lap display is then skipped, and the
        // touch controls accept null.
        ZelRacerInfo? local = manager.localSpawnPosition >= 0 && manager.localSpawnPosition < manager.racerInfo.Count ? manager.racerInfo[manager.localSpawnPosition] : null;
        FitStandings(manager.isMultiplayer ? manager.playerNumber : manager.RacerCount);
        TickCountdown(manager);
        // The race number indexes raceLaps, so it is checked against both ends before the lap
        // count is read.
        if (local is not null && manager.raceData is RaceData rd && rd.raceNumber >= 0 && rd.raceNumber < rd.raceLaps.Length)
        {
            TickLaps(manager, local, rd.raceLaps[rd.raceNumber]);
        }
        TickTouchControls(manager, local);
        // Comes last and returns at once unless the results window is open.
        UpdateResults(manager);
    }

    private void UpdateResults(Zel_Scene_Manager manager)
    {
        if (manager.managerReference.raceCompleteWindow is not { activeSelf: true })
        {
            return;
        }
        if (nextButton is not null && manager.raceData is not null)
        {
            // Set on each Tick while the window is open, so this check has the final word here
            // over the button's visibility.
            Zel_Scene_Manager.Show(nextButton.gameObject, Zel_Scene_Manager.NextRaceAvailable(manager.raceData, manager.raceData.raceNumber));
        }
        int finished = 0;
        foreach (ZelRacerInfo r in manager.racerInfo)
        {
            if (r.finishedRace)
            {
                finished++;
            }
        }
        // The rows are rewritten when the number of finishers changes; between finishes they keep
        // the order of the last rewrite.
        if (finished == _shownResults)
        {
            return;
        }
        _shownResults = finished;
        // The results list: finishers by their standing at the line, then those still out on the circuit.
        var order = manager.racerInfo.Select((r, i) => (r, i))
            .OrderBy(t => t.r.finishedRace ? 0 : 1).ThenBy(t => t.r.finishedRace ? t.r.finalStanding : t.r.position).ToList();
        // Riders A (finished 2nd), B (racing, position 3) and C (finished 1st) are listed as C, A,
        // B. The numbers shown come from this order, not from the stored standings.
        for (int k = 0; k < resultRows.Length; k++)
        {
            if (k >= order.Count)
            {
                // With fewer racers than rows, the rest are blanked so that no old text stays
                // behind.
                resultRows[k].text = "";
                continue;
            }
            (ZelRacerInfo r, int slot) = order[k];
            string time = r.finishedRace ? FormatTime(r.finishTime) : "racing";
            resultRows[k].text = (k + 1) + ".  " + r.racerName + "   " + time;
            // The slot was paired with each racer before sorting, because the place in the sorted
            // list no longer tells which entry is the player.
            resultRows[k].color = slot == manager.localSpawnPosition ? UiTheme.Accent : UiTheme.Text;
        }
    }

    /// <summary>
    /// Rounds to whole milliseconds first and then splits, so a carry reaches the seconds and
    /// minutes: 59.9996 s becomes 60000 ms and reads "01:00.000". Hours are not shown, so the
    /// minutes start again at 00 after 59.
    /// </summary>
    private static string FormatTime(float seconds)
    {
        long ms = (long)Math.Round(seconds * 1000.0);
        return (ms / 60000 % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" +
               (ms / 1000 % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "." +
               (ms % 1000).ToString("000", System.Globalization.CultureInfo.InvariantCulture);
    }
}
