namespace ThrottleCircuit.Platform;

/// <summary>The visible part of a push message.</summary>
public sealed record PushNotification(string Title, string Body);

/// <summary>A received push message: optional notification, sender text and a string map kept in its order.</summary>
public sealed class PushMessage
{
    public PushMessage(string from, PushNotification? notification, OrderedDictionary<string, string> data, string messageId)
    {
        From = from;
        Notification = notification;
        Data = data;
        MessageId = messageId;
    }

    public string From { get; }
    public PushNotification? Notification { get; }
    public IReadOnlyDictionary<string, string> Data { get; }
    public string MessageId { get; }
}

public sealed class PushMessageEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

public sealed class PushTokenEventArgs(string token) : EventArgs
{
    /// <summary>The device's registration token. A secret of sorts: never log it.</summary>
    public string Token { get; } = token;
}

/// <summary>
/// Push messaging: the device's registration token, topic subscriptions that last across runs, and
/// received messages. Handlers always run on the main thread. A handler added to TokenReceived is told
/// the current token during the next frame, as a hosted service reports it after registration.
/// </summary>
public interface IPushService
{
    event EventHandler<PushMessageEventArgs>? MessageReceived;

    event EventHandler<PushTokenEventArgs>? TokenReceived;

    /// <summary>Subscribes the device to a topic (letters, digits and -_.~% only). Idempotent.</summary>
    void Subscribe(string topic);

    void Unsubscribe(string topic);

    /// <summary>Topics currently subscribed, in no particular order.</summary>
    IReadOnlyCollection<string> Topics { get; }
}
