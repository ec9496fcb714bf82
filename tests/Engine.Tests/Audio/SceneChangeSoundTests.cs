using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Engine.Tests.Audio;

/// <summary>
/// A scene change heard through the real mixer. While the next scene loads no frame runs, but the mixer goes
/// on feeding the device; what the old scene was playing must not fall silent or be cut in that time.
/// </summary>
public class SceneChangeSoundTests
{
    private const int Rate = 8000;

    public enum Sound { Music, MusicTrack, OneShot, PausedOneShot, EngineLoop }

    private static AudioClip Tone(string name, float seconds)
    {
        var x = new float[(int)(seconds * Rate)];
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / Rate);
        }
        return new AudioClip(name, x, Rate);
    }

    private static double[] Levels(SoftwareMixer m, float seconds)
    {
        int w = Rate / 100;
        var levels = new double[(int)(seconds * 100)];
        var block = new float[w * 2];
        for (int k = 0; k < levels.Length; k++)
        {
            m.Render(block, w);
            double s = 0;
            for (int i = 0; i < block.Length; i++)
            {
                s += block[i] * (double)block[i];
            }
            levels[k] = Math.Sqrt(s / block.Length);
        }
        return levels;
    }

    // The menu's music (a loop, or a track that plays once through) carries on through the load and fades once
    // the next scene runs, rather than playing on under it; a one-shot (the click that started the change)
    // plays to its end, unless it was paused and so never would; a loop of the old scene (an engine) fades
    // quickly rather than droning on through the load.
    [Theory]
    [InlineData(Sound.Music)]
    [InlineData(Sound.MusicTrack)]
    [InlineData(Sound.OneShot)]
    [InlineData(Sound.PausedOneShot)]
    [InlineData(Sound.EngineLoop)]
    public void WhatTheOldSceneWasPlayingEndsWellAcrossTheLoad(Sound sound)
    {
        SceneRegistry scenes = TestScenes.With(("Menu", _ => { }), ("Race", _ => { }));
        using GameHost host = GameHost.ForTests(scenes);
        var mixer = new SoftwareMixer(Rate);
        host.Runtime.Audio.Backend = new MixerAudioBackend(mixer, "test");
        host.LoadScene("Menu");
        host.Step(2);
        AudioSource a = new GameObject(sound.ToString()).AddComponent<AudioSource>();
        a.clip = Tone(sound.ToString(), sound is Sound.OneShot or Sound.PausedOneShot ? 0.8f : 4f);
        a.loop = sound is Sound.Music or Sound.EngineLoop;
        a.bus = sound switch { Sound.Music or Sound.MusicTrack => AudioBus.Music, Sound.OneShot or Sound.PausedOneShot => AudioBus.UI, _ => AudioBus.Engine };
        a.Play();
        host.Step();
        // Past the buses' first settling.
        double steady = Levels(mixer, 0.45f)[^5..].Average();
        if (sound == Sound.PausedOneShot)
        {
            // Paused (a pause menu), then the scene is left: it cannot play to its end, so it must go.
            a.Pause();
            host.Step();
            Levels(mixer, 0.05f);
        }

        host.LoadScene("Race");
        // The load holds the main thread: the mixer alone plays on.
        double[] load = Levels(mixer, 0.5f);
        switch (sound)
        {
            case Sound.Music or Sound.MusicTrack:
                Assert.All(load, l => Assert.True(l > 0.8 * steady, $"the music fell to {l / steady:P0} during the load"));
                host.Step();
                double[] after = Levels(mixer, 1.2f);
                Assert.True(after[20] > 0.4 * steady, "the music was cut rather than faded once the next scene ran");
                Assert.True(after[^1] < 0.01 * steady, "the old scene's music never faded");
                break;
            case Sound.OneShot:
                // 0.35 s of it were still to come when the load began.
                Assert.All(load[..30], l => Assert.True(l > 0.8 * steady, $"the one-shot fell to {l / steady:P0} during the load"));
                Assert.True(load[^1] < 0.01 * steady);
                break;
            case Sound.PausedOneShot:
                Assert.Equal(0, mixer.VoiceCount);
                break;
            default:
                Assert.True(load[5] > 0.1 * steady, "the loop was cut, not faded");
                Assert.True(load[20] < 0.01 * steady, "the loop droned on through the load");
                break;
        }
    }
}
