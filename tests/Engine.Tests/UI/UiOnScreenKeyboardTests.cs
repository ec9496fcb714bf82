using static ThrottleCircuit.Engine.Tests.UI.UiDriver;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Engine.Tests.UI;

/// <summary>A sign-in form filled in with the gamepad alone: A on a field opens the on-screen keyboard.</summary>
public class UiOnScreenKeyboardTests
{
    private const int A = 0;
    private const int B = 1;

    private sealed class Form
    {
        public Form()
        {
            GameObject canvas = Ui.Canvas("UI");
            Email = Ui.InputField(canvas, "Email", Place.Center(0f, -120f, 400f, 50f), "e-mail", ContentType.Email);
            Password = Ui.InputField(canvas, "Password", Place.Center(0f, -50f, 400f, 50f), "password", ContentType.Password);
            Button login = Ui.Button(canvas, "Login", "LOG IN", Place.Center(0f, 20f, 400f, 52f), () => Pressed.Add("login"));
            Ui.Button(canvas, "Back", "BACK", Place.Center(0f, 90f, 400f, 52f), () => Pressed.Add("back")).AsCancel();
            Email.submitButton = login;
            Password.submitButton = login;
        }

        public InputField Email { get; }
        public InputField Password { get; }
        public List<string> Pressed { get; } = [];
    }

    [Fact]
    public void TheDpadAndATypeIntoTheFieldAndBGivesItBack()
    {
        using GameHost host = GameHost.ForTests();
        var form = new Form();
        host.Step();
        UiSystem ui = host.Runtime.Ui;

        Pad(host, UiSystem.DpadDown);
        Assert.Same(form.Email, ui.Focused);
        Pad(host, A);
        OnScreenKeyboard? keys = ui.Keyboard;
        Assert.NotNull(keys);
        Assert.True(keys.IsOpen);
        Assert.Same(form.Email, keys.Target);
        Assert.Equal("Key q", ui.Focused?.name);
        host.Step();
        // The keyboard may cover the field: its top line says what the field wants until something is typed.
        Assert.Equal("e-mail", GameObject.Find("Preview Text")!.GetComponent<Label>()!.text);

        // q, then down to a, up twice to 1, down again and along the row to @.
        Pad(host, A);
        Pad(host, UiSystem.DpadDown);
        Assert.Equal("Key a", ui.Focused?.name);
        Pad(host, A);
        Pad(host, UiSystem.DpadUp);
        Pad(host, UiSystem.DpadUp);
        Assert.Equal("Key 1", ui.Focused?.name);
        Pad(host, A);
        Pad(host, UiSystem.DpadDown);
        Pad(host, UiSystem.DpadDown);
        for (int i = 0; i < 9; i++)
        {
            Pad(host, UiSystem.DpadRight);
        }
        Assert.Equal("Key @", ui.Focused?.name);
        Pad(host, A);
        Assert.Equal("qa1@", form.Email.text);

        // The keyboard is modal: no press reaches the form behind it, and navigation stays on the keys.
        for (int i = 0; i < 6; i++)
        {
            Pad(host, UiSystem.DpadDown);
        }
        Assert.StartsWith("Key ", ui.Focused?.name, StringComparison.Ordinal);
        Assert.Empty(form.Pressed);

        Pad(host, B);
        Assert.False(keys.IsOpen);
        Assert.Same(form.Email, ui.Focused);
        Assert.Equal("qa1@", form.Email.text);
        Assert.Empty(form.Pressed);
        host.Step();
        Assert.Null(GameObject.Find(OnScreenKeyboard.ObjectName));

        // On to the password and the main button, still with the pad alone.
        Pad(host, UiSystem.DpadDown);
        Assert.Same(form.Password, ui.Focused);
        Pad(host, UiSystem.DpadDown);
        Pad(host, A);
        Assert.Equal(["login"], form.Pressed);
    }

    [Fact]
    public void ShiftDeleteSpaceAndTheMaskedPreview()
    {
        using GameHost host = GameHost.ForTests();
        var form = new Form();
        form.Password.text = "ab";
        host.Step();
        UiSystem ui = host.Runtime.Ui;
        ui.SetFocus(form.Password);
        Pad(host, A);
        OnScreenKeyboard keys = ui.Keyboard!;

        Assert.True(ui.Click("Key Delete"));
        Assert.True(ui.Click("Key Shift"));
        Pad(host, A); // the focused first letter, shifted
        Assert.True(ui.Click("Key 1")); // the digit row carries symbols while shifted
        Assert.True(ui.Click("Key Space"));
        Assert.Equal("aQ! ", form.Password.text);
        host.Step();
        // The preview shows what the field shows: never a password's clear text.
        Label preview = GameObject.Find("Preview Text")!.GetComponent<Label>()!;
        Assert.Equal("••••_", preview.text);

        Assert.True(ui.Click("Key Done"));
        Assert.False(keys.IsOpen);
        Assert.Same(form.Password, ui.Focused);
        Assert.Empty(form.Pressed);
    }
}
