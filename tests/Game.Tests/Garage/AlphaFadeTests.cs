/*
 * Pins how AlphaFade changes an image's alpha: activation sets it to 0.001, then each frame adds
 * fillRate / 1000, with no clamp at either end. Make returns an inactive image with its fade, and
 * the tests switch it on and step the host.
 */
using ThrottleCircuit.Garage;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Game.Tests.Garage;

public class AlphaFadeTests
{
    private static (GameObject, Image, AlphaFade) Make(bool skipFirst, int fillRate)
    {
        GameObject canvas = Ui.Canvas("c");
        Image img = Ui.Image(canvas, "img", Place.Fill(), new Color(0.2f, 0.4f, 0.6f, 1f));
        // Switched off before the fade is added, so the test's SetActive(true) is the first
        // activation the fade sees, with its fields already set.
        img.gameObject.SetActive(false);
        AlphaFade fade = img.gameObject.AddComponent<AlphaFade>();
        fade.alphaImage = img;
        fade.skipFirst = skipFirst;
        fade.fillRate = fillRate;
        return (img.gameObject, img, fade);
    }

    [Fact]
    public void FillRateTenReachesAboutOneInAHundredFramesKeepingTheColour()
    {
        using GameHost host = GameHost.ForTests();
        (GameObject go, Image img, _) = Make(false, 10);
        go.SetActive(true);
        Assert.Equal(0.001f, img.color.a, 5);
        host.Step(100);
        // 0.001 + 100 frames * 0.01 = 1.001, slightly past opaque.
        Assert.Equal(1.001f, img.color.a, 3);
        Assert.Equal(0.4f, img.color.g);
    }

    [Fact]
    public void SkipFirstLeavesTheFirstActivationAloneAndFadesOnTheSecond()
    {
        using GameHost host = GameHost.ForTests();
        (GameObject go, Image img, AlphaFade fade) = Make(true, 0);
        go.SetActive(true);
        Assert.Equal(1f, img.color.a);
        // The skip is used up by the first activation.
        Assert.False(fade.skipFirst);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(0.001f, img.color.a, 5);
    }

    [Fact]
    public void NegativeRateFadesOutUnclamped()
    {
        using GameHost host = GameHost.ForTests();
        (GameObject go, Image img, AlphaFade fade) = Make(true, -250);
        go.SetActive(true);
        host.Step(5);
        // The skipped start leaves alpha at 1, and 1 - 5 * 0.25 = -0.25.
        Assert.Equal(-0.25f, img.color.a, 4);
        Assert.Equal(img.color, fade.tempColor);
    }
}
