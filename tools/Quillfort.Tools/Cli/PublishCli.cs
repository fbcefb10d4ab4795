/*
 * Defines the publish subcommand and turns its parsed options into the PublishOptions that
 * PublishCommand.RunAsync works from. Create touches no storage; the action does the conversion
 * when the command is invoked, then passes on the output and error writers and io.Stop. No option
 * takes credentials, which keeps them out of the command line.
 */
using System.CommandLine;
using Quillfort.Tools.Publish;

namespace Quillfort.Tools.Cli;

/// <summary>quillfort publish --release DIR --to s3://BUCKET/PREFIX [--endpoint URL] [--region NAME] [--dry-run] [--keep N] [--force]</summary>
internal static class PublishCli
{
    public static Command Create(ToolIo io)
    {
        var release = CommandLineOptions.Text("--release", "DIR", "the release tree, as quillfort release wrote it", required: true);
        var to = CommandLineOptions.Text("--to", "s3://BUCKET/PREFIX", "the bucket and key prefix the tree's root goes to", required: true);
        var endpoint = CommandLineOptions.Text("--endpoint", "URL", "an S3-compatible store's address (path-style addressing); none for the regional endpoint");
        var region = CommandLineOptions.Text("--region", "NAME", "the storage region, such as eu-west-1 (default: AWS_REGION, AWS_DEFAULT_REGION or the AWS profile's region)");
        var dryRun = CommandLineOptions.Flag("--dry-run", "print the plan (uploads, skips, deletions, bytes) and change nothing");
        // Omitting --keep and giving 0 are different requests: the first reaches
        // PublishOptions.Keep as null, the second as 0, which spares only the manifest's own
        // version folder.
        var keep = CommandLineOptions.Number("--keep", "N", "after the new manifest is in place, remove version folders other than the manifest's and the N most recently published others", 0, 10_000);
        var force = CommandLineOptions.Flag("--force", "replace objects of a published version folder whose bytes differ (a CDN may keep serving the old ones), and let an unsigned manifest replace a signed one, removing the stored signature");
        var quiet = ToolArgs.Quiet();
        var command = new Command("publish", "upload a release tree to S3-compatible storage: every versioned file first (unchanged ones skipped, each checked once stored), GameConfig/Quillfort/Game.json last; credentials come from AWS_ACCESS_KEY_ID/AWS_SECRET_ACCESS_KEY or the AWS profile, never the command line")
        {
            release, to, endpoint, region, dryRun, keep, force, quiet,
        };
        // The target, endpoint and region texts are parsed while this object is being built, so
        // before RunAsync starts. ProgressBar needs both tests: a caller that supplies its own
        // writer, such as a StringWriter, fails the first, and `publish ... > log.txt` fails the
        // second, so neither gets a progress bar in its text.
        command.SetAction(parse => PublishCommand.RunAsync(new PublishOptions
        {
            ReleaseDirectory = parse.Required(release),
            Target = S3Target.Parse(parse.Required(to)),
            Endpoint = PublishCommand.ParseEndpoint(parse.GetValue(endpoint)),
            Region = StorageClient.ParseRegion(parse.GetValue(region)),
            DryRun = parse.GetValue(dryRun),
            Keep = parse.GetValue(keep),
            Force = parse.GetValue(force),
            Quiet = parse.GetValue(quiet),
            ProgressBar = ReferenceEquals(io.Out, Console.Out) && !Console.IsOutputRedirected,
        }, io.Out, io.Err, io.Stop));
        return command;
    }
}
