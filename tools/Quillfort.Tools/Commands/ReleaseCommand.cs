using Quillfort.Tools.Release;

using Hearth.Platform;

namespace Quillfort.Tools.Commands;

/// <summary>quillfort release: a release tree from a content folder.</summary>
public static class ReleaseCommand
{
    public static int Run(ToolArgs args, TextWriter stdout, TextWriter stderr)
    {
        var options = new ReleaseOptions
        {
            ContentDirectory = args.Require("--content"),
            OutputDirectory = args.Require("--out"),
            Version = args.Require("--version"),
            Platform = args.Get("--platform") ?? DeviceFacts.Platform.ToString(),
            BaseUrl = args.Get("--base-url") ?? "http://127.0.0.1:8470",
            ServerUrl = args.Get("--server-url") ?? "http://127.0.0.1:8471",
            Notes = args.Get("--notes"),
            Build = args.GetInt("--build", 0, int.MaxValue),
            Force = args.Has("--force"),
            ScriptPath = args.Get("--script"),
            SignKeyDirectory = args.Get("--sign-key"),
        };
        args.RejectUnknown();
        try
        {
            var result = ReleaseBuilder.CreateDefault().Build(options, stdout.WriteLine);
            stdout.WriteLine($"released {result.Files.Count} files to {result.BundleDirectory}");
            return 0;
        }
        catch (ReleaseException e)
        {
            stderr.WriteLine($"quillfort release: {e.Message}");
            return 1;
        }
    }
}
