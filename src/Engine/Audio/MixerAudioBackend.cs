using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Engine.Audio;

/// <summary>
/// Plays the engine's audio sources through a <see cref="SoftwareMixer"/>: one mixer voice per source,
/// its level, pan and rate pushed once a frame. Whatever feeds a device (or a test's buffer) pulls
/// <see cref="SoftwareMixer.Render"/> on its own thread. Main thread only.
/// </summary>
public sealed class MixerAudioBackend : IAudioBackend
{
    // How long a loop whose object went away takes to fade.
    private const float LoopReleaseSeconds = 0.12f;

    private readonly Dictionary<AudioSource, MixVoice> _voices = [];
    private readonly List<AudioSource> _list = [];
    private readonly IDisposable? _output;
    private bool _disposed;

    /// <param name="mixer">The mixer the voices play on.</param>
    /// <param name="name">Backend name for the log.</param>
    /// <param name="output">What pulls the mixer (stopped and closed on dispose), if anything.</param>
    public MixerAudioBackend(SoftwareMixer mixer, string name, IDisposable? output = null)
    {
        Mixer = mixer;
        Name = name;
        _output = output;
    }

    public SoftwareMixer Mixer { get; }
    public string Name { get; }

    private MixVoice VoiceFor(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out MixVoice? v))
        {
            v = Mixer.CreateVoice();
            _voices[source] = v;
            _list.Add(source);
        }
        return v;
    }

    public void Play(AudioSource source)
    {
        AudioClip? clip = source.clip;
        if (clip is null)
        {
            return;
        }
        MixVoice v = VoiceFor(source);
        Push(source, v, GameRuntime.CurrentOrNull?.Audio, Listener());
        // A music source that changes track hands over with a cross-fade; anything else restarts cleanly.
        float cross = source.bus == AudioBus.Music && v.IsSounding ? AudioMix.MusicCrossFadeSeconds : 0f;
        Mixer.Start(v, clip, source.loop, cross);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        float spatial = Spatial(source, Listener(), out float pan);
        float gain = source.mute ? 0f : source.volume * volumeScale * spatial;
        Mixer.PlayOneShot(clip, gain, pan, MathF.Max(0.05f, source.pitch), source.bus);
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out MixVoice? v))
        {
            Mixer.Stop(v, source.bus == AudioBus.Music ? 0.25f : SoftwareMixer.EdgeFadeSeconds);
        }
    }

    /// <summary>
    /// A one-shot plays to its end and a loop fades out at once; music plays on untouched until the next
    /// frame's update releases it, so however long the next scene takes to load there is no silence before
    /// its music comes in, and the two then cross over. A paused one-shot would never reach its end: it fades.
    /// </summary>
    public void Release(AudioSource source)
    {
        if (source.bus == AudioBus.Music || !_voices.Remove(source, out MixVoice? v))
        {
            return;
        }
        _list.Remove(source);
        bool held = source.Paused || (GameRuntime.CurrentOrNull?.Audio is { ListenerPaused: true } && !source.ignoreListenerPause);
        Mixer.Release(v, LoopReleaseSeconds, fadeOneShot: held);
    }

    public void Pause(AudioSource source) => Refresh(source);

    public void Resume(AudioSource source) => Refresh(source);

    private void Refresh(AudioSource source)
    {
        if (_voices.TryGetValue(source, out MixVoice? v))
        {
            Push(source, v, GameRuntime.CurrentOrNull?.Audio, Listener());
        }
    }

    public void Update(AudioSystem system)
    {
        Transform? listener = Listener(system);
        for (int i = _list.Count - 1; i >= 0; i--)
        {
            AudioSource s = _list[i];
            MixVoice v = _voices[s];
            if (s.IsDestroyed)
            {
                bool music = s.bus == AudioBus.Music;
                Mixer.Release(v, music ? AudioMix.MusicReleaseSeconds : LoopReleaseSeconds, fadeOneShot: music);
                _voices.Remove(s);
                _list[i] = _list[^1];
                _list.RemoveAt(_list.Count - 1);
                continue;
            }
            Push(s, v, system, listener);
        }
        foreach (AudioBus bus in Buses)
        {
            Mixer.SetBus(bus, system.BusGain(bus), AudioMix.DuckSeconds);
        }
        Mixer.SetMaster(system.ListenerVolume);
    }

    private static readonly AudioBus[] Buses = Enum.GetValues<AudioBus>();

    private void Push(AudioSource s, MixVoice v, AudioSystem? system, Transform? listener)
    {
        bool held = system is not null && system.ListenerPaused && !s.ignoreListenerPause;
        float spatial = Spatial(s, listener, out float pan);
        float gain = s.mute ? 0f : s.volume * spatial;
        float pitch = s.pitch;
        if (pitch <= 0.01f)
        {
            // A stopped pitch is heard as silence rather than an undefined rate.
            gain = 0f;
            pitch = 0.05f;
        }
        Mixer.Set(v, gain, pan, pitch, held || s.Paused, s.bus);
    }

    private static Transform? Listener(AudioSystem? system = null)
    {
        system ??= GameRuntime.CurrentOrNull?.Audio;
        if (system is null)
        {
            return null;
        }
        Transform? t = system.Listener;
        if (t is not null && !t.IsDestroyed)
        {
            return t;
        }
        return GameRuntime.CurrentOrNull?.Render.MainCamera?.transform;
    }

    /// <summary>
    /// Distance gain (inverse roll-off from minDistance, silent past maxDistance) blended by spatialBlend,
    /// and pan 0 (left) .. 1 (right) from where the source is relative to the listener's right.
    /// </summary>
    public static float Spatial(AudioSource s, Transform? listener, out float pan)
    {
        pan = 0.5f;
        if (s.spatialBlend <= 0f || listener is null || s.IsDestroyed)
        {
            return 1f;
        }
        Vector3 d = s.transform.position - listener.position;
        float dist = d.Length();
        float min = MathF.Max(0.01f, s.minDistance);
        float att = dist <= min ? 1f : dist >= s.maxDistance ? 0f : min / (min + (dist - min));
        if (dist > 1e-4f)
        {
            float side = Vector3.Dot(d / dist, listener.right);
            pan = 0.5f + (0.45f * side * Mathf.Clamp01(s.spatialBlend));
        }
        return Mathf.LerpUnclamped(1f, att, Mathf.Clamp01(s.spatialBlend));
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _output?.Dispose();
        _voices.Clear();
        _list.Clear();
    }
}
