using System.Diagnostics;

namespace Quillfort.Tools.Play;

/// <summary>
/// One run of the client program: started through the dotnet host, its output either left on the console or
/// forwarded line by line, and ended (with anything it started) when the caller gives up on it.
/// </summary>
public sealed class ClientRun : IDisposable
{
    readonly Process process;

    ClientRun(Process process) => this.process = process;

    /// <summary>Starts the client assembly with the arguments; <paramref name="output"/> none leaves its output on this console.</summary>
    public static ClientRun Start(string clientAssembly, IEnumerable<string> arguments, Action<string>? output)
    {
        var start = new ProcessStartInfo(Release.DotnetBuild.Host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = output is not null,
            RedirectStandardError = output is not null,
        };
        start.ArgumentList.Add(clientAssembly);
        foreach (var arg in arguments)
            start.ArgumentList.Add(arg);
        var process = new Process { StartInfo = start };
        if (output is not null)
        {
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                    output(e.Data);
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                    output(e.Data);
            };
        }
        if (!process.Start())
            throw new IOException($"the client {clientAssembly} could not be started");
        if (output is not null)
        {
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        return new ClientRun(process);
    }

    public int ProcessId => process.Id;

    /// <summary>
    /// Waits for the client to end and gives its exit code. When <paramref name="stop"/> fires first, the client gets
    /// <paramref name="grace"/> to end by itself, then it is ended; the result is then -1.
    /// </summary>
    public async Task<int> WaitAsync(TimeSpan grace, CancellationToken stop)
    {
        try
        {
            await process.WaitForExitAsync(stop);
            // The parameterless wait also drains the forwarded output.
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (OperationCanceledException)
        {
        }
        using (var patience = new CancellationTokenSource(grace))
        {
            try
            {
                await process.WaitForExitAsync(patience.Token);
                process.WaitForExit();
                return process.ExitCode;
            }
            catch (OperationCanceledException)
            {
            }
        }
        Kill();
        return -1;
    }

    void Kill()
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // Ended in the meantime.
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
