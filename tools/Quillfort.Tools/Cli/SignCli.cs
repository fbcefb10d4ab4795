/*
 * Builds the sign subcommand, whose action hands the parsed key and files to KeyCommands.Sign and
 * returns its exit code.
 */
using System.CommandLine;
using Quillfort.Tools.Commands;

namespace Quillfort.Tools.Cli;

/// <summary>quillfort sign --key DIR FILE...</summary>
internal static class SignCli
{
    public static Command Create(ToolIo io)
    {
        var key = CommandLineOptions.Text("--key", "DIR", "the folder holding script.key, or the key file itself", required: true);
        var files = CommandLineOptions.Files("FILE", "the files to sign", required: true);
        var command = new Command("sign", "write FILE.sig beside each file") { key, files };
        // Without a separate error writer, the warning about a shared key file goes to io.Out too.
        command.SetAction(parse => KeyCommands.Sign(parse.Required(key), parse.GetValue(files) ?? [], io.Out));
        return command;
    }
}
