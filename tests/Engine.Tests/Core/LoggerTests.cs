using ThrottleCircuit.Engine.Diagnostics;
namespace ThrottleCircuit.Engine.Tests.Core;

public sealed class LoggerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tc-log-" + Guid.NewGuid().ToString("N"));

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
        Assert.Equal(debug ? 3 : 2, file.Length);
        Assert.EndsWith(" garage opened", file[0], StringComparison.Ordinal);
        Assert.Equal(debug, file.Any(l => l.Contains(" [debug] Waypoint Controller", StringComparison.Ordinal)));
        Assert.EndsWith(" [warn] raylib: FONT: something", file[^1], StringComparison.Ordinal);
    }
}
