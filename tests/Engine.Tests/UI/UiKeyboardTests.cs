/*
 * Checks focus movement, text editing and the clipboard by feeding keys, typed text, clicks and
 * gamepad states to a host frame by frame. Most tests share LoginForm, whose lists record logins,
 * submits and ended edits, and read the field text or UiSystem.Focused after each input. A frame
 * is stepped after the form is built, before any input, so the widgets are laid out and can be hit
 * or focused. The last test uses bare buttons, because there position and not order decides the
 * next focus.
 */
using static ThrottleCircuit.Engine.Tests.UI.UiDriver;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Engine.Tests.UI;

public class UiKeyboardTests
{
    /// <summary>
    /// Holds two usable fields and a usable button, with a hidden and a disabled button created
    /// between them as obstacles for Tab.
    /// </summary>
    private sealed class LoginForm
    {
        public LoginForm()
        {
            GameObject canvas = Ui.Canvas("UI");
            GameObject panel = Ui.Panel(canvas, "LoginPanel", Place.Center(0f, 0f, 520f, 420f));
            Email = Ui.InputField(panel, "Email", Place.TopCenter(0f, 40f, 440f, 50f), "E-mail", ContentType.Email);
            Password = Ui.InputField(panel, "Password", Place.TopCenter(0f, 110f, 440f, 50f), "Password", ContentType.Password);
            Hidden = Ui.Button(panel, "Hidden", "Hidden", Place.TopCenter(0f, 180f, 440f, 50f));
            Hidden.gameObject.SetActive(false);
            Locked = Ui.Button(panel, "Locked", "Locked", Place.TopCenter(0f, 180f, 440f, 50f));
            Locked.interactable = false;
            // Reads both fields when clicked, so each entry shows the text as it stood at that
            // login.
            Login = Ui.Button(panel, "Login", "Log in", Place.TopCenter(0f, 250f, 440f, 52f), () => Logins.Add(Email.text + "|" + Password.text));
            // Links the field to the button: Enter in Password fires onSubmit and then also counts
            // as a press of Login.
            Password.submitButton = Login;
            Password.onSubmit.AddListener(s => Submitted.Add(s));
            Email.onEndEdit.AddListener(s => EmailEnds.Add(s));
        }

        public InputField Email { get; }
        public InputField Password { get; }
        public Button Hidden { get; }
        public Button Locked { get; }
        public Button Login { get; }
        public List<string> Logins { get; } = [];
        public List<string> Submitted { get; } = [];
        public List<string> EmailEnds { get; } = [];
    }

    [Fact]
    public void TabWalksInteractableWidgetsInOrderAndShiftTabWalksBack()
    {
        using GameHost host = GameHost.ForTests();
        var form = new LoginForm();
        host.Step();
        UiSystem ui = host.Runtime.Ui;
        var seen = new List<string?>();
        // Four presses over three reachable widgets: the fourth shows the wrap from Login to
        // Email, and skipping Hidden and Locked shows in the names.
        for (int i = 0; i < 4; i++)
        {
            host.Press(KeyCode.Tab);
            seen.Add(ui.Focused?.name);
        }
        Assert.Equal(["Email", "Password", "Login", "Email"], seen);
        Assert.True(ui.FocusVisible);
        host.Press(KeyCode.LeftShift, KeyCode.Tab);
        Assert.Same(form.Login, ui.Focused);
        // Each time focus leaves the field by Tab its edit ends.
        Assert.Equal(["", ""], form.EmailEnds);
        host.Press(KeyCode.Escape);
        Assert.Null(ui.Focused);
    }

    [Fact]
    public void EnterInThePasswordFieldSubmitsAndPressesTheFormButtonAndEnterOnAButtonClicksIt()
    {
        using GameHost host = GameHost.ForTests();
        var form = new LoginForm();
        host.Step();
        Click(host, form.Email);
        host.Type("rider@example.com");
        host.Press(KeyCode.Tab);
        host.Type("hunter22");
        host.Press(KeyCode.Return);
        Assert.Equal(["hunter22"], form.Submitted);
        Assert.Equal(["rider@example.com|hunter22"], form.Logins);
        // Submitting drops the focus, so the Tabs below start again at the first widget and need
        // three presses to reach Login.
        Assert.Null(host.Runtime.Ui.Focused);

        host.Press(KeyCode.Tab);
        host.Press(KeyCode.Tab);
        host.Press(KeyCode.Tab);
        Assert.Same(form.Login, host.Runtime.Ui.Focused);
        host.Press(KeyCode.KeypadEnter);
        Assert.Equal(2, form.Logins.Count);
    }

