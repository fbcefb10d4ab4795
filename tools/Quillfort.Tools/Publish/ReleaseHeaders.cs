namespace Quillfort.Tools.Publish;

/// <summary>
/// The caching and content type of each file of a release tree, the same whether the tree is published to storage
/// behind a CDN or served by <c>quillfort serve</c>, so the client is always tested against what the field sends.
/// </summary>
public static class ReleaseHeaders
{
    /// <summary>A file under a version folder never changes, so any cache may keep it for good.</summary>
    public const string Immutable = "public, max-age=31536000, immutable";

    /// <summary>A file a device re-reads to learn which release is current: every read asks the origin first.</summary>
    public const string Revalidate = "no-cache";

    /// <summary>The Cache-Control of a file, by its path relative to the tree's root ("/" separated).</summary>
    public static string CacheControlOf(string relativePath) =>
        ReleaseTree.IsVersionedPath(relativePath) || ReleaseTree.IsNumberedSignaturePath(relativePath) ? Immutable : Revalidate;

    /// <summary>The Content-Type of a file, by its name.</summary>
    public static string ContentTypeOf(string relativePath)
    {
        var name = relativePath[(relativePath.LastIndexOf('/') + 1)..];
        if (name == AppBundleBuild.CRCFile)
            return "text/plain; charset=utf-8";
        return Path.GetExtension(name).ToLowerInvariant() switch
        {
            ".json" => "application/json; charset=utf-8",
            ".txt" or ".csv" or ".sig" or ".version" => "text/plain; charset=utf-8",
            ".png" => "image/png",
            ".jpg" or ".jpeg" => "image/jpeg",
            ".ogg" => "audio/ogg",
            ".wav" => "audio/wav",
            _ => "application/octet-stream",
        };
    }
}
