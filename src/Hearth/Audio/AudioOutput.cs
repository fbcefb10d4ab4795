namespace Hearth.Audio;

/// <summary>The audio device sound sources play on: the current stage's, the headless recorder until a backend installs its own.</summary>
public static class AudioOutput
{
    /// <summary>The device in use; setting none goes back to a fresh headless device.</summary>
    public static IAudioDevice Device
    {
        get => Hearth.Frame.StageServices.Current.Audio.Device;
        set => Hearth.Frame.StageServices.Current.Audio.Device = value;
    }
}

/// <summary>One stage's audio device, fed once per frame in the audio phase.</summary>
public sealed class AudioService : Hearth.Frame.IStageService<AudioService>
{
    static AudioService Hearth.Frame.IStageService<AudioService>.Create(Hearth.Frame.StageServices services) => new(services);

    readonly Hearth.Frame.StageServices services;
    IAudioDevice device;

    AudioService(Hearth.Frame.StageServices services)
    {
        this.services = services;
        device = Own(new HeadlessAudioDevice());
    }

    /// <summary>The device in use; setting none goes back to a fresh headless device.</summary>
    public IAudioDevice Device
    {
        get => Volatile.Read(ref device);
        set => Volatile.Write(ref device, Own(value ?? new HeadlessAudioDevice()));
    }

    // A headless device keeps time by this stage's clock, whichever stage is current when a sound starts.
    IAudioDevice Own(IAudioDevice installed)
    {
        if (installed is HeadlessAudioDevice headless)
            headless.TimeBy(() => services.Stage?.OwnClock.UnscaledTime ?? 0);
        return installed;
    }
}
