using System.Globalization;
using System.Text;
using ThrottleCircuit.Data;
using ThrottleCircuit.Race;
using ThrottleCircuit.Scenes;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.PrefsCrashChild;

/// <summary>
/// A short headless race, every racer on its AI, written down as text: each racer's lap, waypoint and exact
/// position every half second. Two rides of the same seed must write the same text, in one process or in two.
/// </summary>
public static class ShortRace
{
    public const string Circuit = "Harbourside";
    public const int Racers = 4;

    /// <summary>Frames ridden after the countdown (0.02 s each): far enough for racers to touch and corner.</summary>
    public const int Frames = 1000;

    /// <summary>Loads the race on a host with physics, rides it and returns what happened.</summary>
    public static string Ride(GameHost host, PhysicsThreading threading)
    {
        host.Runtime.MakeCurrent();
        host.Runtime.PhysicsThreading = threading;
        RaceData rd = GameData.For(host.Runtime).raceData;
        int race = Array.IndexOf(rd.raceNames, Circuit);
        rd.numberOfRacers[race] = Racers;
        rd.raceLaps[race] = 1;
        GamePrefs.RaceNumber.Set(race);
        GamePrefs.RaceLaps(race).Set(1);
        GamePrefs.GameMode.Set(GamePrefs.SinglePlayer);
        if (!host.LoadScene(Circuit))
        {
            return "the race did not load";
        }
        Zel_Scene_Manager m = EngineObject.FindObjectOfType<Zel_Scene_Manager>()!;
        if (!host.StepUntil(() => m.countUp, 2000))
        {
            return "the countdown never ended";
        }
        m.AiControlUpdate();
        var sb = new StringBuilder();
        for (int frame = 1; frame <= Frames; frame++)
        {
            host.Step();
            if (frame % 25 != 0)
            {
                continue;
            }
            foreach (ZelRacerInfo r in m.racerInfo)
            {
                if (r.racer is null)
                {
                    continue;
                }
                System.Numerics.Vector3 p = r.racer.transform.position;
                sb.Append(CultureInfo.InvariantCulture, $"{frame} {r.racerName} lap {r.lap} wp {r.nextWP} at {p.X:R} {p.Y:R} {p.Z:R}\n");
            }
        }
        return sb.ToString();
    }

    /// <summary>The child's side: a fresh test host in a data folder of its own, the ride printed to stdout.</summary>
    public static int Run(string dataDir, int seed)
    {
        using GameHost host = GameHost.ForTests(GameSetup.CreateScenes(), seed: seed, frameTime: 0.02f, dataDir: dataDir);
        Console.Out.Write(Ride(host, PhysicsThreading.Auto));
        Console.Out.Flush();
        return 0;
    }
}
