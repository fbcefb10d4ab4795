namespace Hearth.Audio;

/// <summary>The audio device sound sources play on: the headless recorder until a backend installs its own.</summary>
public static class AudioOutput
{
    static IAudioDevice device = new HeadlessAudioDevice();

    /// <summary>The device in use; setting none goes back to a fresh headless device.</summary>
    public static IAudioDevice Device
    {
        get => Volatile.Read(ref device);
        set => Volatile.Write(ref device, value ?? new HeadlessAudioDevice());
    }
}
