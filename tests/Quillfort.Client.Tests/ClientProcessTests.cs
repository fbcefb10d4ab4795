
/*
 * Runs the built client as a process of its own and judges it from outside, by exit code, by what
 * lands on standard output and standard error, and by the files it leaves. A test builds an
 * argument list, passes it to ClientProcess.Run, or to RunProgram with the script tool where a
 * terminal is needed, and asserts on the returned Outcome. The expected codes are 0 for a run that
 * ends as asked, 2 for a refused command line or setting, and 1 for a run that could not open its
 * window or missed its awaited log line. Tests share no state: those that need files make their
 * own TempDir, and a data folder still absent there afterwards shows that the client refused
 * before starting.
 */
namespace Quillfort.Client.Tests;

/// <summary>The client program itself: what a user sees from its command line, its settings file and its display.</summary>
public class ClientProcessTests
{
    [Fact]
    public void Version_and_help_answer_without_starting_and_a_mistake_exits_2_with_a_hint()
    {
        // No --data-dir is passed here or for the help, because both are expected to answer and
        // exit before the client would need one.
        var version = ClientProcess.Run(["--version"]);
        Assert.True(version.Code == 0, version.ToString());
        Assert.Equal(ClientCommandLine.Version, version.Out.Trim());

        var help = ClientProcess.Run(["-h"]);
        Assert.True(help.Code == 0, help.ToString());
        Assert.Contains("quillfort-client [options]", help.Out, StringComparison.Ordinal);

        // The valid options after the typo keep the run headless and one frame long, so a client
        // that wrongly accepted --Typo would end quickly with another code instead of opening a
        // window.
        var typo = ClientProcess.Run(["--Typo=1", "--headless", "--frames", "1"]);
        Assert.Equal(2, typo.Code);
        Assert.Contains("quillfort-client: unknown option --Typo", typo.Err, StringComparison.Ordinal);
        Assert.Contains("--help", typo.Err, StringComparison.Ordinal);
        Assert.Empty(typo.Out);
    }

