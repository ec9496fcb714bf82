using System.Diagnostics;
using System.Globalization;
using ThrottleCircuit.TestSupport;

namespace ThrottleCircuit.Game.Tests.Data;

/// <summary>
/// The crash tests' child process (PrefsCrashChild beside the tests): started with its arguments, it
/// reports progress as "WORD N" lines on stdout; the test SIGKILLs it at a moment of its choosing.
/// </summary>
internal sealed class CrashChild : IDisposable
{
    private readonly Process _process;
    private readonly string _word;
    private int _progress = -1;

    /// <param name="word">The progress word whose count <see cref="Progress"/> follows ("saved", "bought").</param>
    /// <param name="args">The child's command line after its program (what it runs, then its arguments).</param>
    public CrashChild(string word, params string[] args)
    {
        _word = word + " ";
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PrefsCrashChild.dll"));
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }
            if (line == "ready")
            {
                Volatile.Write(ref _progress, Math.Max(Volatile.Read(ref _progress), 0));
            }
            else if (line.StartsWith(_word, StringComparison.Ordinal) &&
                     int.TryParse(line.AsSpan(_word.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                Volatile.Write(ref _progress, n);
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (Errors)
                {
                    Errors.Add(line);
                }
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The last count reported; 0 after "ready"; -1 before anything.</summary>
    public int Progress => Volatile.Read(ref _progress);

    public List<string> Errors { get; } = [];

    /// <summary>Waits until the child has reported more than 'above' (so a kill lands in its work, not its start-up).</summary>
    public void WaitFor(int above, TimeSpan timeout)
    {
        Waits.TryUntil(() => Progress > above || _process.HasExited, timeout);
        Assert.True(Progress > above, "the child did not get going: " + string.Join(" | ", Errors));
    }

    /// <summary>SIGKILL on Linux: no handler, no flush, no finally in the child runs.</summary>
    public void Kill()
    {
        _process.Kill();
        Assert.True(_process.WaitForExit(10_000), "child did not die");
        _process.WaitForExit();
        Assert.NotEqual(0, _process.ExitCode);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }

    internal static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
}
