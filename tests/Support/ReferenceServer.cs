using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace ThrottleCircuit.TestSupport;

/// <summary>
/// The reference server from server/ (the official socket.io package) as a child process on 127.0.0.1, for the
/// tests and the benchmarks alike. Started on a free port (or a given one, for restarts), stopped, frozen and
/// resumed by its process id; every line it prints is kept. Installs its Node packages on first use.
/// </summary>
public class ReferenceServer : IDisposable
{
    private static readonly Lock InstallGate = new();
    private readonly string[] _args;
    private readonly string _db;
    private Process? _process;

    /// <param name="args">Options after the address and database (see server.js's usage line).</param>
    /// <param name="inMemory">Accounts in memory: faster, but gone with every restart.</param>
    public ReferenceServer(IEnumerable<string> args, bool inMemory = false)
    {
        _args = [.. args];
        _db = inMemory ? ":memory:" : Path.Combine(Path.GetTempPath(), "tc-server-" + Guid.NewGuid().ToString("N") + ".db");
    }

    /// <summary>Every line the server printed (with --trace: one per Engine.IO packet it received), stderr ones marked.</summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public int Port { get; private set; }

    public int Pid => _process?.Id ?? -1;

    /// <summary>The server's folder: beside the built program's repository, else beside this source file.</summary>
    public static string ServerDir([CallerFilePath] string here = "")
    {
        for (string? d = AppContext.BaseDirectory; d is not null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, "server", "server.js")))
            {
                return Path.Combine(d, "server");
            }
        }
        return Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "server"));
    }

    /// <summary>Runs npm ci (or npm install) in server/ when a package the tests or benchmarks load is missing.</summary>
    public static void EnsureInstalled()
    {
        lock (InstallGate)
        {
            string dir = ServerDir();
            if (new[] { "socket.io", "socket.io-client", "better-sqlite3" }.All(p => File.Exists(Path.Combine(dir, "node_modules", p, "package.json"))))
            {
                return;
            }
            bool haveLock = File.Exists(Path.Combine(dir, "package-lock.json"));
            var psi = new ProcessStartInfo("npm") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            PointNodeGypAtNodeHeaders(psi);
            psi.ArgumentList.Add(haveLock ? "ci" : "install");
            psi.ArgumentList.Add("--no-audit");
            psi.ArgumentList.Add("--no-fund");
            using Process p = Process.Start(psi)!;
            Task<string> err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException("npm " + psi.ArgumentList[0] + " failed in " + dir + ": " + err.GetAwaiter().GetResult());
            }
        }
    }

    /// <summary>Starts the server (on <paramref name="port"/>, or a free one) and waits until it listens.</summary>
    public void Start(int port = 0)
    {
        EnsureInstalled();
        var psi = new ProcessStartInfo("node") { WorkingDirectory = ServerDir(), RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["server.js", "--host", "127.0.0.1", "--port", port.ToString(CultureInfo.InvariantCulture), "--db", _db, .. _args])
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
            throw new InvalidOperationException("The reference server did not start: " + string.Join("\n", Lines));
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

    /// <summary>Stops the server and starts it again on the same port (and, on disk, with the same accounts).</summary>
    public void Restart()
    {
        int port = Port;
        Stop();
        Start(port);
    }

    /// <summary>Stops the process without ending it (SIGSTOP): its sockets stay open and silent.</summary>
    public void Freeze() => Signal("-STOP");

    public void Resume() => Signal("-CONT");

    /// <summary>Trace lines for packets the server received from the session <paramref name="sid"/>.</summary>
    public string[] Received(string sid) =>
        [.. Lines.Where(l => l.StartsWith("recv " + sid + " ", StringComparison.Ordinal)).Select(l => l["recv ".Length..][(sid.Length + 1)..])];

    public void Dispose()
    {
        Resume();
        Stop();
        GC.SuppressFinalize(this);
        if (_db == ":memory:")
        {
            return;
        }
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

    /// <summary>
    /// better-sqlite3 compiles against the running Node's headers; the system's Node ships them under its prefix, and
    /// pointed there node-gyp does not try to download them.
    /// </summary>
    private static void PointNodeGypAtNodeHeaders(ProcessStartInfo psi)
    {
        if (Environment.GetEnvironmentVariable("npm_config_nodedir") is { Length: > 0 })
        {
            return;
        }
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "node")))
            {
                string prefix = Path.GetFullPath(Path.Combine(dir, ".."));
                if (File.Exists(Path.Combine(prefix, "include", "node", "node.h")))
                {
                    psi.Environment["npm_config_nodedir"] = prefix;
                }
                return;
            }
        }
    }
}
