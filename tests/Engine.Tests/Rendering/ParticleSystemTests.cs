/*
 * Exercises the particle system's emission rate, lifetimes, pool limit, randomness and emission
 * along a moving path. Each test gets its system from Emitter and steps a host with a fixed frame
 * time, so the expected counts are simply rate x time. Most tests set quality level 2 first, the
 * level at which the emission rate applies unscaled. One test calls Simulate directly to measure
 * memory use without the rest of the frame.
 */
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Randomness is zero so that counts and positions can be predicted. The pool must be larger
    /// than rate x lifetime unless the cap itself is under test.
    /// </summary>
    private static ParticleSystem Emitter(GameHost host, float rate, float lifetime, int pool = 256)
    {
        ParticleSystem ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.emissionRate = rate;
        ps.startLifetime = lifetime;
        ps.randomness = 0f;
        ps.maxParticles = pool;
        return ps;
    }

    /// <summary>
    /// Level 2 leaves the rate at 20, level 3 gives 1.5 times as many, and level 0 about a third.
    /// The 10 s lifetime means none die within the second.
    /// </summary>
    [Theory]
    // quality level, expected particles after 1 s at 20 per second (quality scales emission).
    [InlineData(2, 20)]
    [InlineData(3, 30)]
    [InlineData(0, 7)]
    public void EmitsAtTheRateScaledByQuality(int level, int expected)
    {
        using GameHost host = GameHost.ForTests(frameTime: 0.05f);
        host.Runtime.Quality.Set(level);
        ParticleSystem ps = Emitter(host, 20f, 10f);
        host.Step(20);
        // One particle fewer is accepted because 20 additions of 0.05 s may fall just short of a
        // whole particle.
        Assert.InRange(ps.particleCount, expected - 1, expected);
    }

    [Fact]
    public void ParticlesDieAtTheirLifetimeAndStopOnlyEndsEmission()
    {
        using GameHost host = GameHost.ForTests(frameTime: 0.1f);
        host.Runtime.Quality.Set(2);
        ParticleSystem ps = Emitter(host, 10f, 0.5f);
        host.Step(10);
        // Steady state: about rate x lifetime alive.
        Assert.InRange(ps.particleCount, 4, 6);
        ps.Stop();
        Assert.True(ps.particleCount > 0);
        // Stopped means that emission has ended and the last particle is gone, so it is still
        // false here.
        Assert.False(ps.isStopped);
        // 0.6 s outlasts the 0.5 s lifetime, so even a particle born just before Stop has died.
        host.Step(6);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
        ps.Emit(3);
        Assert.Equal(3, ps.particleCount);
    }

    [Fact]
    public void PoolCapsLiveParticlesAndNonLoopingSystemsEndAfterTheirDuration()
    {
        using GameHost host = GameHost.ForTests(frameTime: 0.1f);
        host.Runtime.Quality.Set(2);
        // 1000 per second asks for 500 particles in 0.5 s, far beyond the 16 slots, and the long
        // lifetime frees none of them.
        ParticleSystem ps = Emitter(host, 1000f, 100f, pool: 16);
        host.Step(5);
        Assert.Equal(16, ps.particleCount);
        ps.Emit(10);
        Assert.Equal(16, ps.particleCount);

        ParticleSystem burst = Emitter(host, 10f, 0.2f);
        burst.loop = false;
        burst.duration = 0.5f;
        // Play comes after loop and duration are set. Emission ends at 0.5 s and the last particle
        // dies by about 0.7 s, inside the 1 s that follows.
        burst.Play();
        host.Step(10);
        Assert.False(burst.isPlaying);
        Assert.Equal(0, burst.particleCount);
    }

    [Fact]
    public void ParticlesLeaveTheGameRandomStreamUntouchedAndAllocateNothing()
    {
        // Both runs use seed 7 and 50 frames, so the next number drawn differs if the particles
        // took any from the game's stream.
        int Draws(bool withParticles)
        {
            using GameHost host = GameHost.ForTests(seed: 7, frameTime: 0.02f);
            if (withParticles)
            {
                Emitter(host, 200f, 1f);
            }
            host.Step(50);
            return host.Runtime.Random.Next(0, int.MaxValue);
        }
        Assert.Equal(Draws(false), Draws(true));

        using GameHost h = GameHost.ForTests(frameTime: 0.02f);
        ParticleSystem ps = Emitter(h, 500f, 0.5f, pool: 512);
        // 0.6 s is longer than the 0.5 s lifetime, so particles are both being born and dying by
        // the time allocation is measured.
        h.Step(30);
        SteadyAllocation.AssertNone(
            () =>
            {
                for (int i = 0; i < 100; i++)
                {
                    ps.Simulate(0.02f);
                }
            },
            "100 particle steps");
    }

    [Fact]
    public void AMovingEmitterSpreadsItsParticlesAlongThePathItTravelled()
    {
        using GameHost host = GameHost.ForTests(frameTime: 0.1f);
        host.Runtime.Quality.Set(2);
        ParticleSystem ps = Emitter(host, 100f, 5f);
        // With no speed a particle stays where it was born, so its position shows where the
        // emitter was at that moment.
        ps.startSpeed = 0f;
        // This frame gives the emitter a previous position at the origin; Clear then removes its
        // particles so that only the next frame's are counted.
        host.Step();
        ps.Clear();
        // 10 particles this frame while the emitter moves 10 m along x.
        ps.transform.position = new System.Numerics.Vector3(10f, 0f, 0f);
        host.Step();
        float[] xs = ps.Particles.ToArray().Select(p => p.position.X).Order().ToArray();
        Assert.Equal(10, xs.Length);
        // Ten births split the 10 m evenly, giving x = 1, 2 and so on up to 10.
        Assert.Equal(1f, xs[0], 3);
        Assert.Equal(10f, xs[^1], 3);

        // A jump further than any frame of travel (a respawn) leaves no trail across the gap.
        ps.Clear();
        ps.transform.position = new System.Numerics.Vector3(500f, 0f, 0f);
        host.Step();
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(500f, p.position.X, 3));
    }

    // Idle systems skip their frames: one switched back on after moving meanwhile emits where it is, with no
    // trail from where it went quiet.
    [Fact]
    public void AnIdleEmitterSwitchedBackOnEmitsWhereItIsNow()
    {
        using GameHost host = GameHost.ForTests(frameTime: 0.1f);
        host.Runtime.Quality.Set(2);
        ParticleSystem ps = Emitter(host, 100f, 5f);
        ps.startSpeed = 0f;
        ps.enableEmission = false;
        host.Step(3);
        Assert.Equal(0, ps.particleCount);
        ps.transform.position = new System.Numerics.Vector3(10f, 0f, 0f);
        // The move happens during an idle frame, so the system has to pick up its new position
        // when it starts again.
        host.Step();
        ps.enableEmission = true;
        host.Step();
        // Exactly one frame's worth, 100 x 0.1 = 10: the quiet frames leave no backlog to emit.
        Assert.Equal(10, ps.particleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(10f, p.position.X, 3));
    }
}
