using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Net;
using ThrottleCircuit.Online;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>Where a remote bike is drawn from its relayed states, against where it truly was.</summary>
public class SnapshotBufferTests
{
    // A bike round a 60 m circle at 30 m/s.
    private static Vector3 Circle(double t) => new(60f * MathF.Cos((float)(t * 0.5)), 0f, 60f * MathF.Sin((float)(t * 0.5)));

    private static Quaternion Heading(double t) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(-t * 0.5));

    public static TheoryData<double, double, float> Links => new()
    {
        // one-way lateness, jitter (both seconds), largest error allowed (m)
        { 0.0, 0.0, 0.3f },
        { 0.1, 0.02, 0.3f },
        { 0.25, 0.05, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_bike_on_a_bend_is_drawn_where_it_was_at_the_instant_shown_and_never_jumps(double late, double jitter, float maxError)
    {
        var buffer = new SnapshotBuffer();
        var random = new GameRandom(3);
        var arrivals = new List<(double At, double Stamp)>();
        for (double s = 0; s < 10; s += 0.1)
        {
            arrivals.Add((s + late + random.NextFloat(-1f, 1f) * jitter, s));
        }
        arrivals.Sort((a, b) => a.At.CompareTo(b.At));
        int next = 0;
        Vector3? last = null;
        float worst = 0f;
        for (double now = 0; now < 10; now += 1.0 / 60)
        {
            while (next < arrivals.Count && arrivals[next].At <= now)
            {
                double stamp = arrivals[next++].Stamp;
                buffer.Add(stamp, Circle(stamp), Heading(stamp), now);
            }
            if (buffer.Count == 0)
            {
                continue;
            }
            buffer.Sample(now, 1f / 60f);
            if (now > 2)
            {
                worst = MathF.Max(worst, Vector3.Distance(buffer.Position, Circle(buffer.RenderTime)));
                Assert.True(Vector3.Distance(last!.Value, buffer.Position) < 2f, "jumped at " + now);
            }
            last = buffer.Position;
        }
        Assert.InRange(worst, 0f, maxError);
        Assert.InRange(buffer.Delay, late + 0.1, late + 3 * jitter + 0.25);
    }

    [Fact]
    public void Late_states_extrapolate_for_a_quarter_second_then_hold_and_the_catch_up_is_blended()
    {
        var buffer = new SnapshotBuffer();
        var v = new Vector3(30f, 0f, 0f);
        for (int k = 0; k <= 10; k++)
        {
            buffer.Add(k * 0.1, v * (k * 0.1f), Quaternion.Identity, k * 0.1);
        }
        double now = 1.0;
        buffer.Sample(now, 1f / 60f);
        // Nothing more arrives for a second: the drawn bike runs on at most 0.25 s past the newest state.
        for (int f = 0; f < 60; f++)
        {
            now += 1.0 / 60;
            buffer.Sample(now, 1f / 60f);
        }
        Assert.True(buffer.Extrapolating);
        Assert.Equal(30f + 30f * (float)SnapshotBuffer.MaxExtrapolation, buffer.Position.X, 0.05f);
        // The bike had turned: the states that come in later say so, and the drawn bike moves there without a jump.
        Vector3 before = buffer.Position;
        for (int k = 11; k <= 25; k++)
        {
            buffer.Add(k * 0.1, new Vector3(30f + 30f * (k - 10) * 0.1f, 0f, 5f * (k - 10) * 0.1f), Quaternion.Identity, now);
        }
        now += 1.0 / 60;
        buffer.Sample(now, 1f / 60f);
        Assert.True(Vector3.Distance(before, buffer.Position) < 2f, "the correction jumped " + Vector3.Distance(before, buffer.Position) + " m");
        for (int f = 0; f < 60; f++)
        {
            before = buffer.Position;
            now += 1.0 / 60;
            buffer.Sample(now, 1f / 60f);
            Assert.True(Vector3.Distance(before, buffer.Position) < 2f, "the blend jumped " + Vector3.Distance(before, buffer.Position) + " m");
        }
    }

    [Fact]
    public void A_respawn_is_taken_at_once_and_an_old_state_is_dropped()
    {
        var buffer = new SnapshotBuffer();
        buffer.Add(0.0, Vector3.Zero, Quaternion.Identity, 0.0);
        buffer.Add(0.1, new Vector3(3f, 0f, 0f), Quaternion.Identity, 0.1);
        buffer.Sample(0.3, 1f / 60f);
        buffer.Add(0.2, new Vector3(3f, 0f, 80f), Quaternion.Identity, 0.3);
        buffer.Sample(0.31, 1f / 60f);
        Assert.True(buffer.Respawned);
        Assert.Equal(new Vector3(3f, 0f, 80f), buffer.Position);
        buffer.Add(0.15, new Vector3(500f, 0f, 0f), Quaternion.Identity, 0.32);
        Assert.Equal(1, buffer.Count);
    }

    private sealed class ManualTime : TimeProvider
    {
        public long Ticks;

        public override long TimestampFrequency => 1000;

        public override long GetTimestamp() => Ticks;
    }

    [Fact]
    public void The_race_clock_takes_the_median_of_its_pings_and_half_the_round_trip()
    {
        var time = new ManualTime();
        var clock = new RaceClock(time);
        time.Ticks = 1000;
        clock.OnStart(3000);
        // Just after the start message: three seconds to go (no round trip known yet).
        Assert.Equal(-3.0, clock.Now, 3);
        // Pings with a 100 ms round trip; the server's clock was 0.05 s behind our estimate; one answer is very late.
        foreach ((long sent, long back, double raceTime) in new[] { (1100L, 1200L, -2.85), (1300L, 1400L, -2.65), (1500L, 2500L, -2.4), (1700L, 1800L, -2.25) })
        {
            time.Ticks = back;
            clock.OnPing(sent, raceTime);
        }
        time.Ticks = 1800;
        Assert.Equal(-2.2, clock.Now, 3);
        Assert.Equal(0.1, clock.RoundTrip, 3);
    }
}
