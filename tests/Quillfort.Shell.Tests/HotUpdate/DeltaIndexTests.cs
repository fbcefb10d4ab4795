/*
 * Checks how ReleaseIndex writes and parses the patches listed under a file, and how
 * DeltaPatch.ChooseFor picks among them. Index builds a two-file index in which only tabs can have
 * patches. The round trip and the choice start from it, while the refusals parse hand-written
 * JSON, since they need text the release tool would not write.
 */
using System.Text;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>The patches a release index lists: written and read back, refused when the release tool would not write them, and chosen by the device's exact bytes.</summary>
public sealed class DeltaIndexTests
{
    /// <summary>
    /// Hashes of the right shape, 64 lower-case hexadecimal digits, told apart by their letter.
    /// </summary>
    static readonly string A = new('a', 64);
    static readonly string B = new('b', 64);
    static readonly string C = new('c', 64);

    /// <summary>
    /// No arguments give a null list, the case in which the JSON must have no patches member at
    /// all.
    /// </summary>
    static ReleaseIndex Index(params DeltaPatch[] patches) => new("1.0.1", "Linux", DateTimeOffset.UnixEpoch,
    [
        new ReleaseIndexFile("tabs", 1000, C, patches.Length == 0 ? null : patches),
        new ReleaseIndexFile("bundle.version", 10, A),
    ]);

    [Fact]
    public void Patches_are_written_under_their_file_and_read_back_and_a_file_without_any_has_none()
    {
        var index = ReleaseIndex.Parse(Index(new DeltaPatch(A, 900, 40, B), new DeltaPatch(B, 950, 30, A)).ToJson());
        var patches = index.ByName["tabs"].Patches!;
        Assert.Equal([new DeltaPatch(A, 900, 40, B), new DeltaPatch(B, 950, 30, A)], patches);
        Assert.Null(index.ByName["bundle.version"].Patches);
        // Only the first 16 digits of the base's hash are in the path, so two bases that share
        // them would share a patch file.
        Assert.Equal("delta/tabs." + A[..16] + ".patch", patches[0].PathFor("tabs"));
        Assert.DoesNotContain("patches", Encoding.UTF8.GetString(Index().ToJson()), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row breaks one rule and gives a part of the message expected for it. The third row's
    /// hash has 63 digits; the last row's two bases differ only after digit 16, so their patches
    /// would have the same path.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "\"patches\": 5", "are not a list" },
        { "\"patches\": [7]", "is not an object" },
        { $"\"patches\": [{{ \"from\": \"{A[..63]}\", \"fromSize\": 1, \"size\": 1, \"sha256\": \"{B}\" }}]", "64 lower-case" },
        { $"\"patches\": [{{ \"from\": \"{A}\", \"fromSize\": -1, \"size\": 1, \"sha256\": \"{B}\" }}]", "\"fromSize\" of zero or more" },
        { $"\"patches\": [{{ \"from\": \"{A}\", \"fromSize\": 1, \"sha256\": \"{B}\" }}]", "\"size\" of zero or more" },
        { $"\"patches\": [{{ \"from\": \"{A}\", \"fromSize\": 1, \"size\": 1 }}]", "no \"sha256\" text" },
        { $"\"patches\": [{{ \"from\": \"{A}\", \"fromSize\": 1, \"size\": 1, \"sha256\": \"{B}\" }}, {{ \"from\": \"{A[..16]}{B[16..]}\", \"fromSize\": 2, \"size\": 1, \"sha256\": \"{B}\" }}]", "two patches from" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_index_whose_patches_the_release_tool_would_not_write_is_refused(string patches, string reason)
    {
        // The row's text becomes a member of the tabs entry.
        var json = $$"""
            { "version": "1.0.1", "platform": "Linux", "time": "2027-01-01T00:00:00Z", "files": [
              { "name": "tabs", "size": 1000, "sha256": "{{C}}", {{patches}} },
              { "name": "bundle.version", "size": 10, "sha256": "{{A}}" } ] }
            """;
        var refused = Assert.Throws<InvalidDataException>(() => ReleaseIndex.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_patch_chosen_is_the_one_from_exactly_the_bytes_the_device_holds()
    {
        // Both patches make the same file, so only the base decides between them.
        var index = Index(new DeltaPatch(A, 900, 40, C), new DeltaPatch(B, 950, 30, C)).ByName;
        (long, string)? Held(string name) => name switch
        {
            "tabs" => (950, B),
            _ => null,
        };
        // Held answers 950 bytes and hash B for tabs, which fits the second patch in both length
        // and hash.
        Assert.Equal(new DeltaPatch(B, 950, 30, C), DeltaPatch.ChooseFor(["tabs", "bundle.version"], index, Held)["tabs"]);
        // The right hash with another length, a hash no patch starts from, a file the device lacks, no index: none.
        Assert.Empty(DeltaPatch.ChooseFor(["tabs"], index, _ => (951, B)));
        Assert.Empty(DeltaPatch.ChooseFor(["tabs"], index, _ => (950, C)));
        Assert.Empty(DeltaPatch.ChooseFor(["tabs"], index, _ => null));
        Assert.Empty(DeltaPatch.ChooseFor(["tabs"], null, Held));
    }
}
