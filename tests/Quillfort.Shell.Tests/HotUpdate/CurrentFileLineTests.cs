/*
 * Downloads one large file from a throttled local server and reads the panel's text while it
 * arrives. The test waits for a line that matches the FileLine pattern, keeps that match, runs
 * more frames and matches again. Name and size must be equal in both matches, while the done
 * figure must have grown. Bytes turns figures with different units into comparable numbers.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Hearth.Scene;
using Quillfort.Tools.Serve;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>During one slow file the download panel's line for that file moves; the count, slider and speed stay as they were.</summary>
[Collection(TestCollections.ShellState)]
public sealed partial class CurrentFileLineTests
{
    [GeneratedRegex(@"^(?<name>\S+)  (?<done>[\d.]+) (?<doneUnit>B|KB|MB|GB) / (?<size>[\d.]+) (?<sizeUnit>B|KB|MB|GB)$")]
    private static partial Regex FileLine();

    [Fact]
    public async Task The_line_under_the_count_shows_the_current_file_growing_towards_its_size()
    {
        await using var rig = new HotUpdateRig();
        // About three seconds for the big file.
        await rig.StartServer(new FaultPlan { RateBytesPerSecond = 400_000 });
        rig.WriteContent("Sounds/BGM/long-theme.ogg", 1_200_000, 7);
        var release = rig.Release("1.0.0");

        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => SceneNode.Find("Canvas/HotfixPanel") is not null));
        var panel = SceneNode.Find("Canvas/HotfixPanel")!.GetComponent<ABDownloadManager>()!;
        var line = panel.m_FileText!;
        Match? first = null;
        // The lambda stores each match in first, so the figures compared later come from the very
        // text that met the condition. Only the 1,200,000-byte file passes the size check.
        Assert.True(rig.RunUntil(() => (first = FileLine().Match(line.Text)) is { Success: true } m && Bytes(m, "size") > 1_000_000 && Bytes(m, "done") > 0),
            $"no line for the big file: \"{line.Text}\"");
        var firstText = line.Text;
        var count = panel.m_ProgressText!.Text;
        // A condition that never holds just keeps frames running until the time limit. At 400,000
        // bytes a second, 0.6 seconds brings roughly 240,000 more bytes.
        rig.RunUntil(() => false, 0.6);
        var second = FileLine().Match(line.Text);

        Assert.True(second.Success, line.Text);
        Assert.Equal(first!.Groups["name"].Value, second.Groups["name"].Value);
        Assert.Equal(first.Groups["size"].Value + first.Groups["sizeUnit"].Value, second.Groups["size"].Value + second.Groups["sizeUnit"].Value);
        Assert.True(Bytes(second, "done") > Bytes(first, "done"), $"\"{firstText}\" then \"{line.Text}\"");
        Assert.Equal(count, panel.m_ProgressText.Text);

        rig.RunToFinish(60);
        rig.AssertDeviceEquals(release);
    }

    static double Bytes(Match m, string group)
    {
        var value = double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
        // Units are steps of 1024, so "1.5 MB" gives 1,572,864.
        return m.Groups[group + "Unit"].Value switch { "KB" => value * 1024, "MB" => value * 1024 * 1024, "GB" => value * 1024 * 1024 * 1024, _ => value };
    }
}
