/*
 * Packs the content folder's subfolders, one per resource kind, into bundle archives. Run lists a
 * kind's files, writes the archive to the path the context gives, then registers it with a
 * checksum that ManifestCrcOf takes from the asset paths. A kind without a folder is passed over
 * silently.
 */
using System.Text;
using Hearth.Content;

namespace Quillfort.Tools.Release;

/// <summary>One bundle archive per resource kind, from the content folder named after the kind.</summary>
public sealed class BundleStep : IReleaseStep
{
    public string Title => "bundles";

    public void Run(ReleaseContext context)
    {
        foreach (var kind in Enum.GetValues<ResourceProxy.ResourceKind>())
        {
            // Base assets ship inside the application, never in a bundle.
            if (kind == ResourceProxy.ResourceKind.Base)
                continue;
            var folderName = kind.ToString();
            var folder = Path.Combine(context.Options.ContentDirectory, folderName);
            if (!Directory.Exists(folder))
                continue;
            // Claimed before the emptiness check, so a folder with nothing to pack still counts as
            // handled.
            context.Claimed.Add(folderName);
            // A dot at the start of any segment drops the file: both ".cache/a.png" and "ui/.tmp"
            // are left out. The ordinal sort matters because ManifestCrcOf hashes the paths in the
            // order given and does not sort them itself.
            var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
                .Where(r => !r.Split('/').Any(s => s.StartsWith('.')))
                .Order(StringComparer.Ordinal)
                .ToList();
            if (files.Count == 0)
            {
                context.Progress($"  {folderName}: empty, no bundle");
                continue;
            }
            // Only the archive's name is lower-cased; asset paths keep the kind's own casing.
            var bundleName = folderName.ToLowerInvariant();
            var writer = new BundleArchiveWriter();
            var assetPaths = new List<string>();
            foreach (var relative in files)
            {
                var assetPath = ResourceProxy.BundleRoot + folderName + "/" + relative;
                if (!BundleArchiveWriter.IsValidAssetPath(assetPath, out var problem))
                    throw new ReleaseException($"{folderName}/{relative} cannot be a bundle entry: {problem}");
                writer.AddFile(assetPath, Path.Combine(folder, relative));
                assetPaths.Add(assetPath);
            }
            var target = context.PathOf(bundleName);
            writer.Write(target);
            // Editing a file's bytes without renaming it leaves this checksum as it was.
            context.Add(new ReleaseFile(bundleName, ManifestCrcOf(assetPaths)));
            context.Progress($"  {bundleName}: {files.Count} file{(files.Count == 1 ? "" : "s")}, {SizeFormat.Nearest(new FileInfo(target).Length)}");
        }
    }

    /// <summary>The version file's second checksum of a bundle: the CRC-32 of its asset paths in ordinal order, one a line.</summary>
    public static uint ManifestCrcOf(IEnumerable<string> sortedAssetPaths) =>
        CRC32.GetCRC32(Encoding.UTF8.GetBytes(string.Join('\n', sortedAssetPaths)));
}
