namespace Hearth.Presentation;

/// <summary>
/// The scene's environment lighting, the current stage's. Changes to the ambient settings reach lit drawing when
/// <see cref="UpdateEnvironment"/> runs, the way a scene asks for its lighting to be recomputed after it rearranges cameras.
/// </summary>
public static class Lighting
{
    static LightingService Current => Hearth.Frame.StageServices.Current.Lighting;

    /// <summary>The direction the scene's key light shines in (world space).</summary>
    public static System.Numerics.Vector3 LightDirection
    {
        get => Current.LightDirection;
        set => Current.LightDirection = value;
    }

    /// <summary>The colour and strength of the scene's key light.</summary>
    public static Colour LightColour
    {
        get => Current.LightColour;
        set => Current.LightColour = value;
    }

    /// <summary>The ambient light colour as set.</summary>
    public static Colour AmbientColour
    {
        get => Current.AmbientColour;
        set => Current.AmbientColour = value;
    }

    /// <summary>How strongly the ambient colour lights the scene.</summary>
    public static float AmbientIntensity
    {
        get => Current.AmbientIntensity;
        set => Current.AmbientIntensity = value;
    }

    /// <summary>The ambient light lit drawing uses: colour times intensity, as of the last environment update.</summary>
    public static Colour Ambient => Current.Ambient;

    /// <summary>How many times the environment was updated.</summary>
    public static int UpdateCount => Current.UpdateCount;

    /// <summary>The frame of the last update, or -1 before any (or outside a stage).</summary>
    public static int LastUpdateFrame => Current.LastUpdateFrame;

    /// <summary>Raised after each environment update, for backends that keep lighting on the GPU.</summary>
    public static event Action? EnvironmentUpdated
    {
        add => Current.EnvironmentUpdated += value;
        remove => Current.EnvironmentUpdated -= value;
    }

    /// <summary>Recomputes the environment lighting from the current ambient settings.</summary>
    public static void UpdateEnvironment() => Current.UpdateEnvironment();

    /// <summary>Back to the start-up settings (tests, a new session).</summary>
    public static void Reset() => Current.Reset();
}
