using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Platform;

/// <summary>
/// The authentication service kept on this machine: accounts in &lt;data&gt;/accounts.db with salted
/// PBKDF2-SHA256 hashes, e-mail addresses unique regardless of case, anonymous accounts, and verification
/// messages written to &lt;data&gt;/outbox/ instead of being mailed. Requests run on the thread pool; results
/// reach the main thread through the dispatcher given at construction.
/// </summary>
public sealed class LocalAuthService : IAuthService
{
    public const string OutboxFolder = "outbox";
    private const int MaxEmailLength = 254;
    private const int MinPasswordLength = 6;

    private readonly AccountDatabase? _db;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly Logger _log;
    private readonly string _verificationUrl;

    public LocalAuthService(string dataDir, GameSettings settings, MainThreadDispatcher dispatcher, Logger log, int iterations = PasswordHash.DefaultIterations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        _dispatcher = dispatcher;
        _log = log;
        _verificationUrl = settings.AccountVerificationUrl;
        Iterations = iterations;
        DatabasePath = Path.Combine(dataDir, AccountDatabase.FileName);
        OutboxPath = Path.Combine(dataDir, OutboxFolder);
        try
        {
            _db = new AccountDatabase(DatabasePath, log);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            // The game still runs (guests and sign-in fail with a message); the file is left as it is.
            log.Write(LogLevel.Error, "Accounts database " + DatabasePath + " could not be opened: " + e.Message);
        }
    }

    /// <summary>PBKDF2 iterations for new hashes.</summary>
    public int Iterations { get; }

    public string DatabasePath { get; }
    public string OutboxPath { get; }

    public AuthUser? CurrentUser { get; private set; }

    /// <summary>
    /// Tests and tools: sees every request before it runs (on the worker thread) and may answer it instead,
    /// for outcomes a local service never gives on its own, such as a cancelled sign-in. Null lets it run.
    /// </summary>
    public Func<AuthRequest, AuthResult?>? RequestHook { get; set; }

    /// <summary>Number of requests made so far (tests check that a refused form never reached the service).</summary>
    public int RequestCount => _requestCount;

    private int _requestCount;

    public void SignOut() => CurrentUser = null;

    public AuthOperation SignInWithEmailAndPassword(string email, string password, CancellationToken cancellationToken = default)
    {
        string e = email ?? "";
        string p = password ?? "";
        return Run(new AuthRequest(AuthRequestKind.SignInWithEmailAndPassword, e), ct => SignIn(e, p, ct), signsIn: true, cancellationToken);
    }

    public AuthOperation CreateUserWithEmailAndPassword(string email, string password, CancellationToken cancellationToken = default)
    {
        string e = email ?? "";
        string p = password ?? "";
        return Run(new AuthRequest(AuthRequestKind.CreateUserWithEmailAndPassword, e), ct => CreateUser(e, p, ct), signsIn: true, cancellationToken);
    }

    public AuthOperation SignInAnonymously(CancellationToken cancellationToken = default) =>
        Run(new AuthRequest(AuthRequestKind.SignInAnonymously, ""), _ =>
        {
            string id = NewUserId();
            Db.InsertAnonymousUser(id);
            return AuthResult.Success(new AuthUser("", id, "", false, true));
        }, signsIn: true, cancellationToken);

    public AuthOperation SendEmailVerification(AuthUser user, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(user);
        string userId = user.UserId;
        return Run(new AuthRequest(AuthRequestKind.SendEmailVerification, user.Email), _ => SendVerification(userId), signsIn: false, cancellationToken);
    }

    /// <summary>Marks an address verified at once (tests and tools stand in for the player opening the link).</summary>
    public bool MarkEmailVerified(string email) => Db.MarkVerified(EmailKey(email));

    /// <summary>Verifies the account a verification message was written for, from the code in its link.</summary>
    public bool ApplyVerificationCode(string code) => Consume(code) is not null;

    public AuthOperation ApplyActionCode(string code, CancellationToken cancellationToken = default)
    {
        string c = code ?? "";
        return Run(new AuthRequest(AuthRequestKind.ApplyActionCode, ""), _ =>
        {
            string? userId = Consume(c);
            AccountRow? row = userId is null ? null : Db.FindById(userId);
            return row is null ? AuthResult.Failed(AuthError.InvalidVerificationCode) : AuthResult.Success(ToUser(row));
        }, signsIn: false, cancellationToken);
    }

