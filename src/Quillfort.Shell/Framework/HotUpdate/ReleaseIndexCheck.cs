using System.Text;
using Hearth.Web;
using MERODA;

/// <summary>
/// While signed releases are in force, the step between fetching the server's bundle.version and comparing it:
/// release.json and release.json.sig are fetched from the release's bundle directory, the signature is checked with
/// the trusted keys, the index must describe the release the manifest names, and the fetched bundle.version must be
/// the one it lists. Only then does the comparison run, with the index kept for the download to check every file
/// against. A failure ends like a download failure: one log line naming the file and the reason, the download
/// failure tip with the reason, and a retry that starts the comparison over; nothing is placed.
/// </summary>
public static class ReleaseIndexCheck
{
    const int MaxSignatureBytes = 4096;

    /// <summary>
    /// Checks the release at <paramref name="serverPath"/> (its bundle directory URL) and calls
    /// <paramref name="verified"/>, at once when signed releases are not in force.
    /// </summary>
    public static void Run(Behaviour owner, string serverPath, string targetVersion, string fetchedVersionFile, Action verified, Action? retry)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ReleaseTrust.VerifiedIndex = null;
        if (!ReleaseTrust.InForce)
        {
            verified();
            return;
        }
        var index = Request(serverPath + ReleaseIndex.FileName, ReleaseIndex.MaxBytes);
        var signature = Request(serverPath + ReleaseIndex.SignatureFileName, MaxSignatureBytes);
        var pending = 2;
        void Arrived(HttpRequest finished, HttpResponse? response)
        {
            // Both complete on the main thread, one after the other.
            if (--pending > 0 || !owner.IsAlive())
                return;
            if (Check(index, signature, serverPath, targetVersion, fetchedVersionFile, out var file, out var reason, out var detail) is { } good)
            {
                ReleaseTrust.VerifiedIndex = good;
                try
                {
                    ReleaseTrust.NoteVerifiedRelease(good.Time);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"The release trust state cannot be written ({e.Message}); the release's time is not kept");
                }
                Log.Info($"{ReleaseIndex.FileName}: signature good, version {good.Version}, {good.Files.Count} files");
                verified();
                return;
            }
            Refuse(owner, file, reason, detail, serverPath, fetchedVersionFile, retry);
        }
        index.Send(Arrived);
        signature.Send(Arrived);
    }

    static HttpRequest Request(string url, int limit)
    {
        var request = HttpRequest.Get(url);
        // One byte past the limit is read, so a body of exactly the limit is told apart from a longer one.
        request.MaxBodyBytes = limit + 1L;
        // Small files like the manifest, with the download's connect limit and the manifest's overall one.
        request.ConnectTimeout = TimeSpan.FromSeconds(ShellSettings.Current.DownloadConnectTimeoutSeconds);
        request.Timeout = TimeSpan.FromSeconds(ShellSettings.Current.ManifestTimeLimitSeconds);
        return request;
    }

    static ReleaseIndex? Check(HttpRequest indexRequest, HttpRequest signatureRequest, string serverPath, string targetVersion,
        string fetchedVersionFile, out string file, out string reason, out string detail)
    {
        detail = "";
        file = ReleaseIndex.FileName;
        if (Body(indexRequest, ReleaseIndex.MaxBytes, out reason) is not { } indexBytes)
            return null;
        file = ReleaseIndex.SignatureFileName;
        if (Body(signatureRequest, MaxSignatureBytes, out reason) is not { } signatureBytes)
            return null;
        if (!ScriptSignature.Verify(indexBytes, Encoding.ASCII.GetString(signatureBytes), ShellSettings.Current.TrustedScriptKey, out var why))
        {
            reason = "the signature does not check: " + why;
            return null;
        }
        file = ReleaseIndex.FileName;
        ReleaseIndex index;
        try
        {
            index = ReleaseIndex.Parse(indexBytes);
        }
        catch (InvalidDataException e)
        {
            reason = e.Message;
            return null;
        }
        // A good signature over another release's index must not pass for this one.
        if (!string.Equals(index.Version, targetVersion, StringComparison.Ordinal))
        {
            reason = $"it describes version {index.Version}, not {targetVersion} that the manifest names";
            return null;
        }
        if (!string.Equals(index.Platform, ABVersionFile.PlatformName, StringComparison.Ordinal))
        {
            reason = $"it describes the platform {index.Platform}, not {ABVersionFile.PlatformName}";
            return null;
        }
        file = AppBundleBuild.CRCFile;
        var listed = index.ByName[AppBundleBuild.CRCFile];
        try
        {
            var size = new FileInfo(fetchedVersionFile).Length;
            var sha = ReleaseIndex.Sha256HexOfFile(fetchedVersionFile);
            if (size != listed.Size || !string.Equals(sha, listed.Sha256, StringComparison.Ordinal))
            {
                reason = "it differs from the one the signed release index lists";
                detail = $" ({size} bytes with SHA-256 {sha} fetched, {listed.Size} bytes with SHA-256 {listed.Sha256} listed)";
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "the fetched copy cannot be read: " + e.Message;
            return null;
        }
        reason = "";
        return index;
    }

    static byte[]? Body(HttpRequest request, int limit, out string reason)
    {
        reason = "";
        var response = request.Response;
        if (response is { IsSuccess: true } && (response.IsCutOff || response.Bytes.Length > limit))
            reason = $"it is larger than {limit} bytes";
        else if (response is { IsSuccess: true })
            return response.Bytes;
        else if (response is not null)
            reason = $"it cannot be fetched (HTTP {response.StatusCode})";
        else
            reason = $"it cannot be fetched ({request.State}{(request.Failure is { } f ? ": " + f.Message : "")})";
        return null;
    }

    static void Refuse(Behaviour owner, string file, string reason, string detail, string serverPath, string fetchedVersionFile, Action? retry)
    {
        // The hashes go to the log only; the player's tip stays readable.
        Log.Error($"Refused {file}: {reason}{detail}");
        // The unverified version file must never be taken for the release's.
        try
        {
            File.Delete(fetchedVersionFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The unverified {fetchedVersionFile} cannot be removed: {e.Message}");
        }
        UIManager.Instance.ShowTip(
            LanguageString.GetStringBuildIn(LanguageBuildIn.BuildInKind.DownloadFail) + "\n error:" + file + ": " + reason + "\nURL:" + serverPath,
            TipTitleKind.Attention, TipButtonKind.Retry, () =>
            {
                if (owner.IsAlive())
                    retry?.Invoke();
            });
    }
}
