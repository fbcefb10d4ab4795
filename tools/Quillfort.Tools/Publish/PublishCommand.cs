/*
 * Compares a release tree with what a bucket already holds, then sends the difference or, in a dry
 * run, only reports it. RunAsync loads the tree, has PublishPlan.CreateAsync decide each file's
 * fate from a listing of storage, prints that plan through WritePlan, and lets a Publisher act on
 * it only after the refusal checks have passed. A PublishException is the one failure turned into
 * exit code 1 here; usage mistakes and cancellation go on to the caller. AfterFailure then reads
 * the Publisher's state to tell how far the upload got.
 */
namespace Quillfort.Tools.Publish;

/// <summary>
/// quillfort publish: a release tree to S3-compatible storage behind a CDN, versioned files first and the manifest
/// last, so a device that reads the new manifest always finds every file it names.
/// </summary>
public static class PublishCommand
{
    /// <summary>An --endpoint value: an http or https address; one carrying credentials is refused without echoing them.</summary>
    public static Uri? ParseEndpoint(string? text)
    {
        // No value is not an error: null goes back to the caller, and PublishOptions.Endpoint
        // takes it to mean the SDK's regional endpoint.
        if (text is null)
            return null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var endpoint) && endpoint.UserInfo.Length > 0)
            throw new ToolUsageException("--endpoint must not carry credentials; they come from AWS_ACCESS_KEY_ID/AWS_SECRET_ACCESS_KEY or the AWS profile");
        // Text that does not parse leaves endpoint null and is refused too. A host without a
        // scheme, such as localhost:9000, parses with "localhost" as its scheme and so ends here
        // as well.
        if (endpoint is null || (endpoint.Scheme != Uri.UriSchemeHttp && endpoint.Scheme != Uri.UriSchemeHttps))
            throw new ToolUsageException($"--endpoint needs an http or https address, not \"{text}\"");
        return endpoint;
    }

    /// <summary>Publishes, or with <see cref="PublishOptions.DryRun"/> prints the plan; 0 when done, 1 on any failure.</summary>
    public static async Task<int> RunAsync(PublishOptions options, TextWriter stdout, TextWriter stderr, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Both are declared outside the try so the catch can read them: publisher stays null until
        // every check has passed, which tells a refused plan from an upload that broke off.
        Publisher? publisher = null;
        var sending = 0;
        try
        {
            ToolArgs.ExistingFolder(options.ReleaseDirectory);
            // Before the tree is read: a missing region is a usage mistake, told at once.
            using var s3 = StorageClient.Create(options.Endpoint, options.Credentials, options.Region);
            var tree = ReleaseTree.Load(options.ReleaseDirectory, line => stdout.WriteLine("  " + line));
            PublishPlan plan;
            try
            {
                plan = await PublishPlan.CreateAsync(s3, tree, options, cancel);
            }
            catch (Amazon.Runtime.AmazonClientException e) when (e.Message.Contains("credentials", StringComparison.OrdinalIgnoreCase))
            {
                // Found at the first request, before anything is sent: a missing setting, like the region.
                throw new ToolUsageException($"no storage credentials: set AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY, or AWS_PROFILE");
            }
            catch (Exception e) when (e is not PublishException and not OperationCanceledException and not ToolUsageException)
            {
                // Storage and file errors are wrapped so that the outer catch reports them with
                // exit code 1. The three types the filter leaves out already have their own
                // handling.
                throw new PublishException(options.Target.ToString(), Publisher.Describe(e), e);
            }
            // Sends is a lazy query over the entries; the list fixes it once for the count and the
            // byte total.
            var sends = plan.Sends.ToList();
            sending = sends.Count;
            // Printed before any check can throw, because the refusal message below points to
            // files "listed above".
            WritePlan(stdout, options, plan);
            // The sequence first: a tree built from scratch also carries numbered signatures under the live numbers,
            // and the engineer must learn that its manifest is the problem, not those files.
            if (plan.SequenceProblem is { } lower)
                throw new PublishException(options.Target.UrlOf(options.Target.KeyOf(Release.ReleaseBuilder.ManifestRelativePath)), lower);
            var refused = plan.Entries.Where(e => e.Action == PlanAction.Refuse).ToList();
            if (refused.Count > 0)
            {
                // With three refused files the message names the first and adds "(2 more listed
                // above)".
                var more = refused.Count > 1 ? $" ({refused.Count - 1} more listed above)" : "";
                // Only the second message offers --force: the plan refuses a differing manifest
                // signature even when it is given.
                throw new PublishException(options.Target.UrlOf(refused[0].Key), ReleaseTree.IsNumberedSignaturePath(refused[0].File.RelativePath)
                    ? $"differs from the manifest signature already published under that number, which a CDN would keep serving beside that manifest; remove it from the tree and the published one stays{more}"
                    : $"differs from the object already published in its version folder, which a CDN would keep serving; publish it under a new version, or pass --force{more}");
            }
            if (plan.StaleSignature is not null && !options.Force)
                throw new PublishException(options.Target.UrlOf(plan.StaleSignature.Key),
                    "the stored manifest is signed and this tree's is not, so the old signature would stand beside a new manifest; sign the manifest, or pass --force to remove the signature");
            // Comes after the checks, so a dry run of a plan that would be refused also fails with
            // 1.
            if (options.DryRun)
            {
                stdout.WriteLine("dry run: nothing was changed");
                return 0;
            }

            var progress = new PublishProgress(options.Quiet ? TextWriter.Null : stdout, options.ProgressBar, sends.Count, sends.Sum(e => e.File.Length));
            publisher = new Publisher(s3, options, progress);
            try
            {
                await publisher.RunAsync(plan, cancel);
            }
            finally
            {
                // In a finally so the progress output is closed before the catch below writes the
                // error.
                progress.Done();
            }
            // The floor keeps the rate below from dividing by zero when there was nothing to send.
            var seconds = Math.Max(progress.Elapsed.TotalSeconds, 0.001);
            stdout.WriteLine($"published {progress.Files} files ({PublishProgress.Size(progress.Bytes)}) to {options.Target} in {seconds:0.0} s ({PublishProgress.Size((long)(progress.Bytes / seconds))}/s); {plan.Entries.Count(e => e.Action == PlanAction.Skip)} unchanged");
            if (plan.RemovedFolders.Count > 0)
                stdout.WriteLine($"removed {publisher.Deleted} objects of {string.Join(", ", plan.RemovedFolders)}");
            return 0;
        }
        catch (PublishException e)
        {
            stderr.WriteLine($"quillfort publish: {e.Message}");
            if (publisher is not null)
                stdout.WriteLine(AfterFailure(publisher, sending));
            return 1;
        }
    }

    static string AfterFailure(Publisher publisher, int sending)
    {
        var keys = publisher.Stored.ToList();
        // Ten stored keys print as the first eight and "and 2 more".
        var shown = string.Join(", ", keys.Take(8)) + (keys.Count > 8 ? $" and {keys.Count - 8} more" : "");
        var manifest = publisher.ManifestLive
            ? "the new manifest is live; only removing old version folders failed"
            : "the live manifest was not changed";
        return keys.Count == 0
            ? $"nothing was uploaded of {sending} files; {manifest}"
            : $"uploaded {keys.Count} of {sending} files before the failure: {shown}; {manifest}";
    }

    /// <summary>
    /// A dry run lists every entry and deletion; a real run lists only refusals, since progress
    /// covers the rest. Both end with the sequence line and the totals.
    /// </summary>
    static void WritePlan(TextWriter stdout, PublishOptions options, PublishPlan plan)
    {
        long Bytes(PlanAction a) => plan.Entries.Where(e => e.Action == a).Sum(e => e.File.Length);
        int Count(PlanAction a) => plan.Entries.Count(e => e.Action == a);
        if (options.DryRun)
        {
            foreach (var entry in plan.Entries)
            {
                var verb = entry.Action switch
                {
                    PlanAction.Upload => "upload",
                    PlanAction.Skip => "skip (unchanged)",
                    PlanAction.Replace => "replace (--force)",
                    PlanAction.Refuse => "REFUSED (differs from the published object)",
                    _ => "not uploaded (retention removes its folder)",
                };
                stdout.WriteLine($"  {verb} {entry.Key} ({PublishProgress.Size(entry.File.Length)})");
            }
            foreach (var gone in plan.Deletions)
                stdout.WriteLine($"  delete {gone.Key} ({PublishProgress.Size(gone.Size)})");
            if (plan.StaleSignature is { } stale)
                stdout.WriteLine($"  {(options.Force ? "delete" : "REFUSED: stale")} {stale.Key}");
        }
        else
        {
            foreach (var entry in plan.Entries.Where(e => e.Action == PlanAction.Refuse))
                stdout.WriteLine($"  REFUSED (differs from the published object) {entry.Key}");
        }
        // Two different gaps: no live manifest at all prints "none live", while one whose sequence
        // could not be read prints "unreadable" and is refused.
        stdout.WriteLine(plan.Live is { } live
            ? $"manifestSequence: live {(live.Sequence is { } n ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "unreadable")}, new {plan.NewSequence}"
                + (plan.SequenceProblem is null ? "" : " (REFUSED)")
            : $"manifestSequence: none live, new {plan.NewSequence}");
        // Replacements count as uploads and again on their own: 3 new and 2 replaced files print
        // as "5 uploads" and "2 replaced".
        var uploads = Count(PlanAction.Upload) + Count(PlanAction.Replace);
        var removing = plan.RemovedFolders.Count == 0 ? "" : $" in {string.Join(", ", plan.RemovedFolders)}";
        stdout.WriteLine(
            $"plan for {options.Target}: {uploads} uploads ({PublishProgress.Size(Bytes(PlanAction.Upload) + Bytes(PlanAction.Replace))}), " +
            $"{Count(PlanAction.Skip)} skipped ({PublishProgress.Size(Bytes(PlanAction.Skip))}), {Count(PlanAction.Replace)} replaced, {Count(PlanAction.Refuse)} refused, " +
            $"{plan.Deletions.Count} deletions ({PublishProgress.Size(plan.Deletions.Sum(d => d.Size))}){removing}");
    }
}
