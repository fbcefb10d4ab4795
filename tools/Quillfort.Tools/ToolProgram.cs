using Quillfort.Tools.Commands;

namespace Quillfort.Tools;

/// <summary>The quillfort command: one verb, then its options.</summary>
public static class ToolProgram
{
    const string Usage = """
        usage: quillfort <command> [options]
          play [--headless] [--quit-after S] [--frames N] [--screenshot FILE] [--data-dir DIR] [--scene NAME]
               [--log-file FILE] [--port N] [--home DIR] [--<Setting>=value ...]
                                            build the sample release (tables, bundles, samples/IL signed with a
                                            development key made on first use in HOME/dev-keys), serve it on
                                            loopback and run the client on it until its window closes
                                            (HOME: ~/.local/share/Quillfort; device folder HOME/play/device)
          keygen --out DIR                  make a signing key pair (DIR/script.key, DIR/script.pub) for the
                                            script, the release index and the manifest; rotating keys: see keygen
          sign --key DIR FILE...            write FILE.sig beside each file
          verify --pub KEY FILE...          check FILE against FILE.sig (KEY: base64 text or a .pub file)
          verify-release DIR --pub KEY      check a release tree (or one release's AssetBundle folder) against its
                                            signed index: signatures of Game.json and release.json, and the size
                                            and SHA-256 of every file; prints what differs, exit 1 if anything does
          tables compile --in DIR --out DIR  CSV table sources to binary table files
          tables dump --in DIR --out DIR     binary table files back to CSV
          serve --root DIR [--port N]       serve a release tree on 127.0.0.1
                [--fail NAME=STATUS[@N]] [--stall NAME[@N]] [--truncate NAME[@N]] [--reset NAME[@N]]
                [--latency MS] [--rate BYTES_PER_S]
                [--game-port N]                 also the development game server: WebSocket game channel at
                                                /game/ws (routes ping, push, fail), message endpoints
                                                /game/queryNewestMessage, /game/queryNewestMessageNum,
                                                /user/checkCaptcha (form POST)
                [--tcp-echo N]                  also a TCP echo of length-prefixed frames on port N
                                                (--root may be left out when one of these is given; 0 = any port)
          release --content DIR --out DIR --version V [--platform P] [--base-url URL]
                [--server-url URL] [--notes TEXT] [--build N] [--force]
                [--script PATH] [--sign-key DIR]
                                            build a release tree: tables/*.csv compiled into the tabs bundle,
                                            one bundle per kind folder, the script (PATH: a project built in
                                            Release, or a folder holding IL.dll and IL.pdb), loose files,
                                            bundle.version and GameConfig/Quillfort/Game.json (its
                                            manifestSequence one above the previous one's); with --sign-key,
                                            signed with DIR/script.key: the script, release.json (the index of
                                            every file) with release.json.sig, and Game.json.sig
        """;

    public static async Task<int> RunAsync(string[] args, TextWriter? stdout = null, TextWriter? stderr = null, CancellationToken stop = default)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            stdout.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        ToolArgs parsed;
        try
        {
            parsed = ToolArgs.Parse(args[1..]);
        }
        catch (ToolUsageException e)
        {
            stderr.WriteLine($"quillfort {args[0]}: {e.Message}");
            return 2;
        }
        try
        {
            return args[0] switch
            {
                "keygen" => KeyCommands.Keygen(parsed, stdout),
                "sign" => KeyCommands.Sign(parsed, stdout),
                "verify" => KeyCommands.Verify(parsed, stdout),
                "verify-release" => VerifyReleaseCommand.Run(VerifyReleaseCommand.Options.From(parsed), stdout),
                "serve" => await ServeCommand.RunAsync(parsed, stdout, stop),
                "tables" => TablesCommand.Run(parsed, stdout, stderr),
                "release" => ReleaseCommand.Run(parsed, stdout, stderr),
                "play" => await PlayCommand.RunAsync(parsed, stdout, stderr, stop),
                _ => throw new ToolUsageException($"unknown command \"{args[0]}\"\n{Usage}"),
            };
        }
        catch (ToolUsageException e)
        {
            stderr.WriteLine($"quillfort {args[0]}: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"quillfort {args[0]}: {e.Message}");
            return 1;
        }
    }
}