    // Letters and digits a player cannot misread (no I, L, O or U), in two groups of five.
    private const string CodeAlphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    private const int CodeLength = 10;

    /// <summary>A code as typed: spaces and dashes dropped, lower case raised; only the code's alphabet passes.</summary>
    internal static string? NormalizeCode(string code)
    {
        var sb = new StringBuilder(CodeLength);
        foreach (char ch in code)
        {
            if (ch is ' ' or '-' or '\t')
            {
                continue;
            }
            char up = char.ToUpperInvariant(ch);
            if (CodeAlphabet.IndexOf(up, StringComparison.Ordinal) < 0 || sb.Length == CodeLength)
            {
                return null;
            }
            sb.Append(up);
        }
        return sb.Length == CodeLength ? sb.ToString() : null;
    }

    private string? Consume(string code)
    {
        if (NormalizeCode(code ?? "") is not { } normal)
        {
            return null;
        }
        return Db.ConsumeVerificationCode(SHA256.HashData(Encoding.UTF8.GetBytes(normal)));
    }

    private AccountDatabase Db => _db ?? throw new InvalidOperationException("the accounts database is not available");

    private AuthOperation Run(AuthRequest request, Func<CancellationToken, AuthResult> work, bool signsIn, CancellationToken ct)
    {
        Interlocked.Increment(ref _requestCount);
        Func<AuthRequest, AuthResult?>? hook = RequestHook;
        Task<AuthResult> task = Task.Run(() =>
        {
            AuthResult result;
            if (ct.IsCancellationRequested)
            {
                result = AuthResult.Canceled();
            }
            else
            {
                try
                {
                    result = hook?.Invoke(request) ?? work(ct);
                }
                catch (OperationCanceledException) when (ct.IsCancellationRequested)
                {
                    result = AuthResult.Canceled();
                }
                catch (Exception e)
                {
                    // Messages of these exceptions never hold request data: SQL takes parameters only.
                    _log.Write(LogLevel.Error, "Authentication request failed: " + e.GetType().Name + ": " + e.Message);
                    result = AuthResult.Failed(AuthError.Internal);
                }
            }
            if (signsIn && result.IsCompletedSuccessfully && result.User is { } user)
            {
                // Posted before any continuation can be, so completions already see the new CurrentUser.
                _dispatcher.Post(() => CurrentUser = user);
            }
            return result;
        }, CancellationToken.None);
        return new AuthOperation(task, _dispatcher);
    }

    private AuthResult SignIn(string email, string password, CancellationToken ct)
    {
        if (Validate(email, password) is { } invalid)
        {
            return AuthResult.Failed(invalid);
        }
        AccountRow? row = Db.FindByEmailKey(EmailKey(email));
        if (row is null)
        {
            return AuthResult.Failed(AuthError.UserNotFound);
        }
        if (row.Salt is null || row.Hash is null || row.Iterations < 1)
        {
            return AuthResult.Failed(AuthError.WrongPassword);
        }
        ct.ThrowIfCancellationRequested();
        if (!PasswordHash.Verify(password, row.Salt, row.Hash, row.Iterations))
        {
            return AuthResult.Failed(AuthError.WrongPassword);
        }
        if (row.Iterations < Iterations)
        {
            (byte[] salt, byte[] hash) = PasswordHash.Create(password, Iterations);
            Db.UpdatePassword(row.UserId, salt, hash, Iterations);
        }
        Db.RecordSignIn(row.UserId);
        return AuthResult.Success(ToUser(row));
    }

