namespace Hearth.Scene;

/// <summary>How a node is treated by tools, saving and scene loads. Bit values are fixed; stored data uses them.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInDetails = 2,
    NotSavedInEditor = 4,
    NotEditable = 8,
    NotSavedInBuild = 16,
    NotUnloaded = 32,
    /// <summary>Never saved and never swept: a node with all three bits survives scene loads.</summary>
    NotSaved = NotSavedInEditor | NotSavedInBuild | NotUnloaded,
    HideAndNotSaved = HideInHierarchy | NotSaved | NotEditable,
}
