using System.Globalization;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Garage;

/// <summary>
/// The garage hub: loads the player's progress from the preference store into the shared records, shows the
/// selected bike and race, keeps the balance, plays the menu music and click sounds, and runs every shop.
/// Each public operation is bound to a button, toggle or slider of the scene. Every purchase follows one
/// pattern: the offer checks the balance and opens a confirm window, the window's accept button takes the
/// money, stores the balance and what was bought, and writes a ledger row. Main thread only.
/// </summary>
public sealed partial class Zel_GarageManager : MonoBehaviour
{
    /// <summary>Whether an authored option is switched on; note that On is 0.</summary>
    public enum Switch
    {
        On = 0,
        Off = 1,
    }

    public RaceData? raceData;
    public PlayableBikes? playableBikes;
    public PlayerPrefsData? playerPrefsData;
    public AudioData? audioData;
    public GameObject? lobbyManager;
    public Switch purchaseLevelUnlock;
    public Switch autoUnlockNextRace;
    public string lockButtonText = "Locked";
    public string openWorldName = "FreeRide";
    public GarageSceneReference uI = new();
    public List<ParticleSystem?> scenebikeGlowLight = [];
    public List<GameObject?> sceneBikeModel = [];
    public List<GameObject?> raceImage = [];
    public GameObject? audioContainer;
    public AudioSource? garageAudioSource;
    public bool colorChange;
    public bool brakeColorChange;
    public bool glassColorChange;
    public bool rimColorChange;
    public bool glowChange;
    public bool upgradeChange;
    public bool quitConfirmIsOpen;
    public Color bikeColor;
    public int bikeNumber;
    public int raceNumber;
    public long currency;

    /// <summary>
    /// Alpha of the body and rim colours. Our renderer blends any material whose alpha is below 1, so a zero
    /// here would make the display bikes invisible; the painted parts stay opaque at 1.
    /// </summary>
    public float bikeAlpha = 1f;
    public TransactionService? transactionService;

    /// <summary>The push topic every garage start subscribes.</summary>
    public string topic = Online.PushTopics.IsNotVerifyEmail;

    /// <summary>Name of the ledger file in the data folder.</summary>
    public const string LedgerName = TransactionService.DefaultDatabase;

    public const string NotEnoughMoney = "Is not enough money";
    public const string AudioContainerName = "Audio Container";
    public const string MusicObjectName = "Audio Clip: Music";
    public const string MenuSelectObjectName = "Audio Clip: Menu Select";
    public const string MenuBackObjectName = "Audio Clip: Menu Back";

    // Ledger item codes of the garage's money movements.
    internal const int ItemAiLevel1 = 1;
    internal const int ItemPaint = 4;
    internal const int ItemRimPaint = 5;
    internal const int ItemBike = 18;
    internal const int ItemRace = 19;
    internal const int ItemVideoFirstNetwork = 20;
    internal const int ItemVideoSecondNetwork = 21;

    private bool _started;

    /// <summary>The culture money is shown in: the device's, or US English where the device names none.</summary>
    internal static CultureInfo MoneyCulture =>
        CultureInfo.CurrentCulture.Name.Length == 0 ? CultureInfo.GetCultureInfo("en-US") : CultureInfo.CurrentCulture;

    /// <summary>An amount with thousands separators and no decimals ("N0"), as the price labels show it.</summary>
    internal static string N0(long amount) => amount.ToString("N0", MoneyCulture);

    /// <summary>An amount in the currency format without decimals ("C0").</summary>
    internal static string C0(long amount) => amount.ToString("C0", MoneyCulture);

    protected override void Awake()
    {
        GameData data = GameData.Current;
        raceData ??= data.raceData;
        playableBikes ??= data.playableBikes;
        playerPrefsData ??= data.playerPrefsData;
        audioData ??= data.audioData;
        // The ledger opens with the scene (its constructor copies the packaged file on first use) and
        // closes with it, so the race scene's own ledger finds the file free.
        transactionService = new TransactionService(LedgerName);
    }

