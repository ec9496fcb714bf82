using Microsoft.Data.Sqlite;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.TestSupport;

namespace ThrottleCircuit.Game.Tests.Platform;

public class AuthServiceTests
{
    private const string Email = "Rider@Example.com";
    private const string Password = "velvet#Throttle9";

    public enum Op
    {
        SignIn,
        Create,
    }

    [Fact]
    public void RegisteredAccountSignsInOnTheMainThreadAndBecomesTheCurrentUser()
    {
        using var f = new PlatformFixture();
        LocalAuthService auth = f.NewAuth();
        AuthResult created = f.Await(auth.CreateUserWithEmailAndPassword("  " + Email + " ", Password));
        Assert.True(created.IsCompletedSuccessfully, created.FirstErrorMessage);
        AuthUser user = created.User!;
        Assert.Equal(Email, user.Email);
        Assert.Equal(28, user.UserId.Length);
        Assert.False(user.IsEmailVerified);
        Assert.False(user.IsAnonymous);

        auth.SignOut();
        int mainThread = Environment.CurrentManagedThreadId;
        int completionThread = -1;
        AuthUser? currentAtCompletion = null;
        AuthResult? signedIn = null;
        auth.SignInWithEmailAndPassword(Email, Password).ContinueOnMainThread(r =>
        {
            completionThread = Environment.CurrentManagedThreadId;
            currentAtCompletion = auth.CurrentUser;
            signedIn = r;
        });
        f.Host.StepUntil(() => signedIn is not null, "the sign-in never completed");
        Assert.True(signedIn!.IsCompletedSuccessfully);
        Assert.Equal(user.UserId, signedIn.User!.UserId);
        Assert.Equal(mainThread, completionThread);
        Assert.Equal(user, currentAtCompletion);
    }

