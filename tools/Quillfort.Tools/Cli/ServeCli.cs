/*
 * Defines the command line of serve and maps it to ServeOptions. Create declares the options and
 * an action. When invoked, the action first gathers latency, rate and the four kinds of fault into
 * one FaultPlan, then passes the plan with the root and ports to ServeCommand.RunAsync.
 */
using System.CommandLine;
using Quillfort.Tools.Commands;
using Quillfort.Tools.Serve;

namespace Quillfort.Tools.Cli;

/// <summary>quillfort serve --root DIR [--port N] [faults] [--game-port N] [--tcp-echo N]</summary>
internal static class ServeCli
{
    public static Command Create(ToolIo io)
    {
        // Not marked as required, because a server with only a game or echo port needs no tree;
        // the parser therefore accepts a call without it.
        var root = CommandLineOptions.Text("--root", "DIR", "the release tree to serve (may be left out when --game-port or --tcp-echo is given)");
        var port = CommandLineOptions.Number("--port", "N", "the port on 127.0.0.1 (0 or none: any free port)", 0, 65535, "-p");
        var fail = CommandLineOptions.Repeated("--fail", "NAME=STATUS[@N]", "answer NAME with an HTTP status (N times, or always)");
        var stall = CommandLineOptions.Repeated("--stall", "NAME[@N]", "send half of NAME, then hold the connection without sending more");
        var truncate = CommandLineOptions.Repeated("--truncate", "NAME[@N]", "promise NAME's whole length, send half, close");
        var reset = CommandLineOptions.Repeated("--reset", "NAME[@N]", "drop the connection before answering NAME");
        var latency = CommandLineOptions.Number("--latency", "MS", "wait this long before each answer", 0, 600_000);
        var rate = CommandLineOptions.Number("--rate", "BYTES_PER_S", "send no faster than this", 1, int.MaxValue);
        var gamePort = CommandLineOptions.Number("--game-port", "N", "also the development game server: WebSocket game channel at /game/ws (routes ping, push, fail), message endpoints /game/queryNewestMessage, /game/queryNewestMessageNum, /user/checkCaptcha (form POST); 0 = any port", 0, 65535);
        var echo = CommandLineOptions.Number("--tcp-echo", "N", "also a TCP echo of length-prefixed frames on port N; 0 = any port", 0, 65535);
        var quiet = ToolArgs.Quiet();
        var command = new Command("serve", "serve a release tree on 127.0.0.1, with fault injection, until interrupted")
        {
            root, port, fail, stall, truncate, reset, latency, rate, gamePort, echo, quiet,
        };
        command.SetAction(parse =>
        {
            // A missing latency or rate becomes 0. As --rate starts at 1, a rate of 0 can only
            // mean that no limit was given.
            var plan = new FaultPlan
            {
                LatencyMilliseconds = parse.GetValue(latency) ?? 0,
                RateBytesPerSecond = parse.GetValue(rate) ?? 0,
            };
            // Rules are added kind by kind, and within a kind in the order typed. With --reset a
            // --fail b, the rule for b comes first in the plan although it was typed last.
            foreach (var (option, kind) in new[] { (fail, FaultKind.Fail), (stall, FaultKind.Stall), (truncate, FaultKind.Truncate), (reset, FaultKind.Reset) })
            {
                // An option that was not used may yield null, which counts as an empty list.
                foreach (var text in parse.GetValue(option) ?? [])
                    plan.Rules.Add(FaultPlan.ParseRule(kind, text));
            }
            // A missing --port becomes 0, any free port, but the game and echo ports stay null
            // when left out: 0 asks for that server on any port, so turning null into 0 would
            // start servers nobody asked for.
            return ServeCommand.RunAsync(new ServeOptions
            {
                Root = parse.GetValue(root),
                Port = parse.GetValue(port) ?? 0,
                GamePort = parse.GetValue(gamePort),
                EchoPort = parse.GetValue(echo),
                Plan = plan,
                Quiet = parse.GetValue(quiet),
            }, io);
        });
        return command;
    }
}
