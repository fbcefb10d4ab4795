using Hearth.Ui;

namespace Hearth.Frame;

/// <summary>The process-level settings a backend honours.</summary>
public readonly record struct StageSettings(int TargetFrameRate, bool RunInBackground, int SleepTimeout);

/// <summary>What drives a stage: a window with a renderer, or nothing at all.</summary>
public interface IStageBackend
{
    /// <summary>Screen size in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Called whenever a process-level setting changes.</summary>
    void Apply(StageSettings settings);

    /// <summary>Draws the frame: the scene, then the immediate-mode GUI commands.</summary>
    void Render(Stage stage, Gui gui);

    /// <summary>Called once when the stage quits.</summary>
    void Shutdown();

    /// <summary>The sound device the stage made with this backend plays on; none keeps the headless recorder.</summary>
    Hearth.Audio.IAudioDevice? AudioDevice => null;
}
