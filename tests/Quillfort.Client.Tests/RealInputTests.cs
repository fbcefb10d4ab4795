using System.Diagnostics;

namespace Quillfort.Client.Tests;

/// <summary>A real mouse on a virtual display presses a real button, and F1 opens the log console.</summary>
// Real input driven into a real window: nothing else may take the focus.
[Collection(TestCollections.WholeProcess)]
public class RealInputTests
{
    // Runs inside the virtual display: start the client (no manifest server, so it shows the retry tip), wait for
    // its window and the tip, then press the tip's button and F1 the way a person would (held for a moment: the
    // backend samples input once per frame, so an instant press and release inside one frame is not a press). A press
    // is repeated until the client's log shows it arrived, so a slow frame never loses it; the client takes its
    // screenshot in the frame after the console opens and quits.
    const string Script = """
        set -u
        "$DOTNET" "$CLIENT" --quit-after 60 --data-dir "$DATA" --screenshot "$SHOT" --screenshot-at 'Developer console shown' --CloudManifestBaseUrl=http://127.0.0.1:9 &
        client=$!
        win=$(timeout 30 xdotool search --sync --name Quillfort | head -n 1)
        [ -n "$win" ] || { echo "no window"; kill $client; exit 3; }
        for i in $(seq 1 300); do grep -q '解析云配置失败' "$DATA/Logs/client.log" 2>/dev/null && break; sleep 0.1; done
        for i in $(seq 1 30); do
            xdotool mousemove --window "$win" 270 580
            xdotool mousedown 1; sleep 0.2; xdotool mouseup 1
            for j in $(seq 1 10); do grep -q '^.* I click$' "$DATA/Logs/client.log" && break 2; sleep 0.1; done
        done
        for i in $(seq 1 30); do
            kill -0 $client 2>/dev/null || break
            xdotool keydown F1; sleep 0.2; xdotool keyup F1
            for j in $(seq 1 10); do grep -q 'Developer console shown' "$DATA/Logs/client.log" && break 2; sleep 0.1; done
        done
        wait $client
        exit $?
        """;

    [Fact]
    public void A_mouse_press_on_the_retry_button_asks_again_and_F1_shows_the_log()
    {
        using var dir = new TempDir();
        var script = dir.File("input.sh");
        File.WriteAllText(script, Script.Replace("\r", "", StringComparison.Ordinal));
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "bash", script })
            start.ArgumentList.Add(a);
        start.Environment["DOTNET"] = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        start.Environment["CLIENT"] = Path.Combine(AppContext.BaseDirectory, "quillfort-client.dll");
        start.Environment["DATA"] = dir.File("data");
        start.Environment["SHOT"] = dir.File("shot.png");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the input run did not finish");
        }
        var log = File.Exists(dir.File("data/Logs/client.log")) ? File.ReadAllText(dir.File("data/Logs/client.log")) : "";
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{output.Result}\n{errors.Result}\n{log}");
        Assert.Contains(" I click\n", log, StringComparison.Ordinal);
        var requests = log.Split('\n').Count(l => l.Contains("开始请求配置文件", StringComparison.Ordinal));
        Assert.True(requests >= 2, $"the press did not issue a new manifest request:\n{log}");

        // The console covers the top half and ends in a blue rule at half height.
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(dir.File("shot.png")), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var rule = Enumerable.Range(0, image.Width).Count(x =>
        {
            var i = (image.Height / 2 * image.Width + x) * 4;
            return image.Data[i] is > 70 and < 110 && image.Data[i + 1] > 140 && image.Data[i + 2] > 235;
        });
        Assert.True(rule > image.Width * 0.9, $"no console rule at half height ({rule} of {image.Width} pixels)");
        // The panel is opaque: away from its text it is its own colour exactly, whatever the scene under it shows.
        var panel = 0;
        for (var y = 0; y < image.Height / 2 - 2; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var i = (y * image.Width + x) * 4;
                if (image.Data[i] == 10 && image.Data[i + 1] == 12 && image.Data[i + 2] == 18)
                    panel++;
            }
        }
        Assert.True(panel > image.Width * (image.Height / 2) * 0.6, $"only {panel} pixels of the console's own colour");
    }
}
