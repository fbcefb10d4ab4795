using System.Collections;
using System.Text;
using Hearth.Web;

/// <summary>
/// Decides whether a fetched cloud manifest may be used. Its detached signature Game.json.sig is fetched beside it
/// and must check against a trusted key while signed releases are in force, or whenever a signature is served; its
/// manifestSequence must not be below the newest one the device accepted. A manifest whose signature is missing or
/// fails is fetched once more after a second, since a publish may fall between its two objects, and then refused.
/// Without signed releases in force, a manifest served without a signature is used as it is.
/// </summary>
public sealed class ManifestSignatureCheck
{
    /// <summary>Seconds before the one fresh fetch of a manifest whose signature is missing or fails.</summary>
    public const float RefetchDelay = 1f;

    /// <summary>A signature line is under 100 bytes; anything much larger is not one.</summary>
    const int MaxSignatureBytes = 4096;

    const string ManifestName = "Game.json";
    const string SignatureName = ManifestName + ScriptSignature.Extension;

    bool refetched;
    HttpRequest? request;

    /// <summary>
    /// Fetches the signature of <paramref name="body"/> and then calls exactly one of: <paramref name="accept"/> (the
    /// manifest may be used), <paramref name="refetch"/> (after <see cref="RefetchDelay"/>, to fetch the manifest
    /// anew and check again) or <paramref name="refuse"/> with the reason, already logged.
    /// </summary>
    public void Check(Behaviour owner, string manifestUrl, TimeSpan timeLimit, byte[] body, CloudManifest manifest, Action accept, Action refetch, Action<string> refuse)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(manifest);
        request?.Abort();
        var next = HttpRequest.Get(manifestUrl + ScriptSignature.Extension);
        next.ConnectTimeout = TimeSpan.FromSeconds(CloudResourceServer.TIMEOUT);
        next.Timeout = timeLimit;
        next.MaxBodyBytes = MaxSignatureBytes + 1L;
        request = next;
        next.Send((finished, response) =>
        {
            if (!owner.IsAlive() || !ReferenceEquals(request, finished))
                return;
            request = null;
            Decide(owner, finished, response, body, manifest, accept, refetch, refuse);
        });
    }

    /// <summary>Stops a signature fetch in flight.</summary>
    public void Abort() => request?.Abort();

    void Decide(Behaviour owner, HttpRequest finished, HttpResponse? response, byte[] body, CloudManifest manifest,
        Action accept, Action refetch, Action<string> refuse)
    {
        string? signature = null;
        string problem = "";
        var absent = false;
        if (response is { IsSuccess: true } && (response.IsCutOff || response.Bytes.Length > MaxSignatureBytes))
            problem = $"{SignatureName} is too large to be a signature (over {MaxSignatureBytes} bytes)";
        else if (response is { IsSuccess: true })
            signature = Encoding.ASCII.GetString(response.Bytes);
        else
        {
            absent = true;
            problem = response is not null
                ? $"{SignatureName} is missing (HTTP {response.StatusCode})"
                : $"{SignatureName} cannot be fetched ({finished.State}{(finished.Failure is { } f ? ": " + f.Message : "")})";
        }

        if (absent && !ReleaseTrust.InForce)
        {
            refetched = false;
            Log.Info($"{ManifestName} used unsigned ({problem}); this device does not require signed releases yet");
            accept();
            return;
        }
        if (signature is not null && !ScriptSignature.Verify(body, signature, ShellSettings.Current.TrustedScriptKey, out var why))
            problem = $"{SignatureName} does not check: {why}";

        if (problem.Length > 0)
        {
            if (!refetched)
            {
                refetched = true;
                Log.Warning($"{ManifestName}: {problem}; fetching it once more in {RefetchDelay:0} s");
                owner.StartSequence(After(RefetchDelay, refetch));
                return;
            }
            Refuse(problem, refuse);
            return;
        }

        var highest = ReleaseTrust.HighestManifestSequence;
        if (manifest.manifestSequence < highest)
        {
            Refuse($"its manifestSequence {manifest.manifestSequence} is older than {highest}, the newest this device accepted", refuse);
            return;
        }
        refetched = false;
        try
        {
            ReleaseTrust.AcceptSignedManifest(manifest.manifestSequence);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The release trust state cannot be written ({e.Message}); the manifest is used, its sequence is not kept");
        }
        Log.Info($"{ManifestName}: signature good, manifestSequence {manifest.manifestSequence}");
        accept();
    }

    void Refuse(string reason, Action<string> refuse)
    {
        // The next cycle (the tip's retry) again allows one fresh fetch.
        refetched = false;
        Log.Error($"Refused {ManifestName}: {reason}");
        refuse(reason);
    }

    static IEnumerator After(float seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }
}
