namespace ThrottleCircuit.Data;

/// <summary>
/// The race catalogue, the current race selection and a few run-time values of the race in progress.
/// Per-race arrays are indexed by race number 0 .. numberOfRaces - 1. One instance lives for the whole run
/// (see <see cref="GameData"/>); the race scene relies on what the garage left in it.
/// </summary>
public sealed class RaceData
{
    public int numberOfRaces;

    /// <summary>Each name is also the scene that runs the race and part of the keys "RaceLock"+name and "RaceName"+index.</summary>
    public string[] raceNames = [];

    public int[] raceType = [];
    public bool[] raceLocked = [];
    public bool[] comingSoon = [];
    public int[] unlockAmount = [];
    public int[] firstPrize = [];
    public int[] secondPrize = [];
    public int[] thirdPrize = [];
    public int raceNumber;

    /// <summary>Current lap count of each race, 1 .. lapLimit.</summary>
    public int[] raceLaps = [];

    public int[] lapLimit = [];

    /// <summary>Prizes for 1st, 2nd and 3rd of the race being run; at least 3 entries.</summary>
    public int[] raceRewards = [];

    /// <summary>Current racers (player included) of each race, 1 .. racerLimit.</summary>
    public int[] numberOfRacers = [];

    /// <summary>Highest racer count offered, at most 64 and at most the race scene's racer slots.</summary>
    public int[] racerLimit = [];

    public int bikeNumber;

    /// <summary>Seconds; 9999.99 when no best time is stored.</summary>
    public float bestTime;

    /// <summary>The race scene's copy of the balance; the stored "Currency" is the truth between scenes.</summary>
    public long currency;
}
