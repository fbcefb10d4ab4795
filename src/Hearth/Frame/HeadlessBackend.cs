using Hearth.Ui;

namespace Hearth.Frame;

/// <summary>No window, no GPU, no sound device: frames are stepped by the caller and remembered.</summary>
public sealed class HeadlessBackend : IStageBackend
{
    public HeadlessBackend(int width = 1080, int height = 1920)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>The settings as last applied.</summary>
    public StageSettings Settings { get; private set; }

    public int RenderedFrames { get; private set; }

    /// <summary>The GUI commands of the last rendered frame.</summary>
    public IReadOnlyList<GuiCommand> LastGui { get; private set; } = [];

    public bool IsShutDown { get; private set; }

    public void Apply(StageSettings settings) => Settings = settings;

    public void Render(Stage stage, Gui gui)
    {
        RenderedFrames++;
        LastGui = gui.Commands.Count == 0 ? [] : [.. gui.Commands];
    }

    public void Shutdown() => IsShutDown = true;
}
