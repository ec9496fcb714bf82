using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Garage;

/// <summary>A one-shot sound object that removes itself once its sound has finished.</summary>
public sealed class DestroyAudio : MonoBehaviour
{
    public AudioSource? audioRef;

    protected override void Awake() => audioRef = GetComponent<AudioSource>();

    protected override void Update()
    {
        if (audioRef is null || !audioRef.isPlaying)
        {
            Destroy(gameObject);
        }
    }

    /// <summary>Creates a sound object that plays the clip once and then destroys itself.</summary>
    public static GameObject PlayOnce(AudioClip clip, float volume = 1f, string name = "One shot audio")
    {
        var go = new GameObject(name);
        AudioSource src = go.AddComponent<AudioSource>();
        src.clip = clip;
        src.volume = volume;
        src.bus = AudioBus.UI;
        go.AddComponent<DestroyAudio>();
        src.Play();
        return go;
    }
}
