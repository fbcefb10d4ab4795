/*
 * Checks how ClientCommandLine.Parse turns an argument array into a pair of options and error
 * text. A good line gives options and a null error, and a bad one gives null options and a
 * message, so callers look at the pair instead of catching an exception. The client's own switches
 * become typed properties, while recognised settings are collected in SettingArguments as
 * --Name=value strings.
 */
using Quillfort.Client;

namespace Quillfort.Client.Tests;

public class ClientCommandLineTests
{
    [Fact]
    public void Every_switch_is_read_and_settings_pass_through()
    {
        // Mixes values given after a space with values given after an equals sign. The last
        // argument shows that only the first equals sign separates: its name is TrustedScriptKey
        // and its value is "abc=".
        var (options, error) = ClientCommandLine.Parse(
        [
            "--headless", "--frames", "12", "--quit-after=2.5", "--screenshot", "shot.png", "--data-dir", "d",
            "--scene", "Login", "--log-file=l.log", "--CloudManifestBaseUrl=http://127.0.0.1:9000", "--TrustedScriptKey=abc=",
        ]);
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.True(options.Headless);
        Assert.Equal(12, options.Frames);
        Assert.Equal(2.5, options.QuitAfterSeconds);
        Assert.Equal("shot.png", options.ScreenshotPath);
        Assert.Equal("d", options.DataDirectory);
        Assert.Equal("Login", options.Scene);
        Assert.Equal("l.log", options.LogFile);
        Assert.Equal(["--CloudManifestBaseUrl=http://127.0.0.1:9000", "--TrustedScriptKey=abc="], options.SettingArguments);

        // The delay is accepted here because it comes with --screenshot-at; a case further down
        // shows it refused without that switch. The frame stays null because the two ways of
        // choosing the moment exclude each other.
        var moment = ClientCommandLine.Parse(["--screenshot", "s.png", "--screenshot-at", "大厅已就绪", "--screenshot-delay", "0.25"]).Options!;
        Assert.Equal(("大厅已就绪", null, 0.25), (moment.ScreenshotAt, moment.ScreenshotFrame, moment.ScreenshotDelay));
        Assert.Equal(7, ClientCommandLine.Parse(["--screenshot", "s.png", "--screenshot-frame", "7"]).Options!.ScreenshotFrame);
        Assert.Equal("大厅已就绪", ClientCommandLine.Parse(["--quit-at", "大厅已就绪"]).Options!.QuitAt);
    }

    [Fact]
    public void Defaults_start_the_boot_scene_in_a_window()
    {
        // No arguments at all is a valid line, so options is set and carries the defaults.
        var (options, _) = ClientCommandLine.Parse([]);
        Assert.NotNull(options);
        Assert.False(options.Headless);
        Assert.Equal(new System.Drawing.Size(540, 960), options.Window);
        Assert.Equal(new System.Drawing.Size(900, 600), ClientCommandLine.Parse(["--window", "900x600"]).Options!.Window);
        Assert.Equal("Boot", options.Scene);
        Assert.Null(options.Frames);
    }

    /// <summary>
    /// The cases cover numbers out of range or unreadable, a missing value, unknown words,
    /// malformed window sizes and switches that do not fit together. NaN needs its own case because
    /// every ordering comparison with it is false, so a plain "less than zero" test would let it
    /// through. --Headless shows that switches, unlike settings, must match in case.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after", "NaN")]
    [InlineData("--scene")]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--=x")]
    [InlineData("--Typo=1")]
    [InlineData("--Headless")]
    [InlineData("--window", "900")]
    [InlineData("--window", "900x0")]
    [InlineData("--window", "wide")]
    [InlineData("--screenshot-at", "ready")]
    [InlineData("--screenshot", "s.png", "--screenshot-frame", "0")]
    [InlineData("--screenshot", "s.png", "--screenshot-at", "ready", "--screenshot-frame", "3")]
    [InlineData("--screenshot", "s.png", "--screenshot-delay", "0.5")]
    [InlineData("--quit-at", "ready", "--screenshot", "s.png", "--screenshot-frame", "3")]
    [InlineData("--screenshot", "s.png", "--screenshot-at", "ready", "--screenshot-delay", "-1")]
    public void Bad_arguments_are_refused_with_a_message(params string[] args)
    {
        var (options, error) = ClientCommandLine.Parse(args);
        Assert.Null(options);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// Only the name is quoted, so --quit-afer=3 is reported without its value. A near miss gets a
    /// suggestion, drawn from switches and settings alike, while --Typo is close to nothing known
    /// and gets none.
    /// </summary>
    [Theory]
    [InlineData("-headless", "unknown option -headless (did you mean --headless?)")]
    [InlineData("--Headless", "unknown option --Headless (did you mean --headless?)")]
    [InlineData("--quit-afer=3", "unknown option --quit-afer (did you mean --quit-after?)")]
    [InlineData("--CloudManifestBaseUr=http://127.0.0.1:1", "unknown option --CloudManifestBaseUr (did you mean --CloudManifestBaseUrl?)")]
    [InlineData("--Typo=1", "unknown option --Typo")]
    [InlineData("stray", "unexpected argument \"stray\"")]
    public void A_mistake_names_the_word_and_the_nearest_known_name(string arg, string message)
    {
        var (_, error) = ClientCommandLine.Parse([arg]);
        Assert.Equal(message, error);
    }

    [Fact]
    public void Setting_names_match_in_any_case_and_take_their_value_after_an_equals_sign_or_a_space()
    {
        var (options, error) = ClientCommandLine.Parse(["--cloudmanifestbaseurl=http://127.0.0.1:9000", "--LANDEVSERVERURL", "http://127.0.0.1:9001", "--headless"]);
        Assert.Null(error);
        // Both names come back in their declared spelling, and the value given after a space is
        // joined on with an equals sign. Sorting first keeps the check independent of the order in
        // which settings are collected.
        Assert.Equal(["--CloudManifestBaseUrl=http://127.0.0.1:9000", "--LanDevServerUrl=http://127.0.0.1:9001"], options!.SettingArguments.Order(StringComparer.Ordinal));
        Assert.True(options.Headless);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_asked_for_by_either_name(string arg)
    {
        // Asking for help is a successful parse that sets a flag, even with other switches on the
        // line; the text itself is written separately by WriteHelp.
        var (options, _) = ClientCommandLine.Parse([arg, "--frames", "3"]);
        Assert.True(options!.Help);
        var help = new StringWriter();
        ClientCommandLine.WriteHelp(help);
        foreach (var name in new[] { "--headless", "--frames", "--quit-after", "--screenshot", "--screenshot-at", "--screenshot-frame", "--screenshot-delay", "--data-dir", "--scene", "--log-file", "--version", "CloudManifestBaseUrl" })
            Assert.Contains(name, help.ToString(), StringComparison.Ordinal);
    }
}
