using System.Diagnostics;

/// <summary>
/// Opens a web address in the user's browser through the platform's opener (xdg-open on Linux, open on macOS, the
/// shell's URL handler on Windows). The address is handed over as one argument, never inside a command line, and only
/// http and https addresses are opened.
/// </summary>
public sealed class UrlOpener
{
    /// <summary>An opener that runs <paramref name="program"/> with the address as its only argument; none means the machine has none.</summary>
    public UrlOpener(string? program) => Program = program;

    UrlOpener(bool shellHandler) => usesShellHandler = shellHandler;

    readonly bool usesShellHandler;

    /// <summary>The opener program, or none.</summary>
    public string? Program { get; }

    /// <summary>The opener of this platform: found on the search path on Linux, the system's own elsewhere.</summary>
    public static UrlOpener ForPlatform()
    {
        if (OperatingSystem.IsWindows())
            return new UrlOpener(shellHandler: true);
        if (OperatingSystem.IsMacOS())
            return new UrlOpener(File.Exists("/usr/bin/open") ? "/usr/bin/open" : null);
        return new UrlOpener(FindOnPath("xdg-open"));
    }

    /// <summary>Opens the address; false, with one warning that names it, when it cannot be opened here.</summary>
    public bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"{address} is not an http or https address and is not opened");
            return false;
        }
        if (Program is null && !usesShellHandler)
        {
            Log.Warning($"There is no way to open a browser on this machine; the page is {uri.AbsoluteUri}");
            return false;
        }
        try
        {
            var start = usesShellHandler
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(Program!) { UseShellExecute = false };
            if (!usesShellHandler)
                start.ArgumentList.Add(uri.AbsoluteUri);
            var process = Process.Start(start);
            if (process is not null)
                _ = ReportFailureAsync(process, uri.AbsoluteUri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            Log.Warning($"The browser could not be started ({e.Message}); the page is {uri.AbsoluteUri}");
            return false;
        }
    }

    // The opener hands the page to the browser and ends; the game does not wait for it, but hears when it failed.
    async Task ReportFailureAsync(Process process, string address)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0)
                Log.Warning($"{Program ?? "The URL handler"} could not open {address} (exit code {process.ExitCode})");
        }
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
