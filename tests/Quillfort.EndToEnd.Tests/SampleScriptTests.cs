using Hearth.Audio;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Platform;
using Hearth.Prefs;
using Hearth.Scene;
using Hearth.Ui;
using Quillfort.EndToEnd.Tests.Support;
using Quillfort.Tools.Release;
using Quillfort.Tools.Serve;

namespace Quillfort.EndToEnd.Tests;

/// <summary>
/// The whole boot in this process, on a headless stage, against a served sample release: then the sample script's
/// buttons are pressed one by one, as a player would.
/// </summary>
// Boots the shell in this process.
[Collection(TestCollections.ShellState)]
public sealed class SampleScriptTests : IAsyncLifetime
{
    const string LobbyLine = "[IL] 大厅已就绪: 5 位英雄";

    readonly TempDir dir = new();
    readonly ShellSettings settings = ShellSettings.Current;
    LogCapture log = new();
    ReleaseServer? server;
    Stage? stage;

    public Task InitializeAsync() => Task.CompletedTask;

    // Through IAsyncLifetime: the test framework calls this one after the test, which it does not for IAsyncDisposable.
    public async Task DisposeAsync()
    {
        stage?.Quit();
        if (server is not null)
            await server.DisposeAsync();
        ShellSettings.Current = settings;
        AppPaths.Configure();
        dir.Dispose();
    }

    [Fact]
    public async Task The_sample_lobby_lists_the_heroes_and_its_buttons_lead_to_tips_the_battle_and_back()
    {
        var (baseUrl, keys) = await ServeSampleAsync();
        BootToLobby(baseUrl, keys);

        Assert.Equal("Lobby", Scenes.ActiveName);
        var names = Scenes.FindAll<TextLabel>().Where(l => l.Node.Name == "Name").Select(l => l.PlainText).ToList();
        Assert.Equal(5, names.Count);
        Assert.StartsWith("圣骑士", names[0], StringComparison.Ordinal);
        Assert.StartsWith("暗影射手", names[4], StringComparison.Ordinal);
        Assert.Contains(Scenes.FindAll<TextLabel>(), l => l.Node.Name == "Stats" && l.Text == "生命 600  攻击 45");

        // The lobby's music is playing on the silent device: the lobby track, looping, at the first start's volume.
        var device = Assert.IsType<HeadlessAudioDevice>(AudioOutput.Device);
        var music = Assert.Single(device.Played);
        Assert.Equal(("BGM", true, false, 0.5f), (music.ClipName, music.Loop, music.OneShot, music.Volume));
        Assert.True(device.IsPlaying(music.Voice));

        // The sound button plays row 1 of the sound table, once, over the music.
        Press("Sound");
        Step(1);
        var effect = Assert.Single(device.Played.Skip(1));
        Assert.Equal(Template.static_sfx_table.GetTable(1)!.SfxId, effect.ClipName);
        Assert.Equal(("click", true), (effect.ClipName, effect.OneShot));
        Assert.Empty(Scenes.FindAll<UIPrompt>());
        Assert.True(device.IsPlaying(music.Voice));

        // The leading hero breathes: its picture shows another frame after a while.
        var hero = Assert.Single(Scenes.FindAll<UIAniBase>());
        var first = hero.targetImage!.OverrideSprite;
        Assert.StartsWith("Idle_", first?.Name, StringComparison.Ordinal);
        Step(20);
        Assert.NotSame(first, hero.targetImage.OverrideSprite);

        // The band behind the title drifts with the frames and is drawn over the header, under the title; the
        // sparkles beside the title were measured against this 9:16 screen and kept their size.
        var band = Assert.Single(Scenes.FindAll<UIUVAnimation>());
        Assert.Equal("Band", band.Node.Name);
        Assert.Equal("Band", band.Node.GetComponent<Hearth.Presentation.SpriteRenderer>()!.Sprite?.Name);
        var before = band.targetMat!.MainTextureOffset;
        Step(30);
        Assert.Equal(before.X - 30 * band.targetSpd, band.targetMat.MainTextureOffset.X, 4);
        Assert.Equal(before.Y, band.targetMat.MainTextureOffset.Y);
        var drawn = UiRenderer.Collect(stage!).AsSpan().ToArray();
        var header = band.Node.Parent!;
        int At(SceneNode? node) => Array.FindIndex(drawn, i => i.Source.Node == node);
        var tiled = drawn[At(band.Node)];
        Assert.Equal((UiDrawKind.Tiled, band.targetMat.MainTextureOffset), (tiled.Kind, tiled.TextureOffset));
        Assert.InRange(At(band.Node), At(header) + 1, At(header.FindChild("Title")) - 1);
        var scaler = Assert.Single(Scenes.FindAll<UIParticleScale>());
        Assert.Equal(["Left", "Right"], scaler.scaleDatas.Select(d => d.transform!.Node.Name));
        Assert.All(scaler.scaleDatas, d => Assert.Equal(System.Numerics.Vector3.One, d.transform!.LocalScale));
        Assert.Contains(drawn, i => i.Kind == UiDrawKind.Particle && i.Source.Node.Name == "Left");

        // Holding a hero row shows that hero's details; the release only closes the press.
        var row = Scenes.FindAll<ButtonPlus>().First();
        Hold(row, seconds: 0.8f);
        var details = Assert.Single(Scenes.FindAll<UIPrompt>());
        // The line names the hero: the pointer is asked about the lobby's own canvas, and the row is named after its hero.
        Assert.Equal(1, Count("[IL] 长按英雄: 圣骑士 (Knight)"));
        Assert.Contains("圣骑士 · Knight", details.contentText!.Text, StringComparison.Ordinal);
        Assert.Contains("护盾", details.contentText.Text, StringComparison.Ordinal);
        details.OnClickConfirmButton();
        Step(2);
        Assert.Empty(Scenes.FindAll<UIPrompt>());

        // The march button: a two-choice tip; cancelling stays in the lobby.
        Press("Choose");
        var pick = Assert.Single(Scenes.FindAll<UIPrompt>());
        Assert.Contains("圣骑士", pick.contentText!.Text, StringComparison.Ordinal);
        pick.OnClickCancleButton();
        Step(2);
        Assert.Equal("Lobby", Scenes.ActiveName);
        Assert.Empty(Scenes.FindAll<UIPrompt>());

        // The rate button hands the store's details page of the game to the platform's opener; here, one that writes it down.
        var opened = dir.File("opened.txt");
        var opener = dir.File("opener.sh");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > \"{opened}\"\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Assert.Single(Scenes.FindAll<RateManager>()).Opener = new UrlOpener(opener);
            Press("Rate");
            RunUntil(() => File.Exists(opened) && File.ReadAllText(opened).EndsWith('\n'));
            Assert.Equal([baseUrl + "/store/apps/details?id=com.quillfort.game"], File.ReadAllLines(opened));
        }
        // The page is there: the release server answers it for the package id.
        using (var http = new HttpClient())
        {
            using var page = await http.GetAsync(new Uri(baseUrl + "/store/apps/details?id=com.quillfort.game"));
            Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
            var html = await page.Content.ReadAsStringAsync();
            Assert.Contains("Quillfort", html, StringComparison.Ordinal);
            Assert.Contains("com.quillfort.game", html, StringComparison.Ordinal);
        }

