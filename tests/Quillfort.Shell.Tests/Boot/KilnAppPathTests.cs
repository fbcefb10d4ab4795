/*
 * Checks how KilnAppPath derives its folders from the engine's AppPaths, and that it refuses to be
 * read before Init. The constructor points AppPaths at a temp folder and resets KilnAppPath, so
 * each test starts without values and calls Init itself when it needs them. Both classes keep
 * static state, so Dispose resets them before the temp folder is deleted.
 */
using Hearth.Platform;

namespace Quillfort.Shell.Tests.Boot;

[Collection(TestCollections.ShellState)]
public sealed class KilnAppPathTests : IDisposable
{
    readonly TempDir temp = new();
    readonly string persistent;
    readonly string data;

    public KilnAppPathTests()
    {
        // Folders of this test's own, not the process's.
        _ = new Hearth.Frame.StageServices();
        persistent = temp.File("p");
        // Must end in "/Assets", because the project folder is found by cutting that ending off.
        // This folder is created below, while the persistent one is only named.
        data = temp.File("proj/Assets");
        Directory.CreateDirectory(data);
        AppPaths.Configure(persistent: persistent, data: data);
        KilnAppPath.Reset();
    }

    public void Dispose()
    {
        KilnAppPath.Reset();
        AppPaths.Configure();
        temp.Dispose();
    }

    [Fact]
    public void InitBuildsEveryDirectoryFromTheEnginePaths()
    {
        var p = AppPaths.Persistent;

        KilnAppPath.Init();

        Assert.Equal(p, KilnAppPath.persistentDataPath);
        Assert.Equal(p, KilnAppPath.PlatformDataPersistencePath);
        Assert.Equal(p + "/AssetBundle/", KilnAppPath.AssetBundleLocalPath);
        Assert.Equal(p + "/AssetBundle/Temp/", KilnAppPath.AssetBundleConfigTempPath);
        Assert.Equal(p + "/Bundle/", KilnAppPath.BundleLocalPath);
        Assert.Equal(p + "/Grallery/CN/", KilnAppPath.WebGraphicsPath);
        Assert.Equal(p + "/Grallery/CN/Temp/", KilnAppPath.WebGraphicConfigTempPath);
        Assert.Equal(p + "/QuestionBank/CN/", KilnAppPath.QuizLibPath);
        Assert.Equal(AppPaths.Packaged, KilnAppPath.streamingAssetsPath);
        // Ends like BundleLocalPath but lies under the data folder, not the persistent one, so the
        // two must not be swapped.
        Assert.Equal(AppPaths.Data + "/Bundle/", KilnAppPath.AssetBundlePath);
        Assert.Equal(DeviceFacts.Platform, KilnAppPath.platform);
    }

    [Fact]
    public void TheScriptFolderSitsInTheProjectFolderAboveAssets()
    {
        var log = new LogCapture();
        var project = AppPaths.Data[..^"/Assets".Length];

        KilnAppPath.Init();

        Assert.Equal(project, KilnAppPath.ApplicationPath);
        Assert.Equal(project + "/HotFix/", KilnAppPath.ILPath);
        Assert.Equal(KilnAppPath.ILPath, KilnAppPath.PdbPath);
        Assert.Contains(project + "/HotFix/", log.Lines);
    }

    /// <summary>
    /// The cut goes by length, not by folder name: "/x/abcdefghij" has 13 characters and keeps the
    /// first 6, "/x/abc". A path shorter than seven characters gives an empty string instead of
    /// throwing, and backslashes come out as forward slashes.
    /// </summary>
    [Theory]
    [InlineData(@"C:\proj\Assets", "C:/proj")]
    [InlineData("/work/game/Assets", "/work/game")]
    [InlineData("/x/abcdefghij", "/x/abc")]
    [InlineData("short", "")]
    public void ApplicationPathDropsTheLastSevenCharacters(string dataPath, string expected) =>
        Assert.Equal(expected, KilnAppPath.ApplicationPathOf(dataPath));

    [Fact]
    public void InitCreatesNoDirectoryAndAgainGivesTheSameValues()
    {
        KilnAppPath.Init();
        var first = (KilnAppPath.AssetBundleLocalPath, KilnAppPath.WebGraphicsPath, KilnAppPath.ILPath, KilnAppPath.QuizLibPath);

        KilnAppPath.Init();

        Assert.Equal(first, (KilnAppPath.AssetBundleLocalPath, KilnAppPath.WebGraphicsPath, KilnAppPath.ILPath, KilnAppPath.QuizLibPath));
        // Init only works out strings, so code that writes to these folders has to create them
        // first.
        Assert.False(Directory.Exists(KilnAppPath.AssetBundleLocalPath));
        Assert.False(Directory.Exists(KilnAppPath.BundleLocalPath));
        Assert.False(Directory.Exists(KilnAppPath.WebGraphicsPath));
    }

    [Fact]
    public void ReadingBeforeInitIsRefusedRatherThanPointingAtTheRoot()
    {
        // The constructor has reset the class and Init has not run, so the getters throw. With an
        // empty base, the first path would otherwise read "/AssetBundle/", at the root of the
        // disk.
        Assert.Throws<InvalidOperationException>(() => KilnAppPath.AssetBundleLocalPath);
        Assert.Throws<InvalidOperationException>(() => KilnAppPath.PlatformDataPersistencePath);
        Assert.Throws<InvalidOperationException>(() => KilnAppPath.platform);
    }
}
