/*
 * Builds a runnable two-race world for the race tests. The constructor makes a test host current,
 * installs the data from MakeData, sets the prefs, wires a manager with its waypoints, spawn
 * points and labels, and then normally steps the host until the race has started. Tests then drive
 * the race through M, with Racer and Pass as shortcuts. Everything lives in the host's runtime, so
 * a test must dispose the fixture when done.
 */
using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Game.Tests.Race;

/// <summary>
/// A race manager on a small hand-made catalogue (race 0 with N racers, race 1 after it) with waypoints in a
/// straight line every 10 m and stand-in bikes: plain objects with the race parts, so racer set-up, waypoint
/// passes, standings and the finish run without bike physics.
/// </summary>
internal sealed class ManagerFixture : IDisposable
{
    /// <summary>
    /// With slots at -1 there is one spawn point, racer record and standings row per racer. A
    /// larger value gives more slots than the race record's racer count: racers 2 and slots 5 make
    /// five of each, while numberOfRacers stays 2. Pass start as false to change the scene before
    /// the first step.
    /// </summary>
    public ManagerFixture(int racers, int waypoints = 4, int laps = 2, int difficulty = 0, float readyTime = 3f,
        int slots = -1, Action<GameData>? tweak = null, bool start = true)
    {
        Host = GameHost.ForTests(frameTime: 0.1f);
        // The GameData, GamePrefs and GameObject calls below are given no host, so this runtime
        // must be the current one before they run.
        Host.Runtime.MakeCurrent();
        Data = MakeData(racers, laps, Math.Max(slots, racers));
        // Runs before the data is installed and before the manager exists, so a test's changes are
        // in place when the race is set up.
        tweak?.Invoke(Data);
        GameData.Use(Host.Runtime, Data);
        GamePrefs.OpponentAILevel.Set(difficulty);
        GamePrefs.GameMode.Set(GamePrefs.SinglePlayer);

        var go = new GameObject(Zel_Scene_Manager.ObjectName);
        go.AddComponent<WaypointCircuit>();
        M = go.AddComponent<Zel_Scene_Manager>();
        M.readyTime = readyTime;
        M.managerReference.waypointCircut = go.GetComponent<WaypointCircuit>();
        M.configureMode = Switch.On;
        M.TotalWaypoints = waypoints;
        // Fills M.Waypoints with the count set just above. The loop below indexes those entries,
        // so it can't come first.
        M.CalculateWaypoints();
        M.configureMode = Switch.Off;
        for (int i = 0; i < waypoints; i++)
        {
            // Four waypoints stand at z = 10, 20, 30 and 40, so the first is 10 m ahead of the
            // first spawn point at the origin.
            M.Waypoints[i]!.position = new Vector3(0f, 0f, 10f * (i + 1));
        }
        // Comes after the moves, so the circuit is assigned waypoints that already stand in their
        // final places.
        M.managerReference.waypointCircut!.AssignWaypoints();
        int n = slots < 0 ? racers : slots;
        for (int i = 0; i < n; i++)
        {
            var spawn = new GameObject("Spawn Point " + (i + 1));
            // Staggers the grid in two columns 3 m apart, each slot 3 m further back: (0, 0, 0),
            // (3, 0, -3), (0, 0, -6).
            spawn.transform.position = new Vector3(i % 2 * 3f, 0f, -3f * i);
            M.spawnPoints.Add(spawn);
            M.racerInfo.Add(new ZelRacerInfo());
        }
        for (int k = 0; k < n; k++)
        {
            var rowObj = new GameObject("Row " + k);
            // The rect and the label sit on one object and share an index in the two lists, so row
            // k means the same row in both.
            M.managerReference.positionObject.Add(rowObj.AddComponent<UiRect>());
            M.managerReference.positionText.Add(rowObj.AddComponent<Label>());
        }
        M.managerReference.playerPositionText = new GameObject("Pos").AddComponent<Label>();
        M.managerReference.playerLapText = new GameObject("Lap").AddComponent<Label>();
        M.managerReference.timerText = new GameObject("Timer").AddComponent<Label>();
        M.managerReference.currency = new GameObject("Currency").AddComponent<Label>();
        M.managerReference.finalStanding = new GameObject("Final").AddComponent<Label>();
        M.managerReference.completeTime = new GameObject("Complete").AddComponent<Label>();
        M.managerReference.rewardText = new GameObject("Reward").AddComponent<Label>();
        M.managerReference.adRewardText = new GameObject("AdReward").AddComponent<Label>();
        M.managerReference.raceCompleteWindow = new GameObject("Results");
        M.managerReference.raceCompleteWindow.SetActive(false);
        M.managerReference.pauseWindow = new GameObject("Pause");
        M.managerReference.pauseWindow.SetActive(false);
        M.managerReference.optionsWindow = new GameObject("Options");
        M.managerReference.optionsWindow.SetActive(false);
        M.managerReference.wrongWayWarning = new GameObject("Wrong");
        M.managerReference.wrongWayWarning.SetActive(false);
        M.managerReference.loadingImage = new GameObject("Loading");
        if (start)
        {
            StepUntilStarted();
        }
    }