    private AuthResult CreateUser(string email, string password, CancellationToken ct)
    {
        if (Validate(email, password) is { } invalid)
        {
            return AuthResult.Failed(invalid);
        }
        if (password.Length < MinPasswordLength)
        {
            return AuthResult.Failed(AuthError.WeakPassword);
        }
        string trimmed = email.Trim();
        string key = EmailKey(trimmed);
        // Cheap early answer; the unique index below is what actually guarantees one account per address.
        if (Db.FindByEmailKey(key) is not null)
        {
            return AuthResult.Failed(AuthError.EmailAlreadyInUse);
        }
        (byte[] salt, byte[] hash) = PasswordHash.Create(password, Iterations);
        // Last point where cancelling is honest: after the insert the account exists.
        ct.ThrowIfCancellationRequested();
        string id = NewUserId();
        if (!Db.TryInsertEmailUser(id, trimmed, key, salt, hash, Iterations))
        {
            return AuthResult.Failed(AuthError.EmailAlreadyInUse);
        }
        return AuthResult.Success(new AuthUser(trimmed, id, "", false, false));
    }

    private AuthResult SendVerification(string userId)
    {
        AccountRow? row = Db.FindById(userId);
        if (row is null)
        {
            return AuthResult.Failed(AuthError.UserNotFound);
        }
        if (row.Anonymous || row.Email.Length == 0)
        {
            return AuthResult.Failed(AuthError.NoEmailOnAccount);
        }
        // 50 random bits, short enough to type from the message into the account screen.
        string normal = new(RandomNumberGenerator.GetItems<char>(CodeAlphabet, CodeLength));
        string code = normal[..5] + "-" + normal[5..];
        Db.StoreVerificationCode(SHA256.HashData(Encoding.UTF8.GetBytes(normal)), row.UserId);
        string date = SystemClock.UtcNow.ToString("R", CultureInfo.InvariantCulture);
        // The address passed validation (no spaces or control characters), so it cannot break the headers.
        string message =
            "From: Throttle Circuit <noreply@localhost>\n" +
            "To: " + row.Email + "\n" +
            "Subject: Verify your email for Throttle Circuit\n" +
            "Date: " + date + "\n" +
            "\n" +
            "Hello,\n\n" +
            "Follow this link to verify your email address.\n\n" +
            _verificationUrl + "?mode=verifyEmail&oobCode=" + code + "\n\n" +
            "Or open the game's sign-in screen, choose VERIFY E-MAIL and enter this code:\n\n" +
            "    " + code + "\n\n" +
            "If you didn't ask to verify this address, you can ignore this email.\n\n" +
            "Thanks,\nThe Throttle Circuit team\n";
        Directory.CreateDirectory(OutboxPath);
        string file = Path.Combine(OutboxPath, PlatformFiles.FileStamp() + "-verify-" + row.UserId + ".eml");
        // The code in it verifies the account: owner-only.
        PlatformFiles.WriteAtomic(file, message, ownerOnly: true);
        return AuthResult.Success(null);
    }

    private static AuthUser ToUser(AccountRow row) => new(row.Email, row.UserId, row.DisplayName, row.EmailVerified, row.Anonymous);

    private static AuthError? Validate(string email, string password)
    {
        string e = email.Trim();
        if (e.Length == 0)
        {
            return AuthError.MissingEmail;
        }
        if (password.Length == 0)
        {
            return AuthError.MissingPassword;
        }
        return IsWellFormed(e) ? null : AuthError.InvalidEmail;
    }

    /// <summary>One '@' with text on both sides, a dot in the domain, no spaces or control characters.</summary>
    internal static bool IsWellFormed(string email)
    {
        if (email.Length > MaxEmailLength)
        {
            return false;
        }
        int at = email.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1)
        {
            return false;
        }
        foreach (char ch in email)
        {
            if (char.IsWhiteSpace(ch) || char.IsControl(ch) || ch is '<' or '>' or '"' or ',' or ';')
            {
                return false;
            }
        }
        string domain = email[(at + 1)..];
        int dot = domain.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 && dot < domain.Length - 1 && !domain.Contains("..", StringComparison.Ordinal);
    }

    /// <summary>The form an address is compared in: trimmed, composed, lower case.</summary>
    internal static string EmailKey(string email) => email.Trim().Normalize(NormalizationForm.FormC).ToLowerInvariant();

    /// <summary>28 random letters and digits, like the ids a hosted service hands out.</summary>
    private static string NewUserId() =>
        new(RandomNumberGenerator.GetItems<char>("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 28));
}
