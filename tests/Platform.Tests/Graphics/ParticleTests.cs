/*
 * Runs particle emitters in a headless host and reads AliveCount and Particles after a number of
 * steps. The expected counts fit steps of 1/60 second, so 20 steps are a third of a second. Stream
 * is the shared setting for tests that need particles still alive: it loops, and its 2-second
 * lives outlast the runs.
 */
using StreetHoldout.Platform.Graphics;

namespace StreetHoldout.Platform.Tests.Graphics;

public sealed class ParticleTests
{
    private static readonly ParticleSettings Stream = new() { RateOverTime = 60f, Duration = 1f, Loop = true, LifetimeMin = 2f, LifetimeMax = 2f };

    [Fact]
    public void An_emitter_emits_at_its_rate_and_its_particles_die_at_the_end_of_their_lives()
    {
        var host = new HeadlessHost();
        var emitter = host.World.CreateObject("Smoke").AddComponent<ParticleSystem>();
        emitter.Settings = new ParticleSettings { RateOverTime = 30f, Duration = 1f, LifetimeMin = 0.5f, LifetimeMax = 0.5f };
        emitter.Play();

        host.Step(20);
        // A third of a second at 30 per second gives 10; the range allows one to be still due.
        Assert.InRange(emitter.AliveCount, 9, 10);

        host.Step(75);
        // 95 steps are about 1.58 seconds, past the 1-second duration plus the last half-second
        // life.
        Assert.False(emitter.IsPlaying);
        Assert.Equal(0, emitter.AliveCount);
    }

    [Fact]
    public void An_emitter_left_on_its_default_settings_still_emits()
    {
        var host = new HeadlessHost();
        var emitter = host.World.CreateObject("Sparks").AddComponent<ParticleSystem>();
        // On default settings the particle array stays empty until the first emission, which sizes
        // it to MaxParticles.
        Assert.Equal(0, emitter.Particles.Length);

        emitter.Emit(3);

        Assert.Equal(3, emitter.AliveCount);
        Assert.Equal(new ParticleSettings().MaxParticles, emitter.Particles.Length);
    }

    [Fact]
    public void An_emitter_made_after_one_was_destroyed_starts_without_its_particles()
    {
        var host = new HeadlessHost();
        var first = host.World.CreateObject("Hit").AddComponent<ParticleSystem>();
        first.Settings = Stream;
        first.Play();
        host.Step(10);
        Assert.True(first.AliveCount > 0);

        host.World.Destroy(first.GameObject);
        host.Step();
        var second = host.World.CreateObject("Hit").AddComponent<ParticleSystem>();
        second.Settings = Stream;

        Assert.Equal(0, first.AliveCount);
        Assert.Equal(0, second.AliveCount);
        Assert.Equal(Stream.MaxParticles, second.Particles.Length);
        second.Play();
        host.Step(10);
        Assert.True(second.AliveCount > 0);
        // The destroyed emitter stays at 0 while the second one fills, so the two do not share
        // particles.
        Assert.Equal(0, first.AliveCount);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    public void An_emitter_that_is_switched_off_emits_nothing_and_keeps_no_particles(string how)
    {
        var host = new HeadlessHost();
        var emitter = host.World.CreateObject("Smoke").AddComponent<ParticleSystem>();
        emitter.Settings = Stream;
        emitter.Play();
        host.Step(10);
        Assert.True(emitter.AliveCount > 0);

        if (how == "disabled")
        {
            emitter.Enabled = false;
        }
        else
        {
            emitter.GameObject.SetActive(false);
        }

        host.Step(10);

        // Just 20 steps have passed, far less than a 2-second life, so the particles are gone
        // because of the switch-off and not of age.
        Assert.Equal(0, emitter.AliveCount);
    }
}
