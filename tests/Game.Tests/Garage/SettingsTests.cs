/*
 * Runs the settings scene in a test host and checks both directions: stored preferences set what
 * the screen shows, and clicks on its controls write preferences back. OpenSettings prepares the
 * store and loads the scene, and Manager then finds the live Zel_SettingsManager whose toggles and
 * labels are read. Some tests go on to load the garage or free ride, to show that a stored choice
 * survives and takes effect there.
 */
using ThrottleCircuit.Garage;
using ThrottleCircuit.Scenes;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Game.Tests.Garage;

public class SettingsTests
{
    /// <summary>
    /// Values are seeded after the host exists but before the scene loads, so the screen comes up
    /// with them already stored. Without a callback nothing is written, not even the version stamp,
    /// which gives the first-run case. The caller owns the returned host and must dispose it.
    /// </summary>
    private static GameHost OpenSettings(Action<PreferenceStore>? stored = null)
    {
        GameHost host = GameHost.ForTests(GameSetup.CreateScenes());
        if (stored is not null)
        {
            // A store the game wrote: stamped with its layout version, so the version gate keeps it.
            host.Runtime.Prefs.SetString("CURRENTVERSION", "1.0");
            stored(host.Runtime.Prefs);
        }
        host.LoadScene(SettingsScene.SceneName);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Looks the manager up by type, so call it only once OpenSettings has loaded the scene.
    /// </summary>
    private static Zel_SettingsManager Manager() => EngineObject.FindObjectOfType<Zel_SettingsManager>()!;

    [Fact]
    public void NothingStoredShowsSoundOnTiltOffLowestQualityAndEasy()
    {
        using GameHost host = OpenSettings();
        Zel_SettingsManager m = Manager();
        Assert.True(m.audioToggle!.isOn);
        Assert.False(m.configAccelerationToggle!.isOn);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(QualitySettings.names[0], m.qualityText!.text);
        Assert.Equal("EASY", m.aiLevelText!.text);
        Assert.False(AudioListener.pause);
        // Nothing was seeded, so this ON was written during start-up: the default is stored as
        // well as shown.
        Assert.Equal("ON", host.Runtime.Prefs.GetString("Audio"));
    }

    [Fact]
    public void SettingsChosenBeforeTheFirstGarageVisitSurviveIt()
    {
        using GameHost host = OpenSettings();
        // The choice is made while the store has no version stamp. The garage must later accept
        // that store and keep the OFF in it.
        Assert.True(host.Runtime.Ui.Click("Sound Toggle"));
        host.Step();
        Assert.Equal("OFF", host.Runtime.Prefs.GetString("Audio"));

        Assert.True(host.LoadScene(GarageScene.SceneName));
        host.Step(2);

        Assert.Equal("OFF", host.Runtime.Prefs.GetString("Audio"));
        // OpenSettings wrote no stamp here, so finding 1.0 shows that the game set it along the
        // way without losing the sound choice.
        Assert.Equal("1.0", host.Runtime.Prefs.GetString("CURRENTVERSION"));
    }

    [Fact]
    public void TheStabilityAssistIsOnUntilThePlayerTurnsItOffAndTheNextRideHonoursIt()
    {
        using GameHost host = OpenSettings();
        Zel_SettingsManager m = Manager();
        Assert.True(m.stabilityAssistToggle!.isOn);
        Assert.True(host.Runtime.Ui.Click("Assist Toggle"));
        host.Step();
        Assert.Equal("OFF", host.Runtime.Prefs.GetString("StabilityAssist"));

        Assert.True(host.LoadScene(FreeRideScene.SceneName));
        host.Step(2);
        Assert.False(GameObject.Find(ThrottleCircuit.Data.SaveSystem.BikeName)!.GetComponent<ThrottleCircuit.Bike.BikeControl>()!.stabilityAssist);
        // Writing the preference directly and loading the scene again shows that the bike takes
        // its assist from the stored value at load, with no settings screen involved.
        host.Runtime.Prefs.SetString("StabilityAssist", "ON");
        Assert.True(host.LoadScene(FreeRideScene.SceneName));
        host.Step(2);
        Assert.True(GameObject.Find(ThrottleCircuit.Data.SaveSystem.BikeName)!.GetComponent<ThrottleCircuit.Bike.BikeControl>()!.stabilityAssist);
    }

    [Fact]
    public void StoredValuesAreShown()
    {
        using GameHost host = OpenSettings(p =>
        {
            // Each seeded value differs from what an empty store gives, so the checks cannot pass
            // on defaults.
            p.SetString("Audio", "OFF");
            p.SetString("IsAcceleration", "ON");
            p.SetInt("Quality", 2);
            p.SetInt("OpponentAILevel", 1);
        });
        Zel_SettingsManager m = Manager();
        Assert.False(m.audioToggle!.isOn);
        Assert.True(m.configAccelerationToggle!.isOn);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal("HARD", m.aiLevelText!.text);
        Assert.True(AudioListener.pause);
    }

    /// <summary>
    /// Levels run from 0 to 2 and presses past an end change nothing. From 2, three downs go 2, 1,
    /// 0 and stay at 0, labelled EASY.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "up" }, 1, "HARD")]
    [InlineData(1, new[] { "up", "up" }, 2, "HARDEST")]
    [InlineData(2, new[] { "up" }, 2, "HARDEST")]       // stays at the top, still stored
    [InlineData(0, new[] { "down" }, 0, "EASY")]
    [InlineData(2, new[] { "down", "down", "down" }, 0, "EASY")]
    public void DifficultyStepsStopAtTheEnds(int stored, string[] presses, int expected, string label)
    {
        using GameHost host = OpenSettings(p => p.SetInt("OpponentAILevel", stored));
        foreach (string press in presses)
        {
            Assert.True(host.Runtime.Ui.Click(press == "up" ? "Difficulty Up" : "Difficulty Down"));
            host.Step();
        }
        // The fallback of -1 keeps a missing entry from passing as level 0.
        Assert.Equal(expected, host.Runtime.Prefs.GetInt("OpponentAILevel", -1));
        Assert.Equal(label, Manager().aiLevelText!.text);
    }

    [Fact]
    public void QualityStepsStopAtTheTopAndAreStored()
    {
        using GameHost host = OpenSettings();
        // Starting from level 0, six presses reach the top of a list of up to seven levels; a
        // longer list needs more presses here. The expected index comes from the names, so it
        // follows the list.
        for (int i = 0; i < 6; i++)
        {
            Assert.True(host.Runtime.Ui.Click("Quality Up"));
        }
        host.Step();
        int top = QualitySettings.names.Length - 1;
        Assert.Equal(top, host.Runtime.Prefs.GetInt("Quality"));
        Assert.Equal(QualitySettings.names[top], Manager().qualityText!.text);
    }

    [Fact]
    public void SwitchingSoundOffPausesMusicThatIsAlreadyPlaying()
    {
        using GameHost host = OpenSettings();
        AudioSource music = GameObject.Find("Menu Music")!.GetComponent<AudioSource>()!;
        Assert.True(music.isPlaying);
        host.Step(5);
        // The position is sampled after some frames of playback. Ten more frames would move it by
        // far more than the two-decimal tolerance, so an equal time means the music really stood
        // still.
        float t = music.time;
        Assert.True(host.Runtime.Ui.Click("Sound Toggle"));
        host.Step(10);
        Assert.True(AudioListener.pause);
        Assert.Equal(t, music.time, 2);
        Assert.Equal("OFF", host.Runtime.Prefs.GetString("Audio"));
    }

    [Fact]
    public void TiltToggleStoresItsState()
    {
        using GameHost host = OpenSettings();
        Assert.True(host.Runtime.Ui.Click("Tilt Toggle"));
        host.Step();
        Assert.Equal("ON", host.Runtime.Prefs.GetString("IsAcceleration"));
        // The second click must store OFF explicitly, not just remove the ON.
        Assert.True(host.Runtime.Ui.Click("Tilt Toggle"));
        host.Step();
        Assert.Equal("OFF", host.Runtime.Prefs.GetString("IsAcceleration"));
    }
}
