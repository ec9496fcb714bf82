using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Timing;
namespace ThrottleCircuit.Engine.Audio;

/// <summary>
/// A sound: mono or stereo 32-bit float PCM, samples interleaved, -1..1. A clip may be made from a generator
/// that runs later (synthesised sounds): its length is known at once, its samples when first asked for or
/// when <see cref="Prepare"/> has had them made on a worker thread. The mixer only takes samples that are
/// ready, so the main thread never waits for synthesis.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;
    private readonly int _declaredFrames;
    private int _prepareQueued;

    public AudioClip(string name, float[] samples, int frequency, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        this.name = name;
        _samples = new Lazy<float[]>(samples);
        this.frequency = frequency;
        this.channels = channels;
        _declaredFrames = samples.Length / Math.Max(1, channels);
    }

    /// <summary>A clip whose samples come from <paramref name="generate"/> (run once, on whichever thread asks first).</summary>
    public AudioClip(string name, int frames, int frequency, int channels, Func<float[]> generate)
    {
        ArgumentNullException.ThrowIfNull(generate);
        this.name = name;
        _samples = new Lazy<float[]>(generate, LazyThreadSafetyMode.ExecutionAndPublication);
        this.frequency = frequency;
        this.channels = channels;
        _declaredFrames = Math.Max(0, frames);
    }

    public string name { get; }

    /// <summary>The samples; generates them on the calling thread if they are not made yet.</summary>
    public float[] Samples => _samples.Value;

    /// <summary>True once the samples exist (never blocks).</summary>
    public bool IsReady => _samples.IsValueCreated;

    public int frequency { get; }
    public int channels { get; }
    public int samples => IsReady ? Samples.Length / Math.Max(1, channels) : _declaredFrames;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float length => frequency <= 0 ? 0f : samples / (float)frequency;

    /// <summary>The samples if they are ready; never generates or waits.</summary>
    public bool TryGetSamples(out float[] data)
    {
        if (_samples.IsValueCreated)
        {
            data = _samples.Value;
            return true;
        }
        data = [];
        return false;
    }

    /// <summary>Has the samples made on a worker thread, once; returns at once.</summary>
    public void Prepare()
    {
        if (_samples.IsValueCreated || Interlocked.Exchange(ref _prepareQueued, 1) == 1)
        {
            return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static c => _ = c._samples.Value, this, preferLocal: false);
    }
}

/// <summary>
/// The mixer's groups. Every source plays on one; each has its own level in the mix plan and its own
/// fader, so music, the player's engine, the other bikes, effects and the interface can be balanced.
/// </summary>
public enum AudioBus
{
    Music,

    /// <summary>The player's own bike: engine layers and its gear changes.</summary>
    Engine,

    /// <summary>Every other bike (opponents, remote racers): the same sounds, quieter and placed in 3D.</summary>
    OtherBikes,

    Effects,

    /// <summary>Clicks, the countdown, stings.</summary>
    UI,
}

