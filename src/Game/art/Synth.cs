namespace ThrottleCircuit.Art;

/// <summary>
/// Small deterministic noise source for sound and mesh generation. Same seed, same sequence, on every
/// machine and run (the engine's GameRandom is for gameplay and is reseeded per run; art must not depend on it).
/// </summary>
public struct ArtRandom
{
    private ulong _state;

    public ArtRandom(ulong seed) => _state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public ulong NextULong()
    {
        // splitmix64: full period, good enough mixing for audio noise and scatter placement.
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => Next01() * 2f - 1f;

    public float Range(float min, float max) => min + Next01() * (max - min);

    public int Range(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));
}

/// <summary>
/// Topology-preserving state-variable filter (Simper's form): stable when the cutoff moves every sample,
/// which sweeps and formants need. Outputs low, band and high pass at once.
/// </summary>
internal struct Svf
{
    private float _ic1;
    private float _ic2;
    private float _lastFc;
    private float _lastK;
    private float _a1;
    private float _a2;
    private float _a3;
    public float Low;
    public float Band;
    public float High;

    public void Process(float x, float cutoffHz, float q, int sampleRate)
    {
        float fc = Math.Clamp(cutoffHz, 10f, sampleRate * 0.45f);
        float k = 1f / MathF.Max(0.05f, q);
        if (fc != _lastFc || k != _lastK)
        {
            // Coefficients only change with the cutoff; most voices hold it still, and tan is the cost.
            float g = MathF.Tan(MathF.PI * fc / sampleRate);
            _a1 = 1f / (1f + g * (g + k));
            _a2 = g * _a1;
            _a3 = g * _a2;
            _lastFc = fc;
            _lastK = k;
        }
        float a1 = _a1;
        float a2 = _a2;
        float a3 = _a3;
        float v3 = x - _ic2;
        float v1 = a1 * _ic1 + a2 * v3;
        float v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }
}

/// <summary>One-pole smoother / low pass; cheap tone shaping for noise beds.</summary>
internal struct OnePole
{
    private float _y;
    private float _lastHz;
    private float _a;

    public float Low(float x, float cutoffHz, int sampleRate)
    {
        if (cutoffHz != _lastHz)
        {
            _a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / sampleRate);
            _lastHz = cutoffHz;
        }
        _y += _a * (x - _y);
        return _y;
    }
}

/// <summary>Whole-buffer helpers the sound recipes share.</summary>
internal static class Dsp
{
    public const float TwoPi = MathF.PI * 2f;

    public static int Samples(float seconds, int sampleRate) => (int)MathF.Round(seconds * sampleRate);

    /// <summary>Odd-harmonic square.</summary>
    public static float Square(double phaseCycles, int harmonics)
    {
        float s = 0f;
        float p = (float)(phaseCycles - Math.Floor(phaseCycles)) * TwoPi;
        for (int k = 1; k <= harmonics * 2; k += 2)
        {
            s += MathF.Sin(p * k) / k;
        }
        return s * 0.9f;
    }

    public static float Sine(double phaseCycles) => MathF.Sin((float)((phaseCycles - Math.Floor(phaseCycles)) * TwoPi));

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Scales the buffer so its largest magnitude equals peak (a silent buffer stays silent).</summary>
    public static void Normalize(float[] x, float peak)
    {
        float max = 0f;
        foreach (float v in x)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }
        if (max < 1e-9f)
        {
            return;
        }
        float k = peak / max;
        for (int i = 0; i < x.Length; i++)
        {
            x[i] *= k;
        }
    }

    /// <summary>Removes the mean so a loop has no DC step and sits centred.</summary>
    public static void RemoveDc(float[] x)
    {
        double sum = 0;
        foreach (float v in x)
        {
            sum += v;
        }
        float mean = (float)(sum / Math.Max(1, x.Length));
        for (int i = 0; i < x.Length; i++)
        {
            x[i] -= mean;
        }
    }

    /// <summary>Gentle saturation: rounds peaks, keeps the result inside -1..1.</summary>
    public static void SoftClip(float[] x, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = MathF.Tanh(x[i] * drive) * norm;
        }
    }

    /// <summary>Short linear fades so a one-shot starts and ends at zero without a click.</summary>
    public static void FadeEdges(float[] x, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, x.Length / 2);
        fadeOut = Math.Min(fadeOut, x.Length / 2);
        for (int i = 0; i < fadeIn; i++)
        {
            x[i] *= i / (float)fadeIn;
        }
        for (int i = 0; i < fadeOut; i++)
        {
            x[x.Length - 1 - i] *= i / (float)fadeOut;
        }
    }

    /// <summary>
    /// Turns a buffer of loopLength + overlap samples into a seamless loop of loopLength: the tail past the
    /// loop point is cross-faded (equal power, the material is uncorrelated noise) into the head, so the last
    /// sample runs straight on into the first.
    /// </summary>
    public static float[] FoldLoop(float[] source, int loopLength, int overlap)
    {
        if (source.Length < loopLength + overlap)
        {
            throw new ArgumentException("The source must hold the loop plus the overlap.", nameof(source));
        }
        var outp = new float[loopLength];
        Array.Copy(source, outp, loopLength);
        for (int i = 0; i < overlap; i++)
        {
            float t = (i + 0.5f) / overlap;
            float wIn = MathF.Sin(t * MathF.PI * 0.5f);
            float wOut = MathF.Cos(t * MathF.PI * 0.5f);
            outp[i] = source[i] * wIn + source[loopLength + i] * wOut;
        }
        return outp;
    }
}
