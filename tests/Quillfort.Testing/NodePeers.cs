using System.Diagnostics;

namespace Quillfort.Testing;

/// <summary>What the Node test peers under tests/peers share: where each one is, and how it is stopped.</summary>
public static class NodePeers
{
    /// <summary>The folder of tests/peers/<paramref name="name"/> (the one holding its server.js), found above the test output.</summary>
    public static string Folder(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "peers", name);
            if (File.Exists(Path.Combine(candidate, "server.js")))
                return candidate;
        }
        throw new InvalidOperationException($"tests/peers/{name}/server.js was not found above the test output folder");
    }

    /// <summary>Ends the peer and whatever it started, if it still runs, and releases the process.</summary>
    public static void Stop(Process process)
    {
        ArgumentNullException.ThrowIfNull(process);
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Never started, or already gone.
        }
        process.Dispose();
    }
}
