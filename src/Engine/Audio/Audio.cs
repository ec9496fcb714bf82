namespace ThrottleCircuit.Engine;

/// <summary>A sound: mono or stereo 32-bit float PCM, samples interleaved, -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int frequency, int channels = 1)
    {
        this.name = name;
        Samples = samples;
        this.frequency = frequency;
        this.channels = channels;
    }

    public string name { get; }
    public float[] Samples { get; }
    public int frequency { get; }
    public int channels { get; }
    public int samples => Samples.Length / Math.Max(1, channels);

    /// <summary>Length in seconds at pitch 1.</summary>
    public float length => frequency <= 0 ? 0f : samples / (float)frequency;

    /// <summary>Backend handle (the Desktop player's uploaded sound), owned by the backend.</summary>
    public object? BackendHandle { get; set; }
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

    internal object? BackendVoice;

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
        Stop();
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

    internal void OnSceneChanged() => _sources.RemoveAll(static s => s.IsDestroyed);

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
