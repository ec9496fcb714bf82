using ThrottleCircuit.Platform;

namespace ThrottleCircuit.Game.Tests.Platform;

public class BrowserTests
{
    private static (PlatformFixture F, XdgBrowser Browser, string ArgvFile) Fake()
    {
        var f = new PlatformFixture();
        string argv = Path.Combine(f.DataDir, "tools", "argv.txt");
        // Records its argument count and each argument on its own line, then the marker that it finished.
        string tool = f.Script("xdg-open", "{ echo \"$#\"; for a in \"$@\"; do echo \"$a\"; done; echo done; } > \"" + argv + ".tmp\" && mv \"" + argv + ".tmp\" \"" + argv + "\"\n");
        return (f, new XdgBrowser(f.Log, tool), argv);
    }

    [Theory]
    [InlineData("http://127.0.0.1:2558/review", "http://127.0.0.1:2558/review")]
    [InlineData("https://127.0.0.1/more?a=1&b=$(id);c|d", "https://127.0.0.1/more?a=1&b=$(id);c%7Cd")]
    [InlineData("HTTP://127.0.0.1/Path", "http://127.0.0.1/Path")]
    public void WebAddressesAreHandedOverAsOneArgument(string url, string expectedArgument)
    {
        (PlatformFixture f, XdgBrowser browser, string argv) = Fake();
        using (f)
        {
            Assert.True(browser.OpenURL(url));
            Assert.True(SpinWait.SpinUntil(() => File.Exists(argv), TimeSpan.FromSeconds(10)));
            Assert.Equal(["1", expectedArgument, "done"], File.ReadAllLines(argv));
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("mailto:rider@example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("http://")]
    [InlineData("http://127.0.0.1/a b")]
    [InlineData("http://127.0.0.1/\nrm")]
    [InlineData("http://user:pass@127.0.0.1/")]
    [InlineData("")]
    public void AnythingElseIsRefusedAndLoggedWithoutStartingAProgram(string url)
    {
        (PlatformFixture f, XdgBrowser browser, string argv) = Fake();
        using (f)
        {
            Assert.False(browser.OpenURL(url));
            // Long enough for a wrongly started opener (a child process) to have written its arguments.
            Thread.Sleep(50);
            Assert.False(File.Exists(argv));
            Assert.Contains(f.Log.Lines, l => l.StartsWith("Error: Refused to open", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AMissingOpenerIsLoggedNotThrown()
    {
        using var f = new PlatformFixture();
        var browser = new XdgBrowser(f.Log, Path.Combine(f.DataDir, "nowhere", "xdg-open"));
        Assert.False(browser.OpenURL("http://127.0.0.1/"));
        Assert.Contains(f.Log.Lines, l => l.Contains("could not be started", StringComparison.Ordinal));
    }
}
