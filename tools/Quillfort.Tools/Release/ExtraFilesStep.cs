/*
 * Copies the content folder's top-level files into the release byte for byte, in ordinal name
 * order, registering each with the context after its copy; subfolders and names starting with a
 * dot are passed over.
 */
namespace Quillfort.Tools.Release;

/// <summary>The loose files at the top of the content folder (the script assembly, for one), copied as they are.</summary>
public sealed class ExtraFilesStep : IReleaseStep
{
    public string Title => "extra files";

    public void Run(ReleaseContext context)
    {
        var files = Directory.EnumerateFiles(context.Options.ContentDirectory)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(n => !n.StartsWith('.'))
            .Order(StringComparer.Ordinal);
        foreach (var name in files)
        {
            if (name == AppBundleBuild.CRCFile)
                throw new ReleaseException($"the content folder holds a file named {AppBundleBuild.CRCFile}; the release writes that file itself");
            if (!RelativeName.IsSafeName(name, out var problem))
                throw new ReleaseException($"\"{name}\" cannot be a release file: {problem}");
            context.Claimed.Add(name);
            // A file already at the target path makes this throw instead of being replaced, so an
            // earlier output of the same name survives.
            File.Copy(Path.Combine(context.Options.ContentDirectory, name), context.PathOf(name), overwrite: false);
            // Zero stands where BundleStep passes its asset path checksum.
            context.Add(new ReleaseFile(name, 0));
            context.Progress($"  {name}: {SizeFormat.Nearest(new FileInfo(context.PathOf(name)).Length)}");
        }
    }
}
