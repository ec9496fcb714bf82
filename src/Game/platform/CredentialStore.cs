using System.ComponentModel;
using System.Diagnostics;
using System.Text.Json;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.Serialization;

namespace ThrottleCircuit.Platform;

/// <summary>
/// Secrets by name (the password kept for automatic sign-in). Never the plain preference store.
/// Calls are synchronous and may take a few milliseconds (a keyring round trip); call them from handlers,
/// not every frame.
/// </summary>
public interface ICredentialStore
{
    /// <summary>The secret, or null when none is stored under that name.</summary>
    string? Get(string name);

    /// <summary>Stores the secret; false (logged) when it could not be kept anywhere.</summary>
    bool Set(string name, string secret);

    /// <summary>Removes the secret if present; false (logged) when it could not be removed.</summary>
    bool Delete(string name);

    /// <summary>Where secrets go now: "keyring" or "file".</summary>
    string Backend { get; }
}

/// <summary>A backend failed; the message says why and never holds the secret.</summary>
public sealed class CredentialBackendException : Exception
{
    public CredentialBackendException(string message) : base(message)
    {
    }

    public CredentialBackendException()
    {
    }

    public CredentialBackendException(string message, Exception innerException) : base(message, innerException)
    {
    }
}

internal static class CredentialNames
{
    /// <summary>Names become keyring attributes and JSON keys; a short plain alphabet keeps both boring.</summary>
    public static void Check(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Length > 64)
        {
            throw new ArgumentException("credential name longer than 64 characters", nameof(name));
        }
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            {
                throw new ArgumentException("credential name may hold only letters, digits, '_', '-' and '.'", nameof(name));
            }
        }
    }
}

/// <summary>
/// Secrets in &lt;data&gt;/credentials.json, readable and writable by the owner only (0600), kept apart from
/// the preferences. Used where no desktop keyring answers. A damaged file is moved aside (logged).
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string FileName = "credentials.json";
    private const string FormatTag = "ThrottleCircuit.Credentials";

    private readonly Dictionary<string, string> _secrets = new(StringComparer.Ordinal);
    private readonly Logger _log;
    private readonly object _gate = new();
    private bool _loaded;

    public FileCredentialStore(string dataDir, Logger log)
    {
        FilePath = Path.Combine(dataDir, FileName);
        _log = log;
    }

    public string FilePath { get; }
    public string Backend => "file";

    public string? Get(string name)
    {
        CredentialNames.Check(name);
        lock (_gate)
        {
            EnsureLoaded();
            return _secrets.TryGetValue(name, out string? s) ? s : null;
        }
    }

    public bool Set(string name, string secret)
    {
        CredentialNames.Check(name);
        ArgumentNullException.ThrowIfNull(secret);
        lock (_gate)
        {
            EnsureLoaded();
            _secrets[name] = secret;
            return Save();
        }
    }

    public bool Delete(string name)
    {
        CredentialNames.Check(name);
        lock (_gate)
        {
            EnsureLoaded();
            return !_secrets.Remove(name) || Save();
        }
    }

    private bool Save()
    {
        try
        {
            var doc = new Dictionary<string, object> { ["format"] = FormatTag, ["secrets"] = _secrets };
            PlatformFiles.WriteAtomic(FilePath, JsonSerializer.Serialize(doc), ownerOnly: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Error, "Credential file " + FilePath + " could not be written: " + e.Message);
            return false;
        }
    }

    private void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                UnixFileMode mode = File.GetUnixFileMode(FilePath);
                if ((mode & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
                {
                    File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                    _log.Write(LogLevel.Warning, "Credential file " + FilePath + " was readable by others; made owner-only.");
                }
            }
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            JsonElement secrets = TaggedJson.Section(doc.RootElement, FormatTag, "secrets", "credential");
            foreach (JsonProperty p in secrets.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    _secrets[p.Name] = p.Value.GetString() ?? "";
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException)
        {
            _secrets.Clear();
            string? aside = PlatformFiles.MoveAside(FilePath);
            _log.Write(LogLevel.Error, "Credential file " + FilePath + " is corrupt (" + e.Message + "); " +
                (aside is null ? "it could not be moved aside" : "moved to " + aside) + "; stored sign-ins are forgotten.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Error, "Credential file " + FilePath + " could not be read: " + e.Message);
        }
    }
}

/// <summary>
/// Secrets in the desktop keyring through libsecret's secret-tool. The tool is started with an argument
/// list (no shell), and the secret travels on its standard input, never on a command line other users
/// could read in the process table.
/// </summary>
public sealed class SecretToolCredentialStore : ICredentialStore
{
    private const string Application = "ThrottleCircuit";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    // The probe runs on the main thread at first use; a service that needs longer than this is not answering.
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(3);
    private readonly string _command;

