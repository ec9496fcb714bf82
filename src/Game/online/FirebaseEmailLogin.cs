/*
 * Runs the sign-in screen as a small state machine: buttons and request completions write the part
 * field, and Update shows the matching panel. Start prepares the preferences and services, tries
 * the stored account through initLogin and then registers for push messages. Requests hand their
 * results to main-thread continuations, which write a label, change part or load the garage scene.
 * Registration continues into DoLogin, so a new account is stored and given its push topic in the
 * same place as an existing one. OnDestroy takes back the push handlers and the scene's topic.
 */
using ThrottleCircuit.Data;
using ThrottleCircuit.Garage;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Online;

/// <summary>
/// The account scene: signs the player in with an e-mail and a password (automatically with the stored
/// account), registers new accounts with a verification message, lets a guest play anonymously, keeps the
/// push topics in step with the account's state and finally opens the garage. Main thread only; every
/// service completion is handed back to the main thread and ignored once this controller is gone.
/// </summary>
public sealed class FirebaseEmailLogin : MonoBehaviour
{
    public const string GarageScene = "Garage";

    public const string FieldBlank = "Field Blank!";
    public const string UnsupportedSymbol = "Unsupported Symbol '-'";
    public const string EmailTooShort = "Email too Short";
    public const string PasswordTooShort = "Password too Short";
    public const string PasswordsDontMatch = "Passwords don't match!";
    public const string SignupSuccess = "Signup Success";
    public const string SignInCanceled = "SignInWithEmailAndPasswordAsync canceled.";
    /// <summary>
    /// SetLabel recognises good news by this prefix, so the text shown after a sign-in has to start
    /// with it to appear in green.
    /// </summary>
    private const string SignedInPrefix = "User signed in successfully: ";

    /// <summary>Form messages: a warm red that reads on the dark panels; good news in green.</summary>
    public static readonly Color ErrorColor = new(1f, 0.45f, 0.42f, 1f);
    public static readonly Color GoodNewsColor = UiTheme.Success;

    /// <summary>The panels: 0 login, 1 registration, 3 please wait, 4 e-mail verification; 2 leaves them as they are.</summary>
    public const int PartLogin = 0;
    public const int PartRegister = 1;
    /// <summary>
    /// Update has no case for this value and also leaves it out of the step that hides the
    /// verification panel, so nothing on screen changes.
    /// </summary>
    public const int PartUnchanged = 2;
    public const int PartWait = 3;
    public const int PartVerify = 4;

    public const string VerifiedPrefix = "Email verified: ";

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

    /// <summary>The verification panel: the one-time code from the verification message, and its message label.</summary>
    public GameObject? verify_object;
    public InputField? input_verify_code;
    public Label? verify_error;
    public Label? currentVersionText;
    public AudioData? audioData;
    /// <summary>
    /// The panel wanted now. Writing it changes nothing by itself; the next Update applies it.
    /// </summary>
    public int part;
    public GameObject? emptyObject;
    public GameObject? audioContainer;
    public AudioSource? garageAudioSource;
    /// <summary>
    /// While this is false, Update leaves the panels alone and the login and register buttons only
    /// play their click.
    /// </summary>
    public bool isDatabaseSetup = true;
    public IAuthService? auth;
    /// <summary>
    /// Chosen in Start, subscribed in InitializeFirebase and unsubscribed in OnDestroy. It must not
    /// change between the last two, or a different topic would be dropped than the one taken.
    /// </summary>
    public string topic = PushTopics.RegisterScene;

    /// <summary>
    /// Null until InitializeFirebase has run, which is after the automatic sign-in was started; the
    /// request handlers therefore fall back to the current platform service.
    /// </summary>
    private IPushService? _push;
    private ICredentialStore? _credentials;
    private bool _handlersAdded;

