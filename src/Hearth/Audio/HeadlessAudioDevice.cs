using Hearth.Content;
using Hearth.Frame;

namespace Hearth.Audio;

/// <summary>A sound that was started on the headless device: what, how loud, looping or not, and when (unscaled seconds).</summary>
public sealed record PlayedSound(VoiceHandle Voice, string ClipName, float Volume, bool Loop, bool OneShot, float Time);

/// <summary>What happened to a voice on the headless device.</summary>
public enum AudioEventKind
{
    Play,
    Stop,
    Volume,
    Pause,
    Resume,
}

/// <summary>One thing done to a voice of the headless device: which voice and clip, the volume then, and when (unscaled seconds).</summary>
public sealed record AudioEvent(AudioEventKind Kind, VoiceHandle Voice, string ClipName, float Volume, float Time);

/// <summary>
/// No sound card: remembers what was prepared and played, and works out from each clip's length on the stage's
/// unscaled clock whether a voice would still be heard.
/// </summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    readonly Lock gate = new();
    readonly List<PlayedSound> played = [];
    readonly List<string> prepared = [];
    readonly List<AudioEvent> events = [];
    readonly Dictionary<int, (VoiceTiming Timing, float Volume, string Clip)> voices = [];
    int nextId;
    Func<double>? clock;

    /// <summary>Every sound started, in order.</summary>
    public IReadOnlyList<PlayedSound> Played
    {
        get { lock (gate) return [.. played]; }
    }

    /// <summary>Every play, stop, volume change, pause and resume of a known voice, in order.</summary>
    public IReadOnlyList<AudioEvent> Events
    {
        get { lock (gate) return [.. events]; }
    }

    /// <summary>The names of the clips prepared, in order.</summary>
    public IReadOnlyList<string> Prepared
    {
        get { lock (gate) return [.. prepared]; }
    }

    /// <summary>How many times <see cref="Update"/> ran.</summary>
    public int Updates { get; private set; }

    public void Prepare(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (gate)
            prepared.Add(clip.Name);
    }

    public VoiceHandle Play(SoundClip clip, float volume, bool loop, bool oneShot)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var now = Now;
        lock (gate)
        {
            var voice = new VoiceHandle(++nextId);
            voices[voice.Id] = (new VoiceTiming(now, clip.Length, loop), volume, clip.Name);
            played.Add(new PlayedSound(voice, clip.Name, volume, loop, oneShot, (float)now));
            events.Add(new AudioEvent(AudioEventKind.Play, voice, clip.Name, volume, (float)now));
            return voice;
        }
    }

    public void Stop(VoiceHandle voice)
    {
        var now = Now;
        lock (gate)
        {
            if (voices.TryGetValue(voice.Id, out var v) && !v.Timing.Stopped)
            {
                v.Timing.Stopped = true;
                events.Add(new AudioEvent(AudioEventKind.Stop, voice, v.Clip, v.Volume, (float)now));
            }
        }
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        var now = Now;
        lock (gate)
        {
            if (voices.TryGetValue(voice.Id, out var v))
            {
                voices[voice.Id] = v with { Volume = volume };
                events.Add(new AudioEvent(AudioEventKind.Volume, voice, v.Clip, volume, (float)now));
            }
        }
    }

    public void SetPaused(VoiceHandle voice, bool paused)
    {
        var now = Now;
        lock (gate)
        {
            if (voices.TryGetValue(voice.Id, out var v) && v.Timing.Paused != paused)
            {
                v.Timing.SetPaused(paused, now);
                events.Add(new AudioEvent(paused ? AudioEventKind.Pause : AudioEventKind.Resume, voice, v.Clip, v.Volume, (float)now));
            }
        }
    }

    public bool IsPlaying(VoiceHandle voice)
    {
        var now = Now;
        lock (gate)
            return voices.TryGetValue(voice.Id, out var v) && v.Timing.Audible(now);
    }

    /// <summary>The voice's volume now (after any changes), or 0 for an unknown voice.</summary>
    public float VolumeOf(VoiceHandle voice)
    {
        lock (gate)
            return voices.TryGetValue(voice.Id, out var v) ? v.Volume : 0f;
    }

    /// <summary>True when the voice was stopped (not merely ended).</summary>
    public bool WasStopped(VoiceHandle voice)
    {
        lock (gate)
            return voices.TryGetValue(voice.Id, out var v) && v.Timing.Stopped;
    }

    /// <summary>True while the voice is paused.</summary>
    public bool IsPaused(VoiceHandle voice)
    {
        lock (gate)
            return voices.TryGetValue(voice.Id, out var v) && v.Timing.Paused && !v.Timing.Stopped;
    }

    public void Update() => Updates++;

    /// <summary>
    /// Times the voices by the clock of the stage the device was installed on, whichever stage the caller has current;
    /// a device not installed on any stage uses the current stage's.
    /// </summary>
    internal void TimeBy(Func<double> stageClock) => Interlocked.CompareExchange(ref clock, stageClock, null);

    double Now => Volatile.Read(ref clock) is { } own ? own() : Stage.CurrentOrNull?.OwnClock.UnscaledTime ?? 0;
}
