using System.Numerics;
using ThrottleCircuit.Art;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Platform;
using WebSocketIO;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Race;

/// <summary>Waypoint authoring mode of the race manager.</summary>
public enum Switch
{
    Off = 0,
    On = 1,
}

/// <summary>
/// The race session of one race scene, on the object "Race Scene Manager" whose children are the waypoints:
/// reads the stored settings, puts the racers on the grid, runs the countdown and the clock, reacts to
/// waypoint passes, ranks the racers every frame, pauses and resumes, and at the player's finish shows the
/// results and pays the rewards. All of it runs on the main thread, one frame at a time.
/// </summary>
public sealed partial class Zel_Scene_Manager : MonoBehaviour
{
    /// <summary>Name of the manager's object; other components find it by this name.</summary>
    public const string ObjectName = "Race Scene Manager";

    /// <summary>The one-shot object that plays the start sound when two seconds of countdown are left.</summary>
    public const string RaceTimerResource = "Audio Clip - Race Timer";

    public RaceData? raceData;
    public PlayableBikes? playableBikes;
    public OpponentBikes? opponentBikes;
    public AudioData? audioData;
    public InputData? inputData;
    public PlayerPrefsData? playerPrefsData;

    /// <summary>Countdown length, seconds (0 .. 60).</summary>
    public float readyTime = 3f;
    public bool canCalculatePosition;
    public List<ZelRacerInfo> racerInfo = [];
    public List<GameObject?> spawnPoints = [];
    public ZelManagerReference managerReference = new();
    public Switch configureMode;

    /// <summary>Waypoints of the circuit (1 .. 150).</summary>
    public int TotalWaypoints = 1;
    public List<Transform?> Waypoints = [];
    public List<Zel_Waypoint?> waypointScripts = [];
    public GameObject? audioContainer;
    public GameObject? emptyObject;
    public AudioSource? raceMusicAudioSource;
    public BikeControl? playerController;
    public int opponentAILevel;
    public int playerAISetting;

    /// <summary>Remaining countdown while counting down, elapsed race time afterwards (seconds).</summary>
    public float gameTime;
    public bool wrongWay;
    public bool gamePaused;
    public bool gameStarted;
    public bool readyTimer = true;
    public bool countUp;
    public bool countDown = true;
    public bool playedRaceTimerAudio;
    public bool isAcceleration;
    public WebSocketComponent? webSocket;

    /// <summary>Set by a network layer for a multiplayer race; single-player races leave it false.</summary>
    public bool isMultiplayer;
    public int playerNumber;
    public int localSpawnPosition;
    public string localPlayerName = "";

    /// <summary>
    /// A room race's clock (seconds since the server's start instant, negative while counting down); when set, the
    /// countdown and the race time read it instead of adding up frame times, so every client starts together.
    /// </summary>
    public Func<double>? raceClock;

    /// <summary>A racer passed the next waypoint in order: slot, waypoint number (1-based), lap it was on.</summary>
    public event Action<int, int, int>? WaypointPassed;

    /// <summary>Set by a room race's scene builder: the catalogue race it runs and its number of racers (−1: the stored choice).</summary>
    public int roomRaceNumber = -1;
    public int roomRacers = -1;

    /// <summary>Time left until the next network update (seconds after creation).</summary>
    public float timeSlot = 300f;
    public bool isNextUpdate;
    public int coinReward = 1;
    public bool isUnlockAiControl;
    public Zel_BikeCamera? bikeCamera;
    public List<int> toSort = [];
    public List<float> toSort2 = [];
    public IBannerView? bannerView;
    public IRewardBasedVideoAd? rewardBasedVideo;
    public bool admobVideoRewardInit;
    public int admobShowNumber = 1;
    public int admobVideoRewardTimeToShow = 3;
    public TransactionService? transactionService;

    /// <summary>Makes the start-sound object; the scene builder may replace it.</summary>
    public Template raceTimerTemplate = RaceResources.RaceTimer;

    /// <summary>Makes a waypoint for the authoring step.</summary>
    public Template waypointTemplate = RaceResources.Waypoint;

    private readonly RaceText _text = new();
    private readonly RaceText _clock = new();
    private int _shownPosition = -1, _shownRacers = -1, _shownLap = -1, _shownLaps = -1;

    /// <summary>This session is a time trial: the player alone, laps counted by <see cref="timeTrial"/>, no prizes.</summary>
    public bool isTimeTrial;
    public TimeTrial? timeTrial;

    /// <summary>N, the racers of the race being run.</summary>
    public int RacerCount { get; private set; }

    /// <summary>The last formatted clock text.</summary>
    public string timeString => _clock.ToString();

