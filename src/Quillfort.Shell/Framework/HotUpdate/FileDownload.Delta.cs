using System.Globalization;
using System.Security.Cryptography;
using Hearth.Web;

/// <summary>
/// Fetching a file as a patch against the copy the device holds: the patch travels through the same transfer as a
/// whole file (its watchdog, limits, size check and progress, which count the patch's bytes), is applied while its
/// bytes arrive into the file's temporary path, and the result must be the file the signed release index lists
/// before it is placed as a whole file would be. Any failure logs one line and fetches the whole file instead.
/// </summary>
public partial class FileDownload
{
    /// <summary>
    /// The patch to fetch instead of each named file, chosen by the comparison because its base is exactly the
    /// device's copy; none fetches every file whole. Used only with the signed release index in <see cref="ExpectedFiles"/>.
    /// </summary>
    public IReadOnlyDictionary<string, DeltaPatch>? Patches { get; set; }

    /// <summary>Files put in place from a patch in this downloader's runs, the patch bytes they took over the wire and the bytes the whole files have.</summary>
    public (int Files, long PatchBytes, long WholeBytes) Patched => (patchedFiles, Interlocked.Read(ref patchedBytes), Interlocked.Read(ref patchedWholeBytes));

    int patchedFiles;
    long patchedBytes;
    long patchedWholeBytes;

    /// <summary>The named file into its temporary path: from its patch when one is listed for it, otherwise (or after a failed patch) whole.</summary>
    (long Length, uint Crc) FetchPatchedOrWhole(string name, string tempPath, string fileUrl, DownloadOptions options, int index, int count)
    {
        if (Patches is { } patches && patches.TryGetValue(name, out var patch)
            && ExpectedFiles is { } files && files.TryGetValue(name, out var target))
        {
            try
            {
                var (length, fetched, crc) = FetchPatched(name, patch, target, tempPath, options, index, count);
                Interlocked.Increment(ref patchedFiles);
                Interlocked.Add(ref patchedBytes, fetched);
                Interlocked.Add(ref patchedWholeBytes, target.Size);
                Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"{name}: patched from the device's copy with {fetched} bytes fetched instead of the whole file's {target.Size}"));
                return (length, crc);
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                indexCheck?.Dispose();
                indexCheck = null;
                try
                {
                    File.Delete(tempPath);
                }
                catch (Exception deleteFailure) when (deleteFailure is IOException or UnauthorizedAccessException)
                {
                    // The whole file's fetch below fails on it with the usual tip.
                }
                Log.Warning($"{name}: the patch {patch.PathFor(name)} cannot be used ({e.Message}); fetching the whole file");
            }
        }
        return FetchToTemporary(name, tempPath, fileUrl, options, index, count);
    }

    /// <summary>The patch for <paramref name="name"/> applied into its temporary path: the result's length, the patch bytes that came over the wire and the result's CRC-32.</summary>
    (long Length, long Fetched, uint Crc) FetchPatched(string name, DeltaPatch patch, ReleaseIndexFile target, string tempPath, DownloadOptions options, int index, int count)
    {
        var patchName = patch.PathFor(name);
        var patchUrl = url + EscapeName(patchName);
        Interlocked.Exchange(ref currentFileDone, 0);
        Interlocked.Exchange(ref currentFileSize, 0);
        using var watch = new TransferWatchdog(patchName, options.Transfer, stop.Token);
        long received;
        try
        {
            using var response = HttpTransport.Shared.Open(patchUrl, options.ConnectTimeout, options.ReadTimeout, watch.Token);
            if (response.StatusCode is < 200 or > 299)
                throw new IOException($"HTTP {response.StatusCode}");
            var length = response.ContentLength ?? throw new InvalidDataException("no Content-Length");
            // A patch a server or cache sent gzip- or deflate-encoded anyway is undone as a whole file's body is: then
            // Content-Length counts the encoded bytes, and the decoded patch is held to the listed size instead.
            var encoding = ContentCoding.Of(response.Headers, patchUrl);
            if (encoding is null && length != patch.Size)
                throw new InvalidDataException($"the server announces {length} bytes, the signed release index {patch.Size}");
            watch.Announced(length);
            Interlocked.Exchange(ref fileSize, length);
            Interlocked.Exchange(ref currentFileSize, length);
            progress = 0f;
            // The result, not the patch, is what must fit on the disk.
            CheckFreeSpace(name, target.Size, options);
            indexCheck?.Dispose();
            var resultCheck = ReleaseFileCheck.Start(ExpectedFiles, name, target.Size) ?? throw new InvalidDataException("no signed release index");
            indexCheck = resultCheck;
            check.Reset();
            using var patchHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            using var applier = DeltaPatchApplier.Start(fileSavePath + name, patch.BaseSize, tempPath, target.Size);
            using var body = ContentCoding.Open(encoding, response.Body);
            var chunk = buffer!;
            var made = (Action<ReadOnlySpan<byte>>)(bytes =>
            {
                check.Append(bytes);
                resultCheck.Append(bytes);
            });
            received = 0;
            long decoded = 0;
            while (true)
            {
                // A blocking read on the download worker's own thread, as for a whole file: the transport holds the
                // run's stop and the read time-out.
                var read = body.Read(chunk);
                if (read == 0)
                    break;
                Interlocked.Add(ref prevSize, body.ReceivedBytes - received);
                received = body.ReceivedBytes;
                decoded += read;
                watch.Received(received);
                if (received > length)
                    throw new InvalidDataException($"the body goes past its Content-Length {length}");
                if (decoded > patch.Size)
                    throw new InvalidDataException($"the {encoding} body decodes to more than the {patch.Size} bytes the signed release index lists");
                patchHash.AppendData(chunk, 0, read);
                applier.Write(chunk.AsSpan(0, read), made);
                Interlocked.Exchange(ref currentFileDone, received);
                progress = (float)received / length;
                ActionLoadingAB?.Invoke(new LoadingPara(name, received, length, index, count));
            }
            if (received != length)
                throw new InvalidDataException($"only {received} of its {length} bytes arrived");
            if (decoded != patch.Size)
                throw new InvalidDataException($"the {encoding} body decodes to {decoded} bytes, the signed release index lists {patch.Size}");
            if (!string.Equals(Convert.ToHexStringLower(patchHash.GetHashAndReset()), patch.Sha256, StringComparison.Ordinal))
                throw new InvalidDataException("its SHA-256 differs from the signed release index");
            applier.Finish();
            if (!resultCheck.Holds(out var reason))
                throw new InvalidDataException("the patched file " + reason);
        }
        catch (Exception e) when (watch.Reason is { } reason && !stop.IsCancellationRequested)
        {
            throw new TimeoutException(reason, e);
        }
        return (target.Size, received, check.GetCurrentHashAsUInt32());
    }
}