    protected override void Start()
    {
        isDatabaseSetup = true;
        audioContainer = new GameObject("Audio Container");
        audioContainer.transform.SetParent(transform, false);
        // The time scale is global, so a value left by the scene before would otherwise carry over
        // into this one.
        Time.timeScale = 1f;
        // Audio data already assigned to the component wins over the game's default. It has to be
        // settled before AudioMusic, which plays nothing without it.
        audioData ??= GameData.Current.audioData;
        AudioMusic();
        blankErrors();

        // The garage's data version gate wipes a store without the current layout version. Applied here
        // first, before this scene writes the account, so a fresh installation's first sign-in (and its device
        // token) is not wiped by the garage a moment later.
        GamePrefs.ApplyVersionRule();
        PlatformServices services = PlatformServices.Current;
        // Needed before initLogin, which reads a missing store as an empty password and would then
        // show the form instead of signing in.
        _credentials = services.Credentials;
        // An older build kept the password in the plain preferences; it moves before anything reads it.
        services.MovePlainPassword();
        topic = GamePrefs.IsVerifyEmail.Get() != 0 ? PushTopics.IsVerifyEmail : PushTopics.RegisterScene;
        auth = services.Auth;
        // Keeps the waiting panel up while an automatic sign-in is pending. initLogin moves to the
        // login panel when there is no complete account, and DoLogin does so when the request
        // fails.
        part = PartWait;
        initLogin();
        if (currentVersionText is not null)
        {
            currentVersionText.text = GamePrefs.CurrentVersion.Get();
        }
        InitializeFirebase();
    }

    protected override void Update()
    {
        if (!isDatabaseSetup)
        {
            return;
        }
        switch (part)
        {
            case PartLogin:
                Show(login: true, register: false, loading: false);
                break;
            case PartRegister:
                Show(login: false, register: true, loading: false);
                break;
            case PartWait:
                Show(login: false, register: false, loading: true);
                break;
            case PartVerify:
                Show(login: false, register: false, loading: false);
                // SetShown is true only in the frame the panel opens. Setting the focus on each
                // Update would keep pulling the keyboard back to the code field while it is empty.
                if (SetShown(verify_object, true))
                {
                    FocusFirstEmpty(input_verify_code);
                }
                break;
        }
        // Show does not handle the verification panel, so leaving it for the login, registration
        // or waiting panel hides it here.
        if (part != PartVerify && part != PartUnchanged)
        {
            SetShown(verify_object, false);
        }
    }

    protected override void OnDestroy()
    {
        // Without a push service InitializeFirebase never ran, so there is nothing to take back.
        if (_push is null)
        {
            return;
        }
        // The service's events hold delegates to this controller; left in place, they would keep
        // it in memory and go on calling it after its scene is gone.
        if (_handlersAdded)
        {
            _push.MessageReceived -= OnMessageReceived;
            _push.TokenReceived -= OnTokenReceived;
            _handlersAdded = false;
        }
        _push.Unsubscribe(topic);
    }

    private void Show(bool login, bool register, bool loading)
    {
        // Only on change, so a panel that opens can hand the keyboard to its first empty field once.
        if (SetShown(login_object, login))
        {
            FocusFirstEmpty(input_login_email, input_login_password);
        }
        if (SetShown(register_object, register))
        {
            FocusFirstEmpty(input_register_email, input_register_password, input_register_confirmPassword);
        }
        SetShown(loading_object, loading);
    }

    /// <summary>
    /// Returns true only when this call turns a hidden panel visible. Asked to show a hidden panel,
    /// it activates it and returns true; the same call in the next frame returns false, as do
    /// hiding and a missing panel.
    /// </summary>
    private static bool SetShown(GameObject? panel, bool shown)
    {
        if (panel is null || panel.activeSelf == shown)
        {
            return false;
        }
        panel.SetActive(shown);
        return shown;
    }

    /// <summary>
    /// The argument order is the order of preference: with the e-mail filled in and the password
    /// empty, the password gets the focus. When no field is empty, the focus stays where it is.
    /// </summary>
    private void FocusFirstEmpty(params InputField?[] fields)
    {
        foreach (InputField? f in fields)
        {
            if (f is not null && f.text.Length == 0)
            {
                GameRuntime.Current.Ui.SetFocus(f, visible: false);
                return;
            }
        }
    }

    // ---- start ------------------------------------------------------------------------------------