        // The settings panel: both volumes stored and applied at once, the switches, the times and the first level's reward.
        Press("Settings");
        var panel = Assert.Single(Scenes.FindAll<UiCanvas>(), c => c.Node.Name == "SettingsPanel").Node;
        string Text(string path) => panel.FindChild("Box/" + path)!.GetComponent<TextLabel>()!.PlainText;
        Assert.Equal(("50%", "100%", "开", "开"), (Text("MusicValue"), Text("EffectsValue"), Text("MusicSwitch/Caption"), Text("SoundSwitch/Caption")));
        Assert.Equal("第 1 关奖励: 金币 ×500 · 宝石 ×20", Text("Reward"));
        Assert.Equal("上次战斗: 还没有打过", Text("LastBattle"));
        Assert.Matches(@"^每日重置: \d+月\d+日 00:00 \(还有 \d+ 小时 \d+ 分\)$", Text("DailyReset"));
        var sound = SoundManager.Instance;
        Press("MusicUp");
        Assert.Equal((0.6f, 0.6f, 0.6f), (Preferences.GetFloat("BGM"), sound.bgmValue, device.VolumeOf(music.Voice)));
        Assert.Equal("60%", Text("MusicValue"));
        var effectsBefore = device.Played.Count;
        Press("EffectsDown");
        Assert.Equal((0.9f, 0.9f), (Preferences.GetFloat("SE"), sound.seValue));
        // The new effect volume is tried out at once (a one-shot plays at the music's volume times its own).
        Assert.Equal(("click", true), (device.Played[^1].ClipName, device.Played[^1].OneShot));
        Assert.Equal(0.6f * 0.9f, device.Played[^1].Volume, 4);
        Assert.True(device.Played.Count > effectsBefore);
        // A tap a quarter of the way along the music bar sets a quarter.
        Tap(panel.FindChild("Box/MusicVolume")!, 0.25f);
        Assert.Equal((0.25f, 0.25f), (Preferences.GetFloat("BGM"), device.VolumeOf(music.Voice)));
        Assert.Equal(0.25f, panel.FindChild("Box/MusicVolume")!.GetComponent<Slider>()!.Value);
        // Music off stops the track; on again plays it anew from its start, at the stored volume.
        Press("MusicSwitch");
        Assert.Equal((0, "关"), (PlayerprefManager.GetDataInt(PlayerprefManager.PlayerPrefIntType.Music), Text("MusicSwitch/Caption")));
        Assert.False(device.IsPlaying(music.Voice));
        // Its bar keeps the volume, dimmed.
        string Fill(string bar) => panel.FindChild($"Box/{bar}/Fill")!.GetComponent<Picture>()!.Colour.ToHtmlRgb();
        Assert.Equal(("46536A", "3C7BE0"), (Fill("MusicVolume"), Fill("EffectsVolume")));
        Assert.Equal(0.25f, panel.FindChild("Box/MusicVolume")!.GetComponent<Slider>()!.Value);
        Press("MusicSwitch");
        Assert.Equal("3C7BE0", Fill("MusicVolume"));
        var again = device.Played.Last(p => !p.OneShot);
        Assert.NotEqual(music.Voice, again.Voice);
        Assert.Equal(("BGM", true, 0.25f), (again.ClipName, again.Loop, again.Volume));
        Assert.True(device.IsPlaying(again.Voice));
        // Sound off silences the effects, its volume kept for when it is on again.
        Press("SoundSwitch");
        Assert.Equal((0, 0f, "46536A"), (PlayerprefManager.GetDataInt(PlayerprefManager.PlayerPrefIntType.Sound), sound.seValue, Fill("EffectsVolume")));
        var heard = device.Played.Count;
        Press("Sound");
        Step(1);
        Assert.All(device.Played.Skip(heard), p => Assert.Equal(0f, p.Volume));
        Press("SoundSwitch");
        Assert.Equal((1, 0.9f), (PlayerprefManager.GetDataInt(PlayerprefManager.PlayerPrefIntType.Sound), sound.seValue));
        Press("Close");
        Step(1);
        Assert.True(panel.IsDestroyed);

