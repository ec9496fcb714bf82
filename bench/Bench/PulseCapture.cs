/*
 * Runs a PulseAudio server as a child process and captures what is played into its null sink as
 * float samples. TryStart launches the server and waits for its socket; UseInThisProcess then has
 * to run before the game opens its audio, and StartRecording launches parec against the same
 * server. A background thread copies parec's output into a memory buffer, which it shares with
 * StopRecording under a lock. StopRecording ends parec and converts the bytes, and Dispose stops
 * whatever still runs and removes the temporary folder.
 */
using System.Diagnostics;

namespace ThrottleCircuit.Bench;

/// <summary>
/// A private PulseAudio server with one null sink, started for a benchmark and stopped by its process id:
/// the game's audio opens it like any sound card (miniaudio's PulseAudio backend, paced in real time by
/// the server), and <c>parec</c> records the sink's monitor. Installs the Debian packages when they are
/// missing and the benchmark runs as root; otherwise <see cref="TryStart"/> says why not.
/// </summary>
internal sealed class PulseCapture : IDisposable
{
    public const string SinkName = "tc_capture";
    public const int Rate = 44100;

    private readonly string _dir;
    private readonly Process _server;
    private Process? _recorder;
    private Thread? _reader;
    private readonly MemoryStream _raw = new();
    private readonly Stopwatch _clock;

    private PulseCapture(string dir, Process server, Stopwatch clock)
    {
        _dir = dir;
        _server = server;
        _clock = clock;
    }

    /// <summary>The server's socket, for clients (PULSE_SERVER).</summary>
    public string Server => "unix:" + Path.Combine(_dir, "native");

    /// <summary>
    /// On failure the result is null and why holds a message to show; on success why is empty and
    /// the caller owns the running server until Dispose.
    /// </summary>
    public static PulseCapture? TryStart(Stopwatch clock, out string why)
    {
        if (!OperatingSystem.IsLinux())
        {
            why = "PulseAudio capture runs on Linux only.";
            return null;
        }
        if (Which("pulseaudio") is null || Which("parec") is null)
        {
            TryInstall();
        }
        // Looked up again because TryInstall reports nothing back: finding both programs now is
        // the only sign that it worked.
        string? pulse = Which("pulseaudio");
        if (pulse is null || Which("parec") is null)
        {
            why = "PulseAudio (pulseaudio, parec) is not installed and could not be installed (apt-get install pulseaudio pulseaudio-utils).";
            return null;
        }
        // The process id keeps benchmarks running at the same time from sharing a socket, log or
        // state folder.
        string dir = Path.Combine(Path.GetTempPath(), "tc-pulse-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo(pulse)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Each entry reaches the server as one argument, so the module strings keep their spaces
        // without quoting. Without daemonizing, the server stays the child process that Stop can
        // kill, and the idle time of -1 keeps it alive while no client is connected.
        foreach (string a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes",
            "--load=module-native-protocol-unix auth-anonymous=1 socket=" + Path.Combine(dir, "native"),
            "--load=module-null-sink sink_name=" + SinkName + " rate=" + Rate + " channels=2",
            "--log-target=file:" + Path.Combine(dir, "pulse.log"),
        })
        {
            psi.ArgumentList.Add(a);
        }
        Isolate(psi, dir);
        Process server;
        try
        {
            server = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            why = "PulseAudio could not be started: " + e.Message;
            return null;
        }
        // Both pipes are drained and discarded, since a full pipe would block the server.
        server.OutputDataReceived += static (_, _) => { };
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        string socket = Path.Combine(dir, "native");
        var wait = Stopwatch.StartNew();
        // Polls every 50 ms for up to 10 seconds and gives up early if the server exits; the
        // socket check after the loop covers both endings.
        while (!File.Exists(socket) && wait.Elapsed.TotalSeconds < 10 && !server.HasExited)
        {
            Thread.Sleep(50);
        }
        if (!File.Exists(socket))
        {
            why = "PulseAudio did not open its socket (see " + Path.Combine(dir, "pulse.log") + ").";
            // The folder is left in place here so that the log named in the message can be read.
            Stop(server);
            return null;
        }
        why = "";
        return new PulseCapture(dir, server, clock);
    }