    [Fact]
    public void TypingEditsAtTheCaretAndThePasswordStaysClearInTextButMaskedOnScreen()
    {
        using GameHost host = GameHost.ForTests();
        var form = new LoginForm();
        host.Step();
        Click(host, form.Password);
        Assert.True(host.Runtime.Ui.IsEditingText);
        // Traced: Home and "!" give "!s3cret"; End, Left and Backspace remove the "e" for "!s3crt"
        // with the caret before "t"; Right and "9" give "!s3crt9". Seven characters make seven
        // bullets.
        host.Type("s3cret");
        host.Press(KeyCode.Home);
        host.Type("!");
        host.Press(KeyCode.End);
        host.Press(KeyCode.LeftArrow);
        host.Press(KeyCode.Backspace);
        host.Press(KeyCode.RightArrow);
        host.Type("9");
        Assert.Equal("!s3crt9", form.Password.text);
        Assert.Equal("•••••••", form.Password.displayText);
        Assert.Equal("•••••••", form.Password.textComponent!.text);
        Assert.DoesNotContain("s3c", form.Password.textComponent.text);
        host.Press(KeyCode.Home);
        host.Press(KeyCode.Delete);
        Assert.Equal("s3crt9", form.Password.text);

        // The e-mail field refuses spaces; control characters a backend reports are never typed.
        Click(host, form.Email);
        // If the backspace character acted as a key, the result would be "ac"; dropping it along
        // with the space and the tab leaves "abc".
        host.Type("a b\bc\t");
        Assert.Equal("abc", form.Email.text);
        Assert.Equal("abc", form.Email.textComponent!.text);
        Assert.False(form.Email.placeholder!.enabled);
    }

    /// <summary>
    /// Makes each character 10 wide, so caret positions can be worked out by hand and do not depend
    /// on a font.
    /// </summary>
    private sealed class TenPixelGlyphs : ITextMeasurer
    {
        public float Width(Label label, ReadOnlySpan<char> text) => 10f * text.Length;
    }

    /// <summary>
    /// Boundaries lie at 0, 10, 20 up to 60. A click at 14 is nearest to 10, giving caret 1; 26 is
    /// nearest to 30, giving 3; 300 is past the end and is held at 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(14f, 1)]
    [InlineData(26f, 3)]
    [InlineData(300f, 6)]
    public void ClickingInAFieldPutsTheCaretBetweenTheNearestCharacters(float x, int caret)
    {
        using GameHost host = GameHost.ForTests();
        var form = new LoginForm();
        host.Runtime.Ui.TextMeasurer = new TenPixelGlyphs();
        form.Password.text = "abcdef";
        host.Step();
        // Taken from the text component and not from the field, because x is counted from where
        // the text begins.
        Rect text = form.Password.textComponent!.GetComponent<UiRect>()!.screenRect;
        UiDriver.Click(host, new System.Numerics.Vector2(text.x + x, text.y + text.height * 0.5f));
        Assert.Same(form.Password, host.Runtime.Ui.Focused);
        Assert.Equal(caret, form.Password.caretPosition);
        host.Type("X");
        Assert.Equal("abcdef".Insert(caret, "X"), form.Password.text);
    }

    [Fact]
    public void HeldBackspaceRepeatsAfterADelay()
    {
        using GameHost host = GameHost.ForTests(frameTime: 0.05f);
        var form = new LoginForm();
        host.Step();
        Click(host, form.Email);
        host.Type("abcdefghij");
        host.Frame.Held.Add(KeyCode.Backspace);
        // The first deletion comes in the frame the key goes down. Five more frames, 0.25 s, must
        // add none; another six, up to 0.55 s, must bring at least one repeat.
        host.Step();
        Assert.Equal("abcdefghi", form.Email.text);
        host.Step(5);
        Assert.Equal("abcdefghi", form.Email.text);
        host.Step(6);
        Assert.True(form.Email.text.Length < 9);
        host.Frame.Held.Remove(KeyCode.Backspace);
    }

