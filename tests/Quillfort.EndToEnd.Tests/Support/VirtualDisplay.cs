/*
 * Joins a fixed bash preamble and the caller's script into one file and runs it under a time
 * limit. The preamble brings up the display and exports DISPLAY before the caller's lines run.
 */
using System.Diagnostics;

namespace Quillfort.EndToEnd.Tests.Support;

/// <summary>
/// Runs a shell script inside a virtual display of its own. The server picks a free display number itself and says
/// which (-displayfd), so runs side by side never meet on the same one.
/// </summary>
static class VirtualDisplay
{
    /// <summary>
    /// Polls for the display number up to 100 times, 0.05 s apart, so about 5 s before giving up
    /// with 97.
    /// </summary>
    const string Preamble = """
        set -u
        Xvfb -displayfd 3 -screen 0 1280x2048x24 -nolisten tcp 3>"$VD_NUMBER" 2>/dev/null &
        server=$!
        trap 'kill $server 2>/dev/null' EXIT
        for i in $(seq 1 100); do [ -s "$VD_NUMBER" ] && break; sleep 0.05; done
        [ -s "$VD_NUMBER" ] || { echo "the virtual display did not start (apt-get install xvfb)"; exit 97; }
        export DISPLAY=":$(head -n 1 "$VD_NUMBER")"

        """;

    /// <summary>
    /// Code is bash's exit code, or -1 on timeout; Output holds standard output, then standard
    /// error.
    /// </summary>
    public sealed record Outcome(int Code, string Output);

    public static Outcome Run(string folder, string script, IReadOnlyDictionary<string, string> environment, TimeSpan limit)
    {
        var file = Path.Combine(folder, "display-run.sh");
        // Bash would take a carriage return from CRLF line ends as part of a word.
        File.WriteAllText(file, (Preamble + script).Replace("\r", "", StringComparison.Ordinal));
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(file);
        start.Environment["VD_NUMBER"] = Path.Combine(folder, "display-number");
        start.Environment["DOTNET"] = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        // Set last, so a caller's entry replaces VD_NUMBER or DOTNET.
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        using var process = Process.Start(start)!;
        // Both reads start before the wait, since a full pipe would block the script.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            // Killing bash alone would leave its children holding the pipes open, and the reads
            // below would not end.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new Outcome(-1, "timed out\n" + output.Result + errors.Result);
        }
        process.WaitForExit();
        return new Outcome(process.ExitCode, output.Result + errors.Result);
    }
}
