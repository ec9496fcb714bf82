using ThrottleCircuit.Race;
using ThrottleCircuit.TestSupport;
using Xunit.Abstractions;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Game.Tests.Audio;

/// <summary>
/// The boost heard through the real mixer: it must stand clearly over a full-throttle engine, and come in and
/// go out with an envelope a rider hears as a surge, not switch within a step.
/// </summary>
public sealed class NitroSoundTests(ITestOutputHelper output) : IDisposable
{
    private const int Rate = OfflineMix.Rate;
    private readonly TempFolder _dir = new("tc-nitro-");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void TheBoostRisesOverTheEngineWithAnAttackAndARelease()
    {
        (GameHost host, OfflineMix mix, Zel_Scene_Manager m) = OfflineMix.Race(_dir.Path, "Harbourside", 1, a =>
        {
            foreach (AudioBus b in Enum.GetValues<AudioBus>())
            {
                a.SetBusVolume(b, b == AudioBus.Engine ? 1f : 0f);
            }
        });
        using (host)
        {
            host.StepUntil(() => m.countUp, 3000);
            ThrottleCircuit.Bike.BikeControl bike = m.playerController!;
            host.Frame.Held.Add(KeyCode.UpArrow);
            Assert.True(host.StepUntil(() => bike.speed >= 60f, 600), "the bike did not reach 60");
            // Held at one speed on full throttle, the engine's note stays put and only the boost changes the level.
            Rigidbody rb = bike.myRigidbody!;
            float speed = rb.velocity.Length();
            host.BeforeFrame = _ => rb.velocity = bike.transform.forward * speed;
            mix.Run(0.6f, keep: false);
            (double before, double during, double after, _, _) = Boost(host, mix, 0.5f);
            output.WriteLine($"engine {Db(before):F1} dBFS, with the boost {Db(during):F1}, after {Db(after):F1}");
            Assert.True(Db(during) - Db(before) >= 3, $"the boost adds only {Db(during) - Db(before):F1} dB");
            Assert.True(Math.Abs(Db(after) - Db(before)) <= 1, "the level did not come back after the boost");

            // The boost's own envelope, with the engine's loops muted: in to 90 % of its power, out to 10 %.
            foreach (AudioSource? a in (ReadOnlySpan<AudioSource?>)[bike.bikeSounds.IdleEngine, bike.bikeSounds.LowEngine, bike.bikeSounds.HighEngine, bike.bikeSounds.switchGear])
            {
                a!.mute = true;
            }
            mix.Samples.Clear();
            (_, double held, _, int on, int off) = Boost(host, mix, 0.3f);
            double attack = Crossing(mix.Samples, on, 0.9 * held, rising: true);
            double release = Crossing(mix.Samples, off, 0.1 * held, rising: false);
            output.WriteLine($"the boost alone {Db(held):F1} dBFS: in within {attack * 1000:F0} ms, out within {release * 1000:F0} ms");
            Assert.False(bike.crash);
            Assert.InRange(attack, 0.05, 0.3);
            Assert.InRange(release, 0.1, 0.6);
        }
    }

    /// <summary>
    /// Rides 'lead' seconds, holds the boost key 1 s and rides 1 s more; the mean power before, while held (its
    /// second half) and after (its second half), and the frames where the key went down and up.
    /// </summary>
    private static (double Before, double During, double After, int On, int Off) Boost(GameHost host, OfflineMix mix, float lead)
    {
        int from = mix.Samples.Count / 2;
        mix.Run(lead);
        int on = mix.Samples.Count / 2;
        host.Frame.Held.Add(KeyCode.LeftShift);
        mix.Run(1f);
        int off = mix.Samples.Count / 2;
        host.Frame.Held.Remove(KeyCode.LeftShift);
        mix.Run(1f);
        int end = mix.Samples.Count / 2;
        return (Power(mix.Samples, from, on), Power(mix.Samples, on + (Rate / 2), off), Power(mix.Samples, off + (Rate / 2), end), on, off);
    }

    private static double Db(double power) => 10 * Math.Log10(Math.Max(1e-12, power));

    /// <summary>Mean power of both channels over frames [from, to).</summary>
    private static double Power(List<float> x, int from, int to)
    {
        double sum = 0;
        for (int i = from * 2; i < to * 2; i++)
        {
            sum += x[i] * (double)x[i];
        }
        return sum / Math.Max(1, (to - from) * 2);
    }

    /// <summary>Seconds from frame 'at' until the power in 20 ms windows first crosses 'level'.</summary>
    private static double Crossing(List<float> x, int at, double level, bool rising)
    {
        int width = Rate / 50;
        for (int t = at; t + width < x.Count / 2; t += Rate / 1000)
        {
            double p = Power(x, t, t + width);
            if (rising ? p >= level : p <= level)
            {
                return (t + width - at) / (double)Rate;
            }
        }
        return double.PositiveInfinity;
    }
}
