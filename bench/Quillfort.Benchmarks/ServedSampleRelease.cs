extern alias tool;

using tool::Quillfort.Tools.Commands;
using tool::Quillfort.Tools.Play;
using tool::Quillfort.Tools.Release;
using tool::Quillfort.Tools.Serve;

namespace Quillfort.Benchmarks;

/// <summary>
/// The repository's sample released as 1.0.0, signed with keys made for the run, and served on loopback from a
/// temporary folder: what the lobby and start figures point their clients at. Disposing stops the server and deletes
/// the folder with everything the figure put in it.
/// </summary>
sealed class ServedSampleRelease : IDisposable
{
    readonly ReleaseServer server;

    ServedSampleRelease(string root, ReleaseServer server, string key)
    {
        Root = root;
        this.server = server;
        Url = server.BaseUrl.ToString().TrimEnd('/');
        Key = key;
    }

    /// <summary>The temporary folder; the release is under "release", the keys under "keys".</summary>
    public string Root { get; }

    /// <summary>The server's address, for CloudManifestBaseUrl.</summary>
    public string Url { get; }

    /// <summary>The public key the release's script is signed with, for TrustedScriptKey.</summary>
    public string Key { get; }

    /// <summary>The settings that point a client at this release and trust its script.</summary>
    public string[] ClientSettings => [$"--CloudManifestBaseUrl={Url}", $"--TrustedScriptKey={Key}"];

    public static ServedSampleRelease Start(SourceTree tree, string folderPrefix)
    {
        var root = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        ReleaseServer? server = null;
        try
        {
            var keys = Path.Combine(root, "keys");
            KeyCommands.Keygen(keys, TextWriter.Null);
            var release = Path.Combine(root, "release");
            Directory.CreateDirectory(release);
            server = ReleaseServer.StartAsync(release).GetAwaiter().GetResult();
            ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
            {
                ContentDirectory = tree.Content,
                OutputDirectory = release,
                Version = "1.0.0",
                Platform = Hearth.Platform.DeviceFacts.Platform.ToString(),
                BaseUrl = server.BaseUrl.ToString().TrimEnd('/'),
                ScriptPath = tree.ScriptProject,
                SignKeyDirectory = keys,
            }, _ => { });
            return new ServedSampleRelease(root, server, File.ReadAllText(Path.Combine(keys, "script.pub")).Trim());
        }
        catch
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(root, recursive: true);
            throw;
        }
    }

    public void Dispose()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(Root, recursive: true);
    }
}
