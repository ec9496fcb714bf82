using System.Text.Json.Serialization;
using ThrottleCircuit.Engine;

namespace ThrottleCircuit.Data;

/// <summary>The hardware pause key: a press in a race acts like the pause button.</summary>
public sealed class InputData
{
    [JsonConverter(typeof(JsonStringEnumConverter<KeyCode>))]
    public KeyCode pauseKey;
}
