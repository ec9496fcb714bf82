using ThrottleCircuit.Data;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Prefs;

namespace ThrottleCircuit.Online;

/// <summary>
/// The account remembered on this device for automatic sign-in: e-mail, user id and guest id in the
/// preferences, the password only in the protected credential store. Main thread.
/// </summary>
public static class StoredAccount
{
    /// <summary>The account scene, which the splash and the garage's login button open.</summary>
    public const string LoginScene = "EmailLogin";

    public static string Email => GamePrefs.Email.Get();

    public static string UserId => GamePrefs.UserId.Get();

    public static string Anonymously => GamePrefs.Anonymously.Get();

    /// <summary>The stored password, or empty. A backend that fails is logged by the store and reads as none.</summary>
    public static string Password(ICredentialStore credentials)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        return credentials.Get(GamePrefs.PasswordCredentialName) ?? "";
    }

    /// <summary>After an e-mail sign-in: the account, its password (protected store), and no guest id.</summary>
    public static void Remember(AuthUser user, string password, ICredentialStore credentials)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(credentials);
        GamePrefs.Email.Set(user.Email);
        if (!credentials.Set(GamePrefs.PasswordCredentialName, password ?? ""))
        {
            // The store has logged why; the player is signed in this time and types the password next time.
            Debug.LogWarning("The password could not be kept for automatic sign-in.");
        }
        DropPlainPassword();
        GamePrefs.UserId.Set(user.UserId);
        GamePrefs.Anonymously.Set("");
    }

    // A plain "Password" must never outlive a write of the account (an older build may have left one).
    private static void DropPlainPassword()
    {
        PreferenceStore prefs = GameRuntime.Current.Prefs;
        if (prefs.HasKey(GamePrefs.PasswordCredentialName))
        {
            prefs.DeleteKey(GamePrefs.PasswordCredentialName);
            prefs.Save();
        }
    }
}
