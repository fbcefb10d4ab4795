/*
 * Follows a click on the rate button from the store settings to the program that opens the page.
 * DetailsPageAddress is checked directly, then through OnClickRateButton with an opener that is a
 * real shell script, a failing script, none at all or a missing file. The script runs as its own
 * process, so those tests poll with StageLoop.WaitFor before they look at its file or the log.
 * ShellSettings.Current is shared state, which Dispose puts back.
 */
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Scene;

namespace Quillfort.Shell.Tests.Util;

/// <summary>The rate button: the store's details page of the game, handed to the platform's opener as one argument.</summary>
[Collection(TestCollections.ShellState)]
public sealed class RateManagerTests : IDisposable
{
    readonly TempDir dir = new();
    /// <summary>
    /// Read before the test body runs, so Dispose can restore it after a test has replaced Current.
    /// </summary>
    readonly ShellSettings settings = ShellSettings.Current;
    readonly Stage stage = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        stage.Quit();
        ShellSettings.Current = settings;
        dir.Dispose();
    }

    /// <summary>
    /// Path, query and fragment of the setting are dropped, while a port and the brackets of an
    /// IPv6 host stay. The package is percent-encoded, so its &amp; and = cannot start a second
    /// parameter, and an empty package falls back to com.quillfort.game.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8470/store", "com.quillfort.game", "http://127.0.0.1:8470/store/apps/details?id=com.quillfort.game")]
    [InlineData("https://play.example.org/whatever/path?x=1#top", "org.example.fort", "https://play.example.org/store/apps/details?id=org.example.fort")]
    [InlineData("https://store.example:8443", "a b&c=d;$(touch x)", "https://store.example:8443/store/apps/details?id=a%20b%26c%3Dd%3B%24%28touch%20x%29")]
    [InlineData("http://[::1]:9000/", "", "http://[::1]:9000/store/apps/details?id=com.quillfort.game")]
    public void The_details_page_takes_scheme_and_host_of_the_store_and_the_package_as_its_id(string store, string package, string expected) =>
        Assert.Equal(expected, RateManager.DetailsPageAddress(new ShellSettings { StorePageUrl = store, PackageIdentifier = package }));

    /// <summary>
    /// The first two have a scheme other than http or https, the third has none.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("store.example/apps")]
    public void A_store_setting_that_is_not_a_web_address_opens_nothing_and_says_which_setting(string store)
    {
        Assert.Null(RateManager.DetailsPageAddress(new ShellSettings { StorePageUrl = store }));
        Assert.Contains(log.Errors, e => e.Contains("StorePageUrl", StringComparison.Ordinal) && e.Contains(store, StringComparison.Ordinal));
    }

    /// <summary>A stand-in browser opener: a real program that writes down the arguments it was started with.</summary>
    string Opener(int exitCode = 0)
    {
        var script = dir.File("opener.sh");
        // printf repeats its format for each argument, so the file holds the argument count on its
        // first line and then one line per argument.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > \"{dir.File("opened.txt")}\"\nexit {exitCode}\n");
        // Without the execute bit a Unix system would not start the script.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    RateManager Button(UrlOpener opener)
    {
        var rate = new SceneNode("Rate").AddComponent<RateManager>();
        // Set before any click, so the test's opener is used.
        rate.Opener = opener;
        return rate;
    }

    [NeedsToolFact("sh")]
    public void Clicking_hands_the_whole_address_to_the_opener_as_its_only_argument()
    {
        // Quotes, semicolon, spaces and $HOME would be split or expanded if the address passed
        // through a shell command line.
        ShellSettings.Current = settings with { StorePageUrl = "https://store.example/x", PackageIdentifier = "id with spaces';rm -rf \"$HOME\"" };
        Button(new UrlOpener(Opener())).OnClickRateButton();

        // The shell creates the file before printf fills it, so its existence alone is not enough;
        // two lines mean the count and the address.
        StageLoop.WaitFor(() => File.Exists(dir.File("opened.txt")) && File.ReadAllLines(dir.File("opened.txt")).Length == 2);
        var lines = File.ReadAllLines(dir.File("opened.txt"));
        Assert.Equal("1", lines[0]);
        Assert.Equal(RateManager.DetailsPageAddress(ShellSettings.Current), lines[1]);
        Assert.StartsWith("https://store.example/store/apps/details?id=id%20with%20spaces%27%3Brm%20-rf%20%22%24HOME%22", lines[1], StringComparison.Ordinal);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [NeedsToolFact("sh")]
    public void An_opener_that_fails_is_reported_with_the_address()
    {
        Button(new UrlOpener(Opener(exitCode: 3))).OnClickRateButton();
        // The exit code is known only once the script has ended, so the warning comes some time
        // after the click returns.
        StageLoop.WaitFor(() => log.Entries.Any(e => e.Level == LogLevel.Warning));
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning).Text;
        Assert.Contains(RateManager.DetailsPageAddress(ShellSettings.Current)!, warning, StringComparison.Ordinal);
        Assert.Contains("exit code 3", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_an_opener_one_warning_names_the_page()
    {
        Button(new UrlOpener(null)).OnClickRateButton();
        // There is no process to wait for, so the warning must already be logged when the click
        // returns.
        var warning = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning).Text;
        Assert.Contains("http://127.0.0.1:8470/store/apps/details?id=com.quillfort.game", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_opener_program_is_the_same_as_none()
    {
        Button(new UrlOpener(dir.File("no-such-opener"))).OnClickRateButton();
        var warning = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning).Text;
        Assert.Contains("http://127.0.0.1:8470/store/apps/details?id=com.quillfort.game", warning, StringComparison.Ordinal);
    }
}
