/*
 * Captures the screen into a CPU-side image, exports it and frees it, logging either outcome.
 * NextPath only picks a name; a caller hands it to Write, which creates the folder and the file.
 */
using Raylib_cs;
using Image = Raylib_cs.Image;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Desktop;

/// <summary>Writes what is on the back buffer to a PNG file (call before the frame is presented).</summary>
internal static class Screenshot
{
    public static bool Write(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            // The directory is null when the path is a root, so there is nothing to create.
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            Image img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            // The pixels are unmanaged memory, so they are released before the result is examined,
            // whether or not the export worked.
            Raylib.UnloadImage(img);
            if (ok)
            {
                Debug.Log("Screenshot written: " + full);
            }
            else
            {
                Debug.LogError("Could not write the screenshot " + full);
            }
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("Could not write the screenshot " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>A fresh name in the screenshots folder: screenshot-YYYYMMDD-HHMMSS[-n].png.</summary>
    public static string NextPath(string dataDir)
    {
        string dir = Path.Combine(dataDir, "screenshots");
        string stamp = SystemClock.LocalNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(dir, "screenshot-" + stamp + ".png");
        // The stamp resolves to one second, so a second shot within it gets "-2", a third "-3".
        // Nothing is reserved: two calls with no Write between them return the same name.
        for (int i = 2; File.Exists(path); i++)
        {
            path = Path.Combine(dir, "screenshot-" + stamp + "-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");
        }
        return path;
    }
}
