using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Prefs;

namespace ThrottleCircuit.Game.Tests.Platform;

public class CredentialStoreTests
{
    private const string Secret = "kEy!ring$ecret 42";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// A stand-in for secret-tool that keeps secrets in files beside it and records its arguments. With a
    /// file "locked" beside it, every store fails the way a locked collection does.
    /// </summary>
    private const string FakeSecretTool = """
        here="$(dirname "$0")"
        mkdir -p "$here/store"
        printf '%s\n' "$*" >> "$here/argv.log"
        name="${@: -1}"
        case "$1" in
          lookup) [ -f "$here/store/$name" ] && { cat "$here/store/$name"; exit 0; }; exit 1 ;;
          store)
            if [ -f "$here/locked" ]; then echo "secret-tool: Cannot create an item in a locked collection" >&2; exit 1; fi
            cat > "$here/store/$name"; exit 0 ;;
          clear) rm -f "$here/store/$name"; exit 0 ;;
        esac
        exit 2
        """;

    [Fact]
    public void TheFileStoreKeepsSecretsAcrossRunsInAnOwnerOnlyFile()
    {
        using var f = new PlatformFixture();
        var store = new FileCredentialStore(f.DataDir, f.Log);
        Assert.Null(store.Get("Password"));
        Assert.True(store.Set("Password", Secret));
        Assert.True(store.Set("Other", "x"));
        Assert.True(store.Delete("Other"));

        var again = new FileCredentialStore(f.DataDir, f.Log);

        Assert.Equal(Secret, again.Get("Password"));
        Assert.Null(again.Get("Other"));
        Assert.Equal(OwnerOnly, PlatformFixture.ModeOf(store.FilePath));
        Assert.Equal(new[] { store.FilePath }, f.FilesContaining(Secret));
    }

