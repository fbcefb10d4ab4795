using RectangleF = System.Drawing.RectangleF;
using System.Numerics;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Platform;
using Hearth.Scene;
using Hearth.Ui;
using Raylib_cs;
using SceneTemplate = Hearth.Content.Template;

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
    /// What one frame of the sample lobby draws, as its canvas lists it at the window's size: each textured quad
    /// (picture) with its rectangle, and each text run with its place, font size and text.
    /// </summary>
    public static (List<RectangleF> Quads, List<(RectangleF Rect, float Size, string Text)> Texts) DrawnByLobby()
    {
        ShellStatics.ResetForNewBoot();
        ComponentTypes.Register(typeof(UIAdapter).Assembly);
        var lobby = File.ReadAllText(Path.Combine(SampleContent.Root, "UIPrefabs", "Lobby.prefab"));
        var row = File.ReadAllText(Path.Combine(SampleContent.Root, "UIPrefabs", "HeroRow.prefab"));
        using var stage = new Stage(new HeadlessBackend(540, 960));
        var root = SceneTemplate.Parse(lobby, "Lobby.prefab").Instantiate()!;
        var list = root.FindChild("Top/Heroes")!;
        // The sample's five heroes, as the lobby shows them.
        for (var i = 0; i < 5; i++)
            SceneTemplate.Parse(row, "HeroRow.prefab").Instantiate(list);
        for (var i = 0; i < 3; i++)
            stage.Step(0.016f);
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
        stage.Quit();
        stage.Step(0f);
        ShellStatics.ResetForNewBoot();
        return (quads, texts);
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
