using System.Globalization;
using System.Numerics;
using System.Text;
using Config;
using Model;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Online;
using ThrottleCircuit.Race;
using Utility;
using WebSocketIO;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Net;

/// <summary>
/// Runs a room's race in the race scene. The race manager skips its own spawning in multiplayer mode, so this puts
/// every racer of the server's grid on their slot (the local bike with its owner's set-up, the others with the bike
/// and paint their owners chose), counts down to the server's start instant on the race clock, streams the local
/// bike's state, draws the other bikes from their relayed states through a snapshot buffer (kinematic: local physics
/// never pushes them), reports the local waypoint passes to the referee and applies the passes it accepts for the
/// others, and at the end shows the referee's results and pays this player's prize to the stored balance.
/// </summary>
public sealed class RoomRace : MonoBehaviour
{
    /// <summary>Milliseconds between two local bike updates.</summary>
    public int updateMilliseconds = 100;

    /// <summary>The local bike is driven by its AI once the countdown ends (tests and the benchmark; --autopilot does it for a run).</summary>
    public bool autopilot;

    /// <summary>Remote poses are applied as they arrive, without the snapshot buffer (the benchmark's baseline).</summary>
    public bool rawPoses;

    /// <summary>Metres around the circuit's waypoints outside which a received pose is not believed.</summary>
    public float offCircuitMargin = 400f;

    public Zel_Scene_Manager? manager;
    private RoomSession? _session;
    private WebSocketComponent? _socket;
    private RaceStart? _start;
    private int _localSlot = -1;
    private bool _spawned;
    private bool _handedToAi;
    private bool _ranking;
    private bool _shownResults;
    private int _savedLaps = -1;
    private Vector3 _boundsMin, _boundsMax;
    private readonly Dictionary<int, Remote> _remotes = [];
    private readonly HashSet<string> _logged = [];
    private GameObject? _resultsPanel;
    private Label? _resultsText;

    /// <summary>The prize paid for this race (0 until the results are in, or for places without a prize).</summary>
    public int PaidPrize { get; private set; }

    /// <summary>The local racer's slot, −1 before the grid is placed.</summary>
    public int LocalSlot => _localSlot;

    /// <summary>Remote bikes by player id, for the race scene's tests and the benchmark.</summary>
    internal IReadOnlyDictionary<int, Remote> Remotes => _remotes;

    protected override void Start()
    {
        manager ??= FindObjectOfType<Zel_Scene_Manager>();
        _session = RoomSession.instance;
        _start = _session?.Race;
        _socket = WebSocketComponent.instance;
        if (manager is null || _session is null || _start is null)
        {
            Debug.LogError("A room race scene opened without a started room race; back to the lobby.");
            if (GameManager.instance is { } gm)
            {
                gm.ReLogInLobby();
            }
            return;
        }
        _socket?.On(Zel_Scene_Manager.RoomEventName, OnRoomEvent);
        RoomSession session = _session;
        manager.raceClock = () => session.Clock.Now;
        manager.WaypointPassed += OnWaypointPassed;
        PlaceGrid(_start);
    }

    protected override void OnDestroy()
    {
        _socket?.Off(Zel_Scene_Manager.RoomEventName, OnRoomEvent);
        if (manager is not null)
        {
            manager.WaypointPassed -= OnWaypointPassed;
            if (_savedLaps >= 0 && manager.raceData is { } rd)
            {
                rd.raceLaps[rd.raceNumber] = _savedLaps;
            }
        }
    }

    // ---- the grid -----------------------------------------------------------------------------------

