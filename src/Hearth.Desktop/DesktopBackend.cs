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
    RenderTexture2D canvasTarget;
    // What the last drawn frame showed, to tell whether the next one would look any different.
    readonly List<UiDrawItem> shownItems = [];
    readonly List<GuiCommand> shownGui = [];
    System.Drawing.Rectangle shownCanvas;
    System.Drawing.Size shownWindow;
    bool shownConsole;
    long shownLogTotal = -1;
    long shownAt;

    public DesktopBackend(DesktopOptions options)
    {
        this.options = options;
        using (var display = DisplayCheck.Connect(out var problem) ?? throw new InvalidOperationException(problem))
        {
            Raylib.SetTraceLogLevel(LibraryLevel(options.LogLevel));
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (options.Multisampling ? ConfigFlags.Msaa4xHint : 0));
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is a display available?)");
        open = true;
        // Escape belongs to the game, not to a hard exit; the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces the frames itself, so that a frame with nothing new to show costs no drawing at all.
        Raylib.SetTargetFPS(0);
        fonts = new GlyphFonts(options.Fonts);
        console = new DeveloperConsole(fonts);
        painter = new UiPainter(fonts, textures);
        scene = new ScenePainter(textures);
        // A missing sound card is told once, below, not by each library on the way.
        AudioLibraryErrors.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(LibraryLevel(options.LogLevel));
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

    // The library's information lines are its own start-up chatter; warnings and errors follow the client's level.
    static TraceLogLevel LibraryLevel(Hearth.Logging.LogLevel level) =>
        level >= Hearth.Logging.LogLevel.Error ? TraceLogLevel.Error : TraceLogLevel.Warning;

    /// <summary>The sound card, when there is one; the stage made with this backend plays on it.</summary>
    public Hearth.Audio.IAudioDevice? AudioDevice => soundCard;

    /// <summary>The game's canvas: the portrait part of a landscape window, or the whole of any other.</summary>
    public int ScreenWidth => Canvas.Width;

    public int ScreenHeight => Canvas.Height;

    public int WindowWidth => open ? Raylib.GetScreenWidth() : options.Width;

    public int WindowHeight => open ? Raylib.GetScreenHeight() : options.Height;

    /// <summary>Where the canvas sits in the window, in window pixels.</summary>
    public System.Drawing.Rectangle Canvas => CanvasFit.Within(WindowWidth, WindowHeight, options.PortraitAspect);

    /// <summary>Frames drawn, and frames left as they were because nothing on screen changed.</summary>
    public long DrawnFrames { get; private set; }

    public long UnchangedFrames { get; private set; }

    /// <summary>The frame rate the loop keeps, from the stage's settings.</summary>
    public int TargetFrameRate => Settings.TargetFrameRate > 0 ? Settings.TargetFrameRate : 60;

    public StageSettings Settings { get; private set; }

    /// <summary>True while the window has the keyboard focus.</summary>
    public bool Focused => open && Raylib.IsWindowFocused();

    public bool ConsoleVisible
    {
        get => console.Visible;
        set => console.Visible = value;
    }

    public void Apply(StageSettings settings) => Settings = settings;

    /// <summary>Writes a PNG of the next rendered frame, taken after everything of that frame is drawn.</summary>
    public void RequestScreenshot(string path) => screenshotPath = Path.GetFullPath(path);

    public void Render(Stage stage, Gui gui)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F1))
        {
            console.Toggle();
            // Named, so a run can take its screenshot at the moment the console opens.
            stage.Services.Log.Write(Hearth.Logging.LogLevel.Info, console.Visible ? "Developer console shown" : "Developer console hidden");
        }
        var canvas = Canvas;
        var items = UiRenderer.Collect(stage);
        if (!MustDraw(stage, canvas, items, gui))
        {
            // The window keeps showing the last frame; only the input is read.
            UnchangedFrames++;
            Raylib.PollInputEvents();
            return;
        }
        DrawnFrames++;
        var pillars = canvas.Width < WindowWidth || canvas.Height < WindowHeight;
        if (pillars)
        {
            EnsureCanvasTarget(canvas.Width, canvas.Height);
            Raylib.BeginTextureMode(canvasTarget);
        }
        else
        {
            Raylib.BeginDrawing();
        }
        if (!scene.Draw(stage))
            Raylib.ClearBackground(Paint.ToColor(options.Background));
        painter.Draw(items);
        scene.DrawAboveInterface(stage);
        DrawGui(gui);
        console.Draw(canvas.Width, canvas.Height);
        if (pillars)
        {
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Paint.ToColor(options.PillarColour));
            // Render targets are stored bottom-up: a negative source height draws them the right way round.
            Raylib.DrawTextureRec(canvasTarget.Texture, new Rectangle(0, 0, canvas.Width, -canvas.Height), new Vector2(canvas.X, canvas.Y), Color.White);
        }
        if (screenshotPath is { } path)
        {
            screenshotPath = null;
            SaveScreen(path);
        }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Whether this frame would look different from the last one drawn: other draw items or GUI text, another window
    /// or canvas size, the console shown or hidden or given new lines, anything in the 3D pass, a screenshot asked
    /// for. Once a second it draws anyway, so a window whose content the desktop lost is painted again soon.
    /// </summary>
    bool MustDraw(Stage stage, System.Drawing.Rectangle canvas, UiDrawList items, Gui gui)
    {
        var window = new System.Drawing.Size(WindowWidth, WindowHeight);
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var same = !options.RedrawEveryFrame
            && screenshotPath is null
            && !ScenePainter.HasContent(stage)
            && canvas == shownCanvas
            && window == shownWindow
            && console.Visible == shownConsole
            && (!console.Visible || Log.Ring.Total == shownLogTotal)
            && System.Diagnostics.Stopwatch.GetElapsedTime(shownAt, now) < TimeSpan.FromSeconds(1)
            && items.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shownItems))
            && gui.Commands.SequenceEqual(shownGui);
        if (same)
            return false;
        if (canvas != shownCanvas || window != shownWindow)
        {
            Log.Info(canvas.Size == window
                ? $"Window {window.Width}×{window.Height}: the game's screen is the whole window"
                : $"Window {window.Width}×{window.Height}: the game's screen is {canvas.Width}×{canvas.Height} between bars, from x {canvas.X}");
        }
        shownItems.Clear();
        shownItems.AddRange(items.AsSpan());
        shownGui.Clear();
        shownGui.AddRange(gui.Commands);
        shownCanvas = canvas;
        shownWindow = window;
        shownConsole = console.Visible;
        shownLogTotal = Log.Ring.Total;
        shownAt = now;
        return true;
    }

    void EnsureCanvasTarget(int width, int height)
    {
        if (canvasTarget.Id != 0 && canvasTarget.Texture.Width == width && canvasTarget.Texture.Height == height)
            return;
        if (canvasTarget.Id != 0)
            Raylib.UnloadRenderTexture(canvasTarget);
        canvasTarget = Raylib.LoadRenderTexture(width, height);
    }

    /// <summary>Hands the mouse to the event system as pointer moves, presses and releases, before the frame runs.</summary>
    public void FeedInput()
    {
        if (EventSystem.Current is not { } events)
            return;
        // The pointer in canvas pixels: beside a portrait canvas the window's x is shifted by the bar.
        var canvas = Canvas;
        Raylib.SetMouseOffset(-canvas.X, -canvas.Y);
        var window = Raylib.GetMousePosition();
        var point = RectangleUtility.FromTopLeft(window, canvas.Height);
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
        if (canvasTarget.Id != 0)
            Raylib.UnloadRenderTexture(canvasTarget);
        scene.Dispose();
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
