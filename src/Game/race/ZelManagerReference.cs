using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Race;

/// <summary>The race scene's windows, texts and controls, wired by the scene builder.</summary>
public sealed class ZelManagerReference
{
    public GameObject? pauseWindow;
    public GameObject? raceCompleteWindow;
    public GameObject? racePositionWindow;
    public GameObject? nextLevelButton;
    public GameObject? wrongWayWarning;
    public GameObject? miniMap;
    public GameObject? miniMapBorder;
    public GameObject? guiController;
    public GameObject? optionsWindow;
    public GameObject? loadingImage;

    public Toggle? audioToggle;
    public Toggle? configAccelerationToggle;
    public string qualityTextPrefix = "";
    public Label? qualityText;
    public string aiLevelTextPrefix = "";
    public Label? aiLevelText;
    public GameObject? analogControl;
    public GameObject? aiControlButton;

    public Transform? WaypointArrow;
    public WaypointCircuit? waypointCircut;

    /// <summary>Entry k shows standing k + 1.</summary>
    public List<Label?> positionText = [];
    public Label? currency;

    /// <summary>Rows of the standings list, entry k for standing k + 1.</summary>
    public List<UiRect?> positionObject = [];
    public List<Vector2> displayPositions = [];
    public Label? playerPositionText;
    public Label? playerLapText;
    public Label? timerText;
    public Label? completeTime;
    public Label? finalStanding;
    public Label? rewardText;
    public Label? adRewardText;
}
