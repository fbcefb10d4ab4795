/// <summary>Names of the bundle version file, for the code that writes release files.</summary>
public static class AppBundleBuild
{
    /// <summary>The version file's name.</summary>
    public const string CRCFile = "bundle.version";

    /// <summary>The key of the version file's header line; it equals the file's own name.</summary>
    public const string buildVersionKey = "bundle.version";

    /// <summary>The build number a release writer puts in the header.</summary>
    public static int buildVersion;
}