    private void PlaceGrid(RaceStart start)
    {
        Zel_Scene_Manager m = manager!;
        RaceData rd = m.raceData!;
        GridRow? mine = start.Grid.FirstOrDefault(g => g.PlayerId == GameManager.LoggedIn_Id);
        if (mine is null)
        {
            Debug.LogError("Room race: this player is not on the grid.");
            return;
        }
        // The manager skips loading the stored settings in multiplayer; the balance, the bike and the laps this
        // race needs are loaded here, so the finish stores the real balance and never the record's default.
        rd.currency = GamePrefs.GetCurrency(m.playableBikes!.startingCurrency);
        m.SetCurrencyText();
        rd.bikeNumber = GamePrefs.BikeNumber.Get();
        _savedLaps = rd.raceLaps[rd.raceNumber];
        rd.raceLaps[rd.raceNumber] = start.Laps;
        m.isAcceleration = GamePrefs.IsAcceleration.Get();
        Bounds(m);

        _localSlot = Math.Clamp(mine.Slot, 0, m.racerInfo.Count - 1);
        m.localSpawnPosition = _localSlot;
        // The local bike goes first: its paint is applied by name lookups that must find this bike only.
        GameObject? local = SpawnBike(_localSlot, rd.bikeNumber, local: true, mine.Username);
        if (local is null)
        {
            return;
        }
        foreach (GridRow g in start.Grid)
        {
            if (g.PlayerId == mine.PlayerId)
            {
                continue;
            }
            int slot = g.Slot;
            if (slot < 0 || slot >= m.racerInfo.Count || slot == _localSlot)
            {
                Debug.LogError("Room race: no racer slot " + slot + " for " + g.Username + ".");
                continue;
            }
            GameObject? bike = SpawnBike(slot, g.BikeNumber, local: false, g.Username);
            if (bike is null)
            {
                continue;
            }
            Paint(bike, g.BikeColor);
            m.racerInfo[slot].playerId = g.PlayerId;
            _remotes[g.PlayerId] = new Remote(slot, bike, new SnapshotBuffer());
        }
        m.racerInfo[_localSlot].playerId = mine.PlayerId;
        m.playerNumber = Math.Min(start.Grid.Count, m.racerInfo.Count);
        m.gameTime = (float)-_session!.Clock.Now;
        m.readyTimer = true;
        m.countDown = true;
        m.countUp = false;
        if (start.ResumeLap > 1 || start.ResumeWaypoint > 0)
        {
            Resume(start.ResumeWaypoint, start.ResumeLap, local);
        }
        foreach (GameObject? s in m.spawnPoints)
        {
            Zel_Scene_Manager.Show(s, false);
        }
        m.canCalculatePosition = true;
        _spawned = true;
        m.raceStart();
    }

    private GameObject? SpawnBike(int slot, int bikeNumber, bool local, string name)
    {
        Zel_Scene_Manager m = manager!;
        PlayableBikes bikes = m.playableBikes!;
        if (slot >= m.racerInfo.Count || slot >= m.spawnPoints.Count || bikes.bikes.Length == 0)
        {
            Debug.LogError("Room race: no racer slot " + slot + ".");
            return null;
        }
        bikeNumber = Math.Clamp(bikeNumber, 0, bikes.bikes.Length - 1);
        GameObject? spawn = m.spawnPoints[slot];
        if (spawn is null)
        {
            Debug.LogError("Room race: racer slot " + slot + " has no spawn point.");
            return null;
        }
        GameObject bike = Instantiate(bikes.bikes[bikeNumber], spawn.transform.position, spawn.transform.rotation);
        bike.transform.rotation = spawn.transform.rotation;
        RaceKit.Equip(bike, player: local);
        bike.name = name;
        BikeControl? control = bike.GetComponent<BikeControl>();
        BikeNetControl net = bike.GetComponent<BikeNetControl>() ?? bike.AddComponent<BikeNetControl>();
        net.isLocalPlayer = local;
        Zel_NetPlayer player = bike.GetComponent<Zel_NetPlayer>() ?? bike.AddComponent<Zel_NetPlayer>();
        player.isLocalPlayer = local;
        ZelRacerInfo r = m.racerInfo[slot];
        if (local)
        {
            if (control is not null)
            {
                control.enabled = true;
                control.SetPlayerData(m.playerPrefsData!, bikes, bikeNumber);
                control.isAcceleration = m.isAcceleration;
                control.stabilityAssist = GamePrefs.StabilityAssist.Get();
                control.aiControl = false;
                control.activeControl = false;
            }
            m.playerController = control;
            m.localPlayerName = name;
            r.TakeAiParts(bike, slot);
            if (r.aIController is not null)
            {
                r.aIController.setAiLevel(2);
                r.aIController.enabled = false;
            }
        }
        else
        {
            // A remote bike is posed by the states it receives: no local input, AI or physics move it.
            if (control is not null)
            {
                control.aiControl = false;
                control.activeControl = false;
                player.disableComponents.Add(control);
            }
            foreach (Behaviour b in new Behaviour?[] { bike.GetComponent<BikeAiControl>(), bike.GetComponent<Zel_AIHelper>(), bike.GetComponent<WaypointProgressTracker>() }.OfType<Behaviour>())
            {
                player.disableComponents.Add(b);
            }
            foreach (BikeAnimation a in bike.GetComponentsInChildren<BikeAnimation>())
            {
                // The owner's device decides crashes; a local probe would throw this rider off on its own.
                a.enabled = false;
            }
            RemoteBikeMotion motion = bike.GetComponent<RemoteBikeMotion>() ?? bike.AddComponent<RemoteBikeMotion>();
            motion.bike = control;
            motion.rider = bike.GetComponentInChildren<BikeAnimation>(true);
            foreach (Rigidbody rb in bike.GetComponentsInChildren<Rigidbody>())
            {
                rb.isKinematic = true;
            }
        }
        player.StartSetting();
        r.racer = bike;
        r.racerName = name;
        r.bikeNetControl = net;
        r.waypointController = bike.GetComponent<WaypointProgressTracker>();
        r.currentWaypoint = m.Waypoints.Count > 0 ? m.Waypoints[0] : null;
        r.positionScore = 0f;
        return bike;
    }

