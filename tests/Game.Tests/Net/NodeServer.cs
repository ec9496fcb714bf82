using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>
/// The reference server from server/ (the official socket.io package) as a child process on 127.0.0.1.
/// Started on a free port, stopped, frozen and resumed by its process id. Installs its Node packages on first use.
/// </summary>
internal sealed class NodeServer : IDisposable
{
    private static readonly object InstallGate = new();
    private readonly string[] _extraArgs;
    private readonly string _db;
    private Process? _process;

    /// <summary>Every line the server printed (with --trace: one per Engine.IO packet it received).</summary>
    public readonly ConcurrentQueue<string> Lines = new();

    public int Port { get; private set; }
    public int Pid => _process?.Id ?? -1;

    public NodeServer(params string[] extraArgs)
    {
        _extraArgs = extraArgs;
        _db = Path.Combine(Path.GetTempPath(), "tc-server-" + Guid.NewGuid().ToString("N") + ".db");
    }

    public static string ServerDir([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "server"));

    /// <summary>Runs npm ci (or npm install) in server/ when its packages are missing.</summary>
    public static void EnsureInstalled()
    {
        lock (InstallGate)
        {
            string dir = ServerDir();
            if (File.Exists(Path.Combine(dir, "node_modules", "socket.io", "package.json")) &&
                File.Exists(Path.Combine(dir, "node_modules", "better-sqlite3", "package.json")))
            {
                return;
            }
            bool haveLock = File.Exists(Path.Combine(dir, "package-lock.json"));
            var psi = new ProcessStartInfo("npm") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            ThrottleCircuit.Bench.NodeHeaders.PointNodeGyp(psi);
            psi.ArgumentList.Add(haveLock ? "ci" : "install");
            psi.ArgumentList.Add("--no-audit");
            psi.ArgumentList.Add("--no-fund");
            using Process p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEndAsync().GetAwaiter().GetResult();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException("npm " + psi.ArgumentList[0] + " failed in " + dir + ": " + err);
            }
        }
    }

    /// <summary>Starts the server (on <paramref name="port"/>, or a free one) and waits until it listens.</summary>
    public void Start(int port = 0)
    {
        EnsureInstalled();
        var psi = new ProcessStartInfo("node") { WorkingDirectory = ServerDir(), RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["server.js", "--host", "127.0.0.1", "--port", port.ToString(CultureInfo.InvariantCulture), "--db", _db, "--test-hooks", "--trace", "--scrypt-log2n", "12", .. _extraArgs])
        {
            psi.ArgumentList.Add(a);
        }
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        Process p = new() { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }
            Lines.Enqueue(e.Data);
            if (e.Data.StartsWith("listening ", StringComparison.Ordinal))
            {
                listening.TrySetResult(int.Parse(e.Data.Split(' ')[2], CultureInfo.InvariantCulture));
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                Lines.Enqueue("stderr: " + e.Data);
            }
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _process = p;
        if (!listening.Task.Wait(TimeSpan.FromSeconds(20)))
        {
            Stop();
            throw new InvalidOperationException("The server did not start: " + string.Join("\n", Lines));
        }
        Port = listening.Task.GetAwaiter().GetResult();
    }

    /// <summary>Kills the server by its process id (no goodbye to the clients) and waits for it to end.</summary>
    public void Stop()
    {
        Process? p = _process;
        _process = null;
        if (p is null)
        {
            return;
        }
        try
        {
            using Process byId = Process.GetProcessById(p.Id);
            byId.Kill();
            byId.WaitForExit(5000);
        }
        catch (ArgumentException)
        {
            // Already gone.
        }
        p.WaitForExit(5000);
        p.Dispose();
    }

    public void Restart()
    {
        int port = Port;
        Stop();
        Start(port);
    }

    public void Freeze() => Signal("-STOP");

    public void Resume() => Signal("-CONT");

    private void Signal(string sig)
    {
        if (_process is not { } p)
        {
            return;
        }
        var psi = new ProcessStartInfo("kill") { UseShellExecute = false };
        psi.ArgumentList.Add(sig);
        psi.ArgumentList.Add(p.Id.ToString(CultureInfo.InvariantCulture));
        using Process k = Process.Start(psi)!;
        k.WaitForExit();
    }

    /// <summary>Trace lines for packets the server received from the session <paramref name="sid"/>.</summary>
    public string[] Received(string sid) =>
        Lines.Where(l => l.StartsWith("recv " + sid + " ", StringComparison.Ordinal)).Select(l => l["recv ".Length..][(sid.Length + 1)..]).ToArray();

    public void Dispose()
    {
        Resume();
        Stop();
        foreach (string f in new[] { _db, _db + "-wal", _db + "-shm" })
        {
            try
            {
                File.Delete(f);
            }
            catch (IOException)
            {
                // A temp file; the OS cleans up eventually.
            }
        }
    }
}
