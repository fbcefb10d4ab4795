/*
 * Builds the verify-release command, which turns its two inputs into VerifyReleaseCommand.Options
 * and returns the exit code of the check.
 */
using System.CommandLine;
using Quillfort.Tools.Commands;

namespace Quillfort.Tools.Cli;

/// <summary>quillfort verify-release DIR --pub KEY</summary>
internal static class VerifyReleaseCli
{
    public static Command Create(ToolIo io)
    {
        var pub = CommandLineOptions.Text("--pub", "KEY", "the trusted public key: base64 text (several comma-separated) or a .pub file", required: true);
        var folder = new Argument<string>("DIR") { Description = "a release tree's root, or one release's AssetBundle folder" };
        var command = new Command("verify-release",
            "check a release against its signed index: the signatures of Game.json and release.json, the size and SHA-256 of every file; prints what differs, exit 1 if anything does")
        {
            pub, folder,
        };
        // From runs first: it replaces a key that names an existing file with that file's text,
        // and throws ToolUsageException if DIR is not a folder, so Run starts with both settled.
        command.SetAction(parse => VerifyReleaseCommand.Run(VerifyReleaseCommand.Options.From(parse.GetValue(folder)!, parse.Required(pub)), io.Out));
        return command;
    }
}
