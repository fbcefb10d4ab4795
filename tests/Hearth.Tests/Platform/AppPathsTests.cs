/*
 * Checks how AppPaths resolves its persistent, data and packaged folders, both configured and by
 * default. Configure changes state shared by the whole process, so Dispose calls it without
 * arguments after each test to return to the defaults. Folders that the tests ask for lie inside a
 * temporary directory that is removed afterwards.
 */
using Hearth.Platform;
using Hearth.Tests.Support;

namespace Hearth.Tests.Platform;

// The XDG case changes the process's environment, which every default folder reads.
[Collection(TestCollections.WholeProcess)]
public sealed class AppPathsTests : IDisposable
{
    readonly Hearth.Frame.StageServices services = new();
    readonly TempDir temp = new();

    public void Dispose()
    {
        // Runs before the temporary folder goes, so the shared paths no longer point into it.
        AppPaths.Configure();
        temp.Dispose();
    }

    [Fact]
    public void ConfiguredFolderIsAbsoluteWithForwardSlashesAndIsCreated()
    {
        // The trailing separator is there to be stripped; without it the check for a final slash
        // would prove nothing.
        var requested = temp.File("nested/store") + System.IO.Path.DirectorySeparatorChar;
        AppPaths.Configure(persistent: requested);

        var persistent = AppPaths.Persistent;

        Assert.Equal(System.IO.Path.GetFullPath(temp.File("nested/store")).Replace('\\', '/'), persistent);
        Assert.DoesNotContain('\\', persistent);
        Assert.False(persistent.EndsWith('/'));
        Assert.True(Directory.Exists(persistent));
    }

    [Fact]
    public void DataIsTheInstallFolderAndPackagedSitsInside()
    {
        var expected = AppContext.BaseDirectory.TrimEnd('/', '\\').Replace('\\', '/');

        Assert.Equal(expected, AppPaths.Data);
        Assert.Equal(expected + "/Packaged", AppPaths.Packaged);
    }

    [Fact]
    public void DataCanBePointedElsewhereAndRestored()
    {
        AppPaths.Configure(data: temp.Path);
        Assert.Equal(System.IO.Path.GetFullPath(temp.Path).TrimEnd('/', '\\').Replace('\\', '/') + "/Packaged", AppPaths.Packaged);

        // Leaving out an argument resets that folder to its default instead of keeping the last
        // configured one.
        AppPaths.Configure();
        Assert.Equal(AppContext.BaseDirectory.TrimEnd('/', '\\').Replace('\\', '/'), AppPaths.Data);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void BlankFolderIsRefused(string folder)
    {
        Assert.Throws<ArgumentException>(() => AppPaths.Configure(persistent: folder));
        Assert.Throws<ArgumentException>(() => AppPaths.Configure(data: folder));
    }

    /// <summary>
    /// A relative XDG_DATA_HOME is ignored: "relative/xdg" gives .local/share/Quillfort under HOME,
    /// while an absolute path gets /Quillfort appended directly.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LinuxDefaultFollowsAnAbsoluteXdgDataHomeOnly(bool absolute)
    {
        if (!OperatingSystem.IsLinux())
            return;
        // HOME is redirected too, because reading Persistent creates the folder and the fallback
        // would otherwise land in the real home directory.
        var home = temp.File("home");
        var xdg = absolute ? temp.File("xdg") : "relative/xdg";
        var oldHome = Environment.GetEnvironmentVariable("HOME");
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            AppPaths.Configure();

            var expected = absolute ? xdg + "/Quillfort" : home + "/.local/share/Quillfort";
            Assert.Equal(expected, AppPaths.Persistent);
            Assert.True(Directory.Exists(expected));
        }
        finally
        {
            // Restored even when an assertion fails, and before Dispose configures the defaults
            // again. A null old value removes the variable.
            Environment.SetEnvironmentVariable("HOME", oldHome);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
        }
    }
}
