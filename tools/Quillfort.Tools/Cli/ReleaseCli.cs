/*
 * Defines the release subcommand and maps its parsed options to the ReleaseOptions that
 * ReleaseCommand.Run builds from. Create only declares options and attaches the action; the values
 * are read when the action is invoked. Some defaults are filled in by the action, while others
 * stay null and are left to ReleaseCommand.Run. The help texts state those defaults too, so the
 * two have to be changed together.
 */
using System.CommandLine;
using Hearth.Platform;
using Quillfort.Tools.Commands;
using Quillfort.Tools.Release;

namespace Quillfort.Tools.Cli;

/// <summary>quillfort release --content DIR --out DIR --version V [...]</summary>
internal static class ReleaseCli
{
    public static Command Create(ToolIo io)
    {
        var content = CommandLineOptions.Text("--content", "DIR", "the content folder: tables/*.csv, one folder per resource kind, loose files", required: true);
        var output = CommandLineOptions.Text("--out", "DIR", "the release tree's root, as a static host serves it", required: true, "-o");
        var version = CommandLineOptions.Text("--version", "V", "the release's version text (a folder name on the server)", required: true);
        // The help text and the action's fallback both read DeviceFacts.Platform, so the default
        // shown is the one used: the platform the tool reports for the machine it runs on, not a
        // fixed name.
        var platform = CommandLineOptions.Text("--platform", "P", $"the platform folder (default {DeviceFacts.Platform})");
        // This default and the one for --server-url are written twice, as plain text in the help
        // and as a literal in the action. Changing one alone would make the help wrong.
        var baseUrl = CommandLineOptions.Text("--base-url", "URL", "where the tree will be served (default http://127.0.0.1:8470)");
        var serverUrl = CommandLineOptions.Text("--server-url", "URL", "the game's message server (default http://127.0.0.1:8471)");
        var notes = CommandLineOptions.Text("--notes", "TEXT", "the release text shown on the update panel");
        // There is no fallback for this in the action: an omitted --build stays null, because the
        // next number depends on the releases already listed, which are not known while parsing.
        // An explicit `--build 0` arrives as 0.
        var build = CommandLineOptions.Number("--build", "N", "the build number (default: one more than the releases already listed)", 0, int.MaxValue);
        var force = CommandLineOptions.Flag("--force", "replace a release of the same platform and version");
        var script = CommandLineOptions.Text("--script", "PATH", "the game script: a project built in Release, or a folder holding IL.dll and IL.pdb");
        var signKey = CommandLineOptions.Text("--sign-key", "DIR", "the folder holding script.key: signs the script, release.json (the index of every file) and Game.json");
        // The lifetime counts from the build, not from a calendar date, so `30d` gives a later
        // expiry each time the release is built. Without the option ManifestLifetime.Parse is not
        // called and ManifestExpires is null.
        var expires = CommandLineOptions.Text("--manifest-expires", "LIFETIME", "with --sign-key: the manifest's manifestExpires, this long after the build (30d, 12h); a device refuses the manifest after it, so a replayed one cannot hold it on an old release (default: never)");
        var packaged = CommandLineOptions.Text("--packaged", "DIR", "also write the packaged data a client build carries: bundles under ab/, the gallery under Grallery/CN/, the built-in lists under FullAppManifest/");
        // Repeating the option collects the values: `--delta-from a --delta-from b` gives two
        // entries. The action replaces a null result with an empty list, so DeltaFrom can be
        // enumerated without a null check.
        var deltaFrom = CommandLineOptions.Repeated("--delta-from", "TREE", "an earlier release to write patches from: a release tree, a release's folder or its release.json (repeatable; needs --sign-key)");
        var maxDeltaBase = CommandLineOptions.Number("--max-delta-base-bytes", "N", $"no patch from an earlier file longer than N bytes (default {ReleaseOptions.DefaultMaxDeltaBaseBytes})", 0, int.MaxValue);
        var quiet = ToolArgs.Quiet();
        var verbose = ToolArgs.Verbose();
        var command = new Command("release", "build a release tree: tables compiled into the tabs bundle, one bundle per kind folder, the signed script, loose files, bundle.version and GameConfig/Quillfort/Game.json (its manifestSequence one above the previous one's); with --sign-key also release.json, release.json.sig, Game.json.sig and Game.json.N.sig (N the manifestSequence)")
        {
            content, output, version, platform, baseUrl, serverUrl, notes, build, force, script, signKey, expires, packaged, deltaFrom, maxDeltaBase, quiet, verbose,
        };
        // The pattern on MaxDeltaBaseBytes tests for presence, not for a positive number:
        // `--max-delta-base-bytes 0` passes 0 on, and only an absent option takes
        // DefaultMaxDeltaBaseBytes. Notes, ScriptPath, SignKeyDirectory and PackagedDirectory have
        // no fallback and stay null when not given.
        command.SetAction(parse => ReleaseCommand.Run(new ReleaseOptions
        {
            ContentDirectory = parse.Required(content),
            OutputDirectory = parse.Required(output),
            Version = parse.Required(version),
            Platform = parse.GetValue(platform) ?? DeviceFacts.Platform.ToString(),
            BaseUrl = parse.GetValue(baseUrl) ?? "http://127.0.0.1:8470",
            ServerUrl = parse.GetValue(serverUrl) ?? "http://127.0.0.1:8471",
            Notes = parse.GetValue(notes),
            Build = parse.GetValue(build),
            Force = parse.GetValue(force),
            ManifestExpires = parse.GetValue(expires) is { } lifetime ? ManifestLifetime.Parse(lifetime) : null,
            ScriptPath = parse.GetValue(script),
            SignKeyDirectory = parse.GetValue(signKey),
            PackagedDirectory = parse.GetValue(packaged),
            Verbose = parse.GetValue(verbose),
            DeltaFrom = parse.GetValue(deltaFrom) ?? [],
            MaxDeltaBaseBytes = parse.GetValue(maxDeltaBase) is { } max ? max : ReleaseOptions.DefaultMaxDeltaBaseBytes,
        }, parse.GetValue(quiet), io));
        return command;
    }
}
