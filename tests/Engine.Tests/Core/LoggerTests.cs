/*
 * Checks the logger against real files in a temporary folder: which lines reach Player.log, and
 * how that file rolls over into Player-prev.log when it fills up. A test opens the log with
 * OpenFile, writes to it, and leaves the using block so the logger is disposed before the files
 * are read back. Dispose then removes the folder.
 */
using ThrottleCircuit.Engine.Diagnostics;
namespace ThrottleCircuit.Engine.Tests.Core;

public sealed class LoggerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random suffix gives each
    /// case its own folder and no case reads another's log.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tc-log-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Directory.Delete throws when the folder is missing, so a test here has to have called
    /// OpenFile first.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DebugLinesReachTheFileOnlyWhenDebugLoggingIsOn(bool debug)
    {
        using (var log = new Logger { ToStderr = false, DebugEnabled = debug })
        {
            log.OpenFile(_dir);
            log.Write(LogLevel.Info, "garage opened");
            log.Write(LogLevel.Debug, "Waypoint Controller created a new Waypoint: Waypoint 1");
            log.Write(LogLevel.Warning, "raylib: FONT: something", toStderr: false);
            // Tests read debug lines from memory either way.
            Assert.Contains("Waypoint Controller created a new Waypoint: Waypoint 1", log.Lines);
        }
        string[] file = File.ReadAllLines(Path.Combine(_dir, "Player.log"));
        // Three lines are written and only the debug one depends on the switch: 3 lines with it
        // on, 2 with it off.
        Assert.Equal(debug ? 3 : 2, file.Length);
        Assert.EndsWith(" garage opened", file[0], StringComparison.Ordinal);
        Assert.Equal(debug, file.Any(l => l.Contains(" [debug] Waypoint Controller", StringComparison.Ordinal)));
        Assert.EndsWith(" [warn] raylib: FONT: something", file[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_flood_never_grows_the_log_file_past_its_cap_and_the_earlier_part_moves_to_the_previous_log()
    {
        const long cap = 20_000;
        using (var log = new Logger { ToStderr = false, MaxFileBytes = cap })
        {
            log.OpenFile(_dir);
            // 2,000 lines of over 80 characters come to more than 160,000 bytes against a cap of
            // 20,000, so the file rolls over several times and only the last two stretches are
            // left to check.
            for (int k = 0; k < 2_000; k++)
            {
                log.Write(LogLevel.Warning, "line " + k + " " + new string('x', 80));
            }
        }
        var current = new FileInfo(Path.Combine(_dir, "Player.log"));
        var previous = new FileInfo(Path.Combine(_dir, "Player-prev.log"));
        // Each file holds at most the cap plus the line that crossed it.
        Assert.InRange(current.Length, 1, cap + 200);
        // The lower bound is the cap itself, because a file is moved aside only once a line has
        // taken it that far.
        Assert.InRange(previous.Length, cap, cap + 200);
        string[] lines = File.ReadAllLines(current.FullName);
        Assert.Contains("Player.log reached 20000 bytes; its earlier lines are in Player-prev.log.", lines[0], StringComparison.Ordinal);
        Assert.Contains("line 1999 ", lines[^1], StringComparison.Ordinal);
        // The previous file ends just before the current one starts: no line is lost at the seam.
        string lastBefore = File.ReadAllLines(previous.FullName)[^1];
        int before = int.Parse(lastBefore.Split("line ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains("line " + (before + 1) + " ", lines[1], StringComparison.Ordinal);
    }
}
