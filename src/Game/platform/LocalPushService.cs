using System.Security.Cryptography;
using System.Text.Json;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Serialization;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Platform;

/// <summary>
/// Push messaging on this machine. The device token is made on first start and kept, with the subscribed
/// topics, in &lt;data&gt;/push.json. A message is a JSON file dropped into &lt;data&gt;/inbox/:
/// <code>{ "topic": "IsVerifyEmail", "from": "...", "notification": { "title": "...", "body": "..." }, "data": { "key": "value" } }</code>
/// every member optional; a message with a topic reaches only a device subscribed to it. Poll (main thread)
/// looks at the folder twice a second, delivers each finished file and deletes it; a file that is not such JSON is
/// moved to &lt;data&gt;/inbox/rejected/ with a logged warning, never retried and never lost.
/// </summary>
public sealed class LocalPushService : IPushService
{
    public const string StateFileName = "push.json";
    public const string InboxFolder = "inbox";
    public const string RejectedFolder = "rejected";
    public const double PollInterval = 0.5;
    private const int MaxMessageBytes = 64 * 1024;
    private const int MaxFilesPerPoll = 32;

    private readonly GuardedEvent<PushMessageEventArgs> _messageReceived = new("MessageReceived");
    private readonly GuardedEvent<PushTokenEventArgs> _tokenReceived = new("TokenReceived");
    private readonly HashSet<string> _topics = new(StringComparer.Ordinal);
    private readonly MainThreadDispatcher _dispatcher;
    private readonly Logger _log;
    private readonly string _statePath;
    private double _lastPoll = double.NegativeInfinity;
    private DateTime _lastStamp;
    private Dictionary<string, (long, DateTime)> _waiting = new(StringComparer.Ordinal);

    public LocalPushService(string dataDir, MainThreadDispatcher dispatcher, Logger log)
    {
        _dispatcher = dispatcher;
        _log = log;
        _statePath = Path.Combine(dataDir, StateFileName);
        InboxPath = Path.Combine(dataDir, InboxFolder);
        string? stored = LoadState();
        Token = stored ?? NewToken();
        if (stored is null)
        {
            // Made on first start and written at once, so the device keeps it even with no topic ever subscribed.
            SaveState();
        }
        try
        {
            Directory.CreateDirectory(InboxPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Warning, "Push inbox " + InboxPath + " could not be created: " + e.Message);
        }
    }

    public string InboxPath { get; }
    public string RejectedPath => Path.Combine(InboxPath, RejectedFolder);

    /// <summary>This device's registration token (kept across runs).</summary>
    public string Token { get; }

    public IReadOnlyCollection<string> Topics => _topics;

    public event EventHandler<PushMessageEventArgs>? MessageReceived
    {
        add => _messageReceived.Add(value);
        remove => _messageReceived.Remove(value);
    }

    public event EventHandler<PushTokenEventArgs>? TokenReceived
    {
        add
        {
            if (value is null)
            {
                return;
            }
            _tokenReceived.Add(value);
            // Next frame, and only if the handler is still registered by then.
            _dispatcher.Post(() => _tokenReceived.RaiseFor(value, this, new PushTokenEventArgs(Token)));
        }
        remove => _tokenReceived.Remove(value);
    }

    public void Subscribe(string topic)
    {
        if (!IsValidTopic(topic))
        {
            _log.Write(LogLevel.Error, "Push topic '" + topic + "' is not a valid topic name; not subscribed.");
            return;
        }
        if (_topics.Add(topic))
        {
            SaveState();
        }
    }

    public void Unsubscribe(string topic)
    {
        if (topic is not null && _topics.Remove(topic))
        {
            SaveState();
        }
    }