    private static void Paint(GameObject bike, string color)
    {
        if (color.Length != 7 || color[0] != '#' ||
            !int.TryParse(color.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
        {
            return;
        }
        var c = new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
        foreach (MeshRenderer r in bike.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.gameObject.name == "Body" && r.material is { } mat)
            {
                mat.color = c;
            }
        }
    }

    private void Bounds(Zel_Scene_Manager m)
    {
        _boundsMin = new Vector3(float.MaxValue);
        _boundsMax = new Vector3(float.MinValue);
        foreach (Transform? w in m.Waypoints)
        {
            if (w is not null)
            {
                _boundsMin = Vector3.Min(_boundsMin, w.position);
                _boundsMax = Vector3.Max(_boundsMax, w.position);
            }
        }
        _boundsMin -= new Vector3(offCircuitMargin);
        _boundsMax += new Vector3(offCircuitMargin);
    }

    /// <summary>Back after a reconnect: the local racer continues from the waypoint the referee last accepted.</summary>
    private void Resume(int waypoint, int lap, GameObject bike)
    {
        Zel_Scene_Manager m = manager!;
        ZelRacerInfo r = m.racerInfo[_localSlot];
        SetProgress(r, waypoint, lap);
        if (waypoint > 0 && waypoint - 1 < m.Waypoints.Count && m.Waypoints[waypoint - 1] is Transform at)
        {
            bike.transform.SetPositionAndRotation(at.position + Vector3.UnitY * 0.5f, at.rotation);
        }
    }

    private void SetProgress(ZelRacerInfo r, int waypoint, int lap)
    {
        Zel_Scene_Manager m = manager!;
        int total = Math.Max(1, m.TotalWaypoints);
        r.lap = lap;
        r.nextWP = waypoint % total;
        r.currentWaypoint = r.nextWP < m.Waypoints.Count ? m.Waypoints[r.nextWP] : null;
        r.positionScore = 2f * ((lap - 1) * total + waypoint) + 100f * (lap - 1);
    }

    // ---- per frame ----------------------------------------------------------------------------------

    protected override void Update()
    {
        if (!_spawned || manager is null || _session is null)
        {
            return;
        }
        Zel_Scene_Manager m = manager;
        if (m.gameStarted && !_ranking)
        {
            // The manager's delayed start clears the ranking switch and, in multiplayer, leaves it to us.
            _ranking = true;
            m.canCalculatePosition = true;
        }
        if (!m.isNextUpdate)
        {
            m.setUpdateTimeSlot(updateMilliseconds);
        }
        if (autopilot && !_handedToAi && m.countUp && m.playerController is not null)
        {
            _handedToAi = true;
            m.HandToAutopilot();
        }
        while (_session.Progress.TryDequeue(out RaceProgress p))
        {
            if (_remotes.TryGetValue(p.PlayerId, out Remote? remote))
            {
                ApplyProgress(remote.Slot, p.Waypoint, p.Lap);
            }
        }
        while (_session.Removed.TryDequeue(out int gone))
        {
            if (_remotes.Remove(gone))
            {
                m.KickRoomBike(gone);
            }
        }
        double now = _session.Clock.Now;
        float dt = Time.deltaTime;
        foreach (Remote r in _remotes.Values)
        {
            if (rawPoses || r.Bike.IsDestroyed)
            {
                continue;
            }
            r.Buffer.Sample(now, dt);
            if (r.Buffer.Count > 0)
            {
                r.Bike.transform.SetPositionAndRotation(r.Buffer.Position, r.Buffer.Rotation);
            }
        }
        if (_session.Results is { } results && !_shownResults)
        {
            _shownResults = true;
            ShowResults(results);
        }
    }

    /// <summary>A pass the referee accepted for another racer: the next one in order, or a catch-up after a gap.</summary>
    private void ApplyProgress(int slot, int waypoint, int lap)
    {
        Zel_Scene_Manager m = manager!;
        ZelRacerInfo r = m.racerInfo[slot];
        if (r.finishedRace)
        {
            return;
        }
        if (lap == r.lap && waypoint == r.nextWP + 1)
        {
            m.ChangeTarget(slot, waypoint);
        }
        else if (lap > r.lap || (lap == r.lap && waypoint > r.nextWP + 1))
        {
            SetProgress(r, waypoint - 1, lap);
            m.ChangeTarget(slot, waypoint);
        }
    }

    private void OnWaypointPassed(int slot, int waypoint, int lap)
    {
        if (slot == _localSlot && _session is not null)
        {
            _session.ReportWaypoint(waypoint, lap, (float)_session.Clock.Now);
        }
    }

    /// <summary>A relayed state of another racer: checked, then buffered (or, for the baseline, applied at once).</summary>
    private void OnRoomEvent(SocketIOEvent e)
    {
        if (!_spawned || manager is null || _session is null)
        {
            return;
        }
        JSONObject? data = MessageUtility.getMessageData(e.data);
        if (data is null || data.GetField("event") is not { IsNumber: true } ev)
        {
            return;
        }
        int code = ev.i;
        if (code != (int)EventSignal.ROOM_PLAYER_TICKET_UPDATE && code != (int)EventSignal.ROOM_PLAYER_POSITION_INIT)
        {
            return;
        }
        NetPlayerData state = NetPlayerData.FromMessageData(data);
        if (!_remotes.TryGetValue(state.playerId, out Remote? remote) || remote.Bike.IsDestroyed)
        {
            return;
        }
        var position = new Vector3(state.posx, state.posy, state.posz);
        var rotation = new Quaternion(state.rotx, state.roty, state.rotz, state.rotw);
        if (!Believable(position, rotation))
        {
            LogOnce("Dropped a state of racer " + state.playerId + " that is not finite or far off the circuit.");
            return;
        }
        double now = _session.Clock.Now;
        double stamp = data.GetField("raceTime") is { IsNumber: true } t ? t.n : now;
        if (rawPoses)
        {
            remote.Bike.transform.SetPositionAndRotation(position, Quaternion.Normalize(rotation));
        }
        else
        {
            remote.Buffer.Add(stamp, position, rotation, now);
        }
        remote.LastState = state;
        if (remote.Bike.GetComponent<RemoteBikeMotion>() is { } motion)
        {
            motion.state = state;
        }
        if (remote.Bike.GetComponent<BikeControl>() is BikeControl b)
        {
            // The owner's inputs and status, for the bike's sound and the race; RemoteBikeMotion draws from them.
            b.accelFwd = state.accelFwd;
            b.accelBack = state.accelBack;
            b.brake = state.brake;
            b.shift = state.shift;
            b.steerAmount = state.steerAmount;
            b.speed = state.speed;
            b.crash = state.crash;
            b.grounded = state.grounded;
            b.currentGear = state.currentGear;
            b.Backward = state.Backward;
        }
    }

    private bool Believable(Vector3 p, Quaternion q)
    {
        bool finite = float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) &&
                      float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
        if (!finite || q.LengthSquared() < 0.25f || q.LengthSquared() > 4f)
        {
            return false;
        }
        return p.X >= _boundsMin.X && p.Y >= _boundsMin.Y && p.Z >= _boundsMin.Z && p.X <= _boundsMax.X && p.Y <= _boundsMax.Y && p.Z <= _boundsMax.Z;
    }

