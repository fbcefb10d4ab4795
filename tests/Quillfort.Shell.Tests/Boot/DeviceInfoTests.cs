/*
 * Checks how the shell classifies the device: from the screen size, from a model name, and from
 * the machine the tests run on. The size cases first build a stage on a headless backend and then
 * query DeviceInfo, which takes its answer from that screen. Log switches, screen and folders are
 * process-wide, so the class runs in the shared shell-state collection.
 */
using Hearth.Frame;
using Hearth.Platform;

namespace Quillfort.Shell.Tests.Boot;

[Collection(TestCollections.ShellState)]
public sealed class DeviceInfoTests
{
    /// <summary>
    /// The stage is discarded because constructing it is enough to make this size the current
    /// screen.
    /// </summary>
    static void OnScreen(int width, int height) => _ = new Stage(new HeadlessBackend(width, height));

    /// <summary>
    /// The border is 9:16 itself: 1080/1920 is 0.5625 and matches 1, while 1079/1920 is about 0.562
    /// and already gives 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1)]
    [InlineData(1440, 2560, 1)]
    [InlineData(1920, 1080, 1)]
    [InlineData(1080, 2340, 0)]
    [InlineData(1079, 1920, 0)]
    public void ScalerMatchIsOneFromNineBySixteenWider(int width, int height, int expected)
    {
        OnScreen(width, height);
        Assert.Equal(expected, DeviceInfo.GetScalerMatch());
    }

    /// <summary>
    /// Orientation counts: 1080 by 2340 is notched, the same numbers swapped are not.
    /// </summary>
    [Theory]
    [InlineData(1440, 2960, true)]
    [InlineData(1644, 3840, true)]
    [InlineData(1440, 3040, true)]
    [InlineData(1080, 2280, true)]
    [InlineData(720, 1560, true)]
    [InlineData(1080, 2340, true)]
    [InlineData(1080, 2376, true)]
    [InlineData(2340, 1080, false)]
    [InlineData(1080, 1920, false)]
    public void NotchedScreensAreKnownPortraitSizes(int width, int height, bool notched)
    {
        OnScreen(width, height);
        Assert.Equal(notched, DeviceInfo.CheckAndroidLiuHai());
        Assert.Equal(notched, DeviceInfo.isHasLiuHai);
    }

    /// <summary>
    /// Pad sizes are accepted either way round (1536 by 2048 and 2048 by 1536), the phone size only
    /// upright.
    /// </summary>
    [Theory]
    [InlineData(1125, 2436, true, false)]
    [InlineData(1170, 2532, true, false)]
    [InlineData(1536, 2048, false, true)]
    [InlineData(2048, 2732, false, true)]
    [InlineData(1668, 2224, false, true)]
    [InlineData(2048, 1536, false, true)]
    [InlineData(2436, 1125, false, false)]
    public void DevelopmentScreenSizes(int width, int height, bool phoneX, bool pad)
    {
        OnScreen(width, height);
        Assert.Equal(phoneX, DeviceInfo.EditorCheckIsIphoneX());
        Assert.Equal(pad, DeviceInfo.EditorCheckIsIpad());
    }

    /// <summary>
    /// Names are matched case-sensitively, so "ipad8,1" is no pad; null and empty names answer
    /// false. "iPhone11,8" counts as both X and XR.
    /// </summary>
    [Theory]
    [InlineData("iPhone10,3", true, false, false, false)]
    [InlineData("iPhone10,6", true, false, false, false)]
    [InlineData("iPhone11,2", true, false, false, false)]
    [InlineData("iPhone11,8", true, true, false, false)]
    [InlineData("iPhone12,1", true, false, false, false)]
    [InlineData("iPhone10,1", false, false, false, false)]
    [InlineData("iPhone8,1", false, false, true, false)]
    [InlineData("iPad8,1", false, false, false, true)]
    [InlineData("ipad8,1", false, false, false, false)]
    [InlineData("", false, false, false, false)]
    [InlineData(null, false, false, false, false)]
    public void ModelNameTests(string? model, bool phoneX, bool phoneXR, bool phone6S, bool pad)
    {
        Assert.Equal(phoneX, DeviceInfo.CheckIsIphoneX(model));
        Assert.Equal(phoneXR, DeviceInfo.CheckIsIphoneXR(model));
        Assert.Equal(phone6S, DeviceInfo.CheckIsIphone6S(model));
        Assert.Equal(pad, DeviceInfo.CheckIsIpad(model));
    }

    [Fact]
    public void ThisMachineIsNoPhoneAndSaysSoInTheLog()
    {
        // The expected lines depend on these switches, which other tests change.
        GameDebug.showLog = true;
        GameDebug.ForceSwitch = false;
        var log = new LogCapture();

        Assert.False(DeviceInfo.isiPhoneX);
        Assert.False(DeviceInfo.isIpad);
        Assert.False(DeviceInfo.IsIphoneXR);
        Assert.False(DeviceInfo.IsIphone6S);

        // Four properties were read but three lines are expected: the 6S check writes none.
        Assert.Equal(
        [
            "[MainThread]---<color=#FFD9FF>是否是iphoneX:False</color>",
            "[MainThread]---<color=#FFD9FF>是否是ipad:False</color>",
            "[MainThread]---<color=#FFD9FF>是否是iphoneXR:False</color>",
        ], log.Lines);
    }

    [Fact]
    public void UniqueIdIsTheInstallationsId()
    {
        using var dir = new TempDir();
        _ = new Hearth.Frame.StageServices();
        AppPaths.Configure(persistent: dir.Path);
        try
        {
            var id = DeviceInfo.GetUID();
            Assert.Equal(DeviceFacts.UniqueId, id);
            Assert.Equal(id, DeviceInfo.GetUID());
            Assert.False(string.IsNullOrWhiteSpace(id));
        }
        finally
        {
            // Drops the temporary folder from the process-wide paths before the using declaration
            // deletes it.
            AppPaths.Configure();
        }
    }
}
