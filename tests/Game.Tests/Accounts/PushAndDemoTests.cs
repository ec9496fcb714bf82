/*
 * Checks how received push messages are logged, how the device token is stored, and how the demo
 * sign-up and sign-in form leads to its result scene. Each test runs on its own
 * AccountSceneFixture, with real local services working in a temporary data folder. Results arrive
 * asynchronously, so the tests step the host until a log line, a stored preference or a text
 * appears, and only then assert.
 */
using ThrottleCircuit.Online;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.TestSupport;

namespace ThrottleCircuit.Game.Tests.Accounts;

public class PushAndDemoTests
{
    /// <summary>
    /// Pairs the inbox JSON with the lines expected after "Received a new message". Missing parts
    /// give no line, so "{}" expects none, but an empty body still gives "body: ". A topic is shown
    /// with "/topics/" in front, and data keeps the order of the JSON, b before a.
    /// </summary>
    public static TheoryData<string, string[]> Messages => new()
    {
        { "{}", [] },
        { "{ \"from\": \"operator\" }", ["from: operator"] },
        {
            "{ \"topic\": \"RegisterScene\", \"notification\": { \"title\": \"Hi\", \"body\": \"Welcome\" }, \"data\": { \"b\": \"2\", \"a\": \"1\" } }",
            ["title: Hi", "body: Welcome", "from: /topics/RegisterScene", "data:", "  b: 2", "  a: 1"]
        },
        // Text from outside cannot start a log line of its own.
        { "{ \"notification\": { \"title\": \"a\\nError: forged\", \"body\": \"\" } }", ["title: a\\nError: forged", "body: "] },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void AReceivedMessageIsOnlyLoggedPieceByPiece(string json, string[] afterFirstLine)
    {
        using var f = new AccountSceneFixture();
        f.OpenAccountScene();
        // Start-up must have logged its token line before the marker is written, or that line
        // would land among the message's lines and break the exact comparison.
        f.Host.StepUntil(() => f.Log.Contains(PushTopics.TokenLine), "the push service never logged its token");
        const string marker = "-- test: message dropped --";
        Debug.Log(marker);
        File.WriteAllText(Path.Combine(f.DataDir, LocalPushService.InboxFolder, "0001.json"), json);

        f.Host.StepUntil(() => f.Log.Contains("Received a new message"), "the inbox message was never received");
        // The wait ends as soon as the first line is seen; one more frame lets any later lines in
        // before the list is compared.
        f.Host.Step();

        Assert.Equal(["Received a new message", .. afterFirstLine], f.LinesAfter(marker));
    }

    [Fact]
    public void TheTokenIsStoredButNeverLoggedAndANewOneReplacesIt()
    {
        using var f = new AccountSceneFixture();
        FirebaseEmailLogin c = f.OpenAccountScene();
        string token = ((LocalPushService)f.Push).Token;
        f.Host.StepUntil(() => f.Prefs.GetString("DeviceTokenAndroid", "") == token, "the token was never stored");
        Assert.Contains(PushTopics.TokenLine, f.Log.Lines);

        // Calls the handler directly and reads the preference with no step between, so the
        // replacement must be stored within the call.
        c.OnTokenReceived(f.Push, new PushTokenEventArgs("tc1:replacement"));

        Assert.Equal("tc1:replacement", f.Prefs.GetString("DeviceTokenAndroid"));
        // Searches inside each line, since a token embedded in a longer line would escape a
        // whole-line comparison.
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains(token, StringComparison.Ordinal) || l.Contains("tc1:replacement", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDemoFormSignsUpAndInWithTheDemoAccountAndLeadsToTheResultScene()
    {
        using var f = new AccountSceneFixture();
        // Replaced before the scene loads, so that the form finds the demo account when it fills
        // its fields.
        f.Services.Settings = new GameSettings { DemoAccountEmail = "demo@example.com", DemoAccountPassword = "demo-pass-42" };
        Assert.True(f.Host.LoadScene("EmailPassword"));
        f.Host.Step();
        EmailPassword form = EngineObject.FindObjectOfType<EmailPassword>()!;
        Assert.Equal("demo@example.com", form.UserNameInput!.text);
        Assert.Equal("demo-pass-42", form.PasswordInput!.text);

        Assert.True(f.Ui.Click("SignupButton"));
        f.Host.StepUntil(() => form.ErrorText!.text == "Signup Success", "the demo form never showed the sign-up result");
        // The success text must have cleared itself by 3.1 seconds. The empty field also lets the
        // next wait take any text as the second sign-up's result.
        f.Host.RunSeconds(3.1f);
        Assert.Equal("", form.ErrorText!.text);

        Assert.True(f.Ui.Click("SignupButton"));
        f.Host.StepUntil(() => form.ErrorText.text.Length > 0, "the demo form never showed an error");
        Assert.Equal(AuthException.MessageFor(AuthError.EmailAlreadyInUse), form.ErrorText.text);

        // A blank user name must not send a request: the count stays at 2, one for each earlier
        // sign-up. The name is then typed back for the sign-in.
        Assert.True(f.Ui.Type("UserNameInput", ""));
        Assert.True(f.Ui.Click("SignupButton"));
        Assert.True(f.Ui.Type("UserNameInput", "demo@example.com"));
        Assert.Equal(2, f.Auth.RequestCount);

        Assert.True(f.Ui.Click("LoginButton"));
        f.Host.StepUntil(() => f.ActiveScene == "LoginResults", "the demo sign-in did not lead to its results scene");
        // Gives the newly active scene a frame to write its text and log line.
        f.Host.Step();

        Assert.Equal("demo@example.com", f.Prefs.GetString("LoginUser"));
        LoginResult result = EngineObject.FindObjectOfType<LoginResult>()!;
        Assert.Equal("Successfully signed in as demo@example.com", result.LoginResultText!.text);
        Assert.Contains("Successfully signed in as demo@example.com", f.Log.Lines);
        Assert.False(f.Prefs.HasKey("Password"));
    }

    /// <summary>
    /// A fresh fixture has no LoginUser preference, so the scene falls back to "Unknown".
    /// </summary>
    [Fact]
    public void TheResultSceneNamesNobodyWhenNoSignInWasStored()
    {
        using var f = new AccountSceneFixture();
        Assert.True(f.Host.LoadScene("LoginResults"));
        f.Host.Step();
        Assert.Equal("Successfully signed in as Unknown", EngineObject.FindObjectOfType<LoginResult>()!.LoginResultText!.text);
    }
}
