/*
 * Checks three small time-driven behaviours: the splash screen moving on, a one-shot sound object
 * removing itself and an image spinning. Step advances the simulated time, so each expectation
 * comes from the number of frames times the frame time. The splash tests register just the scenes
 * they need.
 */
using ThrottleCircuit.Garage;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Game.Tests.Garage;

public class SplashAndEffectsTests
{
    /// <summary>
    /// The next scene is a stub that only notes its name in the list, so a test can see that it was
    /// loaded without building the real one.
    /// </summary>
    private static SceneRegistry Scenes(List<string> loaded)
    {
        var r = new SceneRegistry();
        r.Register("Splash", _ => new GameObject("Splash").AddComponent<SpalshScreen>());
        r.Register(SpalshScreen.NextScene, _ => loaded.Add(SpalshScreen.NextScene));
        return r;
    }

    /// <summary>
    /// At 60 frames a second, 119 frames are about 1.98 s and 122 about 2.03 s, either side of the
    /// 2 s wait. Three frames are far too few for the timer, so only the touch can explain that
    /// move.
    /// </summary>
    [Theory]
    [InlineData(false, 119, false)] // nothing pressed: still on the splash just before 2 s
    [InlineData(false, 122, true)]  // ... and gone just after
    [InlineData(true, 3, true)]     // a touch goes straight on
    public void SplashMovesOnAfterTwoSecondsOrAtFirstTouch(bool touch, int frames, bool expectNext)
    {
        var loaded = new List<string>();
        using GameHost host = GameHost.ForTests(Scenes(loaded));
        host.LoadScene("Splash");
        if (touch)
        {
            host.Frame.Held.Add(KeyCode.Mouse0);
        }
        host.Step(frames);
        Assert.Equal(expectNext, loaded.Count > 0);
        Assert.Equal(expectNext ? SpalshScreen.NextScene : "Splash", host.Runtime.ActiveScene.name);
    }

    [Fact]
    public void SplashWithoutTheSignInSceneLogsAndStays()
    {
        var r = new SceneRegistry();
        r.Register("Splash", _ => new GameObject("Splash").AddComponent<SpalshScreen>());
        using GameHost host = GameHost.ForTests(r);
        host.LoadScene("Splash");
        // 150 frames are about 2.5 s, past the wait, so the move to the unregistered scene has
        // been tried by then.
        host.Step(150);
        Assert.Equal("Splash", host.Runtime.ActiveScene.name);
        Assert.Contains(host.Runtime.Log.Lines, l => l.Contains("'EmailLogin'", StringComparison.Ordinal));
    }

    [Fact]
    public void OneShotSoundDestroysItselfWhenTheClipEnds()
    {
        using GameHost host = GameHost.ForTests(frameTime: 0.05f);
        var clip = new AudioClip("click", new float[4410], 44100); // 0.1 s
        GameObject go = DestroyAudio.PlayOnce(clip);
        // One frame is 0.05 s, half the clip, so the object must still exist. Three more reach 0.2
        // s, well past its end.
        host.Step();
        Assert.False(go.IsDestroyed);
        host.Step(3);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void ImageRotationTurnsAboutItsOwnForwardAxis()
    {
        using GameHost host = GameHost.ForTests(frameTime: 0.1f);
        var go = new GameObject("Spinner");
        ImageRotation r = go.AddComponent<ImageRotation>();
        r.rotSpeed = 90f;
        host.Step(5);
        // Five frames of 0.1 s at 90 degrees a second give 45 degrees.
        Assert.Equal(45f, go.transform.localEulerAngles.Z, 2);
        Assert.Equal(0f, go.transform.localEulerAngles.X, 2);
    }
}
