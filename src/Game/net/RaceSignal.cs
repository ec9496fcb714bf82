namespace Config;

/// <summary>
/// Room-race codes of our own, for what the shared vocabulary of <see cref="EventSignal"/> has no word for. They
/// travel in the same envelope on "RoomEvent"; each answer is the request plus one, as with the shared codes.
/// </summary>
public static class RaceSignal
{
    /// <summary>A racer reports their own pass of the next waypoint: "waypoint" (1-based), "lap", "raceTime" (s).</summary>
    public const int RACE_WAYPOINT = 600;

    /// <summary>The referee accepted a pass; sent to the whole room: "playerId", "waypoint", "lap", "raceTime", "finished".</summary>
    public const int RACE_WAYPOINT_DONE = 601;

    /// <summary>Asks for the last results of the room again.</summary>
    public const int RACE_RESULTS = 602;

    /// <summary>The results table: "results" [{ "place", "playerId", "username", "time" (−1 for DNF), "dnf" }], "racers", "laps", "circuit".</summary>
    public const int RACE_RESULTS_DONE = 603;
}
