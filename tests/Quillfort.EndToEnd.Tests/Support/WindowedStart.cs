using StbImageSharp;

namespace Quillfort.EndToEnd.Tests.Support;

/// <summary>
/// One start of the built client in a window on a virtual display, against a served release: for a resize or a click
/// it first waits for the lobby and its window, then resizes the window or clicks at a point; the client takes its
/// screenshot at the moment asked for (a log line, then some seconds of the stage's time) and ends by itself.
/// </summary>
static class WindowedStart
{
    const string Script = """
        "$DOTNET" "$CLIENT" --window "$WINDOW" --data-dir "$DATA" --screenshot "$SHOT" --log-file "$LOG" \
            --screenshot-at "$MOMENT" --screenshot-delay "$AFTER" \
            "--CloudManifestBaseUrl=$URL" "--TrustedScriptKey=$KEY" $EXTRA &
        client=$!
        if [ -n "$RESIZE$CLICK" ]; then
            for i in $(seq 1 400); do grep -q '大厅已就绪' "$LOG" 2>/dev/null && break; sleep 0.1; done
            grep -q '大厅已就绪' "$LOG" || { echo "no lobby"; kill $client; exit 3; }
            win=$(xdotool search --sync --onlyvisible --name Quillfort | head -n 1)
        fi
        if [ -n "$RESIZE" ]; then
            xdotool windowsize "$win" $RESIZE
        fi
        if [ -n "$CLICK" ]; then
            xdotool mousemove --window "$win" $CLICK; sleep 0.2
            xdotool mousedown 1; sleep 0.2; xdotool mouseup 1
        fi
        wait $client
        """;

    /// <summary>
    /// Runs the client in <paramref name="folder"/> (its device, log and screenshot go there) and returns the
    /// screenshot and the log; <paramref name="click"/> and <paramref name="resize"/> are "X Y" and "W H".
    /// With QUILLFORT_KEEP_SHOTS set to a folder, the screenshot and log are kept there under <paramref name="keepAs"/>.
    /// </summary>
    public static (ImageResult Image, string Log) Run(string folder, string url, string key, string window, string moment, string after,
        string? click = null, string? resize = null, string? extra = null, string? keepAs = null)
    {
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "shot.png");
        var log = Path.Combine(folder, "client.log");
        var outcome = VirtualDisplay.Run(folder, Script, new Dictionary<string, string>
        {
            ["CLIENT"] = Samples.Client,
            ["WINDOW"] = window,
            ["DATA"] = Path.Combine(folder, "device"),
            ["SHOT"] = shot,
            ["LOG"] = log,
            ["URL"] = url,
            ["KEY"] = key,
            ["CLICK"] = click ?? "",
            ["RESIZE"] = resize ?? "",
            ["EXTRA"] = extra ?? "",
            ["MOMENT"] = moment,
            ["AFTER"] = after,
        }, TimeSpan.FromSeconds(90));
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(outcome.Code == 0 && File.Exists(shot), $"exit {outcome.Code}\n{outcome.Output}\n{text}");
        if (keepAs is not null && Environment.GetEnvironmentVariable("QUILLFORT_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            File.Copy(shot, Path.Combine(keep, keepAs + ".png"), overwrite: true);
            File.WriteAllText(Path.Combine(keep, keepAs + ".log"), text);
        }
        return (ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha), text);
    }
}
