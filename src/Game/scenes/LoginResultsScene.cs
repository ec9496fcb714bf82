/*
 * Builds the screen shown after signing in: a backdrop, a reduced logo and one panel with an empty
 * label. The label is handed to a LoginResult component, which holds it from then on.
 */
using ThrottleCircuit.Garage;
using ThrottleCircuit.Online;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Scenes;

/// <summary>Where the demonstration form leads: one line saying who signed in.</summary>
public sealed class LoginResultsScene : ISceneDefinition
{
    public string Name => EmailPassword.ResultScene;

    public void Build(Scene scene)
    {
        GameObject canvas = Ui.Canvas("LoginResults Canvas");
        MenuLook.Backdrop(canvas);
        MenuLook.Logo(canvas, Place.TopCenter(0f, 60f, 1000f, 120f), 0.6f);
        GameObject panel = Ui.Panel(canvas, "Result Panel", Place.Center(0f, 40f, 760f, 140f));
        Label text = Ui.Label(panel, "LoginResultText", "", Place.Fill(UiTheme.SpaceL), UiTheme.FontHeading, TextAnchor.MiddleCenter,
            UiTheme.Text, bold: true);
        text.bestFit = true;
        // The label is assigned only once AddComponent has returned, so code that runs inside that
        // call cannot use it yet.
        new GameObject("LoginResult").AddComponent<LoginResult>().LoginResultText = text;
    }
}