    private void LogOnce(string line)
    {
        if (_logged.Count < 100 && _logged.Add(line))
        {
            Debug.LogWarning(line);
        }
    }

    // ---- the end ------------------------------------------------------------------------------------

    private void ShowResults(RaceResults results)
    {
        Zel_Scene_Manager m = manager!;
        RaceData rd = m.raceData!;
        ResultRow? mine = results.Rows.FirstOrDefault(r => r.PlayerId == GameManager.LoggedIn_Id);
        int prize = 0;
        if (mine is { Dnf: false } && mine.Place is >= 1 and <= 3)
        {
            int race = Math.Clamp(results.Circuit, 0, rd.firstPrize.Length - 1);
            prize = Zel_Scene_Manager.Prizes(rd, race, results.Racers, results.Laps)[mine.Place - 1];
        }
        if (prize > 0)
        {
            // Added to the stored balance as it is now (the finish has already stored the coins of this race).
            long balance = GamePrefs.GetCurrency(m.playableBikes!.startingCurrency) + prize;
            GamePrefs.SetCurrency(balance);
            rd.currency = balance;
            PaidPrize = prize;
            Debug.Log("Room race prize: $" + prize + " for place " + mine!.Place + ".");
        }
        Zel_Scene_Manager.Show(m.managerReference.raceCompleteWindow, false);
        BuildResultsPanel();
        _resultsText!.text = ResultsText(results, prize);
        _resultsPanel!.SetActive(true);
        _session?.EndRace();
    }

