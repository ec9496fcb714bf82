namespace ThrottleCircuit.Race;

/// <summary>
/// What a finish is worth: the place over the line, the prize it pays and whether its time beats the stored best.
/// Decided from the race's own values so the rules hold (and are tested) without a scene; the scene manager
/// only shows and stores the result.
/// </summary>
/// <param name="Place">1 = first over the line.</param>
/// <param name="FinishTime">Race clock at the finish, in seconds.</param>
/// <param name="Prize">The amount the place pays; null when the place pays nothing at all (4th and worse, a
/// room race, no prize authored for it), which leaves the reward text as authored.</param>
/// <param name="IsNewBest">True only when the time is strictly below the stored best.</param>
public readonly record struct RaceResult(int Place, float FinishTime, int? Prize, bool IsNewBest)
{
    /// <summary>Places that pay a prize: first, second and third.</summary>
    public const int PaidPlaces = 3;

    /// <summary>
    /// The place of the next racer over the line: one behind everyone already finished. The ranked standing
    /// lags a frame behind the passes, so two racers crossing within a frame of each other could both be given
    /// the same place by it; the order over the line cannot.
    /// </summary>
    public static int NextPlace(IEnumerable<ZelRacerInfo> racers)
    {
        ArgumentNullException.ThrowIfNull(racers);
        int before = 0;
        foreach (ZelRacerInfo other in racers)
        {
            if (other.finishedRace)
            {
                before++;
            }
        }
        return before + 1;
    }

    /// <param name="place">The place over the line (<see cref="NextPlace"/>).</param>
    /// <param name="finishTime">Race clock at the finish.</param>
    /// <param name="bestTime">The stored best time of this race.</param>
    /// <param name="rewards">The prize of first, second and third place, as the race was started with.</param>
    /// <param name="paysPrize">False for a room race: its prize follows the referee's results, not this screen.</param>
    public static RaceResult Of(int place, float finishTime, float bestTime, IReadOnlyList<int> rewards, bool paysPrize)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        int? prize = paysPrize && place is >= 1 and <= PaidPlaces && place - 1 < rewards.Count ? rewards[place - 1] : null;
        return new RaceResult(place, finishTime, prize, finishTime < bestTime);
    }

    /// <summary>The balance after the prize is paid into it.</summary>
    public long BalanceAfter(long balance) => balance + (Prize ?? 0);
}

/// <summary>Which advertisement follows a finished race.</summary>
public enum RaceAd
{
    Banner,
    RewardedVideo,
}

/// <summary>
/// The choice of the advertisement after a finish, from the count of finished races: a rewarded video whenever
/// the count is a whole multiple of the period, a banner otherwise. The count restarts at 1 after a video, so
/// from a fresh store (count 0) the order is video, banner, banner, video, banner, banner ...
/// </summary>
/// <param name="Ad">The advertisement to request.</param>
/// <param name="NextShowNumber">The count to store for the next finish.</param>
public readonly record struct AdAfterRace(RaceAd Ad, int NextShowNumber)
{
    /// <param name="showNumber">The stored count of finished races.</param>
    /// <param name="period">Every how many finishes a video plays; 0 plays one after every finish.</param>
    public static AdAfterRace Choose(int showNumber, int period)
    {
        int mod = period == 0 ? 0 : showNumber % period;
        return mod != 0 ? new AdAfterRace(RaceAd.Banner, showNumber + 1) : new AdAfterRace(RaceAd.RewardedVideo, 1);
    }

    /// <summary>What the results window says while the advertisement loads.</summary>
    public string LoadingText => Ad == RaceAd.Banner ? "Ad Reward: Banner loading" : "Ad Reward: Video loading";
}
