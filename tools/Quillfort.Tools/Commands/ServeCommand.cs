using Quillfort.Tools.Serve;

namespace Quillfort.Tools.Commands;

/// <summary>quillfort serve: a release tree on loopback until interrupted.</summary>
public static class ServeCommand
{
    public static async Task<int> RunAsync(ToolArgs args, TextWriter stdout, CancellationToken stop)
    {
        var root = args.Require("--root");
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
        await using var server = await ReleaseServer.StartAsync(root, port, plan, line => log.WriteLine(line));
        log.WriteLine($"serving {Path.GetFullPath(root)} on {server.BaseUrl}");
        foreach (var rule in plan.Rules)
            log.WriteLine($"fault: {rule}");
        log.Flush();

        using var interrupted = CancellationTokenSource.CreateLinkedTokenSource(stop);
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            interrupted.Cancel();
        };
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
