/// <summary>One bundle entry of the version file: its name and its two checksums.</summary>
public class BundleCRC
{
    /// <summary>The bundle's file name relative to the bundle directory.</summary>
    public string bundleName;

    /// <summary>CRC-32/MPEG-2 of the bundle file's complete bytes.</summary>
    public uint bundleCRC32;

    /// <summary>A second checksum recorded for the bundle; carried, never compared.</summary>
    public uint bundleManifestCRC32;

    public BundleCRC(string bundleName_, uint bundleCRC32_, uint bundleManifestCRC32_)
    {
        bundleName = bundleName_;
        bundleCRC32 = bundleCRC32_;
        bundleManifestCRC32 = bundleManifestCRC32_;
    }
}
