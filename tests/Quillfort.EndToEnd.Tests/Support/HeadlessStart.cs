using Quillfort.Tools.Play;

namespace Quillfort.EndToEnd.Tests.Support;

/// <summary>One headless start of the built client on a device folder, against a served release.</summary>
static class HeadlessStart
{
    /// <summary>
    /// Starts the client and lets it end by itself after the frame that follows the awaited line, so whatever that
    /// line's frame still does (the drop of a failing file) is done; a run that never logs it ends at its time limit.
    /// Whether the line was seen, the log's text and its lines.
    /// </summary>
    public static async Task<(bool Seen, string Text, IReadOnlyList<string> Lines)> UntilLine(string device, string baseUrl, string trustedKey, string awaited)
    {
        var log = new LineLog();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var client = ClientRun.Start(Samples.Client,
            ["--headless", "--quit-after", "40", "--quit-at", awaited, "--data-dir", device, $"--CloudManifestBaseUrl={baseUrl}", $"--TrustedScriptKey={trustedKey}"],
            log.Add);
        await client.WaitAsync(TimeSpan.Zero, stop.Token);
        return (log.Any(awaited), log.Text, log.Lines);
    }
}
