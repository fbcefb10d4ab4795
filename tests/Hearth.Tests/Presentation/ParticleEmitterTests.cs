/*
 * Checks ParticleEmitter for seeded randomness, emission counts, lifetimes, play state, motion and
 * looks. Make sets up each emitter on an inactive node and then activates it, and Run advances the
 * stage in equal steps. The defaults in Make are ten particles a second that live 100 s, so unless
 * a test shortens their life none dies during it and the counts are rate times time plus bursts.
 * The stage is kept in a field because one test also changes its clock.
 */
using System.Numerics;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;

namespace Hearth.Tests.Presentation;

public sealed class ParticleEmitterTests
{
    readonly Stage stage = new();

    ParticleEmitter Make(Action<ParticleEmitter>? setup = null, bool play = true)
    {
        var node = new SceneNode("Fx");
        // Activation starts an emitter whose PlayOnCreate is set, so the seed, burst and other
        // settings have to be in place before it.
        node.SetActive(false);
        var emitter = node.AddComponent<ParticleEmitter>();
        emitter.PlayOnCreate = play;
        emitter.RateOverTime = 10;
        emitter.StartLifetime = 100;
        // Runs after the defaults above, so a test can override any of them.
        setup?.Invoke(emitter);
        node.SetActive(true);
        return emitter;
    }

    void Run(int frames, float dt = 0.1f)
    {
        for (var i = 0; i < frames; i++)
            stage.Step(dt);
    }

    /// <summary>
    /// Copies the velocities into an array, so a result taken before a replay stays as it was.
    /// </summary>
    static Vector3[] Velocities(ParticleEmitter e) => [.. e.Particles.Select(p => p.Velocity)];

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        void Fixed(ParticleEmitter e, uint seed)
        {
            e.AutoRandomSeed = false;
            e.RandomSeed = seed;
            e.BurstCount = 5;
            e.Gravity = new Vector3(0, -9.81f, 0);
        }
        var a = Make(e => Fixed(e, 11));
        var b = Make(e => Fixed(e, 11));
        var c = Make(e => Fixed(e, 22));
        Run(10);

        // Ten steps of 0.1 s at ten a second give 10, and the burst adds 5.
        Assert.Equal(15, a.ParticleCount);
        Assert.Equal(11u, a.RandomSeed);
        Assert.Equal(a.Particles.Select(p => p.Position), b.Particles.Select(p => p.Position));
        Assert.Equal(Velocities(a), Velocities(b));
        Assert.NotEqual(Velocities(a), Velocities(c));

