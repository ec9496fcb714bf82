using System.Text;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.TestSupport;

namespace ThrottleCircuit.Game.Tests.Platform;

/// <summary>A headless game with its own temporary data folder, removed afterwards.</summary>
internal sealed class PlatformFixture : IDisposable
{
    public PlatformFixture(string? dataDir = null)
    {
        Host = GameHost.ForTests(dataDir: dataDir);
        DataDir = Host.Runtime.Paths.persistentDataPath;
    }

    public GameHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public string DataDir { get; }
    public Logger Log => Runtime.Log;
    public PlatformServices Services => PlatformServices.For(Runtime);

    public LocalAuthService NewAuth(int iterations = PasswordHash.DefaultIterations) =>
        new(DataDir, Services.Settings, Runtime.Dispatcher, Log, iterations);

    /// <summary>Steps frames until the request's result has reached the main thread.</summary>
    public AuthResult Await(AuthOperation op)
    {
        AuthResult? result = null;
        op.ContinueOnMainThread(r => result = r);
        Host.StepUntil(() => result is not null, "the authentication request did not complete");
        return result!;
    }

    /// <summary>Steps until the request's completions have run (attached earlier ones run in the same frame).</summary>
    public void Drain(AuthOperation op) => Await(op);

    /// <summary>Writes an executable bash script into the data folder and returns its path.</summary>
    public string Script(string name, string body)
    {
        string path = Path.Combine(DataDir, "tools", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "#!/bin/bash\n" + body);
        SetMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    public static void SetMode(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("file modes are a Unix matter");
        }
        File.SetUnixFileMode(path, mode);
    }

    public static UnixFileMode ModeOf(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("file modes are a Unix matter");
        }
        return File.GetUnixFileMode(path);
    }

    /// <summary>Every file under the data folder whose bytes contain the text (UTF-8 or UTF-16).</summary>
    public List<string> FilesContaining(string text, params string[] except)
    {
        byte[][] needles = [Encoding.UTF8.GetBytes(text), Encoding.Unicode.GetBytes(text)];
        var hits = new List<string>();
        foreach (string f in Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories))
        {
            if (except.Any(e => Path.GetFileName(f).StartsWith(e, StringComparison.Ordinal)))
            {
                continue;
            }
            byte[] bytes = File.ReadAllBytes(f);
            if (needles.Any(n => bytes.AsSpan().IndexOf(n) >= 0))
            {
                hits.Add(f);
            }
        }
        return hits;
    }

    public void Dispose()
    {
        Host.Dispose();
        TempFolder.Remove(DataDir);
    }
}
