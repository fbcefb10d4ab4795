using System.Text.Json;
using System.Text.Json.Nodes;
using Hearth.Platform;

namespace Quillfort.Tools.Release;

/// <summary>What a finished build published.</summary>
/// <param name="BundleDirectory">The release's bundle directory in the tree.</param>
/// <param name="ManifestPath">The cloud manifest Game.json.</param>
/// <param name="Files">The files the version file lists, in its order.</param>
public sealed record ReleaseResult(string BundleDirectory, string ManifestPath, IReadOnlyList<ReleaseFile> Files);

/// <summary>
/// Builds a release tree: the steps fill a staging bundle directory, which is moved into place whole, and the cloud
/// manifest is rewritten last with the new release first. A failed build leaves the published tree as it was.
/// </summary>
public sealed class ReleaseBuilder
{
    /// <summary>The fixed place of the cloud manifest in the tree.</summary>
    public const string ManifestRelativePath = "GameConfig/Quillfort/Game.json";

    /// <summary>The steps in order; the version file step must stay after every step that writes release files.</summary>
    public List<IReleaseStep> Steps { get; } = [];

    /// <summary>Tables, bundles, the script, loose files, then the version file.</summary>
    public static ReleaseBuilder CreateDefault()
    {
        var builder = new ReleaseBuilder();
        builder.Steps.Add(new TablesStep());
        builder.Steps.Add(new BundleStep());
        builder.Steps.Add(new ScriptStep());
        builder.Steps.Add(new ExtraFilesStep());
        builder.Steps.Add(new VersionFileStep());
        return builder;
    }

    public ReleaseResult Build(ReleaseOptions options, Action<string>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var say = progress ?? (_ => { });
        Check(options);
        ContentLinks.RefuseEscaping(options.ContentDirectory);
        var content = Path.GetFullPath(options.ContentDirectory);
        var root = Path.GetFullPath(options.OutputDirectory);
        var platformDir = Path.Combine(root, options.Platform);
        var releaseDir = Path.Combine(platformDir, options.Version);
        if (Directory.Exists(releaseDir) && !options.Force)
            throw new ToolUsageException($"{options.Platform}/{options.Version} is already released in {root}; pass --force to replace it");
        var manifestPath = Path.Combine(root, ManifestRelativePath);
        var (releases, sequence) = ReadManifest(manifestPath);
        var signingKey = options.SignKeyDirectory is { } keys ? ReadSigningKey(keys) : null;
        var earlier = options.DeltaFrom.SelectMany(d => DeltaStep.Resolve(d, options.Platform, options.Version)).ToList();
        Directory.CreateDirectory(platformDir);
        var staging = Path.Combine(platformDir, $".{options.Version}.staging-{Guid.NewGuid():N}");
        var bundleDir = Path.Combine(staging, "AssetBundle");
        Directory.CreateDirectory(bundleDir);
        try
        {
            var context = new ReleaseContext(new ReleaseOptionsView(options, content).Options, bundleDir, say)
            {
                Build = options.Build ?? releases.Count(r => r?["versionNumber"]?.GetValue<string>() != options.Version) + 1,
                PreviousBundleDirectory = PreviousRelease(platformDir, options.Version, releases),
            };
            for (var i = 0; i < Steps.Count; i++)
            {
                say($"[{i + 1}/{Steps.Count + 1}] {Steps[i].Title}");
                Steps[i].Run(context);
            }
            if (options.PackagedDirectory is not null)
                context.Claimed.Add(PackagedTree.GalleryFolder);
            foreach (var skipped in Directory.EnumerateFileSystemEntries(content).Select(Path.GetFileName).OfType<string>()
                         .Where(n => !n.StartsWith('.') && !context.Claimed.Contains(n)).Order(StringComparer.Ordinal))
                say($"  skipped {skipped}: not a resource kind folder");
            say($"[{Steps.Count + 1}/{Steps.Count + 1}] publish {options.Platform}/{options.Version}");
            if (signingKey is not null)
            {
                var patches = earlier.Count > 0 ? DeltaStep.Run(context, earlier) : [];
                var names = context.Files.Select(f => f.Name).Append(AppBundleBuild.CRCFile).ToList();
                var index = DeltaStep.WithPatches(
                    ReleaseIndexWriter.Describe(bundleDir, names, options.Version, options.Platform, DateTimeOffset.UtcNow), patches);
                ReleaseIndexWriter.Write(bundleDir, index, signingKey);
                say($"  {ReleaseIndex.FileName}: {names.Count} files, signed");
            }
            Publish(staging, releaseDir);
            WriteManifest(manifestPath, options, releases, sequence + 1, signingKey);
            say($"  {ManifestRelativePath}: abPath {AbPath(options)}, manifestSequence {sequence + 1}{(signingKey is null ? "" : $", signed (also {ManifestSignatureCheck.NumberedSignatureName(sequence + 1)})")}"
                + (options.ManifestExpires is null ? "" : ", expires in " + ManifestLifetime.Describe(options.ManifestExpires.Value)));
            var result = new ReleaseResult(Path.Combine(releaseDir, "AssetBundle"), manifestPath, context.Files);
            if (options.PackagedDirectory is { } packaged)
                PackagedTree.Write(result, content, packaged, say);
            return result;
        }
        finally
        {
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
        }
    }

