/*
 * Holds the garage's interface objects and two link addresses as plain public fields, with no
 * logic of its own. The manager reads them through its uI member, so a field's name is the whole
 * contract between the code that fills it and the code that uses it. Objects are nullable and
 * start out null, which lets a garage run with parts of its interface left out. Several fields
 * work in sets: an AI level, for instance, has a price label, an offer label, a confirm window, an
 * unlock button, a check mark and a toggle, and the manager updates them together.
 */
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Garage;

/// <summary>
/// Everything of the garage scene the manager touches, handed over in one bundle by the scene builder.
/// Member names are the ones the manager's operations use; any member may be left empty, and an operation
/// that needs a missing one skips that step.
/// </summary>
public sealed class GarageSceneReference
{
    // ---- link addresses (from the settings) ----
    public string developerAddress = "";
    /// <summary>
    /// The addresses are not nullable, unlike the objects below: one that was not set is empty
    /// text, so test for that and not for null.
    /// </summary>
    public string reviewAddress = "";

    // ---- labels: status ----
    public Label? currencyText;
    public Label? raceNameText;
    public Label? bikeNameText;
    public Label? rewardText;
    public Label? lapText;
    public Label? numberOfRacersText;
    public Label? currentVersionText;
    public Label? notEnoughMoneyText;

    // ---- labels: selection and prices ----
    public Label? selectRaceText;
    public Label? selectbikeText;
    public Label? selectPaintText;
    public Label? selectGlowText;
    public Label? selectBrakeColorText;
    public Label? selectRimColorText;
    public Label? selectGlassTintText;
    /// <summary>
    /// The price labels and the status labels below list the six upgrades in the same order, with
    /// the spring last. The slider groups put the spring second, so match them by name and not by
    /// position.
    /// </summary>
    public Label? maxSpeedPriceText;
    public Label? accelerationPriceText;
    public Label? brakePowerPriceText;
    public Label? tireTractionPriceText;
    public Label? steerSensetivityPriceText;
    public Label? springSensetivityPriceText;
    public Label? maxSpeedStatusText;
    public Label? accelerationStatusText;
    public Label? brakePowerStatusText;
    public Label? tireTractionStatusText;
    public Label? steerSensetivityStatusText;
    public Label? springSensetivityStatusText;

    // ---- labels: offers ----
    public Label? buybikeText;
    public Label? buyPaintText;
    public Label? buyGlowText;
    public Label? buyGlassTintText;
    public Label? buyBrakeColorText;
    public Label? buyRimColorText;
    public Label? unlockLevelButtonText;
    public Label? unlockLevelText;
    public Label? upgradeConfirmText;
    /// <summary>
    /// FillAdOfferLabels writes this label and the next from the same videoCoinReward, so both
    /// networks promise one amount.
    /// </summary>
    public Label? requestAdmobMoneyText;
    public Label? requestTarvoMoneyText;
    /// <summary>
    /// These three hold the offer sentence for AI levels 1, 2 and 3, written by FillAiOfferLabels.
    /// The three after them hold the bare price of the same levels, written by FillAiPriceLabels.
    /// </summary>
    public Label? purchaseAiNeverBrakeText;
    public Label? purchaseAiTargetDirectionText;
    public Label? purchaseAiTargetDifferenceText;
    public Label? priceAiNeverBrakeText;
    public Label? priceAiTargetDirectionText;
    public Label? priceAiTargetDifferenceText;

    // ---- colour sliders (0 .. 1) ----
    public Slider? redSlider;
    /// <summary>
    /// Each colour group is declared red, blue, green, not red, green, blue. Filling or reading the
    /// sliders by position in the usual order would swap two channels.
    /// </summary>
    public Slider? blueSlider;
    public Slider? greenSlider;
    public Slider? redGlowSlider;
    public Slider? blueGlowSlider;
    public Slider? greenGlowSlider;
    public Slider? redBrakeSlider;
    public Slider? blueBrakeSlider;
    public Slider? greenBrakeSlider;
    public Slider? redGlassSlider;
    public Slider? blueGlassSlider;
    public Slider? greenGlassSlider;
    /// <summary>
    /// Glass is the one colour group with a fourth slider, for alpha.
    /// </summary>
    public Slider? alphaGlassSlider;
    public Slider? redRimSlider;
    public Slider? blueRimSlider;
    public Slider? greenRimSlider;

    // ---- upgrade level sliders (0 .. 9) ----
    public Slider? unlockMaxSpeedSlider;
    public Slider? springSensitivitySlider;
    public Slider? accelerationSlider;
    public Slider? brakePowerSlider;
    public Slider? tireTractionSlider;
    public Slider? steerSensitivitySlider;

    // ---- bike information sliders (effective values; their ranges limit what the status labels show) ----
    public Slider? infoUnlockMaxSpeedSlider;
    public Slider? infoSpringSensitivitySlider;
    public Slider? infoAccelerationSlider;
    public Slider? infoBrakePowerSlider;
    public Slider? infoTireTractionSlider;
    public Slider? infoSteerSensitivitySlider;