        // The battle button opens the game scene, filled from the tables; its back button returns to a new lobby.
        Press("Battle");
        RunUntil(() => Scenes.ActiveName == "Game" && Label("Ours") is not null);
        Assert.Contains("暗影射手", Label("Ours")!.Text, StringComparison.Ordinal);
        Assert.Contains("石头魔像", Label("Theirs")!.Text, StringComparison.Ordinal);
        Press("Back");
        RunUntil(() => Count(LobbyLine) == 2);
        Assert.Equal("Lobby", Scenes.ActiveName);
        // Each view the player saw, and the battle's end, went to the device's analytics spool in order.
        RunUntil(() => SpooledEvents().Count == 4);
        Assert.Equal(["MainPage start", "FightPage start", "Level_1_WIN complete", "MainPage start"], SpooledEvents());
        // The battle had its own music (its row of the sound table), and the lobby's came back with the lobby, at the
        // volume the player set; every button clicked.
        Assert.Equal(["BGM", "BGM", "Battle", "BGM2", "BGM"], device.Played.Where(p => !p.OneShot).Select(p => p.ClipName));
        Assert.All(device.Played.Where(p => !p.OneShot && p.ClipName != "BGM2").Skip(1), p => Assert.Equal(0.25f, p.Volume));
        // Under the battle's music its quiet loop played on the second player, and stopped with the battle.
        var ambience = Assert.Single(device.Played, p => p.ClipName == "BGM2");
        Assert.Equal((true, 0.25f * 0.3f), (ambience.Loop, ambience.Volume));
        Assert.False(device.IsPlaying(ambience.Voice));
        // The panel of the new lobby knows the battle just fought.
        Press("Settings");
        var later = Assert.Single(Scenes.FindAll<UiCanvas>(), c => c.Node.Name == "SettingsPanel").Node;
        Assert.Matches(@"^上次战斗: 今天 \d\d:\d\d \(刚刚\)$", later.FindChild("Box/LastBattle")!.GetComponent<TextLabel>()!.PlainText);
        Assert.Equal("25%", later.FindChild("Box/MusicValue")!.GetComponent<TextLabel>()!.PlainText);
        Press("Close");
        Assert.True(device.Played.Count(p => p.OneShot && p.ClipName == "click") >= 4);
        // The only error lines are the two tips' texts, which every tip writes for support to read.
        Assert.DoesNotContain(log.Errors, e => !e.Contains("圣骑士", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Switches_turned_off_in_an_earlier_run_keep_the_next_lobby_silent()
    {
        var (baseUrl, keys) = await ServeSampleAsync();
        BootToLobby(baseUrl, keys, () =>
        {
            PlayerprefManager.SetDataInt(PlayerprefManager.PlayerPrefIntType.Music, 0);
            PlayerprefManager.SetDataInt(PlayerprefManager.PlayerPrefIntType.Sound, 0);
        });
        var device = Assert.IsType<HeadlessAudioDevice>(AudioOutput.Device);
        Step(2);

        // No music starts, and the effects stay silent after the sound player's own start has read the volumes.
        Assert.DoesNotContain(device.Played, p => !p.OneShot);
        Press("Sound");
        Step(1);
        var effect = Assert.Single(device.Played);
        Assert.Equal(("click", 0f), (effect.ClipName, effect.Volume));
        Assert.Equal(0f, SoundManager.Instance.seValue);
    }

    /// <summary>Builds the sample release signed with a new key and serves it; the server's address and the key folder.</summary>
    async Task<(string BaseUrl, string Keys)> ServeSampleAsync()
    {
        var keys = dir.File("keys");
        Assert.Equal(0, await Quillfort.Tools.ToolProgram.RunAsync(["keygen", "--out", keys], new StringWriter(), new StringWriter()));
        var tree = dir.File("tree");
        Directory.CreateDirectory(tree);
        server = await ReleaseServer.StartAsync(tree);
        var baseUrl = server.BaseUrl.ToString().TrimEnd('/');
        ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = Samples.Content,
            OutputDirectory = tree,
            Version = "1.0.0",
            Platform = DeviceFacts.Platform.ToString(),
            BaseUrl = baseUrl,
            ScriptPath = Samples.ScriptFolder,
            SignKeyDirectory = keys,
        });
        return (baseUrl, keys);
    }

