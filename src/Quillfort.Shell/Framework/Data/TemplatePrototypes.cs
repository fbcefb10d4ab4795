using SceneTemplate = Hearth.Content.Template;

/// <summary>
/// One inactive copy of each template whose components are read in place: its fields are set as the template says,
/// but no callback of it ever runs, so reading a template's component has no effect on the game.
/// </summary>
internal static class TemplatePrototypes
{
    // Hidden, never saved, not editable and not swept by scene loads.
    const HideFlags HolderFlags = HideFlags.HideAndNotSaved;

    /// <summary>The template's inactive copy, made on first use; none when the template can no longer be copied.</summary>
    public static SceneNode? Of(SceneTemplate template)
    {
        // Each stage has its own nodes, so each keeps its own copies.
        var own = Stage.Current.Services.GetOrRegister(static _ => new Copies());
        if (!own.Holder.IsAlive())
        {
            own.Map.Clear();
            own.Holder = new SceneNode("TemplatePrototypes") { HideFlags = HolderFlags };
            own.Holder.SetActive(false);
        }
        own.DropUnloaded();
        if (own.Map.TryGetValue(template, out var copy) && copy.IsAlive())
            return copy;
        copy = template.Instantiate(own.Holder);
        if (copy is null)
            return null;
        own.Map[template] = copy;
        return copy;
    }

    /// <summary>One stage's copies, under their hidden holder.</summary>
    sealed class Copies
    {
        public readonly Dictionary<SceneTemplate, SceneNode> Map = new(ReferenceEqualityComparer.Instance);
        public SceneNode? Holder;

        // A template whose bundle was unloaded is gone for good; its copy would only hold stale data.
        public void DropUnloaded()
        {
            foreach (var (template, copy) in Map.Where(p => p.Key.IsUnloaded).ToList())
            {
                HearthObject.Destroy(copy);
                Map.Remove(template);
            }
        }
    }
}
