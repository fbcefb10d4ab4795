using System.Numerics;
using Hearth.Frame;

namespace Hearth.Presentation;

/// <summary>
/// One stage's environment lighting (<see cref="Lighting"/> is the current stage's). Changes to the ambient settings reach lit drawing when
/// <see cref="UpdateEnvironment"/> runs, the way a scene asks for its lighting to be recomputed after it rearranges cameras.
/// </summary>
public sealed class LightingService : Hearth.Frame.IStageService<LightingService>
{
    static LightingService Hearth.Frame.IStageService<LightingService>.Create(Hearth.Frame.StageServices services) => new();

    readonly Lock gate = new();
    Colour ambientColour = DefaultAmbient;
    float ambientIntensity = 1f;
    Colour ambient = DefaultAmbient;
    int updates;
    int lastFrame = -1;

    /// <summary>The stage whose frames the updates are counted in, once one is made with these services.</summary>
    internal Stage? Stage { get; set; }

    static Colour DefaultAmbient => new(0.2f, 0.2f, 0.2f);

    Vector3 lightDirection = DefaultLightDirection;
    Colour lightColour = new(0.85f, 0.82f, 0.75f);

    // From above, to the left and in front of a camera looking along +Z.
    static Vector3 DefaultLightDirection => Vector3.Normalize(new Vector3(0.45f, -0.75f, 0.55f));

    /// <summary>The direction the scene's key light shines in (world space, normalised).</summary>
    public Vector3 LightDirection
    {
        get { lock (gate) return lightDirection; }
        set { lock (gate) lightDirection = value.LengthSquared() > 1e-12f && float.IsFinite(value.X + value.Y + value.Z) ? Vector3.Normalize(value) : DefaultLightDirection; }
    }

    /// <summary>The colour and strength of the key light.</summary>
    public Colour LightColour
    {
        get { lock (gate) return lightColour; }
        set { lock (gate) lightColour = value; }
    }

    /// <summary>The ambient light colour as set.</summary>
    public Colour AmbientColour
    {
        get { lock (gate) return ambientColour; }
        set { lock (gate) ambientColour = value; }
    }

    /// <summary>How strongly the ambient colour lights the scene.</summary>
    public float AmbientIntensity
    {
        get { lock (gate) return ambientIntensity; }
        set { lock (gate) ambientIntensity = float.IsFinite(value) ? Math.Max(0f, value) : 1f; }
    }

    /// <summary>The ambient light lit drawing uses: colour times intensity, as of the last environment update.</summary>
    public Colour Ambient
    {
        get { lock (gate) return ambient; }
    }

    /// <summary>How many times the environment was updated.</summary>
    public int UpdateCount
    {
        get { lock (gate) return updates; }
    }

    /// <summary>The frame of the last update, or -1 before any (or outside a stage).</summary>
    public int LastUpdateFrame
    {
        get { lock (gate) return lastFrame; }
    }

    /// <summary>Raised after each environment update, for backends that keep lighting on the GPU.</summary>
    public event Action? EnvironmentUpdated;

    /// <summary>Recomputes the environment lighting from the current ambient settings.</summary>
    public void UpdateEnvironment()
    {
        lock (gate)
        {
            var k = ambientIntensity;
            ambient = new Colour(ambientColour.R * k, ambientColour.G * k, ambientColour.B * k, 1f);
            updates++;
            lastFrame = Stage?.OwnClock.FrameCount ?? -1;
        }
        EnvironmentUpdated?.Invoke();
    }

    /// <summary>Back to the start-up settings (tests, a new session).</summary>
    public void Reset()
    {
        lock (gate)
        {
            ambientColour = DefaultAmbient;
            ambientIntensity = 1f;
            ambient = DefaultAmbient;
            updates = 0;
            lastFrame = -1;
        }
    }
}
