namespace ThrottleCircuit.Art;

/// <summary>
/// A tiny loop sequencer. Notes are rendered one by one and written wrapped around the loop, so a chord
/// that rings past the last bar sounds over the first one and the track loops without a seam. An echo bus
/// is solved the same way (run round the loop until it settles). The output is stereo: each note has a
/// place in the field, and the echo repeats at slightly different times left and right, which widens it.
/// </summary>
internal sealed class LoopSequencer
{
    private readonly int _sr;
    private readonly double _samplesPerBeat;
    private readonly float[] _dry;
    private readonly float[] _dryR;
    private readonly float[] _send;
    private float[] _scratch = new float[1];
    private ArtRandom _rng;

    public LoopSequencer(int sampleRate, float bpm, int bars, ulong seed)
    {
        _sr = sampleRate;
        _samplesPerBeat = sampleRate * 60.0 / bpm;
        Length = (int)Math.Round(_samplesPerBeat * 4 * bars);
        _dry = new float[Length];
        _dryR = new float[Length];
        _send = new float[Length];
        _rng = new ArtRandom(seed);
    }

    public int Length { get; }
    public int SampleRate => _sr;

    /// <summary>Adds one note: start and length in beats, pitch as a MIDI note, echo send 0..1, place -1 (left) .. 1 (right).</summary>
    public void Note(Instrument inst, double beat, float midi, double beats, float velocity, float send = 0f, float pan = 0f)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI * 0.25f;
        float gl = MathF.Cos(angle) * 1.41421356f;
        float gr = MathF.Sin(angle) * 1.41421356f;
        int gate = Math.Max(1, (int)(beats * _samplesPerBeat));
        int total = gate + (int)(inst.TailSeconds * _sr);
        if (_scratch.Length < total)
        {
            _scratch = new float[total];
        }
        Span<float> buf = _scratch.AsSpan(0, total);
        buf.Clear();
        inst.Render(buf, Dsp.MidiToHz(midi), velocity, gate, _sr, ref _rng);
        // Whatever is left of the release at the end of the tail fades out rather than stops with a click.
        int fade = Math.Min(total, _sr / 200);
        for (int i = 0; i < fade; i++)
        {
            buf[total - 1 - i] *= i / (float)fade;
        }
        // A short lead-in puts the loop point just before the downbeat rather than on its attack.
        int start = (int)Math.Round(beat * _samplesPerBeat) + _sr / 100;
        // Written in contiguous runs: up to the loop end, then wrapped to the start (a tail may wrap twice).
        int done = 0;
        int at = start % Length;
        while (done < total)
        {
            int run = Math.Min(total - done, Length - at);
            Span<float> dry = _dry.AsSpan(at, run);
            Span<float> dryR = _dryR.AsSpan(at, run);
            ReadOnlySpan<float> src = buf.Slice(done, run);
            for (int i = 0; i < run; i++)
            {
                dry[i] += src[i] * gl;
                dryR[i] += src[i] * gr;
            }
            if (send > 0f)
            {
                Span<float> wet = _send.AsSpan(at, run);
                for (int i = 0; i < run; i++)
                {
                    wet[i] += src[i] * send;
                }
            }
            done += run;
            at = 0;
        }
    }

    /// <summary>Mixes the echo bus in, limits and normalises; returns interleaved stereo. Call once, after every note.</summary>
    public float[] Finish(float echoBeats, float feedback, float echoMix, float peak)
    {
        int d = Math.Clamp((int)(echoBeats * _samplesPerBeat), 1, Length - 1);
        // The right echo comes a little later than the left: the repeats spread across the field.
        int dr = Math.Clamp(d + (int)(0.023f * _sr), 1, Length - 1);
        float[] wetL = Echo(d, feedback);
        float[] wetR = Echo(dr, feedback);
        var outp = new float[Length * 2];
        for (int i = 0; i < Length; i++)
        {
            outp[i * 2] = _dry[i] + wetL[i] * echoMix;
            outp[(i * 2) + 1] = _dryR[i] + wetR[i] * echoMix;
        }
        RemoveDcStereo(outp);
        Dsp.Normalize(outp, 1f);
        Dsp.SoftClip(outp, 1.3f);
        Dsp.Normalize(outp, peak);
        return outp;
    }

    private float[] Echo(int d, float feedback)
    {
        var wet = new float[Length];
        // The circular feedback delay converges geometrically, and one lap already holds hundreds of echo
        // periods, so a second lap leaves it periodic to well below hearing.
        var tone = default(OnePole);
        for (int lap = 0; lap < 2; lap++)
        {
            for (int i = 0; i < Length; i++)
            {
                int j = i >= d ? i - d : i - d + Length;
                wet[i] = tone.Low(_send[j] + feedback * wet[j], 3500f, _sr);
            }
        }
        return wet;
    }

    private static void RemoveDcStereo(float[] x)
    {
        for (int c = 0; c < 2; c++)
        {
            double sum = 0;
            for (int i = c; i < x.Length; i += 2)
            {
                sum += x[i];
            }
            float mean = (float)(sum / Math.Max(1, x.Length / 2));
            for (int i = c; i < x.Length; i += 2)
            {
                x[i] -= mean;
            }
        }
    }
}

