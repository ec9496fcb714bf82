using System.Text.Json.Serialization;
using ThrottleCircuit.Engine.Audio;

namespace ThrottleCircuit.Data;

/// <summary>The menus' music list and click sounds. Clips are named in the data file and synthesised on load.</summary>
public sealed class AudioData
{
    public enum MusicSelection
    {
        /// <summary>Next index in order, wrapping to 0 after the last.</summary>
        ListOrder = 0,

        /// <summary>A uniformly random index; the same track may repeat.</summary>
        Random = 1,
    }

    [JsonConverter(typeof(JsonStringEnumConverter<MusicSelection>))]
    public MusicSelection musicSelection;

    [JsonIgnore]
    public AudioClip[] music = [];

    [JsonIgnore]
    public AudioClip? menuSelect;

    [JsonIgnore]
    public AudioClip? menuBack;

    [JsonIgnore]
    public AudioClip? coinPickup;

    public int currentAudioTrack;
}
