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
/// second by the library's own pacing, drawing as many textured quads and text runs every frame as the sample lobby's
/// draw list holds. Run as a process of its own (<see cref="Command"/>), measured the way the client is.
/// </summary>
static class BareLobbyLoop
{
    public const string Command = "idle-bare";

    /// <summary>The textured quads (pictures) and text runs one frame of the sample lobby draws, as its canvas lists them.</summary>
    public static (int Quads, int Texts) CountLobby()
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
        int quads = 0, texts = 0;
        foreach (var item in UiRenderer.Collect(stage).AsSpan())
        {
            if (item.Kind is UiDrawKind.Picture or UiDrawKind.Tiled or UiDrawKind.Particle)
                quads++;
            else if (item.Kind == UiDrawKind.Text && item.Source is TextLabel label)
                texts += Math.Max(1, label.Runs.Count);
        }
        stage.Quit();
        stage.Step(0f);
        ShellStatics.ResetForNewBoot();
        return (quads, texts);
    }

    /// <summary>In the child: QUADS TEXTS READY_FILE SECONDS. Writes READY_FILE once warm, then draws until SECONDS pass.</summary>
    public static int Run(string[] args)
    {
        var quads = int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture);
        var texts = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        var ready = args[2];
        var seconds = double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare lobby loop");
        Raylib.SetTargetFPS(60);
        var image = Raylib.GenImageGradientLinear(64, 64, 45, Color.SkyBlue, Color.DarkBlue);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var font = Raylib.GetFontDefault();
        var words = new[] { "Lobby", "Heroes 5", "Level 12", "Gold 1,250", "Start", "Shop", "Missions" };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            for (var i = 0; i < quads; i++)
            {
                var dest = new Rectangle(20 + i * 37 % 480, 20 + i * 53 % 900, 64, 64);
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 64, 64), dest, Vector2.Zero, 0f, Color.White);
            }
            for (var i = 0; i < texts; i++)
                Raylib.DrawTextEx(font, words[i % words.Length], new Vector2(30 + i * 41 % 440, 30 + i * 67 % 880), 20, 2, Color.RayWhite);
            Raylib.EndDrawing();
            if (++frames == 60)
                File.WriteAllText(ready, "ready");
        }
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }
}
