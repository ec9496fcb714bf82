/*
 * Runs the server sign-in and registration screen as a small state machine on the part field: the
 * buttons, the server's answers and a timeout set part, and Update shows the matching panel. Start
 * subscribes to two socket events. A login goes out through DoLoginServer on one of them and a
 * registration on the other, and each answer comes back under the name its request used. Both
 * requests set part to 3, and the answer or the timeout in Update ends the wait. A successful
 * login passes name, password and id to GameManager, while a successful registration returns to
 * the login form.
 */
using System.Collections;
using Config;
using ThrottleCircuit.Platform;
using Utility;
using WebSocketIO;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Online;

/// <summary>
/// Sign-in to the multiplayer server over the Socket.IO session, automatically with the stored account one second
/// after the scene starts, or with what the player types; plus a registration form. Main thread only.
/// </summary>
public sealed class LoginMultiplayer : MonoBehaviour
{
    public const string ServerEventName = "ServerEvent";
    public const string ChatEventName = "chatevent";

    public GameObject? login_object;
    public GameObject? register_object;
    public GameObject? loading_object;
    public InputField? input_login_email;
    public InputField? input_login_password;
    public InputField? input_register_email;
    public InputField? input_register_password;
    public InputField? input_register_confirmPassword;
    public Label? login_error;
    public Label? register_error;

    /// <summary>0 login (and the automatic sign-in), 1 registration, 2 signed in, 3 please wait, 4 login without automatic sign-in.</summary>
    public int part = 3;

    public WebSocketComponent? websocket;
    /// <summary>
    /// Gate for the form: while it is false, Update switches no panels and the buttons that test it
    /// do nothing. Start sets it to true and nothing in this class clears it.
    /// </summary>
    public bool isDatabaseSetup = true;

    /// <summary>Seconds the please-wait panel waits for the server before the form comes back with a message.</summary>
    public float requestTimeout = 10f;

    /// <summary>
    /// Unscaled time of the first frame in which Update found part at 3, or -1 when no wait is
    /// being timed. The sign alone tells the two apart, so a reset must use a negative value.
    /// </summary>
    private float _waitingSince = -1f;
    /// <summary>
    /// Limits the automatic sign-in to one try for each life of this component. A refused login
    /// sets part back to 0, and without this flag Update would send the same stored account again
    /// straight away, in a loop.
    /// </summary>
    private bool _loginTried;
    private bool _registered;
    /// <summary>
    /// Login request held back until the socket is ready; null when there is none. There is room
    /// for one, so a later request replaces an earlier one. The timeout drops it, so it cannot go
    /// out by itself once the form is back in front of the player.
    /// </summary>
    private JSONObject? _waitingForConnection;

    protected override void Start()
    {
        isDatabaseSetup = true;
        websocket = WebSocketComponent.For("LoginMultiplayer", "sign-in is unavailable");
        if (websocket is not null)
        {
            // The handlers stay subscribed until OnDestroy takes them off again. With no socket
            // component the screen still runs: the sending methods check for null, and the wait
            // then ends in the timeout message.
            websocket.On(ServerEventName, OnMessageData);
            websocket.On(ChatEventName, OnRegisterData);
            _registered = true;
        }
        blankErrors();
        StartCoroutine(ShowLoginAfterASecond());
    }

    /// <summary>
    /// Keeps part at its initial 3 for one second, so the please-wait panel shows first. Setting 0
    /// then makes the next Update show the login form and try the stored account.
    /// </summary>
    private IEnumerator ShowLoginAfterASecond()
    {
        yield return new WaitForSeconds(1f);
        part = 0;
    }

