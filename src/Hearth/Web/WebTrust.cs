using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Hearth.Logging;

namespace Hearth.Web;

/// <summary>
/// Which servers every secure connection of the engine accepts (HTTP, WebSocket and Socket.IO alike): those the
/// system trusts, and those whose chain ends at a certificate authority added here (a private CA, from a PEM file).
/// A server that is refused is refused with a <see cref="CertificateRefusedException"/> that says why in plain words.
/// </summary>
public static class WebTrust
{
    static readonly object gate = new();
    static X509Certificate2[] authorities = [];

    /// <summary>The certificate authorities trusted beside the system's.</summary>
    public static IReadOnlyList<X509Certificate2> Authorities => Volatile.Read(ref authorities);

    /// <summary>
    /// Trusts the certificate authorities in a PEM file from now on, beside the system's and those added before.
    /// A file that cannot be read or holds no certificate is refused with a line that says so.
    /// </summary>
    public static void TrustAuthorities(string pemPath)
    {
        var loaded = LoadAuthorities(pemPath);
        lock (gate)
        {
            var known = authorities.Select(a => a.Thumbprint).ToHashSet(StringComparer.Ordinal);
            Volatile.Write(ref authorities, [.. authorities, .. loaded.Where(c => known.Add(c.Thumbprint))]);
        }
    }

    /// <summary>The certificates of a PEM file; refuses a missing, unreadable or empty one.</summary>
    public static X509Certificate2[] LoadAuthorities(string pemPath)
    {
        ArgumentNullException.ThrowIfNull(pemPath);
        var certificates = new X509Certificate2Collection();
        try
        {
            certificates.ImportFromPemFile(pemPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            throw new InvalidDataException($"The certificate file {pemPath} cannot be read: {e.Message}", e);
        }
        if (certificates.Count == 0)
            throw new InvalidDataException($"The certificate file {pemPath} holds no PEM certificate");
        return [.. certificates];
    }

    /// <summary>
    /// The check every secure connection runs. The system's verdict stands when it accepts; a chain the system does
    /// not trust is tried once more against the added authorities. A refusal throws, naming the reason.
    /// </summary>
    internal static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        var host = (sender as SslStream)?.TargetHostName ?? "";
        if (certificate is null || errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable))
        {
            Refuse(host, "certificate not sent: the server offered no certificate");
            return false;
        }
        using var leaf = new X509Certificate2(certificate);
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors) && !TrustedByAdded(leaf, chain))
            throw Refuse(host, $"certificate not trusted: {Describe(leaf)} ({Statuses(chain)})");
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch))
            throw Refuse(host, $"certificate name does not match {host}: it names {string.Join(", ", Names(leaf))}");
        return true;
    }

    /// <summary>The user agent and trust of the engine on a WebSocket handshake.</summary>
    internal static void Apply(System.Net.WebSockets.ClientWebSocketOptions options)
    {
        options.RemoteCertificateValidationCallback = Validate;
        options.SetRequestHeader("User-Agent", WebAgent.UserAgent);
    }

    static bool TrustedByAdded(X509Certificate2 leaf, X509Chain? chain)
    {
        var added = Authorities;
        if (added.Count == 0)
            return false;
        using var own = new X509Chain();
        own.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        own.ChainPolicy.CustomTrustStore.AddRange(added.ToArray());
        // A private authority rarely publishes revocation lists; the system's own check does not ask for them either.
        own.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
        {
            own.ChainPolicy.ExtraStore.AddRange(chain.ChainPolicy.ExtraStore);
            foreach (var element in chain.ChainElements.Skip(1))
                own.ChainPolicy.ExtraStore.Add(element.Certificate);
        }
        return own.Build(leaf);
    }

    static CertificateRefusedException Refuse(string host, string reason)
    {
        var text = host.Length > 0 ? $"{reason} (server {host})" : reason;
        Log.Warning($"Secure connection refused: {text}");
        return new CertificateRefusedException(text);
    }

    static string Describe(X509Certificate2 leaf) =>
        leaf.Subject == leaf.Issuer ? $"{leaf.Subject}, self-signed" : $"{leaf.Subject}, issued by {leaf.Issuer}";

    static string Statuses(X509Chain? chain)
    {
        var statuses = chain?.ChainStatus.Select(s => s.Status.ToString()).Distinct().ToArray() ?? [];
        return statuses.Length == 0 ? "no chain to a trusted authority" : string.Join(", ", statuses);
    }

    static IEnumerable<string> Names(X509Certificate2 leaf)
    {
        var names = new List<string>();
        foreach (var extension in leaf.Extensions)
        {
            if (extension is X509SubjectAlternativeNameExtension alternative)
            {
                names.AddRange(alternative.EnumerateDnsNames());
                names.AddRange(alternative.EnumerateIPAddresses().Select(a => a.ToString()));
            }
        }
        if (names.Count == 0)
            names.Add(leaf.GetNameInfo(X509NameType.SimpleName, forIssuer: false));
        return names;
    }
}

/// <summary>A secure connection was refused because of the server's certificate; the message says why.</summary>
public sealed class CertificateRefusedException(string message) : System.Security.Authentication.AuthenticationException(message)
{
    /// <summary>The refusal anywhere in a failure's chain of causes, or none.</summary>
    public static CertificateRefusedException? Find(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is CertificateRefusedException found)
                return found;
        }
        return null;
    }
}
