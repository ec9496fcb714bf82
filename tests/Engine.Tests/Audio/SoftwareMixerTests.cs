using ThrottleCircuit.Engine.Audio;

namespace ThrottleCircuit.Engine.Tests.Audio;

public class SoftwareMixerTests
{
    private const int Rate = 8000;

    private static AudioClip Tone(string name, float hz, float seconds, float amp = 0.5f, int rate = Rate)
    {
        var x = new float[(int)(seconds * rate)];
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = amp * MathF.Sin(2 * MathF.PI * hz * i / rate);
        }
        return new AudioClip(name, x, rate);
    }

    private static float[] Render(SoftwareMixer m, float seconds, int block = 256)
    {
        int frames = (int)(seconds * Rate);
        var outp = new float[frames * 2];
        for (int at = 0; at < frames; at += block)
        {
            int n = Math.Min(block, frames - at);
            m.Render(outp.AsSpan(at * 2, n * 2), n);
        }
        return outp;
    }

    // Level of one channel over 10 ms windows.
    private static double[] Levels(float[] stereo, int channel = 0)
    {
        int w = Rate / 100;
        var levels = new double[stereo.Length / 2 / w];
        for (int k = 0; k < levels.Length; k++)
        {
            double s = 0;
            for (int i = 0; i < w; i++)
            {
                float v = stereo[((k * w) + i) * 2 + channel];
                s += v * v;
            }
            levels[k] = Math.Sqrt(s / w);
        }
        return levels;
    }

    private static float MaxStep(float[] stereo)
    {
        float max = 0f;
        for (int i = 2; i < stereo.Length; i += 2)
        {
            max = MathF.Max(max, MathF.Abs(stereo[i] - stereo[i - 2]));
        }
        return max;
    }

    [Fact]
    public void ChangingTheTrackOfAMusicVoiceCrossFadesWithoutAGap()
    {
        var m = new SoftwareMixer(Rate);
        MixVoice v = m.CreateVoice();
        m.Set(v, 1f, 0.5f, 1f, false, AudioBus.Music);
        m.Start(v, Tone("a", 220, 5), loop: true);
        float[] before = Render(m, 0.5f);
        m.Start(v, Tone("b", 330, 5), loop: true, crossFadeSeconds: 0.3f);
        float[] during = Render(m, 0.6f);
        double steady = Levels(before).Skip(5).Average();
        // Equal in level across the hand-over: no window falls far below the steady level.
        Assert.All(Levels(during), l => Assert.True(l > steady * 0.5, $"level {l:F3} against {steady:F3}"));
        Assert.Equal(1, m.VoiceCount); // the old track's tail has finished and gone
    }

    [Fact]
    public void AOneShotWhoseOwnerGoesAwayPlaysToItsEndButALoopFadesOut()
    {
        var m = new SoftwareMixer(Rate);
        MixVoice click = m.CreateVoice();
        MixVoice loop = m.CreateVoice();
        m.Set(click, 1f, 0.5f, 1f, false, AudioBus.UI);
        m.Set(loop, 1f, 0.5f, 1f, false, AudioBus.Engine);
        m.Start(click, Tone("click", 1000, 0.3f), loop: false);
        m.Start(loop, Tone("engine", 100, 1f), loop: true);
        Render(m, 0.05f);
        m.Release(click, 0.1f);
        m.Release(loop, 0.1f);
        Render(m, 0.15f);
        Assert.Equal(1, m.VoiceCount); // the loop faded out, the click still sounds
        Assert.True(click.IsSounding);
        Render(m, 0.2f);
        Assert.Equal(0, m.VoiceCount);
    }

    [Fact]
    public void StopsPausesAndRestartsAreRampedNotCut()
    {
        var m = new SoftwareMixer(Rate);
        MixVoice v = m.CreateVoice();
        m.Set(v, 1f, 0.5f, 1f, false, AudioBus.Effects);
        AudioClip clip = Tone("t", 200, 2, amp: 0.8f);
        float natural = MaxStep(Render(m, 0f)) + (0.8f * 2 * MathF.PI * 200 / Rate * 1.05f);
        m.Start(v, clip, loop: true);
        var all = new List<float>(Render(m, 0.1f));
        m.Set(v, 1f, 0.5f, 1f, true, AudioBus.Effects);
        all.AddRange(Render(m, 0.1f));
        m.Set(v, 1f, 0.5f, 1f, false, AudioBus.Effects);
        all.AddRange(Render(m, 0.1f));
        m.Start(v, clip, loop: true);
        all.AddRange(Render(m, 0.1f));
        m.Stop(v);
        all.AddRange(Render(m, 0.1f));
        // A restart overlaps the fading old sound with the new one, so two tones' steps may add; a cut from
        // the tone's peak would jump by up to 0.8.
        Assert.True(MaxStep([.. all]) <= 2 * natural, $"a step of {MaxStep([.. all]):F3} (the tone itself moves at most {natural:F3})");
        Assert.Equal(0, m.VoiceCount);
    }

    [Fact]
    public void AClipStillBeingMadeWaitsSilentlyAndStartsFromItsBeginning()
    {
        var gate = new ManualResetEventSlim();
        AudioClip tone = Tone("x", 200, 1);
        var late = new AudioClip("late", tone.samples, Rate, 1, () =>
        {
            gate.Wait();
            return tone.Samples;
        });
        var m = new SoftwareMixer(Rate);
        MixVoice v = m.CreateVoice();
        m.Set(v, 1f, 0.5f, 1f, false, AudioBus.Music);
        m.Start(v, late, loop: false);
        Assert.All(Render(m, 0.2f), s => Assert.Equal(0f, s));
        gate.Set();
        SpinWait.SpinUntil(() => late.IsReady, 2000);
        float[] after = Render(m, 0.05f);
        // Sample 1 of the tone after the start ramp: the voice began at position 0, not 0.2 s in.
        Assert.Equal(0f, after[0]);
        Assert.True(Levels(after).Skip(1).All(l => l > 0.2));
    }

    [Theory]
    [InlineData(AudioBus.Music, 0.5f)]
    [InlineData(AudioBus.Engine, 0.25f)]
    [InlineData(AudioBus.UI, 0f)]
    public void BusFadersScaleOnlyTheirOwnVoices(AudioBus bus, float gain)
    {
        var m = new SoftwareMixer(Rate);
        MixVoice music = m.CreateVoice();
        MixVoice other = m.CreateVoice();
        m.Set(music, 1f, 0.5f, 1f, false, bus);
        m.Set(other, 1f, 0f, 1f, false, bus == AudioBus.Effects ? AudioBus.UI : AudioBus.Effects);
        m.Start(music, Tone("m", 200, 2, 0.3f), loop: true);
        m.Start(other, Tone("o", 300, 2, 0.3f), loop: true);
        double right = Levels(Render(m, 0.3f), 1).Skip(5).Average();
        m.SetBus(bus, gain, 0.05f);
        double after = Levels(Render(m, 0.3f), 1).Skip(10).Average();
        // The other voice is panned hard left, so the right channel holds the faded bus alone.
        Assert.Equal(gain, after / right, 2);
    }

    [Fact]
    public void PanPlacesAMonoVoiceWithEqualPower()
    {
        var m = new SoftwareMixer(Rate);
        MixVoice v = m.CreateVoice();
        m.Set(v, 1f, 0.85f, 1f, false, AudioBus.OtherBikes);
        m.Start(v, Tone("p", 200, 1), loop: true);
        float[] x = Render(m, 0.3f);
        double l = Levels(x, 0).Skip(5).Average();
        double r = Levels(x, 1).Skip(5).Average();
        Assert.True(r > l * 2, $"right {r:F3} left {l:F3}");
        // Same power wherever it is placed: the centre's 0.354 rms on both sides, 0.25 in all.
        Assert.Equal(0.25, (l * l) + (r * r), 2);
    }

    [Fact]
    public void PitchAndClipRateChangeTheSpeedOfPlay()
    {
        // A 1 s clip at twice the output's rate, played at pitch 2: four clip frames a frame, done in half a second.
        var m = new SoftwareMixer(Rate);
        MixVoice v = m.CreateVoice();
        m.Set(v, 1f, 0.5f, 2f, false, AudioBus.Effects);
        m.Start(v, Tone("fast", 100, 1, rate: Rate * 2), loop: false);
        double[] levels = Levels(Render(m, 0.7f));
        Assert.True(levels[45] > 0.2);
        Assert.True(levels[52] < 1e-6);
    }
}
