namespace Hearth.Content;

/// <summary>Something loaded from built-in resources or a bundle archive: a name and the path it was loaded by.</summary>
public abstract class Asset
{
    protected Asset(string name, string assetPath)
    {
        Name = name ?? "";
        AssetPath = assetPath ?? "";
    }

    /// <summary>The asset's name: its file name without the extension.</summary>
    public string Name { get; set; }

    /// <summary>The path the asset was loaded by ("Base/Tip" built in, the full entry path in a bundle).</summary>
    public string AssetPath { get; }

    /// <summary>True once the archive it came from was unloaded with its assets; its data is released then.</summary>
    public bool IsUnloaded { get; private set; }

    internal void MarkUnloaded()
    {
        if (IsUnloaded)
            return;
        IsUnloaded = true;
        ReleaseData();
    }

    /// <summary>Drops the asset's data once it is unloaded, so holders see an empty asset rather than stale data.</summary>
    protected virtual void ReleaseData()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