    static void Check(ReleaseOptions options)
    {
        ToolArgs.ExistingFolder(options.ContentDirectory);
        CheckSegment("--version", options.Version);
        if (options.ScriptPath is not null && options.SignKeyDirectory is null)
            throw new ToolUsageException("--script needs --sign-key DIR: the client loads only a signed script");
        if (options.ManifestExpires is not null && options.SignKeyDirectory is null)
            throw new ToolUsageException("--manifest-expires needs --sign-key DIR: a device heeds the expiry of a signed manifest only");
        if (options.DeltaFrom.Count > 0 && options.SignKeyDirectory is null)
            throw new ToolUsageException("--delta-from needs --sign-key DIR: patches are listed in the signed release index, which only a signed release has");
        if (options.MaxDeltaBaseBytes < 0)
            throw new ToolUsageException("--max-delta-base-bytes must be zero or more");
        if (options.ScriptPath is { } script && !File.Exists(script) && !Directory.Exists(script))
            throw new ToolUsageException($"--script {script}: no such file or folder");
        CheckSegment("--platform", options.Platform);
        foreach (var (name, url) in new[] { ("--base-url", options.BaseUrl), ("--server-url", options.ServerUrl) })
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps))
                throw new ToolUsageException($"{name} needs an http or https address, not \"{url}\"");
        }
        // The client appends the platform, the version and each file name to it: a query or a fragment would end up
        // in the middle of every address, and every file would be fetched from the wrong one.
        if (Uri.TryCreate(options.BaseUrl, UriKind.Absolute, out var bundles) && (bundles.Query.Length > 0 || bundles.Fragment.Length > 0 || options.BaseUrl.Contains('?') || options.BaseUrl.Contains('#')))
            throw new ToolUsageException($"--base-url \"{options.BaseUrl}\" has a query or fragment; give the address of the folder only (scheme, host, port and path)");
    }

    // Version and platform become folder names and URL segments.
    static void CheckSegment(string option, string value)
    {
        if (string.IsNullOrWhiteSpace(value) || value is "." or ".." || value.StartsWith('.')
            || value.Any(c => c < ' ' || c is '/' or '\\' or ':' or '?' or '#' or '%' or '*' or '"' or '<' or '>' or '|'))
            throw new ToolUsageException($"{option} \"{value}\" cannot be a folder name on the server");
    }

    /// <summary>The newest other release the manifest lists whose bundle directory is in the tree.</summary>
    static string? PreviousRelease(string platformDir, string version, List<JsonNode?> releases)
    {
        // WriteManifest puts the latest build first, so the first match is the newest. The
        // manifest is shared by all platforms, so a listed version may have no folder under this
        // one and is passed over.
        foreach (var release in releases)
        {
            var other = release?["versionNumber"]?.GetValue<string>();
            // These names come from the manifest file and not through CheckSegment, so those that
            // would leave the platform folder are skipped.
            if (other is null || other == version || other.IndexOfAny(['/', '\\']) >= 0 || other is "." or "..")
                continue;
            var dir = Path.Combine(platformDir, other, "AssetBundle");
            if (Directory.Exists(dir))
                return dir;
        }
        return null;
    }

    static string AbPath(ReleaseOptions options) => options.BaseUrl.TrimEnd('/') + "/";

    static void Publish(string staging, string releaseDir)
    {
        if (Directory.Exists(releaseDir))
        {
            // The old release moves aside in one rename, so the tree never shows half of either.
            var old = releaseDir + $".replaced-{Guid.NewGuid():N}";
            // Directory.Move refuses an existing destination, so the old folder has to give up its
            // name first.
            Directory.Move(releaseDir, old);
            Directory.Move(staging, releaseDir);
            Directory.Delete(old, recursive: true);
        }
        else
        {
            Directory.Move(staging, releaseDir);
        }
    }

    /// <summary>The releases the existing manifest lists and its manifestSequence (0 without one).</summary>
    static (List<JsonNode?> Releases, long Sequence) ReadManifest(string manifestPath)
    {
        if (!File.Exists(manifestPath))
            return ([], 0);
        try
        {
            var existing = JsonNode.Parse(File.ReadAllText(manifestPath));
            List<JsonNode?> releases = existing?["appUpdateInfos"] is JsonArray list ? [.. list.Select(n => n?.DeepClone())] : [];
            var sequence = existing?["manifestSequence"] is JsonValue value ? value.GetValue<long>() : 0;
            if (sequence < 0 || sequence == long.MaxValue)
                throw new ReleaseException($"the existing {ManifestRelativePath} has the manifestSequence {sequence}, which cannot be raised");
            return (releases, sequence);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new ReleaseException($"the existing {ManifestRelativePath} cannot be read: {e.Message}");
        }
    }

    static string ReadSigningKey(string keyDirectory)
    {
        var pem = Commands.KeyCommands.ReadPrivateKey(keyDirectory);
        try
        {
            _ = ScriptSignature.PublicKeyOf(pem);
            return pem;
        }
        catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            throw new ReleaseException($"the signing key in {keyDirectory} is not a private key: {e.Message}");
        }
    }

    static void WriteManifest(string manifestPath, ReleaseOptions options, List<JsonNode?> releases, long sequence, string? signingKey)
    {
        var infos = new JsonArray
        {
            new JsonObject
            {
                ["versionNumber"] = options.Version,
                ["versionInfo"] = options.Notes ?? $"Release {options.Version}",
                ["forceUpdate"] = false,
            },
        };
        foreach (var earlier in releases)
        {
            if (earlier?["versionNumber"]?.GetValue<string>() != options.Version)
                infos.Add(earlier);
        }
        var manifest = new JsonObject
        {
            ["serverPath"] = options.ServerUrl.TrimEnd('/'),
            ["abPath"] = AbPath(options),
            ["appUpdateInfos"] = infos,
            ["manifestSequence"] = sequence,
        };
        if (options.ManifestExpires is { } lifetime)
            manifest["manifestExpires"] = (DateTimeOffset.UtcNow + lifetime).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        Directory.CreateDirectory(Path.GetDirectoryName(manifestPath)!);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(manifest, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        // The numbered signature goes first: it never changes, and a device that reads the new manifest finds it.
        var signaturePath = manifestPath + ScriptSignature.Extension;
        var numberedPath = NumberedSignaturePath(manifestPath, sequence);
        string? signatureLine = null;
        if (signingKey is not null)
        {
            signatureLine = ScriptSignature.Sign(bytes, signingKey) + "\n";
            AtomicFile.WriteAllBytes(numberedPath, System.Text.Encoding.ASCII.GetBytes(signatureLine));
        }
        else if (File.Exists(numberedPath))
        {
            File.Delete(numberedPath); // a signature of an earlier manifest with the same number (a tree rebuilt by hand)
        }
        AtomicFile.WriteAllBytes(manifestPath, bytes);
        // The plain signature follows its manifest; a device that meets the two mid-way fetches once more.
        if (signatureLine is not null)
            AtomicFile.WriteAllBytes(signaturePath, System.Text.Encoding.ASCII.GetBytes(signatureLine));
        else if (File.Exists(signaturePath))
            File.Delete(signaturePath); // it signed the manifest this one replaces and would fail on every device
    }

    /// <summary>Where the numbered signature of the manifest at <paramref name="manifestPath"/> with this sequence lies.</summary>
    public static string NumberedSignaturePath(string manifestPath, long sequence) =>
        Path.Combine(Path.GetDirectoryName(manifestPath)!, ManifestSignatureCheck.NumberedSignatureName(sequence));

    /// <summary>The options with the content folder made absolute, so steps need not care about the working folder.</summary>
    sealed class ReleaseOptionsView(ReleaseOptions options, string content)
    {
        public ReleaseOptions Options { get; } = new()
        {
            ContentDirectory = content,
            OutputDirectory = Path.GetFullPath(options.OutputDirectory),
            Version = options.Version,
            Platform = options.Platform,
            BaseUrl = options.BaseUrl,
            ServerUrl = options.ServerUrl,
            Notes = options.Notes,
            Build = options.Build,
            Force = options.Force,
            ManifestExpires = options.ManifestExpires,
            ScriptPath = options.ScriptPath is null ? null : Path.GetFullPath(options.ScriptPath),
            SignKeyDirectory = options.SignKeyDirectory is null ? null : Path.GetFullPath(options.SignKeyDirectory),
            PackagedDirectory = options.PackagedDirectory is null ? null : Path.GetFullPath(options.PackagedDirectory),
            DeltaFrom = options.DeltaFrom,
            MaxDeltaBaseBytes = options.MaxDeltaBaseBytes,
        };
    }
}
