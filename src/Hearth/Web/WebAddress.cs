/*
 * Classifies a fetch address by its prefix, ignoring case, and turns local ones into full paths.
 * Parse tries the known prefixes first, refuses other schemes and takes what is left as a plain
 * path. FileUrlPath serves both file: addresses and the archive part of jar:file: addresses.
 * Refusals come back as an Invalid address with a Problem, but GetFullPath can still throw on an
 * unusable path, so callers must handle that too.
 */
using System.Text.RegularExpressions;

namespace Hearth.Web;

/// <summary>What a fetch address points at: an HTTP resource, a local file, or an entry inside a local ZIP file.</summary>
internal readonly record struct WebAddress(WebAddressKind Kind, string Path, string? Entry, string? Problem)
{
    /// <summary>
    /// At least two characters must precede the colon: "ftp:" matches, "C:" does not.
    /// </summary>
    static readonly Regex otherScheme = new("^[A-Za-z][A-Za-z0-9+.-]+:", RegexOptions.CultureInvariant);

    internal static WebAddress Parse(string url)
    {
        if (url.Length == 0)
            return Refuse("The address is empty");
        if (StartsWith(url, "http://") || StartsWith(url, "https://"))
            return new(WebAddressKind.Http, url, null, null);
        if (StartsWith(url, "jar:file:"))
            return ParseArchive(url["jar:".Length..]);
        if (StartsWith(url, "file:"))
        {
            var (path, problem) = FileUrlPath(url);
            return problem is null ? new(WebAddressKind.File, path, null, null) : Refuse(problem);
        }
        // A drive letter ("C:\...") looks like a one-letter scheme; real schemes are longer.
        if (otherScheme.IsMatch(url))
            return Refuse($"Unsupported address: \"{url}\"");
        // A plain path is not percent-decoded, so "a%20b" keeps its percent sign; a relative path
        // resolves against the current directory.
        return new(WebAddressKind.File, System.IO.Path.GetFullPath(url), null, null);
    }

    static WebAddress ParseArchive(string fileUrl)
    {
        // The archive is the first prefix before a "!/" that is an existing file; without "!/" it is a plain file.
        var at = fileUrl.IndexOf("!/", StringComparison.Ordinal);
        if (at < 0)
        {
            var (whole, problem) = FileUrlPath(fileUrl);
            return problem is null ? new(WebAddressKind.File, whole, null, null) : Refuse(problem);
        }
        string? firstPath = null;
        string? firstEntry = null;
        for (; at >= 0; at = fileUrl.IndexOf("!/", at + 2, StringComparison.Ordinal))
        {
            var (path, problem) = FileUrlPath(fileUrl[..at]);
            if (problem is not null)
                return Refuse(problem);
            // Decoded only after the split, so an escaped "%21/" never counts as a separator.
            var entry = Uri.UnescapeDataString(fileUrl[(at + 2)..]);
            if (File.Exists(path))
                return new(WebAddressKind.ArchiveEntry, path, entry, null);
            firstPath ??= path;
            firstEntry ??= entry;
        }
        // No candidate exists, so the first split is returned and the later read can report that
        // archive as missing. The loop ran at least once, so both values are set.
        return new(WebAddressKind.ArchiveEntry, firstPath!, firstEntry, null);
    }

    /// <summary>The local path of a file: address, percent-decoded.</summary>
    static (string Path, string? Problem) FileUrlPath(string url)
    {
        var rest = url["file:".Length..];
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            rest = rest[2..];
            // The slash stays: "localhost/tmp/a" becomes "/tmp/a".
            if (StartsWith(rest, "localhost/"))
                rest = rest["localhost".Length..];
            else if (!rest.StartsWith('/') && !IsDrive(rest))
                return ("", $"A file address must not name another machine: \"{url}\"");
        }
        var path = Uri.UnescapeDataString(rest);
        // Checked after decoding, because "%00" only becomes a null character then.
        if (path.Contains('\0', StringComparison.Ordinal))
            return ("", $"The file address holds a null character: \"{url}\"");
        // On Windows "/C:/a" becomes "C:/a"; elsewhere the leading slash belongs to the path.
        if (OperatingSystem.IsWindows() && path.Length > 2 && path[0] == '/' && IsDrive(path[1..]))
            path = path[1..];
        if (path.Length == 0)
            return ("", $"The file address names no file: \"{url}\"");
        return (System.IO.Path.GetFullPath(path), null);
    }

    static bool IsDrive(string s) => s.Length >= 2 && char.IsAsciiLetter(s[0]) && s[1] == ':';

    static bool StartsWith(string s, string prefix) => s.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    static WebAddress Refuse(string problem) => new(WebAddressKind.Invalid, "", null, problem);
}

/// <summary>
/// Only ArchiveEntry comes with an Entry, and only Invalid with a Problem.
/// </summary>
internal enum WebAddressKind
{
    Invalid,
    Http,
    File,
    ArchiveEntry,
}
