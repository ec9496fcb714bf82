/*
 * Builds the opening screen: a logo under a dark veil, a start hint, the version number and a
 * SpalshScreen component that is given the logo. Build only sets things up; the fade is left to
 * AlphaFade, and no scene is loaded here.
 */
using ThrottleCircuit.Garage;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Scenes;

/// <summary>The first screen: the logo fades in, then the game moves on to the sign-in scene.</summary>
public sealed class SplashScene : ISceneDefinition
{
    public string Name => GameSetup.FirstScene;

    public void Build(Scene scene)
    {
        GameObject canvas = Ui.Canvas("Splash Canvas");
        MenuLook.Backdrop(canvas);
        GameObject logo = MenuLook.Logo(canvas, Place.Center(0f, -40f, 1000f, 170f));

        // The whole lock-up fades in through a veil that fades out over it.
        Image veil = Ui.Image(canvas, "Veil", Place.Fill(), new Color(0.015f, 0.02f, 0.035f, 1f));
        // The veil fills the canvas, so it must not catch the pointer in place of what lies
        // beneath it.
        veil.raycastTarget = false;
        AlphaFade fade = veil.gameObject.AddComponent<AlphaFade>();
        fade.alphaImage = veil;
        fade.fillRate = -25;
        fade.fadeIn = false;
        fade.skipFirst = true;

        // The veil covers the logo because it is added later; the hint and version come later
        // still, so they are not hidden by it.
        Ui.Label(canvas, "Hint", "Click or tap to start", Place.BottomCenter(0f, 70f, 600f, 40f), UiTheme.FontBody,
            TextAnchor.MiddleCenter, UiTheme.TextMuted);
        Ui.Label(canvas, "Version", "v" + Application.version, Place.BottomRight(24f, 20f, 200f, 30f), UiTheme.FontCaption,
            TextAnchor.MiddleRight, UiTheme.TextDim);

        var manager = new GameObject("Splash Screen");
        SpalshScreen splash = manager.AddComponent<SpalshScreen>();
        splash.logo = logo;
        MenuLook.PlayMenuMusic();
    }
}
