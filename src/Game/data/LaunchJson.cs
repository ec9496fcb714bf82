using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using ThrottleCircuit.Platform;

namespace ThrottleCircuit.Data;

/// <summary>
/// Readers, made when the game is built, for the records every launch reads before its first scene: the six
/// content records and the settings. Read by reflection, as other records are, a launch spent 50-120 ms working
/// out these types while its first screen waited. The options are those of every record reader (exact member
/// names, fields included, named float literals, comments and trailing commas allowed, unknown members skipped).
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals | JsonNumberHandling.AllowReadingFromString,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(RaceData))]
[JsonSerializable(typeof(PlayableBikes))]
[JsonSerializable(typeof(PlayerPrefsData))]
[JsonSerializable(typeof(OpponentBikes))]
[JsonSerializable(typeof(AudioData))]
[JsonSerializable(typeof(InputData))]
[JsonSerializable(typeof(GameSettings))]
internal sealed partial class LaunchJson : JsonSerializerContext
{
    /// <summary>Reads a record as the engine's record reader does: false and the reason on text not of its shape.</summary>
    public static bool TryRead<T>(JsonTypeInfo<T> reader, string text, out T value, out string? error)
        where T : new()
    {
        try
        {
            value = JsonSerializer.Deserialize(text, reader) ?? new T();
            error = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            value = new T();
            error = e.Message;
            return false;
        }
    }
}
