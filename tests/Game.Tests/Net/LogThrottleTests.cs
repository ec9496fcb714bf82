/*
 * Checks that repeated network log lines are folded into counts, first on the throttle alone and
 * then through a socket component flooded with bad messages. Write logs the first line of a kind
 * at once and counts the rest; Flush reports the count once the window has passed. Time comes from
 * a fake clock, so a test has to advance it and then flush, or step the host, before a count can
 * appear.
 */
using Microsoft.Extensions.Time.Testing;
using ThrottleCircuit.Engine.Diagnostics;
using WebSocketIO;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>Network log lines: a dead server or a flood is written once and counted, never line by line.</summary>
public class LogThrottleTests
{
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_flood_writes_its_first_line_then_one_count_per_window_and_a_quiet_kind_starts_over()
    {
        var clock = new FakeTimeProvider();
        using var log = new Logger { ToStderr = false };
        var throttle = new LogThrottle(log, clock, Window);
        for (int k = 0; k < 10_000; k++)
        {
            // Lines are grouped by the second argument and not by their text, which differs on
            // every pass. Junk 0 is written in full, the other 9999 are counted, and the count
            // line quotes the latest one.
            throttle.Write(LogLevel.Warning, "decoding failed", "Packet decoding failed: junk " + k);
        }
        throttle.Write(LogLevel.Warning, "connect failed", "Connecting failed: refused");
        // The window has not passed yet, so this flush adds nothing.
        throttle.Flush();
        Assert.Equal(["Warning: Packet decoding failed: junk 0", "Warning: Connecting failed: refused"], log.Lines);

        clock.Advance(Window);
        throttle.Flush();
        Assert.Equal("Warning: Repeated 9999 times in the last 60 s: Packet decoding failed: junk 9999", log.Lines[^1]);
        Assert.Equal(3, log.Lines.Length); // the connect line had no repeats: nothing to count

        // A window without a line of its kind ends the counting: the next one is written in full again.
        clock.Advance(Window);
        throttle.Flush();
        throttle.Write(LogLevel.Warning, "decoding failed", "Packet decoding failed: later");
        Assert.Equal("Warning: Packet decoding failed: later", log.Lines[^1]);
        Assert.Equal(4, log.Lines.Length);
    }

    [Fact]
    public void An_hour_of_retries_against_a_dead_server_writes_about_one_line_a_minute()
    {
        var clock = new FakeTimeProvider();
        using var log = new Logger { ToStderr = false };
        var throttle = new LogThrottle(log, clock, Window);
        // One try every five seconds makes 720 in the hour, or twelve to a window.
        for (int s = 0; s < 3600; s += 5)
        {
            throttle.Write(LogLevel.Warning, "connect failed", "Connecting to ws://127.0.0.1:2558 failed: Connection refused");
            clock.Advance(TimeSpan.FromSeconds(5));
            throttle.Flush();
        }
        // Sixty windows give about sixty count lines plus the first full one; the range leaves
        // room for where the window edges fall.
        Assert.InRange(log.Lines.Length, 55, 62);
        Assert.All(log.Lines.Skip(1), l => Assert.StartsWith("Warning: Repeated ", l, StringComparison.Ordinal));
        // Nothing is lost from the count: 720 tries, every one written or counted.
        int counted = log.Lines.Skip(1).Sum(l => int.Parse(l.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture));
        // In "Warning: Repeated 11 times" the third word, index 2, is the count. The added 1
        // stands for the first try, which was written in full.
        Assert.Equal(720, 1 + counted);
    }

    [Fact]
    public void A_hostile_server_sending_thousands_of_bad_messages_leaves_a_few_lines()
    {
        using var rig = OnlineRig.Create();
        // Ping interval and timeout are ten minutes each, so moving the clock by one log window
        // does not also trigger a ping timeout with log lines of its own.
        rig.Handshake("0{\"sid\":\"s1\",\"pingInterval\":600000,\"pingTimeout\":600000}");
        int before = rig.LogLines.Length;
        for (int k = 0; k < 5_000; k++)
        {
            // Two kinds of bad input alternate: this one cannot be decoded, while the next is a
            // proper event frame with a number for a body and is dropped later. Each kind keeps
            // its own count, hence two lines now and two more after the window.
            rig.Fake!.Receive("4garbage" + k);
            rig.Fake.Receive("42[\"A\"," + k + "]");
        }
        rig.Host.Step();
        Assert.Equal(2, rig.LogLines.Length - before);
        rig.Clock!.Advance(WebSocketComponent.LogRepeatWindow);
        rig.Host.Step();
        string[] added = rig.LogLines[before..];
        Assert.Equal(4, added.Length);
        Assert.Contains(added, l => l.StartsWith("Warning: Repeated 4999 times in the last 60 s: Packet decoding failed: 4garbage4999", StringComparison.Ordinal));
        Assert.Contains(added, l => l.StartsWith("Warning: Repeated 4999 times in the last 60 s: Dropped an event from the server", StringComparison.Ordinal));
    }
}
