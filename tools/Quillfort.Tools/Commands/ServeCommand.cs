/*
 * Starts whichever of the three servers the options ask for, then waits until the stop token or a
 * signal ends the run. The servers share one synchronized log, and they are disposed when RunAsync
 * returns, in the reverse of their start order.
 */
using Quillfort.Tools.Serve;

namespace Quillfort.Tools.Commands;

/// <summary>What quillfort serve runs: any of a release tree, the development game server and a TCP echo.</summary>
public sealed record ServeOptions
{
    public string? Root { get; init; }
    public int Port { get; init; }
    public int? GamePort { get; init; }
    public int? EchoPort { get; init; }
    public FaultPlan Plan { get; init; } = new();

    /// <summary>No line per request, only the start-up lines and errors.</summary>
    public bool Quiet { get; init; }
}

/// <summary>quillfort serve: a release tree, the development game server and a TCP echo on loopback until interrupted.</summary>
public static class ServeCommand
{
    public static async Task<int> RunAsync(ServeOptions options, ToolIo io)
    {
        if (options.Root is null && options.GamePort is null && options.EchoPort is null)
            throw new ToolUsageException("--root is required (it may be left out when --game-port or --tcp-echo is given)");

        var log = TextWriter.Synchronized(io.Out);
        // Passed to the servers as their line callback, so Quiet silences them here; the start-up
        // and stopping lines go to log directly and still appear.
        void Write(string line)
        {
            if (options.Quiet)
                return;
            log.WriteLine(line);
            log.Flush();
        }
        // A part that was not asked for stays null, which await using accepts, so the later steps
        // need only a null check.
        await using var server = options.Root is not { } root ? null : await ReleaseServer.StartAsync(root, options.Port, options.Plan, Write);
        if (server is not null)
        {
            log.WriteLine($"serving {Path.GetFullPath(options.Root!)} on {server.BaseUrl}");
            foreach (var rule in options.Plan.Rules)
                log.WriteLine($"fault: {rule}");
        }
        await using var game = options.GamePort is { } g ? await GameDevServer.StartAsync(g, Write) : null;
        if (game is not null)
            log.WriteLine($"game server on {game.BaseUrl} (channel {game.ChannelUrl})");
        await using var echo = options.EchoPort is { } e ? TcpEchoServer.Start(e, ShellSettings.Current.MaxTcpFrameBytes, Write) : null;
        if (echo is not null)
            log.WriteLine($"tcp echo on {echo.EndPoint}");
        log.Flush();

        using var interrupted = CancellationTokenSource.CreateLinkedTokenSource(io.Stop);
        using var signals = new StopSignals(interrupted);
        try
        {
            // This delay has no end of its own: cancellation is the normal way out, hence the
            // empty catch.
            await Task.Delay(Timeout.Infinite, interrupted.Token);
        }
        catch (OperationCanceledException)
        {
        }
        // Read while the server is still running, since disposal comes only after the return; with
        // 2 transfers the line ends in "2 transfers in flight".
        var transfers = server?.InFlight ?? 0;
        log.WriteLine(transfers == 0 ? "stopping" : $"stopping: cancelling {transfers} transfer{(transfers == 1 ? "" : "s")} in flight");
        log.Flush();
        return 0;
    }
}
