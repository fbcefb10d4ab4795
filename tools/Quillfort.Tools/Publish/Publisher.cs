using System.Collections.Concurrent;
using System.Net.Sockets;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace Quillfort.Tools.Publish;

/// <summary>
/// Carries out a <see cref="PublishPlan"/> stage by stage: a version folder's content, then its index files, then the
/// manifest, each object checked once stored before the next stage starts; retention runs only once the new manifest
/// is in place. A failure stops everything after it, so the live manifest still names a complete release.
/// </summary>
public sealed class Publisher(IAmazonS3 s3, PublishOptions options, PublishProgress progress)
{
    readonly ConcurrentQueue<string> stored = new();

    /// <summary>The keys stored so far, in the order they were confirmed.</summary>
    public IReadOnlyCollection<string> Stored => stored;

    /// <summary>True once the new manifest is stored.</summary>
    public bool ManifestLive { get; private set; }

    /// <summary>How many retention removals went through.</summary>
    public int Deleted { get; private set; }

    public async Task RunAsync(PublishPlan plan, CancellationToken cancel)
    {
        var sends = plan.Sends.ToList();
        var content = sends.Where(e => e.File.Stage == PublishStage.Content).ToList();
        try
        {
            await Parallel.ForEachAsync(content,
                new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.Parallelism), CancellationToken = cancel },
                async (entry, ct) => await UploadAsync(entry, checkSize: false, ct));
        }
        catch (Exception e) when (e is not PublishException and not OperationCanceledException)
        {
            throw new PublishException(options.Target.ToString(), Describe(e), e);
        }
        await CheckSizesAsync(content, cancel);
        foreach (var entry in sends.Where(e => e.File.Stage is PublishStage.VersionIndex or PublishStage.ManifestSignature))
            await UploadAsync(entry, checkSize: true, cancel);
        await PublishManifestAsync(sends.Where(e => e.File.Stage == PublishStage.Manifest).ToList(), cancel);
        ManifestLive = true;

        if (plan.StaleSignature is { } stale)
            await DeleteAsync([stale], cancel);
        if (plan.Deletions.Count > 0)
            await DeleteAsync(plan.Deletions, cancel);
    }

    /// <summary>
    /// The stored size of every object of a stage, from one listing per version folder rather than a request per
    /// object; an object the listing does not show yet is asked for on its own.
    /// </summary>
    async Task CheckSizesAsync(List<PlanEntry> entries, CancellationToken cancel)
    {
        foreach (var folder in entries.GroupBy(e => PublishPlan.FolderOf(e.File.RelativePath) ?? "", StringComparer.Ordinal))
        {
            var listed = new Dictionary<string, long>(StringComparer.Ordinal);
            try
            {
                var request = new ListObjectsV2Request { BucketName = options.Target.Bucket, Prefix = options.Target.KeyOf(folder.Key + "/") };
                await foreach (var item in s3.Paginators.ListObjectsV2(request).S3Objects.WithCancellation(cancel))
                    listed[item.Key] = item.Size ?? -1;
            }
            catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException or IOException)
            {
                throw new PublishException(options.Target.UrlOf(options.Target.KeyOf(folder.Key + "/")), "listing what was stored failed: " + Describe(e), e);
            }
            foreach (var entry in folder)
            {
                var size = listed.TryGetValue(entry.Key, out var s) ? s : await StoredSizeAsync(entry, cancel);
                if (size != entry.File.Length)
                    throw new PublishException(options.Target.UrlOf(entry.Key), $"stored as {size} bytes, not the file's {entry.File.Length}");
            }
        }
    }

    async Task<long> StoredSizeAsync(PlanEntry entry, CancellationToken cancel)
    {
        try
        {
            var head = await s3.GetObjectMetadataAsync(new GetObjectMetadataRequest { BucketName = options.Target.Bucket, Key = entry.Key }, cancel);
            return head.ContentLength;
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException or IOException)
        {
            throw new PublishException(options.Target.UrlOf(entry.Key), "checking the stored object failed: " + Describe(e), e);
        }
    }

    /// <summary>
    /// The manifest, then its signature. Should the second fail after the first went through, the first is put back
    /// as it was, so the live pair still matches.
    /// </summary>
    async Task PublishManifestAsync(List<PlanEntry> entries, CancellationToken cancel)
    {
        var previous = new Dictionary<string, byte[]?>(StringComparer.Ordinal);
        if (entries.Count > 1)
        {
            foreach (var entry in entries)
                previous[entry.Key] = await ReadIfStoredAsync(entry.Key, cancel);
        }
        var done = new List<PlanEntry>();
        foreach (var entry in entries)
        {
            try
            {
                await UploadAsync(entry, checkSize: true, cancel);
                done.Add(entry);
            }
            catch (PublishException failure) when (done.Count > 0)
            {
                var restored = await RestoreAsync(done, previous);
                throw new PublishException(failure.Subject, failure.Cause + (restored ? "; the manifest stored before it was put back" : "; putting the previous manifest back failed too"), failure);
            }
        }
    }

    async Task<bool> RestoreAsync(List<PlanEntry> done, Dictionary<string, byte[]?> previous)
    {
        try
        {
            foreach (var entry in done)
            {
                if (previous[entry.Key] is { } bytes)
                {
                    using var body = new MemoryStream(bytes);
                    var request = RequestFor(entry);
                    request.FilePath = null;
                    request.InputStream = body;
                    var md5 = StoredMd5(bytes);
                    request.Headers.ContentMD5 = Convert.ToBase64String(md5);
                    request.Headers["x-amz-content-sha256"] = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
                    request.Metadata["md5"] = Convert.ToHexStringLower(md5);
                    await s3.PutObjectAsync(request);
                }
                else
                {
                    await s3.DeleteObjectAsync(options.Target.Bucket, entry.Key);
                }
            }
            return true;
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException or IOException)
        {
            return false;
        }
    }

    // Storage speaks MD5 (Content-MD5, ETags) as an integrity check of the transfer, not for security.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "the storage protocol's transfer checksum")]
    static byte[] StoredMd5(byte[] bytes) => System.Security.Cryptography.MD5.HashData(bytes);

    async Task<byte[]?> ReadIfStoredAsync(string key, CancellationToken cancel)
    {
        try
        {
            using var response = await s3.GetObjectAsync(options.Target.Bucket, key, cancel);
            using var bytes = new MemoryStream();
            await response.ResponseStream.CopyToAsync(bytes, cancel);
            return bytes.ToArray();
        }
        catch (AmazonS3Exception e) when (e.StatusCode == System.Net.HttpStatusCode.NotFound)
        {
            return null;
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException or IOException)
        {
            throw new PublishException(options.Target.UrlOf(key), Describe(e), e);
        }
    }

    PutObjectRequest RequestFor(PlanEntry entry)
    {
        var request = new PutObjectRequest
        {
            BucketName = options.Target.Bucket,
            Key = entry.Key,
            FilePath = entry.File.FullPath,
            ContentType = ReleaseHeaders.ContentTypeOf(entry.File.RelativePath),
            UseChunkEncoding = false,
        };
        request.Headers.CacheControl = ReleaseHeaders.CacheControlOf(entry.File.RelativePath);
        // The store checks the body against it, and where the ETag is not an MD5 a later publish still can.
        request.Headers.ContentMD5 = Convert.ToBase64String(entry.File.Md5);
        request.Metadata.Add("md5", entry.File.Md5Hex);
        // The signer takes a body hash given here instead of reading the file once more to compute it.
        request.Headers["x-amz-content-sha256"] = Convert.ToHexStringLower(entry.File.Sha256);
        return request;
    }

    /// <summary>Stores one file and checks the ETag the store answers with; the size now, or by the caller for a whole stage.</summary>
    async Task UploadAsync(PlanEntry entry, bool checkSize, CancellationToken cancel)
    {
        var url = options.Target.UrlOf(entry.Key);
        try
        {
            var request = RequestFor(entry);
            request.StreamTransferProgress += (_, e) => progress.Transferred(e.IncrementTransferred);
            var response = await s3.PutObjectAsync(request, cancel);
            var etag = PublishPlan.Unquote(response.ETag);
            if (PublishPlan.IsMd5(etag) && etag != entry.File.Md5Hex)
                throw new PublishException(url, $"stored with ETag {etag}, not the file's MD5 {entry.File.Md5Hex}");
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException or IOException or UnauthorizedAccessException)
        {
            throw new PublishException(url, Describe(e), e);
        }
        stored.Enqueue(entry.Key);
        if (checkSize && await StoredSizeAsync(entry, cancel) is var size && size != entry.File.Length)
            throw new PublishException(url, $"stored as {size} bytes, not the file's {entry.File.Length}");
        progress.Finished(entry.Key, entry.File.Length);
    }

    async Task DeleteAsync(IReadOnlyList<StoredObject> objects, CancellationToken cancel)
    {
        foreach (var item in objects)
        {
            try
            {
                await s3.DeleteObjectAsync(new DeleteObjectRequest { BucketName = options.Target.Bucket, Key = item.Key }, cancel);
            }
            catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException or IOException)
            {
                throw new PublishException(options.Target.UrlOf(item.Key), "removing it failed: " + Describe(e), e);
            }
            Deleted++;
        }
    }

    /// <summary>One line saying why a storage call failed, without anything the credentials are made of.</summary>
    public static string Describe(Exception error)
    {
        var text = error switch
        {
            AmazonS3Exception { ErrorCode: "NoSuchBucket" } => "the bucket does not exist",
            AmazonS3Exception { ErrorCode: "InvalidAccessKeyId" or "SignatureDoesNotMatch" or "AccessDenied" or "InvalidToken" or "ExpiredToken" } s =>
                $"the store refused the credentials ({s.ErrorCode})",
            AmazonS3Exception { StatusCode: System.Net.HttpStatusCode.Forbidden } => "the store refused the credentials (403)",
            _ when Find<SocketException>(error) is { } socket => "network failure: " + socket.Message,
            _ when Find<HttpRequestException>(error) is { } http => "network failure: " + http.Message,
            _ when Find<IOException>(error) is { } io && error is not IOException => "network failure: " + io.Message,
            AmazonS3Exception s => $"{s.ErrorCode ?? ((int)s.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture)}: {s.Message}",
            AmazonClientException c when c.Message.Contains("credentials", StringComparison.OrdinalIgnoreCase) =>
                "no credentials: set AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY, or AWS_PROFILE",
            TaskCanceledException or TimeoutException => "the store did not answer in time",
            _ => error.Message,
        };
        return string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    static T? Find<T>(Exception? error) where T : Exception
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            if (e is T found)
                return found;
        }
        return null;
    }
}
