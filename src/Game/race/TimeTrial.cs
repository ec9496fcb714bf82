using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Race;

/// <summary>
/// A time trial on the race scene: the player alone, laps timed from the standing start and then flying,
/// three sectors split from the circuit's waypoints, the lap recorded as a ghost at a fixed rate and the best
/// one kept in the data folder and replayed in later trials, personal records updated, no prizes.
/// Lap and sector times are read from the race clock at the waypoint passes, so they advance in the frame
/// steps the clock does. A lap that skips a waypoint (a shortcut) counts for nothing: no ghost, no record.
/// </summary>
public sealed class TimeTrial : MonoBehaviour
{
    public Zel_Scene_Manager? manager;
    public TimeTrialHud? hud;

    /// <summary>The circuit's catalogue name; ghosts and records are kept under it.</summary>
    public string circuit = "";
    public int bike;
    public string bikeName = "";

    /// <summary>Timed laps of this trial; 0 takes the race's stored lap count.</summary>
    public int laps;

    public int TotalLaps => laps > 0 ? laps : manager?.raceData is { } rd && rd.raceNumber < rd.raceLaps.Length ? Math.Max(1, rd.raceLaps[rd.raceNumber]) : 1;

    /// <summary>Waypoint numbers (1-based) that end sectors 1 and 2; the last waypoint ends sector 3 and the lap.</summary>
    public int sector1End;
    public int sector2End;

    private GhostLap _recording = new();
    private GhostLap _ghost = new();
    private bool _hasGhost;
    private GhostBike? _ghostBike;
    private BikeControl? _player;

    private float _lapStart;
    private float _split1 = -1f, _split2 = -1f;
    private bool _lapValid = true;
    private int _nextSample;
    private GhostSample _prev;
    private float _prevClock;
    private bool _wasRunning;
    private bool _resultsShown;

    /// <summary>Each completed lap: its time and whether it counted (no waypoint skipped).</summary>
    public List<(float Time, bool Valid)> Laps { get; } = [];

    /// <summary>The lap the ghost replays (loaded or set this trial), or null.</summary>
    public GhostLap? Ghost => _hasGhost ? _ghost : null;

    /// <summary>The lap being recorded now.</summary>
    public GhostLap Recording => _recording;

    public GhostBike? GhostBike => _ghostBike;

    /// <summary>The best lap of the personal records when the trial began (0 when none).</summary>
    public float RecordAtStart { get; private set; }

