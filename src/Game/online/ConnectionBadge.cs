/*
 * Builds a small panel showing the state of the multiplayer link and refreshes it from Update. Add
 * creates the canvas, label and button and hands them to the component, which then reads
 * RoomSession, or the socket component when there is no session.
 */
using System.Globalization;
using WebSocketIO;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Online;

/// <summary>
/// The link as the player sees it, on every online screen and in a room race: connecting, connected, or
/// "Connection lost — reconnecting in N s" with a way back to the garage.
/// </summary>
public sealed class ConnectionBadge : MonoBehaviour
{
    public Label? label;
    public GameObject? garageButton;
    private float _next;

    public static ConnectionBadge Add()
    {
        GameObject canvas = Ui.Canvas("Connection Canvas", 60);
        GameObject panel = Ui.Panel(canvas, "Connection Panel", Place.TopCenter(0f, UiTheme.SpaceM, 440f, 44f), UiTheme.PanelRaised, 10f);
        var badge = new GameObject("Connection Badge").AddComponent<ConnectionBadge>();
        badge.label = Ui.Label(panel, "Connection State", "Connecting...", Place.Insets(UiTheme.SpaceM, 0f, 130f, 0f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        badge.garageButton = Ui.Button(panel, "Connection Garage Button", "GARAGE", Place.MiddleRight(4f, 0f, 120f, 36f), () =>
        {
            // Close comes before the scene change because it also ends the wish to stay connected,
            // so the socket is not left reconnecting on the player's behalf.
            WebSocketComponent.instance?.Close();
            SceneManager.LoadScene("Garage");
        }, ButtonStyle.Secondary).gameObject;
        badge.garageButton.SetActive(false);
        return badge;
    }

    /// <summary>The text for a link state.</summary>
    public static string Text(LinkState state, double retryIn) => state switch
    {
        LinkState.Connected => "Connected",
        LinkState.Lost => "Connection lost \u2014 reconnecting in " + Math.Ceiling(retryIn).ToString(CultureInfo.InvariantCulture) + " s",
        _ => "Connecting...",
    };

    protected override void Update()
    {
        // Refreshes at most every 0.25 s; _next starts at 0, so the first frame is not held back.
        // Unscaled time keeps it running while the game's time scale is 0.
        if (Time.unscaledTime < _next)
        {
            return;
        }
        _next = Time.unscaledTime + 0.25f;
        RoomSession? s = RoomSession.instance;
        WebSocketComponent? ws = WebSocketComponent.instance;
        // The session's own state wins. Without a session the result is only Connected or
        // Connecting, so the retry text and the garage button need a session reporting Lost.
        LinkState state = s?.Link ?? (ws is { IsReady: true } ? LinkState.Connected : LinkState.Connecting);
        if (label is not null)
        {
            // Text rounds the wait up, so 2.1 seconds reads as 3 s.
            label.text = Text(state, s?.RetryIn ?? 0);
            label.color = state == LinkState.Connected ? UiTheme.Accent : state == LinkState.Lost ? UiTheme.Danger : UiTheme.TextMuted;
        }
        garageButton?.SetActive(state == LinkState.Lost);
    }
}
