using System.Text;

namespace Quillfort.Tools.Commands;

/// <summary>keygen, sign and verify for the detached signatures of the game script.</summary>
public static class KeyCommands
{
    public const string PrivateKeyFile = "script.key";
    public const string PublicKeyFile = "script.pub";

    /// <summary>How a team moves to a new key without leaving devices that trust only the old one behind.</summary>
    public const string RotationNote = """
        The key signs the script (IL.dll.sig, IL.pdb.sig), each release index (release.json.sig) and the manifest
        (Game.json.sig). To rotate keys without stranding devices:
          1. make the new pair with keygen into a folder of its own; keep the old one;
          2. ship a client whose TrustedScriptKey lists both public keys, old first: TrustedScriptKey=OLD,NEW
             (any one of them verifies);
          3. once no supported client trusts only the old key, release with --sign-key NEW into the same tree, so
             manifestSequence keeps growing; devices accept it with the NEW key they already trust;
          4. drop OLD from TrustedScriptKey in a later client, and retire the old private key.
        A device that has accepted a signed manifest refuses unsigned ones from then on.
        """;

    public static int Keygen(string dir, TextWriter stdout)
    {
        var keyPath = Path.Combine(dir, PrivateKeyFile);
        var pubPath = Path.Combine(dir, PublicKeyFile);
        if (File.Exists(dir))
            throw new ToolUsageException($"{dir} is not a folder");
        if (File.Exists(keyPath))
            throw new ToolUsageException($"{keyPath} exists already; keys are never overwritten");
        MakeKeyFolder(dir);
        var (pem, pub) = ScriptSignature.CreateKeyPair();
        WritePrivate(keyPath, pem);
        File.WriteAllText(pubPath, pub + "\n", Encoding.ASCII);
        // Modes are set, not left to the umask: a strict one would hide the public key, a loose one expose the folder.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(pubPath, PublicMode);
        stdout.WriteLine($"wrote {keyPath} (private, owner only) and {pubPath}");
        stdout.WriteLine($"TrustedScriptKey={pub}");
        stdout.WriteLine(RotationNote);
        return 0;
    }

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode FolderMode = OwnerOnly | UnixFileMode.UserExecute;
    const UnixFileMode PublicMode = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>The key folder, owner only (0700) whatever the umask; a folder that exists already is left as it is.</summary>
    static void MakeKeyFolder(string dir)
    {
        if (Directory.Exists(dir) || OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
            return;
        }
        // Created owner-only from the start, then set exactly, since the umask can only take bits away.
        Directory.CreateDirectory(dir, FolderMode);
        File.SetUnixFileMode(dir, FolderMode);
    }

    /// <summary>Creates the private key file readable by its owner only (0600), from its first byte on.</summary>
    public static void WritePrivate(string path, string pem)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        using var stream = new FileStream(path, options);
        stream.Write(Encoding.ASCII.GetBytes(pem));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, OwnerOnly);
    }

    /// <summary>One warning when the private key file may be read (or written) by others than its owner.</summary>
    static void WarnIfShared(string path, TextWriter warnings)
    {
        if (OperatingSystem.IsWindows())
            return;
        var mode = File.GetUnixFileMode(path);
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;
        if ((mode & others) != 0)
            warnings.WriteLine($"quillfort sign: warning: the private key {path} can be read by others (mode {Convert.ToString((int)mode, 8).PadLeft(4, '0')}); "
                + $"anyone who can read it can sign releases: chmod 600 {path}");
    }

    /// <summary>Reads DIR/script.key (or a key file given directly).</summary>
    public static string ReadPrivateKey(string dirOrFile)
    {
        var path = Directory.Exists(dirOrFile) ? Path.Combine(dirOrFile, PrivateKeyFile) : dirOrFile;
        if (!File.Exists(path))
            throw new ToolUsageException($"no private key at {path} (make one with: quillfort keygen --out DIR)");
        return File.ReadAllText(path, Encoding.ASCII);
    }

    public static int Sign(string keyDirOrFile, IReadOnlyList<string> files, TextWriter stdout, TextWriter? stderr = null)
    {
        var pem = ReadPrivateKey(keyDirOrFile);
        WarnIfShared(Directory.Exists(keyDirOrFile) ? Path.Combine(keyDirOrFile, PrivateKeyFile) : keyDirOrFile, stderr ?? stdout);
        if (files.Count == 0)
            throw new ToolUsageException("name at least one file to sign");
        foreach (var file in files)
        {
            if (!File.Exists(file))
                throw new ToolUsageException($"{file} does not exist");
        }
        foreach (var file in files)
        {
            var signature = Encoding.ASCII.GetBytes(ScriptSignature.Sign(File.ReadAllBytes(file), pem) + "\n");
            // A manifest also gets the same signature under its own number, which never changes: first, as a release writes it.
            if (NumberedManifestSignature(file) is { } numbered)
            {
                Hearth.Platform.AtomicFile.WriteAllBytes(numbered, signature);
                stdout.WriteLine($"signed {file} -> {numbered}");
            }
            Hearth.Platform.AtomicFile.WriteAllBytes(file + ScriptSignature.Extension, signature);
            stdout.WriteLine($"signed {file} -> {file}{ScriptSignature.Extension}");
        }
        return 0;
    }

    /// <summary>Where the numbered signature Game.json.N.sig of a manifest goes; none for any other file or a manifest without a sequence.</summary>
    static string? NumberedManifestSignature(string file)
    {
        if (Path.GetFileName(file) != Path.GetFileName(Release.ReleaseBuilder.ManifestRelativePath))
            return null;
        return Publish.ReleaseTree.SequenceOf(File.ReadAllBytes(file)) is { } sequence and > 0
            ? Release.ReleaseBuilder.NumberedSignaturePath(file, sequence)
            : null;
    }

    public static void SignFile(string file, string pem)
    {
        var signature = ScriptSignature.Sign(File.ReadAllBytes(file), pem);
        Hearth.Platform.AtomicFile.WriteAllBytes(file + ScriptSignature.Extension, Encoding.ASCII.GetBytes(signature + "\n"));
    }

    public static int Verify(string key, IReadOnlyList<string> files, TextWriter stdout)
    {
        if (files.Count == 0)
            throw new ToolUsageException("name at least one file to verify");
        key = ToolArgs.PublicKeys(key);
        foreach (var file in files)
        {
            if (!File.Exists(file))
                throw new ToolUsageException($"{file} does not exist");
        }
        var failed = 0;
        foreach (var file in files)
        {
            if (ScriptSignature.VerifyFile(file, key, out var reason))
            {
                stdout.WriteLine($"OK      {file}");
            }
            else
            {
                failed++;
                stdout.WriteLine($"FAILED  {file}: {reason}");
            }
        }
        return failed == 0 ? 0 : 1;
    }
}
