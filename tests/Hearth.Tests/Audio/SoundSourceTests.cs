/*
 * Checks what a SoundSource sends to its audio device and what it reports about itself. The
 * constructor installs a HeadlessAudioDevice in the static AudioOutput before it makes the source,
 * and Dispose takes it out again. Tests call the source, move time with Run, then compare the
 * device's records (events, played sounds, state per voice) with the source's own properties. Time
 * passes only through stage steps, so each expected position or length is a sum of step sizes.
 */
using Hearth.Audio;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Tests.Support;

namespace Hearth.Tests.Audio;

public sealed class SoundSourceTests : IDisposable
{
    readonly Stage stage = new();
    readonly HeadlessAudioDevice device = new();
    readonly SoundSource source;

    public SoundSourceTests()
    {
        AudioOutput.Device = device;
        source = new SceneNode("Sound").AddComponent<SoundSource>();
    }

    public void Dispose() => AudioOutput.Device = null!;

    // 1000 frames a second: the length in milliseconds is the sample count.
    static SoundClip Clip(string name, int milliseconds = 500) => new(name, "", SoundFormat.Wav, [], 1, 1000, milliseconds);

    /// <summary>
    /// Steps of 0.1 s make the sums easy: Run(3) advances 0.3 s, which is 300 samples of a test
    /// clip.
    /// </summary>
    void Run(int frames, float dt = 0.1f)
    {
        for (var i = 0; i < frames; i++)
            stage.Step(dt);
    }

    [Fact]
    public void The_silent_device_records_each_play_volume_pause_resume_and_stop_once_in_order()
    {
        source.Clip = Clip("BGM");
        source.Loop = true;
        source.Play();
        source.Volume = 0.25f;
        source.Pause();
        source.Pause();
        Run(3);
        source.Resume();
        source.Stop();
        source.Stop();

        // Five events come from seven calls after the setup, because the second Pause and the
        // second Stop add nothing. Each event carries the volume in force at that moment, so Play
        // shows 1 and the later ones 0.25.
        Assert.Equal(
            ["Play BGM 1", "Volume BGM 0.25", "Pause BGM 0.25", "Resume BGM 0.25", "Stop BGM 0.25"],
            device.Events.Select(e => $"{e.Kind} {e.ClipName} {e.Volume.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        // Three steps of 0.1 s lie between the Pause event at index 2 and the Resume event at
        // index 3.
        Assert.Equal(0.3f, device.Events[3].Time - device.Events[2].Time, 3);
    }

    [Fact]
    public void Play_loop_one_shots_and_stop_reach_the_device_with_their_volumes()
    {
        // Two steps before playing put the stage at 0.2 s, the time the first record must carry.
        Run(2);
        source.Clip = Clip("BGM");
        source.Loop = true;
        source.Volume = 0.5f;
        source.Play();
        source.PlayOneShot(Clip("Click"), 0.8f);
        source.PlayOneShot(Clip("Cheer"));

        var played = device.Played;
        Assert.Equal(3, played.Count);
        // Voice and Time are copied from the record itself, so this compares only name, volume and
        // flags; the time has its own check.
        Assert.Equal(new PlayedSound(played[0].Voice, "BGM", 0.5f, true, false, played[0].Time), played[0]);
        Assert.Equal(0.2f, played[0].Time, 3);
        // A one-shot's volume is the source volume times its scale: 0.5 x 0.8 = 0.4. Cheer is
        // given no scale and plays at the full 0.5.
        Assert.Equal(("Click", 0.4f, false, true), (played[1].ClipName, played[1].Volume, played[1].Loop, played[1].OneShot));
        Assert.Equal(0.5f, played[2].Volume);
        Assert.True(source.IsPlaying);
        Assert.Equal(2, source.OneShotsPlaying);

        // Volume and mute reach every live voice, one-shots keeping their scale.
        source.Volume = 1f;
        Assert.Equal(1f, device.VolumeOf(played[0].Voice));
        Assert.Equal(0.8f, device.VolumeOf(played[1].Voice));
        source.Mute = true;
        Assert.All(played, p => Assert.Equal(0f, device.VolumeOf(p.Voice)));
        source.Mute = false;

        // Stop ends the one-shots as well as the main clip, hence all three voices.
        source.Stop();
        Assert.All(played, p => Assert.True(device.WasStopped(p.Voice)));
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotsPlaying);
    }

    [Fact]
    public void Playing_ends_after_the_clip_length_on_unscaled_time_unless_looping()
    {
        source.Clip = Clip("SE", 500);
        source.Play();
        var voice = device.Played[0].Voice;
        // With scaled time frozen, the 0.4 s of progress can only come from unscaled time.
        stage.OwnClock.TimeScale = 0;
        Run(4);
        Assert.True(source.IsPlaying);
        Assert.True(device.IsPlaying(voice));
        Assert.Equal(0.4f, source.Time, 3);
        // Six steps make 0.6 s, past the 0.5 s clip.
        Run(2);
        Assert.False(source.IsPlaying);
        Assert.False(device.IsPlaying(voice));
        // Running out is not a stop: the voice no longer plays, yet the device was never told to
        // stop it.
        Assert.False(device.WasStopped(voice));

        source.Loop = true;
        source.Play();
        // 1.2 s in a looping 0.5 s clip is two full rounds and 0.2 s into the third.
        Run(12);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);
    }

