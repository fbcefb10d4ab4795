/*
 * Runs the release builder and turns its outcome into console lines and an exit code.
 */
using Quillfort.Tools.Release;

namespace Quillfort.Tools.Commands;

/// <summary>quillfort release: a release tree from a content folder.</summary>
public static class ReleaseCommand
{
    public static int Run(ReleaseOptions options, bool quiet, ToolIo io)
    {
        // Only ReleaseException becomes a message and exit code 1; other exceptions reach the
        // caller.
        try
        {
            // quiet drops the builder's progress lines, not the summary below.
            var result = ReleaseBuilder.CreateDefault().Build(options, quiet ? _ => { } : io.Out.WriteLine);
            io.Out.WriteLine($"released {result.Files.Count} files to {result.BundleDirectory}");
            return 0;
        }
        catch (ReleaseException e)
        {
            io.Err.WriteLine($"quillfort release: {e.Message}");
            return 1;
        }
    }
}
