using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Garage;

/// <summary>
/// The settings menu: sound, acceleration mode, graphics quality and opponent difficulty, each kept in the
/// preference store and read by the race scene, which edits the same four values in its own options window.
/// </summary>
public sealed class Zel_SettingsManager : MonoBehaviour
{
    public Toggle? audioToggle;
    public Toggle? configAccelerationToggle;
    public string qualityTextPrefix = "";
    public Label? qualityText;
    public string aiLevelTextPrefix = "";
    public Label? aiLevelText;

    /// <summary>The player's stability assist (on by default); the bike reads it when a ride starts.</summary>
    public Toggle? stabilityAssistToggle;

    protected override void Start()
    {
        // The settings menu can be the first scene to write the store (it is reachable before any garage
        // visit); the data version gate runs first so the garage's gate does not wipe what is chosen here.
        GamePrefs.ApplyVersionRule();
        if (audioToggle is null || configAccelerationToggle is null || qualityText is null || aiLevelText is null)
        {
            Debug.LogError("Zel_SettingsManager: a toggle or label is not assigned.");
            return;
        }
        string audio = GamePrefs.Audio.GetText();
        if (audio == GamePrefs.Off)
        {
            audioToggle.isOn = false;
        }
        else if (audio == GamePrefs.On)
        {
            audioToggle.isOn = true;
        }

        string accel = GamePrefs.IsAcceleration.GetText();
        if (accel == GamePrefs.Off)
        {
            configAccelerationToggle.isOn = false;
        }
        else if (accel == GamePrefs.On)
        {
            configAccelerationToggle.isOn = true;
        }

        stabilityAssistToggle?.SetIsOnWithoutNotify(GamePrefs.StabilityAssist.Get());

        QualitySettings.SetQualityLevel(GamePrefs.Quality.Get(), true);
        qualityText.text = qualityTextPrefix + QualitySettings.names[QualitySettings.GetQualityLevel()];

        ShowDifficulty(GamePrefs.OpponentAILevel.Get());
        UpdateAudio();
    }

    /// <summary>Sound toggle: pauses or resumes all game audio at once and stores the choice.</summary>
    public void UpdateAudio()
    {
        if (audioToggle is null)
        {
            Debug.LogError("Zel_SettingsManager: audioToggle is not assigned.");
            return;
        }
        AudioListener.pause = !audioToggle.isOn;
        GamePrefs.Audio.Set(audioToggle.isOn);
    }

    /// <summary>Stability assist toggle: stores the choice for the next ride.</summary>
    public void ConfigStabilityAssist()
    {
        if (stabilityAssistToggle is not null)
        {
            GamePrefs.StabilityAssist.Set(stabilityAssistToggle.isOn);
        }
    }

    public void ConfigAcceleration()
    {
        if (configAccelerationToggle is null)
        {
            Debug.LogError("Zel_SettingsManager: configAccelerationToggle is not assigned.");
            return;
        }
        GamePrefs.IsAcceleration.Set(configAccelerationToggle.isOn);
    }

    public void QualityUp()
    {
        QualitySettings.IncreaseLevel(true);
        StoreQuality();
    }

    public void QualityDown()
    {
        QualitySettings.DecreaseLevel(true);
        StoreQuality();
    }

    private void StoreQuality()
    {
        int level = QualitySettings.GetQualityLevel();
        if (qualityText is not null)
        {
            qualityText.text = qualityTextPrefix + QualitySettings.names[level];
        }
        GamePrefs.Quality.Set(level);
    }

    public void IncreaseAiLevel()
    {
        int level = GamePrefs.OpponentAILevel.Get();
        if (level != 2)
        {
            level++;
        }
        ShowDifficulty(level);
        GamePrefs.OpponentAILevel.Set(level);
    }

    public void DecreaseAiLevel()
    {
        int level = GamePrefs.OpponentAILevel.Get();
        if (level != 0)
        {
            level--;
        }
        ShowDifficulty(level);
        GamePrefs.OpponentAILevel.Set(level);
    }

    private void ShowDifficulty(int level)
    {
        if (aiLevelText is not null && GamePrefs.DifficultyName(level) is { } name)
        {
            aiLevelText.text = aiLevelTextPrefix + name;
        }
    }
}
