using System.Text.Json;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>
/// The manifest reader: every member the release tool writes is read, by its exact name; members it does not know are
/// passed over; a text that is no manifest throws the JSON reader's own exception, which the boot turns into its tip.
/// </summary>
public sealed class CloudManifestTextTests
{
    [Fact]
    public void Reads_every_member_the_release_tool_writes()
    {
        var manifest = CloudManifestText.Parse("""
            {"serverPath":"http://127.0.0.1:8471","abPath":"http://127.0.0.1:8470/",
             "appUpdateInfos":[{"versionNumber":"2.0.0","versionInfo":"新版本","forceUpdate":true},{"versionNumber":"1.0.0","versionInfo":"","forceUpdate":false}],
             "manifestSequence":41,"manifestExpires":"2027-01-31T12:00:00Z","notes":"a member no device reads"}
            """);

        Assert.Equal("http://127.0.0.1:8471", manifest.serverPath);
        Assert.Equal("http://127.0.0.1:8470/", manifest.abPath);
        Assert.Equal(41, manifest.manifestSequence);
        Assert.Equal("2027-01-31T12:00:00Z", manifest.manifestExpires);
        Assert.Collection(manifest.appUpdateInfos!,
            first => Assert.Equal(("2.0.0", "新版本", true), (first.versionNumber, first.versionInfo, first.forceUpdate)),
            second => Assert.Equal(("1.0.0", "", false), (second.versionNumber, second.versionInfo, second.forceUpdate)));
    }

    [Fact]
    public void Names_are_matched_exactly()
    {
        var manifest = CloudManifestText.Parse("""{"ServerPath":"http://a","ManifestSequence":7,"appUpdateInfos":[{"VersionNumber":"3"}]}""");

        Assert.Null(manifest.serverPath);
        Assert.Equal(0, manifest.manifestSequence);
        Assert.Null(Assert.Single(manifest.appUpdateInfos!).versionNumber);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("{\"manifestSequence\":\"41\"}")]
    [InlineData("{\"appUpdateInfos\":{\"versionNumber\":\"1\"}}")]
    [InlineData("{\"serverPath\":\"http://a\"")]
    [InlineData("[]")]
    public void A_text_that_is_no_manifest_throws_the_json_exception(string text) =>
        Assert.ThrowsAny<JsonException>(() => CloudManifestText.Parse(text));
}
