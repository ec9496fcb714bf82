using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Race;

/// <summary>
/// What the results charts draw: every racer's lap times and standing over the race, watched from the race
/// manager's racer records once a frame. Standings are sampled once a second of race clock into buffers
/// made at the start; a race that outlasts them keeps every other sample and samples half as often, so a
/// frame never allocates. At the local player's finish of a race (not a trial) the personal records are
/// offered the race time and the best lap, and a new record is announced in the results window.
/// </summary>
public sealed class RaceLog : MonoBehaviour
{
    private const int Capacity = 900;

    public Zel_Scene_Manager? manager;

    /// <summary>The results window's line that announces a new record.</summary>
    public Label? recordText;

    private int[] _laps = [];
    private float[] _lapStart = [];
    private bool[] _finished = [];
    private List<float>[] _lapTimes = [];
    private byte[][] _standings = [];
    private int _samples;
    private float _interval = 1f;
    private float _nextSample;
    private bool _recordsDone;

    public int Racers => _lapTimes.Length;

    /// <summary>Seconds of race clock between two standing samples.</summary>
    public float SampleInterval => _interval;

    public int SampleCount => _samples;

    public IReadOnlyList<float> LapTimes(int racer) => _lapTimes[racer];

    /// <summary>Racer's standing at sample k (1 = leading).</summary>
    public int Standing(int racer, int k) => _standings[racer][k];

    /// <summary>True once the finish announced a new personal record.</summary>
    public bool NewRecord { get; private set; }

    private void Prepare(int n)
    {
        _laps = new int[n];
        _lapStart = new float[n];
        _finished = new bool[n];
        _lapTimes = new List<float>[n];
        _standings = new byte[n][];
        for (int i = 0; i < n; i++)
        {
            _laps[i] = 1;
            _lapTimes[i] = new List<float>(16);
            _standings[i] = new byte[Capacity];
        }
    }

    protected override void LateUpdate()
    {
        Zel_Scene_Manager? m = manager;
        if (m is null || !m.gameStarted || !m.countUp)
        {
            return;
        }
        int n = Math.Min(m.racerInfo.Count, m.isMultiplayer ? m.playerNumber : m.RacerCount);
        if (n != _lapTimes.Length)
        {
            Prepare(n);
        }
        float now = m.gameTime;
        for (int i = 0; i < n; i++)
        {
            ZelRacerInfo r = m.racerInfo[i];
            if (_finished[i])
            {
                continue;
            }
            if (r.lap != _laps[i] || r.finishedRace)
            {
                // A lap was completed since the last frame (the finish completes the last one).
                _lapTimes[i].Add(now - _lapStart[i]);
                _lapStart[i] = now;
                _laps[i] = r.lap;
                _finished[i] = r.finishedRace;
            }
        }
        if (now >= _nextSample)
        {
            if (_samples == Capacity)
            {
                for (int i = 0; i < n; i++)
                {
                    byte[] s = _standings[i];
                    for (int k = 0; k < Capacity / 2; k++)
                    {
                        s[k] = s[2 * k];
                    }
                }
                _samples = Capacity / 2;
                _interval *= 2f;
            }
            for (int i = 0; i < n; i++)
            {
                ZelRacerInfo r = m.racerInfo[i];
                _standings[i][_samples] = (byte)Math.Clamp(r.finishedRace ? r.finalStanding : r.position, 1, 255);
            }
            _samples++;
            _nextSample = _samples * _interval;
        }
        int me = m.localSpawnPosition;
        if (!_recordsDone && !m.isTimeTrial && !m.isMultiplayer && me >= 0 && me < n && _finished[me])
        {
            _recordsDone = true;
            OfferRecords(m, m.racerInfo[me], _lapTimes[me]);
        }
    }

    private void OfferRecords(Zel_Scene_Manager m, ZelRacerInfo me, List<float> laps)
    {
        RaceData? rd = m.raceData;
        PlayableBikes? pb = m.playableBikes;
        if (rd is null || pb is null || rd.raceNumber < 0 || rd.raceNumber >= rd.raceNames.Length)
        {
            return;
        }
        string circuit = rd.raceNames[rd.raceNumber];
        string bike = rd.bikeNumber >= 0 && rd.bikeNumber < pb.bikeNames.Length ? pb.bikeNames[rd.bikeNumber] : "Bike " + rd.bikeNumber;
        RecordsBook book = RecordsBook.Load(Application.persistentDataPath);
        bool race = book.OfferRace(circuit, bike, rd.raceLaps[rd.raceNumber], me.finishTime);
        float best = laps.Count > 0 ? laps.Min() : 0f;
        bool lap = best > 0f && book.OfferLap(circuit, bike, best, 0f, 0f);
        if ((race || lap) && book.Save())
        {
            NewRecord = true;
            string detail = (race ? "Race " + TimeText.Clock(me.finishTime) : "") + (race && lap ? "   " : "") + (lap ? "Best lap " + TimeText.Clock(best) : "");
            string text = "NEW RECORD!\n" + detail;
            Debug.Log("New record on " + circuit + " with the " + bike + ": " + detail);
            if (recordText is not null)
            {
                recordText.text = text;
                recordText.gameObject.SetActive(true);
            }
        }
    }
}