    protected override void Start()
    {
        RaceData rd = raceData!;
        PlayableBikes pb = playableBikes!;

        // 1. Data version gate.
        GamePrefs.ApplyVersionRule();
        SetText(uI.currentVersionText, GamePrefs.CurrentVersion.Get());

        // 2. Sound container; normal speed (a race may have left the clock paused).
        audioContainer = new GameObject(AudioContainerName);
        audioContainer.transform.SetParent(transform, false);
        Time.timeScale = 1f;

        // 3.-5.
        StartMusic();
        GetPlayerData();
        UpdateCurrencyText();

        // 6.
        playerPrefsData!.aiLevel = GamePrefs.OpponentAILevel.Get();

        // 7. Bike models and unlock flags.
        for (int i = 0; i < pb.numberOfBikes; i++)
        {
            Show(At(sceneBikeModel, i), false);
            if (i >= 1 && i < pb.bikeUnlocked.Length && GamePrefs.BikeUnlocked(i).Get() == 1)
            {
                pb.bikeUnlocked[i] = true;
            }
            if (i == bikeNumber)
            {
                Show(At(sceneBikeModel, i), true);
                SetLevelSliders();
            }
        }

        // The shown bike's badges and shop buttons match its state from the first frame (a race may have been
        // started with a bike that is not owned, and the store then points at it).
        ApplyBikeDisplayState();

        // 8. Race previews.
        for (int r = 0; r < rd.numberOfRaces; r++)
        {
            Show(At(raceImage, r), r == raceNumber);
        }

        // 9. Price labels.
        FillUpgradePriceLabels();
        FillPaintLabels();
        FillAiPriceLabels();

        // 10. Selection labels.
        SetText(uI.bikeNameText, Name(pb.bikeNames, bikeNumber));
        SetText(uI.raceNameText, Name(rd.raceNames, raceNumber));
        CalculateRewardText();
        SetText(uI.lapText, "Laps\n" + Entry(rd.raceLaps, raceNumber).ToString(CultureInfo.InvariantCulture));
        SetText(uI.numberOfRacersText, "Racers\n" + Entry(rd.numberOfRacers, raceNumber).ToString(CultureInfo.InvariantCulture));
        Show(uI.raceLockedIcon, false);
        // Only a locked race offers its access for sale; none does when buying races is switched off.
        Show(uI.unlockRaceButton, purchaseLevelUnlock == Switch.On && Entry(rd.raceLocked, raceNumber));

        // 11.
        GamePrefs.AutoUnlockNextRace.Set(autoUnlockNextRace == Switch.On);

        // 12.
        UpdateBike();

        // 13. Offer labels.
        FillAdOfferLabels();
        SetText(uI.notEnoughMoneyText, NotEnoughMoney);
        FillAiOfferLabels();
        // The second network fetches its placement as soon as it is first asked for; asking now means the
        // placement is ready by the time the player presses the offer.
        _ = PlatformServices.Current.SecondAdNetwork;

        // 14.
        InitializeFirebase();
        _started = true;
    }

    protected override void Update()
    {
        if (!_started)
        {
            return;
        }
        if (audioData is { music.Length: > 0 } && garageAudioSource is not null && !garageAudioSource.isPlaying)
        {
            PlayNextAudioTrack();
        }
        if (colorChange)
        {
            changeBikeColor();
        }
        if (brakeColorChange)
        {
            BrakeColor();
        }
        if (rimColorChange)
        {
            RimColor();
        }
        if (glassColorChange)
        {
            GlassColor();
        }
        if (glowChange)
        {
            GlowColor();
        }
    }

    protected override void OnDestroy()
    {
        DetachAdHandlers();
        RemovePushHandlers();
        transactionService?.Dispose();
        transactionService = null;
    }

    // ---- progress ------------------------------------------------------------------------------------