    protected override void Awake()
    {
        webSocket = FindObjectOfType<WebSocketComponent>();
        GameData data = GameData.Current;
        raceData ??= data.raceData;
        playableBikes ??= data.playableBikes;
        opponentBikes ??= data.opponentBikes;
        audioData ??= data.audioData;
        inputData ??= data.inputData;
        playerPrefsData ??= data.playerPrefsData;
        OpenLedger();

        raceData.raceNumber = roomRaceNumber >= 0 ? roomRaceNumber : GamePrefs.RaceNumber.Get();
        if (raceData.raceNumber < 0 || raceData.raceNumber >= raceData.numberOfRacers.Length)
        {
            Debug.LogError("Stored race number " + raceData.raceNumber + " is not in the catalogue; this scene runs as race 0.");
            raceData.raceNumber = 0;
        }
        int n = raceData.numberOfRacers.Length > 0 ? raceData.numberOfRacers[raceData.raceNumber] : 1;
        int limit = raceData.raceNumber < raceData.racerLimit.Length ? Math.Max(raceData.racerLimit[raceData.raceNumber], 1) : Math.Max(n, 1);
        if (n < 1 || n > limit)
        {
            Debug.LogWarning("The race's " + n + " racers are outside 1 .. " + limit + "; " + Math.Clamp(n, 1, limit) + " race.");
            n = Math.Clamp(n, 1, limit);
            raceData.numberOfRacers[raceData.raceNumber] = n;
        }
        isTimeTrial = GamePrefs.GameMode.Get() == GamePrefs.TimeTrial;
        timeTrial = isTimeTrial ? GetComponent<TimeTrial>() : null;
        if (isTimeTrial)
        {
            n = 1;
        }
        if (roomRacers > 0)
        {
            n = roomRacers;
        }
        RacerCount = n;
        if (racerInfo.Count > n)
        {
            racerInfo.RemoveRange(n, racerInfo.Count - n);
        }
        else if (racerInfo.Count < n)
        {
            Debug.LogError("The race has " + n + " racers but the scene provides only " + racerInfo.Count + " racer records.");
        }
        Resize(toSort, n, 0);
        Resize(toSort2, n, 0f);
        foreach (ZelRacerInfo r in racerInfo)
        {
            r.playerId = -1;
            r.roomId = -1;
        }
        timeSlot /= 1000f;
    }

    private void OpenLedger()
    {
        try
        {
            transactionService = new TransactionService(TransactionService.DefaultDatabase);
        }
        catch (Exception e)
        {
            Debug.LogError("The race cannot open the ledger: " + e.Message);
        }
    }

    private static void Resize<T>(List<T> list, int n, T fill)
    {
        if (list.Count > n)
        {
            list.RemoveRange(n, list.Count - n);
        }
        while (list.Count < n)
        {
            list.Add(fill);
        }
    }

    protected override void Start()
    {
        Invoke(StartGame, 0.3f);
        Time.timeScale = 1f;
    }

    /// <summary>Loads the settings, spawns the racers and starts the countdown (0.3 s after the scene starts).</summary>
    public void StartGame()
    {
        canCalculatePosition = false;
        bool multiplayer = GamePrefs.GameMode.Get() == GamePrefs.Multiplayer;
        int count = multiplayer ? playerNumber : RacerCount;
        for (int i = 0; i < count && i < racerInfo.Count; i++)
        {
            Show(i < managerReference.positionText.Count ? managerReference.positionText[i]?.gameObject : null, true);
            racerInfo[i].position = i + 1;
        }
        if (!multiplayer)
        {
            GetPlayerData();
            if (!SpawnPlayerAndOpponentBikes())
            {
                return;
            }
            gameStart();
            canCalculatePosition = true;
        }
        audioContainer = new GameObject("Audio Container");
        // The loading screen stays up until the next frame's update (see Frame): the grid's first draw (meshes,
        // shader states) and first physics step (new bodies) cost two or three racing frames, behind it.
        gameStarted = true;
    }

    /// <summary>Unpauses and lets every enabled sound of the scene play.</summary>
    public void gameStart()
    {
        gamePaused = false;
        Time.timeScale = 1f;
        foreach (AudioSource a in FindObjectsOfType<AudioSource>())
        {
            if (a.enabled && a.gameObject.activeInHierarchy && (a.loop || a.isPlaying || a.time > 0f))
            {
                a.Play();
            }
        }
    }

    protected override void Update() => Frame(Time.deltaTime);

    /// <summary>One frame of the session with frame time dt (seconds, already scaled).</summary>
    internal void OnWaypointPassed(int slot, int waypoint, int lap) => WaypointPassed?.Invoke(slot, waypoint, lap);

