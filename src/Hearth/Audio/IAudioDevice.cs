using Hearth.Content;

namespace Hearth.Audio;

/// <summary>One sound being played by an audio device; none is 0.</summary>
public readonly record struct VoiceHandle(int Id)
{
    public static VoiceHandle None => default;

    public bool IsNone => Id == 0;
}

/// <summary>
/// What plays sound: the desktop's sound card, or the headless recorder. Called on the main thread.
/// Volumes run from 0 to 1.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Gets a clip ready to play (decoding it, for one), so the first play does not stall.</summary>
    void Prepare(SoundClip clip);

    /// <summary>Starts a clip from its beginning; a one-shot is a fire-and-forget effect over whatever else plays.</summary>
    VoiceHandle Play(SoundClip clip, float volume, bool loop, bool oneShot);

    /// <summary>Stops a voice for good; an ended or unknown voice is ignored.</summary>
    void Stop(VoiceHandle voice);

    void SetVolume(VoiceHandle voice, float volume);

    /// <summary>Holds a voice where it is, or lets it go on.</summary>
    void SetPaused(VoiceHandle voice, bool paused);

    /// <summary>True while the voice is audible: started, not stopped or paused, and (unless looping) not at its end.</summary>
    bool IsPlaying(VoiceHandle voice);

    /// <summary>Once per frame: feeds streamed sound and forgets finished voices.</summary>
    void Update();
}