    /// <summary>Loads every bike's levels and colours, the race settings, the selection and the balance from the store.</summary>
    public void GetPlayerData()
    {
        RaceData rd = raceData!;
        PlayableBikes pb = playableBikes!;
        PlayerPrefsData pp = playerPrefsData!;
        for (int i = 0; i < pb.numberOfBikes; i++)
        {
            SetEntry(pb.unlockMaxSpeedLevel, i, Level(GamePrefs.MaxSpeedLevel(i)));
            SetEntry(pb.accelerationLevel, i, Level(GamePrefs.BikeTorqueLevel(i)));
            SetEntry(pb.brakeTorqueLevel, i, Level(GamePrefs.BikeBrakeLevel(i)));
            SetEntry(pb.tireTractionLevel, i, Level(GamePrefs.BikeTireTractionLevel(i)));
            SetEntry(pb.steerSensitivityLevel, i, Level(GamePrefs.BikeSteerSensitivityLevel(i)));
            SetEntry(pb.springSensitivityLevel, i, Level(GamePrefs.BikeSpringSensitivityLevel(i)));
            SetEntry(pp.redValues, i, GamePrefs.Red(i).Get());
            SetEntry(pp.blueValues, i, GamePrefs.Blue(i).Get());
            SetEntry(pp.greenValues, i, GamePrefs.Green(i).Get());
            SetEntry(pp.redRimValues, i, GamePrefs.RedRim(i).Get());
            SetEntry(pp.blueRimValues, i, GamePrefs.BlueRim(i).Get());
            SetEntry(pp.greenRimValues, i, GamePrefs.GreenRim(i).Get());
            PaintMaterials(i);
        }

        raceNumber = Math.Clamp(GamePrefs.RaceNumber.Get(), 0, Math.Max(rd.numberOfRaces - 1, 0));
        for (int r = 0; r < rd.numberOfRaces; r++)
        {
            SetEntry(rd.raceLaps, r, GamePrefs.RaceLaps(r).GetClamped(Entry(rd.raceLaps, r), 1, Entry(rd.lapLimit, r)));
            SetEntry(rd.numberOfRacers, r, GamePrefs.NumberOfRacers(r).GetClamped(Entry(rd.numberOfRacers, r), 1, Entry(rd.racerLimit, r)));
        }
        // A stored bike outside the catalogue (a shrunk catalogue, a damaged store) shows bike 0.
        bikeNumber = GamePrefs.BikeNumber.Get();
        if (bikeNumber < 0 || bikeNumber >= pb.numberOfBikes)
        {
            Debug.LogWarning("Stored bike number " + bikeNumber + " is not in the catalogue; bike 0 is shown.");
            bikeNumber = 0;
        }
        pb.currentBikeNumber = bikeNumber;

        currency = GamePrefs.GetCurrency(pb.startingCurrency);
        GamePrefs.SetCurrency(currency);

        GamePrefs.NumberOfRaces.Set(rd.numberOfRaces);
        for (int r = 1; r < rd.numberOfRaces; r++)
        {
            string name = Name(rd.raceNames, r);
            GamePrefs.RaceName(r).Set(name);
            SetEntry(rd.raceLocked, r, !GamePrefs.RaceLock(name).Get());
        }

        SetEntry(pb.bikeAiSetting, bikeNumber, GamePrefs.PlayerAISetting.Get());
        // Every bike's bought levels are read, as bike ownership is: reading only the selected bike's would
        // offer (and charge for) a level again once the player browses to another bike.
        for (int i = 0; i < pb.numberOfBikes; i++)
        {
            if (GamePrefs.AiLevelUnlocked(1, i).Get())
            {
                SetEntry(pb.aiLevel1Unlocked, i, true);
            }
            if (GamePrefs.AiLevelUnlocked(2, i).Get())
            {
                SetEntry(pb.aiLevel2Unlocked, i, true);
            }
            if (GamePrefs.AiLevelUnlocked(3, i).Get())
            {
                SetEntry(pb.aiLevel3Unlocked, i, true);
            }
        }

        if (GamePrefs.IsDatabaseSetup.Get() == 0)
        {
            transactionService?.initDB();
            GamePrefs.IsDatabaseSetup.Set(1);
        }
    }

    /// <summary>Upgrade levels run from 0 to this.</summary>
    internal const int TopLevel = 9;

