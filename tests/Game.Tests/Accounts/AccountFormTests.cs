/*
 * Drives the login and registration panels of the account scene on a headless host, through button
 * clicks, typed text and key presses, and checks the messages, the fields, the visible panel and
 * the sounds. Each test builds its own AccountSceneFixture, disposed when the test ends, and
 * OpenAccountScene returns the controller whose fields the assertions read. Panel changes are read
 * only after a host step. Tests that submit a refused form also require the auth service's
 * RequestCount to stay 0, except the one that follows the panels.
 */
using ThrottleCircuit.Online;

namespace ThrottleCircuit.Game.Tests.Accounts;

/// <summary>What the two forms refuse before anything reaches the service, and which fields they empty.</summary>
public class AccountFormTests
{
    /// <summary>
    /// Differs from every password the rows type, so the last column shows whether the login field
    /// kept its own text or was emptied.
    /// </summary>
    private const string LoginPassword = "typedAtLogin1";

    /// <summary>
    /// Blank, length and mismatch refusals empty the registration password and spare the login one;
    /// the "-" refusal does the reverse. "a@bc" (4 characters) and "123456" (6) are too short,
    /// while "password1" (9) passes. The last row breaks three rules at once, and only the e-mail's
    /// length is reported.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Registrations => new()
    {
        // e-mail, password, confirmation -> message, registration password after, login password after
        { "", "password1", "password1", "Field Blank!", "", LoginPassword },
        { "rider@x.io", "", "password1", "Field Blank!", "", LoginPassword },
        { "rider@x.io", "password1", "", "Field Blank!", "", LoginPassword },
        { "a@bc", "password1", "password1", "Email too Short", "", LoginPassword },
        { "rider@x.io", "123456", "123456", "Password too Short", "", LoginPassword },
        { "rider@x.io", "password1", "password2", "Passwords don't match!", "", LoginPassword },
        { "ri-der@x.io", "password1", "password1", "Unsupported Symbol '-'", "password1", "" },
        { "rider@x.io", "pass-word1", "pass-word1", "Unsupported Symbol '-'", "pass-word1", "" },
        // A "-" only in the confirmation is a mismatch first.
        { "rider@x.io", "password1", "password-1", "Passwords don't match!", "", LoginPassword },
        // Order: a short e-mail is reported before a short password or a "-".
        { "a-bc", "12-45", "12-45", "Email too Short", "", LoginPassword },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void RegistrationChecksRunInOrderAndNeverReachTheService(string email, string password, string confirm,
        string message, string registrationPasswordAfter, string loginPasswordAfter)
    {
        using var f = new AccountSceneFixture();
        FirebaseEmailLogin c = f.OpenAccountScene();
        // Filled before the panels switch, because the last column can only tell "kept" from
        // "emptied" if the field held something.
        c.input_login_password!.text = LoginPassword;
        Assert.True(f.Ui.Click("Register Button"));
        f.Host.Step();
        Assert.True(c.register_object!.activeSelf);
        Assert.True(f.Ui.Type("RegisterEmail", email));
        Assert.True(f.Ui.Type("RegisterPassword", password));
        Assert.True(f.Ui.Type("RegisterConfirmPassword", confirm));

        Assert.True(f.Ui.Click("Signup Button"));
        // Gives a request handed to a service thread a tenth of a second to show up before
        // RequestCount is read.
        f.Settle(0.1);

        Assert.Equal(message, c.register_error!.text);
        Assert.Equal(email, c.input_register_email!.text);
        Assert.Equal(registrationPasswordAfter, c.input_register_password!.text);
        // Empty for all rows, even the two in which the registration password stays.
        Assert.Equal("", c.input_register_confirmPassword!.text);
        Assert.Equal(loginPasswordAfter, c.input_login_password.text);
        Assert.Equal(0, f.Auth.RequestCount);
        // Lines is an array, so this needs a whole line equal to REGISTER, not one that merely
        // contains the word.
        Assert.Contains("REGISTER", f.Log.Lines);
    }

    /// <summary>
    /// Whichever rule refuses the login form, the password goes; registration, by contrast, keeps
    /// its password when the refusal is about a "-".
    /// </summary>
    [Theory]
    [InlineData("", "password1", "Field Blank!")]
    [InlineData("rider@x.io", "", "Field Blank!")]
    [InlineData("ri-der@x.io", "password1", "Unsupported Symbol '-'")]
    [InlineData("rider@x.io", "pass-word1", "Unsupported Symbol '-'")]
    public void ARefusedLoginFormEmptiesThePasswordAndNeverReachesTheService(string email, string password, string message)
    {
        using var f = new AccountSceneFixture();
        FirebaseEmailLogin c = f.OpenAccountScene();
        Assert.True(f.Ui.Type("LoginEmail", email));
        Assert.True(f.Ui.Type("LoginPassword", password));

        Assert.True(f.Ui.Click("Login Button"));
        f.Settle(0.1);

        Assert.Equal(message, c.login_error!.text);
        Assert.Equal("", c.input_login_password!.text);
        Assert.Equal(0, f.Auth.RequestCount);
        // A refusal must not move the player to another panel.
        Assert.Equal(FirebaseEmailLogin.PartLogin, c.part);
    }

    [Fact]
    public void PanelsFollowTheButtonsAndSwitchingClearsBothMessages()
    {
        using var f = new AccountSceneFixture();
        FirebaseEmailLogin c = f.OpenAccountScene();
        f.Host.Step();
        Assert.True(c.login_object!.activeSelf);
        Assert.False(c.register_object!.activeSelf);
        Assert.False(c.loading_object!.activeSelf);
        // The keyboard starts in the e-mail field, and Enter there presses LOG IN.
        Assert.Same(c.input_login_email, f.Ui.Focused);
        // Focus on anything but an InputField turns the first argument into null, which cannot
        // match the button that was found.
        Assert.Same(f.Ui.Focused is Engine.UI.InputField field ? field.submitButton : null,
            Engine.Core.GameObject.Find("Login Button")!.GetComponent<Engine.UI.Button>());

        // Both fields are still blank, so this click puts up a message for the switch to clear. It
        // is read without a step in between, so the click itself must set it.
        Assert.True(f.Ui.Click("Login Button"));
        Assert.Equal("Field Blank!", c.login_error!.text);
        Assert.True(f.Ui.Click("Register Button"));
        f.Host.Step();
        Assert.Equal("", c.login_error.text);
        Assert.True(c.register_object.activeSelf);
        Assert.False(c.login_object.activeSelf);

        Assert.True(f.Ui.Click("Signup Button"));
        Assert.Equal("Field Blank!", c.register_error!.text);
        Assert.True(f.Ui.Click("Back Button"));
        f.Host.Step();
        Assert.Equal("", c.register_error.text);
        Assert.True(c.login_object.activeSelf);
        // The back sound is a child object of the audio container, looked up by name; it must
        // still exist one frame after the click.
        Assert.Contains(c.audioContainer!.GetComponentsInChildren<Engine.Audio.AudioSource>(), s => s.name == "Audio Clip: Menu Back");

        // Part 2 leaves whatever is shown alone.
        c.part = FirebaseEmailLogin.PartUnchanged;
        // The login panel was showing before the part changed, so it must still be active a frame
        // later.
        f.Host.Step();
        Assert.True(c.login_object.activeSelf);
    }

    [Fact]
    public void TheKeyboardAloneFillsTheLoginFormWithTabAndSendsItWithEnter()
    {
        using var f = new AccountSceneFixture();
        FirebaseEmailLogin c = f.OpenAccountScene();
        f.Host.Step();
        // No field is clicked first: the text lands in the e-mail field because the scene starts
        // with the focus there, and Tab then moves it to the password.
        f.Host.Type("ri-der@x.io");
        f.Host.Press(Engine.Controls.KeyCode.Tab);
        f.Host.Type("secret12");
        Assert.Equal("ri-der@x.io", c.input_login_email!.text);
        Assert.Equal("secret12", c.input_login_password!.text);
        // Eight typed characters show as eight bullets, while text keeps the real password.
        Assert.Equal("••••••••", c.input_login_password.displayText);

        // Enter is pressed in the password field this time. The "-" in the e-mail gets the form
        // refused locally, which proves the submission without a request.
        f.Host.Press(Engine.Controls.KeyCode.Return);

        Assert.Equal("Unsupported Symbol '-'", c.login_error!.text);
        Assert.Equal("", c.input_login_password.text);
        Assert.Equal(0, f.Auth.RequestCount);
    }

    /// <summary>
    /// With the menu loop already playing, the scene still prepares its own music source, clip and
    /// track index, but must not start it; without the loop, the source must be playing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MusicStartsOnceUnderTheAudioContainerAndClicksRemoveThemselves(bool menuLoopAlreadyPlaying)
    {
        using var f = new AccountSceneFixture();
        if (menuLoopAlreadyPlaying)
        {
            // What the splash leaves running across the scene change.
            ThrottleCircuit.Garage.MenuLook.PlayMenuMusic();
        }
        FirebaseEmailLogin c = f.OpenAccountScene();
        Engine.Audio.AudioSource music = c.garageAudioSource!;
        Assert.Equal("Audio Clip: Music", music.name);
        Assert.Same(c.audioContainer!.transform, music.transform.parent);
        Assert.Same(c.audioData!.music[0], music.clip);
        Assert.Equal(0, c.audioData.currentAudioTrack);
        Assert.False(music.loop);
        // Never the same track twice over itself.
        Assert.Equal(!menuLoopAlreadyPlaying, music.isPlaying);

        c.AudioSelect();
        Engine.Core.GameObject click = c.audioContainer.transform.Find("Audio Clip: Menu Select")!.gameObject;
        Assert.True(click.GetComponent<Engine.Audio.AudioSource>()!.isPlaying);
        // Runs past the clip's length by 0.2 seconds, so the click object has had time to finish
        // and remove itself. The reference was taken beforehand, as a destroyed object could not
        // be looked up by name.
        f.Host.RunSeconds(c.audioData.menuSelect!.length + 0.2f);
        Assert.True(click.IsDestroyed);
    }
}
