using System.Text;
using Quillfort.Tools.Release;

namespace Quillfort.Tools.Commands;

/// <summary>quillfort verify-release: a release tree or bundle directory checked against its signed index.</summary>
public static class VerifyReleaseCommand
{
    /// <summary>What to check and with which keys.</summary>
    /// <param name="Folder">A bundle directory (holding bundle.version) or a release tree's root.</param>
    /// <param name="TrustedKeys">Base64 public keys, comma-separated, as the client's TrustedScriptKey.</param>
    public sealed record Options(string Folder, string TrustedKeys)
    {
        /// <summary>DIR and KEY as given: KEY is base64 text, several of them comma-separated, or a .pub file.</summary>
        public static Options From(string folder, string key)
        {
            ArgumentNullException.ThrowIfNull(folder);
            ArgumentNullException.ThrowIfNull(key);
            ToolArgs.ExistingFolder(folder);
            return new Options(folder, ToolArgs.PublicKeys(key));
        }
    }

    /// <summary>Prints a line per file checked; 0 when everything matches, 1 when anything differs.</summary>
    public static int Run(Options options, TextWriter stdout)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(stdout);
        var findings = ReleaseVerifier.Verify(options.Folder, options.TrustedKeys);
        foreach (var finding in findings)
            stdout.WriteLine(finding.ToString());
        var problems = findings.Count(f => f.IsProblem);
        stdout.WriteLine(problems == 0
            ? $"{findings.Count} checked, all match their signed index"
            : $"{problems} of {findings.Count} differ");
        return problems == 0 ? 0 : 1;
    }
}