    private static int Level(IntPref stored) => stored.GetClamped(0, 0, TopLevel);

    /// <summary>Refreshes the bike panel: balance, level and information sliders, status labels, upgrade buttons.</summary>
    public void UpdateBike()
    {
        UpdateCurrencyText();
        SetLevelSliders();
        RefreshUpgradeButtons();
    }

    /// <summary>The three prizes of the selected race, as the reward label shows them.</summary>
    public void CalculateRewardText()
    {
        (int first, int second, int third) = Prizes(raceNumber);
        SetText(uI.rewardText, "\n" + C0(first) + "\n" + C0(second) + "\n" + C0(third));
    }

    /// <summary>
    /// Prize of each place for race r at its current laps and racers: base + racers + base × laps / 5 (integer
    /// division). First counts from 2 racers, second from 3, third from 4; a prize that does not count is 0.
    /// </summary>
    internal (int First, int Second, int Third) Prizes(int r)
    {
        RaceData rd = raceData!;
        int racers = Entry(rd.numberOfRacers, r);
        int laps = Entry(rd.raceLaps, r);
        int Prize(int[] table, int minRacers) =>
            racers >= minRacers ? (int)(Entry(table, r) + racers + (long)Entry(table, r) * laps / 5) : 0;
        return (Prize(rd.firstPrize, 2), Prize(rd.secondPrize, 3), Prize(rd.thirdPrize, 4));
    }

    // ---- balance and the confirm-or-decline pattern ------------------------------------------------

    /// <summary>The balance label: "$" and the balance with thousands separators.</summary>
    public void UpdateCurrencyText() => SetText(uI.currencyText, "$" + N0(currency));

    /// <summary>Stores the working balance as the decimal text the store keeps it in.</summary>
    internal void StoreCurrency() => GamePrefs.SetCurrency(currency);

    /// <summary>
    /// The offer half of every purchase: a balance below the price shows the not-enough-money window,
    /// otherwise the offer's confirm window opens. Both are 64-bit comparisons; an equal balance is enough.
    /// </summary>
    internal bool OfferPurchase(long price, GameObject? confirmWindow)
    {
        if (currency < price)
        {
            IsNotEnoughtMoneyMessageBox();
            return false;
        }
        Show(confirmWindow, true);
        return true;
    }

    /// <summary>
    /// Accept buttons take the money only while their confirm window is open: a second click of a fast double
    /// click (or any call without an offer) finds the window closed and changes nothing.
    /// </summary>
    internal static bool ConfirmOpen(GameObject? confirmWindow, string what)
    {
        if (IsShowing(confirmWindow))
        {
            return true;
        }
        Debug.Log(what + ": the confirm window is not open; nothing bought.");
        return false;
    }

    /// <summary>Takes the money of an accepted purchase: balance, stored balance, label, ledger row.</summary>
    internal void Charge(int price, int itemId, string description)
    {
        currency -= price;
        StoreCurrency();
        UpdateCurrencyText();
        transactionService?.InsertTransaction(Transaction.MoneyOut, itemId, price, description);
    }

    /// <summary>Adds a reward to the balance, stores it, shows it and records it.</summary>
    internal void Pay(int amount, int itemId, string description)
    {
        currency += amount;
        StoreCurrency();
        UpdateCurrencyText();
        transactionService?.InsertTransaction(Transaction.MoneyIn, itemId, amount, description);
    }

    public void IsNotEnoughtMoneyMessageBox() => Show(uI.notEnoughMoneyWindow, true);

    public void skipNotEnoughMoneyWindow() => Toggle(uI.notEnoughMoneyWindow);

    /// <summary>The decline button of every confirm window: closes all eleven.</summary>
    public void DeclinePurchase()
    {
        Show(uI.bikeConfirmWindow, false);
        Show(uI.paintConfirmWindow, false);
        Show(uI.glowConfirmWindow, false);
        Show(uI.glassColorConfirmWindow, false);
        Show(uI.brakeColorConfirmWindow, false);
        Show(uI.rimColorConfirmWindow, false);
        Show(uI.unlockRaceConfirmWindow, false);
        Show(uI.upgradesConfirmWindow, false);
        Show(uI.aiNeverBrakeUnlockConfirmWindow, false);
        Show(uI.aiTargetDirectionUnlockConfirmWindow, false);
        Show(uI.aiTargetDifferenceUnlockConfirmWindow, false);
        AudioMenuBack();
    }

