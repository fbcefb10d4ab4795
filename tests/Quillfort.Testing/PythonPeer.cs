using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Quillfort.Testing;

/// <summary>
/// One of the Python peers of tests/peers/python, run by Debian's own interpreter (/usr/bin/python3, which has the
/// system's python3-socketio, python3-aiohttp and python3-websockets) on 127.0.0.1. A peer prints "PORT n" on its
/// first line and exits when its standard input closes; it is stopped by its process id, and can be frozen and
/// thawed (SIGSTOP, SIGCONT) to play a peer that stops answering.
/// </summary>
public sealed class PythonPeer : IDisposable
{
    public const string Interpreter = "/usr/bin/python3";
    public const string InstallCommand = "apt-get install python3-socketio python3-aiohttp python3-websockets";

    readonly Process process;
    bool frozen;

    /// <summary>Starts tests/peers/python/<paramref name="script"/> with the port and the further arguments.</summary>
    public PythonPeer(string script, int port = 0, params string[] arguments)
    {
        ArgumentNullException.ThrowIfNull(script);
        if (!File.Exists(Interpreter))
            throw new InvalidOperationException($"The Python test peers need Debian's {Interpreter}. Run `{InstallCommand}`.");
        var start = new ProcessStartInfo(Interpreter)
        {
            WorkingDirectory = Folder(),
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException($"{Interpreter} did not start");
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException($"The Python test peer {script} could not start", e);
        }
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(StageLoop.Deadline) || line.Result is not { } text || !text.StartsWith("PORT ", StringComparison.Ordinal))
        {
            var problem = process.HasExited ? process.StandardError.ReadToEnd() : "no port line in time";
            Dispose();
            throw new InvalidOperationException($"The Python test peer {script} did not start: {problem}. It needs `{InstallCommand}`.");
        }
        Port = int.Parse(text["PORT ".Length..], CultureInfo.InvariantCulture);
        // Drained so a chatty peer never blocks on a full pipe.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
    }

    public int Port { get; }

    public int ProcessId => process.Id;

    /// <summary>Stops the peer in its tracks: it keeps its connections open and answers nothing.</summary>
    public void Freeze()
    {
        Signal("STOP");
        frozen = true;
    }

    /// <summary>Lets a frozen peer run on.</summary>
    public void Thaw()
    {
        Signal("CONT");
        frozen = false;
    }

    public void Dispose()
    {
        if (frozen)
            Signal("CONT");
        NodePeers.Stop(process);
    }

    /// <summary>The folder tests/peers/python, found above the test output.</summary>
    public static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "peers", "python");
            if (File.Exists(Path.Combine(candidate, "sio_server.py")))
                return candidate;
        }
        throw new InvalidOperationException("tests/peers/python was not found above the test output folder");
    }

    void Signal(string name)
    {
        using var sender = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + name, process.Id.ToString(CultureInfo.InvariantCulture) } })
            ?? throw new InvalidOperationException("kill did not start");
        sender.WaitForExit();
        if (sender.ExitCode != 0)
            throw new InvalidOperationException($"kill -{name} {process.Id} failed");
    }
}
