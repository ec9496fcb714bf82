namespace ThrottleCircuit.Engine.Audio;

/// <summary>
/// One playing sound inside the <see cref="SoftwareMixer"/>. The main thread writes the wanted level, pan,
/// rate and pause through the mixer (under its gate); everything else (position, ramps, fades) belongs to
/// the mixing thread.
/// </summary>
public sealed class MixVoice
{
    // Wanted state, written by the main thread under the gate.
    internal float WantGain;
    internal float WantPan = 0.5f;
    internal float WantRate = 1f;
    internal bool WantPaused;
    internal AudioBus WantBus = AudioBus.Effects;

    // Mixing-thread state.
    internal AudioClip? Clip;
    internal bool Loop;
    internal double Position;
    internal float Gain;
    internal float Pan = 0.5f;
    internal float Rate = 1f;
    internal AudioBus Bus;
    internal float Env;
    internal float EnvTarget;
    internal float EnvStep;
    internal bool Active;
    internal bool Orphan;
    internal bool RemoveWhenSilent;
    internal bool Fresh;
    internal bool InList;
    internal float PauseEnv = 1f;
    internal float TargetGain;
    internal float TargetPan = 0.5f;
    internal bool TargetPaused;

    /// <summary>True while the mixer is sounding this voice (read on the main thread: a hint, not a clock).</summary>
    public bool IsSounding => Volatile.Read(ref _sounding);
    internal bool _sounding;
}

/// <summary>
/// The game's own mixer: every voice is summed into a stereo float stream on the output's thread, with
/// per-voice ramps (no zipper noise, no clicks on start, stop or pause), sample-rate conversion by linear
/// interpolation, five buses with smoothed faders and a soft ceiling on the master. It never waits for the
/// main thread: the main thread queues commands and wanted values under a short gate, the mixing thread
/// takes them at the start of each block and mixes outside the gate, so a long scene load or a stalled
/// frame cannot starve the device. Clips whose samples are not synthesised yet hold their voice silent at
/// position 0 until they are ready.
/// </summary>
public sealed class SoftwareMixer
{
    /// <summary>Fade used for stops, pauses and restarts so no edge is ever a click (seconds).</summary>
    public const float EdgeFadeSeconds = 0.006f;

    private const int BusCount = 5;

    private readonly object _gate = new();
    private readonly List<MixVoice> _voices = [];
    private readonly List<(MixVoice Voice, Command Cmd)> _pending = [];
    private readonly List<(MixVoice Voice, Command Cmd)> _taken = [];
    private readonly float[] _busWant = [1f, 1f, 1f, 1f, 1f];
    private readonly float[] _busGain = [1f, 1f, 1f, 1f, 1f];
    private readonly float[] _busRate = new float[BusCount];
    private float _masterWant = 1f;
    private float _master = 1f;

    private enum CommandKind
    {
        Start,
        Stop,
        Release,
        OneShot,
    }

    private readonly record struct Command(CommandKind Kind, AudioClip? Clip, bool Loop, float FadeSeconds, bool CrossFade);

