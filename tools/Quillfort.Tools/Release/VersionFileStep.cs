/*
 * Writes the version file from the files recorded in the context, reading each one back from disk
 * for its CRC-32. It has to run after the steps that add files, since a file added later would not
 * be listed.
 */
namespace Quillfort.Tools.Release;

/// <summary>The version file bundle.version: the build number and the CRC-32 of every file written before it.</summary>
public sealed class VersionFileStep : IReleaseStep
{
    public string Title => "version file";

    public void Run(ReleaseContext context)
    {
        if (context.Files.Count == 0)
            throw new ReleaseException("the content folder gives no file for the release");
        var entries = context.Files
            .Select(f => new BundleCRC(f.Name, CRC32.GetCRC32FromFile(context.PathOf(f.Name)), f.ManifestCrc))
            .ToArray();
        var text = new BundleCRCFile(context.Build, entries).ToString();
        // Written as UTF-8 without a byte order mark.
        File.WriteAllText(context.PathOf(AppBundleBuild.CRCFile), text, new System.Text.UTF8Encoding(false));
        context.Progress($"  {AppBundleBuild.CRCFile}: build {context.Build}, {entries.Length} files");
    }
}
