using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;
using Quillfort.Tools.Commands;

namespace Quillfort.Tools.Release;

/// <summary>
/// The game script: IL.dll and IL.pdb, from a project built in Release or from a folder holding both, each signed
/// with the release key into IL.dll.sig and IL.pdb.sig. The private key itself never enters the release.
/// </summary>
public sealed class ScriptStep : IReleaseStep
{
    public const string AssemblyName = "IL";
    public const string AssemblyFile = AssemblyName + ".dll";
    public const string SymbolsFile = AssemblyName + ".pdb";
    const string Configuration = "Release";

    public string Title => "script";

    public void Run(ReleaseContext context)
    {
        var options = context.Options;
        if (options.ScriptPath is not { } source)
        {
            context.Progress("  none given: the release carries no script");
            return;
        }
        var keyDirectory = options.SignKeyDirectory
            ?? throw new ReleaseException("a script must be signed: give --sign-key DIR");
        var pem = KeyCommands.ReadPrivateKey(keyDirectory);
        string publicKey;
        try
        {
            publicKey = ScriptSignature.PublicKeyOf(pem);
        }
        catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            throw new ReleaseException($"the signing key in {keyDirectory} is not a private key: {e.Message}");
        }

        var folder = Locate(source, context.Progress);
        CheckAssembly(Path.Combine(folder, AssemblyFile));
        CheckSymbols(Path.Combine(folder, SymbolsFile));
        foreach (var name in new[] { AssemblyFile, SymbolsFile })
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, name));
            // Every signature is made with a fresh random nonce, so signing unchanged bytes again would change the
            // .sig file and send it to every device. The earlier release's signature is kept when it still checks.
            var kept = EarlierSignature(context.PreviousBundleDirectory, name, bytes, publicKey);
            var signature = kept ?? ScriptSignature.Sign(bytes, pem);
            // A key pair that does not belong together would ship a script no client accepts.
            if (!ScriptSignature.Verify(bytes, signature, publicKey, out var reason))
                throw new ReleaseException($"the signature of {name} does not check against its own key: {reason}");
            File.WriteAllBytes(context.PathOf(name), bytes);
            File.WriteAllText(context.PathOf(name + ScriptSignature.Extension), signature + "\n", Encoding.ASCII);
            context.Add(new ReleaseFile(name, 0));
            context.Add(new ReleaseFile(name + ScriptSignature.Extension, 0));
            context.Progress($"  {name}: {SizeFormat.Nearest(bytes.Length)}, {(kept is null ? "signed" : "unchanged, earlier signature kept")}");
        }
        WovenScript.Add(context, File.ReadAllBytes(context.PathOf(AssemblyFile)), File.ReadAllBytes(context.PathOf(SymbolsFile)), pem, publicKey,
            (name, bytes) => EarlierSignature(context.PreviousBundleDirectory, name, bytes, publicKey));
        context.Progress($"  clients must trust TrustedScriptKey={publicKey}");
    }

    /// <summary>
    /// The signature the earlier release published for a file with exactly these bytes, when it checks against the
    /// key this release is signed with; none when there is no earlier release, the bytes differ or the check fails.
    /// </summary>
    static string? EarlierSignature(string? previous, string name, byte[] bytes, string publicKey)
    {
        if (previous is null)
            return null;
        var file = Path.Combine(previous, name);
        var sig = file + ScriptSignature.Extension;
        try
        {
            if (!File.Exists(file) || !File.Exists(sig) || new FileInfo(file).Length != bytes.Length || new FileInfo(sig).Length > 4096)
                return null;
            if (!File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
                return null;
            var signature = File.ReadAllText(sig, Encoding.ASCII).Trim();
            return ScriptSignature.Verify(bytes, signature, publicKey, out _) ? signature : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The folder holding IL.dll and IL.pdb: the given folder, or the output of the project built in Release.</summary>
    static string Locate(string source, Action<string> progress)
    {
        string? project = null;
        if (File.Exists(source))
        {
            if (!source.EndsWith(".csproj", StringComparison.OrdinalIgnoreCase))
                throw new ReleaseException($"--script {source}: give a .csproj project or a folder holding {AssemblyFile} and {SymbolsFile}");
            project = source;
        }
        else if (Directory.Exists(source))
        {
            if (File.Exists(Path.Combine(source, AssemblyFile)))
                return source;
            var projects = Directory.GetFiles(source, "*.csproj");
            if (projects.Length != 1)
                throw new ReleaseException($"--script {source}: the folder holds neither {AssemblyFile} nor exactly one project");
            project = projects[0];
        }
        else
        {
            throw new ReleaseException($"--script {source}: no such file or folder");
        }
        progress($"  building {project} ({Configuration})");
        var target = DotnetBuild.Build(project, Configuration, progress);
        if (!string.Equals(Path.GetFileName(target), AssemblyFile, StringComparison.Ordinal))
            throw new ReleaseException($"{project} builds {Path.GetFileName(target)}; the client loads only an assembly named {AssemblyName}");
        return Path.GetDirectoryName(target)!;
    }

    static void CheckAssembly(string path)
    {
        if (!File.Exists(path))
            throw new ReleaseException($"{path} is missing");
        try
        {
            using var stream = File.OpenRead(path);
            using var pe = new PEReader(stream);
            if (!pe.HasMetadata)
                throw new ReleaseException($"{path} is not a managed assembly");
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly || reader.GetString(reader.GetAssemblyDefinition().Name) != AssemblyName)
                throw new ReleaseException($"{path} is not the assembly {AssemblyName}");
        }
        catch (BadImageFormatException e)
        {
            throw new ReleaseException($"{path} is not a managed assembly: {e.Message}");
        }
    }

    // The client reads portable symbols only; a Windows PDB would be refused on the device.
    static void CheckSymbols(string path)
    {
        if (!File.Exists(path))
            throw new ReleaseException($"{path} is missing (build with portable symbols)");
        Span<byte> magic = stackalloc byte[4];
        using var stream = File.OpenRead(path);
        if (stream.ReadAtLeast(magic, 4, throwOnEndOfStream: false) < 4 || !magic.SequenceEqual("BSJB"u8))
            throw new ReleaseException($"{path} is not a portable symbol file");
    }
}
