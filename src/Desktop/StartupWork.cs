using System.Runtime;
using System.Runtime.ExceptionServices;
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Diagnostics;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// A launch's work runs on a thread of its own while the main thread opens the window, in two steps. First it
/// makes what the window's opening depends on (the runtime, with the stored settings that decide the window's
/// flags) and waits; the main thread reads those, then lets it go on to the rest (the sound device, the content
/// records, the first scene's objects) while it opens the window, and joins it once, before the first scene is
/// prepared for drawing. The main thread does not touch the runtime while the thread runs, so no lock is shared.
/// </summary>
internal sealed class StartupWork
{
    // Scene builders recurse through object trees; give them the main thread's room, not a worker's default.
    private const int StackBytes = 8 * 1024 * 1024;

    private readonly Thread _thread;
    private readonly ManualResetEventSlim _prepared = new();
    private readonly ManualResetEventSlim _go = new();
    private volatile bool _wanted = true;
    private ExceptionDispatchInfo? _failure;

    private StartupWork(Action prepare, Action build)
    {
        _thread = new Thread(() =>
        {
            try
            {
                prepare();
            }
            catch (Exception e)
            {
                _failure = ExceptionDispatchInfo.Capture(e);
                return;
            }
            finally
            {
                _prepared.Set();
            }
            _go.Wait();
            if (!_wanted)
            {
                return;
            }
            try
            {
                build();
            }
            catch (Exception e)
            {
                _failure = ExceptionDispatchInfo.Capture(e);
            }
        }, StackBytes)
        { Name = "Start-up content", IsBackground = true };
    }

    public static StartupWork Start(Action prepare, Action build)
    {
        var w = new StartupWork(prepare, build);
        w._thread.Start();
        return w;
    }

    /// <summary>Waits for the first step; an exception it threw is thrown here, on the main thread.</summary>
    public void WaitPrepared()
    {
        _prepared.Wait();
        if (_failure is { } f)
        {
            _thread.Join();
            f.Throw();
        }
    }

    /// <summary>Lets the second step run (the main thread no longer touches the runtime until it joins).</summary>
    public void Continue() => _go.Set();

    /// <summary>The launch ends before its window opens: the thread ends without the second step.</summary>
    public void Abandon()
    {
        _wanted = false;
        _go.Set();
        _thread.Join();
    }

    /// <summary>
    /// Waits for the work; an exception it threw is thrown here, on the main thread. Before <see cref="Continue"/>
    /// (the main thread failed on its way to the window) the second step is abandoned instead.
    /// </summary>
    public void Join()
    {
        if (!_go.IsSet)
        {
            Abandon();
            return;
        }
        _thread.Join();
        _failure?.Throw();
    }

    /// <summary>
    /// Methods compiled during a launch are recorded in the data folder, and the next launch of the same first
    /// scene compiles them on a spare core ahead of the main thread (the runtime's multi-core JIT). Without it the
    /// main thread compiles every method of the start-up itself, one after another, on first call. A folder
    /// that cannot be made only costs the speed-up.
    /// </summary>
    public static void RecordCompiledMethods(string? dataDirOption, string firstScene)
    {
        try
        {
            string dir = Path.Combine(GamePaths.ResolveDataDir(dataDirOption), "cache");
            Directory.CreateDirectory(dir);
            ProfileOptimization.SetProfileRoot(dir);
            string name = string.Concat(firstScene.Select(c => char.IsAsciiLetterOrDigit(c) || c == '.' ? c : '_'));
            // One profile per build as well: a precompiled install and a development build share the data folder,
            // and each one's list of methods it compiled is of little use to the other.
            ProfileOptimization.StartProfile("start-" + name + "-" + BuildTag(AppContext.BaseDirectory) + ".jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The data folder's own check reports an unusable folder once the runtime starts.
        }
    }

    /// <summary>Eight hex digits that name the folder a build runs from, the same in every process.</summary>
    internal static string BuildTag(string folder) =>
        Fnv1a.Hash(System.Text.Encoding.UTF8.GetBytes(folder)).ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
}
