namespace Quillfort.Tools.Release;

/// <summary>One file of the release's bundle directory, as the version file lists it.</summary>
/// <param name="Name">The name relative to the bundle directory.</param>
/// <param name="ManifestCrc">The second checksum of its line: for a bundle, the CRC-32 of its sorted asset paths.</param>
public sealed record ReleaseFile(string Name, uint ManifestCrc);

/// <summary>The state the steps of one release build share.</summary>
public sealed class ReleaseContext
{
    public ReleaseContext(ReleaseOptions options, string bundleDirectory, Action<string> progress)
    {
        Options = options;
        BundleDirectory = bundleDirectory;
        Progress = progress;
    }

    public ReleaseOptions Options { get; }

    /// <summary>The bundle directory being built (a staging folder until the release is published).</summary>
    public string BundleDirectory { get; }

    /// <summary>Writes one line of progress.</summary>
    public Action<string> Progress { get; }

    /// <summary>Writes a line about one item of a step, with --verbose only; the step's summary line says the rest.</summary>
    public void Detail(string line)
    {
        if (Options.Verbose)
            Progress(line);
    }

    /// <summary>The files written so far, in the order the version file lists them.</summary>
    public List<ReleaseFile> Files { get; } = [];

    /// <summary>Top-level entries of the content folder a step has taken; the rest are reported as skipped.</summary>
    public HashSet<string> Claimed { get; } = new(StringComparer.Ordinal);

    /// <summary>The bundle directory of the release published before this one, if the tree holds it; none otherwise.</summary>
    public string? PreviousBundleDirectory { get; init; }

    /// <summary>The version file's build number, fixed before the steps run.</summary>
    public int Build { get; set; }

    /// <summary>Adds a file to the release, refusing a nested name and a second file of the same name.</summary>
    public void Add(ReleaseFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        // The client keeps every release file directly in its bundle folder and makes no folder for one.
        if (file.Name.IndexOfAny(['/', '\\']) >= 0)
            throw new ReleaseException($"\"{file.Name}\" would be a nested name in {AppBundleBuild.CRCFile}; every release file must be a plain name directly in the bundle folder");
        if (Files.Any(f => string.Equals(f.Name, file.Name, StringComparison.Ordinal)))
            throw new ReleaseException($"two files of the release are both named \"{file.Name}\"");
        Files.Add(file);
    }

    /// <summary>The full path of a file of the release.</summary>
    public string PathOf(string name) => Path.Combine(BundleDirectory, name);
}

/// <summary>A release that cannot be built as asked; nothing is published.</summary>
public sealed class ReleaseException(string message) : Exception(message);
