using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Race;

/// <summary>What the race selection stores before a single-player race loads, for tools and tests that start one directly.</summary>
internal static class RaceLaunch
{
    public static void Configure(GameRuntime runtime, string circuit, int racers, int laps)
    {
        RaceData rd = GameData.For(runtime).raceData;
        int race = Array.IndexOf(rd.raceNames, circuit);
        rd.numberOfRacers[race] = racers;
        GamePrefs.RaceNumber.Set(race);
        GamePrefs.RaceLaps(race).Set(laps);
        GamePrefs.GameMode.Set(GamePrefs.SinglePlayer);
    }
}
