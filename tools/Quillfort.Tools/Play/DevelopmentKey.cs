using System.Text;
using Quillfort.Tools.Commands;

namespace Quillfort.Tools.Play;

/// <summary>The signing key of development releases: made on first use in a folder only its owner can read.</summary>
public static class DevelopmentKey
{
    /// <summary>The public key (the client's TrustedScriptKey) of the key pair in the folder, making the pair if there is none.</summary>
    public static string Ensure(string folder, Action<string> progress)
    {
        var keyPath = Path.Combine(folder, KeyCommands.PrivateKeyFile);
        if (!File.Exists(keyPath))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var (pem, pub) = ScriptSignature.CreateKeyPair();
            KeyCommands.WritePrivate(keyPath, pem);
            File.WriteAllText(Path.Combine(folder, KeyCommands.PublicKeyFile), pub + "\n", Encoding.ASCII);
            progress($"  made a development signing key in {folder}");
            return pub;
        }
        try
        {
            return ScriptSignature.PublicKeyOf(KeyCommands.ReadPrivateKey(folder));
        }
        catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            throw new ToolUsageException($"{keyPath} is not a private key ({e.Message}); move it away and a new one is made");
        }
    }
}