    public static TheoryData<Op, string, string, AuthError?> Requests => new()
    {
        { Op.SignIn, "rider@example.com", Password, null },
        { Op.SignIn, "RIDER@EXAMPLE.COM", Password, null },
        { Op.SignIn, Email, "velvet#throttle9", AuthError.WrongPassword },
        { Op.SignIn, Email, "", AuthError.MissingPassword },
        { Op.SignIn, "", Password, AuthError.MissingEmail },
        { Op.SignIn, "nobody@example.com", Password, AuthError.UserNotFound },
        { Op.Create, "rider@EXAMPLE.com", "another-pass1", AuthError.EmailAlreadyInUse },
        { Op.Create, "not-an-address", "another-pass1", AuthError.InvalidEmail },
        { Op.Create, "a@b", "another-pass1", AuthError.InvalidEmail },
        { Op.Create, "new@example.com", "12345", AuthError.WeakPassword },
        { Op.Create, "new@example.com", "123456", null },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void RequestsAgainstOneRegisteredAccountEndAsAHostedServiceWould(Op op, string email, string password, AuthError? expected)
    {
        using var f = new PlatformFixture();
        LocalAuthService auth = f.NewAuth(iterations: 1000);
        Assert.True(f.Await(auth.CreateUserWithEmailAndPassword(Email, Password)).IsCompletedSuccessfully);

        AuthResult r = f.Await(op == Op.SignIn ? auth.SignInWithEmailAndPassword(email, password) : auth.CreateUserWithEmailAndPassword(email, password));

        if (expected is null)
        {
            Assert.True(r.IsCompletedSuccessfully, r.FirstErrorMessage);
            return;
        }
        Assert.True(r.IsFaulted);
        Assert.Null(r.User);
        AuthException inner = Assert.IsType<AuthException>(Assert.Single(r.Exception!.InnerExceptions));
        Assert.Equal(expected, inner.ErrorCode);
        Assert.Equal(AuthException.MessageFor(expected.Value), r.FirstErrorMessage);
    }

    [Fact]
    public void TheFamiliarMessagesAreThoseShownToPlayers()
    {
        Assert.Equal("There is no user record corresponding to this identifier. The user may have been deleted.", AuthException.MessageFor(AuthError.UserNotFound));
        Assert.Equal("The password is invalid or the user does not have a password.", AuthException.MessageFor(AuthError.WrongPassword));
        Assert.Equal("The email address is already in use by another account.", AuthException.MessageFor(AuthError.EmailAlreadyInUse));
    }

    [Fact]
    public void TwoSimultaneousRegistrationsOfOneAddressLetExactlyOneWin()
    {
        using var f = new PlatformFixture();
        LocalAuthService auth = f.NewAuth(iterations: 20_000);
        AuthOperation a = auth.CreateUserWithEmailAndPassword("twin@example.com", "first-pass1");
        AuthOperation b = auth.CreateUserWithEmailAndPassword("TWIN@example.com", "second-pass2");
        AuthResult[] results = [f.Await(a), f.Await(b)];
        Assert.Single(results, r => r.IsCompletedSuccessfully);
        Assert.Single(results, r => r.Exception?.InnerExceptions[0] is AuthException { ErrorCode: AuthError.EmailAlreadyInUse });
    }

    [Fact]
    public void AnonymousSignInsAreSeparateAccountsWithNothingToVerify()
    {
        using var f = new PlatformFixture();
        LocalAuthService auth = f.NewAuth();
        AuthUser first = f.Await(auth.SignInAnonymously()).User!;
        AuthUser second = f.Await(auth.SignInAnonymously()).User!;
        Assert.True(first.IsAnonymous);
        Assert.Equal("", first.Email);
        Assert.NotEqual(first.UserId, second.UserId);
        Assert.Equal(second, auth.CurrentUser);

        AuthResult verify = f.Await(auth.SendEmailVerification(first));
        Assert.Equal(AuthError.NoEmailOnAccount, ((AuthException)verify.Exception!.InnerExceptions[0]).ErrorCode);
        Assert.False(Directory.Exists(auth.OutboxPath) && Directory.EnumerateFiles(auth.OutboxPath).Any());
    }

    [Fact]
    public void VerificationMessageLandsInTheOutboxAndItsCodeVerifiesTheAccountOnce()
    {
        using var f = new PlatformFixture();
        LocalAuthService auth = f.NewAuth(iterations: 1000);
        AuthUser user = f.Await(auth.CreateUserWithEmailAndPassword(Email, Password)).User!;

        AuthResult sent = f.Await(auth.SendEmailVerification(user));

        Assert.True(sent.IsCompletedSuccessfully);
        string message = File.ReadAllText(Assert.Single(Directory.GetFiles(auth.OutboxPath, "*.eml")));
        Assert.Contains("To: " + Email + "\n", message, StringComparison.Ordinal);
        string code = message.Split("oobCode=")[1].Split('\n')[0];
        Assert.True(auth.ApplyVerificationCode(code));
        Assert.False(auth.ApplyVerificationCode(code));
        Assert.True(f.Await(auth.SignInWithEmailAndPassword(Email, Password)).User!.IsEmailVerified);

        AuthUser other = f.Await(auth.CreateUserWithEmailAndPassword("other@example.com", Password)).User!;
        Assert.True(auth.MarkEmailVerified("OTHER@example.com"));
        Assert.True(f.Await(auth.SignInWithEmailAndPassword("other@example.com", Password)).User!.IsEmailVerified);
        Assert.False(other.IsEmailVerified);
    }

    [Fact]
    public void PasswordsAppearInNoFileOfTheDataFolder()
    {
        const string wrong = "Wr0ngGuess!velvet";
        using var f = new PlatformFixture();
        LocalAuthService auth = f.NewAuth();
        AuthUser user = f.Await(auth.CreateUserWithEmailAndPassword(Email, Password)).User!;
        f.Await(auth.SignInWithEmailAndPassword(Email, wrong));
        f.Await(auth.SignInWithEmailAndPassword(Email, Password));
        f.Await(auth.SendEmailVerification(user));
        f.Await(auth.CreateUserWithEmailAndPassword(Email, wrong));
        PlayerPrefs.SetString("Email", Email);
        f.Host.Step();

        Assert.True(File.Exists(auth.DatabasePath));
        Assert.NotEmpty(Directory.GetFiles(auth.OutboxPath));
        Assert.True(File.Exists(Path.Combine(f.DataDir, "Player.log")));
        Assert.Empty(f.FilesContaining(Password));
        Assert.Empty(f.FilesContaining(wrong));
        // The search itself works: the e-mail is in the database, the outbox and the preferences.
        Assert.Equal(3, f.FilesContaining(Email).Count);
    }

    [Fact]
    public void NewHashesUse600000IterationsAndOlderHashesAreRaisedAtSignIn()
    {
        using var f = new PlatformFixture();
        LocalAuthService old = f.NewAuth(iterations: 1000);
        f.Await(old.CreateUserWithEmailAndPassword(Email, Password));
        Assert.Equal(1000, StoredIterations(old.DatabasePath));

        LocalAuthService current = f.NewAuth();
        Assert.True(f.Await(current.SignInWithEmailAndPassword(Email, Password)).IsCompletedSuccessfully);
        Assert.Equal(600_000, StoredIterations(current.DatabasePath));
        Assert.True(f.Await(current.SignInWithEmailAndPassword(Email, Password)).IsCompletedSuccessfully);
    }

    private static long StoredIterations(string db)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT password_iterations FROM users;";
        return (long)cmd.ExecuteScalar()!;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACompletionForADestroyedRequesterChangesNothing(bool destroy)
    {
        using var f = new PlatformFixture();
        LocalAuthService auth = f.NewAuth(iterations: 1000);
        f.Await(auth.CreateUserWithEmailAndPassword(Email, Password));
        var controller = new GameObject("EmailLogin").AddComponent<Probe>();
        bool ranForComponent = false;
        bool ranForCallback = false;
        AuthOperation op = auth.SignInWithEmailAndPassword(Email, Password)
            .ContinueOnMainThread(controller, _ => ranForComponent = true)
            .ContinueOnMainThread(() => EngineObject.IsAlive(controller), _ => ranForCallback = true);
        if (destroy)
        {
            EngineObject.DestroyImmediate(controller.gameObject);
        }

        f.Drain(op);

        Assert.Equal(!destroy, ranForComponent);
        Assert.Equal(!destroy, ranForCallback);
    }

    private sealed class Probe : MonoBehaviour
    {
    }

    [Fact]
    public void ACancelledRequestEndsCancelledAndCreatesNothing()
    {
        using var f = new PlatformFixture();
        LocalAuthService auth = f.NewAuth(iterations: 1000);
        using var cts = new CancellationTokenSource();
        cts.Cancel();

        Assert.True(f.Await(auth.CreateUserWithEmailAndPassword(Email, Password, cts.Token)).IsCanceled);
        Assert.True(f.Await(auth.SignInAnonymously(cts.Token)).IsCanceled);
        Assert.Equal(AuthError.UserNotFound, ((AuthException)f.Await(auth.SignInWithEmailAndPassword(Email, Password)).Exception!.InnerExceptions[0]).ErrorCode);
        Assert.Null(auth.CurrentUser);
    }

    [Fact]
    public void ARequestHookSeesEachRequestWithoutItsPasswordAndMayAnswerIt()
    {
        using var f = new PlatformFixture();
        LocalAuthService auth = f.NewAuth(iterations: 1000);
        var seen = new List<AuthRequest>();
        auth.RequestHook = r =>
        {
            lock (seen)
            {
                seen.Add(r);
            }
            return r.Kind == AuthRequestKind.SignInWithEmailAndPassword ? AuthResult.Canceled() : null;
        };

        Assert.True(f.Await(auth.CreateUserWithEmailAndPassword(Email, Password)).IsCompletedSuccessfully);
        Assert.True(f.Await(auth.SignInWithEmailAndPassword(Email, Password)).IsCanceled);

        Assert.Equal(2, auth.RequestCount);
        Assert.Equal([new AuthRequest(AuthRequestKind.CreateUserWithEmailAndPassword, Email), new AuthRequest(AuthRequestKind.SignInWithEmailAndPassword, Email)], seen);
    }

    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage", "this is not a database at all, just some bytes that happen to be here"u8.ToArray() },
        { "truncated header", "SQLite format 3\0"u8.ToArray().Concat(new byte[200]).ToArray() },
        { "someone else's database", ForeignDatabase() },
    };

