/*
 * Gives tests a timeline of callbacks to compare with an expected list. Recorders handed the same
 * Journal merge their entries, and Tag tells them apart.
 */
using Hearth.Scene;

namespace Hearth.Tests.Support;

/// <summary>A behaviour that writes each lifecycle callback into a shared journal as "name:Callback".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Starts as a private list; entries written before a shared one is assigned stay behind in the
    /// old list.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "r";

    public Action<Recorder>? OnFrameAction { get; set; }

    void Note(string what) => Journal.Add($"{Tag}:{what}");

    protected override void OnCreate() => Note("Create");

    protected override void OnEnable() => Note("Enable");

    protected override void OnStart() => Note("Start");

    protected override void OnFrame()
    {
        Note("Frame");
        // Runs after the note, so the Frame entry precedes whatever the action records.
        OnFrameAction?.Invoke(this);
    }

    protected override void OnDisable() => Note("Disable");

    protected override void OnDestroy() => Note("Destroy");

    protected override void OnQuit() => Note("Quit");
}
