using Quillfort.Testing;
using Quillfort.EndToEnd.Tests.Support;
using Quillfort.Tools.Play;

namespace Quillfort.EndToEnd.Tests;

/// <summary>
/// A client that carries a release's packaged data, as quillfort release --packaged writes it and the client build
/// takes it in: on its first start the sample script copies the gallery out and the lobby shows its picture.
/// </summary>
public sealed class PackagedGalleryTests
{
    [Fact]
    public async Task The_first_start_unpacks_the_packaged_gallery_and_the_lobby_shows_its_picture()
    {
        using var dir = new TempDir();
        var packaged = dir.File("packaged");
        await using var sample = await Samples.ServeLooseSignedRelease(dir, packaged);
        var baseUrl = sample.BaseUrl;
        var trustedKey = sample.TrustedKey;
        var content = sample.Content;
        // What the client build does with -p:QuillfortPackagedData: the data beside the program, the lists built in.
        var client = dir.File("client");
        Copy(Path.GetDirectoryName(Samples.Client)!, client);
        Copy(Path.Combine(packaged, "ab"), Path.Combine(client, "Packaged", "ab"));
        Copy(Path.Combine(packaged, "Grallery"), Path.Combine(client, "Packaged", "Grallery"));
        Copy(Path.Combine(packaged, "FullAppManifest"), Path.Combine(client, "Assets", "BuiltIn", "FullAppManifest"));

        var device = dir.File("device");
        var log = new LineLog();
        using var stop = new CancellationTokenSource();
        using (var run = ClientRun.Start(Path.Combine(client, Path.GetFileName(Samples.Client)),
                   ["--headless", "--quit-after", "40", "--data-dir", device, $"--CloudManifestBaseUrl={baseUrl}", $"--TrustedScriptKey={trustedKey}"],
                   log.Add))
        {
            var ended = run.WaitAsync(TimeSpan.Zero, stop.Token);
            var seen = await log.WaitForAsync("[IL] 画廊图片: fort.jpg 320x180", ended, TimeSpan.FromSeconds(45));
            await stop.CancelAsync();
            await ended;
            Assert.True(seen, log.Text);
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(content, "Grallery", "fort.jpg")), File.ReadAllBytes(Path.Combine(device, "Grallery", "CN", "fort.jpg")));
        Assert.True(File.Exists(Path.Combine(device, "Grallery", "CN", "Temp", "ImgCrc.txt")));
        Assert.Contains(log.Lines, l => l.Contains("needMoveList:1", StringComparison.Ordinal));
    }

    static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
