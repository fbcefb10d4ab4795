using System.Diagnostics;

namespace Quillfort.Tools.Tests;

/// <summary>
/// Every command with the mistakes people make with it, run as the real tool: each ends in one line (no stack
/// trace) and the conventional exit code, the same code for the same kind of mistake in every command: 2 for a
/// usage mistake (an unknown option, a missing or wrong-kind path, a value that does not parse, a missing setting
/// such as the storage region), 1 for work that failed.
/// </summary>
public class CommandMistakeTests : IClassFixture<CommandMistakeTests.Files>
{
    /// <summary>A folder with a plain file, a key pair and a small release tree.</summary>
    public sealed class Files : IDisposable
    {
        readonly TempDir dir = new();

        public Files()
        {
            File.WriteAllText(dir.File("file.txt"), "hello\n");
            Assert.Equal(0, Run(["keygen", "--out", dir.File("keys")], new Dictionary<string, string?>()).Code);
            Assert.Equal(0, Run(["keygen", "--out", dir.File("other")], new Dictionary<string, string?>()).Code);
            Directory.CreateDirectory(dir.File("content"));
            File.WriteAllText(dir.File("content/readme.txt"), "loose\n");
            var release = Run(["release", "--content", dir.File("content"), "-o", dir.File("rel"), "--version", "1", "-q", "--sign-key", dir.File("keys")], new Dictionary<string, string?>());
            Assert.True(release.Code == 0, release.ToString());
        }

        public string Path => dir.Path;

        public void Dispose() => dir.Dispose();
    }

    readonly Files files;

    public CommandMistakeTests(Files files) => this.files = files;

