using Hearth.Tests.Support;
using Quillfort.Client;

namespace Quillfort.Client.Tests;

public class SettingsTests
{
    [Fact]
    public void File_then_environment_then_command_line_each_override_the_one_before()
    {
        using var dir = new TempDir();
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
