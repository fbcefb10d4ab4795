using System.IO.Compression;
using Quillfort.Tools;

namespace Quillfort.EndToEnd.Tests;

/// <summary>quillfort release over the sample content: compiled tables, the signed script, and every refusal.</summary>
public sealed class ReleaseTests : IDisposable
{
    readonly TempDir dir = new();

    public ReleaseTests()
    {
        Support.Samples.CopyContent(Content);
        Directory.CreateDirectory(Script);
        foreach (var name in new[] { "IL.dll", "IL.pdb" })
            File.Copy(Path.Combine(Support.Samples.ScriptFolder, name), Path.Combine(Script, name));
    }

    string Content => dir.File("content");

    string Script => dir.File("script");

    string Keys => dir.File("keys");

    string Out => dir.File("out");

    string Published => Path.Combine(Out, "Linux", "1.0.0", "AssetBundle");

    public void Dispose() => dir.Dispose();

    static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = await ToolProgram.RunAsync(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    string[] ReleaseArgs(params string[] more) =>
        ["release", "--content", Content, "--out", Out, "--version", "1.0.0", "--platform", "Linux", .. more];

    [Fact]
    public async Task The_script_is_signed_and_listed_with_its_signatures_and_the_tables_are_compiled_into_the_tabs_bundle()
    {
        Assert.Equal(0, (await Run("keygen", "--out", Keys)).Code);
        var release = await Run(ReleaseArgs("--script", Script, "--sign-key", Keys));
        Assert.True(release.Code == 0, release.Err);
        Assert.Contains("[1/6] tables", release.Out, StringComparison.Ordinal);
        // One summary line for the tables; each table is listed only with -v.
        Assert.Contains("46 tables compiled", release.Out, StringComparison.Ordinal);

        var listed = File.ReadAllLines(Path.Combine(Published, "bundle.version")).Skip(1).Select(l => l.Split(':')[0]).Order(StringComparer.Ordinal);
        // The script's files, the tables' bundle and one bundle per resource kind folder of the sample (gallery
        // pictures are loose files, not a bundle).
        var kinds = Directory.GetDirectories(Content).Select(Path.GetFileName).Where(n => n is not ("tables" or "Grallery")).Select(n => n!.ToLowerInvariant());
        Assert.Equal(["IL.dll", "IL.dll.sig", "IL.pdb", "IL.pdb.sig", "IL.woven", "IL.woven.sig", .. kinds.Append("tabs").Order(StringComparer.Ordinal)], listed);
        var verify = await Run("verify", "--pub", Path.Combine(Keys, "script.pub"), Path.Combine(Published, "IL.dll"), Path.Combine(Published, "IL.pdb"), Path.Combine(Published, "IL.woven"));
        Assert.True(verify.Code == 0, verify.Out);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Script, "IL.dll")), File.ReadAllBytes(Path.Combine(Published, "IL.dll")));

        // The private key stays where it was: nothing released carries it.
        foreach (var file in Directory.EnumerateFiles(Out, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain("PRIVATE KEY", File.ReadAllText(file), StringComparison.Ordinal);

        using var tabs = ZipFile.OpenRead(Path.Combine(Published, "tabs"));
        Assert.Equal(0, tabs.GetEntry("Assets/Bundle/Tabs/TabConst.bytes")!.Length);
        var heroes = tabs.GetEntry("Assets/Bundle/Tabs/static_character_attribute.bytes")!;
        using var stream = heroes.Open();
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        var csv = File.ReadAllBytes(Path.Combine(Content, "tables", "static_character_attribute.csv"));
        Assert.Equal(TableCsv.Compile(typeof(Template.static_character_attribute), csv, "static_character_attribute.csv"), bytes.ToArray());
        Assert.Equal(Directory.GetFiles(Path.Combine(Content, "tables"), "*.csv").Length + 1, tabs.Entries.Count);
    }

    public static TheoryData<string, int, string> Refusals() => new()
    {
        { "script without a key", 2, "--script needs --sign-key" },
        { "key that is not a private key", 1, "is not a private key" },
        { "no private key", 2, "no private key" },
        { "assembly that is not one", 1, "is not a managed assembly" },
        { "symbols missing", 1, "IL.pdb is missing" },
        { "table value that does not parse", 1, "static_sfx_table.csv: row 2" },
        { "table nobody knows", 1, "no table is named static_nothing" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_release_that_cannot_be_built_as_asked_is_refused_and_publishes_nothing(string fault, int code, string message)
    {
        Assert.Equal(0, (await Run("keygen", "--out", Keys)).Code);
        string[] args = ["--script", Script, "--sign-key", Keys];
        switch (fault)
        {
            case "script without a key":
                args = ["--script", Script];
                break;
            case "key that is not a private key":
                // A key alone is fine now (it signs the index and the manifest), but it must be a key.
                File.Delete(Path.Combine(Keys, "script.key"));
                File.WriteAllText(Path.Combine(Keys, "script.key"), "-----BEGIN PRIVATE KEY-----\nnot a key\n-----END PRIVATE KEY-----\n");
                args = ["--sign-key", Keys];
                break;
            case "no private key":
                args = ["--script", Script, "--sign-key", dir.File("nokeys")];
                Directory.CreateDirectory(dir.File("nokeys"));
                break;
            case "assembly that is not one":
                File.WriteAllBytes(Path.Combine(Script, "IL.dll"), [.. Enumerable.Repeat((byte)0x4D, 4096)]);
                break;
            case "symbols missing":
                File.Delete(Path.Combine(Script, "IL.pdb"));
                break;
            case "table value that does not parse":
                var sfx = Path.Combine(Content, "tables", "static_sfx_table.csv");
                File.WriteAllText(sfx, File.ReadAllText(sfx).Replace("1,click,", "one,click,", StringComparison.Ordinal));
                break;
            case "table nobody knows":
                File.WriteAllText(Path.Combine(Content, "tables", "static_nothing.csv"), "OrderId\n1\n");
                break;
        }
        var release = await Run(ReleaseArgs(args));
        Assert.Equal(code, release.Code);
        Assert.Contains(message, release.Err, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(Out, "Linux", "1.0.0")));
        Assert.False(File.Exists(Path.Combine(Out, "GameConfig", "Quillfort", "Game.json")));
    }

    [Theory]
    [InlineData("unchanged", true)]
    [InlineData("earlier signature damaged", false)]
    [InlineData("script changed", false)]
    public async Task An_unchanged_script_keeps_the_earlier_releases_signature_only_when_it_still_checks(string change, bool kept)
    {
        Assert.Equal(0, (await Run("keygen", "--out", Keys)).Code);
        Assert.Equal(0, (await Run(ReleaseArgs("--script", Script, "--sign-key", Keys))).Code);
        var earlier = File.ReadAllText(Path.Combine(Published, "IL.dll.sig"));
        switch (change)
        {
            case "earlier signature damaged":
                // Still base64 of the right length, but not a signature of these bytes.
                var chars = earlier.ToCharArray();
                chars[10] = chars[10] == 'A' ? 'B' : 'A';
                File.WriteAllText(Path.Combine(Published, "IL.dll.sig"), new string(chars));
                break;
            case "script changed":
                var image = File.ReadAllBytes(Path.Combine(Script, "IL.dll"));
                File.WriteAllBytes(Path.Combine(Script, "IL.dll"), [.. image, 0]);
                break;
        }

        var next = await Run(["release", "--content", Content, "--out", Out, "--version", "1.0.1", "--platform", "Linux", "--script", Script, "--sign-key", Keys]);
        Assert.True(next.Code == 0, next.Err);
        var second = Path.Combine(Out, "Linux", "1.0.1", "AssetBundle");
        Assert.Equal(kept, earlier == File.ReadAllText(Path.Combine(second, "IL.dll.sig")));
        // IL.pdb did not change in any case: its signature is always the earlier one.
        Assert.Equal(File.ReadAllText(Path.Combine(Published, "IL.pdb.sig")), File.ReadAllText(Path.Combine(second, "IL.pdb.sig")));
        var verify = await Run("verify", "--pub", Path.Combine(Keys, "script.pub"), Path.Combine(second, "IL.dll"), Path.Combine(second, "IL.pdb"));
        Assert.True(verify.Code == 0, verify.Out);
    }
}
