extern alias tool;

using System.Reflection;
using System.Runtime.Loader;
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

    /// <param name="client">
    /// The folder of the client build the figure runs: the release is then made by the release tool loaded beside that
    /// build's own engine and shell assemblies, so the script is woven for exactly that build. Without it the script
    /// is woven for this process's copies, which a client built from another commit does not accept.
    /// </param>
    public static ServedSampleRelease Start(SourceTree tree, string folderPrefix, string? client = null)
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
            var platform = Hearth.Platform.DeviceFacts.Platform.ToString();
            var baseUrl = server.BaseUrl.ToString().TrimEnd('/');
            if (client is null)
            {
                ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
                {
                    ContentDirectory = tree.Content,
                    OutputDirectory = release,
                    Version = "1.0.0",
                    Platform = platform,
                    BaseUrl = baseUrl,
                    ScriptPath = tree.ScriptProject,
                    SignKeyDirectory = keys,
                }, _ => { });
            }
            else
            {
                ReleaseFor(client, ["release", "--content", tree.Content, "--out", release, "--version", "1.0.0", "--platform", platform,
                    "--base-url", baseUrl, "--script", tree.ScriptProject, "--sign-key", keys, "--quiet"]);
            }
            return new ServedSampleRelease(root, server, File.ReadAllText(Path.Combine(keys, "script.pub")).Trim());
        }
        catch
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(root, recursive: true);
            throw;
        }
    }

    /// <summary>The assemblies built from this repository that the script's woven image is bound to, by their module ids.</summary>
    static readonly string[] hostAssemblies = ["Hearth", "Hearth.Desktop", "Hearth.Scripting", "Quillfort.Shell"];

    /// <summary>
    /// Runs the release tool's command line with the client folder's copies of the host assemblies in place of this
    /// process's (everything else as this process has it), and checks that the script was woven against them.
    /// </summary>
    static void ReleaseFor(string client, string[] args)
    {
        var context = new ClientHostContext(client);
        var tool = context.LoadFromAssemblyPath(typeof(ReleaseBuilder).Assembly.Location);
        var run = tool.GetType("Quillfort.Tools.ToolProgram", throwOnError: true)!
            .GetMethod("RunAsync", [typeof(string[]), typeof(TextWriter), typeof(TextWriter), typeof(CancellationToken)])!;
        var output = new StringWriter();
        var exit = ((Task<int>)run.Invoke(null, [args, output, output, CancellationToken.None])!).GetAwaiter().GetResult();
        if (exit != 0)
            throw new InvalidOperationException($"the release for the client in {client} failed (exit {exit}):\n{output}");
        foreach (var name in hostAssemblies)
        {
            var used = context.Assemblies.FirstOrDefault(a => a.GetName().Name == name);
            if (used is not null && used.Location != Path.Combine(client, name + ".dll"))
                throw new InvalidOperationException($"the release tool used {used.Location}, not the client's own {name}");
        }
    }

    /// <summary>Resolves the host assemblies from the client's folder; every other one the way this process does.</summary>
    sealed class ClientHostContext(string client) : AssemblyLoadContext("host assemblies of " + client)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            if (!hostAssemblies.Contains(name.Name))
                return null;
            var path = Path.Combine(client, name.Name + ".dll");
            return File.Exists(path)
                ? LoadFromAssemblyPath(path)
                : throw new FileNotFoundException($"the client in {client} has no {name.Name}.dll", path);
        }
    }

    public void Dispose()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(Root, recursive: true);
    }
}
