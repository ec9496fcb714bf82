using System.Text;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Diagnostics;

namespace ThrottleCircuit.Online;

/// <summary>
/// The push topics that describe a player's account state, and the handling both the account scene and the
/// garage give a received message: it is only written to the log. Main thread.
/// </summary>
public static class PushTopics
{
    /// <summary>While the account scene is open and the stored e-mail is not known to be verified.</summary>
    public const string RegisterScene = "RegisterScene";

    /// <summary>Players whose e-mail address is verified.</summary>
    public const string IsVerifyEmail = "IsVerifyEmail";

    /// <summary>Players whose e-mail address is not verified; the garage subscribes it on every start.</summary>
    public const string IsNotVerifyEmail = "IsNotVerifyEmail";

    /// <summary>Guests, from their sign-in until the garage's login button.</summary>
    public const string AnonymouslyLogin = "AnonymouslyLogin";

    public const string InitializedLine = "Firebase Messaging Initialized";
    public const string TokenLine = "Received Registration Token: ";

    /// <summary>
    /// Writes a received message to the log: a first line, then the notification's title and body, the sender
    /// and the data entries in their order, each only when present. One log line per piece, so a reader of the
    /// log can grep for them.
    /// </summary>
    public static void LogMessage(PushMessage? message)
    {
        Debug.Log("Received a new message");
        if (message is null)
        {
            return;
        }
        if (message.Notification is { } n)
        {
            Debug.Log("title: " + OneLine(n.Title));
            Debug.Log("body: " + OneLine(n.Body));
        }
        if (!string.IsNullOrEmpty(message.From))
        {
            Debug.Log("from: " + OneLine(message.From));
        }
        if (message.Data.Count > 0)
        {
            Debug.Log("data:");
            var line = new StringBuilder();
            foreach (KeyValuePair<string, string> entry in message.Data)
            {
                line.Clear().Append("  ").Append(OneLine(entry.Key)).Append(": ").Append(OneLine(entry.Value));
                Debug.Log(line.ToString());
            }
        }
    }

    /// <summary>
    /// Message texts come from outside the game; a line break in one must not forge further log lines, so
    /// control characters are shown as escapes.
    /// </summary>
    internal static string OneLine(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        bool clean = true;
        foreach (char c in text)
        {
            if (char.IsControl(c))
            {
                clean = false;
                break;
            }
        }
        if (clean)
        {
            return text;
        }
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            switch (c)
            {
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                default:
                    if (char.IsControl(c))
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>The token itself is a device secret: only the fact that one arrived is logged.</summary>
    public static void LogToken() => Debug.LogDebug(TokenLine);
}