    /// <summary>
    /// Used for the server and for parec, so the recorder finds the same socket through
    /// PULSE_SERVER.
    /// </summary>
    private static void Isolate(ProcessStartInfo psi, string dir)
    {
        // A private server: its own runtime and state folders, so nothing of a desktop session is touched.
        psi.Environment["PULSE_RUNTIME_PATH"] = dir;
        psi.Environment["PULSE_STATE_PATH"] = dir;
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        psi.Environment["HOME"] = dir;
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "native");
    }

    private static void TryInstall()
    {
        if (Environment.UserName != "root" || Which("apt-get") is null)
        {
            return;
        }
        var psi = new ProcessStartInfo("apt-get") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "install", "-y", "-q", "--no-install-recommends", "pulseaudio", "pulseaudio-utils" })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        try
        {
            using Process p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit(300_000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
    }

    private static string? Which(string name)
    {
        foreach (string d in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            string p = Path.Combine(d, name);
            if (File.Exists(p))
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>Points this process's sound clients (miniaudio's libpulse) at the private server.</summary>
    public void UseInThisProcess()
    {
        // On Unix, Environment.SetEnvironmentVariable changes only .NET's own copy, which native
        // code such as libpulse does not see.
        Desktop.PosixEnvironment.Set("PULSE_SERVER", Server);
        Desktop.PosixEnvironment.Set("PULSE_SINK", SinkName);
        // A short, steady server-side buffer: the recording then follows the game's clock closely.
        Desktop.PosixEnvironment.Set("PULSE_LATENCY_MSEC", "40");
    }

    /// <summary>Starts recording the sink's monitor: float stereo at 44.1 kHz, kept in memory.</summary>
    public void StartRecording()
    {
        var psi = new ProcessStartInfo(Which("parec")!)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in new[] { "-d", SinkName + ".monitor", "--format=float32le", "--rate=" + Rate, "--channels=2", "--raw", "--latency-msec=20" })
        {
            psi.ArgumentList.Add(a);
        }
        Isolate(psi, _dir);
        _recorder = Process.Start(psi)!;
        _recorder.ErrorDataReceived += static (_, _) => { };
        _recorder.BeginErrorReadLine();
        Stream s = _recorder.StandardOutput.BaseStream;
        _reader = new Thread(() =>
        {
            var buf = new byte[1 << 16];
            int n;
            // Read returns 0 once parec's end of the pipe closes, which ends the thread. A chunk
            // may stop in the middle of a sample; appending the chunks in order joins it again.
            while ((n = s.Read(buf, 0, buf.Length)) > 0)
            {
                lock (_raw)
                {
                    _raw.Write(buf, 0, n);
                }
            }
        }) { IsBackground = true, Name = "parec reader" };
        _reader.Start();
    }

    /// <summary>Stops the recorder and returns the interleaved stereo samples.</summary>
    public float[] StopRecording()
    {
        if (_recorder is not null)
        {
            // Parec is stopped first so that the pipe closes; the join then gives the reader up to
            // 2 seconds to store the last bytes before they are copied.
            Stop(_recorder);
            _reader?.Join(2000);
            _recorder = null;
        }
        lock (_raw)
        {
            byte[] b = _raw.ToArray();
            // A stereo frame is 8 bytes, and rounding down drops an incomplete last one: 20 bytes
            // give 2 frames, so 4 floats, and 16 bytes are copied.
            var x = new float[b.Length / 8 * 2];
            Buffer.BlockCopy(b, 0, x, 0, x.Length * 4);
            return x;
        }
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(3000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }

    public void Dispose()
    {
        if (_recorder is not null)
        {
            Stop(_recorder);
        }
        // The server goes after its recorder and before the folder, which holds its socket and
        // log.
        Stop(_server);
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
