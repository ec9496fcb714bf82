/*
 * Checks generated audio by measuring its samples: loudness, range, length, loop seams, rhythm and
 * the bytes of a written WAV file. Most tests take clips from SoundBank.Shared, which hands back
 * the same clip on repeated requests, so a clip can be examined by several tests. A fresh bank is
 * built in one test to show that generation is repeatable. The private helpers at the end hold the
 * measurements, and the tests choose which of them apply to a given sound.
 */
using ThrottleCircuit.Art;
using ThrottleCircuit.Engine.Audio;

namespace ThrottleCircuit.Game.Tests.Art;

public class SoundBankTests
{
    /// <summary>
    /// Walks the enum, so a new sound id is tested as soon as it is declared and must have its info
    /// and clip ready.
    /// </summary>
    public static TheoryData<SoundId> AllSounds()
    {
        var data = new TheoryData<SoundId>();
        foreach (SoundId id in Enum.GetValues<SoundId>())
        {
            data.Add(id);
        }
        return data;
    }

    public static TheoryData<EngineVoice, EngineLayer> AllEngines()
    {
        var data = new TheoryData<EngineVoice, EngineLayer>();
        foreach (EngineVoice v in Enum.GetValues<EngineVoice>())
        {
            foreach (EngineLayer l in Enum.GetValues<EngineLayer>())
            {
                data.Add(v, l);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void EveryClipIsAudibleInRangeAndAsLongAsDesigned(SoundId id)
    {
        SoundInfo info = SoundBank.Info(id);
        AudioClip clip = SoundBank.Shared.Get(id);

        Assert.Equal(info.Name, clip.name);
        Assert.Equal(SoundBank.Channels(id), clip.channels);
        Assert.Contains(clip.frequency, new[] { 22050, 44100 });
        // The length is compared to three decimals, so the clip must match its declared duration
        // to about a millisecond.
        Assert.Equal(info.Seconds, clip.length, 3);
        AssertAudibleAndUnclipped(clip.Samples);
        if (id is SoundId.MusicMenu or SoundId.MusicRace or SoundId.MusicResults)
        {
            Assert.InRange(clip.length, 30f, 60f);
        }
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void LoopsJoinWithoutAStepAndOneShotsStartAndEndSilent(SoundId id)
    {
        AudioClip clip = SoundBank.Shared.Get(id);
        // Samples of several channels are interleaved, so each channel is pulled out first.
        // Otherwise a step would be measured between left and right instead of between successive
        // moments.
        for (int c = 0; c < clip.channels; c++)
        {
            AssertLoopOrOneShot(id, Channel(clip.Samples, c, clip.channels));
        }
    }

    /// <summary>
    /// Frame i of channel c sits at i * channels + c, so channel 1 of a stereo clip takes indices
    /// 1, 3, 5 and so on. A mono clip is returned as the same array, not a copy.
    /// </summary>
    private static float[] Channel(float[] x, int c, int channels) =>
        channels == 1 ? x : Enumerable.Range(0, x.Length / channels).Select(i => x[(i * channels) + c]).ToArray();

    private static void AssertLoopOrOneShot(SoundId id, float[] x)
    {
        if (SoundBank.Info(id).Loop)
        {
            AssertSeamless(x);
            // Only sounds with a steady level get the second check. A loop that swells or fades by
            // design could fail it without having a bad seam.
            if (id is SoundId.Nitro or SoundId.Skid or SoundId.RumbleAsphalt or SoundId.RumbleGravel or SoundId.Siren)
            {
                AssertLevelHoldsAcrossSeam(x);
            }
        }
        else
        {
            Assert.True(MathF.Abs(x[0]) < 0.02f, $"{id} starts with a click: {x[0]}");
            Assert.True(MathF.Abs(x[^1]) < 0.02f, $"{id} ends with a click: {x[^1]}");
        }
    }

    [Theory]
    [MemberData(nameof(AllEngines))]
    public void EngineLoopsOfEveryVoiceAreSeamlessLoopsOfTheDesignedLength(EngineVoice voice, EngineLayer layer)
    {
        AudioClip clip = SoundBank.Shared.Engine(voice, layer);
        // The engine loops are held to the idle sound's length in all voices and layers, so
        // changing that one duration changes what is expected of the whole set.
        Assert.Equal(SoundBank.Info(SoundId.EngineIdle).Seconds, clip.length, 3);
        AssertAudibleAndUnclipped(clip.Samples);
        AssertSeamless(clip.Samples);
        Assert.Same(clip, SoundBank.Shared.Engine(voice, layer));
    }

    [Fact]
    public void EngineVoicesAndLayersSoundDifferent()
    {
        var seen = new HashSet<string>();
        foreach (EngineVoice v in Enum.GetValues<EngineVoice>())
        {
            foreach (EngineLayer l in Enum.GetValues<EngineLayer>())
            {
                // Add returns false when the hash is already present, so two voice and layer pairs
                // with identical samples fail at the second one.
                Assert.True(seen.Add(Hash(SoundBank.Shared.Engine(v, l).Samples)), $"{v}/{l} duplicates another engine loop");
            }
        }
    }

    /// <summary>
    /// The hashes match only if the samples are equal bit for bit. Anything that varies between
    /// runs, such as noise from an unseeded random source, would break this test.
    /// </summary>
    [Fact]
    public void AFreshBankGeneratesTheSameSamplesAndCachesEachClip()
    {
        var fresh = new SoundBank();
        foreach (SoundInfo info in SoundBank.All)
        {
            AudioClip a = fresh.Get(info.Id);
            Assert.Same(a, fresh.Get(info.Id));
            Assert.Equal(Hash(SoundBank.Shared.Get(info.Id).Samples), Hash(a.Samples));
        }
        Assert.Equal(Hash(SoundBank.Shared.Engine(EngineVoice.Twin, EngineLayer.High).Samples), Hash(fresh.Engine(EngineVoice.Twin, EngineLayer.High).Samples));
    }

    [Theory]
    [InlineData(SoundId.MusicMenu)]
    [InlineData(SoundId.MusicRace)]
    [InlineData(SoundId.MusicResults)]
    public void MusicNeverDropsOutAndHasABeat(SoundId id)
    {
        AudioClip clip = SoundBank.Shared.Get(id);
        float[] x = clip.Samples;
        int window = clip.frequency;
        // Every second of the loop carries sound: a sequencer that bunched its notes would leave holes.
        for (int start = 0; start + window <= x.Length; start += window)
        {
            double rms = Rms(x.AsSpan(start, window));
            Assert.True(rms > 0.03, $"{id} is nearly silent from {start / (float)window:F0} s");
        }
        // Loudness swings on the beat: the short-term level varies far more than a drone's would.
        int hop = clip.frequency / 50;
        // Each level covers a fiftieth of the sample rate, for example 441 values at 22050, which
        // is short enough to separate a beat from the gap after it.
        var levels = new List<double>();
        for (int start = 0; start + hop <= x.Length; start += hop)
        {
            levels.Add(Rms(x.AsSpan(start, hop)));
        }
        double mean = levels.Average();
        double sd = Math.Sqrt(levels.Average(l => (l - mean) * (l - mean)));
        // Dividing by the mean makes the measure independent of volume. Levels alternating between
        // 0.1 and 0.2 have mean 0.15 and deviation 0.05, giving 0.33, while a constant tone gives
        // nearly 0.
        Assert.True(sd / mean > 0.15, $"{id} has no rhythm (level variation {sd / mean:F2})");
    }

    [Theory]
    [InlineData("menu-select", true)]
    [InlineData("MUSIC-RACE", true)]
    [InlineData("no-such-sound", false)]
    [InlineData("", false)]
    public void ClipsAreFoundByName(string name, bool found)
    {
        // The upper-case row shows that lookup ignores case. An unknown name must report false and
        // hand back null together.
        Assert.Equal(found, SoundBank.Shared.TryGet(name, out AudioClip? clip));
        Assert.Equal(found, clip is not null);
    }

    [Fact]
    public void WavFileHoldsTheClipAs16BitPcm()
    {
        // The five samples cover silence, a value that needs rounding, both ends of the range and
        // one value beyond it.
        var clip = new AudioClip("t", [0f, 0.5f, -1f, 1f, 2f], 22050);
        using var ms = new MemoryStream();
        SoundBank.WriteWav(clip, ms);
        byte[] b = ms.ToArray();

        // A 44-byte header is followed by five samples of two bytes each, 54 bytes in all. The
        // RIFF size field leaves out its own first 8 bytes and so reads 46.
        Assert.Equal(44 + 10, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        // The fields read from here on are the format tag (1 for PCM), channel count, sample rate,
        // bits per sample and data length.
        Assert.Equal(1, BitConverter.ToInt16(b, 20));
        Assert.Equal(1, BitConverter.ToInt16(b, 22));
        Assert.Equal(22050, BitConverter.ToInt32(b, 24));
        Assert.Equal(16, BitConverter.ToInt16(b, 34));
        Assert.Equal(10, BitConverter.ToInt32(b, 40));
        // Samples are scaled by 32767, so 0.5 becomes 16383.5 and rounds to 16384, while -1 gives
        // -32767 and not -32768.
        short[] pcm = Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(b, 44 + i * 2)).ToArray();
        // Out-of-range input is clamped, never wrapped round to the opposite sign.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, 32767 }, pcm);
    }

    private static void AssertAudibleAndUnclipped(float[] x)
    {
        double sum = 0;
        foreach (float v in x)
        {
            Assert.True(float.IsFinite(v));
            Assert.InRange(v, -1f, 1f);
            sum += v * v;
        }
        // An empty clip gives 0 / 0, which is NaN, and the comparison below then fails as it
        // should.
        double rms = Math.Sqrt(sum / x.Length);
        Assert.True(rms > 0.02, $"clip is nearly silent (rms {rms:F4})");
    }

    /// <summary>
    /// The jump from the last sample back to the first must look like any other step in the clip: no larger
    /// than the steps the clip takes 99.5 % of the time. A loop with a seam shows a step far outside that.
    /// </summary>
    private static void AssertSeamless(float[] x)
    {
        var steps = new float[x.Length - 1];
        for (int i = 1; i < x.Length; i++)
        {
            steps[i - 1] = MathF.Abs(x[i] - x[i - 1]);
        }
        Array.Sort(steps);
        // After sorting, this index skips the largest 0.5 percent of steps, so a few sharp attacks
        // cannot loosen the limit. With 44100 samples there are 44099 steps and index 43878 is
        // used.
        float typical = steps[(int)(steps.Length * 0.995)];
        float wrap = MathF.Abs(x[0] - x[^1]);
        // The floor of 0.001 keeps very smooth or quiet clips from failing over a wrap step too
        // small to matter.
        Assert.True(wrap <= MathF.Max(typical, 1e-3f), $"loop seam step {wrap:F4} exceeds the clip's usual step {typical:F4}");
    }

    /// <summary>
    /// Steady beds (hiss, rumble, squeal, siren) must keep their level across the seam: a filter warming up
    /// at the start or a fade at the end would make the loop pulse once per lap.
    /// </summary>
    private static void AssertLevelHoldsAcrossSeam(float[] x)
    {
        // The channel must hold at least 2048 samples, or slicing throws. At 22050 per second that
        // is about 93 ms at each end.
        const int window = 2048;
        double head = Rms(x.AsSpan(0, window));
        double tail = Rms(x.AsSpan(x.Length - window, window));
        // A factor of two either way is allowed, as random noise differs somewhat between two
        // short windows.
        Assert.InRange(head / tail, 0.5, 2.0);
    }

    private static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x)
        {
            sum += v * v;
        }
        return Math.Sqrt(sum / x.Length);
    }

    /// <summary>
    /// Hashes the raw four bytes of each float, so even the smallest rounding difference gives
    /// another result.
    /// </summary>
    private static string Hash(float[] x)
    {
        byte[] bytes = new byte[x.Length * 4];
        Buffer.BlockCopy(x, 0, bytes, 0, bytes.Length);
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes));
    }
}
