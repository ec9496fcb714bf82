using System.Numerics;
using ThrottleCircuit.Data;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Bike;

/// <summary>
/// A rider on a keyboard: he steers where the bike's own AI driver would, but can only press left, right or
/// nothing, and does so a reaction time late; the throttle is held flat out except where the driver brakes.
/// Keys go through the host's input frame, so the bike's own input stage, steering ramp and assist are what
/// turn them into riding. Used by the handling tests and the bike benchmark.
/// </summary>
internal sealed class KeyboardRider
{
    /// <summary>Reaction time, seconds: a key goes down or up this long after the driver decided it.</summary>
    public const float Reaction = 0.15f;

    /// <summary>The driver's steering from which a key is pressed (about 4 degrees off the aim point).</summary>
    public const float PressFrom = 0.25f;

    private readonly GameHost _host;
    private readonly BikeAiControl _driver;
    private readonly Queue<(float At, int Steer, bool Brake)> _pending = new();
    private int _steer;
    private bool _brake;

    public KeyboardRider(GameHost host, BikeAiControl driver)
    {
        _host = host;
        _driver = driver;
        if (driver.m_Target is null && driver.GetComponent<WaypointProgressTracker>()?.target is Transform t)
        {
            driver.SetTarget(t);
        }
    }

    /// <summary>Decides, presses the keys decided a reaction time ago, and steps one frame.</summary>
    public void Step()
    {
        float now = (float)_host.Runtime.Time.Time;
        _driver.Decide(now, out float steer, out float accel);
        int key = steer > PressFrom ? 1 : steer < -PressFrom ? -1 : 0;
        _pending.Enqueue((now, key, accel < 0f));
        while (_pending.Count > 0 && _pending.Peek().At <= now - Reaction + 1e-4f)
        {
            (_, _steer, _brake) = _pending.Dequeue();
        }
        HashSet<KeyCode> held = _host.Frame.Held;
        held.Clear();
        held.Add(_brake ? KeyCode.DownArrow : KeyCode.UpArrow);
        if (_steer > 0)
        {
            held.Add(KeyCode.RightArrow);
        }
        else if (_steer < 0)
        {
            held.Add(KeyCode.LeftArrow);
        }
        if (_rescue)
        {
            held.Add(Data.Controls.Of(Data.ControlAction.Rescue).Key1);
            _rescue = false;
        }
        _host.Step();
    }

    public void Release() => _host.Frame.Held.Clear();

    /// <summary>Presses the rescue key for the next frame.</summary>
    public void Rescue() => _rescue = true;

    private bool _rescue;
}

/// <summary>Headless test rides shared by the handling tests and the bike benchmark.</summary>
internal static class TestRides
{
    /// <summary>Result of a keyboard ride: laps started and finished, falls, rescues, simulated seconds and a line per incident.</summary>
    internal sealed record LapRide(int LapsStarted, int LapsFinished, int Crashes, int Rescues, float Seconds, string Log);

    /// <summary>Seconds a keyboard rider stands still before he presses the rescue key.</summary>
    internal const float RescueAfter = 4f;

