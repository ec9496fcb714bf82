/*
 * Plays through registration, sign-in, guest access, e-mail verification and sign-out by typing
 * into and clicking the scene's widgets by name, then checks what is left in the preferences, the
 * credential store, the log and the push topics. AccountSceneFixture supplies the host, the stores
 * and the services, and each test has its own. Requests are answered later than the click that
 * starts them, so tests step the host until a scene, text or log line appears before they assert.
 * The stored values decide the route: a user id leads straight to the garage, and a stored address
 * with a password starts a sign-in. The fixture's request count shows whether the service was
 * asked at all.
 */
using ThrottleCircuit.Online;
using ThrottleCircuit.Platform;
using ThrottleCircuit.TestSupport;

namespace ThrottleCircuit.Game.Tests.Accounts;

/// <summary>The ways from the account scene into the garage, against the real local services.</summary>
public class AccountFlowTests
{
    /// <summary>
    /// Mixed case on purpose of the sign-in test below, which types the address in lower case and
    /// expects the account's own spelling back.
    /// </summary>
    private const string Email = "Rider@Example.com";
    private const string Password = "velvet#Throttle9";

    [Fact]
    public void AFirstRegistrationReachesTheGarageKeepsTheAccountAndThePasswordOnlyInProtectedStorage()
    {
        // A fresh installation: nothing stored, not even the layout version the garage checks.
        using var f = new AccountSceneFixture(iterations: PasswordHash.DefaultIterations, returning: false);
        FirebaseEmailLogin c = f.OpenAccountScene();
        Assert.True(f.Subscribed(PushTopics.RegisterScene));
        Assert.True(f.Ui.Click("Register Button"));
        f.Host.Step();
        // The shortest address and password the checks let through.
        const string shortEmail = "a@b.c";
        const string shortPassword = "Qz7#xw!";
        Assert.True(f.Ui.Type("RegisterEmail", shortEmail));
        Assert.True(f.Ui.Type("RegisterPassword", shortPassword));
        Assert.True(f.Ui.Type("RegisterConfirmPassword", shortPassword));
        Assert.True(f.Ui.Click("Signup Button"));

        // The success text may be gone by the time it is looked for, because the scene changes
        // soon after; reaching the garage counts as an answer too.
        f.Host.StepUntil(() => c.register_error?.text == FirebaseEmailLogin.SignupSuccess || f.ActiveScene == "Garage", "the sign-up was never answered");
        f.Host.StepUntil(() => f.ActiveScene == "Garage", "registration did not lead to the garage");
        f.Host.StepUntil(() => f.Log.Contains("Email sent successfully."), "the verification email was never sent");
        // The garage's own start (version gate, push set-up) has run and kept the new account.
        f.Host.StepUntil(() => f.Log.Contains(PushTopics.InitializedLine) &&
            f.Log.Lines.Count(l => l == PushTopics.InitializedLine) == 2, "the garage never set up push messages for the new account");
        f.Host.Step();

        Assert.Equal(shortEmail, f.Prefs.GetString("Email"));
        Assert.Equal(28, f.Prefs.GetString("UserId").Length);
        // The fallback "unset" tells a missing key from one stored as empty: registering has to
        // write an empty guest id. The -1 on the next line does the same for the flag.
        Assert.Equal("", f.Prefs.GetString("Anonymously", "unset"));
        Assert.Equal(0, f.Prefs.GetInt("IsVerifyEmail", -1));
        Assert.False(f.Prefs.HasKey("Password"));
        Assert.Equal(((LocalPushService)f.Push).Token, f.Prefs.GetString("DeviceTokenAndroid"));
        Assert.Equal(shortPassword, f.Credentials.Get("Password"));
        // The scene's topic ended with it; the unverified account's topic stays.
        Assert.False(f.Subscribed(PushTopics.RegisterScene));
        Assert.True(f.Subscribed(PushTopics.IsNotVerifyEmail));
        Assert.Single(Directory.GetFiles(Path.Combine(f.DataDir, LocalAuthService.OutboxFolder), "*.eml"));

        // Saved first, so that the search through the files covers the current preferences too.
        // The credential file is left out because it is the one place where the password belongs.
        f.Prefs.Save();
        Assert.Empty(f.FilesContaining(shortPassword, except: FileCredentialStore.FileName));
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains(shortPassword, StringComparison.Ordinal));
        // Read and write for the owner and nothing for anyone else.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, AccountSceneFixture.ModeOf(Path.Combine(f.DataDir, FileCredentialStore.FileName)));
    }

    [Fact]
    public void AStoredUserIdGoesStraightToTheGarageWithoutShowingTheLoginPanel()
    {
        using var f = new AccountSceneFixture();
        f.Prefs.SetString("UserId", "returningPlayer0000000000000");
        // Loaded directly, so that the loop below can look at the panel from the first frame on.
        Assert.True(f.Host.LoadScene(StoredAccount.LoginScene));
        FirebaseEmailLogin c = f.Login!;
        bool loginShown = false;
        for (int i = 0; i < 3 && f.ActiveScene != "Garage"; i++)
        {
            // Sampled before each step and accumulated, so a panel that is visible for a single
            // frame is caught as well.
            loginShown |= c.login_object!.activeSelf;
            f.Host.Step();
        }
        Assert.Equal("Garage", f.ActiveScene);
        Assert.False(loginShown);
        // The stored id is enough by itself; no request goes to the sign-in service.
        Assert.Equal(0, f.Auth.RequestCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGuestButtonSignsInAnonymouslyOnlyWhenNoGuestIsStored(bool guestStored)
    {
        using var f = new AccountSceneFixture();
        if (guestStored)
        {
            f.Prefs.SetString("Anonymously", "guest0000000000000000000000A");
        }
        f.OpenAccountScene();
        f.Host.Step();

        Assert.True(f.Ui.Click("Guest Button"));
        f.Host.StepUntil(() => f.ActiveScene == "Garage", "the guest sign-in did not lead to the garage");

        // A stored guest is reused without a request, while a new one costs exactly one.
        Assert.Equal(guestStored ? 0 : 1, f.Auth.RequestCount);
        string id = f.Prefs.GetString("Anonymously");
        Assert.Equal(28, id.Length);
        // Only a fresh anonymous sign-in subscribes the guest topic; going in with a stored guest
        // does not.
        Assert.Equal(!guestStored, f.Subscribed(PushTopics.AnonymouslyLogin));
        if (!guestStored)
        {
            Assert.Contains("Anonymously SignIn userId=" + id, f.Log.Lines);
        }
    }

    [Fact]
    public void AStoredAccountSignsInAutomaticallyAndAnOldPlainPasswordIsMovedFirst()
    {
        using var f = new AccountSceneFixture();
        f.CreateAccount(Email, Password);
        f.Prefs.SetString("Email", Email);
        // The password goes into the ordinary preferences, the place it has to be moved out of.
        f.Prefs.SetString("Password", Password);

        FirebaseEmailLogin c = f.OpenAccountScene();
        // Checked right after opening, before the sign-in has finished: the move must not depend
        // on the sign-in succeeding.
        Assert.False(f.Prefs.HasKey("Password"));
        Assert.Equal(Password, f.Credentials.Get("Password"));
        Assert.Equal(FirebaseEmailLogin.PartWait, c.part);
        Assert.Equal(Password, c.input_login_password!.text);
        // The field holds the real text for the sign-in but displays one bullet for each
        // character.
        Assert.Equal("••••••••••••••••", c.input_login_password.displayText);

        f.Host.StepUntil(() => f.ActiveScene == "Garage", "the stored sign-in did not lead to the garage");
        Assert.Equal(2, f.Auth.RequestCount); // the account's creation, then the one sign-in
        Assert.Equal(28, f.Prefs.GetString("UserId").Length);
    }

    [Fact]
    public void AStoredPasswordThatNoLongerWorksShowsTheServiceMessageAndKeepsTheStoredAccount()
    {
        using var f = new AccountSceneFixture();
        // The account has a different password from the one stored below, so the automatic sign-in
        // is bound to be refused.
        f.CreateAccount(Email, "theNewPassword1");
        f.Prefs.SetString("Email", Email);
        f.Credentials.Set("Password", Password);

        FirebaseEmailLogin c = f.OpenAccountScene();
        f.Host.StepUntil(() => c.part == FirebaseEmailLogin.PartLogin, "the stored sign-in did not fall back to the login form");
        f.Host.Step();

        Assert.Equal(AuthException.MessageFor(AuthError.WrongPassword), c.login_error!.text);
        Assert.True(c.login_object!.activeSelf);
        Assert.Equal(StoredAccount.LoginScene, f.ActiveScene);
        // A refusal deletes nothing: address and password stay stored, and only the user id
        // remains empty.
        Assert.Equal(Email, f.Prefs.GetString("Email"));
        Assert.Equal(Password, f.Credentials.Get("Password"));
        Assert.Equal("", f.Prefs.GetString("UserId", ""));
        Assert.Contains(f.Log.Lines, l => l.StartsWith("SignInWithEmailAndPasswordAsync error: ", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains(Password, StringComparison.Ordinal));
        // Not tried again on its own.
        f.Settle();
        Assert.Equal(2, f.Auth.RequestCount); // the account's creation, then the one sign-in
    }

    [Fact]
    public void EveryFileHoldingATokenAPasswordOrACodeIsOwnerOnly()
    {
        using var f = new AccountSceneFixture();
        // An older build wrote the preferences world-readable.
        f.Prefs.Save();
        if (!OperatingSystem.IsWindows())
        {
            // The bits are 644 in octal: the owner may write, everyone may read. Later saves have
            // to tighten a file that already exists, not just create new ones correctly.
            File.SetUnixFileMode(Path.Combine(f.DataDir, "prefs.json"), (UnixFileMode)0b110_100_100);
        }
        AuthUser user = f.CreateAccount(Email, Password);
        // Sending the verification puts a message with a code into the outbox folder, which is one
        // of the files checked below.
        Assert.True(f.Await(f.Auth.SendEmailVerification(user)).IsCompletedSuccessfully);
        f.OpenAccountScene();
        Assert.True(f.Ui.Type("LoginEmail", Email));
        Assert.True(f.Ui.Type("LoginPassword", Password));
        Assert.True(f.Ui.Click("Login Button"));
        f.Host.StepUntil(() => f.ActiveScene == "Garage", "the sign-in did not lead to the garage");
        f.Host.Step(3);
        // Read only for its effect; the value is discarded, and settings.json is among the files
        // that must exist below.
        _ = f.Services.Settings;
        f.Prefs.Save();

        // The message's file name is not known in advance, so it is taken from the folder, which
        // must hold exactly one file.
        string[] secrets = ["prefs.json", "accounts.db", "settings.json", "push.json", FileCredentialStore.FileName,
            Path.Combine(LocalAuthService.OutboxFolder, Path.GetFileName(Assert.Single(Directory.GetFiles(Path.Combine(f.DataDir, LocalAuthService.OutboxFolder)))))];
        foreach (string name in secrets)
        {
            // Existence is checked first, so that a file that was never written cannot pass for a
            // protected one.
            Assert.True(File.Exists(Path.Combine(f.DataDir, name)), name + " was not written");
            Assert.True((UnixFileMode.UserRead | UnixFileMode.UserWrite) == AccountSceneFixture.ModeOf(Path.Combine(f.DataDir, name)), name + " is readable by others");
        }
    }

    [Fact]
    public void TheCodeOfTheVerificationMessageEnteredOnTheAccountScreenVerifiesTheAccountOnce()
    {
        using var f = new AccountSceneFixture();
        AuthUser user = f.CreateAccount(Email, Password);
        Assert.True(f.Await(f.Auth.SendEmailVerification(user)).IsCompletedSuccessfully);
        string message = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(f.DataDir, LocalAuthService.OutboxFolder), "*.eml")));
        // Takes the first line of text after the marker and trims it, which also removes a
        // carriage return.
        string code = message.Split("enter this code:")[1].Trim().Split('\n')[0].Trim();
        Assert.Matches("^[0-9A-Z]{5}-[0-9A-Z]{5}$", code);
        FirebaseEmailLogin c = f.OpenAccountScene();
        f.Host.Step();

        Assert.True(f.Ui.Click("Verify Email Button"));
        f.Host.Step();
        Assert.False(c.login_object!.activeSelf);
        Assert.True(c.verify_object!.activeSelf);
        // Typed by hand: lower case and without the dash is the same code.
        Assert.True(f.Ui.Type("VerifyCode", code.Replace("-", "", StringComparison.Ordinal).ToLowerInvariant()));
        Assert.True(f.Ui.Click("Verify Code Button"));
        f.Host.StepUntil(() => c.verify_error?.text.Length > 0, "the verification code was never answered");
        Assert.Equal(FirebaseEmailLogin.VerifiedPrefix + Email, c.verify_error!.text);
        Assert.Equal(FirebaseEmailLogin.GoodNewsColor, c.verify_error.color);

        // Spent: a second try is refused with the service's message.
        Assert.True(f.Ui.Type("VerifyCode", code));
        Assert.True(f.Ui.Click("Verify Code Button"));
        // The earlier success text is still showing, so a change of text is the sign that the
        // second answer has arrived.
        f.Host.StepUntil(() => c.verify_error!.text != FirebaseEmailLogin.VerifiedPrefix + Email, "the spent code was not refused");
        Assert.Equal(AuthException.MessageFor(AuthError.InvalidVerificationCode), c.verify_error.text);

        Assert.True(f.Ui.Click("Verify Back Button"));
        f.Host.Step();
        Assert.True(c.login_object.activeSelf);
        Assert.True(f.Ui.Type("LoginEmail", Email));
        Assert.True(f.Ui.Type("LoginPassword", Password));
        Assert.True(f.Ui.Click("Login Button"));
        f.Host.StepUntil(() => f.ActiveScene == "Garage", "the sign-in after verifying did not lead to the garage");
        // The sign-in after the verification stores the verified state, here 1 in place of the 0
        // an unverified account gets.
        Assert.Equal(1, f.Prefs.GetInt("IsVerifyEmail", -1));
        Assert.Contains("Email verify successfully: ", f.Log.Lines);
    }

    /// <summary>
    /// Each row names the account's state, the topic to be joined, the topic to be left and the
    /// flag to be stored.
    /// </summary>
    [Theory]
    [InlineData(true, PushTopics.IsVerifyEmail, PushTopics.IsNotVerifyEmail, 1)]
    [InlineData(false, PushTopics.IsNotVerifyEmail, PushTopics.IsVerifyEmail, 0)]
    public void SigningInSubscribesTheTopicOfTheAccountsVerificationState(bool verified, string subscribed, string left, int stored)
    {
        using var f = new AccountSceneFixture();
        f.CreateAccount(Email, Password, verified);
        // The opposite topic is joined beforehand, as if left over from an earlier sign-in, so
        // that leaving it is tested as well.
        f.Push.Subscribe(left);
        FirebaseEmailLogin c = f.OpenAccountScene();
        f.Host.Step();
        Assert.True(f.Ui.Type("LoginEmail", "rider@example.com"));
        Assert.True(f.Ui.Type("LoginPassword", Password));

        Assert.True(f.Ui.Click("Login Button"));
        f.Host.StepUntil(() => c.login_error?.text.Length > 0, "the refused sign-in showed no message");

        // The garage is loaded at the end of the completion's frame and has not started yet.
        Assert.True(f.Subscribed(subscribed));
        Assert.False(f.Subscribed(left));
        // The whole text is compared, run-together words included. The address appears in the
        // spelling it was registered with although it was typed in lower case.
        Assert.Equal("User signed in successfully: " + Email + " userId=" + f.Prefs.GetString("UserId") + "user.IsEmailVerified" +
            (verified ? "True" : "False"), c.login_error!.text);
        Assert.Equal(FirebaseEmailLogin.GoodNewsColor, c.login_error.color);
        Assert.Equal(stored, f.Prefs.GetInt("IsVerifyEmail", -1));
        Assert.Contains(verified ? "Email verify successfully: " : "Email verify NOT successfully: ", f.Log.Lines);
        Assert.Equal("Garage", f.ActiveScene);

        // The garage's own start puts the unverified topic back, whatever the sign-in said.
        f.Host.StepUntil(() => f.Subscribed(PushTopics.IsNotVerifyEmail), "the garage did not subscribe the unverified topic");
        Assert.Equal(verified, f.Subscribed(PushTopics.IsVerifyEmail));
    }

    [Fact]
    public void AStoreOfAnotherLayoutVersionIsResetBeforeTheAccountSceneReadsIt()
    {
        using var f = new AccountSceneFixture(returning: false);
        // Any version other than the current "1.0" triggers the reset.
        f.Prefs.SetString("CURRENTVERSION", "0.9");
        f.Prefs.SetString("UserId", "returningPlayer0000000000000");
        f.Prefs.SetString("Currency", "123456");

        FirebaseEmailLogin c = f.OpenAccountScene();
        f.Host.Step();

        // With the stored user id still in place the scene would have gone on to the garage, so
        // staying here shows that the reset came first.
        Assert.Equal(StoredAccount.LoginScene, f.ActiveScene);
        Assert.True(c.login_object!.activeSelf);
        Assert.Equal("1.0", c.currentVersionText!.text);
        Assert.False(f.Prefs.HasKey("UserId"));
        Assert.False(f.Prefs.HasKey("Currency"));
    }

    [Fact]
    public void TheGaragesSignInButtonForgetsTheAccountAndLeavesTheGuestTopic()
    {
        using var f = new AccountSceneFixture();
        f.Prefs.SetString("Email", Email);
        f.Prefs.SetString("UserId", "returningPlayer0000000000000");
        f.Prefs.SetString("Anonymously", "guest0000000000000000000000A");
        f.Credentials.Set("Password", Password);
        f.Push.Subscribe(PushTopics.AnonymouslyLogin);
        Assert.True(f.Host.LoadScene("Garage"));
        // This topic marks the end of the garage's own start; clicking earlier could mix its
        // set-up with the sign-out.
        f.Host.StepUntil(() => f.Subscribed(PushTopics.IsNotVerifyEmail), "the garage did not subscribe the unverified topic");

        Assert.True(f.Ui.Click("Login Button"));
        f.Host.StepUntil(() => f.ActiveScene == StoredAccount.LoginScene, "signing out did not return to the account scene");
        f.Host.Step(2);

        foreach (string key in new[] { "Email", "UserId", "Anonymously" })
        {
            // The keys are emptied, not removed: "unset" would come back for a missing key.
            Assert.Equal("", f.Prefs.GetString(key, "unset"));
        }
        Assert.Null(f.Credentials.Get("Password"));
        Assert.False(f.Subscribed(PushTopics.AnonymouslyLogin));
        Assert.True(f.Login!.login_object!.activeSelf);
        // Signing out is purely local, and with the stored account gone no automatic sign-in
        // follows.
        Assert.Equal(0, f.Auth.RequestCount);
    }

    /// <summary>
    /// A stored flag of 0 selects the registration topic and 1 the verified topic.
    /// </summary>
    [Theory]
    [InlineData(PushTopics.RegisterScene, 0)]
    [InlineData(PushTopics.IsVerifyEmail, 1)]
    public void TheScenesTopicFollowsTheStoredVerificationAndEndsWithTheScene(string topic, int isVerifyEmail)
    {
        using var f = new AccountSceneFixture();
        f.Prefs.SetInt("IsVerifyEmail", isVerifyEmail);
        FirebaseEmailLogin c = f.OpenAccountScene();
        Assert.Equal(topic, c.topic);
        Assert.True(f.Subscribed(topic));
        Assert.Contains(PushTopics.InitializedLine, f.Log.Lines);

        // Loading any other scene ends this one, and the topic must go with it even when it stands
        // for a verified account.
        Assert.True(f.Host.LoadScene("LoginResults"));
        Assert.False(f.Subscribed(topic));
    }

    public enum Form
    {
        Login,
        Register,
        Guest,
    }

    /// <summary>
    /// Attribute arguments must be constants, so the rows below write "internal" and the test
    /// replaces it with this text.
    /// </summary>
    private static readonly string Internal = AuthException.MessageFor(AuthError.Internal);

    /// <summary>
    /// Outcomes differ by form. A cancelled sign-in shows a text and requires no log line, a
    /// cancelled registration or guest sign-in is only logged, and a failed guest sign-in is only
    /// shown.
    /// </summary>
    [Theory]
    [InlineData(Form.Login, true, "login", FirebaseEmailLogin.SignInCanceled, null)]
    [InlineData(Form.Login, false, "login", "internal", "SignInWithEmailAndPasswordAsync error: ")]
    [InlineData(Form.Register, true, "register", "", "Error: CreateUserWithEmailAndPasswordAsync was canceled.")]
    [InlineData(Form.Register, false, "register", "internal", "CreateUserWithEmailAndPasswordAsync error: ")]
    [InlineData(Form.Guest, true, "login", "", "Error: SignInAnonymouslyAsync was canceled.")]
    [InlineData(Form.Guest, false, "login", "internal", null)]
    public void CancelledAndFailedRequestsAreShownInTheirFormAndStayInTheScene(Form form, bool canceled, string label, string shown, string? logged)
    {
        using var f = new AccountSceneFixture();
        // The hook's result takes the place of the service's answer, so no account has to exist
        // and the request count starts at zero.
        f.Auth.RequestHook = _ => canceled ? AuthResult.Canceled() : AuthResult.Failed(AuthError.Internal);
        FirebaseEmailLogin c = f.OpenAccountScene();
        if (form == Form.Register)
        {
            Assert.True(f.Ui.Click("Register Button"));
            f.Host.Step();
            Assert.True(f.Ui.Type("RegisterEmail", Email));
            Assert.True(f.Ui.Type("RegisterPassword", Password));
            Assert.True(f.Ui.Type("RegisterConfirmPassword", Password));
            Assert.True(f.Ui.Click("Signup Button"));
        }
        else if (form == Form.Login)
        {
            Assert.True(f.Ui.Type("LoginEmail", Email));
            Assert.True(f.Ui.Type("LoginPassword", Password));
            Assert.True(f.Ui.Click("Login Button"));
            // Set to waiting by hand, so that the check for PartLogin at the end shows that the
            // completion brought the form back.
            c.part = FirebaseEmailLogin.PartWait;
        }
        else
        {
            Assert.True(f.Ui.Click("Guest Button"));
        }

        f.Host.StepUntil(() => f.Auth.RequestCount == 1, "the service was never asked");
        Engine.UI.Label target = label == "login" ? c.login_error! : c.register_error!;
        string expected = shown == "internal" ? Internal : shown;
        // The completion comes back through the thread pool, which a loaded machine can hold up for a while.
        f.Host.TryStepUntil(() => target.text == expected && (logged is null || f.Log.Lines.Any(l => l.StartsWith(logged, StringComparison.Ordinal))));
        f.Settle();

        Assert.Equal(expected, target.text);
        Assert.Equal(StoredAccount.LoginScene, f.ActiveScene);
        Assert.Equal(form == Form.Register ? FirebaseEmailLogin.PartRegister : FirebaseEmailLogin.PartLogin, c.part);
        if (logged is not null)
        {
            Assert.Contains(f.Log.Lines, l => l.StartsWith(logged, StringComparison.Ordinal));
        }
        // Joined together, both ids must be empty: neither an account nor a guest may be stored.
        Assert.Equal("", f.Prefs.GetString("UserId", "") + f.Prefs.GetString("Anonymously", ""));
    }

    [Fact]
    public void ACompletionAfterTheSceneIsLeftChangesNothing()
    {
        using var f = new AccountSceneFixture();
        // Created before the hook is installed, as the hook would hold up this request too.
        f.CreateAccount(Email, Password);
        using var release = new ManualResetEventSlim();
        f.Auth.RequestHook = _ =>
        {
            // Keeps the request open until the scene has changed. The limit of 20 seconds stops a
            // failing test from blocking the request for good.
            release.Wait(TimeSpan.FromSeconds(20));
            // Null supplies no result of the hook's own, unlike the hook that forces a
            // cancellation or an error.
            return null;
        };
        f.OpenAccountScene();
        Assert.True(f.Ui.Type("LoginEmail", Email));
        Assert.True(f.Ui.Type("LoginPassword", Password));
        Assert.True(f.Ui.Click("Login Button"));
        f.Host.Step();

        // The order matters: the scene is left while the request is pending, and only then is the
        // answer let through.
        Assert.True(f.Host.LoadScene("LoginResults"));
        release.Set();
        f.Settle(0.5);

        Assert.Equal("LoginResults", f.ActiveScene);
        // The credentials were right, so an answer that was still acted on would leave a user id,
        // a password or a topic behind.
        Assert.Equal("", f.Prefs.GetString("UserId", ""));
        Assert.Null(f.Credentials.Get("Password"));
        Assert.False(f.Subscribed(PushTopics.IsNotVerifyEmail));
    }
}
