/*
 * Wires a two-field form to the authentication service: Start takes the service and the demo
 * account from the current platform services, fills the fields and binds the buttons to Signup and
 * Login. Both start a request and handle its outcome in a main-thread continuation. Messages for
 * the player go through UpdateErrorMessage, which writes the label and schedules
 * ClearErrorMessage. A successful sign-in leaves for the result scene, while a successful sign-up
 * only shows a message and stays on the form.
 */
using System.Globalization;
using ThrottleCircuit.Data;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Online;

/// <summary>
/// A bare sign-up and sign-in form against the authentication service, filled with the demo account from
/// the settings. A successful sign-in opens the result scene. Keeps nothing but the e-mail it shows there.
/// </summary>
public sealed class EmailPassword : MonoBehaviour
{
    public const string ResultScene = "LoginResults";
    public const float MessageSeconds = 3f;

    public IAuthService? auth;
    public InputField? UserNameInput;
    public InputField? PasswordInput;
    public Button? SignupButton;
    public Button? LoginButton;
    public Label? ErrorText;

    protected override void Start()
    {
        PlatformServices services = PlatformServices.Current;
        auth = services.Auth;
        GameSettings settings = services.Settings;
        UserNameInput?.SetTextWithoutNotify(settings.DemoAccountEmail);
        PasswordInput?.SetTextWithoutNotify(settings.DemoAccountPassword);
        // The fields are read at click time, so edits to the prefilled demo account count. A
        // missing field gives an empty string.
        SignupButton?.onClick.AddListener(() => Signup(UserNameInput?.text ?? "", PasswordInput?.text ?? ""));
        LoginButton?.onClick.AddListener(() => Login(UserNameInput?.text ?? "", PasswordInput?.text ?? ""));
    }

    public void Signup(string email, string password)
    {
        // Blank input ends here without a message or a request.
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password) || auth is null)
        {
            return;
        }
        auth.CreateUserWithEmailAndPassword(email, password).ContinueOnMainThread(this, result =>
        {
            if (result.IsCanceled)
            {
                Debug.LogError("CreateUserWithEmailAndPasswordAsync was canceled.");
                return;
            }
            // A result without a user is handled like a failed one, so result.User can be read
            // without a check below.
            if (result.IsFaulted || result.User is null)
            {
                result.Report("CreateUserWithEmailAndPasswordAsync", UpdateErrorMessage);
                return;
            }
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Firebase user created successfully: {0} ({1})",
                result.User.DisplayName, result.User.UserId));
            UpdateErrorMessage("Signup Success");
        });
    }

    public void Login(string email, string password)
    {
        // Blank fields are not stopped here as in Signup; they go to the service, and its refusal
        // is reported.
        if (auth is null)
        {
            return;
        }
        auth.SignInWithEmailAndPassword(email ?? "", password ?? "").ContinueOnMainThread(this, result =>
        {
            if (result.IsCanceled)
            {
                Debug.LogError("SignInWithEmailAndPasswordAsync canceled.");
                return;
            }
            if (result.IsFaulted || result.User is null)
            {
                result.Report("SignInWithEmailAndPasswordAsync", UpdateErrorMessage);
                return;
            }
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "User signed in successfully: {0} ({1})",
                result.User.DisplayName, result.User.UserId));
            GamePrefs.LoginUser.Set(result.User.Email);
            SceneManager.LoadScene(ResultScene);
        });
    }

    /// <summary>Shows the message for three seconds; a newer message gets its own full three seconds.</summary>
    public void UpdateErrorMessage(string message)
    {
        if (ErrorText is not null)
        {
            ErrorText.text = message;
        }
        // Without the cancel, a message shown two seconds after another would be cleared by the
        // first timer after one second.
        CancelInvoke(nameof(ClearErrorMessage));
        Invoke(nameof(ClearErrorMessage), MessageSeconds);
    }

    public void ClearErrorMessage()
    {
        if (ErrorText is not null)
        {
            ErrorText.text = "";
        }
    }
}