    /// <summary>Laps of this trial that set a new personal record.</summary>
    public int NewRecords { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>Lap time of the lap in progress (seconds; 0 before the start).</summary>
    public float CurrentLapTime => manager is { countUp: true } m ? m.gameTime - _lapStart : 0f;

    public string GhostPath => GhostFile.PathFor(Application.persistentDataPath, circuit, bike);

    public static string Describe(GhostLap lap) => lap.Circuit + " " + lap.BikeName + " " + TimeText.Clock(lap.LapTime);

    /// <summary>Sector boundaries for a circuit of n waypoints: thirds of the chain, each at least one waypoint long.</summary>
    public static (int End1, int End2) Sectors(int n)
    {
        int a = Math.Clamp((int)MathF.Round(n / 3f), 1, Math.Max(1, n - 2));
        int b = Math.Clamp((int)MathF.Round(2f * n / 3f), a + 1, Math.Max(a + 1, n - 1));
        return (a, b);
    }

    protected override void Start()
    {
        if (manager is null)
        {
            return;
        }
        (sector1End, sector2End) = Sectors(manager.TotalWaypoints);
        bike = GamePrefs.BikeNumber.Get();
        string[] names = GameData.Current.playableBikes.bikeNames;
        bikeName = bike >= 0 && bike < names.Length ? names[bike] : "Bike " + bike;
        // No coins to collect: a trial pays nothing.
        foreach (Transform? w in manager.Waypoints)
        {
            if (w is not null && w.childCount > 0)
            {
                w.GetChild(0).gameObject.SetActive(false);
            }
        }
        BikeRecord? record = RecordsBook.Load(Application.persistentDataPath).Get(circuit, bikeName);
        RecordAtStart = record?.bestLap ?? 0f;
        _recordSplit1 = record?.split1 ?? 0f;
        _recordSplit2 = record?.split2 ?? 0f;
        _recording.Circuit = _ghost.Circuit = circuit;
        LoadGhost();
        hud?.ShowBest(BestLap, BestSplit1, BestSplit2);
    }

    /// <summary>The lap the deltas compare against: the ghost's, else the stored record's; 0 when there is none.</summary>
    public float BestLap => _hasGhost ? _ghost.LapTime : RecordAtStart;

    // Without a ghost the record's splits stand in (a race lap's record has none: 0, no sector deltas).
    private float BestSplit1 => _hasGhost ? _ghost.Split1 : _recordSplit1;

    private float BestSplit2 => _hasGhost ? _ghost.Split2 : _recordSplit2;

    private float _recordSplit1, _recordSplit2;

    private void LoadGhost()
    {
        string path = GhostPath;
        if (!File.Exists(path))
        {
            return;
        }
        string problem;
        try
        {
            byte[] data = File.ReadAllBytes(path);
            if (GhostFile.TryDecode(data, _ghost, out problem))
            {
                if (_ghost.Circuit == circuit && _ghost.Bike == bike)
                {
                    _hasGhost = true;
                    Debug.Log("Ghost loaded: " + Describe(_ghost));
                    return;
                }
                problem = "it belongs to " + _ghost.Circuit + " with bike " + _ghost.Bike;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        _ghost.Clear();
        string? aside = PlatformFiles.MoveAside(path);
        Debug.LogWarning("Ghost " + path + " cannot be used (" + problem + ")" + (aside is null ? "; the trial runs without it." : "; moved to " + aside + ", the trial runs without it."));
    }

    /// <summary>The player passed waypoint w (1-based). Called by the race manager in place of its own lap counting.</summary>
    public void OnPass(int w)
    {
        Zel_Scene_Manager? m = manager;
        if (m is null || !m.countUp || Finished || m.localSpawnPosition < 0 || m.localSpawnPosition >= m.racerInfo.Count)
        {
            return;
        }
        int n = m.TotalWaypoints;
        ZelRacerInfo r = m.racerInfo[m.localSpawnPosition];
        int expected = r.nextWP + 1;
        if (w != expected)
        {
            // Passing a waypoint further on than the next one means the ones between were cut.
            if (w < expected || w - expected > n / 2)
            {
                return;
            }
            if (_lapValid)
            {
                Debug.Log("Time trial: waypoint " + expected + " was skipped; lap " + r.lap + " will not count.");
            }
            _lapValid = false;
            hud?.ShowInvalid();
        }
        r.nextWP = w;
        r.positionScore += 2f;
        float now = m.gameTime;
        float t = now - _lapStart;
        if (w == sector1End)
        {
            _split1 = t;
            hud?.ShowSector(0, t, BestSplit1, _lapValid);
        }
        else if (w == sector2End)
        {
            _split2 = t;
            hud?.ShowSector(1, t - Math.Max(_split1, 0f), BestSplit2 > 0f ? BestSplit2 - BestSplit1 : 0f, _lapValid);
        }
        if (w < n)
        {
            r.currentWaypoint = w < m.Waypoints.Count ? m.Waypoints[w] : null;
            return;
        }
        hud?.ShowSector(2, t - Math.Max(_split2, 0f), BestSplit2 > 0f ? BestLap - BestSplit2 : 0f, _lapValid);
        CompleteLap(r, t, now);
    }

    private void CompleteLap(ZelRacerInfo r, float lapTime, float now)
    {
        float best = BestLap;
        bool valid = _lapValid && _split1 >= 0f && _split2 >= 0f && !_recording.Overflowed && _recording.Count >= 2;
        Laps.Add((lapTime, valid));
        bool record = false;
        if (valid)
        {
            _recording.LapTime = lapTime;
            _recording.Split1 = _split1;
            _recording.Split2 = _split2;
            if (!_hasGhost || lapTime < _ghost.LapTime)
            {
                (_ghost, _recording) = (_recording, _ghost);
                _hasGhost = true;
                SaveGhost(_ghost, GhostPath);
            }
            RecordsBook book = RecordsBook.Load(Application.persistentDataPath);
            if (book.OfferLap(circuit, bikeName, lapTime, _split1, _split2) && book.Save())
            {
                record = true;
                NewRecords++;
            }
        }
        hud?.ShowLap(r.lap, lapTime, best, valid, record);

        _recording.Clear();
        _recording.Circuit = circuit;
        _recording.Bike = bike;
        _recording.BikeName = bikeName;
        _nextSample = 0;
        _lapStart = now;
        _split1 = _split2 = -1f;
        _lapValid = true;
        r.nextWP = 0;
        r.positionScore += 100f;
        if (r.lap >= TotalLaps)
        {
            Finish(r, now);
            return;
        }
        r.lap++;
        r.currentWaypoint = manager!.Waypoints.Count > 0 ? manager.Waypoints[0] : null;
    }

    /// <summary>Writes a ghost atomically; a failure is logged and the ghost on disk stays as it was.</summary>
    public static bool SaveGhost(GhostLap lap, string path)
    {
        try
        {
            PlatformFiles.WriteAtomic(path, GhostFile.Encode(lap));
            Debug.Log("Ghost saved: " + Describe(lap));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The ghost could not be saved to " + path + ": " + e.Message);
            return false;
        }
    }

    private void Finish(ZelRacerInfo r, float now)
    {
        Finished = true;
        r.finishedRace = true;
        r.finalStanding = 1;
        r.finishTime = now;
        manager!.FinishTrial(r);
        _ghostBike?.Hide();
        Debug.Log("Time trial finished: " + circuit + " " + bikeName + ", " + Laps.Count + " laps.");
    }

    protected override void LateUpdate()
    {
        Zel_Scene_Manager? m = manager;
        if (m is null)
        {
            return;
        }
        if (_player is null && m.playerController is BikeControl pc)
        {
            _player = pc;
            _recording.Bike = _ghost.Bike = bike;
            _recording.BikeName = bikeName;
            _ghostBike = GhostBike.Build(pc.gameObject);
        }
        if (_player is null)
        {
            return;
        }
        if (Finished)
        {
            if (!_resultsShown)
            {
                _resultsShown = true;
                hud?.ShowResults(this);
            }
            return;
        }
        if (!m.countUp)
        {
            // On the grid: the ghost waits where its lap begins.
            _prev = GhostBike.Capture(_player);
            _prevClock = 0f;
            _wasRunning = false;
            if (_hasGhost && _ghostBike is not null)
            {
                _ghostBike.Pose(_ghost.Samples[0], 0f);
            }
            return;
        }
        float clock = m.gameTime;
        if (!_wasRunning)
        {
            _wasRunning = true;
            _lapStart = 0f;
            _nextSample = 0;
        }
        Record(clock);
        float t = clock - _lapStart;
        if (_hasGhost && _ghostBike is not null)
        {
            _ghostBike.Pose(_ghost.Evaluate(t), Time.deltaTime);
        }
        hud?.Tick(t, BestLap);
    }

    /// <summary>Adds the samples whose instants fell in this frame, each between the last frame's pose and this one.</summary>
    private void Record(float clock)
    {
        GhostSample cur = GhostBike.Capture(_player!);
        float from = _prevClock - _lapStart;
        float to = clock - _lapStart;
        while (_nextSample * GhostLap.SampleInterval <= to + 1e-5f && !_recording.Overflowed)
        {
            float at = _nextSample * GhostLap.SampleInterval;
            float f = to > from ? Math.Clamp((at - from) / (to - from), 0f, 1f) : 1f;
            _recording.Add(GhostSample.Lerp(_prev, cur, f));
            _nextSample++;
        }
        _prev = cur;
        _prevClock = clock;
    }
}

/// <summary>Time texts of the trial screens: clock (mm:ss.fff) and signed deltas (+1.234 / -0.456).</summary>
public static class TimeText
{
    public static string Clock(float seconds) => new RaceText().AppendClock(seconds).ToString();

    public static RaceText AppendClock(this RaceText text, float seconds)
    {
        long ms = (long)Math.Round(Math.Abs((double)seconds) * 1000.0, MidpointRounding.AwayFromZero);
        return text.AppendPadded((int)(ms / 60000 % 60), 2).Append(':').AppendPadded((int)(ms / 1000 % 60), 2).Append('.').AppendPadded((int)(ms % 1000), 3);
    }

    public static RaceText AppendDelta(this RaceText text, float delta)
    {
        long ms = (long)Math.Round(Math.Abs((double)delta) * 1000.0, MidpointRounding.AwayFromZero);
        text.Append(delta < 0f && ms > 0 ? '-' : '+');
        return text.Append(ms / 1000).Append('.').AppendPadded((int)(ms % 1000), 3);
    }
}