    /// <summary>Automatic sign-in with the stored account; runs once, from the start steps.</summary>
    public void initLogin()
    {
        string email = StoredAccount.Email;
        string password = _credentials is null ? "" : StoredAccount.Password(_credentials);
        string userId = StoredAccount.UserId;
        // A stored user id opens the garage at once, without a request to the service; the e-mail
        // and password read above are then not used.
        if (userId.Length > 0)
        {
            part = PartWait;
            SceneManager.LoadScene(GarageScene);
            return;
        }
        // An automatic sign-in needs both values. With either one missing, the player gets the
        // login form instead of the waiting panel.
        if (email.Length == 0 || password.Length == 0)
        {
            part = PartLogin;
            return;
        }
        // DoLogin takes its values from the arguments, not the fields. Filling the form means the
        // player finds the account already entered if the request fails and the login panel opens.
        SetText(input_login_email, email);
        SetText(input_login_password, password);
        DoLogin(email, password);
    }

    /// <summary>Push set-up: the two handlers, the scene's topic, one log line.</summary>
    public void InitializeFirebase()
    {
        // Kept in a field so that OnDestroy removes the handlers from the same service instance
        // they were added to.
        _push = PlatformServices.Current.Push;
        _push.MessageReceived += OnMessageReceived;
        _push.TokenReceived += OnTokenReceived;
        _handlersAdded = true;
        _push.Subscribe(topic);
        Debug.Log(PushTopics.InitializedLine);
    }

    public void OnMessageReceived(object? sender, PushMessageEventArgs e) => PushTopics.LogMessage(e?.Message);

    public void OnTokenReceived(object? sender, PushTokenEventArgs e)
    {
        PushTopics.LogToken();
        // An event without arguments is still logged, but leaves the stored token as it was.
        if (e is not null)
        {
            GamePrefs.DeviceTokenAndroid.Set(e.Token);
        }
    }

    // ---- buttons ----------------------------------------------------------------------------------

    public void login_login_Button()
    {
        AudioSelect();
        if (!isDatabaseSetup)
        {
            return;
        }
        string email = input_login_email?.text ?? "";
        string password = input_login_password?.text ?? "";
        // A refused form loses its password but keeps the e-mail, so only the password has to be
        // typed again. The length limits of RegistrationRefusal are not applied to a sign-in.
        if (email.Length == 0 || password.Length == 0)
        {
            SetLabel(login_error, FieldBlank);
            SetText(input_login_password, "");
            return;
        }
        // Checked for typed input only; the automatic sign-in calls DoLogin directly and does not
        // pass through here.
        if (email.Contains('-', StringComparison.Ordinal) || password.Contains('-', StringComparison.Ordinal))
        {
            SetLabel(login_error, UnsupportedSymbol);
            SetText(input_login_password, "");
            return;
        }
        DoLogin(email, password);
    }

    public void login_Register_Button()
    {
        AudioSelect();
        // Only the panel and the messages change; what was typed into either form stays there.
        part = PartRegister;
        blankErrors();
    }

    public void register_register_Button()
    {
        AudioSelect();
        if (!isDatabaseSetup)
        {
            return;
        }
        Debug.Log("REGISTER");
        string email = input_register_email?.text ?? "";
        string password = input_register_password?.text ?? "";
        string confirm = input_register_confirmPassword?.text ?? "";
        // The checks live in a static method that touches no field, so it gives a message and this
        // method decides where to show it and what to empty.
        string? refusal = RegistrationRefusal(email, password, confirm);
        if (refusal is not null)
        {
            SetLabel(register_error, refusal);
            // The "-" refusal empties the login form's password, not the registration one.
            SetText(refusal == UnsupportedSymbol ? input_login_password : input_register_password, "");
            SetText(input_register_confirmPassword, "");
            return;
        }
        Signup(email, password);
    }