/// <summary>A synthesised instrument: renders one note into a buffer of gate + tail samples.</summary>
internal abstract class Instrument
{
    public abstract float TailSeconds { get; }

    public abstract void Render(Span<float> dst, float hz, float velocity, int gate, int sr, ref ArtRandom rng);

    /// <summary>
    /// Attack-decay-sustain-release envelope stepped one sample at a time (the exponential segments as
    /// recurrences, so a note costs no exp per sample).
    /// </summary>
    protected struct Adsr
    {
        private readonly float _attackStep;
        private readonly float _decayCoef;
        private readonly float _sustain;
        private readonly float _releaseCoef;
        private readonly int _gate;
        private float _level;
        private float _decayPart;
        private int _i;

        public Adsr(int gate, int sr, float a, float d, float s, float r)
        {
            _gate = gate;
            _attackStep = 1f / MathF.Max(1f, a * sr);
            _decayCoef = MathF.Exp(-1f / MathF.Max(1f, d * sr));
            _releaseCoef = MathF.Exp(-1f / MathF.Max(1f, r * sr));
            _sustain = s;
            _level = 0f;
            _decayPart = -1f;
            _i = 0;
        }

        public float Next()
        {
            if (_i++ >= _gate)
            {
                _level *= _releaseCoef;
            }
            else if (_decayPart < 0f)
            {
                _level += _attackStep;
                if (_level >= 1f)
                {
                    _level = 1f;
                    _decayPart = 1f - _sustain;
                }
            }
            else
            {
                _decayPart *= _decayCoef;
                _level = _sustain + _decayPart;
            }
            return _level;
        }
    }

    /// <summary>Naive saw with a polyBLEP correction at the wrap: cheap and clean enough for pads and bass.</summary>
    protected static float BlepSaw(double phase, double dt)
    {
        double t = phase - Math.Floor(phase);
        double v = 2.0 * t - 1.0;
        if (t < dt)
        {
            double x = t / dt;
            v -= x + x - x * x - 1.0;
        }
        else if (t > 1.0 - dt)
        {
            double x = (t - 1.0) / dt;
            v -= x * x + x + x + 1.0;
        }
        return (float)v;
    }
}

/// <summary>Three detuned saws through a soft low pass: slow, wide chords.</summary>
internal sealed class PadInstrument(float cutoff, float attack, float release = 0.5f) : Instrument
{
    public override float TailSeconds => release * 3f;

    public override void Render(Span<float> dst, float hz, float velocity, int gate, int sr, ref ArtRandom rng)
    {
        double p1 = rng.Next01();
        double p2 = rng.Next01();
        double p3 = rng.Next01();
        var f = default(Svf);
        var env = new Adsr(gate, sr, attack, 0.8f, 0.75f, release);
        for (int i = 0; i < dst.Length; i++)
        {
            double dt = hz / sr;
            float s = BlepSaw(p1, dt) + BlepSaw(p2, dt * 1.006) + BlepSaw(p3, dt * 0.995);
            p1 += dt;
            p2 += dt * 1.006;
            p3 += dt * 0.995;
            f.Process(s, cutoff, 0.7f, sr);
            dst[i] = f.Low * 0.22f * velocity * env.Next();
        }
    }
}

