namespace Quillfort.Shell.Tests.Support;

/// <summary>Where the repository's own files (sample content) are, found above the test output.</summary>
internal static class RepoPaths
{
    public static string Root { get; } = Find();

    static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Quillfort.slnx")))
                return d.FullName;
        }
        throw new InvalidOperationException("the repository root is not above the test output");
    }
}