    /// <summary>The first registration check that fails, in order, or null when the form may be sent.</summary>
    public static string? RegistrationRefusal(string email, string password, string confirm)
    {
        // The order decides which message is seen when several checks fail. A two-letter e-mail
        // with a three-letter password is reported as a short e-mail, since that check comes
        // first.
        if (email.Length == 0 || password.Length == 0 || confirm.Length == 0)
        {
            return FieldBlank;
        }
        // Four characters are refused and five pass.
        if (email.Length <= 4)
        {
            return EmailTooShort;
        }
        // Six characters are refused and seven pass.
        if (password.Length <= 6)
        {
            return PasswordTooShort;
        }
        if (password != confirm)
        {
            return PasswordsDontMatch;
        }
        // Comes last, so the matching password "a-b" is reported as too short, not as holding an
        // unsupported symbol.
        if (email.Contains('-', StringComparison.Ordinal) || password.Contains('-', StringComparison.Ordinal) ||
            confirm.Contains('-', StringComparison.Ordinal))
        {
            return UnsupportedSymbol;
        }
        return null;
    }

    public void register_Back_Button()
    {
        AudioBack();
        part = PartLogin;
        blankErrors();
    }

    public void playAsGuest()
    {
        AudioSelect();
        SignInAnonymously();
    }

    /// <summary>
    /// Clears the three message labels and nothing else; the stored account is not touched.
    /// </summary>
    public void data_LogOut_Button() => blankErrors();

    /// <summary>The login panel's verify button: opens the panel where the message's one-time code is entered.</summary>
    public void login_Verify_Button()
    {
        AudioSelect();
        part = PartVerify;
        blankErrors();
    }

    public void verify_Back_Button()
    {
        AudioBack();
        part = PartLogin;
        blankErrors();
    }

    /// <summary>
    /// Spends the code: the account it was sent for is verified. When that is the account stored on this
    /// device, its verified flag and push topics follow at once, as a sign-in of a verified account sets them.
    /// </summary>
    public void verify_verify_Button()
    {
        AudioSelect();
        // Spaces around a pasted code are dropped, and a code of spaces alone counts as blank.
        string code = (input_verify_code?.text ?? "").Trim();
        if (code.Length == 0)
        {
            SetLabel(verify_error, FieldBlank);
            return;
        }
        if (auth is null)
        {
            Debug.LogError("FirebaseEmailLogin: no authentication service.");
            return;
        }
        auth.ApplyActionCode(code).ContinueOnMainThread(this, result =>
        {
            if (result.IsCanceled)
            {
                SetLabel(verify_error, "ApplyActionCodeAsync canceled.");
                return;
            }
            if (result.IsFaulted || result.User is null)
            {
                result.Report("ApplyActionCodeAsync", m => SetLabel(verify_error, m));
                return;
            }
            AuthUser user = result.User;
            // The spent code is removed, but part stays as it is, so the player can read the
            // message and leaves with the back button.
            SetText(input_verify_code, "");
            SetLabel(verify_error, VerifiedPrefix + user.Email);
            Debug.Log("E-mail verified for account " + user.UserId + ".");
            // The code may belong to another account than the one stored here; the flag and topics
            // of this device must then stay unchanged. Letter case is ignored, so the same address
            // typed differently still matches.
            if (string.Equals(StoredAccount.Email, user.Email, StringComparison.OrdinalIgnoreCase))
            {
                UseVerifiedTopics();
            }
        });
    }

    public void BackButtonClick()
    {
    }

    public void QuitGame() => Application.Quit();

    // ---- requests ---------------------------------------------------------------------------------

