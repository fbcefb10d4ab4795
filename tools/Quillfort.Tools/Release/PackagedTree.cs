using System.Globalization;
using System.Text;

namespace Quillfort.Tools.Release;

/// <summary>
/// The packaged data a client build can carry for its first start: the release's bundle directory under "ab/", the
/// gallery pictures of the content folder's "Grallery" folder under "Grallery/CN/" with their list "ImgCrc.txt",
/// and the two built-in lists that drive the unpacking ("FullAppManifest/bundle" and "FullAppManifest/CN/ImgCrc").
/// Written to a staging folder and moved into place whole.
/// </summary>
public static class PackagedTree
{
    /// <summary>The content folder of gallery pictures (.jpg), named as the device names its gallery folder.</summary>
    public const string GalleryFolder = "Grallery";

    const string Region = "CN";

    public static void Write(ReleaseResult release, string contentDirectory, string packagedDirectory, Action<string> progress)
    {
        ArgumentNullException.ThrowIfNull(release);
        var target = Path.GetFullPath(packagedDirectory);
        var staging = Path.TrimEndingDirectorySeparator(target) + $".staging-{Guid.NewGuid():N}";
        try
        {
            var ab = Path.Combine(staging, "ab");
            Directory.CreateDirectory(ab);
            var bundleList = new StringBuilder();
            foreach (var file in release.Files)
            {
                var to = Path.Combine(ab, file.Name);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(Path.Combine(release.BundleDirectory, file.Name), to);
                bundleList.Append(file.Name).Append(':').Append(CRC32.GetCRC32FromFile(to).ToString(CultureInfo.InvariantCulture)).Append('\n');
            }
            File.Copy(Path.Combine(release.BundleDirectory, AppBundleBuild.CRCFile), Path.Combine(ab, AppBundleBuild.CRCFile));

            var gallery = Path.Combine(staging, GalleryFolder, Region);
            Directory.CreateDirectory(gallery);
            var pictures = new StringBuilder();
            var source = Path.Combine(contentDirectory, GalleryFolder);
            var count = 0;
            if (Directory.Exists(source))
            {
                foreach (var picture in Directory.EnumerateFiles(source, "*.jpg").Order(StringComparer.Ordinal))
                {
                    var name = Path.GetFileNameWithoutExtension(picture);
                    if (!RelativeName.IsSafeName(name, out var problem))
                        throw new ReleaseException($"{GalleryFolder}/{Path.GetFileName(picture)} cannot be a gallery picture: {problem}");
                    File.Copy(picture, Path.Combine(gallery, name + ".jpg"));
                    pictures.Append(name).Append(':').Append(CRC32.GetCRC32FromFile(picture).ToString(CultureInfo.InvariantCulture)).Append('\n');
                    count++;
                }
            }
            File.WriteAllText(Path.Combine(gallery, "ImgCrc.txt"), pictures.ToString(), new UTF8Encoding(false));

            var lists = Path.Combine(staging, "FullAppManifest");
            Directory.CreateDirectory(Path.Combine(lists, Region));
            File.WriteAllText(Path.Combine(lists, "bundle.txt"), bundleList.ToString(), new UTF8Encoding(false));
            File.WriteAllText(Path.Combine(lists, Region, "ImgCrc.txt"), pictures.ToString(), new UTF8Encoding(false));

            if (Directory.Exists(target))
                Directory.Delete(target, recursive: true);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(target))!);
            Directory.Move(staging, target);
            progress($"  packaged data in {target}: {release.Files.Count} files under ab/, {count} gallery picture{(count == 1 ? "" : "s")}, lists under FullAppManifest/");
        }
        finally
        {
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
        }
    }
}
