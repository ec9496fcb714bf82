using ThrottleCircuit.Engine.Hosting;
namespace ThrottleCircuit.Engine.Diagnostics;

/// <summary>Where the game keeps its files.</summary>
public sealed class GamePaths
{
    public GamePaths(string dataDir, string assetsDir)
    {
        persistentDataPath = dataDir;
        assetsPath = assetsDir;
    }

    /// <summary>The persistent data folder (preferences, save file, ledger, logs).</summary>
    public string persistentDataPath { get; }

    /// <summary>The package's read-only assets folder beside the executable.</summary>
    public string assetsPath { get; }

    /// <summary>
    /// Picks the data folder: an explicit override (--data-dir), else THROTTLE_CIRCUIT_DATA, else
    /// $XDG_DATA_HOME/ThrottleCircuit, else ~/.local/share/ThrottleCircuit.
    /// </summary>
    public static string ResolveDataDir(string? explicitDir)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir))
        {
            return Path.GetFullPath(explicitDir);
        }
        string? env = Environment.GetEnvironmentVariable("THROTTLE_CIRCUIT_DATA");
        if (!string.IsNullOrWhiteSpace(env))
        {
            return Path.GetFullPath(env);
        }
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg))
        {
            return Path.Combine(xdg, "ThrottleCircuit");
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "ThrottleCircuit");
    }

    /// <summary>
    /// Makes sure the data folder is writable; if not, falls back to a fresh temporary folder and says why.
    /// </summary>
    public static string EnsureWritable(string dir, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(dir);
            string probe = Path.Combine(dir, ".write-probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string tmp = Path.Combine(Path.GetTempPath(), "ThrottleCircuit-" + Environment.ProcessId);
            Directory.CreateDirectory(tmp);
            problem = "Data folder " + dir + " is not writable (" + e.Message + "); using temporary folder " + tmp + ". Progress will not be kept.";
            return tmp;
        }
    }

    public static string DefaultAssetsDir() => Path.Combine(AppContext.BaseDirectory, "assets");
}

/// <summary>Static access to the running game's paths, mirroring the engine API the game is written against.</summary>
public static class Application
{
    public static string persistentDataPath => GameRuntime.Current.Paths.persistentDataPath;
    public static string assetsPath => GameRuntime.Current.Paths.assetsPath;
    public static string version => "1.0";
    public static bool isMobilePlatform => false;

    /// <summary>Asks the host to end the game after the current frame.</summary>
    public static void Quit() => GameRuntime.Current.RequestQuit();

    public static bool isQuitting => GameRuntime.Current.QuitRequested;
}
