using Hearth.Logging;

namespace Hearth.Presentation;

/// <summary>
/// A named way of drawing that a material refers to. The running application registers the shaders it can draw
/// (the engine's own below, a backend's on top); materials from content find theirs by name.
/// </summary>
public sealed class Shader
{
    /// <summary>Plain textured and tinted drawing; the one a material falls back to.</summary>
    public const string UnlitName = "Hearth/Unlit";

    /// <summary>Sprites and UI pictures: textured, tinted, alpha blended.</summary>
    public const string SpriteName = "Hearth/Sprite";

    /// <summary>Particle billboards: additive or alpha blended by keyword.</summary>
    public const string ParticleName = "Hearth/Particle";

    /// <summary>Models lit by the ambient environment, with an emission colour.</summary>
    public const string LitName = "Hearth/Lit";

    static readonly Lock gate = new();
    static readonly Dictionary<string, Shader> registry = new(StringComparer.Ordinal);

    static Shader()
    {
        foreach (var name in new[] { UnlitName, SpriteName, ParticleName, LitName })
            registry[name] = new Shader(name);
        Default = registry[UnlitName];
    }

    Shader(string name) => Name = name;

    /// <summary>The shader's registered name.</summary>
    public string Name { get; }

    /// <summary>The shader a material uses when it names none the application provides.</summary>
    public static Shader Default { get; }

    /// <summary>Finds a registered shader by name; none and one warning when the application provides no such shader.</summary>
    public static Shader? Find(string name)
    {
        if (TryFind(name, out var shader))
            return shader;
        Log.Warning($"Shader.Find: no shader named \"{name}\"");
        return null;
    }

    /// <summary>Finds a registered shader by name without logging.</summary>
    public static bool TryFind(string? name, out Shader shader)
    {
        lock (gate)
        {
            if (name is not null && registry.TryGetValue(name, out var found))
            {
                shader = found;
                return true;
            }
        }
        shader = null!;
        return false;
    }

    /// <summary>Registers a shader name (a backend's own); registering a name again returns the same shader.</summary>
    public static Shader Register(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
            throw new ArgumentException("A shader needs a name", nameof(name));
        lock (gate)
        {
            if (!registry.TryGetValue(name, out var shader))
                registry[name] = shader = new Shader(name);
            return shader;
        }
    }

    /// <summary>Every registered shader name, sorted.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (gate)
                return [.. registry.Keys.Order(StringComparer.Ordinal)];
        }
    }

    public override string ToString() => $"{Name} (Shader)";
}
