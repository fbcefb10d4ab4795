/*
 * Builds the verify subcommand, whose action hands the parsed key and files to KeyCommands.Verify
 * and returns its exit code.
 */
using System.CommandLine;
using Quillfort.Tools.Commands;

namespace Quillfort.Tools.Cli;

/// <summary>quillfort verify --pub KEY FILE...</summary>
internal static class VerifyCli
{
    public static Command Create(ToolIo io)
    {
        var pub = CommandLineOptions.Text("--pub", "KEY", "the public key: base64 text or a .pub file", required: true);
        var files = CommandLineOptions.Files("FILE", "the files to check, each against FILE.sig", required: true);
        var command = new Command("verify", "check each file against its .sig; exit 1 if any fails") { pub, files };
        // A file that does not exist throws before the first check, while a bad signature is only
        // counted.
        command.SetAction(parse => KeyCommands.Verify(parse.Required(pub), parse.GetValue(files) ?? [], io.Out));
        return command;
    }
}
