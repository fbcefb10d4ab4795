using System.Drawing;
using Hearth.Platform;
using Quillfort.EndToEnd.Tests.Support;
using Quillfort.Testing;
using Quillfort.Tools.Release;
using Quillfort.Tools.Serve;
using StbImageSharp;
using static Quillfort.EndToEnd.Tests.Support.ScreenPixels;

namespace Quillfort.EndToEnd.Tests;

/// <summary>
/// The real client on a virtual display, on a served sample release, in the battle that plays by itself: a shot in
/// flight through the monsters, and the mission-complete banner with its rewards flying to the coin counter.
/// </summary>
public sealed class BattleEffectsWindowTests : IAsyncDisposable
{
    // Waits for the lobby, clicks the battle button, and lets the client take its screenshot at the moment asked for
    // (a log line, then some seconds of the stage's time); the client ends by itself once it has.
    const string Script = """
        "$DOTNET" "$CLIENT" --window 540x960 --data-dir "$DATA" --screenshot "$SHOT" --log-file "$LOG" \
            --screenshot-at "$MOMENT" --screenshot-delay "$AFTER" \
            "--CloudManifestBaseUrl=$URL" "--TrustedScriptKey=$KEY" &
        client=$!
        for i in $(seq 1 400); do grep -q '大厅已就绪' "$LOG" 2>/dev/null && break; sleep 0.1; done
        grep -q '大厅已就绪' "$LOG" || { echo "no lobby"; kill $client; exit 3; }
        win=$(xdotool search --sync --onlyvisible --name Quillfort | head -n 1)
        xdotool mousemove --window "$win" 270 860; sleep 0.2
        xdotool mousedown 1; sleep 0.2; xdotool mouseup 1
        wait $client
        """;


    static readonly Rectangle Canvas = new(0, 0, 540, 960);

    // Where the fight stands: above the back button and the round line, below the banner.
    static readonly Rectangle Ground = Rectangle.FromLTRB(0, 560, 540, 790);

    readonly TempDir dir = new();
    ReleaseServer? server;

    public async ValueTask DisposeAsync()
    {
        if (server is not null)
            await server.DisposeAsync();
        dir.Dispose();
    }

    [Fact]
    public async Task The_battle_shows_a_glowing_shot_among_the_models_then_the_banner_with_rewards_flying_to_the_counter()
    {
        var (url, key) = await ServeSampleRelease();

        // A third of a second after the first attack's hit event: the shot is on its first or second leg.
        var flight = Run("flight", url, key, "第 1 回合: 英雄出击", "0.35");
        Assert.Contains("[IL] 第 1 回合: 英雄出击", flight.Log, StringComparison.Ordinal);
        // The hero (blue), the tower (grey) and three monsters (red, or white while a hit flashes) stand on the ground.
        Assert.Single(Regions(flight.Image, Ground, 0x4F8FE8));
        Assert.Single(Regions(flight.Image, Ground, 0x8A8F9A));
        Assert.InRange(Regions(flight.Image, Ground, 0xC04A3A).Count, 1, 3);
        // The shot, its trail and the muzzle burst glow: warm, bright pixels added over the dark ground.
        var glow = Glowing(flight.Image, Ground);
        Assert.True(glow > 60, $"{glow} glowing pixels in the fight");
        Assert.DoesNotContain("E ", string.Join('\n', flight.Log.Split('\n').Where(l => l.Contains("Fx", StringComparison.Ordinal))), StringComparison.Ordinal);

        // Half a second into the banner: it stands in the middle, the +N markers rise and the icons burst out.
        var banner = Run("banner", url, key, "任务完成:", "0.5");
        Assert.Contains("[IL] 任务完成: 3 回合, 金币 +120, 宝石 +3", banner.Log, StringComparison.Ordinal);
        var band = Rectangle.FromLTRB(30, 375, 510, 585);
        var caption = Pixels(banner.Image, band, 0xF2D27A, tolerance: 40).Count;
        Assert.True(caption > 400, $"{caption} pixels of the banner's caption");
        var gold = Pixels(banner.Image, Canvas, 0xFFD34D, tolerance: 50).Count;
        Assert.True(gold > 300, $"{gold} gold pixels of coins and the counter");
        Assert.DoesNotContain(banner.Log.Split('\n'), l => l.Contains(" E ", StringComparison.Ordinal) && l.Contains("UIFX", StringComparison.Ordinal));
    }

    static int Glowing(ImageResult image, Rectangle within)
    {
        var n = 0;
        for (var y = within.Top; y < within.Bottom; y++)
        {
            for (var x = within.Left; x < within.Right; x++)
            {
                var i = (y * image.Width + x) * 4;
                if (image.Data[i] > 200 && image.Data[i + 1] > 110 && image.Data[i + 2] < 190 && image.Data[i] > image.Data[i + 2] + 40)
                    n++;
            }
        }
        return n;
    }

    async Task<(string Url, string Key)> ServeSampleRelease()
    {
        (server, var url, var key) = await Samples.ServeSignedRelease(dir);
        return (url, key);
    }

    sealed record Shot(ImageResult Image, string Log);

    Shot Run(string name, string url, string key, string moment, string after)
    {
        var folder = dir.File(name);
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "shot.png");
        var log = Path.Combine(folder, "client.log");
        var outcome = VirtualDisplay.Run(folder, Script, new Dictionary<string, string>
        {
            ["CLIENT"] = Samples.Client,
            ["DATA"] = Path.Combine(folder, "device"),
            ["SHOT"] = shot,
            ["LOG"] = log,
            ["URL"] = url,
            ["KEY"] = key,
            ["MOMENT"] = moment,
            ["AFTER"] = after,
        }, TimeSpan.FromSeconds(90));
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(outcome.Code == 0 && File.Exists(shot), $"exit {outcome.Code}\n{outcome.Output}\n{text}");
        var keep = Environment.GetEnvironmentVariable("QUILLFORT_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            File.Copy(shot, Path.Combine(keep, name + ".png"), overwrite: true);
            File.WriteAllText(Path.Combine(keep, name + ".log"), text);
        }
        return new Shot(ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha), text);
    }
}
