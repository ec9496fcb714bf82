using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using ThrottleCircuit.Engine;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// Raylib's own trace lines go to the game's log at their level instead of straight to the terminal: a
/// player reading Player.log sees them in order with the game's lines, and the terminal stays quiet.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Logger? s_log;

    public static void Attach(Logger log)
    {
        s_log = log;
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            LogLevel ours = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Info => LogLevel.Info,
                _ => LogLevel.Debug,
            };
            s_log?.Write(ours, "raylib: " + message, toStderr: ours == LogLevel.Error);
        }
        catch (Exception e)
        {
            // Nothing may unwind into native code; losing one library line is the lesser harm.
            s_log?.Write(LogLevel.Debug, "raylib: a trace line could not be read: " + e.Message);
        }
    }
}
