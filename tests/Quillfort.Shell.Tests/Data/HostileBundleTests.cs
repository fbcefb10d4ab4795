using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Hearth.Content;

namespace Quillfort.Shell.Tests.Data;

/// <summary>
/// Bundles a hostile server could hand out: an entry that inflates enormously, or whose header lies about its size.
/// Each is refused as damaged and then behaves as a bundle whose file is missing. Memory is counted in bytes this
/// thread allocated, which is exact.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class HostileBundleTests : IDisposable
{
    const ResourceProxy.ResourceKind Kind = ResourceProxy.ResourceKind.Datas;
    const int BombBytes = 300 * 1024 * 1024;

    readonly ResourceFixture fx = new();

    public void Dispose() => fx.Dispose();

    static string Path(string item) => ResourceProxy.GetResourceFormat(Kind, item);

    /// <summary>A bundle whose first entry inflates to the given bytes and whose second is small and sound.</summary>
    static byte[] Bundle(long inflated, byte fill = 0)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var stream = zip.CreateEntry(Path("Big"), CompressionLevel.Optimal).Open())
            {
                var chunk = new byte[1024 * 1024];
                chunk.AsSpan().Fill(fill);
                for (long left = inflated; left > 0; left -= chunk.Length)
                    stream.Write(chunk, 0, (int)Math.Min(left, chunk.Length));
            }
            using (var stream = zip.CreateEntry(Path("Small"), CompressionLevel.Optimal).Open())
                stream.Write(Encoding.UTF8.GetBytes("small and sound"));
        }
        return memory.ToArray();
    }

    static readonly Lazy<byte[]> Bomb = new(() => Bundle(BombBytes));

    /// <summary>Rewrites the inflated size the first entry's local and central headers declare.</summary>
    static byte[] Declaring(byte[] bundle, uint inflated)
    {
        var bytes = (byte[])bundle.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(22), inflated);
        var central = bytes.AsSpan().IndexOf((ReadOnlySpan<byte>)[0x50, 0x4B, 0x01, 0x02]);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(central + 24), inflated);
        return bytes;
    }

    public static TheoryData<string> Hostile => new() { "bomb", "claims more than it holds" };

    static byte[] Make(string kind) => kind == "bomb" ? Bomb.Value : Declaring(Bundle(1000), 100 * 1024 * 1024);

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_bundle_is_refused_as_damaged_and_then_serves_nothing_like_a_missing_one(string kind)
    {
        File.WriteAllBytes(ResourceFixture.BundleFile(Kind), Make(kind));
        var log = new LogCapture();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(ResourceProxy.LoadDataAsset<DataAsset>("Big"));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 8 * 1024 * 1024);
        Assert.Contains(log.Errors, e => e.Contains("is damaged", StringComparison.Ordinal));
        Assert.Contains(log.Lines, e => e.EndsWith("  请审核" + Path("Big") + "是否存在</color>", StringComparison.Ordinal));

        // The sound entry beside it is not served either: the whole bundle is taken for missing.
        log = new LogCapture();
        Assert.Null(ResourceProxy.LoadDataAsset<DataAsset>("Small"));
        Assert.EndsWith("  请审核" + Path("Small") + "是否存在</color>", Assert.Single(log.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void The_entry_limits_are_settings_and_real_sized_content_fits_the_defaults()
    {
        // Four mebibytes of a table-like text: it deflates far less than a bomb and loads under the defaults.
        var text = string.Concat(Enumerable.Range(0, 200_000).Select(i => $"{i},hero_{i % 97},{i * 7 % 1000}\n"));
        ResourceFixture.WriteBundle(Kind, ("Table", Encoding.UTF8.GetBytes(text)));
        Assert.Equal(text, ResourceProxy.LoadDataAsset<DataAsset>("Table")!.Text);

        var settings = ShellSettings.Current;
        ShellSettings.Current = ShellSettings.From(name => name == nameof(ShellSettings.MaxBundleEntryBytes) ? "1048576" : null);
        try
        {
            ResourceBundle.Reset();
            var log = new LogCapture();
            Assert.Null(ResourceProxy.LoadDataAsset<DataAsset>("Table"));
            Assert.Contains(log.Errors, e => e.Contains("at most 1048576", StringComparison.Ordinal));
        }
        finally
        {
            ShellSettings.Current = settings;
        }
        Assert.Equal(128 * 1024 * 1024, new ShellSettings().MaxBundleEntryBytes);
        Assert.Equal(200, new ShellSettings().MaxBundleEntryRatio);
    }

    /// <summary>A bundle of entries of the given size that each deflate about 40 times, within every per-entry limit.</summary>
    static byte[] ManyEntries(int count, int size)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            var random = new Random(7);
            var data = new byte[size];
            for (var i = 0; i < size; i += 1024)
                random.NextBytes(data.AsSpan(i, Math.Min(16, size - i)));
            for (var n = 0; n < count; n++)
            {
                using var stream = zip.CreateEntry(Path("Part" + n), CompressionLevel.Optimal).Open();
                stream.Write(data);
            }
        }
        return memory.ToArray();
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(5, false)]
    public void Entries_each_within_their_limits_are_held_to_the_bundle_s_bound_in_all_when_it_opens(int entries, bool served)
    {
        File.WriteAllBytes(ResourceFixture.BundleFile(Kind), ManyEntries(entries, 2 * 1024 * 1024));
        var settings = ShellSettings.Current;
        ShellSettings.Current = settings with { MaxBundleInflatedBytes = 8 * 1024 * 1024 };
        try
        {
            ResourceBundle.Reset();
            var log = new LogCapture();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var part = ResourceProxy.LoadDataAsset<DataAsset>("Part0");
            if (served)
            {
                Assert.Equal(2 * 1024 * 1024, part!.Bytes.Length);
                return;
            }
            Assert.Null(part);
            // Refused from the headers, before a byte is inflated.
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1024 * 1024);
            Assert.Contains(log.Errors, e => e.Contains("is damaged: its entries claim 10485760 bytes inflated in all; a bundle may inflate to at most 8388608", StringComparison.Ordinal));
        }
        finally
        {
            ShellSettings.Current = settings;
        }
        Assert.Equal(512L * 1024 * 1024, new ShellSettings().MaxBundleInflatedBytes);
    }
}
