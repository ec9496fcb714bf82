/*
 * Builds the account scene entirely from code in one pass. Build makes the canvas and the
 * FirebaseEmailLogin controller, then each panel builder lays out its widgets, binds the buttons
 * to the controller's methods and stores the fields, error label and panel root in the controller.
 * No sign-in or input check happens here; once Build returns, the scene is driven through those
 * references. The login, registration and verification builders switch their panels off at the
 * end, while the please-wait panel stays on as the opening view.
 */
using ThrottleCircuit.Garage;
using ThrottleCircuit.Online;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Scenes;

/// <summary>
/// The account scene: the logo over a login panel, a registration panel and a please-wait panel, of which
/// the controller shows one at a time. Tab walks the fields, Enter in a field presses its form's main button.
/// </summary>
public sealed class EmailLoginScene : ISceneDefinition
{
    public const string SceneName = "EmailLogin";
    private const float PanelWidth = 560f;
    private const float PanelY = 80f;
    private const float Margin = UiTheme.SpaceXL;

    public string Name => SceneName;

    public void Build(Scene scene)
    {
        GameObject canvas = Ui.Canvas("EmailLogin Canvas");
        MenuLook.Backdrop(canvas);
        MenuLook.Logo(canvas, Place.TopCenter(0f, 24f, 1000f, 110f), 0.6f);

        // The controller has to exist before the panels, because their builders bind delegates
        // such as c.login_login_Button to this instance and write their widget references into it.
        var controllerObject = new GameObject("FirebaseEmailLogin");
        FirebaseEmailLogin c = controllerObject.AddComponent<FirebaseEmailLogin>();

        BuildLogin(canvas, c);
        BuildRegister(canvas, c);
        BuildVerify(canvas, c);
        BuildWait(canvas, c);

        Ui.Button(canvas, "Quit Button", "QUIT", Place.BottomLeft(UiTheme.SpaceL, UiTheme.SpaceL, 120f, 44f), c.QuitGame, ButtonStyle.Ghost,
            UiTheme.FontSmall);
        Ui.Label(canvas, "Version Caption", "VERSION", Place.BottomRight(84f, UiTheme.SpaceL, 120f, 30f), UiTheme.FontCaption,
            TextAnchor.MiddleRight, UiTheme.TextDim, bold: true);
        // The text starts empty and the label is handed to the controller, since this scene holds
        // no version number of its own.
        c.currentVersionText = Ui.Label(canvas, "Version Text", "", Place.BottomRight(UiTheme.SpaceL, UiTheme.SpaceL, 56f, 30f),
            UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted);
    }

    private static void BuildLogin(GameObject canvas, FirebaseEmailLogin c)
    {
        GameObject panel = Ui.Panel(canvas, "Login Panel", Place.Center(0f, PanelY, PanelWidth, 496f));
        Heading(panel, "SIGN IN", "Your garage follows your account.");
        c.input_login_email = Field(panel, "LoginEmail", "E-mail", 96f, "you@example.com", ContentType.Email);
        c.input_login_password = Field(panel, "LoginPassword", "Password", 180f, "Password", ContentType.Password);
        c.login_error = ErrorLabel(panel, "Login Error", 262f);
        Button login = Ui.Button(panel, "Login Button", "LOG IN", Place.TopStrip(306f, UiTheme.ButtonHeight, Margin), c.login_login_Button);
        // Two widths of half, one SpaceM gap and a Margin at each end add up to PanelWidth, so the
        // button pair spans the same width as the LOG IN strip above it.
        float half = (PanelWidth - 2f * Margin - UiTheme.SpaceM) * 0.5f;
        Ui.Button(panel, "Register Button", "CREATE ACCOUNT", Place.TopLeft(Margin, 372f, half, UiTheme.ButtonHeight), c.login_Register_Button,
            ButtonStyle.Secondary);
        Ui.Button(panel, "Guest Button", "PLAY AS GUEST", Place.TopRight(Margin, 372f, half, UiTheme.ButtonHeight), c.playAsGuest,
            ButtonStyle.Secondary);
        Ui.Button(panel, "Verify Email Button", "VERIFY E-MAIL WITH A CODE", Place.TopStrip(436f, 40f, Margin), c.login_Verify_Button,
            ButtonStyle.Ghost, UiTheme.FontSmall);
        // Set once the button exists, as the fields are built before it. A field added to this
        // form needs the same assignment, or Enter in it has no button to press.
        c.input_login_email.submitButton = login;
        c.input_login_password.submitButton = login;
        c.login_object = panel;
        // The controller starts on the please-wait panel; a stored account may leave for the garage at once.
        panel.SetActive(false);
    }