    public void DoLogin(string email, string password)
    {
        if (auth is null)
        {
            Debug.LogError("FirebaseEmailLogin: no authentication service.");
            return;
        }
        // Reached from the login button, from initLogin and from Signup. The continuation uses the
        // e-mail and password passed in, so edits to the fields while the request runs do not
        // affect what is stored.
        auth.SignInWithEmailAndPassword(email, password).ContinueOnMainThread(this, result =>
        {
            if (result.IsCanceled)
            {
                SetLabel(login_error, SignInCanceled);
                // An automatic sign-in waits on the loading panel and a registration on its own;
                // both have to come back to the login panel, where this message is shown.
                part = PartLogin;
                return;
            }
            if (result.IsFaulted || result.User is null)
            {
                Debug.Log("Sign-in as " + email + " refused by the account service in " + Application.persistentDataPath + ".");
                result.Report("SignInWithEmailAndPasswordAsync", m => SetLabel(login_error, m));
                part = PartLogin;
                return;
            }
            AuthUser user = result.User;
            Debug.Log("Signed in as " + user.Email + " (account " + user.UserId + ", e-mail " + (user.IsEmailVerified ? "verified" : "not verified") +
                ") with the account service in " + Application.persistentDataPath + ".");
            // The password is stored only after the service has accepted it, so a refused one
            // never replaces the stored password.
            if (_credentials is not null)
            {
                StoredAccount.Remember(user, password, _credentials);
            }
            SetLabel(login_error, SignedInPrefix + user.Email + " userId=" + user.UserId +
                "user.IsEmailVerified" + (user.IsEmailVerified ? "True" : "False"));
            Debug.Log("User signed in successfully: ");
            if (user.IsEmailVerified)
            {
                UseVerifiedTopics();
                Debug.Log("Email verify successfully: ");
            }
            else
            {
                // The mirror image of UseVerifiedTopics: the flag is cleared and the two topics
                // change places, so a device that moves from a verified to an unverified account
                // does not stay in both.
                IPushService push = _push ?? PlatformServices.Current.Push;
                GamePrefs.IsVerifyEmail.Set(0);
                push.Unsubscribe(PushTopics.IsVerifyEmail);
                push.Subscribe(PushTopics.IsNotVerifyEmail);
                Debug.Log("Email verify NOT successfully: ");
            }
            // Loaded last, once the account, the flag and the topics are written, so the garage
            // starts with them in place.
            SceneManager.LoadScene(GarageScene);
        });
    }

    /// <summary>A verified account: the stored flag, and the verified topic instead of the unverified one.</summary>
    private void UseVerifiedTopics()
    {
        // The stored flag also picks the scene's topic in Start the next time this scene opens.
        GamePrefs.IsVerifyEmail.Set(1);
        IPushService push = _push ?? PlatformServices.Current.Push;
        push.Subscribe(PushTopics.IsVerifyEmail);
        push.Unsubscribe(PushTopics.IsNotVerifyEmail);
    }

    /// <summary>
    /// Creates the account, asks for the verification message and signs in. The form checks are
    /// done by register_register_Button beforehand; a direct caller gets only those of the service.
    /// </summary>
    public void Signup(string email, string password)
    {
        AudioSelect();
        if (auth is null)
        {
            Debug.LogError("FirebaseEmailLogin: no authentication service.");
            return;
        }
        // The local copy keeps the service that created the account for sending its message too,
        // even if the public field is changed meanwhile.
        IAuthService service = auth;
        service.CreateUserWithEmailAndPassword(email, password).ContinueOnMainThread(this, result =>
        {
            if (result.IsCanceled)
            {
                Debug.LogError("CreateUserWithEmailAndPasswordAsync was canceled.");
                return;
            }
            // part is not changed, so the player stays on the registration panel, where this label
            // is, and can correct the input.
            if (result.IsFaulted || result.User is null)
            {
                result.Report("CreateUserWithEmailAndPasswordAsync", m => SetLabel(register_error, m));
                return;
            }
            AuthUser user = result.User;
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Firebase user created successfully: {0} ({1})", user.DisplayName, user.UserId));
            SetLabel(register_error, SignupSuccess);
            // Only logged, and still logged if the scene has moved on to the garage by then.
            service.SendEmailVerification(user).ContinueOnMainThread(sent =>
            {
                if (sent.IsCanceled)
                {
                    Debug.LogError("SendEmailVerificationAsync was canceled.");
                }
                else if (sent.IsFaulted)
                {
                    Debug.LogError("SendEmailVerificationAsync encountered an error: " + sent.ErrorText);
                }
                else
                {
                    Debug.Log("Email sent successfully.");
                }
            });
            // Does not wait for the verification message: whether it is sent or fails has no
            // effect on the sign-in. DoLogin then stores the account and chooses the topic by its
            // verified state.
            DoLogin(email, password);
        });
    }

