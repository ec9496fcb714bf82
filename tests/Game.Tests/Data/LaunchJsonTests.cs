/*
 * Parses the same JSON text twice, once through a `LaunchJson.Default` type info and once through
 * the overload that takes none, and demands the same verdict and the same data from both.
 * `SameAsRecordReader` does the comparing: one test feeds it the shipped content files, the other
 * small settings texts that probe lenient syntax and refusals.
 */
using System.Text.Json.Serialization.Metadata;
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Serialization;
using ThrottleCircuit.Platform;

namespace ThrottleCircuit.Game.Tests.Data;

/// <summary>The readers compiled into the game read what the reflection-based record reader reads, member for member.</summary>
public sealed class LaunchJsonTests
{
    /// <summary>
    /// `readable` fixes the verdict in advance, because two readers that both fail would otherwise
    /// count as agreeing.
    /// </summary>
    private static void SameAsRecordReader<T>(JsonTypeInfo<T> reader, string text, bool readable)
        where T : class, new()
    {
        bool ours = JsonUtility.TryFromJson(text, reader, out T read, out string? error);
        bool theirs = JsonUtility.TryFromJson(text, out T expected, out _);
        Assert.Equal(readable, ours);
        Assert.Equal(theirs, ours);
        Assert.Equal(ours, error is null);
        // Comparing the records as written back to JSON covers what the serializer writes without
        // a comparison per type. It runs after a failed read too, so what both readers leave in
        // their out parameters must also match.
        Assert.Equal(JsonUtility.ToJson(expected), JsonUtility.ToJson(read));
    }

    private static string Shipped(string file) => File.ReadAllText(Path.Combine(ContentLoader.DefaultDirectory, file));

    [Fact]
    public void EveryShippedRecordReadsAsTheRecordReaderReadsIt()
    {
        SameAsRecordReader(LaunchJson.Default.RaceData, Shipped(ContentLoader.RacesFile), true);
        SameAsRecordReader(LaunchJson.Default.PlayableBikes, Shipped(ContentLoader.BikesFile), true);
        SameAsRecordReader(LaunchJson.Default.PlayerPrefsData, Shipped(ContentLoader.TuningFile), true);
        SameAsRecordReader(LaunchJson.Default.OpponentBikes, Shipped(ContentLoader.OpponentsFile), true);
        SameAsRecordReader(LaunchJson.Default.AudioData, Shipped(ContentLoader.AudioFile), true);
        SameAsRecordReader(LaunchJson.Default.InputData, Shipped(ContentLoader.InputFile), true);
        // Not a pair of empty records: the fields were read.
        Assert.True(JsonUtility.TryFromJson(Shipped(ContentLoader.RacesFile), LaunchJson.Default.RaceData, out RaceData races, out _));
        Assert.NotEmpty(races.raceNames);
        Assert.True(JsonUtility.TryFromJson(Shipped(ContentLoader.AudioFile), LaunchJson.Default.AudioData, out AudioData audio, out _));
        Assert.Equal(JsonUtility.FromJson<AudioData>(Shipped(ContentLoader.AudioFile)).musicSelection, audio.musicSelection);
    }

    /// <summary>
    /// Leniency goes one way: the quoted "0.5" is read as a number, but the bare 3000 is refused
    /// for the port, which accepts "3000". The bare text `null` counts as readable, and the last
    /// text fails because its closing brace is missing.
    /// </summary>
    [Theory]
    // Comments, trailing commas, numbers in strings, named float literals; unknown and wrongly cased members are skipped.
    [InlineData("""{ "MusicVolume": 0.25, /* quieter */ "AdFillRate": "0.5", "AdFailureRate": "NaN", "musicvolume": 0.9, "Extra": [1, 2], }""", true)]
    [InlineData("""{ "MultiplayerServerAddress": "10.0.0.2", "MultiplayerServerPort": "3000", "MultiplayerServerSecure": true }""", true)]
    [InlineData("null", true)]
    [InlineData("""{ "MultiplayerServerPort": 3000 }""", false)]
    [InlineData("""{ "MusicVolume": "loud" }""", false)]
    [InlineData("""{ "MusicVolume": 0.5""", false)]
    public void SettingsReadAsTheRecordReaderReadsThem(string text, bool readable) =>
        SameAsRecordReader(LaunchJson.Default.GameSettings, text, readable);
}
