using System.Text.Json;
using System.Text.Json.Serialization;
using ThrottleCircuit.Platform;

namespace ThrottleCircuit.Data;

/// <summary>
/// Readers, made when the game is built, for the records every launch reads before its first scene: the six
/// content records and the settings. Read by reflection, as other records are, a launch spent 50-120 ms working
/// out these types while its first screen waited. The options are those of every record reader (exact member
/// names, fields included, named float literals, comments and trailing commas allowed, unknown members skipped);
/// each is read through the engine's record reader (JsonUtility.TryFromJson) given its reader from here.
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
internal sealed partial class LaunchJson : JsonSerializerContext;