    public SecretToolCredentialStore(string command = "secret-tool") => _command = command;

    public string Backend => "keyring";

    /// <summary>
    /// True when the tool runs and a Secret Service answers a lookup; otherwise false with the reason
    /// (tool missing, no session bus, service not running).
    /// </summary>
    public bool Probe(out string reason)
    {
        try
        {
            // A lookup of a name never stored: exit 1 and silence means "nothing found" from a live service.
            (int code, string _, string err) = RunTool(null, ProbeTimeout, "lookup", "application", Application, "name", "__probe__");
            if (code == 0 || (code == 1 && err.Length == 0))
            {
                reason = "";
                return true;
            }
            reason = FirstLine(err, "exit code " + code);
            return false;
        }
        catch (CredentialBackendException e)
        {
            reason = e.Message;
            return false;
        }
    }

    public string? Get(string name)
    {
        CredentialNames.Check(name);
        (int code, string output, string err) = RunTool(null, Timeout, "lookup", "application", Application, "name", name);
        if (code == 0)
        {
            return output;
        }
        if (code == 1 && err.Length == 0)
        {
            return null;
        }
        throw new CredentialBackendException("secret-tool lookup failed: " + FirstLine(err, "exit code " + code));
    }

    public bool Set(string name, string secret)
    {
        CredentialNames.Check(name);
        ArgumentNullException.ThrowIfNull(secret);
        (int code, string _, string err) = RunTool(secret, Timeout, "store", "--label=Throttle Circuit " + name, "application", Application, "name", name);
        if (code != 0)
        {
            throw new CredentialBackendException("secret-tool store failed: " + FirstLine(err, "exit code " + code));
        }
        return true;
    }

    public bool Delete(string name)
    {
        CredentialNames.Check(name);
        (int code, string _, string err) = RunTool(null, Timeout, "clear", "application", Application, "name", name);
        if (code != 0 && err.Length > 0)
        {
            throw new CredentialBackendException("secret-tool clear failed: " + FirstLine(err, "exit code " + code));
        }
        return true;
    }

    private static string FirstLine(string text, string fallback)
    {
        string t = text.Trim();
        if (t.Length == 0)
        {
            return fallback;
        }
        int nl = t.IndexOf('\n', StringComparison.Ordinal);
        return nl < 0 ? t : t[..nl];
    }

    private (int Code, string Output, string Error) RunTool(string? stdin, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo(_command)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new CredentialBackendException(_command + " did not start");
        }
        catch (Win32Exception e)
        {
            throw new CredentialBackendException(_command + " could not be started (" + e.Message + ")");
        }
        using (p)
        {
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            Task<string> error = p.StandardError.ReadToEndAsync();
            try
            {
                if (stdin is not null)
                {
                    p.StandardInput.Write(stdin);
                }
                p.StandardInput.Close();
            }
            catch (IOException)
            {
                // The tool exited before reading; its exit code and message say why.
            }
            if (!p.WaitForExit(timeout))
            {
                // Most likely a keyring unlock prompt nobody answers; treat the keyring as locked.
                try
                {
                    p.Kill();
                }
                catch (InvalidOperationException)
                {
                    // It ended in the meantime.
                }
                throw new CredentialBackendException(_command + " did not answer within " + timeout.TotalSeconds + " s (keyring locked?)");
            }
            p.WaitForExit();
            return (p.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
        }
    }
}

/// <summary>
/// The store the game uses: the keyring when a Secret Service answers, else the owner-only file. If the
/// keyring stops working mid-run (locked, service gone) it falls back to the file for the rest of the run
/// with one log line. Lookups also consult the file, so a secret kept there on a run without a keyring is
/// still found; a secret put into the keyring is removed from the file.
/// Writes to the keyring go through one background worker, because a keyring may put up an unlock prompt and
/// the frame loop must not wait for the player to answer it; until a write lands, Get returns the new value
/// from memory. Flush waits for pending writes (the services call it when the game quits).
/// </summary>
public sealed class ProtectedCredentialStore : ICredentialStore
{
    private readonly FileCredentialStore _file;
    private readonly Logger _log;
    private readonly object _gate = new();
    private readonly Dictionary<string, Pending> _pending = new(StringComparer.Ordinal);
    private volatile SecretToolCredentialStore? _keyring;
    private Task _writer = Task.CompletedTask;
    private int _fellBack;

    /// <summary>A value not yet written (Secret null: a delete).</summary>
    private sealed record Pending(string? Secret);