    public SoftwareMixer(int sampleRate)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }
        SampleRate = sampleRate;
        for (int i = 0; i < BusCount; i++)
        {
            _busRate[i] = 1f / (0.05f * sampleRate);
        }
    }

    /// <summary>Output rate in frames per second; the output is always stereo.</summary>
    public int SampleRate { get; }

    /// <summary>Voices currently mixed (including ones fading out after their source went away).</summary>
    public int VoiceCount
    {
        get
        {
            lock (_gate)
            {
                return _voices.Count;
            }
        }
    }

    // ---- main thread ---------------------------------------------------------------------------------

    public MixVoice CreateVoice() => new();

    /// <summary>Sets what a voice should sound like from the next block on.</summary>
    public void Set(MixVoice v, float gain, float pan, float rate, bool paused, AudioBus bus)
    {
        lock (_gate)
        {
            v.WantGain = float.IsFinite(gain) ? Math.Clamp(gain, 0f, 4f) : 0f;
            v.WantPan = float.IsFinite(pan) ? Math.Clamp(pan, 0f, 1f) : 0.5f;
            v.WantRate = float.IsFinite(rate) ? Math.Clamp(rate, 0.01f, 8f) : 1f;
            v.WantPaused = paused;
            v.WantBus = bus;
        }
    }

    /// <summary>
    /// Starts a voice from the beginning of a clip. If it is sounding, its old sound fades out over
    /// <paramref name="crossFadeSeconds"/> while the new one fades in over the same time (music changes),
    /// or over the short edge fade when no cross-fade is asked for.
    /// </summary>
    public void Start(MixVoice v, AudioClip clip, bool loop, float crossFadeSeconds = 0f)
    {
        clip.Prepare();
        Queue(v, new Command(CommandKind.Start, clip, loop, MathF.Max(EdgeFadeSeconds, crossFadeSeconds), crossFadeSeconds > 0f));
    }

    /// <summary>Fades a voice out and stops it.</summary>
    public void Stop(MixVoice v, float fadeSeconds = EdgeFadeSeconds) =>
        Queue(v, new Command(CommandKind.Stop, null, false, MathF.Max(EdgeFadeSeconds, fadeSeconds), false));

    /// <summary>
    /// The voice's owner is gone: a one-shot plays on to its end (a click started by a scene change is not
    /// cut off by it), a loop fades out over <paramref name="loopFadeSeconds"/>; then the voice is dropped.
    /// With <paramref name="fadeOneShot"/> a one-shot fades as a loop does (a music track that runs for minutes).
    /// </summary>
    public void Release(MixVoice v, float loopFadeSeconds, bool fadeOneShot = false) =>
        Queue(v, new Command(CommandKind.Release, null, fadeOneShot, MathF.Max(EdgeFadeSeconds, loopFadeSeconds), false));

    /// <summary>Fire and forget: a clip played once at a fixed level and pan.</summary>
    public void PlayOneShot(AudioClip clip, float gain, float pan, float rate, AudioBus bus)
    {
        clip.Prepare();
        MixVoice v = CreateVoice();
        Set(v, gain, pan, rate, false, bus);
        Queue(v, new Command(CommandKind.OneShot, clip, false, 0f, false));
    }

    /// <summary>A bus's fader (linear gain) and how fast it moves there.</summary>
    public void SetBus(AudioBus bus, float gain, float seconds = 0.05f)
    {
        lock (_gate)
        {
            int b = (int)bus;
            _busWant[b] = float.IsFinite(gain) ? Math.Clamp(gain, 0f, 4f) : 0f;
            _busRate[b] = 1f / (MathF.Max(0.001f, seconds) * SampleRate);
        }
    }

    public void SetMaster(float gain)
    {
        lock (_gate)
        {
            _masterWant = float.IsFinite(gain) ? Math.Clamp(gain, 0f, 4f) : 0f;
        }
    }

    private void Queue(MixVoice v, Command c)
    {
        lock (_gate)
        {
            _pending.Add((v, c));
        }
    }

    // ---- mixing thread ---------------------------------------------------------------------------------

    /// <summary>
    /// Mixes the next <paramref name="frames"/> stereo frames into <paramref name="output"/> (interleaved
    /// left, right; overwritten). Call from one thread only.
    /// </summary>
    public void Render(Span<float> output, int frames)
    {
        frames = Math.Min(frames, output.Length / 2);
        output[..(frames * 2)].Clear();
        float master0;
        float master1;
        Span<float> bus0 = stackalloc float[BusCount];
        Span<float> bus1 = stackalloc float[BusCount];
        lock (_gate)
        {
            _taken.AddRange(_pending);
            _pending.Clear();
            foreach ((MixVoice v, Command c) in _taken)
            {
                Apply(v, c);
            }
            _taken.Clear();
            foreach (MixVoice v in _voices)
            {
                if (!v.Orphan)
                {
                    v.TargetGain = v.WantGain;
                    v.TargetPan = v.WantPan;
                    v.TargetPaused = v.WantPaused;
                    v.Rate = v.WantRate;
                    v.Bus = v.WantBus;
                }
            }
            for (int b = 0; b < BusCount; b++)
            {
                bus0[b] = _busGain[b];
                _busGain[b] = MoveTowards(_busGain[b], _busWant[b], _busRate[b] * frames);
                bus1[b] = _busGain[b];
            }
            master0 = _master;
            _master = MoveTowards(_master, _masterWant, frames / (0.05f * SampleRate));
            master1 = _master;
        }

        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            MixVoice v = _voices[i];
            bool keep = MixVoiceInto(v, output, frames, bus0[(int)v.Bus] * master0, bus1[(int)v.Bus] * master1);
            Volatile.Write(ref v._sounding, v.Active);
            if (!keep)
            {
                lock (_gate)
                {
                    v.InList = false;
                    _voices.RemoveAt(i);
                }
            }
        }

        // A soft ceiling rather than a hard clip: transparent below 0.8, rounds anything above towards 1.
        Span<float> o = output[..(frames * 2)];
        for (int i = 0; i < o.Length; i++)
        {
            float x = o[i];
            float a = MathF.Abs(x);
            if (a > 0.8f)
            {
                float over = (a - 0.8f) / 0.2f;
                o[i] = MathF.Sign(x) * (0.8f + 0.2f * MathF.Tanh(over));
            }
        }
    }

    private void Apply(MixVoice v, Command c)
    {
        int fadeFrames = Math.Max(1, (int)(c.FadeSeconds * SampleRate));
        switch (c.Kind)
        {
            case CommandKind.Start:
                if (v.Active && v.Env > 0f && v.Clip is not null)
                {
                    // What was sounding fades out on its own voice while the new sound starts here.
                    var tail = new MixVoice
                    {
                        Clip = v.Clip, Loop = v.Loop, Position = v.Position, Gain = v.Gain, Pan = v.Pan, Rate = v.Rate,
                        Bus = v.Bus, Env = v.Env, EnvTarget = 0f, EnvStep = v.Env / fadeFrames, Active = true,
                        Orphan = true, RemoveWhenSilent = true, PauseEnv = v.PauseEnv,
                        TargetGain = v.TargetGain, TargetPan = v.TargetPan, TargetPaused = v.TargetPaused,
                        WantGain = v.TargetGain, WantPan = v.TargetPan, WantPaused = v.TargetPaused, WantRate = v.Rate, WantBus = v.Bus,
                    };
                    Attach(tail);
                }
                v.Clip = c.Clip;
                v.Loop = c.Loop;
                v.Position = 0;
                v.Active = true;
                v.Orphan = false;
                v.RemoveWhenSilent = false;
                v.EnvTarget = 1f;
                if (c.CrossFade)
                {
                    v.Env = 0f;
                    v.EnvStep = 1f / fadeFrames;
                }
                else
                {
                    v.Env = 0f;
                    v.EnvStep = 1f / Math.Max(1, (int)(0.002f * SampleRate));
                }
                Attach(v);
                break;
            case CommandKind.Stop:
                v.EnvTarget = 0f;
                v.EnvStep = Math.Max(v.Env, 1e-6f) / fadeFrames;
                v.RemoveWhenSilent = false;
                if (!v.Active)
                {
                    v.Env = 0f;
                }
                break;
            case CommandKind.Release:
                v.Orphan = true;
                v.RemoveWhenSilent = true;
                if (!v.Active || v.Loop || c.Loop)
                {
                    v.EnvTarget = 0f;
                    v.EnvStep = Math.Max(v.Env, 1e-6f) / fadeFrames;
                }
                if (!v.Active)
                {
                    v.Env = 0f;
                }
                Attach(v);
                break;
            case CommandKind.OneShot:
                v.Clip = c.Clip;
                v.Loop = false;
                v.Position = 0;
                v.Active = true;
                v.Orphan = true;
                v.RemoveWhenSilent = true;
                v.Env = 1f;
                v.EnvTarget = 1f;
                v.EnvStep = 1f;
                Attach(v);
                break;
        }
    }

    private void Attach(MixVoice v)
    {
        if (!v.InList)
        {
            v.InList = true;
            v.Fresh = true;
            v.TargetGain = v.WantGain;
            v.TargetPan = v.WantPan;
            v.TargetPaused = v.WantPaused;
            v.Rate = v.WantRate;
            v.Bus = v.WantBus;
            _voices.Add(v);
        }
    }

    // Returns false when the voice is finished and should leave the list.
    private bool MixVoiceInto(MixVoice v, Span<float> output, int frames, float bus0, float bus1)
    {
        bool fresh = v.Fresh;
        v.Fresh = false;
        if (!v.Active || v.Clip is null)
        {
            return false;
        }
        if (!v.Clip.TryGetSamples(out float[] data) || data.Length == 0)
        {
            v.Fresh = fresh;
            return true; // still being synthesised: the voice waits at its start
        }
        int ch = Math.Clamp(v.Clip.channels, 1, 2);
        int clipFrames = data.Length / ch;
        if (clipFrames == 0)
        {
            v.Active = false;
            return false;
        }

        float pausedTarget = v.TargetPaused ? 0f : 1f;
        float g0 = v.Gain;
        float g1 = v.TargetGain;
        v.Gain = g1;
        float p0 = v.Pan;
        float p1 = v.TargetPan;
        v.Pan = p1;
        if (fresh)
        {
            g0 = g1;
            p0 = p1;
        }
        double step = v.Rate * (v.Clip.frequency / (double)SampleRate);
        double pos = v.Position;
        float inv = 1f / frames;
        float pauseStep = 1f / (EdgeFadeSeconds * SampleRate);
        float pauseEnv = v.PauseEnv;
        for (int f = 0; f < frames; f++)
        {
            float t = f * inv;
            // Envelope: fades for start, stop and release.
            if (v.Env != v.EnvTarget)
            {
                v.Env = MoveTowards(v.Env, v.EnvTarget, v.EnvStep);
            }
            if (v.Env <= 0f && v.EnvTarget <= 0f)
            {
                v.Active = false;
                break;
            }
            pauseEnv = MoveTowards(pauseEnv, pausedTarget, pauseStep);
            if (pauseEnv <= 0f && pausedTarget == 0f)
            {
                continue; // paused: the position holds
            }
            int i0 = (int)pos;
            double frac = pos - i0;
            int i1 = i0 + 1;
            if (i1 >= clipFrames)
            {
                i1 = v.Loop ? i1 - clipFrames : clipFrames - 1;
            }
            float l;
            float r;
            if (ch == 1)
            {
                float s = data[i0] + (float)frac * (data[i1] - data[i0]);
                l = s;
                r = s;
            }
            else
            {
                l = data[i0 * 2] + (float)frac * (data[i1 * 2] - data[i0 * 2]);
                r = data[(i0 * 2) + 1] + (float)frac * (data[(i1 * 2) + 1] - data[(i0 * 2) + 1]);
            }
            float gain = (g0 + ((g1 - g0) * t)) * (bus0 + ((bus1 - bus0) * t)) * v.Env * pauseEnv;
            float pan = p0 + ((p1 - p0) * t);
            // Equal-power pan, unity at the centre.
            float angle = pan * MathF.PI * 0.5f;
            output[f * 2] += l * gain * MathF.Cos(angle) * 1.41421356f;
            output[(f * 2) + 1] += r * gain * MathF.Sin(angle) * 1.41421356f;
            pos += step;
            if (pos >= clipFrames)
            {
                if (v.Loop)
                {
                    pos %= clipFrames;
                }
                else
                {
                    v.Active = false;
                    break;
                }
            }
        }
        v.Position = pos;
        v.PauseEnv = pauseEnv;
        return v.Active;
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);
}
