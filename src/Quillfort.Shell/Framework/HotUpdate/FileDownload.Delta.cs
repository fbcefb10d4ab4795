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

    /// <summary>Files put in place from a patch in this downloader's runs, the patch bytes they took and the bytes the whole files have.</summary>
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
                var result = FetchPatched(name, patch, target, tempPath, options, index, count);
                Interlocked.Increment(ref patchedFiles);
                Interlocked.Add(ref patchedBytes, patch.Size);
                Interlocked.Add(ref patchedWholeBytes, target.Size);
                Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"{name}: patched from the device's copy with {patch.Size} bytes fetched instead of the whole file's {target.Size}"));
                return result;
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

    (long Length, uint Crc) FetchPatched(string name, DeltaPatch patch, ReleaseIndexFile target, string tempPath, DownloadOptions options, int index, int count)
    {
        var patchName = patch.PathFor(name);
        Interlocked.Exchange(ref currentFileDone, 0);
        Interlocked.Exchange(ref currentFileSize, 0);
        using var watch = new TransferWatchdog(patchName, options.Transfer, stop.Token);
        try
        {
            using var response = HttpTransport.Shared.Open(url + EscapeName(patchName), options.ConnectTimeout, options.ReadTimeout, watch.Token);
            if (response.StatusCode is < 200 or > 299)
                throw new IOException($"HTTP {response.StatusCode}");
            var length = response.ContentLength ?? throw new InvalidDataException("no Content-Length");
            if (length != patch.Size)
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
            var chunk = buffer!;
            var made = (Action<ReadOnlySpan<byte>>)(bytes =>
            {
                check.Append(bytes);
                resultCheck.Append(bytes);
            });
            long received = 0;
            while (true)
            {
                var pending = response.Body.ReadAsync(chunk.AsMemory(), CancellationToken.None);
                var read = pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
                if (read == 0)
                    break;
                received += read;
                watch.Received(received);
                if (received > length)
                    throw new InvalidDataException($"the body goes past its Content-Length {length}");
                patchHash.AppendData(chunk, 0, read);
                applier.Write(chunk.AsSpan(0, read), made);
                Interlocked.Add(ref prevSize, read);
                Interlocked.Exchange(ref currentFileDone, received);
                progress = (float)received / length;
                ActionLoadingAB?.Invoke(new LoadingPara(name, received, length, index, count));
            }
            if (received != length)
                throw new InvalidDataException($"only {received} of its {length} bytes arrived");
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
        return (target.Size, check.GetCurrentHashAsUInt32());
    }
}