    protected override void Update()
    {
        // This comes before the isDatabaseSetup test, so a held request is sent even while the
        // panels are frozen. It is cleared right after the send; otherwise it would go out again
        // every frame.
        if (_waitingForConnection is not null && websocket is { IsReady: true })
        {
            websocket.Emit(ServerEventName, _waitingForConnection);
            _waitingForConnection = null;
        }
        if (!isDatabaseSetup)
        {
            return;
        }
        // Values 2 and 4 have no case, so the panels stay as they were last set. For 4 that is the
        // login form, which case 0 showed just before initLogin found no stored account.
        switch (part)
        {
            case 0:
                Show(login: true, register: false, loading: false);
                if (!_loginTried)
                {
                    _loginTried = true;
                    initLogin();
                }
                break;
            case 1:
                Show(login: false, register: true, loading: false);
                break;
            case 3:
                Show(login: false, register: false, loading: true);
                // The first waiting frame only notes the time and later frames compare with it:
                // noted at 25.0 with a timeout of 10, the wait ends in the first frame at 35.0 or
                // later. Asking for _loginTried keeps the opening second of the scene from
                // counting as an unanswered request, however short the timeout is.
                if (_waitingSince < 0f)
                {
                    _waitingSince = Time.unscaledTime;
                }
                else if (_loginTried && Time.unscaledTime - _waitingSince >= requestTimeout)
                {
                    // "Please wait..." never stays up for good: no answer (or no connection) brings the form back.
                    _waitingForConnection = null;
                    part = register_object is { } r && r.activeSelf ? 1 : 0;
                    SetError(part == 1 ? register_error : login_error,
                        websocket is { IsReady: true } ? "The server did not answer. Try again." : "No connection to the server. Try again.");
                    Debug.LogWarning("Sign-in request not answered within " + requestTimeout + " s.");
                }
                break;
        }
        // A frame that ends in another state clears the clock, so the next wait gets its full time
        // instead of continuing an old count.
        if (part != 3)
        {
            _waitingSince = -1f;
        }
    }

    protected override void OnDestroy()
    {
        if (_registered && websocket is not null)
        {
            websocket.Off(ServerEventName, OnMessageData);
            websocket.Off(ChatEventName, OnRegisterData);
            _registered = false;
        }
    }

    private void Show(bool login, bool register, bool loading)
    {
        login_object?.SetActive(login);
        register_object?.SetActive(register);
        loading_object?.SetActive(loading);
    }

    /// <summary>Signs in with the account the e-mail login stored, if there is one.</summary>
    public void initLogin()
    {
        // Both parts of the account are needed; if either is missing, 4 leaves the login form to
        // the player.
        string email = PlayerPrefs.GetString("Email", "");
        string password = PlatformServices.Current.Credentials.Get("Password") ?? "";
        if (email.Length == 0 || password.Length == 0)
        {
            part = 4;
            return;
        }
        // Filling the form is more than display: sendLoginResponse reads the password back from
        // this field when the server accepts, so an automatic sign-in needs it there too.
        SetText(input_login_email, email);
        SetText(input_login_password, password);
        DoLoginServer(email, password);
    }

    // ---- buttons ----------------------------------------------------------------------------------

    public void login_login_Button()
    {
        if (!isDatabaseSetup)
        {
            return;
        }
        string email = input_login_email?.text ?? "";
        string password = input_login_password?.text ?? "";
        if (email.Length == 0 || password.Length == 0)
        {
            SetError(login_error, "Field Blank!");
            SetText(input_login_password, "");
            return;
        }
        // The server reports this symbol with a result code of its own; testing here answers at
        // once without a request. The e-mail stays in the form and only the password has to be
        // typed again.
        if (email.Contains('-', StringComparison.Ordinal) || password.Contains('-', StringComparison.Ordinal))
        {
            SetError(login_error, "Unsupported Symbol '-'");
            SetText(input_login_password, "");
            return;
        }
        Debug.Log("input_login_email.text" + email);
        DoLoginServer(email, password);
    }

    public void login_Register_Button()
    {
        if (!isDatabaseSetup)
        {
            return;
        }
        part = 1;
        blankErrors();
    }

