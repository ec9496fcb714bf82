using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using ThrottleCircuit.Engine;
using Transform = ThrottleCircuit.Engine.Transform;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// Plays the engine's audio through raylib. Each clip is converted once to 16-bit PCM (a WAV image in native
/// memory) and loaded as a raylib Sound; each AudioSource gets its own voice: a Sound alias for one-off plays
/// (own volume, pitch and pan over the shared samples), or a Music stream over the WAV image for looping
/// sources, which loops without a gap. The engine keeps the play clocks; this class follows them.
/// Main thread only.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int OneShotVoices = 16;
    private static readonly byte[] WavType = ".wav\0"u8.ToArray();

    private sealed class ClipData
    {
        public Sound Sound;
        public byte* Wav;
        public int WavLength;
        public bool Valid;
    }

    private sealed class Voice
    {
        public required AudioSource Source;
        public AudioClip? Clip;
        public Sound Alias;
        public bool HasAlias;
        public Music Music;
        public bool HasMusic;
        public bool HeldByListener;
        public bool PausedBySource;
    }

    private readonly Dictionary<AudioSource, Voice> _voices = [];
    private readonly List<Voice> _list = [];
    private readonly List<ClipData> _clips = [];
    private readonly Sound[] _oneShots = new Sound[OneShotVoices];
    private readonly bool[] _oneShotUsed = new bool[OneShotVoices];
    private int _nextOneShot;
    private bool _disposed;

    private RaylibAudioBackend()
    {
    }

    public string Name => "raylib";

    /// <summary>Opens the default output device; null (with one log line) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            // The sound library and raylib both narrate a missing device at length; we say it once below.
            AlsaQuiet.Silence();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsAudioDeviceReady())
            {
                Debug.LogWarning("No audio device could be opened; the game runs silent.");
                return null;
            }
            return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning("Audio is unavailable (" + e.Message + "); the game runs silent.");
            return null;
        }
    }

    private ClipData? Data(AudioClip clip)
    {
        if (clip.BackendHandle is ClipData d)
        {
            return d.Valid ? d : null;
        }
        d = new ClipData();
        clip.BackendHandle = d;
        _clips.Add(d);
        int channels = Math.Clamp(clip.channels, 1, 2);
        int frames = clip.Samples.Length / channels;
        if (frames == 0 || clip.frequency <= 0)
        {
            return null;
        }
        int dataBytes = frames * channels * 2;
        d.WavLength = 44 + dataBytes;
        d.Wav = (byte*)NativeMemory.Alloc((nuint)d.WavLength);
        WriteWavHeader(d.Wav, channels, clip.frequency, dataBytes);
        short* pcm = (short*)(d.Wav + 44);
        float[] s = clip.Samples;
        for (int i = 0; i < frames * channels; i++)
        {
            float v = float.IsFinite(s[i]) ? Math.Clamp(s[i], -1f, 1f) : 0f;
            pcm[i] = (short)(v * 32767f);
        }
        var wave = new Wave
        {
            // raylib-cs names raylib's frameCount SampleCount: frames, not samples.
            SampleCount = (uint)frames,
            SampleRate = (uint)clip.frequency,
            SampleSize = 16,
            Channels = (uint)channels,
            Data = pcm,
        };
        d.Sound = Raylib.LoadSoundFromWave(wave);
        d.Valid = d.Sound.FrameCount > 0;
        return d.Valid ? d : null;
    }

    private static void WriteWavHeader(byte* p, int channels, int rate, int dataBytes)
    {
        static void U32(byte* at, uint v) => *(uint*)at = v;
        static void U16(byte* at, ushort v) => *(ushort*)at = v;
        U32(p, 0x46464952); // "RIFF"
        U32(p + 4, (uint)(36 + dataBytes));
        U32(p + 8, 0x45564157); // "WAVE"
        U32(p + 12, 0x20746D66); // "fmt "
        U32(p + 16, 16);
        U16(p + 20, 1);
        U16(p + 22, (ushort)channels);
        U32(p + 24, (uint)rate);
        U32(p + 28, (uint)(rate * channels * 2));
        U16(p + 32, (ushort)(channels * 2));
        U16(p + 34, 16);
        U32(p + 36, 0x61746164); // "data"
        U32(p + 40, (uint)dataBytes);
    }

    private Voice VoiceFor(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out Voice? v))
        {
            v = new Voice { Source = source };
            _voices[source] = v;
            _list.Add(v);
        }
        return v;
    }

    private static void Release(Voice v)
    {
        if (v.HasAlias)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
            v.HasAlias = false;
        }
        if (v.HasMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            v.HasMusic = false;
        }
        v.Clip = null;
    }

    public void Play(AudioSource source)
    {
        AudioClip? clip = source.clip;
        if (clip is null || Data(clip) is not ClipData d)
        {
            return;
        }
        Voice v = VoiceFor(source);
        bool wantMusic = source.loop;
        if (v.Clip != clip || (wantMusic ? !v.HasMusic : !v.HasAlias))
        {
            Release(v);
            v.Clip = clip;
            if (wantMusic)
            {
                fixed (byte* type = WavType)
                {
                    v.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, d.Wav, d.WavLength);
                }
                v.Music.Looping = true;
                v.HasMusic = v.Music.FrameCount > 0;
            }
            if (!v.HasMusic)
            {
                v.Alias = Raylib.LoadSoundAlias(d.Sound);
                v.HasAlias = true;
            }
        }
        v.HeldByListener = false;
        v.PausedBySource = false;
        Apply(v, Listener());
        if (v.HasMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.PlaySound(v.Alias);
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (Data(clip) is not ClipData d)
        {
            return;
        }
        int slot = _nextOneShot;
        _nextOneShot = (_nextOneShot + 1) % OneShotVoices;
        if (_oneShotUsed[slot])
        {
            Raylib.StopSound(_oneShots[slot]);
            Raylib.UnloadSoundAlias(_oneShots[slot]);
        }
        _oneShots[slot] = Raylib.LoadSoundAlias(d.Sound);
        _oneShotUsed[slot] = true;
        AudioSystem? system = GameRuntime.CurrentOrNull?.Audio;
        float listener = system?.ListenerVolume ?? 1f;
        float spatial = Spatial(source, Listener(), out float pan);
        float gain = source.mute ? 0f : Math.Clamp(source.volume * volumeScale * listener * spatial, 0f, 1f);
        Raylib.SetSoundVolume(_oneShots[slot], gain);
        Raylib.SetSoundPitch(_oneShots[slot], MathF.Max(0.05f, source.pitch));
        Raylib.SetSoundPan(_oneShots[slot], pan);
        Raylib.PlaySound(_oneShots[slot]);
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out Voice? v))
        {
            v.PausedBySource = false;
            if (v.HasAlias)
            {
                Raylib.StopSound(v.Alias);
            }
            if (v.HasMusic)
            {
                Raylib.StopMusicStream(v.Music);
            }
        }
    }

    public void Pause(AudioSource source)
    {
        if (_voices.TryGetValue(source, out Voice? v))
        {
            v.PausedBySource = true;
            PauseVoice(v);
        }
    }

    public void Resume(AudioSource source)
    {
        if (_voices.TryGetValue(source, out Voice? v))
        {
            v.PausedBySource = false;
            ResumeVoice(v);
        }
    }

    private static void PauseVoice(Voice v)
    {
        if (v.HasAlias)
        {
            Raylib.PauseSound(v.Alias);
        }
        if (v.HasMusic)
        {
            Raylib.PauseMusicStream(v.Music);
        }
    }

    private static void ResumeVoice(Voice v)
    {
        if (v.HasAlias)
        {
            Raylib.ResumeSound(v.Alias);
        }
        if (v.HasMusic)
        {
            Raylib.ResumeMusicStream(v.Music);
        }
    }

    private static Transform? Listener()
    {
        GameRuntime? rt = GameRuntime.CurrentOrNull;
        if (rt is null)
        {
            return null;
        }
        Transform? t = rt.Audio.Listener;
        if (t is not null && !t.IsDestroyed)
        {
            return t;
        }
        Engine.Camera? cam = rt.Render.MainCamera;
        return cam?.transform;
    }

    // Distance gain (inverse roll-off from minDistance, silent past maxDistance) blended by spatialBlend; pan 0 left .. 1 right.
    private static float Spatial(AudioSource s, Transform? listener, out float pan)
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
            pan = 0.5f + 0.4f * side * s.spatialBlend;
        }
        return Mathf.LerpUnclamped(1f, att, Mathf.Clamp01(s.spatialBlend));
    }

    private static void Apply(Voice v, Transform? listener)
    {
        AudioSource s = v.Source;
        AudioSystem? system = GameRuntime.CurrentOrNull?.Audio;
        float spatial = Spatial(s, listener, out float pan);
        float gain = s.mute ? 0f : s.volume * (system?.ListenerVolume ?? 1f) * spatial;
        gain = Math.Clamp(gain, 0f, 1f);
        float pitch = s.pitch;
        if (pitch <= 0.01f)
        {
            // A stopped pitch is heard as silence rather than raylib's undefined rate.
            gain = 0f;
            pitch = 0.05f;
        }
        if (v.HasAlias)
        {
            Raylib.SetSoundVolume(v.Alias, gain);
            Raylib.SetSoundPitch(v.Alias, pitch);
            Raylib.SetSoundPan(v.Alias, pan);
        }
        if (v.HasMusic)
        {
            Raylib.SetMusicVolume(v.Music, gain);
            Raylib.SetMusicPitch(v.Music, pitch);
            Raylib.SetMusicPan(v.Music, pan);
        }
    }

    public void Update(AudioSystem system)
    {
        Transform? listener = Listener();
        for (int i = _list.Count - 1; i >= 0; i--)
        {
            Voice v = _list[i];
            AudioSource s = v.Source;
            if (s.IsDestroyed)
            {
                Release(v);
                _voices.Remove(s);
                _list[i] = _list[^1];
                _list.RemoveAt(_list.Count - 1);
                continue;
            }
            if (v.Clip is null)
            {
                continue;
            }
            bool held = system.ListenerPaused && !s.ignoreListenerPause;
            if (held && s.isPlaying && !v.HeldByListener)
            {
                v.HeldByListener = true;
                PauseVoice(v);
            }
            else if (!held && v.HeldByListener)
            {
                v.HeldByListener = false;
                if (s.isPlaying)
                {
                    ResumeVoice(v);
                }
            }
            if (!s.isPlaying && !v.HeldByListener)
            {
                // The engine's clock says the clip ended (or it was paused): the device follows.
                bool sounding = v.HasAlias ? Raylib.IsSoundPlaying(v.Alias) : v.HasMusic && Raylib.IsMusicStreamPlaying(v.Music);
                if (sounding && !v.PausedBySource)
                {
                    Stop(s);
                }
                continue;
            }
            Apply(v, listener);
            if (v.HasMusic)
            {
                Raylib.UpdateMusicStream(v.Music);
            }
            else if (s.loop && v.HasAlias && !v.HeldByListener && !v.PausedBySource && !Raylib.IsSoundPlaying(v.Alias))
            {
                // A loop that could not get a stream restarts its sound instead (a tiny gap beats silence).
                Raylib.PlaySound(v.Alias);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (Voice v in _list)
        {
            Release(v);
        }
        _list.Clear();
        _voices.Clear();
        for (int i = 0; i < OneShotVoices; i++)
        {
            if (_oneShotUsed[i])
            {
                Raylib.UnloadSoundAlias(_oneShots[i]);
                _oneShotUsed[i] = false;
            }
        }
        foreach (ClipData d in _clips)
        {
            if (d.Valid)
            {
                Raylib.UnloadSound(d.Sound);
            }
            if (d.Wav is not null)
            {
                NativeMemory.Free(d.Wav);
                d.Wav = null;
            }
            d.Valid = false;
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
