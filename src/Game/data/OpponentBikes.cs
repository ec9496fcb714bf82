using System.Text.Json.Serialization;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Data;

/// <summary>Opponents per racer slot. Names are unique and differ from the player's: waypoints tell racers apart by them.</summary>
public sealed class OpponentBikes
{
    public string[] opponentNames = [];

    /// <summary>Opponent bike templates per racer slot, named in the data file.</summary>
    [JsonIgnore]
    public Template[] bikes = [];
}