    // ---- audio -----------------------------------------------------------------------------------------

    private void StartMusic()
    {
        // The splash and settings scenes keep a looping menu tune alive across scenes; the garage has its own playlist.
        GameObject? menuMusic = GameObject.Find("Menu Music");
        if (menuMusic is not null)
        {
            Destroy(menuMusic);
        }
        if (audioData is null || audioData.music.Length == 0)
        {
            return;
        }
        var go = new GameObject(MusicObjectName);
        go.transform.SetParent(audioContainer!.transform, false);
        garageAudioSource = go.AddComponent<AudioSource>();
        garageAudioSource.loop = false;
        garageAudioSource.bus = AudioBus.Music;
        audioData.currentAudioTrack = 0;
        garageAudioSource.clip = audioData.music[0];
        garageAudioSource.Play();
    }

    /// <summary>Starts the next track: the next in the list (wrapping) or a random one, as the music selection says.</summary>
    public void PlayNextAudioTrack()
    {
        if (audioData is null || audioData.music.Length == 0 || garageAudioSource is null)
        {
            return;
        }
        int count = audioData.music.Length;
        audioData.currentAudioTrack = audioData.musicSelection == AudioData.MusicSelection.Random
            ? GameRandom.Range(0, count)
            : (audioData.currentAudioTrack + 1) % count;
        garageAudioSource.clip = audioData.music[audioData.currentAudioTrack];
        garageAudioSource.Play();
    }

    public void AudioMenuSelect() => OneShot(MenuSelectObjectName, audioData?.menuSelect);

    public void AudioMenuBack() => OneShot(MenuBackObjectName, audioData?.menuBack);

    private void OneShot(string name, AudioClip? clip)
    {
        if (clip is null || !IsAlive(audioContainer))
        {
            return;
        }
        var go = new GameObject(name);
        go.transform.SetParent(audioContainer!.transform, false);
        AudioSource src = go.AddComponent<AudioSource>();
        src.clip = clip;
        src.loop = false;
        src.volume = 0.8f;
        src.bus = AudioBus.UI;
        go.AddComponent<DestroyAudio>();
        src.Play();
    }

    // ---- navigation ------------------------------------------------------------------------------------

    /// <summary>Play on the main menu opens the garage; the garage's back button returns to the main menu.</summary>
    public void Button_Play()
    {
        ShowHiddenAdsReward();
        if (IsShowing(uI.mainMenuWindow))
        {
            Show(uI.mainMenuWindow, false);
            Show(uI.garageUI, true);
            Show(uI.bikeInformationWindow, true);
            AudioMenuSelect();
        }
        else
        {
            Show(uI.bikeInformationWindow, false);
            PlayableBikes pb = playableBikes!;
            if (GamePrefs.BikeUnlocked(bikeNumber).Get() == 0)
            {
                bikeNumber = 0;
                pb.currentBikeNumber = 0;
                SetText(uI.bikeNameText, Name(pb.bikeNames, 0));
            }
            Show(uI.buybikeButton, false);
            Show(uI.buybikeConfirmWindow, false);
            Show(uI.priceUI, false);
            Show(uI.BikeLockedIcon, false);
            Show(uI.unlockedBikeOptions, true);
            for (int i = 0; i < sceneBikeModel.Count; i++)
            {
                Show(sceneBikeModel[i], i == bikeNumber);
            }
            Show(uI.garageUI, false);
            Show(uI.mainMenuWindow, true);
            SetLevelSliders();
            AudioMenuBack();
        }
        UpdateBike();
    }