/// <summary>Saw bass with a plucky filter envelope.</summary>
internal sealed class BassInstrument(float cutoff, float envAmount) : Instrument
{
    public override float TailSeconds => 0.08f;

    public override void Render(Span<float> dst, float hz, float velocity, int gate, int sr, ref ArtRandom rng)
    {
        double p = 0;
        double q = 0;
        float sweep = cutoff + envAmount;
        var f = default(Svf);
        var env = new Adsr(gate, sr, 0.004f, 0.25f, 0.6f, 0.04f);
        for (int i = 0; i < dst.Length; i++)
        {
            double dt = hz / sr;
            float t = i / (float)sr;
            float s = BlepSaw(p, dt) * 0.7f + MathF.Sin((float)(q * Dsp.TwoPi)) * 0.8f;
            p += dt;
            q += dt * 0.5;
            q -= Math.Floor(q);
            // The sweep is smooth enough at 8-sample steps; holding it spares a tan per sample.
            if ((i & 7) == 0)
            {
                sweep = cutoff + envAmount * MathF.Exp(-t / 0.07f);
            }
            f.Process(s, sweep, 1.1f, sr);
            dst[i] = f.Low * 0.5f * velocity * env.Next();
        }
    }
}

/// <summary>Karplus-Strong plucked string: a burst of noise in a damped delay line.</summary>
internal sealed class PluckInstrument(float brightness) : Instrument
{
    public override float TailSeconds => 0.9f;

    public override void Render(Span<float> dst, float hz, float velocity, int gate, int sr, ref ArtRandom rng)
    {
        int period = Math.Max(2, (int)MathF.Round(sr / hz));
        Span<float> line = period <= 2048 ? stackalloc float[period] : new float[period];
        var tone = default(OnePole);
        for (int i = 0; i < period; i++)
        {
            line[i] = tone.Low(rng.NextSigned(), 1500f + 5000f * brightness, sr);
        }
        int w = 0;
        float prev = 0f;
        for (int i = 0; i < dst.Length; i++)
        {
            float cur = line[w];
            float next = 0.5f * (cur + prev) * 0.996f;
            prev = cur;
            line[w] = next;
            w = (w + 1) % period;
            float rel = i < gate ? 1f : MathF.Exp(-(i - gate) / (0.15f * sr));
            dst[i] = cur * 0.45f * velocity * rel;
        }
    }
}

/// <summary>Two-operator FM bell: a bright strike that settles to a pure tone.</summary>
internal sealed class BellInstrument(float ratio, float index) : Instrument
{
    public override float TailSeconds => 1.4f;

    public override void Render(Span<float> dst, float hz, float velocity, int gate, int sr, ref ArtRandom rng)
    {
        float modEnv = index;
        float ampEnv = 0.3f * velocity;
        float modCoef = MathF.Exp(-1f / (0.25f * sr));
        float ampCoef = MathF.Exp(-1f / (0.7f * sr));
        for (int i = 0; i < dst.Length; i++)
        {
            float t = i / (float)sr;
            float mod = MathF.Sin(Dsp.TwoPi * hz * ratio * t) * modEnv;
            dst[i] = MathF.Sin(Dsp.TwoPi * hz * t + mod) * ampEnv * MathF.Min(1f, t / 0.002f);
            modEnv *= modCoef;
            ampEnv *= ampCoef;
        }
    }
}

/// <summary>Square lead with delayed vibrato, for melodies.</summary>
internal sealed class LeadInstrument(float cutoff) : Instrument
{
    public override float TailSeconds => 0.2f;

    public override void Render(Span<float> dst, float hz, float velocity, int gate, int sr, ref ArtRandom rng)
    {
        double p = 0;
        var f = default(Svf);
        var env = new Adsr(gate, sr, 0.01f, 0.3f, 0.7f, 0.12f);
        for (int i = 0; i < dst.Length; i++)
        {
            float t = i / (float)sr;
            float vib = 1f + 0.006f * MathF.Min(1f, t / 0.3f) * MathF.Sin(Dsp.TwoPi * 5.5f * t);
            double dt = hz * vib / sr;
            float s = BlepSaw(p, dt) - BlepSaw(p + 0.5, dt);
            p += dt;
            f.Process(s, cutoff, 0.9f, sr);
            dst[i] = f.Low * 0.22f * velocity * env.Next();
        }
    }
}

