namespace Quillfort.Tools.Release;

/// <summary>
/// Symbolic links in the content folder. One that stays inside the folder is ordinary content; one that leads out of
/// it (or nowhere) would publish whatever it points at, so the release refuses it before anything is written.
/// </summary>
public static class ContentLinks
{
    /// <summary>Throws a <see cref="ReleaseException"/> naming every link under the folder that leaves it.</summary>
    public static void RefuseEscaping(string contentDirectory)
    {
        var root = RealPath(Path.GetFullPath(contentDirectory));
        var escaping = new List<string>();
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(contentDirectory));
        while (pending.Count > 0)
        {
            foreach (var entry in pending.Pop().EnumerateFileSystemInfos())
            {
                if (entry.LinkTarget is not null)
                {
                    // A link is judged by where it finally ends, and never walked into: what it reaches inside the
                    // folder is walked where it really lies.
                    var target = entry.ResolveLinkTarget(returnFinalTarget: true);
                    var real = target is { Exists: true } ? RealPath(target.FullName) : null;
                    if (real is null || !IsInside(real, root))
                        escaping.Add($"{Path.GetRelativePath(contentDirectory, entry.FullName)} -> {entry.LinkTarget}");
                }
                else if (entry is DirectoryInfo folder)
                {
                    pending.Push(folder);
                }
            }
        }
        if (escaping.Count > 0)
        {
            escaping.Sort(StringComparer.Ordinal);
            throw new ReleaseException(
                $"the content folder holds {(escaping.Count == 1 ? "a link" : $"{escaping.Count} links")} leading out of it or to nothing, " +
                $"which would publish files from elsewhere: {string.Join(", ", escaping)}; replace {(escaping.Count == 1 ? "it" : "them")} with the files themselves");
        }
    }

    static bool IsInside(string path, string root) =>
        path == root || path.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The path with every link along it resolved, so two spellings of one place compare equal.</summary>
    static string RealPath(string fullPath)
    {
        var root = Path.GetPathRoot(fullPath)!;
        var real = root;
        foreach (var part in fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(real, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            real = info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target
                ? RealPath(target.FullName)
                : next;
        }
        return real;
    }
}