    public void register_register_Button()
    {
        if (!isDatabaseSetup)
        {
            return;
        }
        string email = input_register_email?.text ?? "";
        string password = input_register_password?.text ?? "";
        string confirm = input_register_confirmPassword?.text ?? "";
        // The first rule that fails gives the message, so a form with several mistakes shows one
        // at a time. The limits are exclusive: a name of 4 characters is refused and 5 passes, a
        // password of 6 is refused and 7 passes.
        string? refusal =
            email.Length == 0 || password.Length == 0 || confirm.Length == 0 ? "Field Blank!" :
            email.Length <= 4 ? "Username too Short" :
            password.Length <= 6 ? "Password too Short" :
            password != confirm ? "Passwords don't match!" :
            null;
        if (refusal is not null)
        {
            SetError(register_error, refusal);
            SetText(input_register_password, "");
            SetText(input_register_confirmPassword, "");
            return;
        }
        if (email.Contains('-', StringComparison.Ordinal) || password.Contains('-', StringComparison.Ordinal) || confirm.Contains('-', StringComparison.Ordinal))
        {
            SetError(register_error, "Unsupported Symbol '-'");
            SetText(input_login_password, "");
            SetText(input_register_confirmPassword, "");
            return;
        }
        // Unlike a login, this request is a flat object with its signal in "event", not an
        // envelope from MessageUtility.
        var request = JSONObject.obj;
        request.AddField("event", (int)EventSignal.REGISTER);
        request.AddField("username", email);
        request.AddField("password", password);
        websocket?.Emit(ChatEventName, request);
        // The wait begins even when there is no socket to send on; the timeout in Update then ends
        // it.
        part = 3;
    }

    public void register_Back_Button()
    {
        if (!isDatabaseSetup)
        {
            return;
        }
        // Returning to 0 does not repeat the automatic sign-in, because _loginTried was set when
        // the login form first appeared.
        part = 0;
        blankErrors();
    }

    public void data_LogOut_Button()
    {
        if (!isDatabaseSetup)
        {
            return;
        }
        part = 0;
        LoadEntryScene();
        blankErrors();
    }

    public void BackButtonClick() => LoadEntryScene();

    private static void LoadEntryScene()
    {
        GameManager? gm = GameManager.instance;
        SceneManager.LoadScene(gm?.FirebaseSceneName ?? "Multiplayer");
    }

    // ---- server ------------------------------------------------------------------------------------

    /// <summary>The server's address as the log names it (no query string: nothing of the session).</summary>
    private string ServerWhere()
    {
        string u = websocket?.url ?? "";
        int q = u.IndexOf('?', StringComparison.Ordinal);
        return q > 0 ? u[..q] : (u.Length > 0 ? u : "(not connected)");
    }

    public void DoLoginServer(string email, string password)
    {
        var data = JSONObject.obj;
        JSONObject envelope = MessageUtility.messageBuilder(data, EventSignal.LOGIN);
        // The session name is already in the data ("username", empty before sign-in); the e-mail follows it.
        data.AddField("username", email);
        data.AddField("password", password);
        // A missing socket is only logged here. Part still becomes 3 below, so the player sees the
        // please-wait panel and then the timeout's "No connection" message.
        if (websocket is null)
        {
            Debug.LogWarning("No connection to the multiplayer server; sign-in not sent.");
        }
        else if (websocket.IsReady)
        {
            websocket.Emit(ServerEventName, envelope);
        }
        else
        {
            // A request sent before the connection is up would be lost and leave the player waiting for good:
            // it goes out as soon as the connection is ready (the please-wait panel shows meanwhile).
            _waitingForConnection = envelope;
        }
        part = 3;
    }

    /// <summary>"ServerEvent" answers; only LOGIN_DONE is handled.</summary>
    public void OnMessageData(SocketIOEvent ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        JSONObject msg = ev.data ?? throw new InvalidOperationException("ServerEvent without an object.");
        JSONObject payload = msg.GetObjectField("payload");
        JSONObject data = msg.GetObjectField("data");
        if (payload.GetIntField("eventId", -1) == (int)EventSignal.LOGIN_DONE)
        {
            sendLoginResponse(payload, data);
        }
    }