        // Replaying the same seed after a clearing stop repeats the run.
        var first = Velocities(a);
        // Clearing removes the 15 old particles, which would otherwise mix with the new ones; Play
        // then starts again from the fixed seed.
        a.Stop(clear: true);
        a.Play();
        Run(10);
        Assert.Equal(first, Velocities(a));
    }

    [Fact]
    public void Automatic_seeding_draws_a_new_seed_each_play()
    {
        // The burst makes sure there are particles to compare after a single step.
        var a = Make(e => e.BurstCount = 8);
        var b = Make(e => e.BurstCount = 8);
        Run(1);
        Assert.NotEqual(a.RandomSeed, b.RandomSeed);
        Assert.NotEqual(Velocities(a), Velocities(b));

        var seed = a.RandomSeed;
        a.Stop(clear: true);
        // The new seed must be there as soon as Play returns, as no step runs before the check.
        a.Play();
        Assert.NotEqual(seed, a.RandomSeed);
    }

    /// <summary>
    /// In the third row one second covers cycles starting at 0 and 0.6 s, so a burst of 2 comes
    /// twice and gives 4. In the fourth, 4 a second for 0.6 s makes 2.4, of which 2 are emitted,
    /// plus a burst of 1; the frames after the single cycle add nothing.
    /// </summary>
    [Theory]
    // rate, burst, duration, loop, frames of 0.25 s, expected count
    [InlineData(10f, 0, 5f, true, 4, 10)]
    [InlineData(10f, 3, 5f, true, 4, 13)]
    [InlineData(0f, 2, 0.6f, true, 4, 4)]
    [InlineData(4f, 1, 0.6f, false, 8, 3)]
    [InlineData(0f, 0, 5f, true, 8, 0)]
    public void Emission_follows_rate_bursts_and_cycles(float rate, int burst, float duration, bool loop, int frames, int expected)
    {
        var e = Make(x =>
        {
            x.RateOverTime = rate;
            x.BurstCount = burst;
            x.Duration = duration;
            x.Loop = loop;
        });
        Run(frames, 0.25f);
        Assert.Equal(expected, e.ParticleCount);
    }

    [Fact]
    public void Particles_age_out_and_the_cap_holds()
    {
        var e = Make(x =>
        {
            x.StartLifetime = 0.45f;
            x.MaxParticles = 3;
        });
        Run(3);
        Assert.Equal(3, e.ParticleCount);
        // The cap is raised first, since the four or five particles expected below would not fit
        // under 3.
        e.MaxParticles = 100;
        Run(20);
        // Ten a second, each living 0.45 s: four or five alive at any time.
        Assert.InRange(e.ParticleCount, 4, 5);
        Assert.All(e.Particles, p => Assert.True(p.Age < 0.45f));
    }

    [Fact]
    public void Play_stop_and_is_playing()
    {
        var idle = Make(play: false);
        Run(3);
        Assert.False(idle.IsPlaying);
        Assert.Equal(0, idle.ParticleCount);

        var e = Make(x => x.StartLifetime = 0.5f);
        Assert.True(e.IsPlaying);
        Run(5);
        Assert.True(e.ParticleCount > 0);

        // Stopping without clearing lets the particles finish their lives.
        e.Stop();
        // An explicit stop ends IsPlaying at once, though particles are still alive. An emitter
        // that runs out by itself reports true until the last one has died.
        Assert.False(e.IsPlaying);
        Assert.False(e.IsEmitting);
        var left = e.ParticleCount;
        Run(1);
        // Nothing new may appear after the stop, so the count can only stay or fall. Five more
        // steps bring the time since the stop to 0.6 s, past the lifetime of 0.5.
        Assert.InRange(e.ParticleCount, 1, left);
        Run(5);
        Assert.Equal(0, e.ParticleCount);

        e.Play();
        Run(3);
        Assert.True(e.ParticleCount > 0);
        e.Stop(clear: true);
        // No step runs between the stop and this check: clearing acts immediately.
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void A_one_off_emitter_plays_until_its_last_particle_has_died()
    {
        var e = Make(x =>
        {
            x.Loop = false;
            x.Duration = 1f;
            x.StartLifetime = 0.5f;
        });
        // Ten steps use up the duration of 1 s, but the particles emitted last still have time to
        // live; six more steps outlast their 0.5 s.
        Run(10);
        Assert.False(e.IsEmitting);
        Assert.True(e.IsPlaying);
        Run(6);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void A_time_scale_of_0_freezes_the_particles()
    {
        var e = Make(x =>
        {
            x.BurstCount = 4;
            x.Gravity = new Vector3(0, -1, 0);
        });
        Run(3);
        var count = e.ParticleCount;
        // The positions are copied, so the later comparisons are with the moment before the
        // freeze.
        var positions = e.Particles.Select(p => p.Position).ToArray();

        stage.OwnClock.TimeScale = 0;
        Run(10);
        Assert.Equal(count, e.ParticleCount);
        Assert.Equal(positions, e.Particles.Select(p => p.Position));

        // The clock runs again, so from here on the simulation speed of 0 alone must hold the
        // particles still.
        stage.OwnClock.TimeScale = 1;
        e.SimulationSpeed = 0;
        Run(3);
        Assert.Equal(positions, e.Particles.Select(p => p.Position));
    }

    [Fact]
    public void Gravity_accelerates_particles_in_local_or_world_space()
    {
        var e = Make(x =>
        {
            x.RateOverTime = 0;
            x.BurstCount = 1;
            x.StartSpeed = 0;
            x.Gravity = new Vector3(0, -10, 0);
        });
        // Both nodes are moved before the first step, so their bursts are emitted at these places.
        e.Node.Placement.Position = new Vector3(5, 0, 0);
        var world = Make(x =>
        {
            x.RateOverTime = 0;
            x.BurstCount = 1;
            x.StartSpeed = 0;
            x.SimulateInWorldSpace = true;
        });
        world.Node.Placement.Position = new Vector3(0, 3, 0);
        Run(10);

        // Emitted at the end of the first frame, it has fallen for nine; each step adds the new velocity.
        var p = e.Particles.Single();
        Assert.Equal(-9f, p.Velocity.Y, 3);
        // Each step adds -1 to the velocity and then moves by a tenth of it: -0.1 · (1 + 2 + … +
        // 9) = -4.5. The exact formula would give -4.05, so a change in the order of integration
        // shows here.
        Assert.Equal(-4.5f, p.Position.Y, 3);
        Assert.Equal(new Vector3(5, -4.5f, 0), e.WorldPosition(p), new Tolerance());

        // A world-space particle stays where it was emitted when the emitter moves on.
        world.Node.Placement.Position = new Vector3(0, 100, 0);
        Assert.Equal(new Vector3(0, 3, 0), world.WorldPosition(world.Particles.Single()));
    }

    sealed class Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Equality within a tolerance cannot be matched by a hash of the values, so all vectors
        /// share one hash and Equals decides.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void A_particle_fades_to_its_end_colour_and_sizes_by_the_curve_over_its_life()
    {
        var e = Make(e =>
        {
            e.StartLifetime = 1f;
            e.StartColour = new Colour(1, 1, 0, 1);
            e.EndColour = new Colour(1, 0, 0, 0);
            e.StartSize = 2f;
            e.SizeOverLifetime = Curve.Linear(0, 1, 1, 0);
        }, play: false);
        // Emit works on an emitter that is not playing, and its particles still age. It comes
        // before both steps, so the particle reaches 0.5 s, half its life.
        e.Emit(1);
        stage.Step(0.25f);
        stage.Step(0.25f);
        var (colour, size) = e.Appearance(e.Particles[0]);
        // Halfway, green and alpha have both dropped from 1 to 0.5. The curve gives 0.5 there,
        // which scales the start size of 2 to 1.
        Assert.Equal(new Colour(1, 0.5f, 0, 0.5f), colour);
        Assert.Equal(1f, size, 5);

        // Without either, a particle looks as it was emitted.
        var plain = Make(play: false);
        plain.Emit(1);
        Assert.Equal((Colour.White, 1f), plain.Appearance(plain.Particles[0]));
    }
}