    public GameHost Host { get; }
    public GameData Data { get; }
    public Zel_Scene_Manager M { get; }

    /// <summary>
    /// A race that doesn't start within the limit fails here with a message, not later in a test's
    /// own asserts.
    /// </summary>
    public void StepUntilStarted() => Assert.True(Host.StepUntil(() => M.gameStarted, 20), "StartGame never ran");

    public ZelRacerInfo Racer(int slot) => M.racerInfo[slot];

    /// <summary>Passes waypoints 1 .. count of the chain for a racer, as its triggers would.</summary>
    public void Pass(int slot, int count)
    {
        for (int k = 0; k < count; k++)
        {
            // Relies on ChangeTarget to move nextWP on, and reads it afresh each time. A second
            // Pass therefore carries on from where the racer is, not from waypoint 1.
            M.ChangeTarget(slot, Racer(slot).nextWP + 1);
        }
    }

    private static GameData MakeData(int racers, int laps, int slots)
    {
        // The per-race arrays are parallel: index 0 is the race under test and index 1 the one
        // after it, so a new race needs an entry in each. raceRewards goes by finishing place
        // instead.
        var race = new RaceData
        {
            numberOfRaces = 2,
            raceNames = ["FixtureRace", "NextRace"],
            raceType = [0, 0],
            raceLocked = [false, false],
            comingSoon = [false, false],
            unlockAmount = [0, 0],
            firstPrize = [100, 200],
            secondPrize = [50, 100],
            thirdPrize = [20, 40],
            raceLaps = [laps, 2],
            lapLimit = [9, 9],
            raceRewards = [500, 250, 100],
            numberOfRacers = [racers, 4],
            racerLimit = [64, 64],
            bestTime = GamePrefs.NoBestTime,
        };
        var bikes = new PlayableBikes
        {
            startingCurrency = 1000,
            bannerCoinReward = 15,
            videoCoinReward = 60,
            numberOfBikes = 1,
            bikes = [StandIn("Player Bike", opponent: false)],
            aiLevel1Unlocked = [false],
        };
        var opponents = new OpponentBikes
        {
            opponentNames = [.. Enumerable.Range(0, slots).Select(i => "Opp" + i)],
            bikes = [.. Enumerable.Range(0, slots).Select(i => StandIn("Opp" + i, opponent: true))],
        };
        return new GameData(race, bikes, new PlayerPrefsData(), opponents, new AudioData(), new InputData { pauseKey = KeyCode.Escape });
    }

    /// <summary>A bike stand-in: root, body part, collider, plus the AI driver, helper and tracker.</summary>
    public static Template StandIn(string name, bool opponent, bool tracker = true) => new(name, () =>
    {
        var root = new GameObject(name) { tag = opponent ? "Opponent" : "Player" };
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        var col = new GameObject("Collider");
        col.transform.SetParent(body.transform, false);
        // Starts disabled, so a test that finds it enabled knows the race code switched it on.
        root.AddComponent<BikeAiControl>().enabled = false;
        root.AddComponent<Zel_AIHelper>();
        if (tracker)
        {
            root.AddComponent<WaypointProgressTracker>();
        }
        return root;
    });

    public void Dispose() => Host.Dispose();
}
