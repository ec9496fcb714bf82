using System.Text.Json.Serialization;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Data;

/// <summary>
/// The bike catalogue, shop prices, ad rewards, per-bike unlock flags and upgrade levels (0 .. 9).
/// Per-bike arrays are indexed by bike number 0 .. numberOfBikes - 1.
/// </summary>
public sealed class PlayableBikes
{
    public int startingCurrency;
    public int paintPrice;
    public int rimColorPrice;
    public int bannerCoinReward;
    public int videoCoinReward;
    public int unlockMaxSpeedPrice;
    public int lockMaxSpeedPrice;
    public int upgradeAccelerationPrice;
    public int downgradeAccelerationPrice;
    public int upgradeBrakesPrice;
    public int downgradeBrakesPrice;
    public int upgradeTiresPrice;
    public int downgradeTiresPrice;
    public int upgradeSteeringPrice;
    public int downgradeSteeringPrice;
    public int upgradeSpringSensitivityPrice;
    public int downgradeSpringSensitivityPrice;
    public int currentBikeNumber;
    public int numberOfBikes;

    /// <summary>The local racer's display name; must differ from every opponent name.</summary>
    public string playerName = "Player";

    /// <summary>Bike templates, named in the data file and built by the bike's template definition.</summary>
    [JsonIgnore]
    public Template[] bikes = [];

    public string[] bikeNames = [];
    public int[] price = [];

    /// <summary>Prices of AI assist levels 1, 2 and 3: exactly three entries.</summary>
    public int[] aiUnlockedPrice = [];

    public bool[] aiLevel1Unlocked = [];
    public bool[] aiLevel2Unlocked = [];
    public bool[] aiLevel3Unlocked = [];
    public bool[] bikeUnlocked = [];
    public bool[] bikeComingSoon = [];

    /// <summary>AI assist mode per bike: 0, 1 or 2.</summary>
    public int[] bikeAiSetting = [];

    [JsonIgnore]
    public Material[] bikeBodyMaterial = [];

    [JsonIgnore]
    public Material[] rimMaterial = [];

    public int[] unlockMaxSpeedLevel = [];
    public int[] springSensitivityLevel = [];
    public int[] accelerationLevel = [];
    public int[] brakeTorqueLevel = [];
    public int[] tireTractionLevel = [];
    public int[] steerSensitivityLevel = [];
}
