using System.Text.Json.Serialization;
using ThrottleCircuit.Engine.Controls;

namespace ThrottleCircuit.Data;

/// <summary>The hardware pause keys: a press of either in a race acts like the pause button.</summary>
public sealed class InputData
{
    [JsonConverter(typeof(JsonStringEnumConverter<KeyCode>))]
    public KeyCode pauseKey;

    /// <summary>A second pause key (P on the desktop); None when there is none.</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<KeyCode>))]
    public KeyCode altPauseKey;
}
