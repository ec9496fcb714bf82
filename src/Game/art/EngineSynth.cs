namespace ThrottleCircuit.Art;

/// <summary>Which engine a bike carries; each has its own firing pattern and exhaust colour.</summary>
public enum EngineVoice
{
    /// <summary>Inline four: even firing, smooth and high-revving (sport, naked, police).</summary>
    Four,

    /// <summary>V-twin: uneven 315/405 degree firing, the potato-potato lope (chopper).</summary>
    Twin,

    /// <summary>Single: one big bang per cycle, dry and punchy (dirt).</summary>
    Single,
}

/// <summary>
/// The three cross-faded engine loops. Idle plays at its own pitch; Low (coasting, just after a shift) and
/// High (on throttle) are pitched up with the revolutions, about 1 at 1800 rpm.
/// </summary>
public enum EngineLayer
{
    Idle,
    Low,
    High,
}

/// <summary>
/// Engine loops made from combustion pulses: every firing adds a short burst of damped exhaust resonances
/// plus a puff of filtered noise. Firings repeat a whole number of times per loop and every pulse is written
/// wrapped around the loop end, so the clip loops without a seam at any playback pitch.
/// </summary>
internal static class EngineSynth
{
    // Two seconds: the firing-to-firing jitter repeats per loop, and at one second its pattern can be heard as a wobble.
    public const float LoopSeconds = 2f;

    private readonly record struct Resonance(float Hz, float DecaySeconds, float Gain);

    private sealed record Recipe(
        int CycleHz,
        float[] FiringPhases,
        Resonance[] Resonances,
        float Jitter,
        float NoiseGain,
        float NoiseHz,
        float Drive,
        float BurbleChance);

    /// <summary>Samples of one seamless loop, peak 0.85.</summary>
    public static float[] Render(EngineVoice voice, EngineLayer layer, int sampleRate)
    {
        Recipe r = RecipeFor(voice, layer);
        int n = Dsp.Samples(LoopSeconds, sampleRate);
        var buf = new float[n];
        var rng = new ArtRandom((ulong)(((int)voice * 7) + (int)layer + 101));
        int pulseLen = Dsp.Samples(0.06f, sampleRate);
        float cycleSamples = sampleRate / (float)r.CycleHz;
        // Put the loop point midway between two firings, where the pulse train is quietest.
        float firstGap = r.FiringPhases.Length > 1 ? r.FiringPhases[1] - r.FiringPhases[0] : 1f;
        float shift = 0.5f * firstGap;

        // Puff noise per firing: its own filtered noise so every pulse sounds slightly different.
        var svf = default(Svf);
        int cycles = (int)MathF.Round(r.CycleHz * LoopSeconds);
        for (int cycle = 0; cycle < cycles; cycle++)
        {
            for (int f = 0; f < r.FiringPhases.Length; f++)
            {
                float start = (cycle + r.FiringPhases[f] + shift) * cycleSamples + rng.NextSigned() * r.Jitter * cycleSamples * 0.05f;
                float amp = 1f + rng.NextSigned() * r.Jitter;
                bool burble = rng.Next01() < r.BurbleChance;
                float burbleAmp = burble ? rng.Range(0.6f, 1.4f) : 0f;
                int i0 = (int)MathF.Ceiling(start);
                for (int j = 0; j < pulseLen; j++)
                {
                    int idx = i0 + j;
                    float t = (idx - start) / sampleRate;
                    float s = 0f;
                    foreach (Resonance res in r.Resonances)
                    {
                        s += res.Gain * MathF.Exp(-t / res.DecaySeconds) * MathF.Sin(Dsp.TwoPi * res.Hz * t);
                    }
                    svf.Process(rng.NextSigned(), r.NoiseHz, 0.9f, sampleRate);
                    float puffEnv = MathF.Exp(-t / 0.006f) * MathF.Min(1f, t / 0.0005f);
                    s += svf.Band * r.NoiseGain * puffEnv;
                    if (burble)
                    {
                        // Off-throttle crackle: a late, sharp pop inside the pulse window.
                        float tp = t - 0.012f;
                        if (tp > 0f)
                        {
                            s += burbleAmp * 0.5f * svf.High * MathF.Exp(-tp / 0.004f);
                        }
                    }
                    buf[((idx % n) + n) % n] += s * amp;
                }
            }
        }

        Dsp.RemoveDc(buf);
        Dsp.Normalize(buf, 1f);
        Dsp.SoftClip(buf, r.Drive);
        Dsp.RemoveDc(buf);
        Dsp.Normalize(buf, 0.85f);
        return buf;
    }

    private static Recipe RecipeFor(EngineVoice voice, EngineLayer layer)
    {
        // Cycle = two crank turns. Whole-number cycle rates keep the loop exact.
        (int idleHz, int runHz, float[] phases) = voice switch
        {
            EngineVoice.Twin => (8, 15, new[] { 0f, 315f / 720f }),
            EngineVoice.Single => (10, 15, new[] { 0f }),
            _ => (8, 15, new[] { 0f, 0.25f, 0.5f, 0.75f }),
        };
        float body = voice switch
        {
            EngineVoice.Twin => 70f,
            EngineVoice.Single => 95f,
            _ => 120f,
        };
        return layer switch
        {
            EngineLayer.Idle => new Recipe(idleHz, phases,
                [new(body * 0.8f, 0.030f, 1f), new(body * 2.6f, 0.012f, 0.5f), new(body * 9f, 0.003f, 0.18f)],
                Jitter: 0.22f, NoiseGain: 0.35f, NoiseHz: 1400f, Drive: 1.6f, BurbleChance: 0f),
            EngineLayer.Low => new Recipe(runHz, phases,
                [new(body, 0.022f, 1f), new(body * 3.1f, 0.010f, 0.45f), new(body * 7.5f, 0.004f, 0.2f)],
                Jitter: 0.14f, NoiseGain: 0.4f, NoiseHz: 900f, Drive: 1.8f, BurbleChance: 0.08f),
            _ => new Recipe(runHz, phases,
                [new(body * 1.1f, 0.020f, 1f), new(body * 3.4f, 0.010f, 0.7f), new(body * 8.2f, 0.005f, 0.45f), new(body * 17f, 0.002f, 0.25f)],
                Jitter: 0.07f, NoiseGain: 0.7f, NoiseHz: 2600f, Drive: 2.6f, BurbleChance: 0f),
        };
    }
}