    /// <summary>On a terminal the help wraps at its width, descriptions as sentences.</summary>
    [Fact]
    public void The_help_wraps_to_the_terminal_width()
    {
        // stty runs in the same shell as the client, so it sets the width of the very terminal the
        // client then measures. The quotes keep paths with spaces in one piece.
        var command = $"stty cols 72; '{ClientProcess.DotnetHost}' '{ClientProcess.Assembly}' --help";
        // With -e, script returns the exit code of the command, so the check below sees the
        // client's code and not script's own. The typescript goes to /dev/null, as the output is
        // read from the pipe.
        var run = ClientProcess.RunProgram("script", ["-qec", command, "/dev/null"]);
        Assert.True(run.Code == 0, run.ToString());
        // A terminal turns each \n into \r\n, so line endings are normalised before the split.
        // Trailing blanks are trimmed and lines that begin with an escape sequence dropped, since
        // both would add to the length without showing as text.
        var lines = run.Out.ReplaceLineEndings("\n").Split('\n').Select(l => l.TrimEnd()).Where(l => !l.StartsWith('\u001b')).ToList();
        // Assert.All passes on an empty list, so the line count has to be checked first for the
        // width check to mean anything.
        Assert.True(lines.Count > 60, run.ToString());
        Assert.All(lines, l => Assert.True(l.Length <= 72, l));
        // The option and the start of its description must share a line: wrapping may not push the
        // description below the name.
        Assert.Contains(lines, l => l.TrimStart().StartsWith("--RequireSignedReleases", StringComparison.Ordinal) && l.Contains("Require signed manifests", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Run without a window.", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null value makes RunProgram remove DISPLAY, while ":77" leaves it set to a display
    /// expected not to answer. WAYLAND_DISPLAY is removed in both cases, so a desktop session on
    /// the developer's machine cannot supply a window.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":77")]
    public void Without_a_display_the_window_client_says_so_and_exits_1(string? display)
    {
        using var dir = new TempDir();
        var run = ClientProcess.Run(["--frames", "5", "--data-dir", dir.File("data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.Code == 1, run.ToString());
        // Both streams are joined because the test fixes the wording of the message, not the
        // stream that carries it.
        Assert.Contains("The window cannot open: no display", run.Out + run.Err, StringComparison.Ordinal);
        Assert.Contains("Run with --headless", run.Out + run.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_settings_file_is_one_line_naming_file_line_and_problem_and_exit_2()
    {
        using var dir = new TempDir();
        // The settings file is read from beside the client, so a copy gets the broken one. Written
        // into the shared test output, it would also reach the other tests' runs.
        var client = InstallCopy(dir.File("client"));
        var file = Path.Combine(client, "quillfort.json");
        File.WriteAllText(file, "{\n  \"CloudManifestBaseUrl\": \"http://127.0.0.1:1\",\n  \"LanDevServerUrl\" \"http://127.0.0.1:2\"\n}\n");
        // A first argument ending in .dll makes ClientProcess.Run start that copy instead of the
        // one in the test output.
        var run = ClientProcess.Run([Path.Combine(client, "quillfort-client.dll"), "--headless", "--frames", "1", "--data-dir", dir.File("data")]);
        Assert.True(run.Code == 2, run.ToString());
        var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"quillfort-client: {file}: line 3: ", line, StringComparison.Ordinal);
        // " at " is how a .NET stack frame begins, so its absence shows that the parse error was
        // reported without a trace.
        Assert.DoesNotContain(" at ", run.Out + run.Err, StringComparison.Ordinal);
        Assert.False(Directory.Exists(dir.File("data")), "the client started before refusing");
    }

    /// <summary>
    /// A value that does not parse or a name no setting has, from each source a setting can come from, refuses the
    /// start in one line naming the source, the value and what is expected (or the nearest name), before the data
    /// folder is touched. Each of these ran with exit 0 and a "keeping ..." warning, or was silently dropped.
    /// </summary>
    [Theory]
    [InlineData("file", "{\n  // signed only\n  \"RequireSignedReleases\": \"yes\"\n}", "FILE: line 3: setting RequireSignedReleases: \"yes\" is not true or false")]
    [InlineData("file", "{\n  \"CloudManifestBaseUr\": \"http://cdn.example\"\n}", "FILE: line 2: unknown setting \"CloudManifestBaseUr\" (did you mean CloudManifestBaseUrl?)")]
    [InlineData("file", "{ \"Multisampling\": true,\n  \"Urls\": { \"CloudManifestBaseUrl\": \"http://cdn.example\" } }", "FILE: line 2: unknown setting \"Urls\"")]
    [InlineData("file", "{\n\n  \"MaxTcpFrameBytes\": 12.5 }", "FILE: line 3: setting MaxTcpFrameBytes: \"12.5\" is not a whole number above zero")]
    [InlineData("file", "{ \"TcpFraming\": [ \"Length\" ] }", "FILE: line 1: setting TcpFraming: a list or an object is not Plain or Length")]
    [InlineData("QUILLFORT__RequireSignedReleases", "ture", "environment variable QUILLFORT__RequireSignedReleases: setting RequireSignedReleases: \"ture\" is not true or false")]
    [InlineData("QUILLFORT__CloudManifestBaseUr", "http://cdn.example", "environment variable QUILLFORT__CloudManifestBaseUr: unknown setting \"CloudManifestBaseUr\" (did you mean CloudManifestBaseUrl?)")]
    [InlineData("QUILLFORT__DownloadReadTimeoutSeconds", "20s", "environment variable QUILLFORT__DownloadReadTimeoutSeconds: setting DownloadReadTimeoutSeconds: \"20s\" is not a number of seconds above zero")]
    [InlineData("--requiresignedreleases=ture", null, "command line: setting RequireSignedReleases: \"ture\" is not true or false")]
    [InlineData("--TcpFraming=Lenght", null, "command line: setting TcpFraming: \"Lenght\" is not Plain or Length")]
    [InlineData("--CloudManifestBaseUr=http://cdn.example", null, "unknown option --CloudManifestBaseUr (did you mean --CloudManifestBaseUrl?)")]
    public void A_bad_setting_from_any_source_refuses_the_start_in_one_line_with_exit_2(string where, string? text, string expected)
    {
        using var dir = new TempDir();
        var client = InstallCopy(dir.File("client"));
        var file = Path.Combine(client, "quillfort.json");
        List<string> args = [Path.Combine(client, "quillfort-client.dll"), "--headless", "--frames", "1", "--data-dir", dir.File("data")];
        var environment = new Dictionary<string, string?>();
        // The form of the first value picks the source: "file" writes the text as quillfort.json,
        // a leading "--" is itself the whole argument and has no text, and anything else is the
        // name of an environment variable.
        if (where == "file")
            File.WriteAllText(file, text);
        else if (where.StartsWith("--", StringComparison.Ordinal))
            args.Add(where);
        else
            environment[where] = text;
        var run = ClientProcess.Run(args, environment);
        Assert.True(run.Code == 2, run.ToString());
        var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("quillfort-client: " + expected.Replace("FILE", file, StringComparison.Ordinal), lines[0]);
        // A second line is accepted only if it points to --help, as the answer to an unknown
        // option does.
        Assert.True(lines.Length == 1 || lines[1].Contains("--help", StringComparison.Ordinal), run.ToString());
        Assert.Empty(run.Out);
        Assert.False(Directory.Exists(dir.File("data")), "the client started before refusing");
    }

    /// <summary>A scene that hands over to the script opened on nothing (a stack trace and exit 0); an unknown one too.</summary>
    [Theory]
    [InlineData("Lobby", "quillfort-client: --scene Lobby opens the game script (LobbyEntry), which the boot loads first")]
    [InlineData("Game", "quillfort-client: --scene Game opens the game script (GameEntry)")]
    [InlineData("Lobbi", "quillfort-client: --scene: there is no scene \"Lobbi\" (did you mean Lobby?); the scenes are Boot, ")]
    [InlineData("boot", "quillfort-client: --scene: there is no scene \"boot\" (did you mean Boot?)")]
    public void A_first_scene_that_cannot_open_is_refused_in_one_line_with_exit_2(string scene, string line)
    {
        using var dir = new TempDir();
        var run = ClientProcess.Run(["--headless", "--frames", "1", "--data-dir", dir.File("data"), "--scene", scene]);
        Assert.True(run.Code == 2, run.ToString());
        // Rows hold only the start of the message, so the list of scenes after "the scenes are
        // Boot, " can change freely, while Single still refuses a second line.
        Assert.StartsWith(line, Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        Assert.False(Directory.Exists(dir.File("data")), "the client started before refusing");

        // The scenes a run may start with; the test output adds scenes of its own.
        var help = ClientProcess.Run(["--help"]);
        // Boot must come first and Logo directly after Login, with any number of other names
        // before, and after, that pair.
        Assert.Matches(@"The first scene: Boot, (\w+, )*Login, Logo(, \w+)*\. Boot, the default,", help.Out);
        Assert.DoesNotContain("Lobby,", help.Out, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows fail in different ways: an address without a scheme, a scheme other than http or
    /// https, a scheme without a host, and plain text.
    /// </summary>
    [Theory]
    [InlineData("CloudManifestBaseUrl", "127.0.0.1:8470")]
    [InlineData("SocketIoServerUrl", "ftp://127.0.0.1/")]
    [InlineData("StorePageUrl", "http://")]
    [InlineData("lanDevServerUrl", "the lan server")]
    public void An_address_setting_that_is_not_a_web_address_is_refused_at_start(string setting, string value)
    {
        using var dir = new TempDir();
        var run = ClientProcess.Run(["--headless", "--frames", "1", "--data-dir", dir.File("data"), $"--{setting}={value}"]);
        Assert.True(run.Code == 2, run.ToString());
        Assert.Contains($"is not a full http:// or https:// URL", run.Err, StringComparison.Ordinal);
        Assert.Contains($"\"{value}\"", run.Err, StringComparison.Ordinal);
        // The message must carry the name that KnownName returns for the typed spelling. The last
        // row starts with a lower-case letter to exercise that lookup.
        Assert.Contains(SettingArguments.KnownName(setting)!, run.Err, StringComparison.Ordinal);
        Assert.False(Directory.Exists(dir.File("data")), "the client started before refusing");
    }

    [Fact]
    public void Warnings_go_to_standard_error_information_to_standard_output_and_the_log_level_leaves_out_the_rest()
    {
        using var dir = new TempDir();
        // The unreachable manifest server gives warnings and information lines; the run ends after the retry tip's line.
        string[] args = ["--headless", "--quit-after", "60", "--quit-at", "解析云配置失败", "--data-dir", dir.File("data"), "--CloudManifestBaseUrl=http://127.0.0.1:9"];
        var all = ClientProcess.Run(args);
        Assert.True(all.Code == 0, all.ToString());
        var outLines = all.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var errLines = all.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(outLines, l => l.Contains(" I Quillfort client ", StringComparison.Ordinal));
        // The level is a single letter between spaces, I, W or E, so these checks look for the
        // letter with its spaces and not for words in the message.
        Assert.DoesNotContain(outLines, l => l.Contains(" W ", StringComparison.Ordinal) || l.Contains(" E ", StringComparison.Ordinal));
        Assert.Contains(errLines, l => l.Contains(" W ", StringComparison.Ordinal));
        Assert.DoesNotContain(errLines, l => l.Contains(" I ", StringComparison.Ordinal));

        // This run must come second and use the same data folder: starting it moves the first
        // run's log to client-prev.log, which the last assertion reads.
        var quiet = ClientProcess.Run([.. args, "--log-level", "warning"]);
        Assert.True(quiet.Code == 0, quiet.ToString());
        Assert.Empty(quiet.Out.Trim());
        Assert.Contains(" W ", quiet.Err, StringComparison.Ordinal);
        var file = File.ReadAllLines(dir.File("data/Logs/client.log"));
        Assert.NotEmpty(file);
        // Lines that begin with a space continue an entry and carry no stamp of their own, so they
        // are skipped. The others must have date, time to the millisecond, UTC offset and then W
        // or E.
        Assert.All(file.Where(l => !l.StartsWith(' ')), l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d [WE] ", l));
        // The run before is kept beside it, whole.
        Assert.Contains(File.ReadAllLines(dir.File("data/Logs/client-prev.log")), l => l.Contains(" I Quillfort client ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null removes NO_COLOR from the inherited environment, so the coloured case does not depend
    /// on the shell that runs the tests.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("1", false)]
    public void On_a_terminal_colour_tags_become_colours_unless_NO_COLOR_is_set(string? noColour, bool coloured)
    {
        using var dir = new TempDir();
        // script gives the client a terminal of its own and copies what it writes there.
        var command = $"'{ClientProcess.DotnetHost}' '{ClientProcess.Assembly}' --headless --quit-after 60 --quit-at 开始请求配置文件 --data-dir '{dir.File("data")}' --CloudManifestBaseUrl=http://127.0.0.1:9";
        var run = ClientProcess.RunProgram("script", ["-qec", command, "/dev/null"], new Dictionary<string, string?> { ["NO_COLOR"] = noColour });
        Assert.True(run.Code == 0, run.ToString());
        Assert.Contains("开始请求配置文件", run.Out, StringComparison.Ordinal);
        // This sequence starts a 24-bit foreground colour. Together with the next check it demands
        // exactly one form: the sequence without the tag, or the tag left as text without the
        // sequence.
        Assert.Equal(coloured, run.Out.Contains("\u001b[38;2;", StringComparison.Ordinal));
        Assert.Equal(!coloured, run.Out.Contains("<color=#", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_asked_for_a_screenshot_at_a_log_line_ends_there_and_one_whose_moment_never_comes_says_so_and_fails()
    {
        using var dir = new TempDir();
        // The manifest server is unreachable, so the boot logs its request and keeps retrying: the line ends the run.
        var run = ClientProcess.Run(["--headless", "--data-dir", dir.File("data"), "--screenshot", dir.File("shot.png"),
            "--screenshot-at", "开始请求配置文件", "--CloudManifestBaseUrl=http://127.0.0.1:9"]);
        Assert.True(run.Code == 0, run.ToString());
        var lines = run.Out.Split('\n');
        var asked = Array.FindIndex(lines, l => l.Contains("开始请求配置文件", StringComparison.Ordinal));
        var stopped = Array.FindIndex(lines, l => l.Contains("Quillfort client stopped after", StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches. Requiring asked to be at least 0 and stopped to
        // be greater therefore rules out either line missing as well as the wrong order.
        Assert.True(asked >= 0 && stopped > asked, run.ToString());

        // Three frames end the run while the awaited text never appears, so the missed moment has
        // to turn into exit code 1.
        var never = ClientProcess.Run(["--headless", "--frames", "3", "--data-dir", dir.File("data"), "--screenshot", dir.File("shot.png"),
            "--screenshot-at", "a line nobody writes", "--CloudManifestBaseUrl=http://127.0.0.1:9"]);
        Assert.True(never.Code == 1, never.ToString());
        Assert.Contains("The screenshot was not taken: the run ended before a log line containing \"a line nobody writes\"", never.Err, StringComparison.Ordinal);

        // Without a screenshot, --quit-at ends the run the same way.
        var quit = ClientProcess.Run(["--headless", "--data-dir", dir.File("data"), "--quit-at", "开始请求配置文件", "--CloudManifestBaseUrl=http://127.0.0.1:9"]);
        Assert.True(quit.Code == 0, quit.ToString());
        // A run ended by --quit-at asked for no picture, so its errors must not speak of one.
        Assert.DoesNotContain("--screenshot", quit.Err, StringComparison.Ordinal);
        var late = ClientProcess.Run(["--headless", "--frames", "2", "--data-dir", dir.File("data"), "--quit-at", "a line nobody writes", "--CloudManifestBaseUrl=http://127.0.0.1:9"]);
        Assert.True(late.Code == 1, late.ToString());
        Assert.Contains("The run ended before a log line containing \"a line nobody writes\", the moment it was to end at", late.Err, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows stand on either side of the accepted range and outside numbers altogether: -1 is
    /// below zero, and 90000 is more than the 86400 seconds of a day.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("90000")]
    [InlineData("soon")]
    public void A_preference_flush_interval_below_zero_over_a_day_or_not_a_number_refuses_the_start(string value)
    {
        using var dir = new TempDir();
        var run = ClientProcess.Run(["--headless", "--frames", "1", "--data-dir", dir.File("data"), $"--PreferenceFlushSeconds={value}"]);
        Assert.True(run.Code == 2, run.ToString());
        Assert.Contains("PreferenceFlushSeconds", run.Err, StringComparison.Ordinal);
        Assert.False(Directory.Exists(dir.File("data")), "the client started before refusing");
    }

    /// <summary>The client's files in a folder of their own, for a settings file beside it.</summary>
    static string InstallCopy(string target)
    {
        var source = Path.GetDirectoryName(ClientProcess.Assembly)!;
        foreach (var from in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, from));
            // A settings file already in the test output is left behind, so the copy has only the
            // one its test writes.
            if (Path.GetFileName(from) == "quillfort.json")
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Copy without the overwrite flag throws if the file exists, so the target must be a
            // folder that holds none of these files yet.
            File.Copy(from, to);
        }
        return target;
    }
}
