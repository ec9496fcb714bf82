using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Platform;

/// <summary>A signed-in account as the authentication service reports it.</summary>
public sealed record AuthUser(string Email, string UserId, string DisplayName, bool IsEmailVerified, bool IsAnonymous);

/// <summary>Why a request failed; the message text of each is what a player is shown.</summary>
public enum AuthError
{
    Internal,
    UserNotFound,
    WrongPassword,
    EmailAlreadyInUse,
    InvalidEmail,
    MissingEmail,
    MissingPassword,
    WeakPassword,
    NoEmailOnAccount,
    InvalidVerificationCode,
}

/// <summary>One inner error of a failed request.</summary>
public sealed class AuthException : Exception
{
    public AuthException(AuthError errorCode, string message) : base(message) => ErrorCode = errorCode;

    public AuthException()
    {
    }

    public AuthException(string message) : base(message)
    {
    }

    public AuthException(string message, Exception innerException) : base(message, innerException)
    {
    }

    public AuthError ErrorCode { get; }

    /// <summary>The familiar wording for each error, so players read what a hosted service would tell them.</summary>
    public static string MessageFor(AuthError code) => code switch
    {
        AuthError.UserNotFound => "There is no user record corresponding to this identifier. The user may have been deleted.",
        AuthError.WrongPassword => "The password is invalid or the user does not have a password.",
        AuthError.EmailAlreadyInUse => "The email address is already in use by another account.",
        AuthError.InvalidEmail => "The email address is badly formatted.",
        AuthError.MissingEmail => "An email address must be provided.",
        AuthError.MissingPassword => "A password must be provided.",
        AuthError.WeakPassword => "The given password is invalid. [ Password should be at least 6 characters ]",
        AuthError.NoEmailOnAccount => "This account has no email address to verify.",
        AuthError.InvalidVerificationCode => "The action code is invalid. This can happen if the code is malformed, expired, or has already been used.",
        _ => "An internal error has occurred.",
    };

    public static AuthException Of(AuthError code) => new(code, MessageFor(code));
}

/// <summary>Which request a hook is looking at.</summary>
public enum AuthRequestKind
{
    SignInWithEmailAndPassword,
    CreateUserWithEmailAndPassword,
    SignInAnonymously,
    SendEmailVerification,
    ApplyActionCode,
}

/// <summary>What a request hook sees of a request: never the password.</summary>
public sealed record AuthRequest(AuthRequestKind Kind, string Email);

public enum AuthStatus
{
    Canceled,
    Faulted,
    Succeeded,
}

/// <summary>
/// How a request ended: cancelled; failed with an aggregate whose inner errors carry the messages; or
/// succeeded with a user (null for requests that return none, such as sending a verification message).
/// </summary>
public sealed class AuthResult
{
    private AuthResult(AuthStatus status, AuthUser? user, AggregateException? exception)
    {
        Status = status;
        User = user;
        Exception = exception;
    }

    public AuthStatus Status { get; }
    public bool IsCanceled => Status == AuthStatus.Canceled;
    public bool IsFaulted => Status == AuthStatus.Faulted;
    public bool IsCompletedSuccessfully => Status == AuthStatus.Succeeded;
    public AuthUser? User { get; }

    /// <summary>Set when faulted; its InnerExceptions are AuthExceptions with the messages to show.</summary>
    public AggregateException? Exception { get; }

    /// <summary>The first inner error's message, or null.</summary>
    public string? FirstErrorMessage => Exception is { InnerExceptions.Count: > 0 } e ? e.InnerExceptions[0].Message : null;

    /// <summary>What the log says of the failure: the aggregate's message, or "unknown error".</summary>
    public string ErrorText => Exception?.Message ?? "unknown error";

    /// <summary>
    /// How the forms answer a refused request: the log gets "REQUEST error: ..." and <paramref name="show"/> (a
    /// form's error label) the first error message, when there is one.
    /// </summary>
    public void Report(string request, Action<string> show)
    {
        Debug.Log(request + " error: " + ErrorText);
        ShowFirstError(show);
    }

    /// <summary>Hands the first error message, when there is one, to <paramref name="show"/>.</summary>
    public void ShowFirstError(Action<string> show)
    {
        ArgumentNullException.ThrowIfNull(show);
        if (FirstErrorMessage is { } message)
        {
            show(message);
        }
    }

    public static AuthResult Success(AuthUser? user) => new(AuthStatus.Succeeded, user, null);
    public static AuthResult Canceled() => new(AuthStatus.Canceled, null, null);
    public static AuthResult Failed(AuthError code) => new(AuthStatus.Faulted, null, new AggregateException(AuthException.Of(code)));
}

