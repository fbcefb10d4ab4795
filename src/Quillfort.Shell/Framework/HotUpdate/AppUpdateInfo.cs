/// <summary>One release of the cloud manifest.</summary>
[Serializable]
public class AppUpdateInfo
{
    /// <summary>The release's version text; a path segment on the bundle server.</summary>
    public string? versionNumber;

    /// <summary>The text describing the release, shown on the update panel.</summary>
    public string? versionInfo;

    /// <summary>Marks a mandatory update; carried, not consulted.</summary>
    public bool forceUpdate;
}