    internal void Frame(float dt)
    {
        TickScheduledSend(dt);
        if (!gameStarted || raceData is null)
        {
            return;
        }
        if (managerReference.loadingImage is { activeSelf: true } loading)
        {
            Show(loading, false);
        }
        // The pause keys of the input record are the pause binding's defaults; the player may rebind them.
        Controls controls = Controls.Current;
        // Escape that closed a pop-up (the controls screen from the pause window) is spent there.
        if (inputData is not null && !controls.ScreenOpen && !GameRuntime.Current.Ui.CancelPressed && controls.Down(ControlAction.Pause))
        {
            PauseButton();
        }

        ZelRacerInfo? me = localSpawnPosition >= 0 && localSpawnPosition < racerInfo.Count ? racerInfo[localSpawnPosition] : null;
        int laps = raceData.raceLaps[raceData.raceNumber];
        if (me is not null)
        {
            UpdateTopTexts(me, laps);
        }

        if (readyTimer && gameTime <= 0f)
        {
            readyTimer = false;
            countDown = false;
            gameTime = 0f;
            countUp = true;
            if (!isMultiplayer)
            {
                for (int i = 0; i < RacerCount && i < racerInfo.Count; i++)
                {
                    if (i != localSpawnPosition && racerInfo[i].aIController is BikeAiControl ai)
                    {
                        ai.enabled = true;
                    }
                }
            }
            Show(managerReference.aiControlButton, isUnlockAiControl);
            if (playerController is not null)
            {
                playerController.enabled = true;
                playerController.activeControl = true;
                if (GameLaunch.Current.Autopilot)
                {
                    HandToAutopilot();
                }
            }
        }
        if (raceClock is not null)
        {
            double t = raceClock();
            gameTime = countUp ? (float)Math.Max(0, t) : (float)-t;
        }
        else if (countUp)
        {
            gameTime += dt;
        }
        if (countDown)
        {
            if (raceClock is null)
            {
                gameTime -= dt;
            }
            if (gameTime <= 2f && !playedRaceTimerAudio)
            {
                playedRaceTimerAudio = true;
                GameObject timer = Instantiate(raceTimerTemplate);
                timer.name = RaceTimerResource;
            }
        }
        // The player's clock stops at his finish; the session's clock runs on for the racers still out.
        FormatClock(me is { finishedRace: true } ? me.finishTime : gameTime);
        _clock.ApplyTo(managerReference.timerText);

        for (int i = 0; i < playerNumber && i < racerInfo.Count; i++)
        {
            ZelRacerInfo r = racerInfo[i];
            if (!r.finishedRace && r.lap >= laps + 1)
            {
                r.finishedRace = true;
                r.finishTime = gameTime;
                r.finalStanding = r.position;
                Debug.Log("Racer " + i + " finished the race.");
            }
        }

        if (me is not null)
        {
            ArrowAndWrongWay(me);
        }
        if (canCalculatePosition)
        {
            CalculateRacerPositions();
        }
    }

    private void UpdateTopTexts(ZelRacerInfo me, int laps)
    {
        int shownCount = isMultiplayer ? playerNumber : RacerCount;
        if (me.position != _shownPosition || shownCount != _shownRacers)
        {
            _text.Clear().Append(me.position).Append('/').Append(shownCount).ApplyTo(managerReference.playerPositionText);
            _shownPosition = me.position;
            _shownRacers = shownCount;
        }
        if (me.lap != _shownLap || laps != _shownLaps)
        {
            _text.Clear().Append("Lap     ").Append(me.lap).Append(" / ").Append(laps).ApplyTo(managerReference.playerLapText);
            _shownLap = me.lap;
            _shownLaps = laps;
        }
    }

    private void ArrowAndWrongWay(ZelRacerInfo me)
    {
        if (managerReference.WaypointArrow is null || !IsAlive(managerReference.WaypointArrow))
        {
            managerReference.WaypointArrow = GameObject.Find("Waypoint Arrow")?.transform;
            return;
        }
        if (me.currentWaypoint is null || me.racer is null || !IsAlive(me.racer))
        {
            return;
        }
        managerReference.WaypointArrow.LookAt(me.currentWaypoint);
        Vector3 f = me.racer.transform.forward;
        Vector3 d = me.currentWaypoint.localPosition - me.racer.transform.position;
        wrongWay = Vector3.Dot(f, d) < 0f;
        Show(managerReference.wrongWayWarning, wrongWay);
    }

    /// <summary>Shows or hides an object only when its state differs (no per-frame churn in the UI).</summary>
    internal static void Show(GameObject? go, bool visible)
    {
        if (go is not null && go.activeSelf != visible)
        {
            go.SetActive(visible);
        }
    }

    // ---- pause and resume ----------------------------------------------------------------------

    private void Pause()
    {
        gamePaused = true;
        if (isMultiplayer)
        {
            // A room race goes on for everyone else: the menu shows, the clock and the bikes keep going.
            return;
        }
        Time.timeScale = 0f;
        foreach (AudioSource a in FindObjectsOfType<AudioSource>())
        {
            a.Pause();
        }
    }

    private void Resume()
    {
        gamePaused = false;
        Time.timeScale = 1f;
        foreach (AudioSource a in FindObjectsOfType<AudioSource>())
        {
            if (a.enabled && a.gameObject.activeInHierarchy)
            {
                a.UnPause();
            }
        }
    }

    // ---- network hooks (the multiplayer race builds on these) ----------------------------------

    public void opponentAILevelUpdate(BikeAiControl aiControl, int aiLevel) => aiControl.setAiLevel(aiLevel);

    protected override void OnDestroy()
    {
        bannerView?.Destroy();
        bannerView = null;
        DetachVideo();
        transactionService?.Dispose();
        transactionService = null;
    }

}
