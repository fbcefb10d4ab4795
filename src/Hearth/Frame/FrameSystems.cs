using Hearth.Tweens;
using Hearth.Ui;

namespace Hearth.Frame;

/// <summary>
/// The phases of a frame, in the order they run. Every frame system belongs to one; systems of one phase run in the
/// order they were added. This enum is the one place the order of a frame is written.
/// </summary>
public enum FramePhase
{
    /// <summary>Work posted from any thread with <see cref="Stage.Post"/>.</summary>
    PostedWork,

    /// <summary>OnStart of behaviours enabled since the last frame.</summary>
    Starts,

    /// <summary>OnFrame of every enabled behaviour on an active node, in creation order.</summary>
    FrameCallbacks,

    /// <summary>Timed calls that came due.</summary>
    TimedCalls,

    /// <summary>One step of every sequence that is ready.</summary>
    Sequences,

    /// <summary>Tweens, then the work that shares their phase (delayed messages).</summary>
    Tweens,

    /// <summary>The audio device is fed and forgets finished voices.</summary>
    Audio,

    /// <summary>End of frame: destruction asked for during the frame.</summary>
    Destruction,

    /// <summary>A scene load asked for during the frame, and the destruction it causes.</summary>
    SceneLoad,

    /// <summary>UI layout, so drawing sees this frame's rectangles.</summary>
    Layout,

    /// <summary>The immediate-mode GUI pass and the backend's drawing.</summary>
    RenderAndGui,

    /// <summary>The preference store is handed to its worker to write when it changed (at most once per flush interval).</summary>
    PreferenceFlush,
}

/// <summary>Work a stage runs once per frame in its phase.</summary>
public interface IFrameSystem
{
    void RunFrame(Stage stage);
}

/// <summary>A frame system registered on a stage.</summary>
public readonly record struct FrameSystemEntry(FramePhase Phase, string Name, IFrameSystem System);

/// <summary>The systems every stage starts with.</summary>
internal static class DefaultFrameSystems
{
    internal static IEnumerable<FrameSystemEntry> All() =>
    [
        new(FramePhase.PostedWork, "posted work", new Run(static s => s.RunPosted())),
        new(FramePhase.Starts, "starts", new Run(static s => s.RunStarts())),
        new(FramePhase.FrameCallbacks, "frame callbacks", new Run(static s => s.RunFrames())),
        new(FramePhase.TimedCalls, "timed calls", new Run(static s => s.Timers.RunDue())),
        new(FramePhase.Sequences, "sequences", new Run(static s => s.RunSequences())),
        new(FramePhase.Tweens, "tweens", new Run(TweenRunner.RunFor)),
        new(FramePhase.Audio, "audio", new Run(static s => s.Services.Audio.Device.Update())),
        new(FramePhase.Destruction, "destruction", new Run(static s => s.DrainDestroyQueue())),
        new(FramePhase.SceneLoad, "scene load", new Run(static s => s.RunSceneLoad())),
        new(FramePhase.Layout, "layout", new Run(UiLayout.Run)),
        new(FramePhase.RenderAndGui, "render and GUI", new Run(static s => s.Render())),
        new(FramePhase.PreferenceFlush, "preference flush", new Run(static s => s.Services.Preferences.FlushSoon())),
    ];

    /// <summary>A frame system made of a method.</summary>
    internal sealed class Run(Action<Stage> step) : IFrameSystem
    {
        public void RunFrame(Stage stage) => step(stage);
    }
}
