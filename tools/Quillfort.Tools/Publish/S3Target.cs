namespace Quillfort.Tools.Publish;

/// <summary>Where a release goes: a bucket and a key prefix, written s3://BUCKET/PREFIX.</summary>
public sealed record S3Target(string Bucket, string Prefix)
{
    /// <summary>The key of a file of the release tree.</summary>
    public string KeyOf(string relativePath) => Prefix.Length == 0 ? relativePath : Prefix + "/" + relativePath;

    /// <summary>The path of a key under the prefix, or none for a key outside it.</summary>
    public string? RelativeOf(string key)
    {
        if (Prefix.Length == 0)
            return key;
        return key.StartsWith(Prefix + "/", StringComparison.Ordinal) ? key[(Prefix.Length + 1)..] : null;
    }

    /// <summary>The address of a key, as messages show it.</summary>
    public string UrlOf(string key) => $"s3://{Bucket}/{key}";

    public override string ToString() => Prefix.Length == 0 ? $"s3://{Bucket}" : $"s3://{Bucket}/{Prefix}";

    /// <summary>Reads s3://BUCKET[/PREFIX]; a bucket name storage would refuse, or a prefix with empty or dot segments, is a usage error.</summary>
    public static S3Target Parse(string text)
    {
        const string scheme = "s3://";
        if (!text.StartsWith(scheme, StringComparison.Ordinal))
            throw new ToolUsageException($"--to needs s3://BUCKET/PREFIX, not \"{text}\"");
        var rest = text[scheme.Length..].TrimEnd('/');
        var slash = rest.IndexOf('/', StringComparison.Ordinal);
        var bucket = slash < 0 ? rest : rest[..slash];
        var prefix = slash < 0 ? "" : rest[(slash + 1)..];
        if (bucket.Length is < 3 or > 63 || !bucket.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '.' or '-')
            || !char.IsAsciiLetterOrDigit(bucket[0]) || !char.IsAsciiLetterOrDigit(bucket[^1]))
            throw new ToolUsageException($"--to: \"{bucket}\" is not a bucket name (3 to 63 lower-case letters, digits, dots and hyphens)");
        // The rest of storage's naming rules: no two dots or a dot beside a hyphen, and not an address.
        if (bucket.Contains("..", StringComparison.Ordinal) || bucket.Contains(".-", StringComparison.Ordinal) || bucket.Contains("-.", StringComparison.Ordinal))
            throw new ToolUsageException($"--to: \"{bucket}\" is not a bucket name (no two dots in a row, no dot beside a hyphen)");
        if (System.Net.IPAddress.TryParse(bucket, out _) && bucket.Count(c => c == '.') == 3)
            throw new ToolUsageException($"--to: \"{bucket}\" is not a bucket name (it must not be an IP address)");
        if (prefix.Length > 0 && prefix.Split('/').Any(s => s is "" or "." or ".." || s.Any(c => c < ' ' || c == '\\')))
            throw new ToolUsageException($"--to: the prefix \"{prefix}\" has an empty, \".\" or \"..\" segment or a control character");
        // These change what a key means once it is part of an address: a CDN would cut it or decode it.
        if (prefix.IndexOfAny(['?', '#', '%', ' ']) is var at and >= 0)
            throw new ToolUsageException($"--to: the prefix \"{prefix}\" holds \"{prefix[at]}\", which an address cannot carry as it is; use letters, digits, \"-\", \"_\", \".\" and \"/\"");
        return new S3Target(bucket, prefix);
    }
}
