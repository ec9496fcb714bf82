using System.Numerics;
using ThrottleCircuit.Data;
using ThrottleCircuit.Race;
using ThrottleCircuit.Scenes;
using CameraType = ThrottleCircuit.Race.CameraType;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Showcase;

/// <summary>
/// Race moments to judge by screenshot (--dev --scene RaceShot.MidRace --frames 1500 --screenshot f.png): each
/// stores a race selection as the garage would, opens the race and steers it to one moment: the grid in
/// the countdown, mid-race with the HUD, the wrong-way warning, the results window, or one camera view.
/// </summary>
public abstract class RaceShowcaseScene : ISceneDefinition
{
    public abstract string Name { get; }
    protected virtual string Race => "Neonport";
    protected virtual int Racers => 16;
    protected virtual RaceShowcaseDirector.Moment Moment => RaceShowcaseDirector.Moment.MidRace;
    protected virtual CameraType View => CameraType.wideCamera;

    public void Build(Scene scene)
    {
        RaceData rd = GameData.Current.raceData;
        int race = Math.Max(0, Array.IndexOf(rd.raceNames, Race));
        rd.numberOfRacers[race] = Math.Min(Racers, rd.racerLimit[race]);
        GamePrefs.RaceNumber.Set(race);
        GamePrefs.GameMode.Set(GamePrefs.SinglePlayer);
        int[] prizes = Zel_Scene_Manager.Prizes(rd, race);
        for (int p = 0; p < 3; p++)
        {
            GamePrefs.RaceReward(p + 1).Set(prizes[p]);
        }
        var go = new GameObject("Race Showcase Director");
        EngineObject.DontDestroyOnLoad(go);
        RaceShowcaseDirector d = go.AddComponent<RaceShowcaseDirector>();
        d.moment = Moment;
        d.view = View;
        SceneManager.LoadScene(rd.raceNames[race]);
    }
}

/// <summary>Steers a running race to the moment a showcase scene asks for.</summary>
public sealed class RaceShowcaseDirector : MonoBehaviour
{
    public enum Moment
    {
        Grid,
        MidRace,
        WrongWay,
        Results,

        /// <summary>Racing until the player's bike is in the first tight corner, then the clock stops there.</summary>
        Corner,
    }

    public Moment moment;
    public CameraType view;
    private Zel_Scene_Manager? _m;
    private bool _handed;
    private float _racing;
    private bool _turnBack;

    // Turned the frame after the hand-back, with the pose queued to the physics too, so the bike's own roll
    // hold does not bring back its old heading.
    private void TurnBack()
    {
        if (!_turnBack || _m is null)
        {
            return;
        }
        _turnBack = false;
        GameObject? bike = _m.racerInfo[_m.localSpawnPosition].racer;
        if (bike is null)
        {
            return;
        }
        Quaternion back = Quat.Euler(0f, bike.transform.eulerAngles.Y + 180f, 0f);
        Vector3 at = bike.transform.position + Vector3.UnitY * 0.3f;
        bike.transform.SetPositionAndRotation(at, back);
        Rigidbody? rb = bike.GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.position = at;
            rb.rotation = back;
            rb.MoveRotation(back);
            rb.velocity = default;
            rb.angularVelocity = default;
        }
        // However the turn lands, the warning is judged against the waypoint just passed, which lies behind.
        ZelRacerInfo me = _m.racerInfo[_m.localSpawnPosition];
        int last = Math.Max(0, me.nextWP - 1);
        me.currentWaypoint = _m.Waypoints[last];
    }

    /// <summary>True when the player's bike is where the circuit turns through some 25 degrees within 24 m.</summary>
    private bool InTightCorner()
    {
        Art.TrackModel? track = FindObjectOfType<RaceDirector>()?.track;
        GameObject? bike = _m?.racerInfo[_m.localSpawnPosition].racer;
        if (track is null || bike is null)
        {
            return false;
        }
        Art.TrackSample[] s = track.Samples;
        int n = s.Length;
        Vector3 p = bike.transform.position;
        int i = 0;
        for (int k = 1; k < n; k++)
        {
            if (Vector3.DistanceSquared(s[k].Position, p) < Vector3.DistanceSquared(s[i].Position, p))
            {
                i = k;
            }
        }
        float turn = MathF.Abs(Vector3.Dot(s[(i + 3) % n].Tangent - s[(i - 3 + n) % n].Tangent, s[i].Right));
        return turn > 0.42f;
    }

    protected override void Update()
    {
        _m ??= FindObjectOfType<Zel_Scene_Manager>();
        if (_m is null)
        {
            return;
        }
        if (moment == Moment.Grid)
        {
            // Look back down the grid from in front of the player during the countdown.
            if (FindObjectOfType<Zel_BikeCamera>() is Zel_BikeCamera grid && grid.bike is not null)
            {
                grid.cameraType = CameraType.FrontCamera;
            }
            return;
        }
        if (!_m.countUp)
        {
            return;
        }
        if (!_handed)
        {
            _handed = true;
            _m.AiControlUpdate();
            if (FindObjectOfType<Zel_BikeCamera>() is Zel_BikeCamera cam)
            {
                cam.cameraType = view;
            }
        }
        _racing += Time.deltaTime;
        TurnBack();
        if (moment == Moment.Corner && _racing > 4f && InTightCorner())
        {
            Time.timeScale = 0f;
        }
        ZelRacerInfo me = _m.racerInfo[_m.localSpawnPosition];
        if (moment == Moment.WrongWay && _racing > 6f && me.racer is not null)
        {
            // Stop and face back down the road.
            Bike.BikeControl? c = _m.playerController;
            if (c is not null && c.aiControl)
            {
                _m.AiControlUpdate();
                c.activeControl = false;
                _turnBack = true;
            }
        }
        if (moment == Moment.Results && _racing > 12f && !me.finishedRace)
        {
            // Fast-forward the player over the rest of the race.
            int laps = _m.raceData!.raceLaps[_m.raceData.raceNumber];
            for (int guard = 0; guard < 10000 && !me.finishedRace; guard++)
            {
                _m.ChangeTarget(_m.localSpawnPosition, me.nextWP + 1);
            }
            _ = laps;
        }
    }
}

