namespace ThrottleCircuit.Art;

/// <summary>The recipes behind every sound effect. Each returns finished samples in -1..1.</summary>
internal static class SoundRecipes
{
    /// <summary>Menu confirm: a bright upward blip with a tick on the front.</summary>
    public static float[] MenuSelect(int sr) => Blip(sr, 0.09f, 1250f, 1850f, 0.018f, 0.8f);

    /// <summary>Menu back: lower, falling and a touch longer, so the two read as opposites.</summary>
    public static float[] MenuBack(int sr) => Blip(sr, 0.12f, 880f, 520f, 0.026f, 0.75f);

    private static float[] Blip(int sr, float seconds, float f0, float f1, float decay, float peak)
    {
        int n = Dsp.Samples(seconds, sr);
        var x = new float[n];
        double phase = 0;
        var rng = new ArtRandom((ulong)(f0 * 10));
        var hp = default(Svf);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float f = f1 + (f0 - f1) * MathF.Exp(-t / 0.02f);
            phase += f / sr;
            float tone = Dsp.Sine(phase) + 0.25f * Dsp.Sine(phase * 2) + 0.1f * Dsp.Sine(phase * 3);
            hp.Process(rng.NextSigned(), 4000f, 0.7f, sr);
            float tick = hp.High * MathF.Exp(-t / 0.0015f);
            x[i] = tone * MathF.Exp(-t / decay) * MathF.Min(1f, t / 0.001f) + tick * 0.6f;
        }
        Dsp.FadeEdges(x, 8, Dsp.Samples(0.01f, sr));
        Dsp.Normalize(x, peak);
        return x;
    }

    /// <summary>A steady electronic beep with a soft edge: the countdown ticks and the start signal.</summary>
    public static float[] Beep(int sr, float hz, float seconds, float peak)
    {
        var x = new float[Dsp.Samples(seconds, sr)];
        AddBeep(x, sr, 0, hz, seconds);
        Dsp.Normalize(x, peak);
        return x;
    }

    private static void AddBeep(float[] x, int sr, int start, float hz, float seconds)
    {
        int n = Dsp.Samples(seconds, sr);
        int attack = Dsp.Samples(0.004f, sr);
        int release = Dsp.Samples(0.05f, sr);
        for (int i = 0; i < n && start + i < x.Length; i++)
        {
            float t = i / (float)sr;
            float env = MathF.Min(1f, i / (float)attack) * MathF.Min(1f, (n - 1 - i) / (float)release);
            float s = MathF.Sin(Dsp.TwoPi * hz * t) + 0.3f * MathF.Sin(Dsp.TwoPi * hz * 2 * t) + 0.12f * MathF.Sin(Dsp.TwoPi * hz * 3 * t);
            x[start + i] += s * env;
        }
    }

    /// <summary>Two low beeps a second apart then the high "go" on the second beat: the race start sequence.</summary>
    public static float[] RaceStart(int sr)
    {
        var x = new float[Dsp.Samples(2.8f, sr)];
        AddBeep(x, sr, 0, 880f, 0.3f);
        AddBeep(x, sr, sr, 880f, 0.3f);
        AddBeep(x, sr, 2 * sr, 1760f, 0.75f);
        Dsp.Normalize(x, 0.8f);
        return x;
    }

    /// <summary>
    /// Finish sting: a fast rising arpeggio landing on a held major chord, brass-like (bright square
    /// harmonics through a closing filter), over a noise swell that crashes on the landing like a cymbal.
    /// </summary>
    public static float[] FinishSting(int sr)
    {
        int n = Dsp.Samples(2.2f, sr);
        var x = new float[n];
        float[] notes = [60f, 64f, 67f, 72f];
        float[] starts = [0f, 0.09f, 0.18f, 0.27f];
        for (int k = 0; k < notes.Length; k++)
        {
            // The last note of the run holds with the chord under it.
            bool held = k == notes.Length - 1;
            float[] chord = held ? [72f, 76f, 79f, 64f] : [notes[k]];
            int start = Dsp.Samples(starts[k], sr);
            float length = held ? 1.9f : 0.16f;
            foreach (float m in chord)
            {
                float hz = Dsp.MidiToHz(m);
                var f = default(Svf);
                double phase = 0;
                int len = Math.Min(Dsp.Samples(length, sr), n - start);
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)sr;
                    phase += hz / sr;
                    float env = MathF.Min(1f, t / 0.01f) * (held ? MathF.Exp(-t / 0.9f) : MathF.Exp(-t / 0.08f));
                    f.Process(Dsp.Square(phase, 6), 900f + 3500f * MathF.Exp(-t / 0.35f), 0.9f, sr);
                    x[start + i] += f.Low * env * (held ? 0.5f : 0.8f);
                }
            }
        }
        var rng = new ArtRandom(3131);
        var hiss = default(Svf);
        int land = Dsp.Samples(0.27f, sr);
        for (int i = 0; i < n; i++)
        {
            hiss.Process(rng.NextSigned(), 7000f, 0.7f, sr);
            float env = i < land ? (i / (float)land) * (i / (float)land) * 0.25f : 0.6f * MathF.Exp(-(i - land) / (0.5f * sr));
            x[i] += (hiss.High + hiss.Band * 0.5f) * env;
        }
        Dsp.FadeEdges(x, 16, Dsp.Samples(0.15f, sr));
        Dsp.Normalize(x, 0.9f);
        return x;
    }

    /// <summary>Coin: the classic two-step square chirp, a fourth up.</summary>
    public static float[] Coin(int sr)
    {
        int n = Dsp.Samples(0.42f, sr);
        var x = new float[n];
        int split = Dsp.Samples(0.07f, sr);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float f = i < split ? 988f : 1319f;
            phase += f / sr;
            float env = i < split ? 1f : MathF.Exp(-(t - 0.07f) / 0.12f);
            x[i] = Dsp.Square(phase, 4) * env;
        }
        Dsp.FadeEdges(x, 16, Dsp.Samples(0.02f, sr));
        Dsp.Normalize(x, 0.6f);
        return x;
    }

    /// <summary>Gear change: a sharp dog-ring click then a short low clunk from the gearbox.</summary>
    public static float[] GearShift(int sr)
    {
        int n = Dsp.Samples(0.18f, sr);
        var x = new float[n];
        var rng = new ArtRandom(77);
        var bp = default(Svf);
        var lp = default(Svf);
        int clunkAt = Dsp.Samples(0.022f, sr);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float white = rng.NextSigned();
            bp.Process(white, 3200f, 2.5f, sr);
            lp.Process(white, 600f, 0.7f, sr);
            float click = bp.Band * MathF.Exp(-t / 0.003f) * 1.4f + MathF.Sin(Dsp.TwoPi * 1850f * t) * MathF.Exp(-t / 0.008f) * 0.4f;
            float clunk = 0f;
            if (i >= clunkAt)
            {
                float tc = (i - clunkAt) / (float)sr;
                clunk = (MathF.Sin(Dsp.TwoPi * 115f * tc) * 0.9f + lp.Low * 0.8f) * MathF.Exp(-tc / 0.03f);
            }
            x[i] = click + clunk;
        }
        Dsp.FadeEdges(x, 4, Dsp.Samples(0.02f, sr));
        Dsp.Normalize(x, 0.85f);
        return x;
    }

    /// <summary>
    /// Crash: a body thump, a burst of noise whose brightness falls away, metal ringing at inharmonic
    /// partials, scattered debris ticks and a scraping tail.
    /// </summary>
    public static float[] Crash(int sr)
    {
        int n = Dsp.Samples(1.6f, sr);
        var x = new float[n];
        var rng = new ArtRandom(4242);
        var burst = default(Svf);
        var scrape = default(Svf);
        float[] metal = [347f, 811f, 1323f, 2011f, 2870f];
        float[] metalDecay = [0.35f, 0.28f, 0.2f, 0.14f, 0.09f];
        double boomPhase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float white = rng.NextSigned();
            burst.Process(white, 300f + 6000f * MathF.Exp(-t / 0.08f), 0.8f, sr);
            float noise = burst.Low * MathF.Exp(-t / 0.18f) * 1.2f;
            boomPhase += (35f + 60f * MathF.Exp(-t / 0.06f)) / sr;
            float boom = Dsp.Sine(boomPhase) * MathF.Exp(-t / 0.22f) * 1.3f;
            float ring = 0f;
            for (int k = 0; k < metal.Length; k++)
            {
                ring += MathF.Sin(Dsp.TwoPi * metal[k] * t + k) * MathF.Exp(-t / metalDecay[k]) / (k + 1.5f);
            }
            scrape.Process(white, 1800f + 400f * MathF.Sin(Dsp.TwoPi * 7f * t), 3f, sr);
            float scrapeEnv = t < 0.15f ? 0f : MathF.Exp(-(t - 0.15f) / 0.45f) * MathF.Min(1f, (t - 0.15f) / 0.05f);
            x[i] = noise + boom + ring * 0.7f + scrape.Band * scrapeEnv * 0.9f;
        }
        // Debris: a dozen small hits in the first second.
        for (int d = 0; d < 12; d++)
        {
            int at = Dsp.Samples(rng.Range(0.08f, 1.1f), sr);
            float hz = rng.Range(900f, 3500f);
            float amp = rng.Range(0.15f, 0.45f) * MathF.Exp(-at / (float)sr);
            int len = Dsp.Samples(0.03f, sr);
            for (int j = 0; j < len && at + j < n; j++)
            {
                float t = j / (float)sr;
                x[at + j] += MathF.Sin(Dsp.TwoPi * hz * t) * MathF.Exp(-t / 0.006f) * amp;
            }
        }
        Dsp.FadeEdges(x, 4, Dsp.Samples(0.1f, sr));
        Dsp.Normalize(x, 0.95f);
        Dsp.SoftClip(x, 1.5f);
        Dsp.Normalize(x, 0.95f);
        return x;
    }

    /// <summary>Makes a noise-bed loop: warm-up discarded, loop plus overlap rendered, tail folded into the head.</summary>
    private static float[] NoiseLoop(int sr, float seconds, float peak, Func<int, float> sample)
    {
        int n = Dsp.Samples(seconds, sr);
        int overlap = Dsp.Samples(0.25f, sr);
        int warm = Dsp.Samples(0.1f, sr);
        var src = new float[n + overlap];
        for (int i = 0; i < warm; i++)
        {
            sample(i - warm);
        }
        for (int i = 0; i < src.Length; i++)
        {
            src[i] = sample(i);
        }
        float[] loop = Dsp.FoldLoop(src, n, overlap);
        Dsp.RemoveDc(loop);
        Dsp.Normalize(loop, peak);
        return loop;
    }

    /// <summary>Nitro: a pressurised hiss with a low whoosh that breathes.</summary>
    public static float[] Nitro(int sr)
    {
        var rng = new ArtRandom(909);
        var hiss = default(Svf);
        var whoosh = default(Svf);
        float[] loop = NoiseLoop(sr, 2f, 0.75f, i =>
        {
            float white = rng.NextSigned();
            hiss.Process(white, 5200f, 0.9f, sr);
            whoosh.Process(white, 320f, 1.2f, sr);
            float t = i / (float)sr;
            float breathe = 0.8f + 0.2f * MathF.Sin(Dsp.TwoPi * 1.5f * t);
            return (hiss.High * 0.5f + hiss.Band * 0.8f) + whoosh.Band * 1.6f * breathe;
        });
        // Noise is mostly peaks: normalised to them it sat under a full-throttle engine. Saturation packs the
        // hiss denser, so the boost is heard over the engine at the same peak level.
        Dsp.SoftClip(loop, NitroDrive);
        Dsp.Normalize(loop, 0.9f);
        return loop;
    }

    internal const float NitroDrive = 1.5f;

    /// <summary>Tyre skid: two narrow resonances in noise, their pitch wandering a little, like rubber squealing.</summary>
    public static float[] Skid(int sr)
    {
        var rng = new ArtRandom(515);
        var a = default(Svf);
        var b = default(Svf);
        var wobble = default(OnePole);
        var body = default(Svf);
        return NoiseLoop(sr, 2f, 0.7f, _ =>
        {
            float white = rng.NextSigned();
            float w = wobble.Low(rng.NextSigned() * 40f, 3f, sr);
            a.Process(white, 1050f + w * 6f, 14f, sr);
            b.Process(white, 2180f + w * 10f, 11f, sr);
            body.Process(white, 700f, 0.8f, sr);
            return a.Band * 1.2f + b.Band * 0.8f + body.Band * 0.25f;
        });
    }

    /// <summary>Road rumble: deep tyre roar on smooth asphalt.</summary>
    public static float[] RumbleAsphalt(int sr)
    {
        var rng = new ArtRandom(1001);
        var low = default(Svf);
        var roar = default(Svf);
        return NoiseLoop(sr, 2f, 0.6f, _ =>
        {
            float white = rng.NextSigned();
            low.Process(white, 140f, 0.9f, sr);
            roar.Process(white, 520f, 1.5f, sr);
            return low.Low * 2.2f + roar.Band * 0.4f;
        });
    }

    /// <summary>Gravel rumble: a looser low bed with stones crunching and ticking off the tyre.</summary>
    public static float[] RumbleGravel(int sr)
    {
        var rng = new ArtRandom(2002);
        var low = default(Svf);
        var crunch = default(Svf);
        float grain = 0f;
        return NoiseLoop(sr, 2f, 0.6f, _ =>
        {
            float white = rng.NextSigned();
            low.Process(white, 320f, 0.8f, sr);
            // Sparse stone hits, about 120 per second, each a tiny decaying spike.
            if (rng.Next01() < 120f / sr)
            {
                grain = rng.Range(0.5f, 1.5f) * (rng.Next01() < 0.5f ? -1f : 1f);
            }
            grain *= 0.93f;
            crunch.Process(white * 0.3f + grain, 2600f, 1.4f, sr);
            return low.Low * 1.4f + crunch.Band * 1.1f;
        });
    }

    /// <summary>
    /// Police siren: a horn-like tone wailing up and down. The frequency curve is scaled so the loop holds a
    /// whole number of cycles, and the filtered signal is taken from the second lap so the filter has settled.
    /// </summary>
    public static float[] Siren(int sr)
    {
        int n = Dsp.Samples(4f, sr);
        var freq = new float[n];
        double cycles = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float sweep = 0.5f - 0.5f * MathF.Cos(Dsp.TwoPi * t / 2f);
            freq[i] = 620f + 720f * sweep;
            cycles += freq[i] / sr;
        }
        float k = (float)(Math.Round(cycles) / cycles);
        var outp = new float[n];
        var horn = default(Svf);
        double phase = 0;
        for (int lap = 0; lap < 2; lap++)
        {
            for (int i = 0; i < n; i++)
            {
                double dt = freq[i] * k / (double)sr;
                phase += dt;
                phase -= Math.Floor(phase);
                float s = Dsp.Square(phase, 5) + 0.3f * Dsp.Sine(phase * 2);
                horn.Process(s, 1500f, 0.8f, sr);
                outp[i] = horn.Low * 0.8f + horn.Band * 0.6f;
            }
        }
        Dsp.RemoveDc(outp);
        Dsp.Normalize(outp, 0.7f);
        return outp;
    }
}