    /// <summary>The table every client of the room shows: place, name, time or DNF.</summary>
    public static string ResultsText(RaceResults results, int prize)
    {
        var sb = new StringBuilder();
        foreach (ResultRow r in results.Rows)
        {
            sb.Append(r.Place.ToString(CultureInfo.InvariantCulture)).Append(".  ").Append(r.Username.Length > 28 ? r.Username[..28] : r.Username)
                .Append("   ").Append(r.Dnf ? "DNF" : Clock(r.Time)).Append('\n');
        }
        if (prize > 0)
        {
            sb.Append("\nPrize: $").Append(prize.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static string Clock(float seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return ((int)t.TotalMinutes).ToString("00", CultureInfo.InvariantCulture) + ":" + t.Seconds.ToString("00", CultureInfo.InvariantCulture) + "." +
               t.Milliseconds.ToString("000", CultureInfo.InvariantCulture);
    }

    private void BuildResultsPanel()
    {
        if (_resultsPanel is not null)
        {
            return;
        }
        GameObject canvas = Ui.Canvas("Room Results Canvas", 40);
        _resultsPanel = Ui.Panel(canvas, "Room Results", Place.Center(0f, 0f, 640f, 460f));
        Ui.Label(_resultsPanel, "Title", "RESULTS", Place.TopStrip(UiTheme.SpaceL, 44f, UiTheme.SpaceXL), UiTheme.FontHeading, TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
        _resultsText = Ui.Label(_resultsPanel, "Table", "", Place.Insets(UiTheme.SpaceXL, 90f, UiTheme.SpaceXL, 90f), UiTheme.FontBody, TextAnchor.UpperLeft, UiTheme.Text);
        Ui.Button(_resultsPanel, "Back To Room Button", "BACK TO ROOM", Place.BottomRight(UiTheme.SpaceXL, UiTheme.SpaceL, 260f, UiTheme.ButtonHeight), () =>
        {
            SceneManager.LoadScene(GameManager.instance?.loggedInRoomSceneName ?? "Room");
        });
        Ui.Button(_resultsPanel, "Garage Button", "GARAGE", Place.BottomLeft(UiTheme.SpaceXL, UiTheme.SpaceL, 200f, UiTheme.ButtonHeight), () =>
        {
            _session?.LeaveRoom();
            SceneManager.LoadScene("Garage");
        }, ButtonStyle.Secondary);
    }

    /// <summary>One other racer of the room.</summary>
    internal sealed class Remote(int slot, GameObject bike, SnapshotBuffer buffer)
    {
        public int Slot { get; } = slot;
        public GameObject Bike { get; } = bike;
        public SnapshotBuffer Buffer { get; } = buffer;
        public NetPlayerData? LastState { get; set; }
    }
}