    [Fact]
    public void PasteRespectsTheLimitAndContentTypeAndPasswordsAreNeverCopied()
    {
        using GameHost host = GameHost.ForTests();
        var form = new LoginForm();
        form.Email.characterLimit = 8;
        host.Step();
        UiSystem ui = host.Runtime.Ui;
        ui.Clipboard.SetText("a b@c.dexyz");
        Click(host, form.Email);
        host.Press(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("ab@c.dex", form.Email.text);

        Click(host, form.Password);
        host.Type("topsecret");
        // A known clipboard value makes the refused copy visible: it must survive Ctrl+C in the
        // password field. The same keys in Email then copy the field's whole text, although
        // nothing was selected.
        ui.Clipboard.SetText("before");
        host.Press(KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("before", ui.Clipboard.GetText());
        Click(host, form.Email);
        host.Press(KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("ab@c.dex", ui.Clipboard.GetText());
    }

    [Fact]
    public void ScriptsCanTypeIntoAFieldByName()
    {
        using GameHost host = GameHost.ForTests();
        var form = new LoginForm();
        host.Step();
        // Finds the field by name, sets its text and ends the edit once, without focus or key
        // events. A name that belongs to a button returns false.
        Assert.True(UiSystem.Type(host.Runtime, "Email", "x@y.z"));
        Assert.Equal("x@y.z", form.Email.text);
        Assert.Equal(["x@y.z"], form.EmailEnds);
        Assert.False(UiSystem.Type(host.Runtime, "Login", "nope"));
    }

    [Fact]
    public void TabStaysInsideAnOpenModalWindow()
    {
        using GameHost host = GameHost.ForTests();
        var form = new LoginForm();
        GameObject overlay = Ui.Canvas("Overlay", sortingOrder: 5);
        UiWindow window = Ui.Window(overlay, "QuitWindow", "Quit?", 400f, 240f);
        Ui.Button(window.Panel, "No", "No", Place.BottomLeft(24f, 24f, 150f, 52f));
        Ui.Button(window.Panel, "Yes", "Yes", Place.BottomRight(24f, 24f, 150f, 52f));
        // Hidden at first so that the three Tabs below travel through the form and can reach
        // Login.
        window.Root.SetActive(false);
        host.Step();

        // Focus on the form's button, then the window opens over it: Enter must not reach the covered button.
        for (int i = 0; i < 3; i++)
        {
            host.Press(KeyCode.Tab);
        }
        Assert.Same(form.Login, host.Runtime.Ui.Focused);
        window.Root.SetActive(true);
        // The frame lets the UI notice the window and drop a focus that is now covered; Return
        // then has no target.
        host.Step();
        Assert.Null(host.Runtime.Ui.Focused);
        host.Press(KeyCode.Return);
        Assert.Empty(form.Logins);

        var seen = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            host.Press(KeyCode.Tab);
            seen.Add(host.Runtime.Ui.Focused?.name);
        }
        Assert.Equal(["No", "Yes", "No"], seen);
        window.Root.SetActive(false);
        // The focused button "No" vanished with the window, so focus is cleared rather than handed
        // back to Login, and Tab starts at Email.
        host.Step();
        Assert.Null(host.Runtime.Ui.Focused);
        host.Press(KeyCode.Tab);
        Assert.Same(form.Email, host.Runtime.Ui.Focused);
    }

    [Fact]
    public void GamepadMovesFocusSpatiallyAndAPresses()
    {
        using GameHost host = GameHost.ForTests();
        GameObject canvas = Ui.Canvas("UI");
        var pressed = new List<string>();
        // Garage is created first and sits 80 above Race, as y grows downwards, and Quit lies 300
        // to the right of Race. Each direction therefore has one clear neighbour.
        Ui.Button(canvas, "Garage", "Garage", Place.Center(0f, -80f, 240f, 52f), () => pressed.Add("Garage"));
        Ui.Button(canvas, "Race", "Race", Place.Center(0f, 0f, 240f, 52f), () => pressed.Add("Race"));
        Ui.Button(canvas, "Quit", "Quit", Place.Center(300f, 0f, 240f, 52f), () => pressed.Add("Quit"));
        host.Step();
        UiSystem ui = host.Runtime.Ui;

        Pad(host, UiSystem.DpadDown); // with nothing focused: focus lands on the first widget
        Assert.Equal("Garage", ui.Focused?.name);
        Pad(host, UiSystem.DpadDown);
        Assert.Equal("Race", ui.Focused?.name);
        Pad(host, UiSystem.DpadRight);
        Assert.Equal("Quit", ui.Focused?.name);
        // Bit 0 presses the focused widget, and bit 1 below clears the focus, as no cancel button
        // exists here.
        Pad(host, 0);
        Assert.Equal(["Quit"], pressed);
        Pad(host, 1);
        Assert.Null(ui.Focused);

        // A HUD canvas opts out, so steering with the stick never grabs focus.
        canvas.GetComponent<Canvas>()!.gamepadNavigation = false;
        // The stick is held at full deflection for three frames, so a grab delayed past the first
        // frame would show too.
        host.Frame.Gamepad = new GamepadState { connected = true, leftStick = new(0f, -1f) };
        host.Step(3);
        Assert.Null(ui.Focused);
    }
}