    /// <summary>Topic names a hosted service accepts: 1..900 of letters, digits and -_.~%.</summary>
    public static bool IsValidTopic(string? topic)
    {
        if (string.IsNullOrEmpty(topic) || topic.Length > 900)
        {
            return false;
        }
        foreach (char c in topic)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~' or '%'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Main thread, every frame. Twice a second it compares the inbox folder's change time with the last
    /// scan's; only when something was added (or a file seen last time is still waiting) does it scan, so an
    /// idle inbox costs one status call and no allocation.
    /// </summary>
    public void Poll(double realtime)
    {
        if (realtime - _lastPoll < PollInterval)
        {
            return;
        }
        _lastPoll = realtime;
        DateTime stamp;
        try
        {
            stamp = Directory.GetLastWriteTimeUtc(InboxPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        if (stamp == _lastStamp && _waiting.Count == 0)
        {
            return;
        }
        _lastStamp = stamp;
        PollNow();
    }

    /// <summary>
    /// Scans the inbox now (oldest name first). A file is delivered once it looks the same (size and write
    /// time) as at the previous scan, so a message still being written is never read half-way; a writer that
    /// moves a finished file in still waits one scan.
    /// </summary>
    public void PollNow()
    {
        string[] files;
        try
        {
            if (!Directory.Exists(InboxPath))
            {
                return;
            }
            files = Directory.GetFiles(InboxPath, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        var seen = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        int processed = 0;
        foreach (string file in files)
        {
            (long, DateTime) look;
            try
            {
                var info = new FileInfo(file);
                look = (info.Length, info.LastWriteTimeUtc);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (processed < MaxFilesPerPoll && _waiting.TryGetValue(file, out (long, DateTime) before) && before == look)
            {
                processed++;
                if (ProcessFile(file))
                {
                    continue;
                }
            }
            seen[file] = look;
        }
        _waiting = seen;
    }

    /// <summary>Delivers or rejects one file; false when it could not be read and should be tried again.</summary>
    private bool ProcessFile(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxMessageBytes)
            {
                Reject(path, "larger than " + MaxMessageBytes + " bytes");
                return true;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Most likely still being written; the next poll tries again.
            return false;
        }
        PushMessage message;
        string? topic;
        try
        {
            (message, topic) = Parse(bytes, Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or ArgumentException)
        {
            Reject(path, e.Message);
            return true;
        }
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Warning, "Push message " + path + " could not be removed (" + e.Message + "); not delivered, to avoid delivering it twice.");
            return true;
        }
        if (topic is not null && !_topics.Contains(topic))
        {
            _log.Write(LogLevel.Info, "Push message " + message.MessageId + " for topic '" + topic + "' dropped: this device is not subscribed.");
            return true;
        }
        _messageReceived.Raise(this, new PushMessageEventArgs(message));
        return true;
    }

    private void Reject(string path, string reason)
    {
        try
        {
            Directory.CreateDirectory(RejectedPath);
            string target = Path.Combine(RejectedPath, Path.GetFileName(path));
            for (int i = 2; File.Exists(target); i++)
            {
                target = Path.Combine(RejectedPath, Path.GetFileNameWithoutExtension(path) + "-" + i + ".json");
            }
            File.Move(path, target);
            _log.Write(LogLevel.Warning, "Push message file " + path + " is not a valid message (" + reason + "); moved to " + target + ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Warning, "Push message file " + path + " is not a valid message (" + reason + ") and could not be moved aside: " + e.Message);
        }
    }

    private static (PushMessage Message, string? Topic) Parse(byte[] bytes, string fallbackId)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the message is not a JSON object");
        }
        string? topic = OptionalString(root, "topic");
        if (topic is not null && !IsValidTopic(topic))
        {
            throw new InvalidDataException("'topic' is not a valid topic name");
        }
        string from = OptionalString(root, "from") ?? (topic is null ? "" : "/topics/" + topic);
        string id = OptionalString(root, "messageId") ?? fallbackId;
        PushNotification? notification = null;
        if (root.TryGetProperty("notification", out JsonElement n) && n.ValueKind != JsonValueKind.Null)
        {
            if (n.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("'notification' is not an object");
            }
            notification = new PushNotification(OptionalString(n, "title") ?? "", OptionalString(n, "body") ?? "");
        }
        var data = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        if (root.TryGetProperty("data", out JsonElement d) && d.ValueKind != JsonValueKind.Null)
        {
            if (d.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("'data' is not an object");
            }
            foreach (JsonProperty p in d.EnumerateObject())
            {
                data[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                    JsonValueKind.Null => "",
                    _ => throw new InvalidDataException("data value '" + p.Name + "' is not a string"),
                };
            }
        }
        return (new PushMessage(from, notification, data, id), topic);
    }

    private static string? OptionalString(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new InvalidDataException("'" + name + "' is not a string");
    }

    private static string NewToken() =>
        "tc1:" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(96)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private sealed class State
    {
        public string Token { get; set; } = "";
        public List<string> Topics { get; set; } = [];
    }

    /// <summary>Returns the stored token, or null when there is none (first start, or a damaged file set aside).</summary>
    private string? LoadState()
    {
        if (!File.Exists(_statePath))
        {
            return null;
        }
        string text;
        try
        {
            text = File.ReadAllText(_statePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Error, "Push state " + _statePath + " could not be read: " + e.Message);
            return null;
        }
        if (!JsonUtility.TryFromJson(text, out State state, out string? error) || string.IsNullOrEmpty(state.Token) || !text.TrimStart().StartsWith('{'))
        {
            string? aside = PlatformFiles.MoveAside(_statePath);
            _log.Write(LogLevel.Warning, "Push state " + _statePath + " is corrupt (" + (error ?? "no token") + "); " +
                (aside is null ? "" : "moved to " + aside + "; ") + "a new device token is made and topics start empty.");
            return null;
        }
        foreach (string t in state.Topics ?? [])
        {
            if (IsValidTopic(t))
            {
                _topics.Add(t);
            }
        }
        return state.Token;
    }

    private void SaveState()
    {
        try
        {
            var state = new State { Token = Token, Topics = [.. _topics.Order(StringComparer.Ordinal)] };
            PlatformFiles.WriteAtomic(_statePath, JsonUtility.ToJson(state, prettyPrint: true), ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Error, "Push state could not be saved to " + _statePath + ": " + e.Message);
        }
    }
}