/// <summary>
/// Plays clips. The backend decides what is heard; the engine keeps the play clock itself, so isPlaying
/// ends when a clip would end even with the null backend (headless, tests, no audio device).
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool playOnAwake { get; set; }
    public bool mute { get; set; }

    /// <summary>The mixer group this source plays on.</summary>
    public AudioBus bus { get; set; } = AudioBus.Effects;

    /// <summary>Ignores AudioListener.pause (menu sounds that should play in a paused game).</summary>
    public bool ignoreListenerPause { get; set; }

    /// <summary>0 is 2D; 1 fully positional. The desktop mixer attenuates positional sources by distance.</summary>
    public float spatialBlend { get; set; }
    public float minDistance { get; set; } = 1f;
    public float maxDistance { get; set; } = 500f;

    public float volume
    {
        get => _volume;
        set => _volume = Mathf.Clamp01(float.IsFinite(value) ? value : 0f);
    }

    /// <summary>Playback rate, -3..3 (negative plays are treated as 0 here).</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Mathf.Clamp(value, -3f, 3f) : 1f;
    }

    public bool isPlaying { get; internal set; }
    internal bool Paused;

    /// <summary>Playback position in seconds.</summary>
    public float time { get; set; }

    protected internal override void Awake()
    {
        gameObject.Runtime.Audio.Register(this);
        if (playOnAwake && clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDestroy()
    {
        // Not a stop: what was sounding ends as the backend lets it (a click that starts a scene change plays
        // to its end, loops fade, music rides out the scene load), so nothing is cut by the object going away.
        if (isPlaying || Paused)
        {
            gameObject.Runtime.Audio.Backend.Release(this);
            isPlaying = false;
            Paused = false;
        }
        time = 0f;
        gameObject.Runtime.Audio.Unregister(this);
    }

    public void Play()
    {
        if (clip is null)
        {
            return;
        }
        time = 0f;
        isPlaying = true;
        Paused = false;
        gameObject.Runtime.Audio.Register(this);
        gameObject.Runtime.Audio.Backend.Play(this);
    }

    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) =>
        gameObject.Runtime.Audio.Backend.PlayOneShot(this, oneShot, volumeScale);

    public void Stop()
    {
        if (isPlaying || Paused)
        {
            isPlaying = false;
            Paused = false;
            gameObject.Runtime.Audio.Backend.Stop(this);
        }
        time = 0f;
    }

    public void Pause()
    {
        if (isPlaying)
        {
            isPlaying = false;
            Paused = true;
            gameObject.Runtime.Audio.Backend.Pause(this);
        }
    }

    public void UnPause()
    {
        if (Paused)
        {
            Paused = false;
            isPlaying = true;
            gameObject.Runtime.Audio.Backend.Resume(this);
        }
    }
}

/// <summary>The output device. The Desktop build plays through raylib; everything else uses NullAudioBackend.</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    void Play(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);
    void Stop(AudioSource source);

    /// <summary>The source's object is going away: let what it plays end on its own terms, not cut it.</summary>
    void Release(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);

    /// <summary>Once per frame: push volume, pitch, listener pause/volume and positions to the device.</summary>
    void Update(AudioSystem system);
}

/// <summary>Plays nothing; the engine's own play clock still runs.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public string Name => "null";
    public void Play(AudioSource source) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) { }
    public void Stop(AudioSource source) { }
    public void Release(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void Update(AudioSystem system) { }
    public void Dispose() { }
}

