/*
 * Builds a sign-up and sign-in form in code and connects it to one component. Build stacks
 * captions, two input fields, a message line and two buttons on a centred panel, then creates a
 * separate object whose EmailPassword component receives references to those controls. The scene
 * attaches no click handlers here; it only supplies the controls and makes the sign-in button the
 * submit target of both fields.
 */
using ThrottleCircuit.Garage;
using ThrottleCircuit.Online;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Showcase;

/// <summary>The bare demonstration form: e-mail, password, sign up, sign in, one message line.</summary>
public sealed class EmailLoginDemoScene : ISceneDefinition
{
    public const string SceneName = "EmailPassword";

    public string Name => SceneName;

    public void Build(Scene scene)
    {
        GameObject canvas = Ui.Canvas("EmailPassword Canvas");
        MenuLook.Backdrop(canvas);
        GameObject panel = Ui.Panel(canvas, "Form Panel", Place.Center(0f, 0f, 520f, 400f));
        const float m = UiTheme.SpaceXL;
        Ui.Label(panel, "Title", "ACCOUNT DEMO", Place.TopStrip(UiTheme.SpaceL, 40f, m), UiTheme.FontHeading, TextAnchor.MiddleLeft,
            UiTheme.Text, bold: true);
        Ui.Divider(panel, "Rule", Place.TopStrip(76f, 1f, m));
        Ui.Label(panel, "Email Caption", "E-mail", Place.TopStrip(92f, 24f, m), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        InputField user = Ui.InputField(panel, "UserNameInput", Place.TopStrip(116f, UiTheme.FieldHeight, m), "you@example.com", ContentType.Email, 128);
        Ui.Label(panel, "Password Caption", "Password", Place.TopStrip(176f, 24f, m), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        InputField pass = Ui.InputField(panel, "PasswordInput", Place.TopStrip(200f, UiTheme.FieldHeight, m), "Password", ContentType.Password, 128);
        // Starts empty and has a strip only 36 units high, so wrapping and best fit are both
        // turned on for messages of varying length.
        Label error = Ui.Label(panel, "ErrorText", "", Place.TopStrip(258f, 36f, m), UiTheme.FontSmall, TextAnchor.MiddleLeft,
            FirebaseEmailLogin.ErrorColor, bold: true);
        error.wrap = true;
        error.bestFit = true;
        // The 520 panel width less both side margins and one gap, split in two, so the buttons
        // fill the row exactly with SpaceM between them.
        float half = (520f - 2f * m - UiTheme.SpaceM) * 0.5f;
        Button signup = Ui.Button(panel, "SignupButton", "SIGN UP", Place.TopLeft(m, 308f, half, UiTheme.ButtonHeight), null, ButtonStyle.Secondary);
        Button login = Ui.Button(panel, "LoginButton", "SIGN IN", Place.TopRight(m, 308f, half, UiTheme.ButtonHeight));
        user.submitButton = login;
        pass.submitButton = login;

        var go = new GameObject("EmailPassword");
        EmailPassword form = go.AddComponent<EmailPassword>();
        // These references are set after AddComponent returns, so code that runs during that call
        // would still find them unset.
        form.UserNameInput = user;
        form.PasswordInput = pass;
        form.SignupButton = signup;
        form.LoginButton = login;
        form.ErrorText = error;
    }
}
