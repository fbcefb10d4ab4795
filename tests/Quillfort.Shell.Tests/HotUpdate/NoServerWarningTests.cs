using System.Net;
using System.Net.Sockets;
using Hearth.Logging;
using Quillfort.Testing;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>When the manifest cannot be fetched, one warning says which address failed and why, beside the usual lines.</summary>
[Collection(TestCollections.ShellState)]
public sealed class NoServerWarningTests
{
    public static TheoryData<string, string, string> Causes => new()
    {
        { "refused", "refused: nothing listens at that address", "" },
        { "status", "HTTP 404 Not Found", "" },
        { "silent", "timed out: no complete answer within 0.5 s", "" },
        // A decimal point in any culture: the line is read by people and tools alike.
        { "silent", "timed out: no complete answer within 0.5 s", "fa-IR" },
        { "address", "bad address: ", "" },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public async Task The_warning_names_the_manifest_address_and_the_cause(string kind, string cause, string culture)
    {
        using var scope = new Util.CultureScope(culture.Length > 0 ? culture : System.Globalization.CultureInfo.CurrentCulture.Name);
        await using var rig = new HotUpdateRig();
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var silentPort = ((IPEndPoint)silent.LocalEndpoint).Port;
        string baseUrl;
        switch (kind)
        {
            case "status":
                // A release server without a release: the manifest is not found.
                await rig.StartServer();
                baseUrl = rig.BaseUrl.ToString().TrimEnd('/');
                break;
            case "refused":
                using (var probe = new TcpListener(IPAddress.Loopback, 0))
                {
                    probe.Start();
                    baseUrl = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
                }
                break;
            case "silent":
                // Accepts the connection and never answers.
                baseUrl = $"http://127.0.0.1:{silentPort}";
                break;
            default:
                baseUrl = "http://127.0.0.1:99999";
                break;
        }
        ShellSettings.Current = ShellSettings.Current with { CloudManifestBaseUrl = baseUrl, ManifestTimeLimitSeconds = 0.5 };
        var log = new LogCapture();

        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0 || log.Lines.Any(l => l.StartsWith("请求配置文件失败,", StringComparison.Ordinal))));

        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("No server:", StringComparison.Ordinal));
        Assert.True(warning.Text.StartsWith($"No server: the cloud manifest {baseUrl}/GameConfig/Quillfort/Game.json could not be fetched: {cause}", StringComparison.Ordinal), warning.Text);
        // The start-up's own lines and the tip stay as they were.
        Assert.Contains(log.Lines, l => l.Contains("请求配置文件", StringComparison.Ordinal) && l.Contains(kind == "silent" ? "超时" : "失败", StringComparison.Ordinal));
    }
}