    /// <summary>
    /// Largest sideways drift (metres) of a catalogue bike ridden flat out by the player with the bars let go
    /// for 'seconds' down a straight road that falls away sideways by 'crossfall' (a ratio; roads drain so).
    /// A 'knock' (radians per second of yaw, as a touch from another bike gives) hits it three seconds in.
    /// </summary>
    internal static float StraightDrift(int bike, float crossfall, float seconds, bool assist = true, float knock = 0f)
    {
        using GameHost host = GameHost.ForTests(frameTime: 0.02f);
        host.Runtime.MakeCurrent();
        var road = new GameObject("Straight Road") { tag = "street" };
        road.transform.SetPositionAndRotation(new Vector3(0f, -0.5f, 0f), Quat.Euler(0f, 0f, MathF.Atan(crossfall) * (180f / MathF.PI)));
        road.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 10000f);
        GameObject go = EngineObject.Instantiate(BikeTemplates.Player(bike), new Vector3(0f, 0.3f, -4800f), Quaternion.Identity);
        BikeControl c = go.GetComponent<BikeControl>()!;
        c.activeControl = true;
        c.aiControl = false;
        c.stabilityAssist = assist;
        host.Step(10);
        float line = go.transform.position.X;
        host.Frame.Held.Add(KeyCode.UpArrow);
        float worst = 0f;
        int frames = (int)MathF.Round(seconds / host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (i == (int)(3f / host.FrameTime) && knock != 0f)
            {
                c.myRigidbody!.angularVelocity += Vector3.UnitY * knock;
            }
            host.Step();
            worst = MathF.Max(worst, MathF.Abs(go.transform.position.X - line));
        }
        return worst;
    }

    /// <summary>
    /// A keyboard rider alone on a circuit for 'laps' laps on a catalogue bike, in a host with the game's
    /// scenes and physics. Stops at the finish or after four minutes a lap.
    /// </summary>
    internal static LapRide KeyboardLaps(GameHost host, string circuit, int bike, int laps)
    {
        host.Runtime.MakeCurrent();
        RaceData rd = GameData.For(host.Runtime).raceData;
        int race = Array.IndexOf(rd.raceNames, circuit);
        rd.numberOfRacers[race] = 1;
        rd.raceLaps[race] = laps;
        GamePrefs.RaceNumber.Set(race);
        GamePrefs.RaceLaps(race).Set(laps);
        GamePrefs.GameMode.Set(GamePrefs.SinglePlayer);
        GamePrefs.BikeNumber.Set(bike);
        if (!host.LoadScene(circuit))
        {
            throw new InvalidOperationException("no circuit " + circuit);
        }
        Zel_Scene_Manager m = EngineObject.FindObjectOfType<Zel_Scene_Manager>()!;
        if (!host.StepUntil(() => m.countUp, 2000))
        {
            throw new InvalidOperationException("the countdown never ended");
        }
        BikeControl c = m.playerController!;
        ZelRacerInfo me = m.racerInfo[m.localSpawnPosition];
        var rider = new KeyboardRider(host, me.aIController!);
        var log = new List<string>();
        int crashes = 0;
        bool wasDown = false;
        float lastSpeed = 0f, still = 0f;
        int rescues = 0;
        int frames = (int)(laps * 240f / host.FrameTime);
        int frame = 0;
        for (; frame < frames && !me.finishedRace; frame++)
        {
            rider.Step();
            if (c.crash && !wasDown)
            {
                crashes++;
                Vector3 p = c.transform.position;
                log.Add("fell on lap " + me.lap + " before waypoint " + me.nextWP + " at " + p.X.ToString("0") + ", " + p.Z.ToString("0") +
                        ", speed " + lastSpeed.ToString("0") + " (" + (frame * host.FrameTime).ToString("0.0") + " s)");
            }
            wasDown = c.crash;
            lastSpeed = c.speed;
            // Stuck (nosed into something, or beached), a rider presses the rescue key after a few seconds.
            still = c.speed < 1f && !c.crash ? still + host.FrameTime : 0f;
            if (still >= RescueAfter)
            {
                still = 0f;
                rescues++;
                Vector3 p = c.transform.position;
                log.Add("rescued on lap " + me.lap + " before waypoint " + me.nextWP + " at " + p.X.ToString("0") + ", " + p.Y.ToString("0.0") + ", " + p.Z.ToString("0") +
                        " in gear " + c.currentGear + " (" + (frame * host.FrameTime).ToString("0.0") + " s)");
                rider.Rescue();
            }
        }
        rider.Release();
        int finished = me.finishedRace ? laps : me.lap - 1;
        return new LapRide(laps, finished, crashes, rescues, frame * host.FrameTime, string.Join("\n", log));
    }
}