public sealed class RaceShotGrid : RaceShowcaseScene
{
    public override string Name => "RaceShot.Grid";
    protected override string Race => "Harbourside";
    protected override int Racers => 8;
    protected override RaceShowcaseDirector.Moment Moment => RaceShowcaseDirector.Moment.Grid;
}

public sealed class RaceShotMidRace : RaceShowcaseScene
{
    public override string Name => "RaceShot.MidRace";
}

public sealed class RaceShotMidRace64 : RaceShowcaseScene
{
    public override string Name => "RaceShot.MidRace64";
    protected override int Racers => 64;
}

public sealed class RaceShotWrongWay : RaceShowcaseScene
{
    public override string Name => "RaceShot.WrongWay";
    protected override string Race => "Pinewood";
    protected override int Racers => 8;
    protected override RaceShowcaseDirector.Moment Moment => RaceShowcaseDirector.Moment.WrongWay;
}

public sealed class RaceShotResults : RaceShowcaseScene
{
    public override string Name => "RaceShot.Results";
    protected override string Race => "Redrock";
    protected override int Racers => 8;
    protected override RaceShowcaseDirector.Moment Moment => RaceShowcaseDirector.Moment.Results;
}

public sealed class RaceShotWide : RaceShowcaseScene
{
    public override string Name => "RaceShot.View0";
}

public sealed class RaceShotClose : RaceShowcaseScene
{
    public override string Name => "RaceShot.View1";
    protected override CameraType View => CameraType.bikeCamera;
}

public sealed class RaceShotHelmet : RaceShowcaseScene
{
    public override string Name => "RaceShot.View2";
    protected override CameraType View => CameraType.HelmetCamera;
}

public sealed class RaceShotLeft : RaceShowcaseScene
{
    public override string Name => "RaceShot.View3";
    protected override CameraType View => CameraType.LeftSideCamera;
}

public sealed class RaceShotRight : RaceShowcaseScene
{
    public override string Name => "RaceShot.View4";
    protected override CameraType View => CameraType.RightSideCamera;
}

public sealed class RaceShotFront : RaceShowcaseScene
{
    public override string Name => "RaceShot.View5";
    protected override CameraType View => CameraType.FrontCamera;
}

/// <summary>A circuit's start during the countdown, from behind the grid.</summary>
public abstract class RaceShotStart(string circuit) : RaceShowcaseScene
{
    public override string Name => "RaceShot.Start." + circuit;
    protected override string Race => circuit;
    protected override int Racers => 8;
    protected override RaceShowcaseDirector.Moment Moment => RaceShowcaseDirector.Moment.MidRace;
}

/// <summary>A circuit's first tight corner, seen from the wide chase camera with the field around.</summary>
public abstract class RaceShotCorner(string circuit) : RaceShowcaseScene
{
    public override string Name => "RaceShot.Corner." + circuit;
    protected override string Race => circuit;
    protected override int Racers => 8;
    protected override RaceShowcaseDirector.Moment Moment => RaceShowcaseDirector.Moment.Corner;
}

public sealed class RaceShotStartHarbourside() : RaceShotStart("Harbourside");

public sealed class RaceShotStartRedrock() : RaceShotStart("Redrock");

public sealed class RaceShotStartPinewood() : RaceShotStart("Pinewood");

public sealed class RaceShotStartNeonport() : RaceShotStart("Neonport");

public sealed class RaceShotStartDuneline() : RaceShotStart("Duneline");

public sealed class RaceShotCornerHarbourside() : RaceShotCorner("Harbourside");

public sealed class RaceShotCornerRedrock() : RaceShotCorner("Redrock");

public sealed class RaceShotCornerPinewood() : RaceShotCorner("Pinewood");

public sealed class RaceShotCornerNeonport() : RaceShotCorner("Neonport");

public sealed class RaceShotCornerDuneline() : RaceShotCorner("Duneline");