/// <summary>
/// E-mail and anonymous sign-in, account creation and verification messages. Every request runs off the
/// main thread and ends later, once, with an AuthResult handed to the main thread through the engine's
/// dispatcher (see AuthOperation). Nothing here ever logs or stores a password in the clear.
/// </summary>
public interface IAuthService
{
    /// <summary>The account of the last successful sign-in (updated on the main thread), or null.</summary>
    AuthUser? CurrentUser { get; }

    AuthOperation SignInWithEmailAndPassword(string email, string password, CancellationToken cancellationToken = default);

    AuthOperation CreateUserWithEmailAndPassword(string email, string password, CancellationToken cancellationToken = default);

    AuthOperation SignInAnonymously(CancellationToken cancellationToken = default);

    /// <summary>Sends the user a message with a link that verifies the e-mail address; succeeds with no user.</summary>
    AuthOperation SendEmailVerification(AuthUser user, CancellationToken cancellationToken = default);

    /// <summary>
    /// Spends the one-time code of a verification message: the account it was sent for is verified, and the
    /// request succeeds with that account. An unknown or spent code fails with InvalidVerificationCode.
    /// </summary>
    AuthOperation ApplyActionCode(string code, CancellationToken cancellationToken = default);

    void SignOut();
}

/// <summary>
/// A running request. Attach what should happen when it ends with ContinueOnMainThread: the completions run
/// during a later frame on the main thread, all in the same frame and in the order attached, each through
/// the engine's failure guard, and each is skipped when its requester has been destroyed in the meantime.
/// Attaching after the request already ended is fine (the completion runs next frame).
/// </summary>
public sealed class AuthOperation
{
    private readonly Task<AuthResult> _task;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly object _gate = new();
    private List<(Func<bool>? IsAlive, Action<AuthResult> Completion)>? _waiting = [];
    private AuthResult? _delivered;

    internal AuthOperation(Task<AuthResult> task, MainThreadDispatcher dispatcher)
    {
        _task = task;
        _dispatcher = dispatcher;
        _task.ContinueWith(t =>
        {
            AuthResult result = t.IsCompletedSuccessfully ? t.GetAwaiter().GetResult() : AuthResult.Failed(AuthError.Internal);
            _dispatcher.Post(() => Deliver(result));
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>True once the request's work has finished (its result may not have reached the main thread yet).</summary>
    public bool IsCompleted => _task.IsCompleted;

    /// <summary>The result once finished, else null. For tests and tools; game code uses ContinueOnMainThread.</summary>
    public AuthResult? ResultOrNull => _task.IsCompletedSuccessfully ? _task.GetAwaiter().GetResult() : null;

    /// <summary>Runs the completion on the main thread while the owner component is still alive.</summary>
    public AuthOperation ContinueOnMainThread(Component owner, Action<AuthResult> completion) =>
        ContinueOnMainThread(() => EngineObject.IsAlive(owner), completion);

    /// <summary>Runs the completion on the main thread unless isAlive says the requester is gone by then.</summary>
    public AuthOperation ContinueOnMainThread(Func<bool>? isAlive, Action<AuthResult> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        AuthResult? result;
        lock (_gate)
        {
            if (_waiting is not null)
            {
                _waiting.Add((isAlive, completion));
                return this;
            }
            result = _delivered!;
        }
        _dispatcher.Post(() => Run(isAlive, completion, result));
        return this;
    }

    /// <summary>Runs the completion on the main thread, whoever asked.</summary>
    public AuthOperation ContinueOnMainThread(Action<AuthResult> completion) => ContinueOnMainThread((Func<bool>?)null, completion);

    /// <summary>The work itself, for callers off the main thread (benchmarks, tools).</summary>
    public Task<AuthResult> AsTask() => _task;

    private void Deliver(AuthResult result)
    {
        List<(Func<bool>? IsAlive, Action<AuthResult> Completion)> waiting;
        lock (_gate)
        {
            waiting = _waiting ?? [];
            _waiting = null;
            _delivered = result;
        }
        foreach ((Func<bool>? isAlive, Action<AuthResult> completion) in waiting)
        {
            Run(isAlive, completion, result);
        }
    }

    private static void Run(Func<bool>? isAlive, Action<AuthResult> completion, AuthResult result) =>
        Guard.Run(() =>
        {
            if (isAlive is null || isAlive())
            {
                completion(result);
            }
        }, "authentication completion");
}
