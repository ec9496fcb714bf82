using ThrottleCircuit.Engine;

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

    /// <summary>Difficulty names by stored level 0..2.</summary>
    public static readonly string[] DifficultyNames = ["EASY", "HARD", "HARDEST"];

    protected override void Start()
    {
        if (audioToggle is null || configAccelerationToggle is null || qualityText is null || aiLevelText is null)
        {
            Debug.LogError("Zel_SettingsManager: a toggle or label is not assigned.");
            return;
        }
        string audio = PlayerPrefs.GetString(SettingsKeys.Audio, SettingsKeys.On);
        if (audio == SettingsKeys.Off)
        {
            audioToggle.isOn = false;
        }
        else if (audio == SettingsKeys.On)
        {
            audioToggle.isOn = true;
        }

        string accel = PlayerPrefs.GetString(SettingsKeys.IsAcceleration, SettingsKeys.Off);
        if (accel == SettingsKeys.Off)
        {
            configAccelerationToggle.isOn = false;
        }
        else if (accel == SettingsKeys.On)
        {
            configAccelerationToggle.isOn = true;
        }

        QualitySettings.SetQualityLevel(PlayerPrefs.GetInt(SettingsKeys.Quality, 0), true);
        qualityText.text = qualityTextPrefix + QualitySettings.names[QualitySettings.GetQualityLevel()];

        ShowDifficulty(PlayerPrefs.GetInt(SettingsKeys.OpponentAILevel, 0));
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
        PlayerPrefs.SetString(SettingsKeys.Audio, audioToggle.isOn ? SettingsKeys.On : SettingsKeys.Off);
    }

    public void ConfigAcceleration()
    {
        if (configAccelerationToggle is null)
        {
            Debug.LogError("Zel_SettingsManager: configAccelerationToggle is not assigned.");
            return;
        }
        PlayerPrefs.SetString(SettingsKeys.IsAcceleration, configAccelerationToggle.isOn ? SettingsKeys.On : SettingsKeys.Off);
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
        PlayerPrefs.SetInt(SettingsKeys.Quality, level);
    }

    public void IncreaseAiLevel()
    {
        int level = PlayerPrefs.GetInt(SettingsKeys.OpponentAILevel, 0);
        if (level != 2)
        {
            level++;
        }
        ShowDifficulty(level);
        PlayerPrefs.SetInt(SettingsKeys.OpponentAILevel, level);
    }

    public void DecreaseAiLevel()
    {
        int level = PlayerPrefs.GetInt(SettingsKeys.OpponentAILevel, 0);
        if (level != 0)
        {
            level--;
        }
        ShowDifficulty(level);
        PlayerPrefs.SetInt(SettingsKeys.OpponentAILevel, level);
    }

    private void ShowDifficulty(int level)
    {
        // A value outside 0..2 (a damaged store) leaves the label as it was.
        if (aiLevelText is not null && level >= 0 && level < DifficultyNames.Length)
        {
            aiLevelText.text = aiLevelTextPrefix + DifficultyNames[level];
        }
    }
}

/// <summary>The four option keys the settings menu shares with the race scene.</summary>
internal static class SettingsKeys
{
    public const string Audio = "Audio";
    public const string IsAcceleration = "IsAcceleration";
    public const string Quality = "Quality";
    public const string OpponentAILevel = "OpponentAILevel";
    public const string On = "ON";
    public const string Off = "OFF";
}
