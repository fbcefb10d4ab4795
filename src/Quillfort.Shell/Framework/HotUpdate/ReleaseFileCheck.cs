using System.Security.Cryptography;

/// <summary>
/// The check of one downloaded file against the verified release index, fed with its bytes as they arrive: the file
/// must be listed, announce the listed size and give the listed SHA-256, or it never replaces anything. A refusal
/// is logged once, naming the file and the reason, and raised for the downloader's failure path.
/// </summary>
public sealed class ReleaseFileCheck : IDisposable
{
    readonly ReleaseIndexFile expected;
    readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    long received;

    ReleaseFileCheck(ReleaseIndexFile expected) => this.expected = expected;

    /// <summary>
    /// The check for a file about to be received with <paramref name="announcedLength"/> bytes (none when the body
    /// comes encoded and only its decoded bytes can be judged); none when there is
    /// no index to check against. A file the index does not list, or lists with another size, is refused at once.
    /// </summary>
    public static ReleaseFileCheck? Start(IReadOnlyDictionary<string, ReleaseIndexFile>? expected, string name, long? announcedLength)
    {
        if (expected is null)
            return null;
        if (!expected.TryGetValue(name, out var file))
            throw Refusal(name, "it is not in the signed release index");
        // None for a body sent with a Content-Encoding: its length is the encoded one, so only the decoded bytes tell.
        if (announcedLength is { } announced && announced != file.Size)
            throw Refusal(name, $"the server announces {announcedLength} bytes, the signed release index {file.Size}");
        return new ReleaseFileCheck(file);
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        hash.AppendData(bytes);
        received += bytes.Length;
        if (received > expected.Size)
            throw Refusal(expected.Name, $"more than the {expected.Size} bytes the signed release index lists arrived");
    }

    /// <summary>Refuses the file unless every byte arrived and their SHA-256 is the listed one; that SHA-256 then.</summary>
    public string Finish()
    {
        if (received != expected.Size)
            throw Refusal(expected.Name, $"{received} bytes arrived, the signed release index lists {expected.Size}");
        var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (!string.Equals(actual, expected.Sha256, StringComparison.Ordinal))
            throw Refusal(expected.Name, "its SHA-256 differs from the signed release index", $" (received {actual}, listed {expected.Sha256})");
        return actual;
    }

    public void Dispose() => hash.Dispose();

    /// <summary>
    /// Whether every byte arrived and their SHA-256 is the listed one, without refusing or logging: for a caller
    /// that has another way to get the file. <see cref="Finish"/> afterwards gives the same verdict.
    /// </summary>
    public bool Holds(out string reason)
    {
        if (received != expected.Size)
        {
            reason = $"has {received} bytes, the signed release index lists {expected.Size}";
            return false;
        }
        var actual = Convert.ToHexStringLower(hash.GetCurrentHash());
        reason = string.Equals(actual, expected.Sha256, StringComparison.Ordinal) ? "" : $"has the SHA-256 {actual}, the signed release index lists {expected.Sha256}";
        return reason.Length == 0;
    }

    // The hashes go to the log only; the player's tip stays readable.
    static InvalidDataException Refusal(string name, string reason, string detail = "")
    {
        Log.Error($"Refused {name}: {reason}{detail}");
        return new InvalidDataException($"{name}: {reason}");
    }
}
