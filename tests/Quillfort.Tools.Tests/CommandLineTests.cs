/*
 * Runs the tool through ToolRun.Run and checks the exit code, the standard output and the error
 * output of each call. Help, version and refusal tests look at the text a user sees, with exit
 * code 2 for a command line that cannot be carried out. One test also walks the command tree from
 * ToolProgram.Root to check the descriptions themselves. The last test does real work in a
 * temporary folder and compares the files that the short and long options produce.
 */
using System.Reflection;
using Quillfort.Tools;
using static Quillfort.Tools.Tests.ToolRun;

namespace Quillfort.Tools.Tests;

/// <summary>The tool's command line as a user meets it: help per command, the version, and mistakes refused with a hint.</summary>
public class CommandLineTests
{
    [Theory]
    [InlineData("play", "--headless")]
    [InlineData("keygen", "--out")]
    [InlineData("sign", "--key")]
    [InlineData("verify", "--pub")]
    [InlineData("serve", "--fail")]
    [InlineData("release", "--sign-key")]
    [InlineData("tables compile", "--in")]
    [InlineData("tables dump", "--in")]
    public async Task Every_command_answers_help_by_either_name(string command, string option)
    {
        foreach (var help in new[] { "--help", "-h" })
        {
            // Splitting turns "tables compile" into two arguments, so nested commands are reached
            // the way a shell would pass them.
            var result = await Run([.. command.Split(' '), help]);
            Assert.True(result.Code == 0, result.Err);
            Assert.Contains($"Usage:\n  quillfort {command} ", result.Out.ReplaceLineEndings("\n"), StringComparison.Ordinal);
            Assert.Contains(option, result.Out, StringComparison.Ordinal);
        }
        var word = await Run(["help", .. command.Split(' ')]);
        Assert.Equal(0, word.Code);
        Assert.Contains(option, word.Out, StringComparison.Ordinal);
    }

    /// <summary>Descriptions read as sentences, with no line breaks of their own, and required files show as required.</summary>
    [Fact]
    public async Task Help_reads_as_sentences_and_shows_required_files_as_required()
    {
        // Yields a command's options, its arguments and the command itself, then does the same for
        // each subcommand, so the walk from the root reaches nested commands such as "tables
        // dump".
        static IEnumerable<System.CommandLine.Symbol> All(System.CommandLine.Command command) =>
            command.Options.Cast<System.CommandLine.Symbol>().Concat(command.Arguments).Append(command).Concat(command.Subcommands.SelectMany(All));
        foreach (var symbol in All(ToolProgram.Root(new ToolIo(TextWriter.Null, TextWriter.Null, default))))
        {
            var text = symbol.Description ?? "";
            if (text.Length == 0)
                continue;
            // Only a lower case letter is refused, so a description may open with a digit or a
            // sign.
            Assert.False(char.IsLower(text[0]), $"{symbol.Name}: \"{text}\"");
            Assert.EndsWith(".", text, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', text);
        }
        foreach (var command in new[] { "sign", "verify" })
        {
            var help = await Run(command, "--help");
            Assert.Contains($"quillfort {command} <FILE>... [options]", help.Out, StringComparison.Ordinal);
            // The key option is given and only the files are left out, so exit code 2 shows that
            // the files are required in practice and not just in the usage line.
            var none = await Run(command, command == "sign" ? "--key" : "--pub", "k");
            Assert.Equal(2, none.Code);
        }
    }

    [Fact]
    public async Task The_version_is_the_tool_build_and_no_command_shows_the_command_list()
    {
        var version = await Run("--version");
        Assert.Equal(0, version.Code);
        // The expected version is read from the tool's assembly, so the test holds for any build.
        var expected = typeof(ToolProgram).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal(expected, version.Out.Trim());

        var none = await Run();
        // Running without a command counts as a mistake by its exit code, yet the command list
        // goes to standard output.
        Assert.Equal(2, none.Code);
        foreach (var command in new[] { "play", "keygen", "sign", "verify", "tables", "serve", "release" })
            Assert.Contains(command, none.Out, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("quillfort play: unknown option -headless (did you mean --headless?)", "play", "-headless")]
    [InlineData("quillfort play: unknown option --Headless (did you mean --headless?)", "play", "--Headless")]
    [InlineData("quillfort play: unknown option --LanDevServerUl (did you mean --LanDevServerUrl?)", "play", "--LanDevServerUl=http://127.0.0.1:1")]
    [InlineData("quillfort: unknown command \"serv\" (did you mean serve?)", "serv", "--root", ".")]
    [InlineData("quillfort keygen: unexpected argument \"stray\"", "keygen", "--out", "k", "stray")]
    [InlineData("quillfort sign: unknown option -key (did you mean --key?)", "sign", "--key", "k", "-key", "f")]
    [InlineData("quillfort serve: --port needs a whole number from 0 to 65535", "serve", "-p", "http")]
    [InlineData("quillfort release: unknown option --Force (did you mean --force?)", "release", "--content", "c", "-o", "o", "--version", "1", "--Force")]
    public async Task Mistakes_are_refused_with_exit_2_naming_the_nearest_name(string message, params string[] args)
    {
        using var dir = new TempDir();
        // An argument that is exactly "k" becomes a path in the temporary folder; "-key" and
        // "keygen" stay as they are. This keeps a command that wrongly goes ahead from writing
        // into the working directory.
        var result = await Run([.. args.Select(a => a == "k" ? dir.File("k") : a)]);
        Assert.Equal(2, result.Code);
        Assert.Contains(message, result.Err, StringComparison.Ordinal);
        // This bites in the keygen case, where "k" is the output folder: it would exist if keys
        // had been made before the stray argument was noticed.
        Assert.False(Directory.Exists(dir.File("k")), "a refused command did its work anyway");
    }

    [Fact]
    public async Task Short_names_do_what_the_long_ones_do()
    {
        using var dir = new TempDir();
        Assert.Equal(0, (await Run("keygen", "-o", dir.File("keys"))).Code);
        Assert.True(File.Exists(dir.File("keys/script.key")));

        Directory.CreateDirectory(dir.File("in"));
        File.WriteAllText(dir.File("in/static_sfx_table.csv"), "OrderId,SfxId,Discrib\n1,click,点击\n");
        var loud = await Run("tables", "compile", "--in", dir.File("in"), "--out", dir.File("a"));
        var quiet = await Run("tables", "compile", "--in", dir.File("in"), "-o", dir.File("b"), "-q");
        Assert.Equal((0, 0), (loud.Code, quiet.Code));
        // The progress count shows in the normal run. With -q the whole output must equal the
        // closing line, so any progress text would fail the next check.
        Assert.Contains("[1/1]", loud.Out, StringComparison.Ordinal);
        Assert.Equal("compiled 1 files into " + dir.File("b"), quiet.Out.Trim());
        // Equal bytes show that -o and -q change where the result goes and what is printed, but
        // not the compiled table.
        Assert.Equal(File.ReadAllBytes(dir.File("a/static_sfx_table.bytes")), File.ReadAllBytes(dir.File("b/static_sfx_table.bytes")));
    }
}