    // ---- windows and panels ----
    public GameObject? requestAdmobMoneyWindow;
    /// <summary>
    /// Button_AdReward opens this window, and both the accept and the skip handler close it with
    /// Toggle, which relies on it being open at that moment.
    /// </summary>
    public GameObject? requestTarvoMoneyWindow;
    /// <summary>
    /// Shared by both ad networks: a failed load on the first or a failed show on the second opens
    /// it.
    /// </summary>
    public GameObject? requestMoneyErrorWindow;
    public GameObject? notEnoughMoneyWindow;
    public GameObject? mainMenuWindow;
    public GameObject? menuWindow;
    /// <summary>
    /// Trades places with aiUpgradeWindow: Button_AiSetting hides one as it shows the other.
    /// </summary>
    public GameObject? garageWindow;
    public GameObject? settingsMenuWindow;
    public GameObject? garageUI;
    public GameObject? quitConfirmWindow;
    public GameObject? buybikeConfirmWindow;
    public GameObject? priceUI;
    public GameObject? unlockedBikeOptions;
    public GameObject? bikeConfirmWindow;
    public GameObject? paintWindow;
    public GameObject? rimColorWindow;
    public GameObject? glassColorWindow;
    public GameObject? brakeColorWindow;
    public GameObject? paintConfirmWindow;
    public GameObject? rimColorConfirmWindow;
    public GameObject? glassColorConfirmWindow;
    public GameObject? brakeColorConfirmWindow;
    public GameObject? glowWindow;
    public GameObject? glowConfirmWindow;
    public GameObject? upgradesWindow;
    public GameObject? bikeInformationWindow;
    public GameObject? upgradesConfirmWindow;
    public GameObject? raceDetailsWindow;
    public GameObject? unlockRaceConfirmWindow;
    public GameObject? loadingWindow;
    public GameObject? raceDetails;
    public GameObject? racesWindow;
    public GameObject? multiplayerWindow;
    /// <summary>
    /// Its visibility is the state Button_AiSetting reads to choose between opening and closing, so
    /// showing or hiding it elsewhere changes what the next press does.
    /// </summary>
    public GameObject? aiUpgradeWindow;
    /// <summary>
    /// AiConfirmWindow maps levels 1, 2 and 3 to these three windows, and BuyAiLevel takes no money
    /// unless ConfirmOpen accepts the one for its level.
    /// </summary>
    public GameObject? aiNeverBrakeUnlockConfirmWindow;
    public GameObject? aiTargetDirectionUnlockConfirmWindow;
    public GameObject? aiTargetDifferenceUnlockConfirmWindow;
    /// <summary>
    /// Hidden once a video is asked for, and brought back by a failure or by ShowHiddenAdsReward,
    /// for example 5 minutes after the last video.
    /// </summary>
    public GameObject? adsReward;

    // ---- buttons and icons ----
    public GameObject? buybikeButton;
    public GameObject? raceLockedIcon;
    public GameObject? unlockRaceButton;

    /// <summary>Starts a time trial on the shown race; offered only while the race is open.</summary>
    public GameObject? timeTrialButton;

    /// <summary>Opens the personal records screen.</summary>
    public GameObject? recordsWindow;
    public GameObject? unlockMaxSpeedButton;
    public GameObject? relockMaxSpeedButton;
    public GameObject? upgradeAccelerationButton;
    public GameObject? downgradeAccelerationButton;
    public GameObject? upgradeBrakePowerButton;
    public GameObject? downgradeBrakePowerButton;
    public GameObject? upgradeTireTractionButton;
    public GameObject? downgradeTireTractionButton;
    public GameObject? upgradeSteerSensitivityButton;
    public GameObject? downgradeSteerSensitivityButton;
    public GameObject? upgradeSpringSensitivityButton;
    public GameObject? downgradeSpringSensitivityButton;
    /// <summary>
    /// Both arrows are hidden while the AI window is open and come back when Button_AiSetting
    /// closes it.
    /// </summary>
    public GameObject? previousBikeButton;
    public GameObject? nextBikeButton;
    public GameObject? BikeLockedIcon;

    // ---- AI assist controls ----
    public Toggle? neverBrakeToggle;
    /// <summary>
    /// Belongs to setting 2, while targetDistanceToggle below belongs to setting 1, so the
    /// declaration order is not the order of the settings.
    /// </summary>
    public Toggle? targetDirectionDifferenceToggle;
    public Toggle? targetDistanceToggle;
    public GameObject? neverBrakeCheck;
    public GameObject? targetDirectionDifferenceCheck;
    /// <summary>
    /// The check mark of level 2; the one above it is for level 3.
    /// </summary>
    public GameObject? targetDirectionCheckbox;
    /// <summary>
    /// UpdateAiSettingGui shows an unlock button only for a level not yet bought and, from level 2
    /// on, only if the level before it is. With level 1 bought alone, just
    /// targetDirectionUnlockButton shows.
    /// </summary>
    public GameObject? neverBrakeUnlockButton;
    public GameObject? targetDirectionDifferenceUnlockButton;
    public GameObject? targetDirectionUnlockButton;
}
