/*
 * Builds the keygen command: Create declares the required --out option, and the action, which runs
 * only when the command is invoked, hands its value and the tool's output writer to
 * KeyCommands.Keygen.
 */
using System.CommandLine;
using Quillfort.Tools.Commands;

namespace Quillfort.Tools.Cli;

/// <summary>quillfort keygen --out DIR</summary>
internal static class KeygenCli
{
    public static Command Create(ToolIo io)
    {
        var output = CommandLineOptions.Text("--out", "DIR", "the folder for script.key (owner-only) and script.pub", required: true, "-o");
        var command = new Command("keygen", "make a signing key pair (DIR/script.key, DIR/script.pub) for the script, the release index and the manifest; prints how to rotate keys") { output };
        command.SetAction(parse => KeyCommands.Keygen(parse.Required(output), io.Out));
        return command;
    }
}