    public void Button_Settings()
    {
        if (uI.settingsMenuWindow is null)
        {
            // The settings menu is a scene of its own; its back button returns here.
            AudioMenuSelect();
            SceneManager.LoadScene(Scenes.SettingsScene.SceneName);
            return;
        }
        bool open = !IsShowing(uI.settingsMenuWindow);
        Show(uI.settingsMenuWindow, open);
        if (open)
        {
            AudioMenuSelect();
        }
        else
        {
            AudioMenuBack();
        }
    }

    public void Button_QuitGame()
    {
        quitConfirmIsOpen = !quitConfirmIsOpen;
        Show(uI.quitConfirmWindow, quitConfirmIsOpen);
    }

    public void Button_QuitConfirm() => Application.Quit();

    /// <summary>Opens the review address through the safe browser (http and https only, no shell).</summary>
    public void Button_Review() => OpenAddress(uI.reviewAddress);

    public void Button_More() => OpenAddress(uI.developerAddress);

    private static void OpenAddress(string address)
    {
        if (!PlatformServices.Current.Browser.OpenURL(address))
        {
            Debug.LogWarning("The link could not be opened.");
        }
    }

    public void LoadOpenWorldButton()
    {
        Show(uI.loadingWindow, true);
        GamePrefs.GameMode.Set(GamePrefs.SinglePlayer);
        SceneManager.LoadScene(openWorldName);
    }

    /// <summary>Marks the game as online; the online button's layout opens the online window or scene.</summary>
    public void Button_MultiplayerGame() => GamePrefs.GameMode.Set(GamePrefs.Multiplayer);

    public void Button_BackLobby()
    {
        Show(uI.multiplayerWindow, false);
        ShowHiddenAdsReward();
        Show(uI.garageWindow, true);
        Show(uI.previousBikeButton, true);
        Show(uI.nextBikeButton, true);
    }

    public void ReloadGarageScene()
    {
        GamePrefs.HostDrop.Set(GamePrefs.SceneReloaded);
        if (lobbyManager is not null)
        {
            Destroy(lobbyManager);
        }
        SceneManager.LoadScene(GarageSceneName);
    }

    /// <summary>
    /// The sign-in button: forgets the stored account (the password in protected storage too), leaves the
    /// guest topic and opens the account scene.
    /// </summary>
    public void LoginButton()
    {
        GamePrefs.Email.Set("");
        GamePrefs.UserId.Set("");
        GamePrefs.Anonymously.Set("");
        PlatformServices services = PlatformServices.Current;
        services.Credentials.Delete(GamePrefs.PasswordCredentialName);
        services.Push.Unsubscribe(Online.PushTopics.AnonymouslyLogin);
        SceneManager.LoadScene(AccountSceneName);
    }

    public const string GarageSceneName = "Garage";
    public const string AccountSceneName = "EmailLogin";

    // ---- small helpers -----------------------------------------------------------------------------------

    internal static bool IsShowing(GameObject? go) => go is not null && !go.IsDestroyed && go.activeSelf;

    internal static void Show(GameObject? go, bool visible)
    {
        if (go is not null && !go.IsDestroyed)
        {
            go.SetActive(visible);
        }
    }

    internal static void Toggle(GameObject? go) => Show(go, !IsShowing(go));

    internal static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }

    internal static T? At<T>(List<T?> list, int i) where T : class => i >= 0 && i < list.Count ? list[i] : null;

    internal static int Entry(int[] table, int i) => i >= 0 && i < table.Length ? table[i] : 0;

    internal static float Entry(float[] table, int i, float fallback) => i >= 0 && i < table.Length ? table[i] : fallback;

    internal static bool Entry(bool[] table, int i) => i >= 0 && i < table.Length && table[i];

    internal static string Name(string[] names, int i) => i >= 0 && i < names.Length ? names[i] : "";

    /// <summary>The next (step &gt; 0) or previous index of a list of count, wrapping round at both ends.</summary>
    internal static int Browse(int index, int step, int count) => Cycle(index + 1, step, count) - 1;

    private static void SetEntry<T>(T[] table, int i, T value)
    {
        if (i >= 0 && i < table.Length)
        {
            table[i] = value;
        }
    }
}
