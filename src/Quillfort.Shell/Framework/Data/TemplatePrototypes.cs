using SceneTemplate = Hearth.Content.Template;

/// <summary>
/// One inactive copy of each template whose components are read in place: its fields are set as the template says,
/// but no callback of it ever runs, so reading a template's component has no effect on the game.
/// </summary>
internal static class TemplatePrototypes
{
    // Hidden, never saved, not editable and not swept by scene loads.
    const HideFlags HolderFlags = HideFlags.HideAndNotSaved;

    static readonly Dictionary<SceneTemplate, SceneNode> copies = new(ReferenceEqualityComparer.Instance);
    static SceneNode? holder;
    static Stage? holderStage;

    /// <summary>The template's inactive copy, made on first use; none when the template can no longer be copied.</summary>
    public static SceneNode? Of(SceneTemplate template)
    {
        var stage = Stage.Current;
        // Each stage has its own nodes: copies made on an earlier stage are not this stage's.
        if (!holder.IsAlive() || !ReferenceEquals(holderStage, stage))
        {
            copies.Clear();
            holder = new SceneNode("TemplatePrototypes") { HideFlags = HolderFlags };
            holder.SetActive(false);
            holderStage = stage;
        }
        DropUnloaded();
        if (copies.TryGetValue(template, out var copy) && copy.IsAlive())
            return copy;
        copy = template.Instantiate(holder);
        if (copy is null)
            return null;
        copies[template] = copy;
        return copy;
    }

    // A template whose bundle was unloaded is gone for good; its copy would only hold stale data.
    static void DropUnloaded()
    {
        foreach (var (template, copy) in copies.Where(p => p.Key.IsUnloaded).ToList())
        {
            HearthObject.Destroy(copy);
            copies.Remove(template);
        }
    }
}
