using Hearth.Platform;
using Quillfort.Tools.Release;
using Quillfort.Tools.Serve;

namespace Quillfort.EndToEnd.Tests.Support;

/// <summary>Where the repository's samples, the built sample script and the built client are.</summary>
static class Samples
{
    public static string RepoRoot { get; } = FindRoot();

    /// <summary>The sample content: tables and UI templates.</summary>
    public static string Content => Path.Combine(RepoRoot, "samples", "content");

    /// <summary>IL.dll and IL.pdb of samples/IL, as the test build left them.</summary>
    public static string ScriptFolder => Path.Combine(AppContext.BaseDirectory, "SampleScript");

    /// <summary>The client's assembly, as the test build left it.</summary>
    public static string Client => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "client.path")).Trim();

    /// <summary>Copies the sample content (and nothing else) into a folder of its own.</summary>
    public static void CopyContent(string target)
    {
        foreach (var file in Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    /// <summary>The sample content with the sample script as loose files, each signed by a new key; the key the client must trust.</summary>
    public static string CopySignedContent(string target)
    {
        CopyContent(target);
        var (key, trusted) = ScriptSignature.CreateKeyPair();
        foreach (var name in new[] { "IL.dll", "IL.pdb" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(ScriptFolder, name));
            File.WriteAllBytes(Path.Combine(target, name), bytes);
            File.WriteAllText(Path.Combine(target, name + ".sig"), ScriptSignature.Sign(bytes, key) + "\n");
        }
        return trusted;
    }

    /// <summary>
    /// The sample release, signed by a new key, on a loopback server of its own: the server (the caller disposes it),
    /// its address and the key the client must trust.
    /// </summary>
    public static async Task<(ReleaseServer Server, string Url, string Key)> ServeSignedRelease(TempDir dir)
    {
        var keys = dir.File("keys");
        Assert.Equal(0, await Quillfort.Tools.ToolProgram.RunAsync(["keygen", "--out", keys], new StringWriter(), new StringWriter()));
        var tree = dir.File("tree");
        Directory.CreateDirectory(tree);
        var server = await ReleaseServer.StartAsync(tree);
        var url = server.BaseUrl.ToString().TrimEnd('/');
        ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = Content,
            OutputDirectory = tree,
            Version = "1.0.0",
            Platform = DeviceFacts.Platform.ToString(),
            BaseUrl = url,
            ScriptPath = ScriptFolder,
            SignKeyDirectory = keys,
        });
        return (server, url, File.ReadAllText(Path.Combine(keys, "script.pub")).Trim());
    }

    /// <summary>
    /// The sample content and script as loose signed files in the test's folder, built into release 1.0.0 on a
    /// loopback server of its own (with <paramref name="packaged"/>, the build also writes the packaged data there);
    /// the caller disposes it.
    /// </summary>
    public static async Task<LooseSignedRelease> ServeLooseSignedRelease(TempDir dir, string? packaged = null)
    {
        var content = dir.File("content");
        var trustedKey = CopySignedContent(content);
        var tree = dir.File("tree");
        Directory.CreateDirectory(tree);
        var server = await ReleaseServer.StartAsync(tree);
        var baseUrl = server.BaseUrl.ToString().TrimEnd('/');
        var release = ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = content,
            OutputDirectory = tree,
            Version = "1.0.0",
            Platform = DeviceFacts.Platform.ToString(),
            BaseUrl = baseUrl,
            PackagedDirectory = packaged,
        });
        return new LooseSignedRelease(server, baseUrl, trustedKey, content, release);
    }

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Quillfort.slnx")))
                return d.FullName;
        }
        throw new InvalidOperationException("the repository root is not above the test output");
    }
}

/// <summary>A served sample release: its server, address, the key the client must trust, its content and what the build wrote.</summary>
sealed record LooseSignedRelease(ReleaseServer Server, string BaseUrl, string TrustedKey, string Content, ReleaseResult Release) : IAsyncDisposable
{
    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
