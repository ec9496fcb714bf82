using System.Runtime.CompilerServices;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Data;

/// <summary>
/// The six shared records, one instance each for the whole run. Managers hold references to these same
/// objects, so what the garage writes into them is what the race scene reads. The game has one runtime per
/// run; headless tests create many, and each gets its own set so parallel tests never share mutable records.
/// </summary>
public sealed class GameData
{
    private static readonly ConditionalWeakTable<GameRuntime, GameData> PerRuntime = new();

    public GameData(RaceData raceData, PlayableBikes playableBikes, PlayerPrefsData playerPrefsData,
        OpponentBikes opponentBikes, AudioData audioData, InputData inputData)
    {
        this.raceData = raceData;
        this.playableBikes = playableBikes;
        this.playerPrefsData = playerPrefsData;
        this.opponentBikes = opponentBikes;
        this.audioData = audioData;
        this.inputData = inputData;
    }

    public RaceData raceData { get; }
    public PlayableBikes playableBikes { get; }
    public PlayerPrefsData playerPrefsData { get; }
    public OpponentBikes opponentBikes { get; }
    public AudioData audioData { get; }
    public InputData inputData { get; }

    /// <summary>The running game's records, loaded from the shipped content folder on first use.</summary>
    public static GameData Current => For(GameRuntime.Current);

    public static GameData For(GameRuntime runtime) =>
        PerRuntime.GetValue(runtime, static _ => ContentLoader.Load(ContentLoader.DefaultDirectory, ContentAssets.Game));

    /// <summary>Gives this runtime its own hand-made records (tests of catalogues the shipped files do not have).</summary>
    public static void Use(GameRuntime runtime, GameData data) => PerRuntime.AddOrUpdate(runtime, data);
}
