namespace Quillfort.Tools.Play;

/// <summary>The repository the tool was built from: found by walking up to Quillfort.slnx.</summary>
public sealed class SourceTree
{
    public const string SolutionFile = "Quillfort.slnx";

    SourceTree(string root) => Root = root;

    public string Root { get; }

    /// <summary>The sample content a release is built from.</summary>
    public string Content => Path.Combine(Root, "samples", "content");

    /// <summary>The sample script project.</summary>
    public string ScriptProject => Path.Combine(Root, "samples", "IL", "IL.csproj");

    /// <summary>The client project.</summary>
    public string ClientProject => Path.Combine(Root, "src", "Quillfort.Client", "Quillfort.Client.csproj");

    /// <summary>The repository above the tool's own folder, else above the working folder; none when neither is in one.</summary>
    public static SourceTree? Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, SolutionFile)))
                    return new SourceTree(dir.FullName);
            }
        }
        return null;
    }

    /// <summary>Whether a path lies inside the repository (where no private key may ever be written).</summary>
    public bool Contains(string path)
    {
        var relative = Path.GetRelativePath(Root, Path.GetFullPath(path));
        return relative == "." || !(relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative));
    }
}
