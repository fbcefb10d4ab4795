/*
 * Drives the boot component from its creation, through the callback at the end of the hot update,
 * to the start of the script phase, and also checks the game scenes and the web request helper.
 * The constructor and Dispose bracket each test by resetting TabManager and swapping the static
 * ShellSettings.Current, so the class shares a collection with other tests of shell state. Tests
 * get their entrance from Boot; those that need scripts open a ScriptBundle first and then pump
 * frames until a condition holds. Results are read from captured log lines, the scene tree and
 * ILManager.
 */
using System.Diagnostics;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Web;
using Quillfort.Shell.Tests.HotfixModule;

namespace Quillfort.Shell.Tests.Boot;

[Collection(TestCollections.ShellState)]
public sealed class GameEntranceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the settings as they were
    /// before the swap, and Dispose can put them back.
    /// </summary>
    readonly ShellSettings settings = ShellSettings.Current;

    public GameEntranceTests()
    {
        TabManager.Reset();
        // Nothing answers here, so a manifest request a test does not care about simply fails.
        ShellSettings.Current = settings with { CloudManifestBaseUrl = ClosedPort.Url().TrimEnd('/') };
    }

    public void Dispose()
    {
        TabManager.Reset();
        ShellSettings.Current = settings;
    }

    /// <summary>
    /// Adding the component also puts a CloudResourceServer on the same node at once, which is why
    /// it can be destroyed here before a frame is stepped. A test that passes false has to call
    /// OnHotfixModuleFinish itself, because the server that would report the end of the update is
    /// gone.
    /// </summary>
    static GameEntrance Boot(out SceneNode node, bool withHotUpdate = true)
    {
        node = new SceneNode("GameEntrance");
        var entrance = node.AddComponent<GameEntrance>();
        // Tests that start past the hot update take its component away before it asks for a manifest.
        if (!withHotUpdate)
            HearthObject.DestroyNow(node.GetComponent<CloudResourceServer>());
        return entrance;
    }

    [Fact]
    public void Creation_prepares_the_process_and_starts_the_hot_update()
    {
        using var temp = new TempDir();
        var backend = new HeadlessBackend();
        var stage = new Stage(backend);
        // The path has to be redirected and the cached folders dropped before Boot, since creation
        // works out AssetBundleLocalPath from it, as the StartsWith check below shows.
        Hearth.Platform.AppPaths.Configure(persistent: temp.File("p"));
        KilnAppPath.Reset();
        try
        {
            var entrance = Boot(out var node);

            Assert.Same(entrance, GameEntrance.Instance);
            Assert.Equal(new StageSettings(60, true, SleepTimeouts.NeverSleep), backend.Settings);
            Assert.True(node.KeptAcrossLoads);
            var dispatcher = Scenes.Roots.Single(r => r.Name == "KilnThread");
            Assert.Equal(HideFlags.HideInHierarchy, dispatcher.HideFlags);
            Assert.StartsWith(Hearth.Platform.AppPaths.Persistent, KilnAppPath.AssetBundleLocalPath, StringComparison.Ordinal);
            var cloud = node.GetComponent<CloudResourceServer>();
            Assert.NotNull(cloud);
            Assert.NotNull(cloud.OnHotfixFinish);
            Assert.Empty(entrance.GetLanguageDict);
            Assert.NotSame(entrance.GetLanguageDict, entrance.GetLanguageDict);

            // A second boot component: removed at the end of the frame, the first one stays registered.
            var second = Boot(out var secondNode);
            stage.Step(0.016f);
            Assert.False(secondNode.IsAlive());
            Assert.Same(entrance, GameEntrance.Instance);
            Assert.True(second.IsDestroyed);
        }
        finally
        {
            // Dispose does not touch the paths, so this test undoes them itself, even when an
            // assertion fails. The temp folder is deleted only after this block, when the method's
            // using variables are disposed.
            KilnAppPath.Reset();
            Hearth.Platform.AppPaths.Configure();
        }
    }

    [Fact]
    public void With_the_tables_loaded_the_script_phase_starts_in_the_same_call()
    {
        using var bundle = new ScriptBundle();
        var entrance = Boot(out _, withHotUpdate: false);
        // Marks the tables as present, so the callback goes straight on to ILManager. That is why
        // no frame is stepped before IsLoading is checked.
        TabManager.s_Loaded = true;
        var log = new LogCapture();

        entrance.OnHotfixModuleFinish();

        Assert.True(ILManager.Instance.IsLoading);
        Assert.Contains(log.Lines, l => l.Contains("热更结束", StringComparison.Ordinal));
    }

    [Fact]
    public void The_boot_runs_from_the_hot_update_to_the_script_entry()
    {
        using var bundle = new ScriptBundle();
        var entrance = Boot(out _, withHotUpdate: false);
        TabManager.s_Loaded = true;
        var log = new LogCapture();

        entrance.OnHotfixModuleFinish();
        // This compares whole lines with the text, unlike the substring checks in the other tests,
        // so a longer line that merely contains it would not end the wait.
        bundle.Run(() => log.Lines.Contains("init finish"));
        bundle.Stage.Step(0.016f);

        Assert.Equal(1, ScriptBundle.Static(ILManager.Appdomain!, "HotEntry", "Entered"));
        Assert.Empty(Scenes.FindAll<UIPrompt>());
    }

    [Fact]
    public void A_table_that_does_not_parse_stops_the_boot_with_a_tip_naming_it()
    {
        // The constructor's TabManager.Reset leaves the tables unloaded, so the callback has to
        // read them from the archive written below. The archive must be in place before the
        // callback is called.
        using var bundle = new ScriptBundle();
        var writer = new BundleArchiveWriter();
        writer.Add("Assets/Bundle/Tabs/static_box_data.bytes", [1, 0, 0]);
        writer.Write(KilnAppPath.AssetBundleLocalPath + "tabs");
        var entrance = Boot(out _, withHotUpdate: false);

        entrance.OnHotfixModuleFinish();
        bundle.Run(() => Scenes.FindAll<UIPrompt>().Count > 0);

        var tip = Scenes.FindAll<UIPrompt>().Single();
        Assert.Contains("static_box_data", tip.contentText!.Text, StringComparison.Ordinal);
        Assert.Equal("重试", tip.buttonText!.Text);
        // The failure stops the boot ahead of the script phase: nothing is loading and no script
        // domain was made.
        Assert.False(ILManager.Instance.IsLoading);
        Assert.Null(ILManager.Appdomain);
    }

    [Fact]
    public void Every_opening_of_the_game_scene_runs_the_entry_on_a_fresh_script_object()
    {
        using var bundle = new ScriptBundle();
        var domain = bundle.LoadReady();
        var log = new LogCapture();
        // Loading the scripts may already have constructed entry objects, so only the increase
        // from here on is compared.
        var before = (int)ScriptBundle.Static(domain, "GameEntry", "Constructed")!;

        for (var i = 0; i < 2; i++)
        {
            Assert.True(Scenes.Load("Game"));
            bundle.Stage.Step(0.016f);
        }

        Assert.Equal(before + 2, ScriptBundle.Static(domain, "GameEntry", "Constructed"));
        // A script object reused for both openings would have counted two calls by now; one shows
        // that the second opening got a new object.
        Assert.Equal(1, ScriptBundle.Static(domain, "GameEntry", "LastCallsOnInstance"));
        Assert.Equal(2, log.Lines.Count(l => l.Contains("进入游戏场景", StringComparison.Ordinal)));

        Scenes.Load("Lobby");
        bundle.Stage.Step(0.016f);
        Scenes.Load("Cave");
        bundle.Stage.Step(0.016f);
        Assert.Contains(log.Lines, l => l.Contains("请求热大厅逻辑", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("进入矿场场景", StringComparison.Ordinal));
    }

    [Fact]
    public void SendRequest_gives_up_connecting_after_half_a_second()
    {
        using var bundle = new ScriptBundle();
        // Connecting to this address hangs instead of being refused, so the request can end only
        // through its connect timeout. A closed port would fail too early to show the limit.
        using var hanging = new HangingConnectPort();
        var entrance = Boot(out _, withHotUpdate: false);
        var log = new LogCapture();
        RequestState? state = null;
        var watch = Stopwatch.StartNew();

        entrance.SendRequest2(hanging.Url, (request, response) =>
        {
            state = request.State;
            entrance.OnRequestCRCFinished(request, response);
        });
        Assert.Equal(0f, entrance.passTime);
        bundle.Run(() => state is not null);

        Assert.Equal(RequestState.ConnectionTimedOut, state);
        // The limit is half a second: 0.4 rules out an immediate failure, and 3.0 leaves room for
        // a slow machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.4, 3.0);
        Assert.Contains(log.Lines, l => l.Contains("请求超时", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("OnRequestCRCFinished 请求配置文件超时", StringComparison.Ordinal));
    }
}
