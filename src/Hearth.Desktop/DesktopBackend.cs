using System.Numerics;
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Ui;
using Raylib_cs;

namespace Hearth.Desktop;

/// <summary>One native window: draws each frame of the stage, reads mouse and keyboard, plays sound.</summary>
public sealed class DesktopBackend : IStageBackend, IDisposable
{
    readonly DesktopOptions options;
    readonly GlyphFonts fonts;
    readonly DeveloperConsole console;
    readonly TextureCache textures = new();
    readonly UiPainter painter;
    readonly ScenePainter scene;
    readonly SoundCardDevice? soundCard;
    Vector2 lastMouse = new(float.NaN);
    string? screenshotPath;
    bool open;

    public DesktopBackend(DesktopOptions options)
    {
        this.options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is a display available?)");
        open = true;
        // Escape belongs to the game, not to a hard exit; the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        fonts = new GlyphFonts(options.Fonts);
        console = new DeveloperConsole(fonts);
        painter = new UiPainter(fonts, textures);
        scene = new ScenePainter(textures);
        Raylib.InitAudioDevice();
        AudioReady = Raylib.IsAudioDeviceReady();
        if (AudioReady)
        {
            soundCard = new SoundCardDevice();
        }
        else
        {
            Log.Warning("No audio device: the game runs silent");
        }
    }

    public bool AudioReady { get; }

    /// <summary>The sound card, when there is one; the stage made with this backend plays on it.</summary>
    public Hearth.Audio.IAudioDevice? AudioDevice => soundCard;

    public int ScreenWidth => open ? Raylib.GetScreenWidth() : options.Width;

    public int ScreenHeight => open ? Raylib.GetScreenHeight() : options.Height;

    public StageSettings Settings { get; private set; }

    /// <summary>True while the window has the keyboard focus.</summary>
    public bool Focused => open && Raylib.IsWindowFocused();

    public bool ConsoleVisible
    {
        get => console.Visible;
        set => console.Visible = value;
    }

    public void Apply(StageSettings settings)
    {
        Settings = settings;
        Raylib.SetTargetFPS(settings.TargetFrameRate > 0 ? settings.TargetFrameRate : 60);
    }

    /// <summary>Writes a PNG of the next rendered frame, taken after everything of that frame is drawn.</summary>
    public void RequestScreenshot(string path) => screenshotPath = Path.GetFullPath(path);

    public void Render(Stage stage, Gui gui)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F1))
            console.Toggle();
        Raylib.BeginDrawing();
        if (!scene.Draw())
            Raylib.ClearBackground(Paint.ToColor(options.Background));
        painter.Draw(stage);
        DrawGui(gui);
        console.Draw(ScreenWidth, ScreenHeight);
        if (screenshotPath is { } path)
        {
            screenshotPath = null;
            SaveScreen(path);
        }
        Raylib.EndDrawing();
    }

    /// <summary>Hands the mouse to the event system as pointer moves, presses and releases, before the frame runs.</summary>
    public void FeedInput()
    {
        if (EventSystem.Current is not { } events)
            return;
        var window = Raylib.GetMousePosition();
        var point = RectangleUtility.FromTopLeft(window, ScreenHeight);
        if (window != lastMouse)
        {
            lastMouse = window;
            events.Pointer(PointerEvent.MouseId, point, PointerPhase.Move);
        }
        foreach (var (raylibButton, button) in buttons)
        {
            if (Raylib.IsMouseButtonPressed(raylibButton))
                events.Pointer(PointerEvent.MouseId, point, PointerPhase.Down, button);
            if (Raylib.IsMouseButtonReleased(raylibButton))
                events.Pointer(PointerEvent.MouseId, point, PointerPhase.Up, button);
        }
    }

    static readonly (MouseButton, PointerButton)[] buttons =
        [(MouseButton.Left, PointerButton.Left), (MouseButton.Right, PointerButton.Right), (MouseButton.Middle, PointerButton.Middle)];

    void SaveScreen(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (IOException e)
        {
            Log.Error($"Screenshot folder for \"{path}\" cannot be created: {e.Message}");
            return;
        }
        // Drawing is batched until the end of the frame; flush it so the read-back sees this frame's pixels.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
                Log.Error($"Screenshot \"{path}\" could not be written");
            else
                Log.Info($"Screenshot written to {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    void DrawGui(Gui gui)
    {
        foreach (var command in gui.Commands)
        {
            var runs = ColourTags.Split(command.Text, command.Colour);
            var text = string.Concat(runs.Select(r => r.Text));
            fonts.Prepare(text);
            var size = fonts.Measure(text, command.FontSize);
            var origin = Align(command.Rect, size, command.Alignment);
            foreach (var run in runs)
            {
                fonts.Draw(run.Text, origin, command.FontSize, Paint.ToColor(run.Colour));
                origin.X += fonts.Measure(run.Text, command.FontSize).X;
            }
        }
    }

    internal static Vector2 Align(System.Drawing.RectangleF rect, Vector2 size, TextAlignment alignment)
    {
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var x = column switch { 0 => rect.X, 1 => rect.X + (rect.Width - size.X) / 2, _ => rect.Right - size.X };
        var y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - size.Y) / 2, _ => rect.Bottom - size.Y };
        return new Vector2(x, y);
    }

    public void Shutdown()
    {
    }

    /// <summary>Closes the window and the audio device.</summary>
    public void Dispose()
    {
        if (!open)
            return;
        textures.Dispose();
        fonts.Dispose();
        if (soundCard is not null)
        {
            soundCard.Dispose();
            Raylib.CloseAudioDevice();
        }
        Raylib.CloseWindow();
        open = false;
    }
}
