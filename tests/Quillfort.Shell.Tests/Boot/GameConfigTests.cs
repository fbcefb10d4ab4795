/*
 * Checks the shell's static configuration: when the server address is captured, what the built-in
 * values are, and how the local address and the loose config file are looked up. The tests write
 * to static state directly, so Dispose puts it back after each one and the class shares the
 * shell-state collection.
 */
using Hearth.Platform;

namespace Quillfort.Shell.Tests.Boot;

[Collection(TestCollections.ShellState)]
public sealed class GameConfigTests : IDisposable
{
    /// <summary>
    /// Captured before a test body runs, so Dispose can restore the settings that were current.
    /// </summary>
    readonly ShellSettings settings = ShellSettings.Current;
    // Folders of this test's own, not the process's.
    readonly Hearth.Frame.StageServices services = new();

    public void Dispose()
    {
        CloudResourceServer.ServerURL = "";
        GameConfig.urlConfig = null;
        GameConfig.iLConfig = null;
        ShellSettings.Current = settings;
        AppPaths.Configure();
    }

    [Fact]
    public void InitCapturesTheServerAddressOnceAndLaterChangesDoNotReachIt()
    {
        CloudResourceServer.ServerURL = "";

        GameConfig.Init();
        CloudResourceServer.ServerURL = "http://game.example";

        // Init copied the address while it was empty; the change made afterwards shows only once
        // Init runs again.
        Assert.Equal("", GameConfig.GameUrlConfig!.ServerUrl);
        GameConfig.Init();
        Assert.Equal("http://game.example", GameConfig.GameUrlConfig!.ServerUrl);
    }

    [Fact]
    public void BuiltInValuesAndScriptRecords()
    {
        Assert.Equal(GameDevelopMode.Web, GameConfig.DevelopMode);
        Assert.Equal(0, (int)GameDevelopMode.Web);
        Assert.Equal(1, (int)GameDevelopMode.Local);
        Assert.True(GameConfig.CloudCheck);
        Assert.False(GameConfig.IsTestMode);
        Assert.Null(GameConfig.GameILConfig);
        Assert.NotNull(GameConfig.WSInfo);
        Assert.NotNull(GameConfig.locationInfo);

        var ws = new WsInfo { Url = "ws://127.0.0.1:1/ws", Token = "t", UID = "u" };
        GameConfig.WSInfo = ws;
        GameConfig.locationInfo = new LocationInfo { city_code = 110000, province = "北京", location_x = 1.5f, location_y = -2f, playerCityCode = 7 };
        GameConfig.iLConfig = new ILConfig();

        // The setters keep the given object itself, so the script and the shell see one instance.
        Assert.Same(ws, GameConfig.WSInfo);
        Assert.Equal("北京", GameConfig.locationInfo.province);
        Assert.Same(GameConfig.iLConfig, GameConfig.GameILConfig);
    }

    [Fact]
    public void LocalUrlIsTheLanDevelopmentServerSetting()
    {
        // The with expression makes a changed copy and leaves the captured settings intact for
        // Dispose.
        ShellSettings.Current = settings with { LanDevServerUrl = "http://192.168.1.20:8890" };

        Assert.Equal("http://192.168.1.20:8890", GameConfig.LocalUrl);
    }

    [Fact]
    public void TheLooseConfigFileIsLookedForOnEveryRead()
    {
        using var temp = new TempDir();
        AppPaths.Configure(data: temp.Path);

        Assert.Equal(AppPaths.Data + "/Resources/GameConfig.txt", GameConfig.gameConfigPath);
        Assert.False(GameConfig.isExistConfig);

        Directory.CreateDirectory(temp.File("Resources"));
        // An empty file is enough, since only its existence is asked for. The answer turns from
        // false to true without another Init, so it is not cached.
        File.WriteAllText(temp.File("Resources/GameConfig.txt"), "");

        Assert.True(GameConfig.isExistConfig);
    }
}
