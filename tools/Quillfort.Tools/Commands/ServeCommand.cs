using Quillfort.Tools.Serve;

namespace Quillfort.Tools.Commands;

/// <summary>quillfort serve: a release tree, the development game server and a TCP echo on loopback until interrupted.</summary>
public static class ServeCommand
{
    public static async Task<int> RunAsync(ToolArgs args, TextWriter stdout, CancellationToken stop)
    {
        var gamePort = args.GetInt("--game-port", 0, 65535);
        var echoPort = args.GetInt("--tcp-echo", 0, 65535);
        var root = gamePort is null && echoPort is null ? args.Require("--root") : args.Get("--root");
        var port = args.GetInt("--port", 0, 65535) ?? 0;
        var plan = new FaultPlan
        {
            LatencyMilliseconds = args.GetInt("--latency", 0, 600_000) ?? 0,
            RateBytesPerSecond = args.GetInt("--rate", 1, int.MaxValue) ?? 0,
        };
        foreach (var (option, kind) in new[] { ("--fail", FaultKind.Fail), ("--stall", FaultKind.Stall), ("--truncate", FaultKind.Truncate), ("--reset", FaultKind.Reset) })
        {
            foreach (var text in args.All(option))
                plan.Rules.Add(FaultPlan.ParseRule(kind, text));
        }
        args.RejectUnknown();

        var log = TextWriter.Synchronized(stdout);
        void Write(string line)
        {
            log.WriteLine(line);
            log.Flush();
        }
        await using var server = root is null ? null : await ReleaseServer.StartAsync(root, port, plan, Write);
        if (server is not null)
        {
            log.WriteLine($"serving {Path.GetFullPath(root!)} on {server.BaseUrl}");
            foreach (var rule in plan.Rules)
                log.WriteLine($"fault: {rule}");
        }
        await using var game = gamePort is { } g ? await GameDevServer.StartAsync(g, Write) : null;
        if (game is not null)
            log.WriteLine($"game server on {game.BaseUrl} (channel {game.ChannelUrl})");
        await using var echo = echoPort is { } e ? TcpEchoServer.Start(e, ShellSettings.Current.MaxTcpFrameBytes, Write) : null;
        if (echo is not null)
            log.WriteLine($"tcp echo on {echo.EndPoint}");
        log.Flush();

        using var interrupted = CancellationTokenSource.CreateLinkedTokenSource(stop);
        using var signals = new StopSignals(interrupted);
        try
        {
            await Task.Delay(Timeout.Infinite, interrupted.Token);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }
}
