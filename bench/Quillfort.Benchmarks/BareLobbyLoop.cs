using RectangleF = System.Drawing.RectangleF;
using System.Numerics;
using Hearth.Content;
using Hearth.Logging;
using Hearth.Frame;
using Hearth.Platform;
using Hearth.Scene;
using Hearth.Ui;
using Raylib_cs;

namespace Quillfort.Benchmarks;

/// <summary>
/// The idle lobby's plain peer: a bare loop of the window library in a window of the client's size, at 60 frames a
/// second by the library's own pacing, drawing every frame the textured quads (at their sizes and places) and the text
/// runs (at their font sizes) that the sample lobby's draw list holds, with the library's own texture and font. Run as
/// a process of its own (<see cref="Command"/>), measured the way the client is.
/// </summary>
static class BareLobbyLoop
{
    public const string Command = "idle-bare";

    /// <summary>
    /// What one frame of the running sample lobby draws, as its canvas lists it at the window's size: each textured
    /// quad (picture, tiled band, particle) with its rectangle, and each text run with its place, font size and text.
    /// Taken from the whole boot in this process on a headless stage, against the served release at
    /// <paramref name="baseUrl"/>, once the script has built the lobby, revealed its rows and said it is ready, and a
    /// second more has run: so what the script adds (the band's picture, the rows' texts, the showcase's frames, the
    /// gallery's picture) is counted as the window draws it.
    /// </summary>
    public static (List<RectangleF> Quads, List<(RectangleF Rect, float Size, string Text)> Texts) DrawnByLobby(string baseUrl, string scriptKey, string deviceFolder)
    {
        ShellStatics.ResetForNewBoot();
        var stage = new Stage(new HeadlessBackend(540, 960));
        try
        {
            // The boot's lines stay in the stage's ring; the figure's own output is its one line.
            Log.RemoveSinks<ConsoleLogSink>();
            AppPaths.Configure(persistent: deviceFolder);
            ShellSettings.Current = new ShellSettings
            {
                CloudManifestBaseUrl = baseUrl,
                TrustedScriptKey = scriptKey,
                DataDirectory = AppPaths.Persistent,
            };
            ComponentTypes.Register(typeof(ShellSettings).Assembly);
            var mark = Log.Ring.Total;
            bool Ready() => Log.Ring.Since(mark).Any(e => e.Text.Contains("大厅已就绪", StringComparison.Ordinal));
            if (!Scenes.Load("Boot"))
                throw new InvalidOperationException("the boot scene did not load");
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            // Downloads and file reads run on the pool, so the stage steps in real time until the lobby is ready.
            while (!Ready())
            {
                if (DateTime.UtcNow > until)
                    throw new InvalidOperationException("the lobby did not get ready for the count:\n" + string.Join('\n', Log.Ring.Since(mark).TakeLast(30).Select(e => e.Text)));
                stage.Step(1f / 60f);
                Thread.Sleep(2);
            }
            for (var i = 0; i < 60; i++)
                stage.Step(1f / 60f);
            List<RectangleF> quads = [];
            List<(RectangleF, float, string)> texts = [];
            foreach (var item in UiRenderer.Collect(stage).AsSpan())
            {
                if (item.Kind is UiDrawKind.Picture or UiDrawKind.Tiled or UiDrawKind.Particle)
                    quads.Add(item.Rect);
                else if (item.Kind == UiDrawKind.Text && item.Source is TextLabel label)
                {
                    foreach (var run in label.Runs)
                        texts.Add((item.Rect, item.FontSize, run.Text));
                }
            }
            return (quads, texts);
        }
        finally
        {
            stage.Quit();
            stage.Step(0f);
            ShellStatics.ResetForNewBoot();
        }
    }

    /// <summary>The frame's contents as the child reads them: "Q x y w h" and "T x y size text" lines.</summary>
    public static void Write(string path, List<RectangleF> quads, List<(RectangleF Rect, float Size, string Text)> texts)
    {
        var lines = quads.Select(q => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Q {q.X} {q.Y} {q.Width} {q.Height}"))
            .Concat(texts.Select(t => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"T {t.Rect.X} {t.Rect.Y} {t.Size} {t.Text.ReplaceLineEndings(" ")}")));
        File.WriteAllLines(path, lines);
    }

    /// <summary>In the child: FRAME_FILE READY_FILE SECONDS. Writes READY_FILE once warm, then draws until SECONDS pass.</summary>
    public static int Run(string[] args)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        var (frame, ready, seconds) = (args[0], args[1], double.Parse(args[2], culture));
        var quads = new List<Rectangle>();
        var texts = new List<(Vector2 At, float Size, string Text)>();
        foreach (var line in File.ReadAllLines(frame))
        {
            var p = line.Split(' ', 5);
            var (x, y, z) = (float.Parse(p[1], culture), float.Parse(p[2], culture), float.Parse(p[3], culture));
            if (p[0] == "Q")
                quads.Add(new Rectangle(x, y, z, float.Parse(p[4], culture)));
            else
                texts.Add((new Vector2(x, y), z, p.Length > 4 ? p[4] : ""));
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare lobby loop");
        Raylib.SetTargetFPS(60);
        var image = Raylib.GenImageGradientLinear(256, 256, 45, Color.SkyBlue, Color.DarkBlue);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var font = Raylib.GetFontDefault();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            foreach (var dest in quads)
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 256, 256), dest, Vector2.Zero, 0f, new Color(255, 255, 255, 230));
            foreach (var (at, size, text) in texts)
                Raylib.DrawTextEx(font, text, at, size, 1, Color.RayWhite);
            Raylib.EndDrawing();
            if (++frames == 60)
                File.WriteAllText(ready, "ready");
        }
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }
}
