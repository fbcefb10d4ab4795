using System.ComponentModel;
using System.Diagnostics;
using Amazon.Runtime;

namespace Quillfort.Tools.Tests.Support;

/// <summary>
/// The S3-compatible server of tests/peers/s3rver, run as a child process on 127.0.0.1 over a data folder of its
/// own. It prints its port first, then one line per object it stored or removed, in the order it applied them.
/// </summary>
public sealed class S3Peer : IDisposable
{
    public const string InstallCommand = "npm ci --prefix tests/peers/s3rver";

    /// <summary>The only credentials the server accepts.</summary>
    public static readonly BasicAWSCredentials Credentials = new("S3RVER", "S3RVER");

    readonly Process process;
    readonly List<string> events = [];

    // The command line takes credentials only from the SDK's usual chain; in the test process that is these
    // variables, so no developer's own profile is ever used against the peer.
    static S3Peer()
    {
        Environment.SetEnvironmentVariable("AWS_ACCESS_KEY_ID", Credentials.GetCredentials().AccessKey);
        Environment.SetEnvironmentVariable("AWS_SECRET_ACCESS_KEY", Credentials.GetCredentials().SecretKey);
        Environment.SetEnvironmentVariable("AWS_SESSION_TOKEN", null);
        Environment.SetEnvironmentVariable("AWS_EC2_METADATA_DISABLED", "true");
    }
    readonly int exitAfterPuts;
    readonly TaskCompletionSource<int> port = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Starts the server over <paramref name="directory"/> (kept between runs) with the given buckets made, on a free
    /// port unless one is given; with <paramref name="exitAfterPuts"/> it ends the moment that many objects are stored,
    /// with <paramref name="refusePut"/> it answers uploads of keys ending so with a server error.
    /// </summary>
    public S3Peer(string directory, IEnumerable<string> buckets, int port = 0, int exitAfterPuts = 0, string? refusePut = null)
    {
        var folder = Quillfort.Testing.NodePeers.Folder("s3rver");
        if (!File.Exists(Path.Combine(folder, "node_modules", "s3rver", "package.json")))
            throw new InvalidOperationException($"The S3 test peer is not installed. Run `{InstallCommand}` in the repository root.");
        Directory.CreateDirectory(directory);
        var start = new ProcessStartInfo("node")
        {
            WorkingDirectory = folder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        this.exitAfterPuts = exitAfterPuts;
        if (exitAfterPuts > 0)
            start.Environment["S3PEER_EXIT_AFTER_PUTS"] = exitAfterPuts.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (refusePut is not null)
            start.Environment["S3PEER_REFUSE_PUT"] = refusePut;
        start.ArgumentList.Add("server.js");
        start.ArgumentList.Add(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add(directory);
        foreach (var bucket in buckets)
            start.ArgumentList.Add(bucket);
        process = new Process { StartInfo = start };
        var errors = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
                errors.AppendLine(e.Data);
        };
        try
        {
            process.Start();
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException("The S3 test peer needs Node.js (`node`) on the PATH", e);
        }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!this.port.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            Dispose();
            lock (errors)
                throw new InvalidOperationException($"The S3 test peer did not start: {errors}");
        }
        Port = this.port.Task.Result;
    }

    public int Port { get; }

    /// <summary>The server's address: the endpoint for the SDK, and with "/BUCKET/KEY" an anonymous HTTP address.</summary>
    public Uri Endpoint => new($"http://127.0.0.1:{Port}");

    /// <summary>What happened so far: "Put bucket/key", "Delete bucket/key", in order.</summary>
    public IReadOnlyList<string> Events
    {
        get
        {
            lock (events)
                return [.. events];
        }
    }

    /// <summary>The keys stored so far in a bucket, in order, without the bucket.</summary>
    public IReadOnlyList<string> Stored(string bucket) =>
        [.. Events.Where(e => e.StartsWith("Put " + bucket + "/", StringComparison.Ordinal)).Select(e => e[(5 + bucket.Length)..])];

    public void ClearEvents()
    {
        lock (events)
            events.Clear();
    }

    void OnLine(string? line)
    {
        if (line is null)
            return;
        if (line.StartsWith("PORT ", StringComparison.Ordinal))
        {
            port.TrySetResult(int.Parse(line["PORT ".Length..], System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (!line.StartsWith("EVENT ", StringComparison.Ordinal))
            return;
        var parts = line.Split(' ', 3);
        var kind = parts[1].StartsWith("ObjectRemoved", StringComparison.Ordinal) ? "Delete" : "Put";
        lock (events)
            events.Add(kind + " " + parts[2]);
    }

    public void Dispose()
    {
        // A server told to go away after some puts ends by itself once its last object's file is whole: killing it
        // sooner could leave half an object in the store, which no real store does.
        if (exitAfterPuts > 0 && Events.Count(e => e.StartsWith("Put ", StringComparison.Ordinal)) >= exitAfterPuts)
            process.WaitForExit(5000);
        Quillfort.Testing.NodePeers.Stop(process);
    }
}
