namespace ThrottleCircuit.TestSupport;

/// <summary>
/// A fresh folder in the temp area for one test's files (made by whoever writes there first), removed with the test.
/// A file some thread or child still holds open then does not fail the test: the temp area is cleaned anyway.
/// </summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>A new, not yet existing folder whose name starts with <paramref name="prefix"/> ("tc-mix-").</summary>
    public TempFolder(string prefix) =>
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));

    public string Path { get; }

    public void Dispose() => Remove(Path);

    /// <summary>Deletes a test's temp folder with everything in it; one that is gone or still in use is left.</summary>
    public static void Remove(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
            // A late handle (or no folder at all); the folder is in the temp area.
        }
    }
}