    private static byte[] ForeignDatabase() => SqliteFiles.Made("CREATE TABLE users (name TEXT); INSERT INTO users VALUES ('x');");

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedAccountsDatabaseIsMovedAsideAndRecreated(string what, byte[] content)
    {
        using var f = new PlatformFixture();
        string db = Path.Combine(f.DataDir, "accounts.db");
        File.WriteAllBytes(db, content);

        LocalAuthService auth = f.NewAuth(iterations: 1000);

        Assert.True(f.Await(auth.CreateUserWithEmailAndPassword(Email, Password)).IsCompletedSuccessfully, what);
        Assert.True(f.Await(auth.SignInWithEmailAndPassword(Email, Password)).IsCompletedSuccessfully, what);
        string aside = Assert.Single(Directory.GetFiles(f.DataDir, "accounts.db.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(f.Log.Lines, l => l.StartsWith("Error: Accounts database", StringComparison.Ordinal) && l.Contains("moved to", StringComparison.Ordinal));
    }

    [Fact]
    public void DamageFoundWhileRunningFailsThatRequestThenTheServiceCarriesOnWithAFreshFile()
    {
        using var f = new PlatformFixture();
        LocalAuthService auth = f.NewAuth(iterations: 1000);
        f.Await(auth.CreateUserWithEmailAndPassword(Email, Password));
        File.WriteAllBytes(auth.DatabasePath, new byte[8192]);

        AuthResult failed = f.Await(auth.SignInWithEmailAndPassword(Email, Password));

        Assert.Equal(AuthError.Internal, ((AuthException)failed.Exception!.InnerExceptions[0]).ErrorCode);
        Assert.Single(Directory.GetFiles(f.DataDir, "accounts.db.corrupt-*"));
        Assert.True(f.Await(auth.CreateUserWithEmailAndPassword(Email, Password)).IsCompletedSuccessfully);
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains(Password, StringComparison.Ordinal));
    }

    [Fact]
    public void AnExistingDatabaseOfOursIsKept()
    {
        using var f = new PlatformFixture();
        f.Await(f.NewAuth(iterations: 1000).CreateUserWithEmailAndPassword(Email, Password));
        LocalAuthService again = f.NewAuth(iterations: 1000);
        Assert.True(f.Await(again.SignInWithEmailAndPassword(Email, Password)).IsCompletedSuccessfully);
        Assert.Empty(Directory.GetFiles(f.DataDir, "accounts.db.corrupt-*"));
    }
}
