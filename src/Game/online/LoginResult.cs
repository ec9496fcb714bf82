using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Online;

/// <summary>The label of the scene the demonstration form leads to: who just signed in.</summary>
public sealed class LoginResult : MonoBehaviour
{
    public Label? LoginResultText;

    protected override void Start()
    {
        string user = GamePrefs.LoginUser.Get();
        if (LoginResultText is not null)
        {
            LoginResultText.text = "Successfully signed in as " + user;
        }
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Successfully signed in as {0}", user));
    }
}