    public ProtectedCredentialStore(string dataDir, Logger log, string secretToolCommand = "secret-tool")
    {
        _log = log;
        _file = new FileCredentialStore(dataDir, log);
        var keyring = new SecretToolCredentialStore(secretToolCommand);
        if (keyring.Probe(out string reason))
        {
            _keyring = keyring;
        }
        else
        {
            _log.Write(LogLevel.Info, "Desktop keyring not available (" + reason + "); secrets are kept in the owner-only file " + _file.FilePath + ".");
        }
    }

    public string Backend => _keyring is null ? _file.Backend : "keyring";

    public string FilePath => _file.FilePath;

    public string? Get(string name)
    {
        CredentialNames.Check(name);
        lock (_gate)
        {
            if (_pending.TryGetValue(name, out Pending? p))
            {
                return p.Secret;
            }
        }
        SecretToolCredentialStore? keyring = _keyring;
        if (keyring is not null)
        {
            try
            {
                string? fromKeyring = keyring.Get(name);
                if (fromKeyring is not null)
                {
                    return fromKeyring;
                }
            }
            catch (CredentialBackendException e)
            {
                FallBack(e);
            }
        }
        return _file.Get(name);
    }

    public bool Set(string name, string secret)
    {
        CredentialNames.Check(name);
        ArgumentNullException.ThrowIfNull(secret);
        if (_keyring is null)
        {
            return _file.Set(name, secret);
        }
        Queue(name, new Pending(secret));
        return true;
    }

    public bool Delete(string name)
    {
        CredentialNames.Check(name);
        if (_keyring is null)
        {
            return _file.Delete(name);
        }
        Queue(name, new Pending(null));
        return true;
    }

    /// <summary>Waits up to the timeout for queued keyring writes; true when none is left.</summary>
    public bool Flush(TimeSpan timeout)
    {
        Task writer;
        lock (_gate)
        {
            writer = _writer;
        }
        return SpinWait.SpinUntil(() => writer.IsCompleted, timeout);
    }

    private void Queue(string name, Pending value)
    {
        lock (_gate)
        {
            _pending[name] = value;
            _writer = _writer.ContinueWith(_ => Write(name), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Worker: writes the latest queued value of one name (later writes of it supersede earlier ones).</summary>
    private void Write(string name)
    {
        Pending? value;
        lock (_gate)
        {
            if (!_pending.TryGetValue(name, out value))
            {
                return;
            }
        }
        try
        {
            SecretToolCredentialStore? keyring = _keyring;
            if (keyring is not null)
            {
                try
                {
                    if (value.Secret is null)
                    {
                        keyring.Delete(name);
                    }
                    else
                    {
                        keyring.Set(name, value.Secret);
                    }
                    _file.Delete(name);
                    return;
                }
                catch (CredentialBackendException e)
                {
                    FallBack(e);
                }
            }
            if (value.Secret is null)
            {
                _file.Delete(name);
            }
            else
            {
                _file.Set(name, value.Secret);
            }
        }
        finally
        {
            lock (_gate)
            {
                if (_pending.TryGetValue(name, out Pending? now) && ReferenceEquals(now, value))
                {
                    _pending.Remove(name);
                }
            }
        }
    }

    private void FallBack(CredentialBackendException e)
    {
        _keyring = null;
        if (Interlocked.Exchange(ref _fellBack, 1) == 0)
        {
            _log.Write(LogLevel.Warning, "Desktop keyring stopped working (" + e.Message + "); secrets are kept in the owner-only file " + _file.FilePath + " from now on.");
        }
    }
}

/// <summary>Moves a password left in the plain preferences by an older build into the protected store.</summary>
public static class CredentialMigration
{
    public const string PasswordKey = "Password";

    /// <summary>
    /// A value under the plain preference "Password" is moved into the store and the plain key deleted and
    /// saved at once. If the store refuses it, the plain value stays (the player's sign-in is not lost) and
    /// the next start tries again. Returns true when a value was moved.
    /// </summary>
    public static bool MovePlainPassword(PreferenceStore prefs, ICredentialStore store, Logger log)
    {
        if (!prefs.HasKey(PasswordKey))
        {
            return false;
        }
        string plain = prefs.GetString(PasswordKey, "");
        if (plain.Length > 0 && !store.Set(PasswordKey, plain))
        {
            log.Write(LogLevel.Error, "The stored password could not be moved to protected storage; it stays where it is for now.");
            return false;
        }
        prefs.DeleteKey(PasswordKey);
        prefs.Save();
        log.Write(LogLevel.Info, "The stored password was moved from the preferences to protected storage (" + store.Backend + ").");
        return plain.Length > 0;
    }
}
