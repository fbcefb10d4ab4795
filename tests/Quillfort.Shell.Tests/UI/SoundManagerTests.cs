/*
 * Tests SoundManager, and briefly TarnSound, from the call that asks for a sound to what reaches
 * the audio device. The constructor packs the sample sounds into a bundle in a temporary folder,
 * fills the effects table and prepares ThreadManager; Start then makes the manager and runs one
 * frame. Sounds asked for by name reach the device at once, while table rows are posted and need a
 * further frame. The headless device records plays, stops and volume changes, which the tests
 * compare with Preferences and the log.
 */
using Hearth.Audio;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Platform;
using Hearth.Prefs;
using Quillfort.Shell.Tests.Support;
using Template;

namespace Quillfort.Shell.Tests.UI;

/// <summary>
/// The sound player on a headless stage over the sample game's real sounds bundle: what the silent device heard,
/// at which volume, and what the preference store holds afterwards.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class SoundManagerTests : IDisposable
{
    readonly TempDir dir = new();
    readonly Stage stage;
    readonly LogCapture log;

    public SoundManagerTests()
    {
        ShellStatics.ResetForNewBoot();
        stage = new Stage(new HeadlessBackend(1080, 1920));
        // The order matters: the persistent folder is set first, Init follows it, and WriteSounds
        // then writes to the bundle path that KilnAppPath gives.
        AppPaths.Configure(persistent: dir.File("device"));
        KilnAppPath.Init();
        WriteSounds(SampleSounds());
        // Rows 0 and 99 are left out on purpose, as tests ask for both.
        static_sfx_table.Tables = new Dictionary<int, static_sfx_table>
        {
            [1] = new() { OrderId = 1, SfxId = "click", Discrib = "按钮点击" },
            [2] = new() { OrderId = 2, SfxId = "coin", Discrib = "获得金币" },
            [3] = new() { OrderId = 3, SfxId = "nothing_like_it", Discrib = "不存在" },
        };
        ThreadManager.Init();
        log = new LogCapture();
    }

    public void Dispose()
    {
        static_sfx_table.Tables = null;
        stage.Quit();
        ShellStatics.ResetForNewBoot();
        // The paths are configured again without the temporary folder before that folder is
        // disposed.
        AppPaths.Configure();
        dir.Dispose();
    }

    /// <summary>
    /// Read afresh at each use. The cast holds only while the headless device is installed, so the
    /// test that swaps in another device keeps its own reference.
    /// </summary>
    static HeadlessAudioDevice Device => (HeadlessAudioDevice)AudioOutput.Device;

    static List<(string Path, byte[] Bytes)> SampleSounds()
    {
        var folder = Path.Combine(RepoPaths.Root, "samples", "content", "Sounds");
        // Asset paths use forward slashes on each platform: BGM/BGM.ogg becomes
        // Assets/Bundle/Sounds/BGM/BGM.ogg.
        return [.. Directory.GetFiles(folder, "*.ogg", SearchOption.AllDirectories)
            .Select(f => ("Assets/Bundle/Sounds/" + Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes(f)))];
    }

    static void WriteSounds(List<(string Path, byte[] Bytes)> entries)
    {
        var writer = new BundleArchiveWriter();
        foreach (var (path, bytes) in entries)
            writer.Add(path, bytes);
        // Writing again replaces the constructor's bundle, which has to be done before the manager
        // loads a sound from it.
        writer.Write(KilnAppPath.AssetBundleLocalPath + "sounds");
    }

    /// <summary>
    /// The frame lets the manager finish starting, after which the default volumes are in the
    /// store.
    /// </summary>
    SoundManager Start()
    {
        var manager = SoundManager.Instance;
        stage.Step(1 / 60f);
        return manager;
    }

    [Fact]
    public void Music_started_in_the_frame_the_manager_is_made_plays_at_the_stored_volume()
    {
        Preferences.SetFloat("BGM", 0.3f);
        // No frame has run yet, so the stored 0.3 must be applied by the time the music is played
        // and not a frame later.
        SoundManager.Instance.PlayBGM("BGM");

        Assert.Equal(0.3f, Assert.Single(Device.Played).Volume, 5);
    }

    [Fact]
    public void The_first_start_stores_both_default_volumes_and_the_music_plays_at_half()
    {
        Assert.False(Preferences.HasKey("BGM"));

        var manager = Start();

        // The fallback of -1 tells a stored default from a key that is still missing.
        Assert.Equal(0.5f, Preferences.GetFloat("BGM", -1f));
        Assert.Equal(1.0f, Preferences.GetFloat("SE", -1f));
        Assert.Equal(0.5f, manager.audioSource.Volume);
        manager.PlayBGM(SoundManager.BGMKind.BGM);
        var music = Assert.Single(Device.Played);
        Assert.Equal(("BGM", 0.5f, true, false), (music.ClipName, music.Volume, music.Loop, music.OneShot));
    }

    [Theory]
    [InlineData(0.8f, 0.25f, 0.8f, 0.2f)]
    [InlineData(3f, 2f, 1f, 1f)]
    [InlineData(-1f, -0.5f, 0f, 0f)]
    [InlineData(float.NaN, 0.5f, 0f, 0f)]
    public void Stored_volumes_are_kept_and_clamped_to_0_1_when_applied(float bgm, float se, float musicHeard, float effectHeard)
    {
        // The effect is heard at the product of both clamped volumes: 0.8 * 0.25 = 0.2. With 3 and
        // 2 each is held to 1, and a negative or NaN music volume counts as 0, which silences the
        // effect too.
        Preferences.SetFloat("BGM", bgm);
        Preferences.SetFloat("SE", se);

        var manager = Start();
        manager.PlayBGM("BGM");
        manager.PlaySFX("coin");

        // What was stored stays as it was; only what reaches the mixer is held to 0..1.
        Assert.Equal(bgm, Preferences.GetFloat("BGM"));
        Assert.Equal(se, Preferences.GetFloat("SE"));
        Assert.Equal(musicHeard, Device.Played[0].Volume, 4);
        Assert.Equal(("coin", true), (Device.Played[1].ClipName, Device.Played[1].OneShot));
        Assert.Equal(effectHeard, Device.Played[1].Volume, 4);
    }

    [Fact]
    public void A_changed_store_takes_effect_with_RefreshValue_on_the_music_already_playing()
    {
        var manager = Start();
        manager.PlayBGM(SoundManager.BGMKind.BGM2);
        Preferences.SetFloat("BGM", 0.2f);
        // A key deleted after the start reads as 0 on refresh; the default of 1 is not put back.
        Preferences.DeleteKey("SE");

        // Changing the store alone does nothing to the playing music until RefreshValue is called.
        Assert.Equal(0.5f, manager.audioSource.Volume);
        manager.RefreshValue();

        Assert.Equal((0.2f, 0f), (manager.bgmValue, manager.seValue));
        var change = Assert.Single(Device.Events, e => e.Kind == AudioEventKind.Volume);
        Assert.Equal(("BGM2", 0.2f), (change.ClipName, change.Volume));
    }

    [Fact]
    public void Music_replaces_music_and_a_pause_then_play_starts_the_track_again_from_its_beginning()
    {
        var manager = Start();
        manager.PlayBGM("BGM");
        stage.Step(1f);
        manager.PlaySFX("coin");
        manager.PlayBGM(SoundManager.BGMKind.BGM2);
        stage.Step(1f);
        // The pause reaches the device as a stop, which is why the next play begins at time 0 and
        // does not resume.
        manager.PauseBGM();
        stage.Step(1f);
        manager.PlayBGM(SoundManager.BGMKind.BGM2);

        // The coin had ended by the pause: only the music was left to stop.
        Assert.Equal(
            ["Play BGM", "Play coin", "Stop BGM", "Play BGM2", "Stop BGM2", "Play BGM2"],
            Device.Events.Select(e => $"{e.Kind} {e.ClipName}"));
        Assert.True(manager.audioSource.IsPlaying);
        Assert.Equal(0f, manager.audioSource.Time);
    }

    [Fact]
    public void A_one_shot_plays_over_the_music_and_a_missing_effect_falls_back_to_the_built_in_click()
    {
        var manager = Start();
        manager.PlayBGM("Battle");
        manager.PlaySFX("victory");
        manager.PlaySFX("no_such_effect");

        Assert.Equal(["Battle", "victory", "ClickTip"], Device.Played.Select(p => p.ClipName));
        // The one-shots scale the source's volume (the music's) by the effect volume.
        Assert.All(Device.Played.Skip(1), p => Assert.Equal((true, 0.5f), (p.OneShot, p.Volume)));
        Assert.True(manager.audioSource.IsPlaying);
        Assert.Equal(2, manager.audioSource.OneShotsPlaying);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void An_effect_played_again_after_its_bundle_was_unloaded_comes_from_the_bundle_opened_anew()
    {
        var manager = Start();
        manager.PlaySFX("coin");
        // Fetches the clip the manager has just played, to prove below that unloading the bundle
        // made it unusable.
        var first = ResourceProxy.LoadAsset<SoundClip>(ResourceProxy.ResourceKind.Sounds, "SE/coin");
        ResourceBundle.GameBundle["sounds"]!.Unload(withAssets: true);
        Assert.True(first!.IsUnloaded);

        manager.PlaySFX("coin");

        // The name tells the outcomes apart: had the reload failed, the second play would have
        // been the built-in ClickTip.
        Assert.Equal(["coin", "coin"], Device.Played.Select(p => p.ClipName));
        Assert.DoesNotContain(log.Entries, e => e.Level == Hearth.Logging.LogLevel.Warning);
    }

    [Fact]
    public void A_table_row_from_a_worker_plays_on_the_main_thread_at_the_next_frame_and_row_0_posts_nothing()
    {
        var manager = Start();
        var device = new ThreadNotingDevice();
        // Swapped in after Start, so this device sees only the effects played from the worker.
        AudioOutput.Device = device;
        var main = Environment.CurrentManagedThreadId;

        Task.Run(() =>
        {
            manager.PlaySFX(0);
            manager.PlaySFX(2);
        }).Wait();
        // The worker has finished, yet nothing has played: the call only posts, and a frame on the
        // main thread does the work.
        Assert.Empty(device.Plays);
        stage.Step(1 / 60f);
        stage.Step(1 / 60f);

        var play = Assert.Single(device.Plays);
        Assert.Equal(("coin", main), play);
        // Row 0 was never looked up: a posted lookup of it would have said the table lacks it.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_row_the_table_lacks_fails_inside_the_posted_action_and_the_game_goes_on()
    {
        var manager = Start();
        // The call itself does not throw. The lookup fails in the next frame, where the failure is
        // logged.
        manager.PlaySFX(99);
        stage.Step(1 / 60f);

        Assert.Contains(log.Lines, e => e.Contains("[Error]---<color=#FF0000>static_sfx_table表未包含ID99", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("a posted action failed", StringComparison.Ordinal));
        // A missing row gives silence, unlike a missing clip name, which falls back to the click.
        Assert.Empty(Device.Played);
        manager.PlaySFX(1);
        stage.Step(1 / 60f);
        Assert.Equal("click", Assert.Single(Device.Played).ClipName);
    }

    [Fact]
    public void Music_the_bundle_lacks_is_one_error_line_and_silence()
    {
        var manager = Start();
        manager.PlayBGM("BGM");
        manager.PlayBGM("Nowhere");

        var error = Assert.Single(log.Lines, l => l.Contains("Nowhere", StringComparison.Ordinal));
        Assert.Contains("[Error]", error, StringComparison.Ordinal);
        Assert.Contains("请审核Assets/Bundle/Sounds/BGM/Nowhere.ogg是否存在", error, StringComparison.Ordinal);
        // The failed request still ends the earlier music: its clip is cleared and the device gets
        // a stop with no new play.
        Assert.Null(manager.audioSource.Clip);
        Assert.False(manager.audioSource.IsPlaying);
        Assert.Equal(["Play BGM", "Stop BGM"], Device.Events.Select(e => $"{e.Kind} {e.ClipName}"));
    }

    [Fact]
    public void A_damaged_clip_is_one_error_line_naming_it_and_the_other_clips_still_play()
    {
        var sounds = SampleSounds();
        var good = sounds.Single(s => s.Path.EndsWith("BGM/BGM.ogg", StringComparison.Ordinal)).Bytes;
        // A third of a real track with its bytes reversed: plenty of data, but not a readable Ogg
        // stream.
        sounds.Add(("Assets/Bundle/Sounds/BGM/Broken.ogg", good[..(good.Length / 3)].Reverse().ToArray()));
        // Seven bytes in all, less than the 27 that an Ogg page header takes.
        sounds.Add(("Assets/Bundle/Sounds/SE/broken.ogg", [0x4F, 0x67, 0x67, 0x53, 1, 2, 3]));
        WriteSounds(sounds);
        var manager = Start();

        manager.PlayBGM("Broken");
        // The comparison is case-sensitive, so the effect named "broken" would not be counted
        // here.
        Assert.Single(log.Lines, l => l.Contains("Broken", StringComparison.Ordinal));
        Assert.Contains("BGM/Broken.ogg", Assert.Single(log.Errors), StringComparison.Ordinal);
        Assert.Empty(Device.Played);

        // A damaged effect is no clip either: the built-in click stands in for it.
        manager.PlaySFX("broken");
        manager.PlayBGM("BGM");
        Assert.Equal(["ClickTip", "BGM"], Device.Played.Select(p => p.ClipName));
    }

    [Fact]
    public void The_looping_player_starts_its_clip_over_and_over_and_its_effects_do_nothing()
    {
        var player = TarnSound.Instance;
        player.audioSource.Clip = ResourceProxy.LoadAsset<SoundClip>(ResourceProxy.ResourceKind.Sounds, "BGM/BGM2");
        // The clip assigned above is what plays, looping; the number passed does not select
        // another.
        player.PlaySoundBGM(7);
        player.PlaySoundFX(1, 1f);

        var played = Assert.Single(Device.Played);
        Assert.Equal(("BGM2", true), (played.ClipName, played.Loop));
    }

    /// <summary>A device that notes which thread started each clip.</summary>
    sealed class ThreadNotingDevice : IAudioDevice
    {
        public List<(string Clip, int Thread)> Plays { get; } = [];

        public void Prepare(SoundClip clip)
        {
        }

        public VoiceHandle Play(SoundClip clip, float volume, bool loop, bool oneShot)
        {
            // The lock keeps the list whole if a clip is started off the main thread, the very
            // case this device is there to reveal.
            lock (Plays)
                Plays.Add((clip.Name, Environment.CurrentManagedThreadId));
            return new VoiceHandle(Plays.Count);
        }

        public void Stop(VoiceHandle voice)
        {
        }

        public void SetVolume(VoiceHandle voice, float volume)
        {
        }

        public void SetPaused(VoiceHandle voice, bool paused)
        {
        }

        /// <summary>
        /// A started voice never ends on this device, so no test using it can wait for a clip to
        /// finish.
        /// </summary>
        public bool IsPlaying(VoiceHandle voice) => true;

        public void Update()
        {
        }
    }
}