    public static TheoryData<int, string, string> Mistakes => new()
    {
        // Unknown options, in every command.
        { 2, "play --bogus", "quillfort play: unknown option --bogus" },
        { 2, "keygen --out D/k2 --bogus", "quillfort keygen: unknown option --bogus" },
        { 2, "sign --key D/keys --bogus D/file.txt", "quillfort sign: unknown option --bogus" },
        { 2, "verify --pub D/keys/script.pub --bogus D/file.txt", "quillfort verify: unknown option --bogus" },
        { 2, "verify-release D/rel --pub D/keys/script.pub --bogus", "quillfort verify-release: unknown option --bogus" },
        { 2, "tables compile --in D --out D/t --bogus", "quillfort tables compile: unknown option --bogus" },
        { 2, "tables dump --in D --out D/t --bogus", "quillfort tables dump: unknown option --bogus" },
        { 2, "serve --root D/rel --bogus", "quillfort serve: unknown option --bogus" },
        { 2, "release --content D/content -o D/r2 --version 1 --bogus", "quillfort release: unknown option --bogus" },
        { 2, "publish --release D/rel --to s3://bucket/p --bogus", "quillfort publish: unknown option --bogus" },
        // A folder that is missing or is a file.
        { 2, "release --content D/missing -o D/r2 --version 1", "quillfort release: D/missing is not a folder" },
        { 2, "release --content D/file.txt -o D/r2 --version 1", "quillfort release: D/file.txt is not a folder" },
        { 2, "verify-release D/missing --pub D/keys/script.pub", "quillfort verify-release: D/missing is not a folder" },
        { 2, "verify-release D/file.txt --pub D/keys/script.pub", "quillfort verify-release: D/file.txt is not a folder" },
        { 2, "tables compile --in D/missing --out D/t", "quillfort tables compile: D/missing is not a folder" },
        { 2, "tables dump --in D/file.txt --out D/t", "quillfort tables dump: D/file.txt is not a folder" },
        { 2, "serve --root D/missing", "quillfort serve: D/missing is not a folder" },
        { 2, "keygen --out D/file.txt", "quillfort keygen: D/file.txt is not a folder" },
        { 2, "publish --release D/missing --to s3://bucket/p --endpoint http://127.0.0.1:9", "quillfort publish: D/missing is not a folder" },
        // A folder that is not a release tree.
        { 2, "verify-release D/content --pub D/keys/script.pub", "quillfort verify-release: D/content holds neither" },
        { 2, "publish --release D/content --to s3://bucket/p --endpoint http://127.0.0.1:9", "quillfort publish: D/content holds no GameConfig/Quillfort/Game.json: it is not a release tree" },
        // A file that is missing.
        { 2, "sign --key D/keys D/missing.dll", "quillfort sign: D/missing.dll does not exist" },
        { 2, "verify --pub D/keys/script.pub D/missing.dll", "quillfort verify: D/missing.dll does not exist" },
        { 2, "sign --key D/nokeys D/file.txt", "quillfort sign: no private key at D/nokeys" },
        // A mistyped or missing public key says so once, not as a bad signature of each file.
        { 2, "verify --pub D/keys/scrpt.pub D/file.txt D/rel/GameConfig/Quillfort/Game.json", "quillfort verify: --pub D/keys/scrpt.pub: the key file does not exist" },
        { 2, "verify-release D/rel --pub D/keys/scrpt.pub", "quillfort verify-release: --pub D/keys/scrpt.pub: the key file does not exist" },
        { 2, "verify --pub notakey D/file.txt", "quillfort verify: --pub: \"notakey\" is neither a key file nor a base64 public key" },
        { 2, "verify --pub D/keys D/file.txt", "quillfort verify: --pub D/keys is a folder; give its script.pub file" },
        // Values that do not parse.
        { 2, "publish --release D/rel --to bucket", "quillfort publish: --to needs s3://BUCKET/PREFIX, not \"bucket\"" },
        { 2, "publish --release D/rel --to s3://bucket/p --region EU_WEST", "quillfort publish: --region needs a region's name such as eu-west-1" },
        { 2, "serve --root D/rel -p http", "quillfort serve: --port needs a whole number from 0 to 65535" },
        { 2, "play --home D/h --Multisampling=yes", "quillfort play: setting Multisampling: \"yes\" is not true or false" },
        { 2, "keygen --out D/keys", "quillfort keygen: D/keys/script.key exists already" },
        { 2, "release --content D/content -o D/rel --version 1", "quillfort release: Linux/1 is already released in D/rel; pass --force to replace it" },
        { 2, "publish --release D/rel --to s3://bucket/p --endpoint http://127.0.0.1:9", "quillfort publish: no storage credentials: set AWS_ACCESS_KEY_ID" },
        // The storage region, from nowhere: the SDK's own sources (environment, profile) are empty here.
        { 2, "publish --release D/rel --to s3://bucket/p", "quillfort publish: no storage region: give --region (such as eu-west-1), set AWS_REGION, or set region in the AWS profile" },
        // Work that fails.
        { 1, "verify --pub D/keys/script.pub D/file.txt", "FAILED  D/file.txt: the signature file file.txt.sig is missing" },
        { 1, "verify --pub D/other/script.pub D/rel/Linux/1/AssetBundle/release.json", "FAILED  D/rel/Linux/1/AssetBundle/release.json: the signature does not match the file" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_one_line_and_the_conventional_exit_code(int code, string command, string line)
    {
        var d = files.Path;
        var args = command.Split(' ').Select(a => a.Replace("D/", d + "/", StringComparison.Ordinal).Replace("D", a == "D" ? d : "D", StringComparison.Ordinal)).ToArray();
        var run = Run(args, WithoutStorageSettings(home: d));
        Assert.True(run.Code == code, run.ToString());
        var lines = (run.Out + run.Err).Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("(see ", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1, run.ToString());
        Assert.StartsWith(line.Replace("D/", d + "/", StringComparison.Ordinal), lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Out + run.Err, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", run.Out + run.Err, StringComparison.Ordinal);
    }

    /// <summary>
    /// The storage region is taken where the storage SDK looks (the environment, the profile in the home folder) or
    /// from --region: publish then goes on past the region to the next thing it needs, the credentials, which this
    /// machine does not have. Without any of them it stops at the region (above).
    /// </summary>
    [Theory]
    [InlineData("--region")]
    [InlineData("AWS_REGION")]
    [InlineData("profile")]
    public void Publish_takes_the_region_from_the_command_line_the_environment_or_the_profile(string source)
    {
        using var home = new TempDir();
        var environment = WithoutStorageSettings(home.Path);
        List<string> args = ["publish", "--release", System.IO.Path.Combine(files.Path, "rel"), "--to", "s3://bucket/p"];
        if (source == "--region")
        {
            args.AddRange(["--region", "eu-west-1"]);
        }
        else if (source == "AWS_REGION")
        {
            environment["AWS_REGION"] = "eu-west-1";
        }
        else
        {
            Directory.CreateDirectory(home.File(".aws"));
            File.WriteAllText(home.File(".aws/config"), "[default]\nregion = eu-central-1\n");
        }
        var run = Run(args, environment);
        Assert.True(run.Code == 2, run.ToString());
        Assert.StartsWith("quillfort publish: no storage credentials: set AWS_ACCESS_KEY_ID", Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    /// <summary>No region or credentials from this machine, and a home folder without an AWS profile.</summary>
    static Dictionary<string, string?> WithoutStorageSettings(string home) => new()
    {
        ["AWS_REGION"] = null, ["AWS_DEFAULT_REGION"] = null, ["AWS_PROFILE"] = null, ["AWS_CONFIG_FILE"] = null,
        ["AWS_SHARED_CREDENTIALS_FILE"] = null, ["AWS_ACCESS_KEY_ID"] = null, ["AWS_SECRET_ACCESS_KEY"] = null, ["AWS_SESSION_TOKEN"] = null,
        ["HOME"] = home, ["AWS_EC2_METADATA_DISABLED"] = "true",
    };

    internal sealed record Outcome(int Code, string Out, string Err)
    {
        public override string ToString() => $"exit {Code}\n--- stdout\n{Out}\n--- stderr\n{Err}";
    }

    /// <summary>The built tool in a process of its own, with the environment changed as given (null removes).</summary>
    internal static Outcome Run(IReadOnlyList<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(System.IO.Path.Combine(AppContext.BaseDirectory, "quillfort.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment)
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"quillfort {string.Join(' ', args)} did not end");
        }
        process.WaitForExit();
        return new Outcome(process.ExitCode, output.Result, errors.Result);
    }
}