/// <summary>Kick: a sine that falls from a knock to a low thump.</summary>
internal sealed class KickInstrument : Instrument
{
    public override float TailSeconds => 0.45f;

    public override void Render(Span<float> dst, float hz, float velocity, int gate, int sr, ref ArtRandom rng)
    {
        double phase = 0;
        float drop = 110f;
        float env = 1f;
        float click = 0.3f;
        float dropCoef = MathF.Exp(-1f / (0.035f * sr));
        float envCoef = MathF.Exp(-1f / (0.16f * sr));
        float clickCoef = MathF.Exp(-1f / (0.002f * sr));
        for (int i = 0; i < dst.Length; i++)
        {
            float t = i / (float)sr;
            phase += (48f + drop) / sr;
            dst[i] = (MathF.Sin((float)((phase - Math.Floor(phase)) * Dsp.TwoPi)) * env + click * MathF.Min(1f, t / 0.0005f)) * 0.9f * velocity;
            drop *= dropCoef;
            env *= envCoef;
            click *= clickCoef;
        }
    }
}

/// <summary>Snare: band-passed noise over a short tone. Short decay doubles as a rim click.</summary>
internal sealed class SnareInstrument(float decay) : Instrument
{
    public override float TailSeconds => decay * 4f;

    public override void Render(Span<float> dst, float hz, float velocity, int gate, int sr, ref ArtRandom rng)
    {
        var f = default(Svf);
        float noiseEnv = 1f;
        float toneEnv = 0.5f;
        float noiseCoef = MathF.Exp(-1f / (decay * sr));
        float toneCoef = MathF.Exp(-1f / (0.04f * sr));
        for (int i = 0; i < dst.Length; i++)
        {
            float t = i / (float)sr;
            f.Process(rng.NextSigned(), 2400f, 0.6f, sr);
            float noise = (f.Band + f.High * 0.4f) * noiseEnv;
            float tone = toneEnv > 1e-4f ? MathF.Sin(Dsp.TwoPi * 190f * t) * toneEnv : 0f;
            dst[i] = (noise * 0.8f + tone) * 0.6f * velocity;
            noiseEnv *= noiseCoef;
            toneEnv *= toneCoef;
        }
    }
}

/// <summary>Hi-hat: high-passed noise, closed or open by decay.</summary>
internal sealed class HatInstrument(float decay) : Instrument
{
    public override float TailSeconds => decay * 5f;

    public override void Render(Span<float> dst, float hz, float velocity, int gate, int sr, ref ArtRandom rng)
    {
        var f = default(Svf);
        float env = 0.25f * velocity;
        float coef = MathF.Exp(-1f / (decay * sr));
        for (int i = 0; i < dst.Length; i++)
        {
            f.Process(rng.NextSigned(), 7500f, 0.8f, sr);
            dst[i] = f.High * env;
            env *= coef;
        }
    }
}

/// <summary>The three music loops, each a short arrangement on the sequencer.</summary>
internal static class MusicComposer
{
    // Chords as MIDI notes (root position, a voicing around middle C).
    private static int[] Chord(int root, params int[] intervals)
    {
        var c = new int[intervals.Length + 1];
        c[0] = root;
        for (int i = 0; i < intervals.Length; i++)
        {
            c[i + 1] = root + intervals[i];
        }
        return c;
    }

    private static readonly int[] Maj7 = [4, 7, 11];
    private static readonly int[] Min7 = [3, 7, 10];
    private static readonly int[] Dom7 = [4, 7, 10];
    private static readonly int[] Maj = [4, 7];
    private static readonly int[] Min = [3, 7];

    public const float MenuBpm = 96f;
    public const int MenuBars = 16;
    public const float RaceBpm = 140f;
    public const int RaceBars = 32;
    public const float ResultsBpm = 108f;
    public const int ResultsBars = 20;