    [Fact]
    public async Task The_script_is_loaded_in_one_frame_the_lobby_built_in_the_next_and_its_rows_one_a_step_after_it()
    {
        var (baseUrl, keys) = await ServeSampleAsync();
        var frameOf = new List<int>();
        // The hero rows in the lobby's list after each step, once there is a lobby.
        var rowsAfter = new List<int>();
        var frame = 0;
        BootToLobby(baseUrl, keys, afterStep: () =>
        {
            frame++;
            while (frameOf.Count < log.Entries.Count)
                frameOf.Add(frame);
            rowsAfter.Add(SceneNode.Find("Lobby")?.FindChild("Top/Heroes")?.ChildCount ?? 0);
        });
        var lines = log.Lines.ToList();
        var from = lines.FindIndex(l => l == "InitILManager");
        var to = lines.FindIndex(l => l.Contains("[IL] 大厅已打开", StringComparison.Ordinal));
        Assert.True(from >= 0 && to > from, string.Join('\n', lines));
        // Every line from the script's load to the lobby built, in the order the boot has always written them.
        string[] order =
        [
            "InitILManager", "开始加载热DLL", "ilpath:", "pdbPath:", "IL初始化完毕", "InitializeHostVM初始化完毕",
            "RegisterCLRMethod完毕", "The script was ", "init finish", "开始处理整包图", "目标资源路径", "needMoveList:0", "请求热大厅逻辑",
            "Analytics events are kept in", "analytics event MainPage (start)", "[IL] 大厅已打开",
        ];
        var seen = lines.GetRange(from, to - from + 1);
        Assert.True(order.Length == seen.Count && order.Zip(seen).All(p => p.Second.Contains(p.First, StringComparison.Ordinal)),
            "the lines were:\n" + string.Join('\n', seen));
        // The script's check and load end one frame; the lobby is built in a later one.
        int FrameOf(string fragment) => frameOf[lines.FindIndex(l => l.Contains(fragment, StringComparison.Ordinal))];
        Assert.Equal(FrameOf("pdbPath:"), FrameOf("init finish"));
        Assert.True(FrameOf("请求热大厅逻辑") > FrameOf("init finish"), "the lobby was built in the frame that loaded the script");
        Assert.Equal(FrameOf("请求热大厅逻辑"), FrameOf("[IL] 大厅已打开"));
        // No step makes more than one row, the lobby's own step makes none, and the lobby is ready in the step that
        // makes its fifth and last row, with no wait after it.
        var opened = FrameOf("[IL] 大厅已打开");
        var ready = FrameOf(LobbyLine);
        Assert.Equal(0, rowsAfter[opened - 1]);
        Assert.All(rowsAfter.Zip(rowsAfter.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
        Assert.Equal(5, rowsAfter[ready - 1]);
        Assert.Equal(4, rowsAfter[ready - 2]);
    }

    /// <summary>
    /// Boots the shell on a new device folder (with the preferences an earlier run left, if any) against the served
    /// release and steps until the lobby is ready. Not async: the stage it makes is the calling flow's own.
    /// </summary>
    void BootToLobby(string baseUrl, string keys, Action? earlierRun = null, Action? afterStep = null)
    {
        // The folders and the log belong to the stage: it comes first, then its folder is pointed at this test's.
        stage = new Stage(new HeadlessBackend(1080, 1920));
        log = new LogCapture();
        AppPaths.Configure(persistent: dir.File("device"));
        ShellSettings.Current = settings with
        {
            CloudManifestBaseUrl = baseUrl,
            TrustedScriptKey = File.ReadAllText(Path.Combine(keys, "script.pub")).Trim(),
            DataDirectory = AppPaths.Persistent,
            StorePageUrl = baseUrl + "/store",
        };
        earlierRun?.Invoke();
        ComponentTypes.Register(typeof(ShellSettings).Assembly);
        Assert.True(Scenes.Load("Boot"));
        afterStep?.Invoke();
        RunUntil(() =>
        {
            afterStep?.Invoke();
            return Count(LobbyLine) == 1;
        });
    }

    static List<string> SpooledEvents()
    {
        var file = Path.Combine(AppPaths.Persistent, "Analytics", "events.jsonl");
        if (!File.Exists(file))
            return [];
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var lines = new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return [.. lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).Select(e => e.GetProperty("name").GetString() + " " + e.GetProperty("status").GetString())];
    }

    int Count(string fragment) => log.Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    static TextLabel? Label(string name) => Scenes.FindAll<TextLabel>().FirstOrDefault(l => l.Node.Name == name);

    void Press(string name)
    {
        Scenes.FindAll<Button>().Single(b => b.Node.Name == name).Click();
        Step(1);
    }

    /// <summary>Presses the pointer on the middle of a button, holds it for a while of game time, and lets go.</summary>
    void Hold(Button button, float seconds)
    {
        var events = EventSystem.Current!;
        var rect = ((RectPlacement)button.Node.Placement).ScreenRect;
        var point = new System.Numerics.Vector2(rect.X + rect.Width / 2, Screen.Height - (rect.Y + rect.Height / 2));
        events.Pointer(PointerEvent.MouseId, point, PointerPhase.Move);
        events.Pointer(PointerEvent.MouseId, point, PointerPhase.Down);
        for (var t = 0f; t < seconds; t += 1 / 60f)
            stage!.Step(1 / 60f);
        events.Pointer(PointerEvent.MouseId, point, PointerPhase.Up);
        Step(1);
    }

    /// <summary>Presses and releases the pointer at a fraction of the way along a bar, half way up it.</summary>
    void Tap(SceneNode bar, float along)
    {
        var events = EventSystem.Current!;
        var rect = ((RectPlacement)bar.Placement).ScreenRect;
        var point = new System.Numerics.Vector2(rect.X + rect.Width * along, Screen.Height - (rect.Y + rect.Height / 2));
        events.Pointer(PointerEvent.MouseId, point, PointerPhase.Move);
        events.Pointer(PointerEvent.MouseId, point, PointerPhase.Down);
        events.Pointer(PointerEvent.MouseId, point, PointerPhase.Up);
        Step(1);
    }

    void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
            stage!.Step(1 / 60f);
    }

    // Downloads and file reads run on the pool, so the stage steps in real time until the condition holds.
    void RunUntil(Func<bool> condition) =>
        Assert.True(StageLoop.TryStepUntil(stage!, condition, TimeSpan.FromSeconds(30)),
            "timed out; the log says:\n" + string.Join('\n', log.Lines.TakeLast(40)));
}