/// <summary>All audio sources of a runtime, the listener state and the backend.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly GameRuntime _rt;
    private readonly List<AudioSource> _sources = [];

    internal AudioSystem(GameRuntime rt) => _rt = rt;

    public IAudioBackend Backend { get; set; } = new NullAudioBackend();
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>AudioListener.pause: every source not ignoring the listener pause stands still.</summary>
    public bool ListenerPaused { get; set; }
    public float ListenerVolume { get; set; } = 1f;

    private readonly float[] _busVolume = [1f, 1f, 1f, 1f, 1f];
    private readonly HashSet<string> _ducks = [];

    /// <summary>A bus's fader, 0..1 (what a volume setting moves); multiplies the bus's level in the mix plan.</summary>
    public float GetBusVolume(AudioBus bus) => _busVolume[(int)bus];

    public void SetBusVolume(AudioBus bus, float volume) => _busVolume[(int)bus] = Mathf.Clamp01(float.IsFinite(volume) ? volume : 1f);

    /// <summary>
    /// Lowers the music (and the bikes' engines) while any reason holds: a results window, an ad's video.
    /// Reasons are names, so two owners can hold a duck at once and each lets go of its own.
    /// </summary>
    public void SetDuck(string reason, bool on)
    {
        if (on)
        {
            _ducks.Add(reason);
        }
        else
        {
            _ducks.Remove(reason);
        }
    }

    public bool IsDucked(string reason) => _ducks.Contains(reason);

    public bool Ducked => _ducks.Count > 0;

    /// <summary>A bus's gain now: its level in the mix plan, times its fader, times the duck when one holds.</summary>
    public float BusGain(AudioBus bus) => AudioMix.Level(bus) * _busVolume[(int)bus] * (Ducked ? AudioMix.DuckFactor(bus) : 1f);

    /// <summary>Where sounds are heard from (the active camera's position by default).</summary>
    public Transform? Listener { get; set; }

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s))
        {
            _sources.Add(s);
        }
    }

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    /// <summary>Advances the play clocks by unscaled frame time and ends clips that ran out.</summary>
    internal void Update()
    {
        float dt = _rt.Time.UnscaledDeltaTime;
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            AudioSource s = _sources[i];
            if (s.IsDestroyed)
            {
                _sources.RemoveAt(i);
                continue;
            }
            if (!s.isPlaying || s.clip is null || (ListenerPaused && !s.ignoreListenerPause))
            {
                continue;
            }
            s.time += dt * MathF.Max(0f, s.pitch);
            float len = s.clip.length;
            if (s.time >= len)
            {
                if (s.loop && len > 0f)
                {
                    s.time %= len;
                }
                else
                {
                    s.isPlaying = false;
                    s.time = 0f;
                }
            }
        }
        try
        {
            Backend.Update(this);
        }
        catch (Exception e)
        {
            _rt.Log.Write(LogLevel.Error, "Audio backend failed; switching to silent audio: " + e.Message);
            Backend.Dispose();
            Backend = new NullAudioBackend();
        }
    }

    internal void OnSceneChanged()
    {
        _sources.RemoveAll(static s => s.IsDestroyed);
        // A duck belongs to a window of the scene that held it.
        _ducks.Clear();
    }

    public void Dispose() => Backend.Dispose();
}

/// <summary>The global listener: pause and volume for all game audio.</summary>
public static class AudioListener
{
    public static bool pause
    {
        get => GameRuntime.Current.Audio.ListenerPaused;
        set => GameRuntime.Current.Audio.ListenerPaused = value;
    }

    public static float volume
    {
        get => GameRuntime.Current.Audio.ListenerVolume;
        set => GameRuntime.Current.Audio.ListenerVolume = Mathf.Clamp01(value);
    }
}

/// <summary>
/// The mix plan: each bus's level (linear gain before the listener's volume) and how far a duck lowers it.
/// Set so that in a race the player's engine sits clearly above the music and the other bikes, a race (with
/// its listener at half volume) is about as loud as a menu, and the loud one-shots (countdown, crash) stand
/// out from the bed without being the loudest thing in the game by far.
/// </summary>
public static class AudioMix
{
    public const float Music = 0.71f;
    // The boost's hiss shares this bus and rides a good part of a race (the AI boosts whenever it may), so
    // the engine leaves it room: a race with the boost in it stays as loud as the menus.
    public const float Engine = 0.7f;
    public const float OtherBikes = 0.45f;
    public const float Effects = 1.5f;
    public const float UI = 0.8f;

    /// <summary>How long a duck takes to settle, seconds.</summary>
    public const float DuckSeconds = 0.35f;

    /// <summary>How long music takes to hand over from one track to the next on the same source, seconds.</summary>
    public const float MusicCrossFadeSeconds = 0.6f;

    /// <summary>How long a music loop takes to fade when its scene goes away, seconds (the next scene's music fades in meanwhile).</summary>
    public const float MusicReleaseSeconds = 0.8f;

    public static float Level(AudioBus bus) => bus switch
    {
        AudioBus.Music => Music,
        AudioBus.Engine => Engine,
        AudioBus.OtherBikes => OtherBikes,
        AudioBus.Effects => Effects,
        _ => UI,
    };

    /// <summary>Music drops about 10 dB under a duck, the engines about 14 dB; effects and the interface stay.</summary>
    public static float DuckFactor(AudioBus bus) => bus switch
    {
        AudioBus.Music => 0.32f,
        AudioBus.Engine or AudioBus.OtherBikes => 0.2f,
        _ => 1f,
    };
}