    public void SignInAnonymously()
    {
        // A guest id from an earlier visit is used again, so playing as a guest repeatedly does
        // not request a new anonymous account each time. StoredAccount.Remember empties the id
        // after an e-mail sign-in, and the next guest visit then makes a new request.
        if (StoredAccount.Anonymously.Length > 0)
        {
            SceneManager.LoadScene(GarageScene);
            return;
        }
        if (auth is null)
        {
            Debug.LogError("FirebaseEmailLogin: no authentication service.");
            return;
        }
        auth.SignInAnonymously().ContinueOnMainThread(this, result =>
        {
            if (result.IsCanceled)
            {
                Debug.LogError("SignInAnonymouslyAsync was canceled.");
                return;
            }
            if (result.IsFaulted || result.User is null)
            {
                result.ShowFirstError(m => SetLabel(login_error, m));
                return;
            }
            string id = result.User.UserId;
            // Written before the scene changes, because the check at the top of this method relies
            // on it next time.
            GamePrefs.Anonymously.Set(id);
            Debug.Log("Anonymously SignIn userId=" + id);
            (_push ?? PlatformServices.Current.Push).Subscribe(PushTopics.AnonymouslyLogin);
            SceneManager.LoadScene(GarageScene);
        });
    }

    // ---- labels and sounds ------------------------------------------------------------------------

    public void blankErrors()
    {
        // One call clears the messages of all panels, so a panel opened later does not show an old
        // one.
        SetLabel(login_error, "");
        SetLabel(register_error, "");
        SetLabel(verify_error, "");
    }

    /// <summary>
    /// The first menu track under the audio container, played once. When the menu loop the splash started is
    /// already playing the same track, that one carries on instead of a second copy starting over it.
    /// </summary>
    public void AudioMusic()
    {
        // The length is tested before the first entry is read. Without a track the scene stays
        // silent and garageAudioSource stays unset.
        if (audioData is null || audioData.music.Length == 0 || audioData.music[0] is null)
        {
            return;
        }
        var go = new GameObject("Audio Clip: Music");
        go.transform.SetParent(ParentForSounds(), false);
        garageAudioSource = go.AddComponent<AudioSource>();
        audioData.currentAudioTrack = 0;
        garageAudioSource.clip = audioData.music[0];
        garageAudioSource.loop = false;
        garageAudioSource.bus = AudioBus.Music;
        // Only a source that is playing the very same clip object counts; a stopped loop or
        // another track lets this one start. The new source is kept with its clip either way, just
        // not played.
        if (GameObject.Find("Menu Music")?.GetComponent<AudioSource>() is { isPlaying: true } menuLoop &&
            ReferenceEquals(menuLoop.clip, garageAudioSource.clip))
        {
            return;
        }
        garageAudioSource.Play();
    }

    public void AudioSelect() => PlayClick("Audio Clip: Menu Select", audioData?.menuSelect);

    public void AudioBack() => PlayClick("Audio Clip: Menu Back", audioData?.menuBack);

    private void PlayClick(string name, AudioClip? clip)
    {
        if (clip is null)
        {
            return;
        }
        // Each click gets an object and source of its own, so a quick second click does not cut
        // off the first.
        var go = new GameObject(name);
        go.transform.SetParent(ParentForSounds(), false);
        AudioSource source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = 0.8f;
        source.bus = AudioBus.UI;
        source.Play();
        go.AddComponent<DestroyAudio>();
    }

    /// <summary>
    /// Before Start has created the container, sounds hang under the controller's own transform.
    /// </summary>
    private Transform ParentForSounds() => audioContainer is not null ? audioContainer.transform : transform;


    /// <summary>
    /// The colour follows from the text: the exact sign-up message and the two prefixes are green,
    /// everything else is red. A new success message has to be added to this test, or it will
    /// appear as an error.
    /// </summary>
    private static void SetLabel(Label? label, string text)
    {
        if (label is null)
        {
            return;
        }
        label.text = text;
        label.color = text == SignupSuccess || text.StartsWith(SignedInPrefix, StringComparison.Ordinal) || text.StartsWith(VerifiedPrefix, StringComparison.Ordinal)
            ? GoodNewsColor
            : ErrorColor;
    }

    /// <summary>
    /// Setting the text without notifying keeps the field's change listeners from treating it as
    /// typing. A missing field is skipped.
    /// </summary>
    private static void SetText(InputField? field, string text) => field?.SetTextWithoutNotify(text);
}
