using System.Globalization;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Engine.Diagnostics;

public enum LogLevel
{
    /// <summary>Detail for developers; written only when debug logging is on (THROTTLE_CIRCUIT_DEBUG=1).</summary>
    Debug = -1,
    Info = 0,
    Warning,
    Error,
}

/// <summary>
/// The engine log: plain timestamped lines to &lt;data&gt;/Player.log and stderr. Never pass a password,
/// token or other secret here. Thread-safe; any thread may log.
/// </summary>
public static class Debug
{
    public static void Log(object? message) => Write(LogLevel.Info, message);

    /// <summary>A line that helps a developer and tells a player nothing: off unless debug logging is on.</summary>
    public static void LogDebug(object? message) => Write(LogLevel.Debug, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, object? message)
    {
        GameRuntime? rt = GameRuntime.CurrentOrNull;
        if (rt is null)
        {
            Logger.Fallback(level, message?.ToString());
        }
        else
        {
            rt.Log.Write(level, message?.ToString());
        }
    }

    public static void LogException(Exception e) => LogError(e.ToString());
}

/// <summary>One log sink per runtime. Keeps recent lines in memory so tests can assert on them.</summary>
public sealed class Logger : IDisposable
{
    private readonly object _gate = new();
    private readonly List<string> _recent = [];
    private StreamWriter? _file;
    private string? _filePath;
    private long _fileBytes;

    /// <summary>Mirror lines to stderr (off in tests to keep their output readable).</summary>
    public bool ToStderr { get; set; } = true;

    /// <summary>
    /// Debug lines go to the file and stderr only while this is on (THROTTLE_CIRCUIT_DEBUG=1 turns it on at
    /// start); they are always kept in memory, so tests see them either way.
    /// </summary>
    public bool DebugEnabled { get; set; } = Environment.GetEnvironmentVariable("THROTTLE_CIRCUIT_DEBUG") is "1" or "true";

    /// <summary>Maximum number of lines kept in memory for Lines.</summary>
    public int MemoryLines { get; set; } = 4000;

    public event Action<LogLevel, string>? LineWritten;

    /// <summary>
    /// Player.log never grows past this many bytes: it is then moved to Player-prev.log and started afresh, so a
    /// flood of lines costs at most twice this on disk.
    /// </summary>
    public long MaxFileBytes { get; set; } = 20L * 1024 * 1024;

    /// <summary>Opens &lt;dir&gt;/Player.log, keeping the previous run's log as Player-prev.log.</summary>
    public void OpenFile(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            string path = Path.Combine(directory, "Player.log");
            string prev = Path.Combine(directory, "Player-prev.log");
            if (File.Exists(path))
            {
                File.Move(path, prev, overwrite: true);
            }
            lock (_gate)
            {
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                _filePath = path;
                _fileBytes = 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warning, "Log file could not be opened in " + directory + ": " + e.Message);
        }
    }

    public string[] Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _recent];
            }
        }
    }

    public bool Contains(string fragment)
    {
        lock (_gate)
        {
            foreach (string l in _recent)
            {
                if (l.Contains(fragment, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            return false;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _recent.Clear();
        }
    }

    public Logger Write(LogLevel level, string? message) => Write(level, message, toStderr: true);

    /// <param name="level">How serious the line is; its tag follows the time stamp.</param>
    /// <param name="message">The line itself; null is written as "Null".</param>
    /// <param name="toStderr">False keeps the line out of the terminal even while lines are mirrored there
    /// (a library's own chatter belongs in the log file only).</param>
    public Logger Write(LogLevel level, string? message, bool toStderr)
    {
        message ??= "Null";
        string line = Format(level, message);
        lock (_gate)
        {
            _recent.Add(level is LogLevel.Info or LogLevel.Debug ? message : level + ": " + message);
            if (_recent.Count > MemoryLines)
            {
                _recent.RemoveRange(0, _recent.Count - MemoryLines);
            }
            if (level == LogLevel.Debug && !DebugEnabled)
            {
                return this;
            }
            try
            {
                if (_file is not null)
                {
                    _file.WriteLine(line);
                    _fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
                    if (_fileBytes >= MaxFileBytes)
                    {
                        RotateFile();
                    }
                }
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it; stderr still gets the line.
            }
        }
        if (ToStderr && toStderr)
        {
            Console.Error.WriteLine(line);
        }
        LineWritten?.Invoke(level, message);
        return this;
    }

    /// <summary>Under the gate: Player.log becomes Player-prev.log and a new Player.log says where the rest went.</summary>
    private void RotateFile()
    {
        string path = _filePath!;
        _file!.Dispose();
        _file = null;
        string prev = Path.Combine(Path.GetDirectoryName(path)!, "Player-prev.log");
        try
        {
            File.Move(path, prev, overwrite: true);
        }
        catch (UnauthorizedAccessException)
        {
            // Kept where it is; the new file below starts it over instead.
        }
        _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        string size = MaxFileBytes >= 1024 * 1024
            ? (MaxFileBytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MB"
            : MaxFileBytes.ToString(CultureInfo.InvariantCulture) + " bytes";
        string note = Format(LogLevel.Warning, "Player.log reached " + size + "; its earlier lines are in Player-prev.log.");
        _file.WriteLine(note);
        _fileBytes = note.Length + 1;
    }

    internal static void Fallback(LogLevel level, string? message) => Console.Error.WriteLine(Format(level, message ?? "Null"));

    private static string Format(LogLevel level, string message)
    {
        string stamp = SystemClock.LocalNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        string tag = level switch
        {
            LogLevel.Debug => " [debug] ",
            LogLevel.Warning => " [warn] ",
            LogLevel.Error => " [error] ",
            _ => " ",
        };
        return stamp + tag + message;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>The one place that reads the wall clock, so tests can pin it.</summary>
public static class SystemClock
{
    private static Func<DateTime>? _override;

    /// <summary>Local wall-clock time (for stored dates and ledger rows).</summary>
#pragma warning disable RS0030 // the single sanctioned wall-clock read
    public static DateTime LocalNow => _override?.Invoke() ?? DateTime.Now;
    public static DateTime UtcNow => _override?.Invoke().ToUniversalTime() ?? DateTime.UtcNow;
#pragma warning restore RS0030

    /// <summary>Pins the wall clock (tests). Pass null to restore.</summary>
    public static void Override(Func<DateTime>? now) => _override = now;
}
