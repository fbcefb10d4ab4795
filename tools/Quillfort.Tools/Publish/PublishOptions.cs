using Amazon.Runtime;

namespace Quillfort.Tools.Publish;

/// <summary>What quillfort publish sends where.</summary>
public sealed record PublishOptions
{
    /// <summary>The release tree, as <c>quillfort release</c> wrote it.</summary>
    public required string ReleaseDirectory { get; init; }

    /// <summary>The bucket and prefix the tree's root maps to.</summary>
    public required S3Target Target { get; init; }

    /// <summary>An S3-compatible store's address; none for the SDK's regional endpoint.</summary>
    public Uri? Endpoint { get; init; }

    /// <summary>The storage region (--region); none takes the SDK's own (AWS_REGION, AWS_DEFAULT_REGION, the profile).</summary>
    public string? Region { get; init; }

    /// <summary>Print the plan and change nothing.</summary>
    public bool DryRun { get; init; }

    /// <summary>Besides the version folders the manifest names, keep this many of the most recently published others and remove the rest; none removes nothing.</summary>
    public int? Keep { get; init; }

    /// <summary>
    /// Replace objects of a published version folder whose bytes differ (a CDN may keep serving the old ones), and let
    /// an unsigned manifest replace a signed one, removing the stored signature that would no longer match.
    /// </summary>
    public bool Force { get; init; }

    /// <summary>Draw the progress as a bar redrawn in place rather than one line per file.</summary>
    public bool ProgressBar { get; init; }

    /// <summary>No progress lines; the plan's summary, the result and errors still print.</summary>
    public bool Quiet { get; init; }

    /// <summary>Uploads in flight at once within a stage (the SDK's own transfer helper also runs 10).</summary>
    public int Parallelism { get; init; } = 10;

    /// <summary>The credentials to sign with; none takes the SDK's usual chain (environment, then profile).</summary>
    public AWSCredentials? Credentials { get; init; }
}
