using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Race;

// The pause and options windows, the results buttons, the camera switch, the AI hand-over and the
// on-screen driving controls. Buttons call these directly.
public sealed partial class Zel_Scene_Manager
{
    public void PauseButton()
    {
        if (!gamePaused)
        {
            Pause();
            Show(managerReference.pauseWindow, true);
        }
        else
        {
            Show(managerReference.pauseWindow, false);
            Resume();
        }
    }

    public void gamePause()
    {
        Pause();
        Show(managerReference.pauseWindow, true);
    }

    public void adGamePause() => Pause();

    public void adGameResume() => Resume();

    /// <summary>Opens the options window (pausing, and showing the stored choices) or closes it and resumes.</summary>
    public void optionWindow()
    {
        ZelManagerReference m = managerReference;
        if (!gamePaused)
        {
            Pause();
            opponentAILevel = GamePrefs.OpponentAILevel.Get();
            m.audioToggle?.SetIsOnWithoutNotify(GamePrefs.Audio.Get());
            m.configAccelerationToggle?.SetIsOnWithoutNotify(GamePrefs.IsAcceleration.Get());
            QualitySettings.SetQualityLevel(GamePrefs.Quality.Get(), true);
            ShowQuality();
            updateAiLevelText(GamePrefs.OpponentAILevel.Get());
            UpdateAudio();
            Show(m.optionsWindow, true);
        }
        else
        {
            Show(m.optionsWindow, false);
            Resume();
        }
    }

    public void UpdateAudio()
    {
        bool on = managerReference.audioToggle?.isOn ?? GamePrefs.Audio.Get();
        AudioListener.pause = !on;
        GamePrefs.Audio.Set(on);
    }

    public void ConfigAcceleration()
    {
        bool on = managerReference.configAccelerationToggle?.isOn ?? false;
        GamePrefs.IsAcceleration.Set(on);
        if (playerController is not null)
        {
            playerController.controlMode = ControlMode.touch;
            playerController.isAcceleration = on;
        }
        Show(managerReference.analogControl, !on);
    }

    public void QualityUp() => SetQuality(QualitySettings.GetQualityLevel() + 1);

    public void QualityDown() => SetQuality(QualitySettings.GetQualityLevel() - 1);

    private void SetQuality(int level)
    {
        QualitySettings.SetQualityLevel(level, true);
        ShowQuality();
        GamePrefs.Quality.Set(QualitySettings.GetQualityLevel());
    }

    private void ShowQuality()
    {
        string[] names = QualitySettings.names;
        int level = QualitySettings.GetQualityLevel();
        if (managerReference.qualityText is not null && level >= 0 && level < names.Length)
        {
            managerReference.qualityText.text = managerReference.qualityTextPrefix + names[level];
        }
    }

    public void IncreaseAiLevel()
    {
        int level = GamePrefs.OpponentAILevel.Get();
        if (level < 2)
        {
            level++;
        }
        updateAiLevelText(level);
        GamePrefs.OpponentAILevel.Set(level);
    }

    public void DecreaseAiLevel()
    {
        int level = GamePrefs.OpponentAILevel.Get();
        if (level > 0)
        {
            level--;
        }
        updateAiLevelText(level);
        GamePrefs.OpponentAILevel.Set(level);
    }

    public void updateAiLevelText(int aiLevel)
    {
        if (managerReference.aiLevelText is not null && GamePrefs.DifficultyName(aiLevel) is { } name)
        {
            managerReference.aiLevelText.text = managerReference.aiLevelTextPrefix + name;
        }
    }

    public void SwitchCamera()
    {
        if (bikeCamera is null || !IsAlive(bikeCamera))
        {
            bikeCamera = GameObject.Find(Zel_BikeCamera.RigName)?.GetComponent<Zel_BikeCamera>();
        }
        bikeCamera?.CycleCamera();
    }

    /// <summary>Hands the player's bike to its AI driver, or takes it back.</summary>
    /// <summary>The AI driver takes the player's bike for the rest of the session (--autopilot).</summary>
    public void HandToAutopilot()
    {
        if (playerController is not null && !playerController.aiControl)
        {
            AiControlUpdate();
        }
    }

    public void AiControlUpdate()
    {
        if (playerController is null)
        {
            return;
        }
        BikeAiControl? ai = localSpawnPosition >= 0 && localSpawnPosition < racerInfo.Count ? racerInfo[localSpawnPosition].aIController : null;
        if (playerController.aiControl)
        {
            playerController.aiControl = false;
            if (ai is not null)
            {
                ai.enabled = false;
            }
            playerController.activeControl = true;
        }
        else
        {
            playerController.aiControl = true;
            if (ai is not null)
            {
                ai.enabled = true;
            }
            playerController.activeControl = false;
        }
    }

    public void RestartButton()
    {
        RemoveBanner();
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }

    public void LoadGarageButton()
    {
        RemoveBanner();
        SceneManager.LoadScene("Garage");
    }

    /// <summary>
    /// Opens the next race of the catalogue with its own settings: the stored race number and its three prizes
    /// are advanced first, so the next scene does not run with this race's settings. Does nothing unless a
    /// next race exists that the player has unlocked and that is not announced only.
    /// </summary>
    public void LoadNextLevelButton()
    {
        if (raceData is null || !NextRaceAvailable(raceData, raceData.raceNumber))
        {
            return;
        }
        int next = raceData.raceNumber + 1;
        RemoveBanner();
        GamePrefs.RaceNumber.Set(next);
        int[] prizes = Prizes(raceData, next);
        for (int p = 0; p < 3; p++)
        {
            GamePrefs.RaceReward(p + 1).Set(prizes[p]);
        }
        SceneManager.LoadScene(raceData.raceNames[next]);
    }

    /// <summary>Whether race + 1 exists, is bought (or never locked) and is not announced only.</summary>
    public static bool NextRaceAvailable(RaceData rd, int race)
    {
        int next = race + 1;
        if (next < 1 || next >= rd.numberOfRaces || next >= rd.raceNames.Length)
        {
            return false;
        }
        bool comingSoon = next < rd.comingSoon.Length && rd.comingSoon[next];
        bool locked = next < rd.raceLocked.Length && rd.raceLocked[next] && !GamePrefs.RaceLock(rd.raceNames[next]).Get();
        return !comingSoon && !locked;
    }

    /// <summary>The three prizes of race r as the garage stores them for its start.</summary>
    public static int[] Prizes(RaceData rd, int r) => Prizes(rd, r, rd.numberOfRacers[r], rd.raceLaps[r]);

    /// <summary>The three prizes of race r run with n racers over the given laps (a room race sets both).</summary>
    public static int[] Prizes(RaceData rd, int r, int n, int laps)
    {
        int Prize(int p, int minRacers) => n >= minRacers ? p + n + p * laps / 5 : 0;
        return [Prize(rd.firstPrize[r], 2), Prize(rd.secondPrize[r], 3), Prize(rd.thirdPrize[r], 4)];
    }

    public void BikeAccelForward(float amount) => playerController?.accelFwd = amount;

    public void BikeAccelBack(float amount) => playerController?.accelBack = amount;

    public void BikeSteer(float amount) => playerController?.steerAmount = amount;

    public void BikeHandBrake(bool HBrakeing) => playerController?.brake = HBrakeing;

    public void BikeShift(bool Shifting) => playerController?.shift = Shifting;
}
