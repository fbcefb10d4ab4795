namespace Quillfort.Tools.Release;

/// <summary>What a release is built from and where it goes.</summary>
public sealed class ReleaseOptions
{
    /// <summary>The content folder: one folder per resource kind, plus loose files copied as they are.</summary>
    public required string ContentDirectory { get; init; }

    /// <summary>The release tree's root, as a static host serves it.</summary>
    public required string OutputDirectory { get; init; }

    /// <summary>The release's version text; a folder name on the server.</summary>
    public required string Version { get; init; }

    /// <summary>The platform folder (Linux, Windows, MacOS, Android, IPhonePlayer).</summary>
    public required string Platform { get; init; }

    /// <summary>Where the release tree will be served; the manifest's abPath is this followed by "/".</summary>
    public string BaseUrl { get; init; } = "http://127.0.0.1:8470";

    /// <summary>The game's message server, the manifest's serverPath.</summary>
    public string ServerUrl { get; init; } = "http://127.0.0.1:8471";

    /// <summary>The release text shown on the update panel.</summary>
    public string? Notes { get; init; }

    /// <summary>The build number of the version file's header; none picks one more than the releases already listed.</summary>
    public int? Build { get; init; }

    /// <summary>Replace a release of the same platform and version instead of refusing.</summary>
    public bool Force { get; init; }

    /// <summary>How long the manifest stays good (its manifestExpires, from the time of the build); none never expires.</summary>
    public TimeSpan? ManifestExpires { get; init; }

    /// <summary>A progress line for every table and file, not only one per step.</summary>
    public bool Verbose { get; init; }

    /// <summary>The game script: a project built in Release, or a folder holding IL.dll and IL.pdb; none for no script.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>The folder holding the private key (script.key) the script is signed with.</summary>
    public string? SignKeyDirectory { get; init; }

    /// <summary>Earlier releases to write patches from (release trees, bundle directories or their release.json); none writes none.</summary>
    public IReadOnlyList<string> DeltaFrom { get; init; } = [];

    /// <summary>An earlier version longer than this gets no patch: a device must map it whole to apply one.</summary>
    public long MaxDeltaBaseBytes { get; init; } = DefaultMaxDeltaBaseBytes;

    /// <summary>256 MiB.</summary>
    public const long DefaultMaxDeltaBaseBytes = 256L * 1024 * 1024;

    /// <summary>Also write the packaged data a client build carries for its first start into this folder; none writes none.</summary>
    public string? PackagedDirectory { get; init; }
}