    [Fact]
    public void AFileOthersCouldReadIsMadeOwnerOnlyAndADamagedOneIsMovedAside()
    {
        using var f = new PlatformFixture();
        var store = new FileCredentialStore(f.DataDir, f.Log);
        store.Set("Password", Secret);
        PlatformFixture.SetMode(store.FilePath, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal(Secret, new FileCredentialStore(f.DataDir, f.Log).Get("Password"));
        Assert.Equal(OwnerOnly, PlatformFixture.ModeOf(store.FilePath));

        File.WriteAllText(store.FilePath, "{ broken");
        var damaged = new FileCredentialStore(f.DataDir, f.Log);
        Assert.Null(damaged.Get("Password"));
        Assert.Single(Directory.GetFiles(f.DataDir, "credentials.json.corrupt-*"));
        Assert.True(damaged.Set("Password", "fresh"));
        Assert.Equal("fresh", new FileCredentialStore(f.DataDir, f.Log).Get("Password"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("no service")]
    [InlineData("hangs")]
    public void WithoutAWorkingKeyringSecretsGoToTheFileWithOneLogLine(string keyring)
    {
        using var f = new PlatformFixture();
        string command = keyring switch
        {
            "missing" => Path.Combine(f.DataDir, "no-such-dir", "secret-tool"),
            "no service" => f.Script("secret-tool", "echo 'secret-tool: Cannot autolaunch D-Bus without X11 $DISPLAY' >&2\nexit 1\n"),
            _ => f.Script("secret-tool", "exec sleep 30\n"),
        };

        var store = new ProtectedCredentialStore(f.DataDir, f.Log, command);
        store.Set("Password", Secret);

        Assert.Equal("file", store.Backend);
        Assert.Equal(Secret, new ProtectedCredentialStore(f.DataDir, f.Log, command).Get("Password"));
        Assert.Equal(OwnerOnly, PlatformFixture.ModeOf(store.FilePath));
        Assert.Equal(2, f.Log.Lines.Count(l => l.Contains("keyring not available", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheKeyringGetsTheSecretOnStandardInputNeverAsAnArgument()
    {
        using var f = new PlatformFixture();
        string tool = f.Script("secret-tool", FakeSecretTool);
        var store = new ProtectedCredentialStore(f.DataDir, f.Log, tool);
        Assert.Equal("keyring", store.Backend);

        Assert.True(store.Set("Password", Secret));
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(Secret, new ProtectedCredentialStore(f.DataDir, f.Log, tool).Get("Password"));
        Assert.Equal(Secret, File.ReadAllText(Path.Combine(f.DataDir, "tools", "store", "Password")));
        string argv = File.ReadAllText(Path.Combine(f.DataDir, "tools", "argv.log"));
        Assert.Contains("store --label=Throttle Circuit Password application ThrottleCircuit name Password", argv, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, argv, StringComparison.Ordinal);
        Assert.False(File.Exists(store.FilePath));

        Assert.True(store.Delete("Password"));
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        Assert.Null(new ProtectedCredentialStore(f.DataDir, f.Log, tool).Get("Password"));
    }

    [Fact]
    public void AKeyringWriteDoesNotHoldUpTheCallerAndItsValueIsReadBackAtOnce()
    {
        using var f = new PlatformFixture();
        string tool = f.Script("secret-tool", FakeSecretTool.Replace("  store)\n", "  store) sleep 1;\n", StringComparison.Ordinal));
        var store = new ProtectedCredentialStore(f.DataDir, f.Log, tool);
        var sw = System.Diagnostics.Stopwatch.StartNew();

        store.Set("Password", Secret);
        store.Set("Password", Secret + "2");

        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(0.5));
        Assert.Equal(Secret + "2", store.Get("Password"));
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(Secret + "2", File.ReadAllText(Path.Combine(f.DataDir, "tools", "store", "Password")));
    }

    [Fact]
    public void ALockedKeyringFallsBackToTheFileForTheRestOfTheRun()
    {
        using var f = new PlatformFixture();
        string tool = f.Script("secret-tool", FakeSecretTool);
        var store = new ProtectedCredentialStore(f.DataDir, f.Log, tool);
        File.WriteAllText(Path.Combine(f.DataDir, "tools", "locked"), "");

        Assert.True(store.Set("Password", Secret));
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        Assert.True(store.Set("Password", Secret + "2"));

        Assert.Equal("file", store.Backend);
        Assert.Equal(Secret + "2", store.Get("Password"));
        Assert.Single(f.Log.Lines, l => l.Contains("keyring stopped working", StringComparison.Ordinal) && l.Contains("locked collection", StringComparison.Ordinal));
        Assert.Equal(OwnerOnly, PlatformFixture.ModeOf(store.FilePath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("has space")]
    [InlineData("../escape")]
    [InlineData("--label=x")]
    public void NamesOutsideThePlainAlphabetAreRefused(string name)
    {
        using var f = new PlatformFixture();
        var store = new FileCredentialStore(f.DataDir, f.Log);
        Assert.ThrowsAny<ArgumentException>(() => store.Set(name, "x"));
    }

    [Fact]
    public void APlainPasswordPreferenceIsMovedIntoTheStoreAndErasedFromThePreferenceFile()
    {
        using var f = new PlatformFixture();
        PlayerPrefs.SetString("Password", Secret);
        PlayerPrefs.SetString("Email", "rider@example.com");
        PlayerPrefs.Save();
        Assert.NotEmpty(f.FilesContaining(Secret));
        var store = new FileCredentialStore(f.DataDir, f.Log);

        Assert.True(CredentialMigration.MovePlainPassword(f.Runtime.Prefs, store, f.Log));

        Assert.Equal(Secret, store.Get("Password"));
        Assert.False(PlayerPrefs.HasKey("Password"));
        Assert.Equal("rider@example.com", PlayerPrefs.GetString("Email"));
        Assert.Equal(new[] { store.FilePath }, f.FilesContaining(Secret));
        Assert.False(CredentialMigration.MovePlainPassword(f.Runtime.Prefs, store, f.Log));
        Assert.Equal(Secret, store.Get("Password"));
    }

    [Fact]
    public void APasswordTheStoreRefusesStaysInThePreferences()
    {
        using var f = new PlatformFixture();
        PlayerPrefs.SetString("Password", Secret);

        Assert.False(CredentialMigration.MovePlainPassword(f.Runtime.Prefs, new RefusingStore(), f.Log));

        Assert.Equal(Secret, PlayerPrefs.GetString("Password"));
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains(Secret, StringComparison.Ordinal));
    }

    private sealed class RefusingStore : ICredentialStore
    {
        public string Backend => "refusing";
        public string? Get(string name) => null;
        public bool Set(string name, string secret) => false;
        public bool Delete(string name) => false;
    }
}
