namespace ThrottleCircuit.Race;

/// <summary>
/// The player's lap times: told how many laps are complete at what race time, it keeps the last lap's time
/// and the best so far (seconds; NaN before the first lap is done).
/// </summary>
public sealed class LapClock
{
    private int _done;
    private float _lapStart;

    public float Last { get; private set; } = float.NaN;

    public float Best { get; private set; } = float.NaN;

    /// <summary>Laps completed so far at race time 'now'; true when a lap was completed since the last call.</summary>
    public bool Update(int completed, float now)
    {
        if (completed <= _done)
        {
            return false;
        }
        // Several laps at once cannot be told apart; their time is shared out evenly.
        float lap = (now - _lapStart) / (completed - _done);
        Last = lap;
        Best = float.IsNaN(Best) ? lap : MathF.Min(Best, lap);
        _done = completed;
        _lapStart = now;
        return true;
    }
}
