using System.CommandLine;

namespace Quillfort.Tools;

/// <summary>A wrong or missing argument: the command prints it with exit code 2.</summary>
public sealed class ToolUsageException(string message) : Exception(message);

/// <summary>Where a command writes, and the token that asks it to stop.</summary>
public sealed record ToolIo(TextWriter Out, TextWriter Err, CancellationToken Stop);

/// <summary>The tool's own option kinds; the shared ones are in <see cref="CommandLineOptions"/>.</summary>
public static class ToolArgs
{
    /// <summary>-q, --quiet: only results and errors, no progress lines.</summary>
    public static Option<bool> Quiet() => CommandLineOptions.Flag("--quiet", "print only results and errors, no progress lines", "-q");

    /// <summary>-v, --verbose: a progress line for every item, not one per step.</summary>
    public static Option<bool> Verbose() => CommandLineOptions.Flag("--verbose", "print a line for every table and file, not one per step", "-v");

    /// <summary>A folder a command reads from; one that is missing or is a file is a usage mistake.</summary>
    public static string ExistingFolder(string path) =>
        Directory.Exists(path) ? path : throw new ToolUsageException($"{path} is not a folder");

    /// <summary>
    /// A --pub value: a .pub file, or base64 public keys (several comma-separated, as the client's TrustedScriptKey).
    /// A path that names no file, or text that holds no key, is a usage mistake, told once rather than per file.
    /// </summary>
    public static string PublicKeys(string value, string option = "--pub")
    {
        if (File.Exists(value))
        {
            var text = File.ReadAllText(value, System.Text.Encoding.ASCII).Trim();
            if (BadKey(text) is { } bad)
                throw new ToolUsageException($"{option} {value} holds \"{Shorten(bad)}\", which is not a base64 public key (make a pair with: quillfort keygen --out DIR)");
            return text;
        }
        if (Directory.Exists(value))
            throw new ToolUsageException($"{option} {value} is a folder; give its {Commands.KeyCommands.PublicKeyFile} file or the key's base64 text");
        if (BadKey(value) is not { } notKey)
            return value;
        // Base64 has '/' too, so a path is told apart only once the text is no key.
        if (value.Contains('/', StringComparison.Ordinal) || value.Contains('\\', StringComparison.Ordinal) || value.EndsWith(".pub", StringComparison.OrdinalIgnoreCase))
            throw new ToolUsageException($"{option} {value}: the key file does not exist");
        throw new ToolUsageException($"{option}: \"{Shorten(notKey)}\" is neither a key file nor a base64 public key (make a pair with: quillfort keygen --out DIR)");
    }

    /// <summary>The first of comma-separated keys that is no base64 public key (the whole text when it holds none), or null.</summary>
    static string? BadKey(string text)
    {
        var keys = ScriptSignature.TrustedKeys(text);
        if (keys.Length == 0)
            return text;
        foreach (var key in keys)
        {
            try
            {
                using var ecdsa = System.Security.Cryptography.ECDsa.Create();
                ecdsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(key), out _);
            }
            catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException)
            {
                return key;
            }
        }
        return null;
    }

    static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";

    /// <summary>The value of a required text option (the parser has already refused a missing or empty one).</summary>
    public static string Required(this ParseResult result, Option<string?> option) =>
        result.GetValue(option) ?? throw new ToolUsageException($"{option.Name} is required");
}