    /// <summary>Menu: relaxed D major, pad and echoing arpeggio, laid-back drums.</summary>
    public static float[] Menu(int sr)
    {
        var seq = new LoopSequencer(sr, MenuBpm, MenuBars, 11);
        var pad = new PadInstrument(1400f, 0.35f);
        var pluck = new PluckInstrument(0.5f);
        var bass = new BassInstrument(500f, 700f);
        var kick = new KickInstrument();
        var rim = new SnareInstrument(0.05f);
        var hat = new HatInstrument(0.03f);
        int[][] prog =
        [
            Chord(62, Maj7), Chord(59, Min7), Chord(55, Maj7), Chord(57, Dom7),
            Chord(62, Maj7), Chord(59, Min7), Chord(64, Min7), Chord(57, Dom7),
        ];
        for (int bar = 0; bar < MenuBars; bar++)
        {
            int[] ch = prog[bar % prog.Length];
            double b0 = bar * 4.0;
            foreach (int n in ch)
            {
                seq.Note(pad, b0, n - 12, 3.9, 0.8f, pan: (n % 3 - 1) * 0.5f);
            }
            // Arpeggio up and down the chord, an octave up, eighth notes.
            int[] order = [0, 1, 2, 3, 2, 1, 2, 3];
            for (int k = 0; k < 8; k++)
            {
                seq.Note(pluck, b0 + k * 0.5, ch[order[k] % ch.Length] + 12, 0.45, 0.6f + 0.2f * (k % 2 == 0 ? 1 : 0), send: 0.5f, pan: k % 2 == 0 ? -0.45f : 0.45f);
            }
            int root = ch[0] - 24;
            seq.Note(bass, b0, root, 1.4, 0.9f);
            seq.Note(bass, b0 + 1.5, root, 0.5, 0.6f);
            seq.Note(bass, b0 + 2, root + 7, 1.4, 0.8f);
            if (bar >= 4)
            {
                seq.Note(kick, b0, 0, 0.2, 0.8f);
                seq.Note(kick, b0 + 2.5, 0, 0.2, 0.6f);
                seq.Note(rim, b0 + 1, 0, 0.2, 0.5f, pan: -0.2f);
                seq.Note(rim, b0 + 3, 0, 0.2, 0.5f, pan: -0.2f);
                for (int k = 0; k < 8; k++)
                {
                    seq.Note(hat, b0 + k * 0.5, 0, 0.1, k % 2 == 1 ? 0.7f : 0.4f, pan: 0.35f);
                }
            }
        }
        return seq.Finish(0.75f, 0.45f, 0.6f, 0.7f);
    }

    /// <summary>Race: driving E minor at 140, pumping bass, four-on-the-floor, a lead in the second half.</summary>
    public static float[] Race(int sr)
    {
        var seq = new LoopSequencer(sr, RaceBpm, RaceBars, 23);
        var stab = new PadInstrument(2600f, 0.005f, 0.12f);
        var bass = new BassInstrument(350f, 1600f);
        var lead = new LeadInstrument(3200f);
        var kick = new KickInstrument();
        var snare = new SnareInstrument(0.12f);
        var hat = new HatInstrument(0.025f);
        var openHat = new HatInstrument(0.12f);
        int[][] a = [Chord(64, Min), Chord(60, Maj), Chord(67, Maj), Chord(62, Maj)];
        int[][] b = [Chord(57, Min), Chord(64, Min), Chord(60, Maj), Chord(62, Maj)];
        // Lead riff in scale steps of E minor, one bar per chord, eighth-note slots (-1 rests).
        int[] riff = [0, -1, 2, 3, 4, -1, 3, 2, 4, -1, 5, 4, 3, 2, 1, -1];
        int[] scale = [64, 66, 67, 69, 71, 72, 74, 76, 78, 79];
        for (int bar = 0; bar < RaceBars; bar++)
        {
            bool second = bar >= 16;
            int[] ch = (bar / 4 % 2 == 1 && second) ? b[bar % 4] : a[bar % 4];
            double b0 = bar * 4.0;
            int root = ch[0] - 24;
            while (root > 45)
            {
                root -= 12;
            }
            for (int k = 0; k < 8; k++)
            {
                int note = k % 2 == 1 ? root + 12 : root;
                seq.Note(bass, b0 + k * 0.5, note, 0.4, k % 2 == 0 ? 1f : 0.75f);
            }
            // Off-beat chord stabs.
            for (int k = 0; k < 4; k++)
            {
                foreach (int n in ch)
                {
                    seq.Note(stab, b0 + k + 0.5, n, 0.25, 0.55f, send: 0.2f, pan: (n % 3 - 1) * 0.55f);
                }
            }
            bool fill = bar % 8 == 7;
            for (int k = 0; k < 4; k++)
            {
                seq.Note(kick, b0 + k, 0, 0.2, 1f);
            }
            seq.Note(snare, b0 + 1, 0, 0.2, 0.9f);
            seq.Note(snare, b0 + 3, 0, 0.2, 0.9f);
            if (fill)
            {
                for (int k = 0; k < 4; k++)
                {
                    seq.Note(snare, b0 + 3 + k * 0.25, 0, 0.1, 0.4f + 0.15f * k);
                }
            }
            for (int k = 0; k < 16; k++)
            {
                Instrument h = k % 4 == 2 ? openHat : hat;
                seq.Note(h, b0 + k * 0.25, 0, 0.1, k % 2 == 0 ? 0.8f : 0.45f, pan: 0.3f);
            }
            if (second)
            {
                int shift = (bar % 4) switch { 1 => -2, 2 => 2, 3 => 1, _ => 0 };
                for (int k = 0; k < 8; k++)
                {
                    int step = riff[(bar % 2) * 8 + k];
                    if (step >= 0)
                    {
                        int idx = Math.Clamp(step + shift + 2, 0, scale.Length - 1);
                        seq.Note(lead, b0 + k * 0.5, scale[idx], 0.42, 0.8f, send: 0.35f, pan: -0.25f);
                    }
                }
            }
        }
        return seq.Finish(0.75f, 0.3f, 0.35f, 0.75f);
    }

