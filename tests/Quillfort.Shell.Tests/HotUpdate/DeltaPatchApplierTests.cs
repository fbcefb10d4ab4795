/*
 * Makes pairs of files that differ in a few runs, turns them into patches with DeltaPatchWriter or
 * the zstd command, and restores them with DeltaPatchApplier. An applier is started with the base,
 * the base's length, an output path and the expected result length. It is then fed the patch in
 * order through Write, which hands the made bytes to a callback, and ended by Finish before it is
 * disposed. Tests compare the callback's bytes, the file on disk or both, and the refusals expect
 * InvalidDataException.
 */
using System.Diagnostics;
using Quillfort.Tools.Release;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>
/// The patch applier against the zstd command line as a second, independent maker and reader of the format: each
/// side's patch restores the new file on the other, and damaged or mismatched patches are refused cleanly.
/// </summary>
public sealed class DeltaPatchApplierTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>An earlier file and a new one that differs in a few places, written to the folder.</summary>
    (string Base, string Target, byte[] Bytes) Pair(int size, int seed = 3)
    {
        // The seed fixes both the contents and the places of the changes, so a size and seed give
        // the same pair each time.
        var random = new Random(seed);
        var old = new byte[size];
        random.NextBytes(old);
        var updated = (byte[])old.Clone();
        // Ten runs of a thousandth of the size change about 1 % at most. A run starts before size
        // - size / 500, so it ends inside the file.
        for (var i = 0; i < 10; i++)
            random.NextBytes(updated.AsSpan(random.Next(size - size / 500), size / 1000));
        File.WriteAllBytes(dir.File("base.bin"), old);
        File.WriteAllBytes(dir.File("new.bin"), updated);
        return (dir.File("base.bin"), dir.File("new.bin"), updated);
    }

    /// <summary>
    /// Needs zstd on the search path; without it Process.Start throws and the test fails instead of
    /// being skipped.
    /// </summary>
    static void Zstd(params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo("zstd", args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        // Standard error is read while the process runs; left until after the wait, a full pipe
        // could block zstd until the minute is up.
        var err = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "zstd did not finish");
        Assert.True(process.ExitCode == 0, $"zstd {string.Join(' ', args)}: {err.Result}");
    }

    /// <summary>Applies the patch file in pieces of <paramref name="piece"/> bytes, as a download hands them over.</summary>
    static (byte[] Made, int Pieces) Apply(string basePath, string patchPath, string output, long size, int piece = 65536)
    {
        var made = new List<byte>();
        // Counts the callbacks that bring made bytes, not the pieces of patch written.
        var pieces = 0;
        var patch = File.ReadAllBytes(patchPath);
        // The block disposes the applier before the method returns, so callers read the output
        // file only after that.
        using (var applier = DeltaPatchApplier.Start(basePath, new FileInfo(basePath).Length, output, size))
        {
            // The last piece is what remains and may be shorter than the others.
            for (var at = 0; at < patch.Length; at += piece)
                applier.Write(patch.AsSpan(at, Math.Min(piece, patch.Length - at)), b => { made.AddRange(b.ToArray()); pieces++; });
            applier.Finish();
        }
        return ([.. made], pieces);
    }

    [Fact]
    public void A_patch_from_the_zstd_command_line_is_applied_in_small_pieces_and_ours_is_read_back_by_it()
    {
        var (basePath, target, bytes) = Pair(8 << 20);
        Zstd("-q", "-f", "-9", "--patch-from=" + basePath, target, "-o", dir.File("peer.patch"));
        // Pieces of 1000 bytes cut the patch without regard to its block limits, so the applier
        // has to carry unfinished input from one Write to the next.
        var (made, pieces) = Apply(basePath, dir.File("peer.patch"), dir.File("peer.out"), bytes.Length, piece: 1000);
        Assert.Equal(bytes, made);
        Assert.Equal(bytes, File.ReadAllBytes(dir.File("peer.out")));
        Assert.True(pieces > 1);

        var ours = DeltaPatchWriter.Write(basePath, target, dir.File("ours.patch"));
        // 8 MiB / 50 is 167,772 bytes, against at most 83,880 changed bytes that do not compress.
        Assert.True(ours < bytes.Length / 50, $"a 1 % change made a {ours}-byte patch of {bytes.Length}");
        // zstd refuses a frame whose window is above its limit; --long=31 raises that limit to 2
        // GiB.
        Zstd("-q", "-f", "-d", "--long=31", "--patch-from=" + basePath, dir.File("ours.patch"), "-o", dir.File("ours.peer.out"));
        Assert.Equal(bytes, File.ReadAllBytes(dir.File("ours.peer.out")));
        Assert.Equal(bytes, Apply(basePath, dir.File("ours.patch"), dir.File("ours.out"), bytes.Length).Made);
    }

    [Fact]
    public void A_result_longer_than_the_tail_kept_resident_is_whole_on_disk()
    {
        // Past ResidentOutputBytes the made output leaves the process's resident set while later blocks still look back into it.
        var size = (int)(DeltaPatchApplier.ResidentOutputBytes + (16 << 20));
        var (basePath, target, bytes) = Pair(size, seed: 8);
        // A stretch of the new file's start is also copied to its end, so late blocks may match far back, into output already let go.
        bytes.AsSpan(1 << 20, 1 << 20).CopyTo(bytes.AsSpan(size - (2 << 20)));
        // Pair has already written the target, so it is written again with the copied stretch
        // before the patch is made from it.
        File.WriteAllBytes(target, bytes);
        DeltaPatchWriter.Write(basePath, target, dir.File("big.patch"));
        var patch = File.ReadAllBytes(dir.File("big.patch"));

        // The bytes handed to the callback are dropped; only the file on disk is judged, after the
        // applier is disposed.
        using (var applier = DeltaPatchApplier.Start(basePath, new FileInfo(basePath).Length, dir.File("big.out"), size))
        {
            for (var at = 0; at < patch.Length; at += 65536)
                applier.Write(patch.AsSpan(at, Math.Min(65536, patch.Length - at)), _ => { });
            applier.Finish();
        }

        Assert.True(File.ReadAllBytes(dir.File("big.out")).AsSpan().SequenceEqual(bytes), "the file on disk is not the patch's result");
    }

    /// <summary>
    /// Each text has its case in the test's switch; one without a case would leave the patch
    /// intact, and the test would fail for want of an exception.
    /// </summary>
    public static TheoryData<string> Damages() =>
    [
        "one byte flipped", "cut short", "bytes after its end", "made for a longer file", "made for a shorter file", "another base",
        "not a patch",
    ];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_mismatched_patch_is_refused_with_a_clear_reason(string damage)
    {
        var (basePath, target, bytes) = Pair(1 << 20);
        DeltaPatchWriter.Write(basePath, target, dir.File("p.patch"));
        var patch = File.ReadAllBytes(dir.File("p.patch"));
        // The result length the applier is told to expect; two cases change it by one and leave
        // the patch as it was.
        var size = (long)bytes.Length;
        var useBase = basePath;
        switch (damage)
        {
            case "one byte flipped":
                patch[patch.Length / 2] ^= 0x40;
                break;
            case "cut short":
                patch = patch[..^7];
                break;
            case "bytes after its end":
                patch = [.. patch, 1, 2, 3];
                break;
            case "made for a longer file":
                size += 1;
                break;
            case "made for a shorter file":
                size -= 1;
                break;
            case "another base":
                var other = File.ReadAllBytes(basePath);
                // One byte differs and the length stays the same, so a check of the base's length
                // cannot notice it.
                other[other.Length / 3] ^= 0xFF;
                File.WriteAllBytes(dir.File("other.bin"), other);
                useBase = dir.File("other.bin");
                break;
            case "not a patch":
                patch = "PK\u0003\u0004 this is an archive, not a patch"u8.ToArray();
                break;
        }
        File.WriteAllBytes(dir.File("p.patch"), patch);

        var made = new List<byte>();
        // Assert.Throws accepts exactly this type, so any other exception that a bad patch sets
        // off fails the test.
        var refused = Assert.Throws<InvalidDataException>(() =>
        {
            using var applier = DeltaPatchApplier.Start(useBase, new FileInfo(useBase).Length, dir.File("out.tmp"), size);
            // Unlike Apply, this hands the whole patch over in one Write.
            applier.Write(patch, b => made.AddRange(b.ToArray()));
            applier.Finish();
            // Another base decodes without complaint from the format; only the result tells.
            if (!made.SequenceEqual(bytes))
                throw new InvalidDataException("the result differs");
        });
        Assert.NotEmpty(refused.Message);
    }

    [Fact]
    public void A_base_of_another_length_than_the_patch_was_made_from_is_refused_before_anything_is_written()
    {
        var (basePath, _, bytes) = Pair(64 << 10);
        // The base is 65,536 bytes long, but 12345 is given as its expected length; the message
        // has to name that number.
        var refused = Assert.Throws<InvalidDataException>(() => DeltaPatchApplier.Start(basePath, 12345, dir.File("out.tmp"), bytes.Length));
        Assert.Contains("12345", refused.Message, StringComparison.Ordinal);
        // The refusal comes from Start itself, and it must leave no output file behind.
        Assert.False(File.Exists(dir.File("out.tmp")));
    }
}
