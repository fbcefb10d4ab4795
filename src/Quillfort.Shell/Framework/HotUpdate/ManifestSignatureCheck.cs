using System.Collections;
using System.Globalization;
using System.Text;
using Hearth.Web;

/// <summary>
/// Decides whether a fetched cloud manifest may be used. Its signature is fetched beside it: first the numbered
/// Game.json.N.sig (N its manifestSequence), which never changes once written, so a cache holding the manifest holds
/// the matching signature or none; only when that is missing (404) the plain Game.json.sig. It must check against a
/// trusted key while signed releases are in force, or whenever a signature is served; its manifestSequence must not
/// be below the newest one the device accepted, and a manifestExpires it carries must not have passed. A manifest
/// whose signature is missing or fails is fetched once more after a second, since a publish may fall between its
/// objects, and then refused. Without signed releases in force, a manifest served without a signature is used as it is.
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

    /// <summary>The numbered signature's file name beside the manifest whose manifestSequence is <paramref name="sequence"/>.</summary>
    public static string NumberedSignatureName(long sequence) =>
        ManifestName + "." + sequence.ToString(CultureInfo.InvariantCulture) + ScriptSignature.Extension;

    /// <summary>
    /// Reads a manifestExpires value: a UTC time written with its "Z" (as the release tool writes it). False for
    /// anything else, which a device refuses rather than guess at.
    /// </summary>
    public static bool TryParseExpiry(string text, out DateTimeOffset expires)
    {
        ArgumentNullException.ThrowIfNull(text);
        expires = default;
        return text.EndsWith('Z')
            && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out expires);
    }

    /// <summary>
    /// Fetches the signature of <paramref name="body"/> and then calls exactly one of: <paramref name="accept"/> (the
    /// manifest may be used), <paramref name="refetch"/> (after <see cref="RefetchDelay"/>, to fetch the manifest
    /// anew and check again) or <paramref name="refuse"/> with the reason, already logged.
    /// </summary>
    public void Check(Behaviour owner, string manifestUrl, TimeSpan timeLimit, byte[] body, CloudManifest manifest, Action accept, Action refetch, Action<string> refuse)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(manifestUrl);
        ArgumentNullException.ThrowIfNull(manifest);
        var folder = manifestUrl[..(manifestUrl.LastIndexOf('/') + 1)];
        void Plain() => Fetch(owner, manifestUrl + ScriptSignature.Extension, timeLimit, (finished, response) =>
            Decide(owner, SignatureName, finished, response, body, manifest, accept, refetch, refuse));
        if (manifest.manifestSequence <= 0)
        {
            Plain();
            return;
        }
        var numbered = NumberedSignatureName(manifest.manifestSequence);
        Fetch(owner, folder + numbered, timeLimit, (finished, response) =>
        {
            // Only a signature that is not there falls back: a tree written before numbered signatures, or a manifest
            // whose numbered one was never published. Anything else is this manifest's own answer.
            if (response is { StatusCode: 404 })
                Plain();
            else
                Decide(owner, numbered, finished, response, body, manifest, accept, refetch, refuse);
        });
    }

    void Fetch(Behaviour owner, string url, TimeSpan timeLimit, Action<HttpRequest, HttpResponse?> done)
    {
        request?.Abort();
        var next = HttpRequest.Get(url);
        next.ConnectTimeout = TimeSpan.FromSeconds(CloudResourceServer.TIMEOUT);
        next.Timeout = timeLimit;
        next.MaxBodyBytes = MaxSignatureBytes + 1L;
        request = next;
        next.Send((finished, response) =>
        {
            if (!owner.IsAlive() || !ReferenceEquals(request, finished))
                return;
            request = null;
            done(finished, response);
        });
    }

    /// <summary>Stops a signature fetch in flight.</summary>
    public void Abort() => request?.Abort();

    void Decide(Behaviour owner, string signatureName, HttpRequest finished, HttpResponse? response, byte[] body, CloudManifest manifest,
        Action accept, Action refetch, Action<string> refuse)
    {
        string? signature = null;
        string problem = "";
        var absent = false;
        if (response is { IsSuccess: true } && (response.IsCutOff || response.Bytes.Length > MaxSignatureBytes))
            problem = $"{signatureName} is too large to be a signature (over {MaxSignatureBytes} bytes)";
        else if (response is { IsSuccess: true })
            signature = Encoding.ASCII.GetString(response.Bytes);
        else
        {
            absent = true;
            problem = response is not null
                ? $"{signatureName} is missing (HTTP {response.StatusCode})"
                : $"{signatureName} cannot be fetched ({finished.State}{(finished.Failure is { } f ? ": " + f.Message : "")})";
        }

        if (absent && !ReleaseTrust.InForce)
        {
            refetched = false;
            Log.Info($"{ManifestName} used unsigned ({problem}); this device does not require signed releases yet");
            accept();
            return;
        }
        if (signature is not null && !ScriptSignature.Verify(body, signature, ShellSettings.Current.TrustedScriptKey, out var why))
            problem = $"{signatureName} does not check: {why}";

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
        if (Expired(manifest) is { } expiry)
        {
            Refuse(expiry, refuse);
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

    /// <summary>
    /// Why a signed manifest is too old to use, or none: its manifestExpires has passed by this device's clock, unless
    /// that clock is plainly wrong (earlier than a release index this device verified was made).
    /// </summary>
    static string? Expired(CloudManifest manifest)
    {
        if (manifest.manifestExpires is not { } text)
            return null;
        if (!TryParseExpiry(text, out var expires))
            return $"its manifestExpires \"{text}\" is not a UTC time such as 2027-01-31T12:00:00Z";
        var now = DateTimeOffset.UtcNow;
        if (now <= expires)
            return null;
        if (ReleaseTrust.NewestReleaseTime is { } made && now < made)
        {
            Log.Warning($"{ManifestName}: its manifestExpires {Utc(expires)} has passed by this device's clock ({Utc(now)}), but that clock is "
                + $"earlier than a release this device verified ({Utc(made)}) and cannot be right; the manifest is used");
            return null;
        }
        return $"it expired at {Utc(expires)} (this device's clock says {Utc(now)}); the release team must publish a new manifest, or the clock is wrong";
    }

    static string Utc(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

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
