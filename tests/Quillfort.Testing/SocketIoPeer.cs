/*
 * Runs a Node server as a child process for as long as a test holds the object. The constructor
 * checks that the package is installed, starts node and blocks until the port line arrives, so a
 * constructed peer has its Port and Url ready. A missing or wrong first line takes the same way
 * out as a normal end: Dispose, which hands the process to NodePeers.Stop.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Quillfort.Testing;

/// <summary>
/// The Node Socket.IO server of tests/peers/socketio, run as a child process on 127.0.0.1. It prints its port on
/// its first line and exits when its standard input closes.
/// </summary>
public sealed class SocketIoPeer : ISocketIoPeer
{
    public const string InstallCommand = "npm ci --prefix tests/peers/socketio";

    readonly Process process;

    public SocketIoPeer(int port = 0)
    {
        var folder = NodePeers.Folder("socketio");
        if (!File.Exists(Path.Combine(folder, "node_modules", "socket.io", "package.json")))
            throw new InvalidOperationException($"The Socket.IO test peer is not installed. Run `{InstallCommand}` in the repository root.");
        var start = new ProcessStartInfo("node")
        {
            WorkingDirectory = folder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("server.js");
        start.ArgumentList.Add(port.ToString());
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException("The Socket.IO test peer needs Node.js (`node`) on the PATH", e);
        }
        var line = process.StandardOutput.ReadLineAsync();
        // Result is read only after Wait has returned true, so the constructor blocks for
        // StageLoop.Deadline at most. A null line means the output ended before anything was
        // printed.
        if (!line.Wait(StageLoop.Deadline) || line.Result is not { } text || !text.StartsWith("PORT ", StringComparison.Ordinal))
        {
            // Standard error is read to its end only once the process has exited; on a running
            // peer that read would block.
            var problem = process.HasExited ? process.StandardError.ReadToEnd() : "no port line in time";
            Dispose();
            throw new InvalidOperationException($"The Socket.IO test peer did not start: {problem}");
        }
        Port = int.Parse(text["PORT ".Length..]);
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}";

    public void Freeze() => throw new NotSupportedException("The Node peer is not frozen by the tests; the Python one is");

    public void Thaw() => throw new NotSupportedException("The Node peer is not frozen by the tests; the Python one is");

    public void Dispose() => NodePeers.Stop(process);
}