    /// <summary>
    /// Turns the server's result code into the next state. The listed refusals put their text on
    /// the login form and return to it; a code that is not listed leaves part alone, so a running
    /// wait goes on until the timeout.
    /// </summary>
    public void sendLoginResponse(JSONObject payload, JSONObject data)
    {
        ArgumentNullException.ThrowIfNull(payload);
        ArgumentNullException.ThrowIfNull(data);
        string result = payload.GetStringField("resultCode");
        switch (result)
        {
            case "200":
                blankErrors();
                part = 2;
                int id = data.GetIntField("id", -1);
                string name = data.GetStringField("username");
                Debug.Log("Signed in to the multiplayer server " + ServerWhere() + " as " + name + " (player " + id + ").");
                GameManager? gm = GameManager.instance;
                if (gm is null)
                {
                    Debug.LogError("Signed in, but there is no GameManager to hold the session.");
                }
                else
                {
                    // The password comes from the form, not from the server's answer, so this call
                    // has to run before the field is emptied at the end of the method.
                    gm.LogIn(name, input_login_password?.text ?? "", id);
                }
                SetText(input_login_email, "");
                break;
            case "incorrectUser":
                Debug.Log("The multiplayer server " + ServerWhere() + " refused the sign-in: unknown user.");
                SetError(login_error, "Username not found");
                part = 0;
                break;
            case "incorrectPass":
                Debug.Log("The multiplayer server " + ServerWhere() + " refused the sign-in: wrong password.");
                SetError(login_error, "Incorrect Password");
                part = 0;
                break;
            case "ContainsUnsupportedSymbol":
                SetError(login_error, "Unsupported Symbol '-'");
                part = 0;
                break;
            case "Error":
                SetError(login_error, "Database Error. Try again later.");
                part = 0;
                break;
        }
        // Reached for every result code, so the password does not stay in the form after an
        // answer; a refused player types it again.
        SetText(input_login_password, "");
    }

    /// <summary>
    /// "chatevent" answers to a registration, so the please-wait panel does not wait forever; the result mapping
    /// is the one the sign-in scene's registration form always had.
    /// </summary>
    public void OnRegisterData(SocketIOEvent ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        JSONObject msg = ev.data ?? throw new InvalidOperationException("chatevent without an object.");
        JSONObject payload = msg.GetObjectField("payload");
        if (payload.GetIntField("eventId", -1) != (int)EventSignal.REGISTER_DONE)
        {
            return;
        }
        sendRegisterResponse(payload.GetStringField("resultCode"));
    }

    /// <summary>
    /// Success empties the e-mail and goes to the login form, where the player signs in with the
    /// new account. The listed failures reopen the registration form with the e-mail kept, and both
    /// password fields are emptied whatever the result.
    /// </summary>
    public void sendRegisterResponse(string result)
    {
        switch (result)
        {
            case "Success":
                blankErrors();
                SetText(input_register_email, "");
                // "Signed in" (2) would leave the please-wait panel up for good; the new account signs in from the
                // login panel instead.
                part = 0;
                break;
            case "usernameInUse":
                part = 1;
                SetError(register_error, "Username Unavailable. Try another.");
                break;
            case "ContainsUnsupportedSymbol":
                part = 1;
                SetError(register_error, "Unsupported Symbol '-'");
                break;
            case "Error":
                part = 1;
                SetError(login_error, "Database Error. Try again later.");
                break;
        }
        SetText(input_register_password, "");
        SetText(input_register_confirmPassword, "");
    }

    public void blankErrors()
    {
        SetError(login_error, "");
        SetError(register_error, "");
    }

    private static void SetError(Label? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }

    private static void SetText(InputField? field, string text) => field?.SetTextWithoutNotify(text);
}
