/*
 * Applies the set-up for the game mode stored in the preferences, once per call of StartSetting.
 * Single player shows the waypoint arrow and removes the lobby object; otherwise one of two
 * component lists is switched off, chosen by isLocalPlayer, and only the local bike shows the
 * arrow.
 */
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Net;

/// <summary>Switches a spawned bike between the single-player, local-multiplayer and remote-multiplayer set-ups.</summary>
public sealed class Zel_NetPlayer : MonoBehaviour
{
    public List<Behaviour> disableComponents = [];
    public List<Behaviour> disableLocalComponents = [];
    public List<GameObject> playerModelLayer = [];
    public Renderer? objectRef;
    public GameObject? waypointArrow;
    public GameObject? waypointArrowCamera;
    public Color bikeBodyColor = Color.white;
    public string gameMode = "";
    public bool isLocalPlayer;

    /// <summary>Called by the race manager right after it spawns the local player's bike.</summary>
    public void StartSetting()
    {
        // The match is exact, so any other value, including the empty default, takes the
        // multiplayer path.
        gameMode = PlayerPrefs.GetString("Game Mode", "");
        if (gameMode == "SINGLE PLAYER")
        {
            SetArrow(true);
            GameObject? lobby = GameObject.Find("LobbyManager");
            if (lobby is not null)
            {
                Destroy(lobby);
            }
            enabled = false;
            return;
        }
        SetArrow(false);
        // isLocalPlayer must be set before StartSetting is called, because a later change does not
        // undo what is switched off here.
        if (!isLocalPlayer)
        {
            foreach (Behaviour b in disableComponents)
            {
                if (b is not null)
                {
                    b.enabled = false;
                }
            }
            return;
        }
        SetArrow(true);
        foreach (Behaviour b in disableLocalComponents)
        {
            if (b is not null)
            {
                b.enabled = false;
            }
        }
    }

    /// <summary>
    /// Either object may be left unassigned and is then skipped.
    /// </summary>
    private void SetArrow(bool visible)
    {
        waypointArrow?.SetActive(visible);
        waypointArrowCamera?.SetActive(visible);
    }
}
