using Quillfort.Client;

namespace Quillfort.Client.Tests;

public class ClientCommandLineTests
{
    [Fact]
    public void Every_switch_is_read_and_settings_pass_through()
    {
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
    }

    [Fact]
    public void Defaults_start_the_boot_scene_in_a_window()
    {
        var (options, _) = ClientCommandLine.Parse([]);
        Assert.NotNull(options);
        Assert.False(options.Headless);
        Assert.Equal("Boot", options.Scene);
        Assert.Null(options.Frames);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after", "NaN")]
    [InlineData("--scene")]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--=x")]
    public void Bad_arguments_are_refused_with_a_message(params string[] args)
    {
        var (options, error) = ClientCommandLine.Parse(args);
        Assert.Null(options);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