    /// <summary>Results: bright C major, bells over a pad, half-time groove.</summary>
    public static float[] Results(int sr)
    {
        var seq = new LoopSequencer(sr, ResultsBpm, ResultsBars, 37);
        var pad = new PadInstrument(1800f, 0.2f);
        var bell = new BellInstrument(3.5f, 2.2f);
        var bass = new BassInstrument(600f, 900f);
        var kick = new KickInstrument();
        var snare = new SnareInstrument(0.15f);
        var hat = new HatInstrument(0.035f);
        int[][] prog = [Chord(60, Maj), Chord(55, Maj), Chord(57, Min), Chord(53, Maj), Chord(60, Maj), Chord(55, Maj), Chord(53, Maj), Chord(55, Dom7)];
        // Melody as chord-tone indices (octave up), quarter notes; -1 rests.
        int[] melody = [2, 1, 0, 1, 2, 2, 2, -1, 1, 1, 1, -1, 2, 3, 3, -1];
        for (int bar = 0; bar < ResultsBars; bar++)
        {
            int[] ch = prog[bar % prog.Length];
            double b0 = bar * 4.0;
            foreach (int n in ch)
            {
                seq.Note(pad, b0, n, 3.8, 0.6f, pan: (n % 3 - 1) * 0.5f);
            }
            seq.Note(bass, b0, ch[0] - 24, 1.8, 0.9f);
            seq.Note(bass, b0 + 2, ch[0] - 24, 0.9, 0.7f);
            seq.Note(bass, b0 + 3, ch[0] - 17, 0.9, 0.7f);
            for (int k = 0; k < 4; k++)
            {
                int m = melody[(bar % 4) * 4 + k];
                if (m >= 0)
                {
                    seq.Note(bell, b0 + k, ch[m % ch.Length] + 12 + (m >= ch.Length ? 12 : 0), 0.9, 0.8f, send: 0.4f, pan: k % 2 == 0 ? -0.4f : 0.4f);
                }
            }
            seq.Note(kick, b0, 0, 0.2, 0.9f);
            seq.Note(kick, b0 + 1.75, 0, 0.2, 0.5f);
            seq.Note(snare, b0 + 2, 0, 0.2, 0.75f);
            for (int k = 0; k < 8; k++)
            {
                seq.Note(hat, b0 + k * 0.5, 0, 0.1, k % 2 == 1 ? 0.6f : 0.35f, pan: 0.35f);
            }
        }
        return seq.Finish(0.5f, 0.4f, 0.45f, 0.7f);
    }
}
