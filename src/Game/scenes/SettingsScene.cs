/*
 * Builds the settings menu on one panel and ties its controls to a Zel_SettingsManager. The
 * controls call the manager's methods, and the manager in turn holds the toggles and value labels.
 * Rows are stacked downwards by a running offset, while the two buttons are anchored to the
 * bottom: one opens the controls screen on the same canvas, the other loads BackScene.
 */
using ThrottleCircuit.Garage;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Scenes;

/// <summary>The settings menu: sound, tilt controls, graphics quality and opponent difficulty.</summary>
public sealed class SettingsScene : ISceneDefinition
{
    public const string SceneName = "Settings";

    /// <summary>Where Back leads: the hub, once it exists.</summary>
    public const string BackScene = "Garage";

    public string Name => SceneName;

    public void Build(Scene scene)
    {
        GameObject canvas = Ui.Canvas("Settings Canvas");
        MenuLook.Backdrop(canvas);
        MenuLook.Logo(canvas, Place.TopCenter(0f, 36f, 700f, 120f), 0.55f);

        const float width = 620f;
        const float rowH = 56f;
        GameObject panel = Ui.Panel(canvas, "Settings Panel", Place.Center(0f, 50f, width, 470f));
        Ui.Label(panel, "Title", "SETTINGS", Place.TopStrip(UiTheme.SpaceL, 44f, UiTheme.SpaceXL), UiTheme.FontHeading,
            TextAnchor.MiddleLeft, UiTheme.Text, bold: true);
        Ui.Divider(panel, "Rule", Place.TopStrip(84f, 1f, UiTheme.SpaceXL));

        var managerObject = new GameObject("Settings Manager");
        // The manager has to exist before the rows: the steppers bind its methods at the moment
        // they are passed, and the toggles' callbacks capture it.
        Zel_SettingsManager manager = managerObject.AddComponent<Zel_SettingsManager>();

        // Rows start below the rule at 84 and advance by 56: 100, 156, 212, 268 and 324. The last
        // one ends at 380, which leaves 90 of the panel's 470 for the buttons.
        float y = 100f;
        manager.audioToggle = Ui.Toggle(panel, "Sound Toggle", "Sound", Place.TopStrip(y, rowH, UiTheme.SpaceXL), true, _ =>
        {
            manager.UpdateAudio();
            MenuLook.Click();
        });
        y += rowH;
        manager.configAccelerationToggle = Ui.Toggle(panel, "Tilt Toggle", "Tilt steering", Place.TopStrip(y, rowH, UiTheme.SpaceXL), false, _ =>
        {
            manager.ConfigAcceleration();
            MenuLook.Click();
        });
        y += rowH;
        manager.stabilityAssistToggle = Ui.Toggle(panel, "Assist Toggle", "Stability assist", Place.TopStrip(y, rowH, UiTheme.SpaceXL), true, _ =>
        {
            manager.ConfigStabilityAssist();
            MenuLook.Click();
        });
        y += rowH;
        // Stepper returns an empty label and Build never fills it, so the text has to be written
        // through this field.
        manager.qualityText = Stepper(panel, "Quality", "Graphics", y, rowH, manager.QualityDown, manager.QualityUp);
        y += rowH;
        manager.aiLevelText = Stepper(panel, "Difficulty", "Opponents", y, rowH, manager.DecreaseAiLevel, manager.IncreaseAiLevel);

        ControlsScreen controls = ControlsScreen.Build(canvas);
        // The button centres are 240 apart and each is 220 wide, which leaves a gap of 20 between
        // them.
        Ui.Button(panel, "Controls Button", "CONTROLS", Place.BottomCenter(-120f, UiTheme.SpaceL, 220f, UiTheme.ButtonHeight), () =>
        {
            MenuLook.Click();
            controls.Open();
        }, ButtonStyle.Secondary);
        Ui.Button(panel, "Back Button", "BACK", Place.BottomCenter(120f, UiTheme.SpaceL, 220f, UiTheme.ButtonHeight), () =>
        {
            MenuLook.Back();
            SceneManager.LoadScene(BackScene);
        }).AsCancel();
        MenuLook.PlayMenuMusic();
    }

    /// <summary>A caption with a value between two arrow buttons; returns the value label.</summary>
    private static Label Stepper(GameObject panel, string name, string caption, float y, float h, Action down, Action up)
    {
        // Measured from the right edge, the up button takes 0 to 44, the value 52 to 212 and the
        // down button 216 to 260. The caption's inset of 260 keeps it clear of all three, so a
        // change to one width means adjusting the other offsets.
        GameObject row = Ui.Group(panel, name + " Row", Place.TopStrip(y, h, UiTheme.SpaceXL));
        Ui.Label(row, "Caption", caption, Place.Insets(0f, 0f, 260f, 0f));
        const float b = 44f;
        Ui.Button(row, name + " Down", "<", Place.MiddleRight(216f, 0f, b, b), () =>
        {
            down();
            MenuLook.Click();
        }, ButtonStyle.Secondary);
        Label value = Ui.Label(row, name + " Value", "", Place.MiddleRight(b + 8f, 0f, 160f, b), UiTheme.FontBody,
            TextAnchor.MiddleCenter, UiTheme.Accent, bold: true);
        Ui.Button(row, name + " Up", ">", Place.MiddleRight(0f, 0f, b, b), () =>
        {
            up();
            MenuLook.Click();
        }, ButtonStyle.Secondary);
        return value;
    }
}
