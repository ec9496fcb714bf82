using System.Globalization;
using System.Text;
using ThrottleCircuit.Engine.Diagnostics;

namespace ThrottleCircuit.Platform;

/// <summary>File chores the local services share: atomic writes and moving a damaged file out of the way.</summary>
internal static class PlatformFiles
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Writes text through a temp file that is synced and renamed over the target, so a crash leaves either
    /// the old or the new content. With ownerOnly the temp file is created 0600 before any byte is written,
    /// so the secret never sits in a file others can read, not even for a moment.
    /// </summary>
    public static void WriteAtomic(string path, string text, bool ownerOnly = false)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        string tmp = path + ".tmp";
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
            // A stale temp file keeps its old mode on FileMode.Create; start from nothing.
            File.Delete(tmp);
        }
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        }
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(tmp, OwnerOnly);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Takes read and write away from everyone but the owner (password hashes, tokens); logged when it cannot.</summary>
    public static void MakeOwnerOnly(string path, Logger log)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
        {
            return;
        }
        try
        {
            if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
            {
                File.SetUnixFileMode(path, OwnerOnly);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, "Could not make " + path + " readable by its owner only: " + e.Message);
        }
    }

    /// <summary>
    /// <see cref="WriteAtomic(string, string, bool)"/> for files the game can live without for a while: a failure
    /// (full disk, no rights) is logged as "The WHAT could not be saved to PATH" and the old file stays.
    /// </summary>
    public static bool TryWriteAtomic(string path, string text, string what)
    {
        try
        {
            WriteAtomic(path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The " + what + " could not be saved to " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Writes bytes through a synced temp file renamed over the target (the old or the new content survives a crash).</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Renames a damaged file to "&lt;name&gt;.corrupt-&lt;stamp&gt;" (never over an earlier one) and returns the new
    /// path, or null when it could not be moved.
    /// </summary>
    public static string? MoveAside(string path)
    {
        string stamp = SystemClock.LocalNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A compact UTC stamp for file names that sort by time.</summary>
    public static string FileStamp() =>
        SystemClock.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
}
