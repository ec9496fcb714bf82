using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using ThrottleCircuit.Engine.Diagnostics;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// Raylib's own trace lines go to the game's log at their level instead of straight to the terminal: a
/// player reading Player.log sees them in order with the game's lines, and the terminal stays quiet.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Logger? s_log;

    /// <summary>
    /// Set around InitWindow. Raylib carries on into GL set-up after its window layer failed (a display that
    /// vanished between our probe and its own connection) and crashes there; seen while opening, that failure
    /// ends the run with a message and exit code 1 instead.
    /// </summary>
    public static bool OpeningWindow { get; set; }

    public const int WindowFailedExitCode = 1;

    // Raylib has one callback and one level for the whole process, and the sound device opens on the start-up
    // thread while the main thread opens the window. So the callback stays ours from the first open on, raylib
    // hands it every line from Info up, and each line goes where its own thread's work wants it.
    private const int LogFrom = (int)TraceLogLevel.Warning;
    private static readonly Lock Gate = new();
    private static bool s_installed;

    [ThreadStatic]
    private static List<string>? t_capture;

    /// <summary>Raylib's lines from Warning up go to this log from now on (those a capture takes aside).</summary>
    public static void Attach(Logger log)
    {
        s_log = log;
        Install();
    }

    /// <summary>
    /// What raylib says on this thread while 'work' runs, every line from Info up, instead of the log: the
    /// sound device's description comes in Info lines, and a device that is missing narrates at length.
    /// </summary>
    public static List<string> Capture(Action work)
    {
        Install();
        var lines = new List<string>();
        t_capture = lines;
        try
        {
            work();
        }
        finally
        {
            t_capture = null;
        }
        return lines;
    }

    private static void Install()
    {
        lock (Gate)
        {
            if (!s_installed)
            {
                Raylib.SetTraceLogCallback(&OnTrace);
                Raylib.SetTraceLogLevel(TraceLogLevel.Info);
                s_installed = true;
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            List<string>? capture = t_capture;
            if (capture is null && level < LogFrom)
            {
                return;
            }
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            if (capture is not null)
            {
                capture.Add(message);
                return;
            }
            LogLevel ours = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Info => LogLevel.Info,
                _ => LogLevel.Debug,
            };
            s_log?.Write(ours, "raylib: " + message, toStderr: ours == LogLevel.Error);
            if (OpeningWindow && message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
            {
                const string Text = "No window could be opened (the display did not answer). Use --headless to run without one.";
                s_log?.Write(LogLevel.Error, Text, toStderr: false);
                Console.Error.WriteLine("ThrottleCircuit: " + Text);
                Environment.Exit(WindowFailedExitCode);
            }
        }
        catch (Exception e)
        {
            // Nothing may unwind into native code; losing one library line is the lesser harm.
            s_log?.Write(LogLevel.Debug, "raylib: a trace line could not be read: " + e.Message);
        }
    }
}
