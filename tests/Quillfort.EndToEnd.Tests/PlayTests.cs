/*
 * Drives the quillfort tool and checks its output, exit codes and the files it leaves. Most tests
 * call ToolProgram.RunAsync inside the test process; the packaging and no-display tests start
 * child processes, because they need an installed program or a changed environment. Each run of
 * play gets its own home folder, so keys, releases and device data don't carry over between tests.
 * Exit code 0 stands for a completed or cancelled run, 1 for a missing display and 2 for refused
 * options.
 */
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Quillfort.EndToEnd.Tests.Support;
using Quillfort.Tools;

namespace Quillfort.EndToEnd.Tests;

/// <summary>quillfort play, headless: from the repository's sources to the sample's lobby, and the server gone after.</summary>
[Collection(TestCollections.ReleaseBuilds)]
public sealed partial class PlayTests
{
    /// <summary>
    /// Group 1 captures the port, which play prints in its own output; the test needs it to probe
    /// the server afterwards.
    /// </summary>
    [GeneratedRegex(@"served on http://127\.0\.0\.1:(\d+)")]
    private static partial Regex ServedOn();

    /// <summary>
    /// Runs play in the background, waits for two lines in its log, cancels it and then examines
    /// the whole log and the home folder. The checks on lines, key and release files come after
    /// play has returned, so nothing is still being written while they read.
    /// </summary>
    [Fact]
    public async Task Play_builds_signs_serves_and_runs_the_sample_to_its_lobby()
    {
        using var home = new TempDir();
        var log = new LineLog();
        // One writer serves as both standard output and standard error, so a single log holds the
        // lines of both and their indexes can be compared.
        var output = new LineLogWriter(log);
        using var stop = new CancellationTokenSource();
        var play = Task.Run(() => ToolProgram.RunAsync(["play", "--headless", "--quit-after", "60", "--home", home.Path], output, output, stop.Token));

        // The play task is passed to the wait along with the time limit, and the second wait is
        // skipped when the lobby was not reached.
        var reached = await log.WaitForAsync("[IL] 大厅已就绪: 5 位英雄", play, TimeSpan.FromSeconds(150));
        // The lobby's analytics event went to play's own server, which shows it among the client's lines.
        var collected = reached && await log.WaitForAsync("serve: analytics: MainPage start", play, TimeSpan.FromSeconds(30));
        // Cancelling comes before the assertions, so a failed wait still shuts play down and its
        // full log goes into the failure message. Play must answer the cancellation with exit code
        // 0, not an exception.
        await stop.CancelAsync();
        var code = await play;
        Assert.True(reached, log.Text);
        Assert.True(collected, log.Text);
        Assert.Equal(0, code);

        var lines = log.Lines;
        var ready = lines.ToList().FindIndex(l => l.Contains("init finish", StringComparison.Ordinal));
        var lobby = lines.ToList().FindIndex(l => l.Contains("[IL] 大厅已就绪", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so the lower bound of 0 also fails the test when
        // "init finish" was never logged; the upper bound demands that it came before the lobby
        // line.
        Assert.InRange(ready, 0, lobby - 1);
        // The first start took 1.0.0; the second took 1.0.1's changed table and clip as patches and said what they saved.
        Assert.Contains(lines, l => l.Contains("the device holds 1.0.0", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("tabs: patched from the device's copy with ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("sounds: patched from the device's copy with ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Delta update: 2 files from patches, ", StringComparison.Ordinal));
        // The script's log call is redirected: the script's own stack trace follows its line.
        Assert.Contains("at IL.LobbyEntry", lines[lobby + 1], StringComparison.Ordinal);
        // The tables are one summary line per release (1.0.0, then 1.0.1), not one line each (that is --verbose).
        Assert.Equal(2, lines.Count(l => Regex.IsMatch(l, @"^    \d+ tables compiled \(")));
        Assert.DoesNotContain(lines, l => Regex.IsMatch(l, @"\[\d+/\d+\] \w+\.csv -> "));

        // The development key was made outside the repository, readable by its owner only, and the release it signed
        // lists both signatures.
        var key = Path.Combine(home.Path, "dev-keys", "script.key");
        Assert.True(File.Exists(key));
        // File.GetUnixFileMode is not supported on Windows, so the owner-only mode is checked
        // elsewhere only.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        var versions = Directory.GetFiles(Path.Combine(home.Path, "play", "release"), "bundle.version", SearchOption.AllDirectories);
        Assert.Equal(2, versions.Length);
        var version = versions.Single(v => v.Contains("/1.0.1/", StringComparison.Ordinal));
        // The file name is the part of each line before the first colon.
        var listed = File.ReadAllLines(version).Select(l => l.Split(':')[0]).ToList();
        Assert.Contains("IL.dll.sig", listed);
        Assert.Contains("IL.pdb.sig", listed);

        // The client has ended, and with it the server.
        var port = int.Parse(ServedOn().Match(log.Text).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        using var probe = new TcpClient();
        // A refused connection shows that nothing listens on the port any more; a server that
        // outlived play would accept it and fail the test.
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync("127.0.0.1", port));
    }

    /// <summary>
    /// As README says to install them: the tool packed and installed as a .NET tool, the client published. Here,
    /// beside play, because both build the shared projects in Release and must not do so at once.
    /// </summary>
    [Fact]
    public void The_packed_tool_installs_and_runs_and_the_published_client_runs()
    {
        using var dir = new TempDir();
        // The dotnet command line sets DOTNET_HOST_PATH for its children, so nested builds use the
        // same SDK host; an unset or empty value falls back to the dotnet on the path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        // Runs a program from the repository root, which the relative project paths below depend
        // on. It waits without a time limit, so each command given to it must end by itself.
        static (int Code, string Output) Run(string program, params string[] args)
        {
            var start = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Samples.RepoRoot };
            foreach (var arg in args)
                start.ArgumentList.Add(arg);
            // The SDK's variables for the test host would point a nested build at the wrong place.
            foreach (var name in new[] { "MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH", "MSBuildLoadMicrosoftTargetsReadOnly" })
                start.Environment.Remove(name);
            using var process = System.Diagnostics.Process.Start(start)!;
            // Both streams are read while the process runs. Waiting for the exit first could hang,
            // since a child blocks once a redirected pipe is full.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            // Standard output comes first and errors after it, so the version check below can
            // anchor its pattern at the start of the text.
            return (process.ExitCode, output.Result + errors.Result);
        }
        void Ok((int Code, string Output) run) => Assert.True(run.Code == 0, run.Output);

        var pack = Run(dotnet, "pack", "tools/Quillfort.Tools", "-c", "Release", "-o", dir.File("nupkg"));
        Ok(pack);
        // The package carries its readme (the pack warned that it had none).
        Assert.DoesNotContain("readme", pack.Output, StringComparison.OrdinalIgnoreCase);
        using (var package = System.IO.Compression.ZipFile.OpenRead(Directory.GetFiles(dir.File("nupkg"), "*.nupkg").Single()))
            Assert.Contains(package.Entries, e => e.FullName == "README.md");
        // Installing with a tool path keeps the tool in the temporary folder, away from the user's
        // global tools, and the added source is the folder just packed into.
        Ok(Run(dotnet, "tool", "install", "Quillfort.Tools", "--tool-path", dir.File("tools"), "--add-source", dir.File("nupkg")));
        var tool = Path.Combine(dir.File("tools"), OperatingSystem.IsWindows() ? "quillfort.exe" : "quillfort");
        var version = Run(tool, "--version");
        Ok(version);
        Assert.Matches(@"^\d+\.\d+\.\d+", version.Output.Trim());
        Ok(Run(tool, "tables", "compile", "--in", Path.Combine(Samples.Content, "tables"), "-o", dir.File("tables"), "-q"));
        Assert.Equal(46, Directory.GetFiles(dir.File("tables"), "*.bytes").Length);

        Ok(Run(dotnet, "publish", "src/Quillfort.Client", "-c", "Release", "-o", dir.File("client")));
        // The published settings file shows every setting, commented out with its default, and changes nothing.
        var shipped = File.ReadAllText(Path.Combine(dir.File("client"), "quillfort.json"));
        // Walks the names the settings class reports, so a new setting needs its commented line in
        // quillfort.json, in exactly this form, before the test passes.
        foreach (var name in ShellSettings.Names)
            Assert.Contains($"  // \"{name}\": ", shipped, StringComparison.Ordinal);
        var client = Path.Combine(dir.File("client"), OperatingSystem.IsWindows() ? "quillfort-client.exe" : "quillfort-client");
        var started = Run(client, "--headless", "--frames", "3", "--data-dir", dir.File("device"));
        Ok(started);
        Assert.Contains("Quillfort client stopped after 3 frames", started.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Uses a child process so that the display variables can be removed for it alone, leaving the
    /// test host's environment as it is.
    /// </summary>
    [Fact]
    public async Task Play_without_a_display_says_so_before_building_and_exits_1()
    {
        using var home = new TempDir();
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "quillfort.dll"), "play", "--quit-after", "5", "--home", home.Path })
            start.ArgumentList.Add(arg);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // If play opened a window or hung, the wait is cancelled after 60 seconds and the test
        // fails with an exception.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(patience.Token);
        var text = await output + await errors;
        Assert.True(process.ExitCode == 1, $"exit {process.ExitCode}\n{text}");
        Assert.Contains("quillfort play: the client's window cannot open: no display", text, StringComparison.Ordinal);
        Assert.Contains("Run with --headless", text, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(home.Path, "play", "release")), "play built the release before finding there is no display");
    }

    /// <summary>
    /// A null value means the option stands alone as one argument, either bare or in the
    /// --name=value form; otherwise the value follows as a separate argument. The home folder must
    /// still be empty afterwards, which shows that neither a key nor a release was made.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "1", "unknown option --bogus")]
    [InlineData("--quit-after", "soon", "--quit-after needs a number of seconds")]
    [InlineData("--CloudManifestBaseUrl=http://example.com", null, "play sets this setting itself")]
    [InlineData("--LanDevServerUrl", "lan:8890", "setting LanDevServerUrl: \"lan:8890\" is not a full http:// or https:// URL")]
    [InlineData("--Multisampling=yes", null, "setting Multisampling: \"yes\" is not true or false")]
    public async Task Bad_options_are_refused_before_anything_is_built(string option, string? value, string message)
    {
        using var home = new TempDir();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string[] args = value is null ? ["play", "--home", home.Path, option] : ["play", "--home", home.Path, option, value];
        Assert.Equal(2, await ToolProgram.RunAsync(args, stdout, stderr));
        Assert.Contains(message, stderr.ToString(), StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFileSystemEntries(home.Path));
    }

    /// <summary>
    /// The three-frame limit lets play end by itself, so no cancellation is needed here.
    /// </summary>
    [Fact]
    public async Task Play_quiet_prints_no_steps_of_its_own_and_the_client_only_its_warnings()
    {
        using var home = new TempDir();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = await ToolProgram.RunAsync(["play", "-q", "--headless", "--frames", "3", "--home", home.Path], stdout, stderr);
        // The exit code is checked first because the absence checks below would also pass on a run
        // that failed early and printed little.
        Assert.True(code == 0, stdout + "\n" + stderr);
        var text = stdout + "\n" + stderr;
        Assert.DoesNotContain("[1/5]", text, StringComparison.Ordinal);
        Assert.DoesNotContain("the device holds", text, StringComparison.Ordinal);
        Assert.DoesNotContain("tables compiled", text, StringComparison.Ordinal);
        Assert.DoesNotContain(" I ", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The refusal must come before the folder is created, so the test looks for both the message
    /// and the missing folder.
    /// </summary>
    [Fact]
    public async Task Play_refuses_to_keep_its_key_inside_the_repository()
    {
        var stderr = new StringWriter();
        Assert.Equal(2, await ToolProgram.RunAsync(["play", "--home", Path.Combine(Samples.RepoRoot, "keys-here")], new StringWriter(), stderr));
        Assert.Contains("inside the repository", stderr.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(Samples.RepoRoot, "keys-here")));
    }
}