    [Fact]
    public void One_shots_end_on_their_own_lengths_without_touching_the_main_clip()
    {
        source.Clip = Clip("Music", 10_000);
        source.Play();
        source.PlayOneShot(Clip("Short", 200));
        source.PlayOneShot(Clip("Long", 600));
        // 0.3 s outlasts the 200 ms clip but not the 600 ms one; four more steps reach 0.7 s and
        // end that too.
        Run(3);
        Assert.Equal(1, source.OneShotsPlaying);
        Run(4);
        Assert.Equal(0, source.OneShotsPlaying);
        Assert.True(source.IsPlaying);
        Assert.Equal("Music", source.Clip!.Name);
    }

    [Fact]
    public void Play_again_restarts_and_pause_holds_the_clip()
    {
        source.Clip = Clip("Track", 500);
        source.Play();
        Run(3);
        // A second Play stops the running voice and opens a new one, so the device holds two
        // records.
        source.Play();
        var (first, second) = (device.Played[0].Voice, device.Played[1].Voice);
        Assert.True(device.WasStopped(first));
        Assert.Equal(0f, source.Time, 3);

        Run(2);
        source.Pause();
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);
        Assert.True(device.IsPaused(second));
        // A whole second passes while paused, twice the clip's length, and the position must stay
        // at the 0.2 s reached before the pause.
        Run(10);
        source.Resume();
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);
        Run(3);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Nothing_plays_without_a_clip_and_deactivation_silences_the_source()
    {
        var log = new LogCapture();
        // Play without a clip does nothing and logs nothing, whereas a one-shot that is null or
        // unloaded costs one log line each.
        source.Play();
        Assert.Empty(device.Played);
        Assert.Empty(log.Lines);

        source.PlayOneShot(null);
        var unloaded = Clip("Gone");
        unloaded.MarkUnloaded();
        source.PlayOneShot(unloaded);
        Assert.Empty(device.Played);
        Assert.Equal(2, log.Lines.Count());

        source.Clip = Clip("Loop");
        source.Loop = true;
        source.Play();
        source.Node.SetActive(false);
        Assert.True(device.WasStopped(device.Played[0].Voice));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_set_to_play_on_creation_starts_its_clip_and_volume_is_kept_within_0_to_1()
    {
        var node = new SceneNode("Music");
        // The node stays inactive while clip, flag and volume are set, so all of them are in place
        // when SetActive(true) brings the source to life.
        node.SetActive(false);
        var music = node.AddComponent<SoundSource>();
        music.Clip = Clip("Theme");
        music.PlayOnCreate = true;
        music.Volume = 3f;
        node.SetActive(true);
        Assert.Equal(("Theme", 1f), (device.Played[0].ClipName, device.Played[0].Volume));
        // Below the range the volume becomes 0, just as 3 became 1 above, and the change reaches
        // the voice already playing.
        music.Volume = -1f;
        Assert.Equal(0f, device.VolumeOf(device.Played[0].Voice));
    }
}