    private static void BuildRegister(GameObject canvas, FirebaseEmailLogin c)
    {
        GameObject panel = Ui.Panel(canvas, "Register Panel", Place.Center(0f, PanelY, PanelWidth, 468f));
        Heading(panel, "CREATE ACCOUNT", "We send a code to verify your e-mail.");
        c.input_register_email = Field(panel, "RegisterEmail", "E-mail", 96f, "you@example.com", ContentType.Email);
        // The caption only informs the player. Nothing in this builder enforces the seven
        // characters, so a change to the rule means changing this text as well.
        c.input_register_password = Field(panel, "RegisterPassword", "Password (at least 7 characters)", 180f, "Password", ContentType.Password);
        c.input_register_confirmPassword = Field(panel, "RegisterConfirmPassword", "Confirm password", 264f, "Password again", ContentType.Password);
        c.register_error = ErrorLabel(panel, "Register Error", 346f);
        float half = (PanelWidth - 2f * Margin - UiTheme.SpaceM) * 0.5f;
        Ui.Button(panel, "Back Button", "BACK", Place.TopLeft(Margin, 392f, half, UiTheme.ButtonHeight), c.register_Back_Button,
            ButtonStyle.Secondary).AsCancel();
        Button register = Ui.Button(panel, "Signup Button", "REGISTER", Place.TopRight(Margin, 392f, half, UiTheme.ButtonHeight),
            c.register_register_Button);
        c.input_register_email.submitButton = register;
        c.input_register_password.submitButton = register;
        c.input_register_confirmPassword.submitButton = register;
        c.register_object = panel;
        panel.SetActive(false);
    }

    private static void BuildVerify(GameObject canvas, FirebaseEmailLogin c)
    {
        GameObject panel = Ui.Panel(canvas, "Verify Panel", Place.Center(0f, PanelY, PanelWidth, 320f));
        Heading(panel, "VERIFY E-MAIL", "Enter the code from the verification message.");
        // The placeholder shows the player the shape of a code; the field itself is plain Standard
        // content, with no format applied here.
        c.input_verify_code = Field(panel, "VerifyCode", "Code", 96f, "XXXXX-XXXXX", ContentType.Standard);
        c.verify_error = ErrorLabel(panel, "Verify Error", 178f);
        float half = (PanelWidth - 2f * Margin - UiTheme.SpaceM) * 0.5f;
        Ui.Button(panel, "Verify Back Button", "BACK", Place.TopLeft(Margin, 236f, half, UiTheme.ButtonHeight), c.verify_Back_Button,
            ButtonStyle.Secondary).AsCancel();
        Button verify = Ui.Button(panel, "Verify Code Button", "VERIFY", Place.TopRight(Margin, 236f, half, UiTheme.ButtonHeight),
            c.verify_verify_Button);
        c.input_verify_code.submitButton = verify;
        c.verify_object = panel;
        panel.SetActive(false);
    }

    private static void BuildWait(GameObject canvas, FirebaseEmailLogin c)
    {
        GameObject panel = Ui.Panel(canvas, "Loading Panel", Place.Center(0f, PanelY, 360f, 200f));
        Image spinner = Ui.Spinner(panel, "Spinner", Place.TopCenter(0f, 36f, 72f, 72f));
        spinner.gameObject.AddComponent<ImageRotation>().rotSpeed = -240f;
        Ui.Label(panel, "Please Wait", "Please wait…", Place.TopStrip(128f, 36f, UiTheme.SpaceL), UiTheme.FontBody,
            TextAnchor.MiddleCenter, UiTheme.TextMuted);
        c.loading_object = panel;
    }

    /// <summary>
    /// The subtitle takes y 58 to 80 and the rule sits at 86, which is why the first field of each
    /// form can start at 96. Making the heading taller means moving every y in the three form
    /// builders.
    /// </summary>
    private static void Heading(GameObject panel, string title, string subtitle)
    {
        Ui.Label(panel, "Title", title, Place.TopStrip(UiTheme.SpaceL - 4f, 40f, Margin), UiTheme.FontHeading, TextAnchor.MiddleLeft,
            UiTheme.Text, bold: true);
        Ui.Label(panel, "Subtitle", subtitle, Place.TopStrip(58f, 22f, Margin), UiTheme.FontCaption, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        Ui.Divider(panel, "Rule", Place.TopStrip(86f, 1f, Margin));
    }

    /// <summary>
    /// Stacks a 24 px caption on its input box and returns only the box. With y = 96 the caption
    /// runs to 120 and the box starts there; the next row of the login form starts at 180, which
    /// leaves 60 px for the box and the gap. The name becomes the box's object name, and the
    /// caption adds a suffix to it.
    /// </summary>
    private static InputField Field(GameObject panel, string name, string caption, float y, string placeholder, ContentType type)
    {
        Ui.Label(panel, name + " Caption", caption, Place.TopStrip(y, 24f, Margin), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        return Ui.InputField(panel, name, Place.TopStrip(y + 24f, UiTheme.FieldHeight, Margin), placeholder, type, 128);
    }

    /// <summary>
    /// Makes an empty label, so nothing shows until the controller writes a message into it. The
    /// strip starts 2 px above y and is 42 px high: on the login form y = 262 gives 260 to 302,
    /// ending just above the button at 306.
    /// </summary>
    private static Label ErrorLabel(GameObject panel, string name, float y)
    {
        Label l = Ui.Label(panel, name, "", Place.TopStrip(y - 2f, 42f, Margin), UiTheme.FontSmall, TextAnchor.MiddleLeft, FirebaseEmailLogin.ErrorColor,
            bold: true);
        // Service messages can run to two lines.
        l.wrap = true;
        l.bestFit = true;
        return l;
    }
}
