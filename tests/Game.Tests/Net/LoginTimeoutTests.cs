/*
 * Signs in against a scripted server that completes the handshake but never answers the request,
 * and steps game time by hand to see the form replaced by the waiting panel and then restored with
 * a message.
 */
using ThrottleCircuit.Online;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>The sign-in's please-wait panel against a server that never answers.</summary>
public class LoginTimeoutTests
{
    [Fact]
    public void An_unanswered_sign_in_brings_the_form_back_with_a_message_after_ten_seconds()
    {
        using var rig = OnlineRig.Create(scenes: r => r.Register("LoginGui", new LoginGuiScene().Build));
        rig.Handshake();
        rig.Host.LoadScene("LoginGui");
        rig.Host.RunSeconds(1.5f);
        LoginMultiplayer login = EngineObject.FindObjectOfType<LoginMultiplayer>()!;
        login.input_login_email!.text = "rider@example.com";
        login.input_login_password!.text = "longpassword";
        login.login_login_Button();
        // The two checks bracket the ten-second limit: 9 s after the click the panel still shows,
        // and at 10.5 s the form is back.
        rig.Host.RunSeconds(9f);
        Assert.Equal(3, login.part);
        Assert.True(login.loading_object!.activeSelf);
        rig.Host.RunSeconds(1.5f);
        Assert.Equal(0, login.part);
        Assert.True(login.login_object!.activeSelf);
        Assert.Equal("The server did not answer. Try again.", login.login_error!.text);
    }
}
