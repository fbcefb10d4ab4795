namespace Quillfort.Tools.Release;

/// <summary>The loose files at the top of the content folder (the script assembly, for one), copied as they are.</summary>
public sealed class ExtraFilesStep : IReleaseStep
{
    public string Title => "extra files";

    public void Run(ReleaseContext context)
    {
        var files = Directory.EnumerateFiles(context.Options.ContentDirectory)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(n => !n.StartsWith('.'))
            .Order(StringComparer.Ordinal);
        foreach (var name in files)
        {
            if (name == AppBundleBuild.CRCFile)
                throw new ReleaseException($"the content folder holds a file named {AppBundleBuild.CRCFile}; the release writes that file itself");
            // A loose file under a name the release writes would be overwritten, stand beside a signature of other
            // bytes, or be listed twice: the release would not install.
            if (WrittenByTheRelease(name) || File.Exists(context.PathOf(name)))
                throw new ReleaseException($"the content folder holds a file named {name}; the release writes that file itself: remove or rename it");
            if (!RelativeName.IsSafeBundleName(name, out var problem))
                throw new ReleaseException($"\"{name}\" cannot be a release file: {problem}");
            context.Claimed.Add(name);
            File.Copy(Path.Combine(context.Options.ContentDirectory, name), context.PathOf(name), overwrite: false);
            context.Add(new ReleaseFile(name, 0));
            context.Progress($"  {name}: {SizeFormat.Nearest(new FileInfo(context.PathOf(name)).Length)}");
        }
    }

    static readonly string[] written = [ReleaseIndex.FileName, ReleaseIndex.SignatureFileName, "Game.json", "Game.json.sig"];

    /// <summary>The index, the manifest, their signatures and the numbered manifest signatures Game.json.N.sig.</summary>
    static bool WrittenByTheRelease(string name) =>
        written.Contains(name, StringComparer.Ordinal)
        || (name.StartsWith("Game.json.", StringComparison.Ordinal) && name.EndsWith(ScriptSignature.Extension, StringComparison.Ordinal)
            && name.Length > "Game.json.".Length + ScriptSignature.Extension.Length
            && name["Game.json.".Length..^ScriptSignature.Extension.Length].All(char.IsAsciiDigit));
}
