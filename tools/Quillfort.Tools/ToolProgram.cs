using System.CommandLine;
using System.CommandLine.Invocation;
using Quillfort.Tools.Cli;

namespace Quillfort.Tools;

/// <summary>The quillfort command: one verb, then its options.</summary>
public static class ToolProgram
{
    /// <summary>Every command of the tool. A new command is a file under Cli/ and one line here.</summary>
    static Command[] Commands(ToolIo io) =>
    [
        PlayCli.Create(io),
        KeygenCli.Create(io),
        SignCli.Create(io),
        VerifyCli.Create(io),
        VerifyReleaseCli.Create(io),
        TablesCli.Create(io),
        ServeCli.Create(io),
        ReleaseCli.Create(io),
        PublishCli.Create(io),
    ];

    /// <summary>The whole command tree, writing to the given writers.</summary>
    public static RootCommand Root(ToolIo io)
    {
        var root = new RootCommand("Builds, signs, serves and plays releases of the Quillfort client.")
            .Describe("quillfort", typeof(ToolProgram).Assembly);
        foreach (var command in Commands(io))
            root.Add(command);
        CommandLineOptions.AsSentences(root);
        return root;
    }

    public static async Task<int> RunAsync(string[] args, TextWriter? stdout = null, TextWriter? stderr = null, CancellationToken stop = default)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        var io = new ToolIo(stdout, stderr, stop);
        var root = Root(io);
        var configuration = new InvocationConfiguration
        {
            Output = stdout,
            Error = stderr,
            EnableDefaultExceptionHandler = false,
            // The long-running commands take Ctrl+C themselves, to stop their servers and children cleanly.
            ProcessTerminationTimeout = null,
        };
        if (args.Length == 0)
        {
            await root.Parse(["--help"], CommandLineProblems.Configuration).InvokeAsync(configuration, stop);
            return 2;
        }
        // "quillfort help [command]" is the same as "--help".
        if (args[0] == "help")
            args = [.. args[1..], "--help"];

        var result = root.Parse(SettingArguments.Normalize(args), CommandLineProblems.Configuration);
        var command = result.CommandResult.Command;
        var name = ReferenceEquals(command, root) ? "quillfort" : string.Join(' ', command.Parents.OfType<Command>().Where(c => !ReferenceEquals(c, root)).Reverse().Select(c => c.Name).Prepend("quillfort").Append(command.Name));
        void Problem(string text)
        {
            foreach (var line in text.Split('\n'))
                stderr.WriteLine($"{name}: {line.TrimEnd('\r')}");
        }
        if (result.Action is ParseErrorAction)
        {
            foreach (var problem in CommandLineProblems.Describe(result))
                Problem(problem);
            stderr.WriteLine($"(see {name} --help)");
            return 2;
        }
        try
        {
            return await result.InvokeAsync(configuration, stop);
        }
        catch (ToolUsageException e)
        {
            Problem(e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem(e.Message);
            return 1;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            Problem("stopped");
            return 1;
        }
        catch (Exception e)
        {
            // Every failure a user can reach is one line; the kind of failure is kept for a report.
            Problem($"failed: {e.Message.Split('\n')[0].TrimEnd()} ({e.GetType().Name})");
            return 1;
        }
    }
}
