using Hearth.Content;
using Hearth.Logging;
using Hearth.Scene;

namespace Hearth.Audio;

/// <summary>
/// Plays sound on <see cref="AudioOutput.Device"/>: one main clip (music, a looping effect) and any number of
/// one-shots over it. Sound runs on unscaled time: slowing or pausing the game's time scale does not stretch it, and
/// a clip counts as playing for its length from the moment it starts (leaving out time paused).
/// </summary>
public sealed class SoundSource : Behaviour
{
    sealed class Voice(IAudioDevice device, VoiceHandle handle, VoiceTiming timing, float scale)
    {
        public readonly IAudioDevice Device = device;
        public readonly VoiceHandle Handle = handle;
        public readonly VoiceTiming Timing = timing;
        public readonly float Scale = scale;
    }

    readonly List<Voice> oneShots = [];
    Voice? main;
    float volume = 1f;
    bool mute;

    /// <summary>The main clip that <see cref="Play"/> starts, or none (then nothing plays).</summary>
    public SoundClip? Clip { get; set; }

    /// <summary>Loudness from 0 to 1; it applies at once to everything this source plays.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            ApplyVolumes();
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ApplyVolumes();
        }
    }

    /// <summary>Whether the main clip starts over at its end; read when it starts playing.</summary>
    public bool Loop { get; set; }

    /// <summary>Starts the main clip when the component is created.</summary>
    public bool PlayOnCreate { get; set; }

    /// <summary>True while the main clip is heard: started, not stopped or paused, and (unless looping) within its length.</summary>
    public bool IsPlaying => main is not null && main.Timing.Audible(Now);

    /// <summary>True while the source is paused.</summary>
    public bool IsPaused => main is not null && main.Timing.Paused && main.Timing.Alive(Now);

    /// <summary>Seconds into the main clip.</summary>
    public float Time
    {
        get
        {
            if (main is null)
                return 0f;
            var elapsed = main.Timing.Elapsed(Now);
            var length = main.Timing.Length;
            return (float)(main.Timing.Loop && length > 0 ? elapsed % length : Math.Min(elapsed, length));
        }
    }

    /// <summary>How many one-shots are still being heard.</summary>
    public int OneShotsPlaying
    {
        get
        {
            var now = Now;
            return oneShots.Count(v => v.Timing.Audible(now));
        }
    }

    /// <summary>Starts the main clip from its beginning, replacing what the main clip was playing.</summary>
    public void Play()
    {
        StopMain();
        if (Clip is null)
            return;
        if (Clip.IsUnloaded)
        {
            Log.Warning($"SoundSource on \"{Node.Name}\": clip \"{Clip.Name}\" was unloaded and cannot play");
            return;
        }
        main = Start(Clip, 1f, Loop, oneShot: false);
    }

    /// <summary>Plays a clip once over whatever plays, at the source's volume times <paramref name="volumeScale"/> (at most 1).</summary>
    public void PlayOneShot(SoundClip? clip, float volumeScale = 1f)
    {
        if (clip is null || clip.IsUnloaded)
        {
            Log.Warning($"SoundSource on \"{Node.Name}\": no clip to play once{(clip is null ? "" : $" (\"{clip.Name}\" was unloaded)")}");
            return;
        }
        Prune();
        var scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        oneShots.Add(Start(clip, scale, loop: false, oneShot: true));
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in oneShots)
            Halt(v);
        oneShots.Clear();
    }

    /// <summary>Holds everything this source plays where it is.</summary>
    public void Pause() => SetPaused(true);

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void Resume() => SetPaused(false);

    protected override void OnCreate()
    {
        if (PlayOnCreate)
            Play();
    }

    protected override void OnFrame() => Prune();

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    Voice Start(SoundClip clip, float scale, bool loop, bool oneShot)
    {
        var device = Stage.Services.Audio.Device;
        var handle = device.Play(clip, Effective(scale), loop, oneShot);
        return new Voice(device, handle, new VoiceTiming(Now, clip.Length, loop), scale);
    }

    void SetPaused(bool paused)
    {
        var now = Now;
        foreach (var v in Voices())
        {
            if (v.Timing.Paused == paused || !v.Timing.Alive(now))
                continue;
            v.Timing.SetPaused(paused, now);
            v.Device.SetPaused(v.Handle, paused);
        }
    }

    void ApplyVolumes()
    {
        foreach (var v in Voices())
        {
            if (!v.Timing.Stopped)
                v.Device.SetVolume(v.Handle, Effective(v.Scale));
        }
    }

    float Effective(float scale) => mute ? 0f : Math.Clamp(volume * scale, 0f, 1f);

    IEnumerable<Voice> Voices() => main is null ? oneShots : oneShots.Prepend(main);

    void StopMain()
    {
        if (main is not null)
            Halt(main);
        main = null;
    }

    static void Halt(Voice v)
    {
        if (v.Timing.Stopped)
            return;
        v.Timing.Stopped = true;
        v.Device.Stop(v.Handle);
    }

    void Prune()
    {
        if (oneShots.Count == 0)
            return;
        var now = Now;
        oneShots.RemoveAll(v => !v.Timing.Alive(now));
    }

    double Now => Stage.OwnClock.UnscaledTime;
}
