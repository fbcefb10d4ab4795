/*
 * Plays clips by decoding each on first use, keeping the result, and giving each playback its own
 * alias under a new id. The voice table maps ids to aliases, and entries leave it only through
 * Stop, which also frees the alias. Update has to be called regularly, as it restarts loops and
 * retires voices that have ended. Dispose frees the voices before the decoded sounds, whose
 * samples the aliases share.
 */
using Hearth.Audio;
using Hearth.Content;
using Hearth.Logging;
using Raylib_cs;

namespace Hearth.Desktop;

/// <summary>The machine's sound card through the backend's mixer: one decoded sound per clip, one alias per voice.</summary>
internal sealed class SoundCardDevice : IAudioDevice, IDisposable
{
    sealed class Voice
    {
        public Sound Alias;
        public bool Loop;
        public bool Paused;
    }

    readonly Dictionary<SoundClip, Sound> decoded = [];
    // Clips the mixer could not decode: said once, then left silent without trying again on every play.
    readonly HashSet<SoundClip> undecodable = [];
    readonly Dictionary<int, Voice> voices = [];
    readonly List<int> finished = [];
    int nextId;

    public void Prepare(SoundClip clip) => SoundOf(clip);

    /// <summary>
    /// Gives null for an unloaded clip even if it was decoded earlier, because that check comes
    /// before the cache.
    /// </summary>
    Sound? SoundOf(SoundClip clip)
    {
        if (clip.IsUnloaded)
            return null;
        if (decoded.TryGetValue(clip, out var sound))
            return sound;
        if (undecodable.Contains(clip))
            return null;
        var type = clip.Format == SoundFormat.Ogg ? ".ogg" : ".wav";
        var wave = Raylib.LoadWaveFromMemory(type, clip.Bytes);
        if (!Raylib.IsWaveValid(wave))
        {
            undecodable.Add(clip);
            Log.Error($"Sound \"{clip.AssetPath}\" cannot be decoded for the sound card; it stays silent");
            return null;
        }
        sound = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the wave can go.
        Raylib.UnloadWave(wave);
        decoded[clip] = sound;
        return sound;
    }

    public VoiceHandle Play(SoundClip clip, float volume, bool loop, bool oneShot)
    {
        if (SoundOf(clip) is not { } sound)
            return VoiceHandle.None;
        // One-shot wins over loop: with both true, the voice plays once.
        var voice = new Voice { Alias = Raylib.LoadSoundAlias(sound), Loop = loop && !oneShot };
        Raylib.SetSoundVolume(voice.Alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice.Alias);
        // Ids count up from 1, so a handle kept after its voice ended finds no entry and calls
        // with it do nothing.
        var id = ++nextId;
        voices[id] = voice;
        return new VoiceHandle(id);
    }

    public void Stop(VoiceHandle handle)
    {
        if (!voices.Remove(handle.Id, out var voice))
            return;
        Raylib.StopSound(voice.Alias);
        Raylib.UnloadSoundAlias(voice.Alias);
    }

    public void SetVolume(VoiceHandle handle, float volume)
    {
        if (voices.TryGetValue(handle.Id, out var voice))
            Raylib.SetSoundVolume(voice.Alias, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPaused(VoiceHandle handle, bool paused)
    {
        if (!voices.TryGetValue(handle.Id, out var voice) || voice.Paused == paused)
            return;
        voice.Paused = paused;
        if (paused)
            Raylib.PauseSound(voice.Alias);
        else
            Raylib.ResumeSound(voice.Alias);
    }

    /// <summary>
    /// A paused voice counts as not playing; an ended one still counts as playing until Update
    /// removes it.
    /// </summary>
    public bool IsPlaying(VoiceHandle handle) =>
        voices.TryGetValue(handle.Id, out var voice) && !voice.Paused;

    public void Update()
    {
        finished.Clear();
        foreach (var (id, voice) in voices)
        {
            // The mixer reports a paused sound as not playing, so without the first test a pause
            // would look like an end.
            if (voice.Paused || Raylib.IsSoundPlaying(voice.Alias))
                continue;
            if (voice.Loop)
                Raylib.PlaySound(voice.Alias);
            else
                finished.Add(id);
        }
        // Stop removes from the voice table, so it runs only after the walk over it.
        foreach (var id in finished)
            Stop(new VoiceHandle(id));
    }

    public void Dispose()
    {
        foreach (var id in voices.Keys.ToArray())
            Stop(new VoiceHandle(id));
        foreach (var sound in decoded.Values)
            Raylib.UnloadSound(sound);
        decoded.Clear();
    }
}
