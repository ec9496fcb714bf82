/*
 * Builds a single canvas of sample widgets whose names, prices and times are all literals. Build
 * lays down the backdrop and header, then calls one helper per panel; two helpers hand back what
 * it still needs, the password field and the hidden confirm window. Those go to a small component
 * that sets keyboard focus once the scene starts. ShowWindow is the one switch between the two
 * scenes: when true, Build opens the window and moves the focus from the password field to the
 * window's accept button.
 */
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Showcase;

/// <summary>
/// Every widget of the interface kit on one screen, in the game's look: a sign-in form, a settings card,
/// a standings list and a confirm window. Used to judge the look by screenshot (--dev --scene UiShowcase).
/// </summary>
public class UiShowcaseScene : ISceneDefinition
{
    public virtual string Name => "UiShowcase";

    /// <summary>Open the confirm window over the screen, with keyboard focus on its main button.</summary>
    protected virtual bool ShowWindow => false;

    public void Build(Scene scene)
    {
        GameObject canvas = Ui.Canvas("Showcase Canvas");
        Ui.Image(canvas, "Background", Place.Fill(), new Color(0.06f, 0.07f, 0.1f, 1f));

        Ui.Label(canvas, "Brand", "THROTTLE CIRCUIT", Place.TopLeft(48f, 30f, 600f, 50f), UiTheme.FontHeading, TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
        Ui.Label(canvas, "Balance", "$ 12,450", Place.TopRight(48f, 30f, 300f, 50f), UiTheme.FontHeading, TextAnchor.MiddleRight, UiTheme.Money, bold: true);

        InputField password = BuildSignIn(canvas);
        BuildSettings(canvas);
        UiWindow confirm = BuildStandings(canvas);
        // AddComponent leaves Start to the next frame, so the fields assigned below are in place
        // by the time Start reads them.
        var director = new GameObject("Showcase Director").AddComponent<Director>();
        director.Field = password;
        if (ShowWindow)
        {
            confirm.Root.SetActive(true);
            // Looked up by name, so the text must match the name BuildStandings gives the button;
            // without a match the GetComponent call would throw.
            director.Focus = confirm.Panel.transform.Find("Accept Button")!.GetComponent<Button>();
        }

        Ui.Label(canvas, "Loading Caption", "Loading Harbour Sprint…", Place.BottomCenter(0f, 64f, 480f, 28f), UiTheme.FontSmall,
            TextAnchor.MiddleLeft, UiTheme.TextMuted);
        // Same width and x offset as the caption above, so the caption's left edge lines up with
        // the bar's.
        Ui.ProgressBar(canvas, "Loading Bar", Place.BottomCenter(0f, 48f, 480f, 10f), 0.62f);
        Ui.Label(canvas, "Version", "v1.0", Place.BottomRight(24f, 16f, 200f, 24f), UiTheme.FontCaption, TextAnchor.MiddleRight, UiTheme.TextDim);
    }

    /// <summary>Puts keyboard focus where the screenshot should show it: the caret in a field, or a ring on a button.</summary>
    private sealed class Director : MonoBehaviour
    {
        /// <summary>
        /// Fallback target, used only while Focus is null.
        /// </summary>
        public InputField? Field;
        public Selectable? Focus;

        protected override void Start()
        {
            UiSystem ui = GameRuntime.Current.Ui;
            // With the window closed Focus is null, so the password field gets focus with visible
            // false; with it open the button gets focus with visible true.
            ui.SetFocus(Focus ?? Field, visible: Focus is not null);
        }
    }

    /// <summary>
    /// Returns the password field because Build hands it to the focus component.
    /// </summary>
    private static InputField BuildSignIn(GameObject canvas)
    {
        GameObject panel = Ui.Panel(canvas, "Login Panel", Place.TopLeft(48f, 110f, 380f, 470f));
        Ui.Label(panel, "Title", "Sign in", Place.TopStrip(28f, 40f, 32f), UiTheme.FontHeading, TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
        // The sentence is too long for one line at this width, so wrapping is turned on and the
        // strip is 48 high.
        Ui.Label(panel, "Subtitle", "Race online and keep your garage on every machine.", Place.TopStrip(70f, 48f, 32f),
            UiTheme.FontSmall, TextAnchor.UpperLeft, UiTheme.TextMuted).wrap = true;
        InputField email = Ui.InputField(panel, "Email Field", Place.TopStrip(130f, UiTheme.FieldHeight, 32f), "E-mail", ContentType.Email);
        email.text = "rider@example.com";
        InputField password = Ui.InputField(panel, "Password Field", Place.TopStrip(194f, UiTheme.FieldHeight, 32f), "Password", ContentType.Password);
        password.text = "hunter22";
        // Always present, so the error style can be judged without a failed sign-in.
        Ui.Label(panel, "Error", "The password is invalid or the user does not have a password.", Place.TopStrip(252f, 44f, 32f),
            UiTheme.FontCaption, TextAnchor.UpperLeft, UiTheme.Danger).wrap = true;
        Button login = Ui.Button(panel, "Login Button", "LOG IN", Place.TopStrip(304f, UiTheme.ButtonHeight, 32f));
        // Ties the field to the button, which therefore has to be created first. The button has no
        // click handler, so submitting changes nothing on this screen.
        password.submitButton = login;
        // The null fills the click handler's place in the argument list so that the style can
        // follow it.
        Ui.Button(panel, "Register Button", "CREATE ACCOUNT", Place.TopStrip(366f, UiTheme.ButtonHeight, 32f), null, ButtonStyle.Secondary);
        Ui.Button(panel, "Guest Button", "Play as guest", Place.BottomStrip(8f, 36f, 32f), null, ButtonStyle.Ghost, UiTheme.FontSmall);
        return password;
    }

    private static void BuildSettings(GameObject canvas)
    {
        // The sign-in panel starts at 48 and is 380 wide, so 452 leaves a gap of 24 (48 + 380 +
        // 24).
        GameObject panel = Ui.Panel(canvas, "Settings Panel", Place.TopLeft(452f, 110f, 380f, 470f));
        Ui.Label(panel, "Title", "Settings", Place.TopStrip(28f, 40f, 32f), UiTheme.FontHeading, TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
        Ui.Divider(panel, "Rule", Place.TopStrip(80f, 1f, 32f));
        // One toggle starts on and the next off, so both states are visible at once.
        Ui.Toggle(panel, "Sound Toggle", "Sound", Place.TopStrip(96f, 48f, 32f), true);
        Ui.Toggle(panel, "Tilt Toggle", "Tilt steering", Place.TopStrip(148f, 48f, 32f), false);

        Ui.Label(panel, "Music Caption", "Music volume", Place.TopStrip(210f, 28f, 32f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        // Uses the same strip as its caption: one is aligned left and the other right, so they
        // share a line.
        Label musicValue = Ui.Label(panel, "Music Value", "70", Place.TopStrip(210f, 28f, 32f), UiTheme.FontSmall, TextAnchor.MiddleRight, UiTheme.Text, bold: true);
        // The label's first text and the slider's start value are separate literals; change both
        // 70s together. The slider gives whole numbers, so the cast to int drops nothing.
        Ui.Slider(panel, "Music Slider", Place.TopStrip(242f, 32f, 32f), 0f, 100f, 70f, v => musicValue.text = ((int)v).ToString(), wholeNumbers: true);

        Ui.Label(panel, "Red Caption", "Paint red", Place.TopStrip(290f, 28f, 32f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        Ui.Slider(panel, "Red Slider", Place.TopStrip(322f, 32f, 32f), 0f, 1f, 0.35f);

        Button locked = Ui.Button(panel, "Locked Button", "UNLOCK  $ 25,000", Place.BottomStrip(28f, UiTheme.ButtonHeight, 32f), null, ButtonStyle.Secondary);
        // Switched off to show the disabled look.
        locked.interactable = false;
    }

    /// <summary>
    /// Builds the standings list and also the confirm window, which it returns closed so that Build
    /// can decide whether to open it.
    /// </summary>
    private static UiWindow BuildStandings(GameObject canvas)
    {
        GameObject panel = Ui.Panel(canvas, "Standings Panel", Place.TopRight(48f, 110f, 376f, 470f));
        Ui.Label(panel, "Title", "Standings", Place.TopStrip(28f, 40f, 28f), UiTheme.FontHeading, TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
        ScrollList list = Ui.ScrollList(panel, "Standings List", Place.Insets(20f, 84f, 20f, 20f), spacing: 6f, rowHeight: UiTheme.RowHeight);
        // The seventh name is deliberately long: it exercises the ellipsis set on the name label
        // below.
        string[] riders = ["Nova Reyes", "Kai Brenner", "You", "Mila Sorensen", "Jonah Pike", "Ada Voss", "Maximilian von Hohenberg-Achterberg", "Lena Ortiz", "Rafe Cole", "Iris Kwan"];
        for (int i = 0; i < riders.Length; i++)
        {
            // The highlight goes by index, not by name, so it must change if "You" moves in the
            // array.
            bool you = i == 2;
            string name = riders[i];
            // The zero rectangle leaves the row's place and size to the list, which was given the
            // row height and spacing above.
            GameObject row = Ui.Panel(list.content!.gameObject, "Row " + (i + 1), Place.TopLeft(0f, 0f, 0f, 0f),
                you ? UiTheme.AccentSoft : UiTheme.PanelRaised, UiTheme.RadiusField);
            row.GetComponent<Image>()!.shadow = 0f;
            Ui.Label(row, "Place", (i + 1).ToString(), Place.MiddleLeft(14f, 0f, 32f, 30f), UiTheme.FontBody, TextAnchor.MiddleLeft,
                i < 3 ? UiTheme.Warning : UiTheme.TextMuted, bold: true);
            // The left inset of 52 clears the place number, whose column ends at 14 + 32 = 46.
            Ui.Label(row, "Name", name, Place.Insets(52f, 0f, 110f, 0f), UiTheme.FontBody, TextAnchor.MiddleLeft, you ? UiTheme.Accent : UiTheme.Text, bold: you)
                .ellipsis = true;
            // The leader shows a full time and the rest a gap that grows by 1.2 per row: index 3
            // gives "+3.600".
            Ui.Label(row, "Time", i == 0 ? "1:42.318" : "+" + (1.2f * i).ToString("0.000"), Place.MiddleRight(14f, 0f, 100f, 30f),
                UiTheme.FontSmall, TextAnchor.MiddleRight, UiTheme.TextMuted);
        }

        UiWindow confirm = Ui.Window(canvas, "Confirm Window", "Buy this bike?", 520f, 280f);
        Ui.Label(confirm.Panel, "Message", "Buy Hornet 600\nfor\n$ 8,500", Place.Insets(28f, 80f, 28f, 90f), UiTheme.FontBody,
            TextAnchor.MiddleCenter, UiTheme.Text);
        // Both buttons only hide the window; nothing is bought.
        Ui.Button(confirm.Panel, "Accept Button", "BUY", Place.BottomRight(28f, 24f, 200f, UiTheme.ButtonHeight), () => confirm.Root.SetActive(false));
        Ui.Button(confirm.Panel, "Decline Button", "CANCEL", Place.BottomLeft(28f, 24f, 200f, UiTheme.ButtonHeight),
            () => confirm.Root.SetActive(false), ButtonStyle.Secondary);
        Ui.Spinner(confirm.Panel, "Spinner", Place.TopRight(28f, 28f, 36f, 36f)).gameObject.AddComponent<Garage.ImageRotation>();
        // Closed last, once its content is complete; the window scene opens it again in Build.
        confirm.Root.SetActive(false);
        return confirm;
    }
}

/// <summary>The showcase with its confirm window open and the keyboard focus ring on the main button.</summary>
public sealed class UiShowcaseWindowScene : UiShowcaseScene
{
    public override string Name => "UiShowcaseWindow";

    protected override bool ShowWindow => true;
}
