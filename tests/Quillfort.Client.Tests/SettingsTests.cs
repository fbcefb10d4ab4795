/*
 * Pins how the client's settings are put together and how a broken settings file is reported. The
 * first class runs ClientProgram.LoadSettings on a temporary folder and checks which source wins
 * for each value, and what remains when none gives one. The second feeds raw text to
 * SettingsFile.Check, which returns a line number and hands out the problem, null for a sound
 * file. Sound texts then go through LoadSettings too, so checker and loader must accept the same
 * syntax.
 */
using Quillfort.Client;

namespace Quillfort.Client.Tests;

// Sets the process's environment variables, which every settings load reads.
[Collection(TestCollections.WholeProcess)]
public class SettingsTests
{
    [Fact]
    public void File_then_environment_then_command_line_each_override_the_one_before()
    {
        using var dir = new TempDir();
        // StorePageUrl is set in all three sources, LanDevServerUrl in two, CloudManifestBaseUrl
        // here alone and SocketIoServerUrl nowhere, so each assertion below shows one step of the
        // order.
        File.WriteAllText(dir.File("quillfort.json"), """
            { "CloudManifestBaseUrl": "http://file", "LanDevServerUrl": "http://file-lan", "StorePageUrl": "http://file-store" }
            """);
        Environment.SetEnvironmentVariable("QUILLFORT__LanDevServerUrl", "http://env-lan");
        Environment.SetEnvironmentVariable("QUILLFORT__StorePageUrl", "http://env-store");
        try
        {
            var settings = ClientProgram.LoadSettings(dir.Path, ["--StorePageUrl=http://cli-store"]);
            Assert.Equal("http://file", settings.CloudManifestBaseUrl);
            Assert.Equal("http://env-lan", settings.LanDevServerUrl);
            Assert.Equal("http://cli-store", settings.StorePageUrl);
            Assert.Equal(new ShellSettings().SocketIoServerUrl, settings.SocketIoServerUrl);
        }
        finally
        {
            // Null removes the variable, also after a failed assertion, so later loads in this
            // process don't read it.
            Environment.SetEnvironmentVariable("QUILLFORT__LanDevServerUrl", null);
            Environment.SetEnvironmentVariable("QUILLFORT__StorePageUrl", null);
        }
    }

    [Fact]
    public void Without_a_file_the_defaults_point_at_loopback()
    {
        using var dir = new TempDir();
        var settings = ClientProgram.LoadSettings(dir.Path, []);
        foreach (var url in new[] { settings.CloudManifestBaseUrl, settings.LanDevServerUrl, settings.PublicMessageServerUrl, settings.SocketIoServerUrl })
            Assert.StartsWith("http://127.0.0.1:", url, StringComparison.Ordinal);
    }
}

public class SettingsFileTests
{
    [Theory]
    [InlineData("{\n  \"A\": 1,\n  \"B\" 2\n}", 3, "'2' is invalid after a property name")]
    [InlineData("{\n  \"A\": \"never closed\n}", 2, "")]
    [InlineData("{ \"A\": 1\n", 2, "")]
    [InlineData("\n[ 1, 2 ]", 2, "one JSON object")]
    [InlineData("", 1, "empty")]
    [InlineData(" \n ", 1, "empty")]
    [InlineData("{ \"Store\": 1,\n \"store\": 2 }", 2, "\"store\" is given twice (first on line 1)")]
    [InlineData("{ \"A\": 1 }\n{ \"B\": 2 }", 2, "invalid after a single JSON value")]
    public void A_broken_file_gives_its_line_and_what_is_wrong(string text, int line, string problem)
    {
        Assert.Equal(line, SettingsFile.Check(System.Text.Encoding.UTF8.GetBytes(text), out var found));
        Assert.NotNull(found);
        Assert.Contains(problem, found, StringComparison.Ordinal);
        Assert.DoesNotContain("LineNumber", found, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{ }")]
    [InlineData("\uFEFF{ // a comment\n \"CloudManifestBaseUrl\": \"http://127.0.0.1:1\", /* more */ \"Nested\": { \"A\": 1, \"a2\": [1, 2,], }, }")]
    public void A_sound_file_passes_as_the_settings_read_it(string text)
    {
        SettingsFile.Check(System.Text.Encoding.UTF8.GetBytes(text), out var problem);
        Assert.Null(problem);
        using var dir = new TempDir();
        File.WriteAllText(dir.File(SettingsFile.Name), text);
        Assert.Null(SettingsFile.Problem(dir.Path));
        // An exception from the load is what would fail the test here.
        ClientProgram.LoadSettings(dir.Path, []);
    }
}
