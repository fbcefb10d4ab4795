/*
 * Builds the tables command with two verbs, compile and dump, made by one shared builder. They
 * differ in a flag that picks the help text here and the direction of the conversion in
 * TablesCommand.Run, whose result is the exit code.
 */
using System.CommandLine;
using Quillfort.Tools.Commands;

namespace Quillfort.Tools.Cli;

/// <summary>quillfort tables compile|dump --in DIR --out DIR</summary>
internal static class TablesCli
{
    public static Command Create(ToolIo io) =>
        new("tables", "design tables: CSV sources (one file per row class) to binary table files and back")
        {
            Verb(io, compile: true, "compile", "CSV table sources to binary table files (<row class>.bytes)"),
            Verb(io, compile: false, "dump", "binary table files back to CSV"),
        };

    static Command Verb(ToolIo io, bool compile, string name, string description)
    {
        var input = CommandLineOptions.Text("--in", "DIR", compile ? "the folder of .csv sources" : "the folder of .bytes tables", required: true);
        var output = CommandLineOptions.Text("--out", "DIR", "the folder to write into", required: true, "-o");
        var quiet = ToolArgs.Quiet();
        var command = new Command(name, description) { input, output, quiet };
        // Runs only after parsing, so the values come from that parse, while compile was fixed
        // when the verb was built.
        command.SetAction(parse => TablesCommand.Run(compile, parse.Required(input), parse.Required(output), parse.GetValue(quiet), io.Out, io.Err));
        return command;
    }
}
