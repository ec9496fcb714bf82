using ThrottleCircuit.Data;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Game.Tests.Race;

/// <summary>
/// A headless race: a host with physics and every game scene, the race selection stored as the garage
/// would, then the race scene loaded and stepped with a fixed frame time.
/// </summary>
internal sealed class RaceRig : IDisposable
{
    public RaceRig(float frameTime = 0.05f, int seed = 1234, string? dataDir = null)
    {
        Host = GameHost.ForTests(GameSetup.CreateScenes(), seed, frameTime, dataDir);
        Host.Runtime.MakeCurrent();
    }

    public GameHost Host { get; }

    public GameData Data => GameData.For(Host.Runtime);

    public Zel_Scene_Manager Manager { get; private set; } = null!;

    /// <summary>Stores the selection of race r with n racers and l laps (and the prizes the garage computes), then loads it.</summary>
    public Zel_Scene_Manager Start(int race, int racers, int laps, int difficulty = 0, float readyTime = -1f)
    {
        Host.Runtime.MakeCurrent();
        RaceData rd = Data.raceData;
        rd.numberOfRacers[race] = racers;
        rd.raceLaps[race] = laps;
        GamePrefs.RaceNumber.Set(race);
        GamePrefs.RaceLaps(race).Set(laps);
        GamePrefs.OpponentAILevel.Set(difficulty);
        GamePrefs.GameMode.Set(GamePrefs.SinglePlayer);
        int[] prizes = Zel_Scene_Manager.Prizes(rd, race);
        for (int p = 0; p < 3; p++)
        {
            GamePrefs.RaceReward(p + 1).Set(prizes[p]);
        }
        Assert.True(Host.LoadScene(rd.raceNames[race]));
        Manager = EngineObject.FindObjectOfType<Zel_Scene_Manager>()!;
        if (readyTime >= 0f)
        {
            Manager.readyTime = readyTime;
        }
        return Manager;
    }

    /// <summary>Stores a time trial of race r over l laps as the garage would (bike 0), then loads it.</summary>
    public Zel_Scene_Manager StartTrial(int race, int laps)
    {
        Host.Runtime.MakeCurrent();
        Data.raceData.raceLaps[race] = laps;
        GamePrefs.RaceLaps(race).Set(laps);
        GamePrefs.BikeNumber.Set(0);
        GamePrefs.RaceNumber.Set(race);
        GamePrefs.GameMode.Set(GamePrefs.TimeTrial);
        Assert.True(Host.LoadScene(Data.raceData.raceNames[race]));
        Manager = EngineObject.FindObjectOfType<Zel_Scene_Manager>()!;
        return Manager;
    }

    /// <summary>Steps until the countdown is over and hands the player's bike to its AI driver.</summary>
    public void StartWithAiPlayer()
    {
        Assert.True(Host.StepUntil(() => Manager.countUp, 2000), "the countdown never ended");
        Manager.AiControlUpdate();
    }

    /// <summary>Steps until every racer finished or the simulated time runs out; returns the simulated seconds.</summary>
    public float RunUntilAllFinish(float maxSeconds, Action? everyFrame = null)
    {
        int frames = (int)(maxSeconds / Host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (Manager.racerInfo.All(r => r.finishedRace))
            {
                return i * Host.FrameTime;
            }
            Host.Step();
            everyFrame?.Invoke();
        }
        return float.NaN;
    }

    public void Dispose() => Host.Dispose();
}
