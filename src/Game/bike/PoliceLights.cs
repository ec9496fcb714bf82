using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Bike;

/// <summary>
/// Flashing red and blue lights with a siren. While activeLight is true the two groups alternate and a siren
/// chosen at random from the list plays in a loop; while false the lights are dark and the siren muted.
/// </summary>
public sealed class PoliceLights : MonoBehaviour
{
    public bool activeLight;
    public Light[] redLights = [];
    public Light[] blueLights = [];
    public List<AudioClip> sirens = [];
    public AudioSource? siren;

    /// <summary>Seconds per flash of one colour.</summary>
    public float flashPeriod = 0.18f;

    /// <summary>Light intensity of a lit lamp.</summary>
    public float brightness = 4f;

    private float _clock;
    private bool _wasActive;

    protected override void Update()
    {
        if (activeLight)
        {
            if (!_wasActive)
            {
                StartSiren();
            }
            _clock += Time.deltaTime;
            int phase = flashPeriod > 0f ? (int)(_clock / flashPeriod) % 4 : 0;
            // Red, red, blue, blue in a double-flash pattern: lit on the even quarter of each half.
            bool redOn = phase == 0;
            bool blueOn = phase == 2;
            Set(redLights, redOn ? brightness : 0f);
            Set(blueLights, blueOn ? brightness : 0f);
        }
        else
        {
            Set(redLights, 0f);
            Set(blueLights, 0f);
            if (siren is not null)
            {
                siren.mute = true;
            }
        }
        _wasActive = activeLight;
    }

    private void StartSiren()
    {
        if (siren is null)
        {
            return;
        }
        siren.mute = false;
        if (sirens.Count > 0)
        {
            AudioClip chosen = sirens[GameRandom.Range(0, sirens.Count)];
            if (siren.clip != chosen || !siren.isPlaying)
            {
                siren.Stop();
                siren.clip = chosen;
                siren.loop = true;
                siren.Play();
            }
        }
    }

    private static void Set(Light[] lights, float intensity)
    {
        foreach (Light l in lights)
        {
            if (l is not null)
            {
                l.intensity = intensity;
            }
        }
    }
}
