using System.Runtime.CompilerServices;
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit;

/// <summary>
/// How this run was started, beyond what the preference store keeps: options of the command line that last
/// only as long as the run (one set per runtime, so parallel tests never see each other's).
/// </summary>
public sealed class GameLaunch
{
    private static readonly ConditionalWeakTable<GameRuntime, GameLaunch> PerRuntime = new();

    /// <summary>The AI driver rides the player's bike in every race and trial of this run.</summary>
    public bool Autopilot { get; set; }

    public static GameLaunch For(GameRuntime runtime) => PerRuntime.GetValue(runtime, static _ => new GameLaunch());

    public static GameLaunch Current => For(GameRuntime.Current);

    /// <summary>
    /// Stores the selection of a time trial on the catalogue race named circuit (any case) the way the garage
    /// does, and returns the scene to load; null when the catalogue has no such race or it cannot be driven.
    /// </summary>
    public static string? PrepareTimeTrial(string circuit, out string? problem)
    {
        RaceData rd = GameData.Current.raceData;
        int race = Array.FindIndex(rd.raceNames, n => string.Equals(n, circuit, StringComparison.OrdinalIgnoreCase));
        problem = null;
        if (race < 0)
        {
            problem = "There is no circuit named '" + circuit + "'. Circuits: " + string.Join(", ", rd.raceNames);
            return null;
        }
        if (race < rd.comingSoon.Length && rd.comingSoon[race])
        {
            problem = "The circuit " + rd.raceNames[race] + " is not open yet.";
            return null;
        }
        if (!SceneManager.IsRegistered(rd.raceNames[race]))
        {
            problem = "The circuit " + rd.raceNames[race] + " has no scene.";
            return null;
        }
        GamePrefs.GameMode.Set(GamePrefs.TimeTrial);
        GamePrefs.RaceNumber.Set(race);
        return rd.raceNames[race];
    }
}
