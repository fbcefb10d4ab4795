using Hearth.Logging;
using Hearth.Scene;

namespace Hearth.Presentation;

/// <summary>
/// Plays single clips on game time, one at a time, delivering their events to the node's components. Clips come
/// from code or from a state graph file used as a clip library (<see cref="Library"/>: each state's clip, copied so
/// this node's event parameters stay its own).
/// </summary>
public sealed class ClipAnimation : Behaviour
{
    readonly List<MotionClip> clips = [];
    StateGraph? library;
    MotionClip? defaultClip;
    MotionClip? playing;
    double time;
    bool fresh;
    float speed = 1f;

    /// <summary>A state graph whose state clips become this animation's clips (copied); the first is the default.</summary>
    public StateGraph? Library
    {
        get => library;
        set
        {
            library = value;
            if (value is null)
                return;
            foreach (var s in value.States)
                AddClip(s.Clip.Copy());
            defaultClip ??= Find(value.DefaultState.Clip.Name);
        }
    }

    /// <summary>The clips this animation can play.</summary>
    public IReadOnlyList<MotionClip> Clips => clips;

    /// <summary>The clip <see cref="Play()"/> plays: the one set, or else the first clip added.</summary>
    public MotionClip? DefaultClip
    {
        get => defaultClip ?? (clips.Count > 0 ? clips[0] : null);
        set
        {
            if (value is not null && !clips.Contains(value))
                clips.Add(value);
            defaultClip = value;
        }
    }

    /// <summary>The default clip by name (for scene files); an unknown name leaves the default unchanged with a warning.</summary>
    public string DefaultClipName
    {
        get => DefaultClip?.Name ?? "";
        set
        {
            if (Find(value) is { } clip)
                defaultClip = clip;
            else
                Log.Warning($"ClipAnimation: no clip \"{value}\" to make the default");
        }
    }

    /// <summary>Plays the default clip when the component is created.</summary>
    public bool PlayOnCreate { get; set; } = true;

    /// <summary>How fast clips play (1 = as authored).</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>True while a clip plays.</summary>
    public bool IsPlaying => playing is not null;

    /// <summary>The clip playing, or none.</summary>
    public MotionClip? CurrentClip => playing;

    /// <summary>Seconds into the playing clip (counting every loop).</summary>
    public float Time => (float)time;

    /// <summary>True while the named clip plays.</summary>
    public bool IsPlayingClip(string name) => playing is not null && playing.Name == name;

    /// <summary>Adds a clip, replacing one of the same name.</summary>
    public void AddClip(MotionClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var at = clips.FindIndex(c => c.Name == clip.Name);
        if (at < 0)
        {
            clips.Add(clip);
            return;
        }
        if (ReferenceEquals(defaultClip, clips[at]))
            defaultClip = clip;
        clips[at] = clip;
    }

    /// <summary>A clip by name, or none.</summary>
    public MotionClip? GetClip(string name) => Find(name);

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => DefaultClip is { } clip ? Start(clip) : false;

    /// <summary>Plays a clip by name from its start; false and one warning for an unknown clip.</summary>
    public bool Play(string name)
    {
        if (Find(name) is { } clip)
            return Start(clip);
        Log.Warning($"ClipAnimation on \"{Node.Name}\": no clip \"{name}\"");
        return false;
    }

    /// <summary>Stops the playing clip where it is.</summary>
    public void Stop() => playing = null;

    protected override void OnCreate()
    {
        if (PlayOnCreate && playing is null)
            Play();
    }

    protected override void OnFrame() => Advance(Stage.OwnClock.DeltaTime);

    internal void Advance(float seconds)
    {
        if (playing is null || !(seconds > 0f))
            return;
        var clip = playing;
        var from = time;
        time += (double)seconds * speed;
        var includeStart = fresh;
        fresh = false;
        ClipPlayback.FireEvents(Node, clip, from, time, includeStart);
        // A non-looping clip ends at its length, after its last events.
        if (ReferenceEquals(clip, playing) && !clip.Loop && time + ClipPlayback.Slack >= clip.Length)
            playing = null;
    }

    bool Start(MotionClip clip)
    {
        playing = clip;
        time = 0;
        fresh = true;
        return true;
    }

    MotionClip? Find(string? name) => name is null ? null : clips.Find(c => c.Name == name);
}
