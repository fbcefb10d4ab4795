using Hearth.Scene;

namespace Hearth.Presentation;

/// <summary>
/// Something the backend draws with materials. The shared materials are the ones from content, possibly used by many
/// renderers; <see cref="Materials"/> hands out this renderer's own copies, made on first access, and from then on the
/// renderer draws with those.
/// </summary>
public abstract class Renderer : Behaviour
{
    List<Material?> shared = [];
    Material?[]? instances;

    /// <summary>The materials as assigned (from content or code); changing them drops this renderer's own copies.</summary>
    public List<Material?> SharedMaterials
    {
        get => shared;
        set
        {
            shared = value ?? [];
            instances = null;
        }
    }

    /// <summary>The first shared material, or none.</summary>
    public Material? SharedMaterial
    {
        get => shared.Count > 0 ? shared[0] : null;
        set
        {
            if (shared.Count == 0)
                shared.Add(value);
            else
                shared[0] = value;
            instances = null;
        }
    }

    /// <summary>This renderer's own copies of its shared materials, made on first access; changing them touches no other renderer.</summary>
    public IReadOnlyList<Material?> Materials
    {
        get
        {
            if (instances is null || instances.Length != shared.Count)
                instances = [.. shared.Select(m => m is null ? null : new Material(m))];
            return instances;
        }
    }

    /// <summary>This renderer's own copy of its first material (made on first access), or none without materials.</summary>
    public Material? Material
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set => SharedMaterial = value;
    }

    /// <summary>True once this renderer has its own material copies.</summary>
    public bool HasOwnMaterials => instances is not null;

    /// <summary>What the backend draws with: the own copies when made, else the shared materials.</summary>
    public IReadOnlyList<Material?> DrawMaterials => instances is not null && instances.Length == shared.Count ? instances : shared;

    /// <summary>Draw order among renderers at the same depth: higher draws on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>True when the backend should draw it: enabled on an active node.</summary>
    public bool IsVisible => IsActiveAndEnabled;
}
