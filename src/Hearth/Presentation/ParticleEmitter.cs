using System.Numerics;
using Hearth.Scene;

namespace Hearth.Presentation;

/// <summary>
/// Emits and simulates particles on game time (a time scale of 0 freezes them). Each play cycle lasts
/// <see cref="Duration"/>: it opens with <see cref="BurstCount"/> particles and emits <see cref="RateOverTime"/> per
/// second; a looping emitter starts the next cycle, a one-off one stops emitting and counts as playing until its last
/// particle has died. Particles leave the emitter in random directions at <see cref="StartSpeed"/>, drawn from a
/// random sequence seeded by <see cref="RandomSeed"/>, so one seed always gives the same particles.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    readonly List<Particle> particles = [];
    Random random = new(0);
    bool emitting;
    bool finishing;
    bool burstDue;
    double cycleTime;
    double owed;
    float duration = 5f;
    float rate = 10f;
    int burst;
    float lifetime = 5f;
    float simulationSpeed = 1f;
    int maxParticles = 1000;

    /// <summary>Starts playing when the component is created.</summary>
    public bool PlayOnCreate { get; set; } = true;

    /// <summary>Starts a new cycle at the end of each one.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds of one play cycle.</summary>
    public float Duration
    {
        get => duration;
        set => duration = NonNegative(value, 5f);
    }

    /// <summary>Particles emitted per second while playing.</summary>
    public float RateOverTime
    {
        get => rate;
        set => rate = NonNegative(value, 0f);
    }

    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int BurstCount
    {
        get => burst;
        set => burst = Math.Max(0, value);
    }

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime
    {
        get => lifetime;
        set => lifetime = NonNegative(value, 0f);
    }

    /// <summary>Units per second each particle leaves with.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Each particle's size.</summary>
    public float StartSize { get; set; } = 1f;

    /// <summary>Each particle's colour.</summary>
    public Colour StartColour { get; set; } = Colour.White;

    /// <summary>The colour a particle reaches as it dies (blended from its start colour over its life), or none to keep it.</summary>
    public Colour? EndColour { get; set; }

    /// <summary>A factor on each particle's size over its normalised age (0 to 1), or none to keep the size.</summary>
    public Curve? SizeOverLifetime { get; set; }

    /// <summary>What a particle looks like now: its colour and size at its age.</summary>
    public (Colour Colour, float Size) Appearance(in Particle particle)
    {
        var age = Math.Clamp(particle.NormalisedAge, 0f, 1f);
        var colour = EndColour is { } end ? Colour.Lerp(particle.Colour, end, age) : particle.Colour;
        var size = SizeOverLifetime is { } curve ? particle.Size * curve.Evaluate(age) : particle.Size;
        return (colour, size);
    }

    /// <summary>Acceleration on every particle, in units per second squared (for example (0, -9.81, 0)).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>How fast the emitter's time runs against game time (1 = the same).</summary>
    public float SimulationSpeed
    {
        get => simulationSpeed;
        set => simulationSpeed = NonNegative(value, 1f);
    }

    /// <summary>Live particles never exceed this count; emission beyond it is dropped.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set => maxParticles = Math.Max(0, value);
    }

    /// <summary>
    /// When set, particles are emitted at the node's world position and move in world space (a moving emitter leaves
    /// them behind); otherwise they live in the node's local space and follow and scale with it.
    /// </summary>
    public bool SimulateInWorldSpace { get; set; }

    /// <summary>Draws a fresh seed at each play; switch it off to replay a fixed <see cref="RandomSeed"/>.</summary>
    public bool AutoRandomSeed { get; set; } = true;

    /// <summary>The seed of the current (or next, when set while stopped) play's random sequence.</summary>
    public uint RandomSeed { get; set; }

    /// <summary>
    /// The material the billboards are drawn with: its main texture (none: a soft round spot), its colour as a tint
    /// and its blend mode; none draws soft round spots added to what is behind them.
    /// </summary>
    public Material? Material { get; set; }

    /// <summary>How the billboards meet what is behind them: the material's blend, or adding light without one.</summary>
    public BlendMode Blend => Material?.Blend ?? BlendMode.Additive;

    /// <summary>Draws the particles after the interface, over every canvas (sparks round a banner); otherwise under it with the scene.</summary>
    public bool AboveInterface { get; set; }

    /// <summary>True while emitting, and for a one-off emitter until its last particle has died; false once stopped.</summary>
    public bool IsPlaying => emitting || finishing;

    /// <summary>True while new particles are being emitted.</summary>
    public bool IsEmitting => emitting;

    /// <summary>The live particles, for drawing as billboards.</summary>
    public IReadOnlyList<Particle> Particles => particles;

    /// <summary>The live particles without copying or boxing, for drawing each frame; do not keep it across frames.</summary>
    public ReadOnlySpan<Particle> LiveParticles => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(particles);

    public int ParticleCount => particles.Count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => (float)cycleTime;

    /// <summary>Starts playing: a new cycle and (with automatic seeding) a new seed. Does nothing while already playing.</summary>
    public void Play()
    {
        if (IsPlaying)
            return;
        if (AutoRandomSeed)
            RandomSeed = (uint)System.Random.Shared.NextInt64(0, 1L << 32);
        random = new Random(unchecked((int)RandomSeed));
        emitting = true;
        finishing = false;
        burstDue = true;
        cycleTime = 0;
        owed = 0;
    }

    /// <summary>Stops emitting; the live particles play out their lives, or vanish at once with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        finishing = false;
        burstDue = false;
        if (clear)
            particles.Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => particles.Clear();

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && particles.Count < maxParticles; i++)
            particles.Add(NewParticle());
    }

    /// <summary>Where a particle is in world space.</summary>
    public Vector3 WorldPosition(in Particle particle) =>
        SimulateInWorldSpace ? particle.Position : Placement.TransformPoint(particle.Position);

    protected override void OnCreate()
    {
        if (PlayOnCreate)
            Play();
    }

    protected override void OnFrame() => Simulate(Stage.OwnClock.DeltaTime);

    protected override void OnEnable() => Stage.Renderables.Emitters.Add(this);

    protected override void OnDisable() => Stage.Renderables.Emitters.Remove(this);

    /// <summary>Advances the emitter by game seconds (scaled by <see cref="SimulationSpeed"/>).</summary>
    internal void Simulate(float gameSeconds)
    {
        var dt = (double)gameSeconds * simulationSpeed;
        if (!(dt > 0))
            return;
        Age((float)dt);
        if (emitting)
            EmitOver(dt);
        if (finishing && particles.Count == 0)
            finishing = false;
    }

    void Age(float dt)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(particles);
        var kept = 0;
        for (var i = 0; i < span.Length; i++)
        {
            var p = span[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
                continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            span[kept++] = p;
        }
        particles.RemoveRange(kept, particles.Count - kept);
    }

    void EmitOver(double dt)
    {
        while (dt > 0 && emitting)
        {
            if (burstDue)
            {
                burstDue = false;
                Emit(burst);
            }
            // Emission runs up to the end of the cycle; the rest of the step belongs to the next cycle.
            var cycleLeft = Math.Max(0, duration - cycleTime);
            var step = Math.Min(dt, cycleLeft);
            owed += rate * step;
            var whole = (int)Math.Min(Math.Floor(owed), int.MaxValue);
            owed -= whole;
            Emit(whole);
            cycleTime += step;
            dt -= step;
            if (cycleTime < duration)
                break;
            if (Loop && duration > 0)
            {
                cycleTime = 0;
                burstDue = true;
            }
            else
            {
                emitting = false;
                finishing = true;
            }
        }
    }

    Particle NewParticle()
    {
        Vector3 direction;
        do
        {
            direction = new Vector3(Next(), Next(), Next());
        }
        while (direction.LengthSquared() is > 1f or < 1e-6f);
        return new Particle
        {
            Position = SimulateInWorldSpace ? Placement.Position : Vector3.Zero,
            Velocity = Vector3.Normalize(direction) * StartSpeed,
            Size = StartSize,
            Colour = StartColour,
            Lifetime = lifetime,
        };
    }

    float Next() => (float)(random.NextDouble() * 2.0 - 1.0);

    static float NonNegative(float value, float fallback) => float.IsFinite(value) ? Math.Max(0f, value) : fallback;
}
